/*
 * Lets the AutoPlayer play the play scene by installing it as Input.Source, then judges it by the
 * log, the saved statistics and the input frames it produced. Each test seeds Rng and the bot with
 * the same number and enters level 0 before the bot takes over the input.
 */
using System.Text.Json;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>The bot on the real play scene in the headless host, playing through the mouse like a player.</summary>
[Collection("Engine")]
public sealed class AutoPlayerTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost host => stage.Host;
    private LogCapture log => stage.Log;

    public void Dispose() => stage.Dispose();


    /// <summary>
    /// Compares the whole line, so level 1 does not also count level 10.
    /// </summary>
    private int Loads(int level) => log.Infos.Count(l => l == "Loading level #" + level);

    [Fact]
    public void The_bot_completes_the_first_three_levels_in_a_row_and_their_statistics_are_saved()
    {
        Rng.InitState(11);
        stage.EnterLevel(0);
        var bot = new AutoPlayer(host.Input, seed: 11);
        Input.Source = bot;

        // The load of level 3 marks the end of level 2. The budget is 3 × 200 × 120 = 72,000
        // frames.
        var done = host.StepUntil(() => Loads(3) == 1, 3 * 200 * 120);

        Assert.True(done, $"the bot did not get past level 2: {string.Join(" | ", log.Infos.Where(l => l.StartsWith("Level") || l.StartsWith("Loading")))}");
        foreach (var level in new[] { 0, 1, 2 }) Assert.Single(log.Infos, l => l == $"Level #{level} completed.");
        Assert.True(bot.CubeShots > 0);
        Assert.True(bot.CoreShots >= 3);

        // The store file is read directly below, so pending saves must have reached it first.
        KeyValueStore.WaitForSaves();
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(stage.StoreFile))!;
        foreach (var name in PlayScene.Catalogue.Take(3).Select(l => l.Name))
        {
            var prefix = name + "_0";
            var fired = saved[prefix + "__SF"];
            Assert.InRange(fired, 1, 200);
            Assert.InRange(saved[prefix + "__SR"], 1, fired);
            // The upper bound leaves at least one shot outside this count.
            Assert.InRange(saved[prefix + "__SW"], 0, fired - 1);
            Assert.Equal(0, saved[prefix + "__MB"]);
            Assert.Equal(fired, saved[prefix + "__BFL"]);
        }
    }

    [Fact]
    public void The_bot_fires_only_with_the_right_button_and_never_touches_the_wheel_or_the_touch_screen()
    {
        Rng.InitState(5);
        stage.EnterLevel(0);
        var bot = new AutoPlayer(host.Input, seed: 5);
        var frames = new List<InputFrame>();
        Input.Source = bot;
        Input.FrameRead += frames.Add;
        try
        {
            host.StepUntil(() => StatisticsManager.ShotsFired >= 3, 2000);
        }
        finally
        {
            // Converting frames.Add again gives an equal delegate, so this detaches the handler
            // even when stepping throws.
            Input.FrameRead -= frames.Add;
        }

        // The result of StepUntil is not checked above, so this line catches a run that ended at
        // the frame limit.
        Assert.True(StatisticsManager.ShotsFired >= 3);
        Assert.All(frames, f => Assert.False(f.Buttons[0] || f.Buttons[2]));
        Assert.All(frames, f => Assert.Equal(0f, f.Wheel));
        Assert.All(frames, f => Assert.Empty(f.Touches));
        Assert.Contains(frames, f => f.Buttons[1]);
    }
}
