/*
 * Drives the title scene and the settings screen in a headless host, by clicks and key presses,
 * and checks the active scene, the chosen level and cycle, and what was saved. The constructor
 * points DataPaths at a fresh folder and Dispose resets that and deletes the folder, so each test
 * starts without kept progress. A test that wants progress saves it before OpenFirstScreen,
 * because the buttons depend on it. The host is stepped after a click or key before its effect is
 * read.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.content;

/// <summary>The first screen and the settings screen: what they offer, what their buttons and keys do.</summary>
[Collection("Engine")]
public sealed class FirstScreenTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cb-first-" + Guid.NewGuid().ToString("N"));

    public FirstScreenTests()
    {
        Directory.CreateDirectory(folder);
        DataPaths.DataFolder = folder;
    }

    public void Dispose()
    {
        // The folder is deleted last, once the stage has ended and DataPaths no longer points at
        // it.
        stage.Dispose();
        DataPaths.Reset();
        Directory.Delete(folder, true);
    }

    private void OpenFirstScreen()
    {
        // The scene is loaded by its name, so it is registered first.
        TitleScene.Register(PlayScene.Catalogue.Count);
        stage.Host.LoadScene(TitleScene.Name);
        stage.Host.Step(2);
    }

    private static Button ButtonNamed(string name) => EngineObject.FindObjectsOfType<Button>().First(b => b.GameObject.Name == name);

    /// <summary>
    /// Answers false where ButtonNamed would throw for a missing button, and also false for a
    /// button that exists but is inactive or disabled.
    /// </summary>
    private static bool HasButton(string name) => EngineObject.FindObjectsOfType<Button>().Any(b => b.GameObject.Name == name && b.IsActiveAndEnabled);

    [Fact]
    public void Without_progress_there_is_no_Continue_and_New_game_starts_the_first_level_and_records_it()
    {
        OpenFirstScreen();
        Assert.False(HasButton("ContinueButton"));
        ButtonNamed("NewGameButton").Click();
        stage.Host.Step(2);
        Assert.Equal(PlayScene.Name, stage.Host.Engine.ActiveSceneName);
        Assert.Equal((0, 0), (LevelDirector.currentLevelId, LevelDirector.currentNGPCycle));
        Assert.Equal((0, 0), PlayProgress.Load(PlayScene.Catalogue.Count));
        Assert.True(PlayProgress.Exists);
    }

    [Fact]
    public void With_progress_Continue_names_the_level_and_cycle_and_starts_there()
    {
        // Saved numbers count from zero and the caption counts from one: (3, 2) reads "level 4,
        // cycle 3".
        PlayProgress.Save(3, 2);
        OpenFirstScreen();
        var caption = ButtonNamed("ContinueButton").GetComponentInChildren<Text>()!.Value;
        Assert.Equal("Continue: level 4, cycle 3", caption);
        // Enter takes the focused button, the first one.
        stage.Host.Input.PressKey(Key.Enter);
        stage.Host.Step(3);
        Assert.Equal(PlayScene.Name, stage.Host.Engine.ActiveSceneName);
        Assert.Equal((3, 2), (LevelDirector.currentLevelId, LevelDirector.currentNGPCycle));
        Assert.Same(PlayScene.Catalogue[3], CubicChunk.CurrentLevel);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1000, 5)]
    public void A_kept_level_outside_the_catalogue_starts_its_cycle_at_the_first_level(int level, int cycle)
    {
        // Only the level falls back to 0 and the cycle survives: (1000, 5) loads as (0, 5).
        PlayProgress.Save(level, cycle);
        Assert.Equal((0, cycle), PlayProgress.Load(PlayScene.Catalogue.Count));
    }

    [Fact]
    public void The_settings_screen_changes_a_row_with_the_arrow_keys_and_writes_settings_json_when_it_closes()
    {
        OpenFirstScreen();
        ButtonNamed("SettingsButton").Click();
        stage.Host.Step(2);
        // Master volume is the first row: two steps down, one up, from 100 %.
        foreach (var key in new[] { Key.Left, Key.Left, Key.Right }) stage.Host.Input.PressKey(key);
        // One step handles all three queued keys: 1.0 to 0.9, 0.8 and back to 0.9.
        stage.Host.Step();
        Assert.Equal(0.9f, Settings.Current.MasterVolume, 3);
        Assert.Equal(0.9f, AudioListener.Volume, 3);
        stage.Host.Input.PressKey(Key.Escape);
        stage.Host.Step(2);
        Assert.True(HasButton("NewGameButton"));
        // Read back from the file, not from Settings.Current, so the value must really have been
        // written.
        Assert.Equal(0.9f, SettingsFile.Load(SettingsFile.DefaultPath).MasterVolume, 3);
    }

    /// <summary>
    /// Wrapping happens only from the top itself: 1 goes round to 0, while 0.9 first lands on 1.
    /// Without wrap the result is clamped, so 0.8 plus three steps of 0.1 gives 1, not 1.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, false, 1f)]
    [InlineData(1f, 1, true, 0f)]
    [InlineData(0.9f, 1, true, 1f)]
    [InlineData(0f, -1, false, 0f)]
    [InlineData(0.5f, -2, false, 0.3f)]
    [InlineData(0.8f, 3, false, 1f)]
    public void A_level_setting_steps_within_its_range_and_a_click_goes_round_from_the_top(float value, int steps, bool wrap, float expected)
        => Assert.Equal(expected, SettingsScreen.Level(value, steps, 0f, 1f, 0.1f, wrap), 3);
}
