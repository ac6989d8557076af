using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The window's part of the player's settings: full screen (a borderless window over the whole monitor, also toggled
/// with F11 and Alt+Enter), vsync, and the size and position the window had when it closed.
/// </summary>
internal sealed class DesktopWindow
{
    private bool fullscreen;
    private bool vsync;

    /// <param name="vsync">Whether the window was made with vsync.</param>
    public DesktopWindow(bool vsync) => this.vsync = vsync;

    /// <summary>Brings the window in line with the settings.</summary>
    public void Follow(Settings s)
    {
        if (s.Fullscreen != fullscreen) SetFullscreen(s.Fullscreen);
        if (s.VSync != vsync)
        {
            vsync = s.VSync;
            if (vsync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void SetFullscreen(bool on)
    {
        if (on == Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) { fullscreen = on; return; }
        if (on) KeepGeometry();
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        fullscreen = on;
    }

    /// <summary>F11 and Alt+Enter toggle full screen; the settings follow, so the choice is kept.</summary>
    public void HandleToggleKeys()
    {
        var alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) && !(alt && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter))) return;
        Settings.Current = Settings.Current with { Fullscreen = !fullscreen };
    }

    /// <summary>Records the window's size and position in the settings, unless it covers the screen.</summary>
    public void KeepGeometry()
    {
        if (fullscreen || Raylib_cs.Raylib.IsWindowFullscreen()) return;
        var p = Raylib_cs.Raylib.GetWindowPosition();
        var s = Settings.Current;
        var kept = s with
        {
            WindowWidth = Raylib_cs.Raylib.GetScreenWidth(),
            WindowHeight = Raylib_cs.Raylib.GetScreenHeight(),
            WindowX = (int)p.X,
            WindowY = (int)p.Y,
        };
        // Quietly: nothing else needs to react to the window's own geometry.
        if (kept != s) Settings.Keep(kept);
    }
}
