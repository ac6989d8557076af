/*
 * Guards the level data that ships with the game. ShippedLevelTests reads the .xml file named by
 * every catalogue entry and checks its cell list, the place of its core and that rebuilding it
 * from its shape gives the same record. LevelCatalogueTests checks the catalogue itself: names,
 * colours, region counts, skies and the level records made from it. The two meet in the file name,
 * which leads from an entry to its file and to its shape.
 */
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.level;

public sealed class ShippedLevelTests
{
    /// <summary>
    /// The level files are looked up beside the test binaries, so the assets folder must be in the
    /// output directory.
    /// </summary>
    private static string Folder => LevelFileBuilder.LevelFolderIn(Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>
    /// Cases come from the catalogue, so a new entry is tested here without further work and fails
    /// until its file exists.
    /// </summary>
    public static TheoryData<string> FileNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var e in LevelCatalogue.Entries) data.Add(e.FileName);
            return data;
        }
    }

    private static LinearCubeArray Read(string fileName) => LinearCubeArray.Deserialize(Path.Combine(Folder, fileName + ".xml"));

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Every_shipped_level_file_parses_lists_its_whole_box_and_has_solid_cells(string fileName)
    {
        var record = Read(fileName);
        Assert.NotNull(record.Cubes);
        // I, J and K are the highest indexes, not sizes: 4, 4 and 4 mean 5 x 5 x 5 = 125 listed
        // cells, with empty cells present as -1.
        Assert.Equal((record.I + 1) * (record.J + 1) * (record.K + 1), record.Cubes!.Count);
        Assert.Contains(record.Cubes, c => c.BlockType >= 0);
        Assert.All(record.Cubes, c => Assert.True(c.BlockType is -1 or LevelFileBuilder.SolidValue));
        Assert.True(TryGetLinearArray(record, out _, out var error), error);
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Every_shipped_core_sits_in_a_solid_cell_walled_in_on_all_sides_once_the_structure_stands_at_its_load_position(string fileName)
    {
        var record = Read(fileName);
        var grid = GetLinearArray(record);
        var map = new Dictionary<Vector3Int, DefBlock?>();
        // Empty cells stay out of the map, so having a key means being solid.
        foreach (var c in record.Cubes!)
            if (c.BlockType >= 0) map[c.Pos] = new DefBlock(c.BlockType, c.Pos.ToVector3());
        var load = LevelFileBuilder.StructureLoadPosition(GetBoundaries(map).MaxBoundary);
        // CorePos is given in the space where the structure already stands at its load position,
        // so subtracting that gives cell coordinates. With a load position of (-2, -2, -2), a core
        // at the origin lies in cell (2, 2, 2).
        var local = record.CorePos - load;
        var cell = Vector3Int.RoundToInt(local);
        // Rounding must change nothing: a core between two cells fails here even when the nearest
        // cell is solid.
        Assert.Equal(cell.ToVector3(), local);
        Assert.InRange(cell.x, 0, record.I);
        Assert.InRange(cell.y, 0, record.J);
        Assert.InRange(cell.z, 0, record.K);
        Assert.True(grid[cell.x, cell.y, cell.z] >= 0);
        Assert.True(LevelFileBuilder.IsEnclosed(map, cell), $"the core of {fileName} at {cell} touches the outside");
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Every_shipped_level_file_is_what_its_shape_builds_today(string fileName)
    {
        // A change to a shape or the builder that alters the record makes this fail until the
        // files are written again. SequenceEqual also compares the order of the cubes.
        var built = LevelFileBuilder.Build(LevelShapes.ByFileName(fileName)).Record;
        var shipped = Read(fileName);
        Assert.Equal((built.I, built.J, built.K), (shipped.I, shipped.J, shipped.K));
        Assert.Equal(built.CorePos, shipped.CorePos);
        Assert.Equal(built.StartCameraAngle, shipped.StartCameraAngle);
        Assert.True(built.Cubes!.SequenceEqual(shipped.Cubes!), $"{fileName}.xml is stale: run 'corebreaker levels build'");
    }

    [Fact]
    public void Sculptures_are_eight_to_thirty_two_cells_across_and_grow_through_the_catalogue()
    {
        // The size is the longest side, with 1 added because I, J and K are highest indexes.
        var sizes = LevelCatalogue.Entries.Select(e => Read(e.FileName)).Select(r => Math.Max(r.I, Math.Max(r.J, r.K)) + 1).ToList();
        Assert.All(sizes, s => Assert.InRange(s, 8, 32));
        Assert.True(sizes[0] <= sizes[^1]);
        // Averages over three levels let one level be smaller than the one before it while the
        // trend still has to rise.
        Assert.True(sizes.Take(3).Average() < sizes.TakeLast(3).Average());
    }
}

/// <summary>
/// Checks the catalogue without opening level files. The limits on colours and regions compare
/// neighbouring entries, so the order of the entries matters as much as their values.
/// </summary>
public sealed class LevelCatalogueTests
{
    [Fact]
    public void The_catalogue_holds_at_least_twelve_levels_with_distinct_names_and_files()
    {
        var entries = LevelCatalogue.Entries;
        Assert.True(entries.Count >= 12);
        Assert.Equal(entries.Count, entries.Select(e => e.Name).Distinct().Count());
        Assert.Equal(entries.Count, entries.Select(e => e.FileName).Distinct().Count());
        // The rebuild test in ShippedLevelTests finds its shape by this file name.
        Assert.All(entries, e => Assert.Contains(LevelShapes.All, s => s.FileName == e.FileName));
    }

    [Fact]
    public void Levels_use_valid_distinct_block_types_and_more_of_them_and_more_regions_later_on()
    {
        var entries = LevelCatalogue.Entries;
        Assert.All(entries, e =>
        {
            Assert.NotEmpty(e.ActiveColors);
            Assert.Equal(e.ActiveColors.Length, e.ActiveColors.Distinct().Count());
            Assert.All(e.ActiveColors, t => Assert.InRange(t, 0, BlockPalette.Count - 1));
            // With fewer regions than colours, some colour would be left without a region of its
            // own.
            Assert.True(e.RegionCount >= e.ActiveColors.Length);
        });
        for (var i = 1; i < entries.Count; i++)
        {
            // The number of colours may stay level from one entry to the next, but the number of
            // regions has to rise at each step.
            Assert.True(entries[i].ActiveColors.Length >= entries[i - 1].ActiveColors.Length);
            Assert.True(entries[i].RegionCount > entries[i - 1].RegionCount);
        }
        Assert.Equal(8, entries[^1].ActiveColors.Length);
    }

    [Fact]
    public void The_eight_block_types_have_eight_distinct_colours()
        => Assert.Equal(8, BlockPalette.Colors.Distinct().Count());

    [Fact]
    public void Every_sky_a_level_names_exists_and_every_inside_core_id_is_known()
    {
        Assert.All(LevelCatalogue.Entries, e =>
        {
            Assert.NotEmpty(e.Skies);
            Assert.All(e.Skies, s => Assert.Contains(SkyArt.Moods, m => m.Name == s));
            if (e.InsideCore is not null) Assert.Contains(e.InsideCore, LevelCatalogue.InsideCoreIds);
        });
    }

    [Fact]
    public void The_records_carry_the_entries_with_their_skies_and_resolved_templates()
    {
        var gem = new ObjectTemplate("Gem", () => null!);
        // The resolver knows only Gem, so a level that names no inside core, or another one, ends
        // with null. The template is compared by reference, so its factory can return null here.
        var levels = LevelCatalogue.CreateLevels(insideCore: id => id == "Gem" ? gem : null);
        Assert.Equal(LevelCatalogue.Entries.Count, levels.Count);
        var first = levels[0];
        // These values pin the first catalogue entry, so editing that entry means editing them
        // too.
        Assert.Equal(("Pebble", "Pebble", 60, true), (first.Name, first.FileName, first.RegionCount, first.RandomizeCameraAngle));
        Assert.Equal(new[] { 1, 2, 4, 6 }, first.ActiveColors);
        Assert.Equal(2, first.Skyboxes.Count);
        Assert.Same(gem, first.TemplateInsideCore);
        Assert.Null(levels[2].TemplateInsideCore);
        Assert.Null(levels[^1].TemplateInsideCore);
    }
}
