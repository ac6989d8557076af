namespace Corebreaker.Platform;

/// <summary>Scene-wide drawing settings: the sky material, the ambient light and the sun.</summary>
public static class RenderSettings
{
    /// <summary>The sky drawn behind everything (a "sky" material), or null for the camera's clear colour.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public static Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>The sun; when unset, the first enabled directional light.</summary>
    public static Light? Sun
    {
        get
        {
            if (sun.Exists() && sun.IsActiveAndEnabled) return sun;
            var lights = Engine.Current?.Presentation.Lights;
            return lights is { Count: > 0 } ? lights[0] : null;
        }
        set => sun = value;
    }

    private static Light? sun;

    /// <summary>Back to the start-up settings (tests, a new run).</summary>
    public static void Reset()
    {
        Skybox = null;
        AmbientColor = new(0.35f, 0.35f, 0.4f);
        sun = null;
    }
}
