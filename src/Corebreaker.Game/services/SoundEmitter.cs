using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>One live sound emitter: the clip, the source playing it, its remaining frames and its scene object.</summary>
public sealed class SoundEmitter
{
    /// <summary>The clip played.</summary>
    public AudioClip? AC;

    /// <summary>The audio source of the emitter object, playing <see cref="AC"/>.</summary>
    public AudioSource? AS;

    /// <summary>Remaining life in frames; 0 or below means no limit.</summary>
    public int lifespan = -1;

    /// <summary>Destroy the emitter as soon as its source has stopped playing.</summary>
    public bool KillOnSoundEnd;

    /// <summary>The emitter object.</summary>
    public GameObject? GO;

    /// <summary>The template the emitter object was made from, and whether its source loops as made.</summary>
    internal ObjectTemplate? Template;
    internal bool TemplateLoops;
}
