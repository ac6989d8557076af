using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// The level catalogue placed in the game scene, with the play position (level index and New-Game-Plus cycle) that
/// survives scene loads. The per-type lists are indexed by block type and must cover every type any level uses.
/// </summary>
public sealed class LevelDirector : Component
{
    /// <summary>The catalogue in play order.</summary>
    public List<LevelData> allLevels = new();

    private static LevelDirector? _instance;

    /// <summary>Index into <see cref="allLevels"/> of the level being played.</summary>
    public static int currentLevelId;

    /// <summary>How many times the whole catalogue has been completed.</summary>
    public static int currentNGPCycle;

    /// <summary>Display colour of each block type.</summary>
    public List<Color> emissionColors = new();

    /// <summary>Trail colour gradient of each block type.</summary>
    public List<Gradient> TrailGradients = new();

    /// <summary>Particle colour-over-lifetime gradient of each block type.</summary>
    public List<Gradient> ParticlesGradients = new();

    /// <summary>The catalogue of the loaded scene: the cached one while it lives, else the first found; null when none.</summary>
    public static LevelDirector? Instance => SceneService.Find(ref _instance);

    /// <summary>The catalogue's levels.</summary>
    public static List<LevelData> AllLevels => Instance!.allLevels;

    /// <summary>The catalogue's display colour of each block type.</summary>
    public static List<Color> EmissionColors => Instance!.emissionColors;

    /// <summary>
    /// The block types a level uses in cycle <paramref name="cycle"/>: its own list in cycle 0, otherwise the last
    /// level's list. The list is shared, not copied.
    /// </summary>
    public static List<int> ActiveColorsFor(LevelData level, IReadOnlyList<LevelData> levels, int cycle)
        => cycle == 0 || levels.Count == 0 ? level.ActiveColors : levels[^1].ActiveColors;

    /// <summary>The number of regions a level is painted into in cycle <paramref name="cycle"/>: ten more per cycle.</summary>
    public static int RegionCountFor(LevelData level, int cycle) => level.RegionCount + 10 * cycle;

    /// <summary>The block type of painted region <paramref name="region"/>: the active list repeats in order.</summary>
    public static int RegionToBlockType(int region, IReadOnlyList<int> active)
    {
        var i = region % active.Count;
        return active[i < 0 ? i + active.Count : i];
    }

    /// <summary>Resets the play position and forgets the cached catalogue (tests; the game keeps them for the run).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        currentLevelId = 0;
        currentNGPCycle = 0;
    }
}
