using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// The shipped level catalogue in play order, tuned so that the bot needs about 8 to 12 shots on the first level and
/// 40 or more on the last (<c>corebreaker levels report</c> measures it). What makes a level hard is how deep the
/// core lies and how finely the sculpture is cut: a shot breaks the whole face-joined patch of its colour, and with
/// few colours neighbouring regions of one colour join into patches that span the sculpture. So the levels go from
/// four colours in sixty regions on a small pebble to all eight colours in hundreds of regions of a few cubes each,
/// around deeper cores. The play scene's <see cref="LevelDirector"/> holds the records made from these entries.
/// </summary>
public static class LevelCatalogue
{
    /// <summary>
    /// One level: its name (the key of its statistics), level file, block types, regions on the first cycle, the
    /// names of its candidate skies (moods of <see cref="SkyArt"/>), the id of the object shown inside its core
    /// (null for none) and whether the camera starts at a random yaw.
    /// </summary>
    public sealed record Entry(
        string Name, string FileName, int[] ActiveColors, int RegionCount, string[] Skies, string? InsideCore, bool RandomizeCameraAngle);

    public static readonly IReadOnlyList<Entry> Entries = new Entry[]
    {
        new("Pebble", "Pebble", new[] { 1, 2, 4, 6 }, 60, new[] { "Peach Dawn", "Mint Morning" }, "Gem", true),
        new("Gem", "Gem", new[] { 7, 4, 2, 1, 5 }, 130, new[] { "Mint Morning", "Aurora" }, "Gem", true),
        new("Pop", "Pop", new[] { 4, 6, 2, 1, 7 }, 200, new[] { "Rose Nebula", "Violet Dusk" }, "Heart", false),
        new("Pyramid", "Pyramid", new[] { 2, 5, 1, 6, 3 }, 210, new[] { "Peach Dawn", "Ember Night" }, "Star", false),
        new("Arch", "Arch", new[] { 5, 1, 3, 4, 7, 2 }, 360, new[] { "Peach Dawn", "Violet Dusk" }, "Star", false),
        new("Rocket", "Rocket", new[] { 0, 1, 2, 7, 4, 6 }, 370, new[] { "Deep Space", "Ember Night" }, "Star", false),
        new("Heart", "Heart", new[] { 0, 6, 4, 1, 7, 2 }, 380, new[] { "Rose Nebula", "Violet Dusk" }, "Heart", false),
        new("Donut", "Donut", new[] { 6, 5, 2, 7, 0, 3 }, 390, new[] { "Rose Nebula", "Mint Morning" }, "Heart", true),
        new("Mushroom", "Mushroom", new[] { 0, 2, 3, 6, 5, 7 }, 400, new[] { "Mint Morning", "Aurora" }, "Gem", true),
        new("Tower", "Tower", new[] { 1, 7, 4, 2, 5, 0 }, 430, new[] { "Violet Dusk", "Ocean Abyss" }, "Star", false),
        new("Tree", "Tree", new[] { 3, 2, 5, 0, 1, 6 }, 460, new[] { "Aurora", "Mint Morning" }, "Gem", false),
        new("Skull", "Skull", new[] { 7, 0, 2, 4, 6, 1 }, 470, new[] { "Ember Night", "Ocean Abyss" }, "Star", false),
        new("Ringed Planet", "RingedPlanet", new[] { 5, 7, 4, 1, 2, 6, 0, 3 }, 600, new[] { "Deep Space", "Rose Nebula" }, "Gem", true),
        new("Castle", "Castle", new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, 900, new[] { "Violet Dusk", "Deep Space", "Aurora" }, null, false),
    };

    /// <summary>The ids <see cref="Entry.InsideCore"/> uses; the play scene makes a template for each.</summary>
    public static readonly IReadOnlyList<string> InsideCoreIds = new[] { "Gem", "Star", "Heart" };

    /// <summary>
    /// The level records. <paramref name="sky"/> makes a sky material from a mood name (by default a fresh one from
    /// <see cref="SkyArt"/>); <paramref name="insideCore"/> gives the template of an inside-core id (by default none).
    /// Names either function cannot resolve are left out.
    /// </summary>
    public static List<LevelData> CreateLevels(Func<string, Material?>? sky = null, Func<string, ObjectTemplate?>? insideCore = null)
    {
        sky ??= name => SkyArt.Moods.Any(m => m.Name == name) ? SkyArt.Make(name) : null;
        var levels = new List<LevelData>(Entries.Count);
        foreach (var e in Entries)
        {
            var record = new LevelData
            {
                Name = e.Name,
                ActiveColors = e.ActiveColors.ToList(),
                RegionCount = e.RegionCount,
                FileName = e.FileName,
                RandomizeCameraAngle = e.RandomizeCameraAngle,
                TemplateInsideCore = e.InsideCore is null ? null : insideCore?.Invoke(e.InsideCore),
            };
            foreach (var name in e.Skies)
                if (sky(name) is { } material) record.Skyboxes.Add(material);
            levels.Add(record);
        }
        return levels;
    }

    /// <summary>Fills a catalogue component with the shipped levels and the per-type colour tables of the palette.</summary>
    public static void Configure(LevelDirector director, Func<string, Material?>? sky = null, Func<string, ObjectTemplate?>? insideCore = null)
    {
        director.allLevels = CreateLevels(sky, insideCore);
        director.emissionColors = BlockGradients.EmissionColors();
        director.TrailGradients = BlockGradients.TrailGradients();
        director.ParticlesGradients = BlockGradients.ParticlesGradients();
    }
}
