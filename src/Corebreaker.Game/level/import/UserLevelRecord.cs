namespace Corebreaker.Game;

/// <summary>
/// The record of an imported level, stored as JSON beside its level file in the user's levels folder: its name (also
/// the file name), block types, regions and what it was made from.
/// </summary>
public sealed class UserLevelRecord
{
    public string Name { get; set; } = "";
    public List<int> ActiveColors { get; set; } = new();
    public int RegionCount { get; set; }

    /// <summary>The file name (no folder) of the model or volume it was imported from.</summary>
    public string Source { get; set; } = "";

    /// <summary>Cells along the longest side asked for (0 for a voxel volume, imported at its own size).</summary>
    public int Resolution { get; set; }

    public int Width { get; set; }
    public int Height { get; set; }
    public int Depth { get; set; }
    public int Cubes { get; set; }
}
