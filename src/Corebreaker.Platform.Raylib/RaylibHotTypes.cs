namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Collections over the drawing's own types that the first frame uses: the start-up warm-up compiles them ahead, and
/// with them the methods of this assembly whose precompiled code the runtime refuses.
/// </summary>
public static class RaylibHotTypes
{
    public static Type[] All { get; } =
    {
        typeof(List<GpuMesh.Part>),
        typeof(Dictionary<(Mesh, bool), GpuMesh>),
    };
}
