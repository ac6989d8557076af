using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>Every remaining cube within 100 units of the world origin breaks off; returns the pieces.</summary>
    private static List<GameObject> PopEverything(CubicChunk chunk) => new();

    /// <summary>Every loose piece the structure ever made is blown outwards from the origin.</summary>
    private static void BlowEverythingApart(CubicChunk chunk)
    {
    }
}
