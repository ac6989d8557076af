/*
 * Changes statics of the game and of the engine layer, calls GameStatics.ResetAll once and checks
 * that each is back at its default. The statics are program-wide, so the class belongs to the
 * Engine collection, which does not run in parallel with others.
 */
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests;

/// <summary>The game's one reset point covers the game's statics and the engine layer's.</summary>
[Collection("Engine")]
public sealed class GameStaticsTests : IDisposable
{
    /// <summary>
    /// Runs after a failed assertion too, so changed values do not reach the next test.
    /// </summary>
    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void Reset_puts_the_play_position_the_level_request_timeout_and_the_engines_statics_back()
    {
        // Each value set here differs from the default expected below; otherwise a reset that did
        // nothing would pass.
        LevelDirector.currentLevelId = 4;
        LevelDirector.currentNGPCycle = 2;
        CubicChunk.LevelRequestTimeout = TimeSpan.FromMilliseconds(1);
        RenderSettings.Skybox = new Material(ShaderNames.Sky);
        SceneManager.Register(PlayScene.Name, () => { });
        Debug.ConsoleOutput = false;

        GameStatics.ResetAll();

        Assert.Equal(0, LevelDirector.currentLevelId);
        Assert.Equal(0, LevelDirector.currentNGPCycle);
        Assert.Equal(TimeSpan.FromSeconds(10), CubicChunk.LevelRequestTimeout);
        Assert.Null(RenderSettings.Skybox);
        Assert.False(SceneManager.IsRegistered(PlayScene.Name));
        Assert.True(Debug.ConsoleOutput);
    }
}
