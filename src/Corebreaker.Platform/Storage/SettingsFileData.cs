namespace Corebreaker.Platform;

/// <summary>
/// settings.json as read: the settings' values, each starting at its default so that one missing from the file keeps
/// it. The generated reader fills settable properties only and would give an init-only property missing from the file
/// the type's zero value, not its default, hence this form of them.
/// </summary>
internal sealed class SettingsFileData
{
    private static readonly Settings Defaults = new();

    public float MasterVolume { get; set; } = Defaults.MasterVolume;
    public float EffectsVolume { get; set; } = Defaults.EffectsVolume;
    public float MusicVolume { get; set; } = Defaults.MusicVolume;
    public bool Fullscreen { get; set; } = Defaults.Fullscreen;
    public bool VSync { get; set; } = Defaults.VSync;
    public float OrbitSensitivity { get; set; } = Defaults.OrbitSensitivity;
    public bool InvertOrbitY { get; set; } = Defaults.InvertOrbitY;
    public bool FireWithLeftButton { get; set; } = Defaults.FireWithLeftButton;
    public float InterfaceScale { get; set; } = Defaults.InterfaceScale;
    public int? WindowWidth { get; set; } = Defaults.WindowWidth;
    public int? WindowHeight { get; set; } = Defaults.WindowHeight;
    public int? WindowX { get; set; } = Defaults.WindowX;
    public int? WindowY { get; set; } = Defaults.WindowY;

    public Settings ToSettings() => new()
    {
        MasterVolume = MasterVolume, EffectsVolume = EffectsVolume, MusicVolume = MusicVolume, Fullscreen = Fullscreen, VSync = VSync,
        OrbitSensitivity = OrbitSensitivity, InvertOrbitY = InvertOrbitY, FireWithLeftButton = FireWithLeftButton, InterfaceScale = InterfaceScale,
        WindowWidth = WindowWidth, WindowHeight = WindowHeight, WindowX = WindowX, WindowY = WindowY,
    };
}
