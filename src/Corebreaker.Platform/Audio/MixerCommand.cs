namespace Corebreaker.Platform;

/// <summary>
/// A change to the mix asked for on the game's thread and carried out by the <see cref="AudioMixer"/> at the start of
/// its next pull, on the device's thread.
/// </summary>
internal readonly record struct MixerCommand(MixerCommandKind Kind, AudioSource? Source, MixerVoice? Voice, float Volume, float Pan, float Pitch, bool Loop);

/// <summary>What a <see cref="MixerCommand"/> does.</summary>
internal enum MixerCommandKind
{
    /// <summary>The source's voice becomes <see cref="MixerCommand.Voice"/>; the one it had fades out.</summary>
    Start,
    /// <summary><see cref="MixerCommand.Voice"/> plays once, tied to no source.</summary>
    OneShot,
    /// <summary>New volume, balance, pitch and loop switch of the source's voice.</summary>
    Update,
    /// <summary>The source's voice fades out.</summary>
    Stop,
    /// <summary>The source's voice plays on without it.</summary>
    Detach,
}
