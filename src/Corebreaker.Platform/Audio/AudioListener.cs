namespace Corebreaker.Platform;

/// <summary>
/// Where sound is heard from; without one the main camera hears. Its static settings apply to everything heard:
/// the master volume, the two group volumes and the pause switch. A new engine puts them back to their defaults,
/// so a host applies the player's settings after it has made its engine.
/// </summary>
public sealed class AudioListener : Component
{
    private static float volume = 1f;
    private static float effectsVolume = 1f;
    private static float musicVolume = 1f;

    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = MathUtil.Clamp01(value);
    }

    /// <summary>Volume of the effects group (every source that does not loop), 0..1.</summary>
    public static float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = MathUtil.Clamp01(value);
    }

    /// <summary>Volume of the music group (the looping background sources, such as the held cube's hum), 0..1.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = MathUtil.Clamp01(value);
    }

    /// <summary>
    /// While true every source holds its place: nothing is heard, play positions stop advancing (so no source ends),
    /// and sources started meanwhile begin when the pause ends.
    /// </summary>
    public static bool Pause { get; set; }

    /// <summary>The group volume of <paramref name="source"/> times the master volume.</summary>
    public static float GainOf(AudioSource source) => Volume * (source.Loop ? MusicVolume : EffectsVolume);

    /// <summary>Back to full volume and not paused.</summary>
    internal static void ResetSettings()
    {
        volume = effectsVolume = musicVolume = 1f;
        Pause = false;
    }

    protected override void OnEnable() => GameObject.engine.Presentation.AddOrdered(GameObject.engine.Presentation.Listeners, this);
    protected override void OnDisable() => GameObject.engine.Presentation.Listeners.Remove(this);
}
