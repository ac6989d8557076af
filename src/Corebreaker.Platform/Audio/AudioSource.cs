namespace Corebreaker.Platform;

/// <summary>
/// Plays a clip at its object's position. The engine tracks the play position itself, so <see cref="IsPlaying"/>
/// turns false when the clip would have ended whether or not a sound device exists. A positional source
/// (<see cref="SpatialBlend"/> 1) is panned and attenuated from the listener: full volume within
/// <see cref="MinDistance"/>, falling as MinDistance / distance, silent beyond <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component, IRegisteredComponent
{
    private bool playing;
    private float volume = 1f;

    int IRegisteredComponent.RegistryIndex { get; set; } = -1;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = MathUtil.Clamp01(value);
    }

    /// <summary>Playback speed and pitch factor; 1 is as recorded.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>0 plays flat (no position), 1 fully positional.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the clip's end (never, when looping).</summary>
    public bool IsPlaying => playing;

    /// <summary>Bumped by every <see cref="Play"/>, so a device restarts the sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The frame the current play began (its first frame does not advance it).</summary>
    internal int StartFrame { get; private set; }

    /// <summary>The volume heard this frame after distance, mute and the master volume (set by the audio system).</summary>
    public float HeardVolume { get; internal set; }

    /// <summary>Left-right balance heard this frame: −1 left, 0 centre, 1 right (set by the audio system).</summary>
    public float HeardPan { get; internal set; }

    /// <summary>Starts the clip from its beginning (restarts it when playing). A source on an inactive object, or disabled, does not play.</summary>
    public void Play()
    {
        if (Clip is null || IsDestroyed || GameObject is null || !IsActiveAndEnabled) return;
        playing = true;
        Time = 0f;
        PlayCount++;
        StartFrame = Platform.Time.FrameCount;
        if (IsActiveAndEnabled) GameObject.engine.Audio.Started(this);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        Time = 0f;
        GameObject?.engine.Audio.Stopped(this);
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        GameObject.engine.Audio.PlayOneShot(this, clip, volumeScale);
    }

    internal void Ended()
    {
        playing = false;
        Time = 0f;
    }

    protected override void OnEnable()
    {
        GameObject.engine.Presentation.AudioSources.Add(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        GameObject.engine.Presentation.AudioSources.Remove(this);
    }
}
