namespace Corebreaker.Platform;

/// <summary>
/// Runs the engine without a window or sound: fixed 1/60 s frames, scripted input, the same frame order as the
/// window. Tests drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(int width = 1280, int height = 720)
    {
        Engine = new Engine();
        Input = new ScriptedInput(width, height);
        Platform.Input.Source = Input;
    }

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public FrameStats Stats { get; } = new();

    /// <summary>Loads a registered scene at once.</summary>
    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    /// <summary>Runs one frame of 1/60 s.</summary>
    public void Step() => Stats.TimeFrame(Engine, FrameSeconds, () => 0);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (a replay's recorded step).</summary>
    public void Step(float dt) => Stats.TimeFrame(Engine, dt, () => 0);

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the game quits.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames && !Engine.QuitRequested; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return false;
            Step();
        }
        return condition();
    }

    public void Dispose() => Engine.Shutdown();
}
