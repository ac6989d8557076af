namespace Corebreaker.Platform;

/// <summary>
/// The player's settings: sound volumes, the display, the orbit and fire controls, the interface scale and the
/// window's place. Kept in settings.json in the data folder (<see cref="SettingsFile"/>); <see cref="Current"/> is
/// what the running game uses, and <see cref="Changed"/> tells the parts that apply them.
/// </summary>
public sealed record Settings
{
    public const float MinInterfaceScale = 0.5f, MaxInterfaceScale = 2f;
    public const float MinOrbitSensitivity = 0.25f, MaxOrbitSensitivity = 3f;

    /// <summary>Master volume, 0..1.</summary>
    public float MasterVolume { get; init; } = 1f;
    /// <summary>Volume of the sound effects, 0..1.</summary>
    public float EffectsVolume { get; init; } = 1f;
    /// <summary>Volume of the looping background sounds, 0..1.</summary>
    public float MusicVolume { get; init; } = 1f;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>How far a drag turns the view, 1 = a quarter turn across the window's shorter side.</summary>
    public float OrbitSensitivity { get; init; } = 1f;
    /// <summary>Dragging up turns the view down instead of up.</summary>
    public bool InvertOrbitY { get; init; }
    /// <summary>Fire with the left button and orbit with the right, instead of the other way round.</summary>
    public bool FireWithLeftButton { get; init; }
    /// <summary>Multiplies the size of the whole interface.</summary>
    public float InterfaceScale { get; init; } = 1f;
    /// <summary>The window's size and position when it last closed (not full screen); null until then.</summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }

    /// <summary>The same settings with every value brought into its range (a hand-edited file may hold anything).</summary>
    public Settings Clamped() => this with
    {
        MasterVolume = Unit(MasterVolume),
        EffectsVolume = Unit(EffectsVolume),
        MusicVolume = Unit(MusicVolume),
        OrbitSensitivity = Range(OrbitSensitivity, MinOrbitSensitivity, MaxOrbitSensitivity, 1f),
        InterfaceScale = Range(InterfaceScale, MinInterfaceScale, MaxInterfaceScale, 1f),
        WindowWidth = WindowWidth is > 0 and <= 32768 ? WindowWidth : null,
        WindowHeight = WindowHeight is > 0 and <= 32768 ? WindowHeight : null,
        WindowX = WindowX is > -32768 and < 32768 ? WindowX : null,
        WindowY = WindowY is > -32768 and < 32768 ? WindowY : null,
    };

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    private static float Range(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private static Settings current = new();

    /// <summary>The settings in use. Setting it clamps the values, applies the volumes and raises <see cref="Changed"/>.</summary>
    public static Settings Current
    {
        get => current;
        set
        {
            current = value.Clamped();
            ApplyAudio(current);
            Changed?.Invoke(current);
        }
    }

    /// <summary>Replaces <see cref="Current"/> without raising <see cref="Changed"/> (the window's own geometry).</summary>
    public static void Keep(Settings s) => current = s.Clamped();

    /// <summary>Raised after <see cref="Current"/> changes, with the new settings.</summary>
    public static event Action<Settings>? Changed;

    /// <summary>Applies the sound settings to the audio listener's volumes (again after a new engine has reset them).</summary>
    public static void ApplyAudio(Settings s)
    {
        AudioListener.Volume = s.MasterVolume;
        AudioListener.EffectsVolume = s.EffectsVolume;
        AudioListener.MusicVolume = s.MusicVolume;
    }

    /// <summary>Back to the defaults with no listeners (tests, a new run).</summary>
    public static void Reset()
    {
        current = new Settings();
        Changed = null;
    }
}
