namespace Corebreaker.Platform;

/// <summary>Frame time, the fixed physics step, the time scale and the frame count of the running engine.</summary>
public static class Time
{
    /// <summary>The physics step in seconds; fixed.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float Elapsed { get; internal set; }

    /// <summary>Multiplies frame time and physics progress; 0 pauses.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Frames started since the engine was created; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Physics steps run since the engine was created.</summary>
    public static long PhysicsSteps { get; internal set; }

    /// <summary>True while the engine runs physics-step entries and contact reports.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = 0; UnscaledDeltaTime = 0; Elapsed = 0; TimeScale = 1f; FrameCount = 0; PhysicsSteps = 0; InFixedStep = false;
    }
}
