namespace Corebreaker.Platform;

/// <summary>
/// A compute program resource, looked up by its resource path. The desktop's OpenGL 3.3 path has no compute stage,
/// so the one program the game asks for, "Shaders/Voxelizer", is carried out on the CPU by <see cref="Voxelizer"/>.
/// </summary>
public sealed class ComputeProgram
{
    /// <summary>The resource path of the mesh voxelizer.</summary>
    public const string VoxelizerPath = "Shaders/Voxelizer";

    private ComputeProgram(string path) => Path = path;

    /// <summary>The resource path the program was loaded from.</summary>
    public string Path { get; }

    /// <summary>Loads a program resource; null, with an error line, for a path that names no program.</summary>
    public static ComputeProgram? Load(string path)
    {
        if (path == VoxelizerPath) return new ComputeProgram(path);
        Debug.LogError($"No compute program at \"{path}\".");
        return null;
    }
}
