namespace Corebreaker.Platform;

/// <summary>
/// A sound device behind the <see cref="AudioSystem"/>. The system decides what plays and for how long; the device
/// only makes it audible. Every call comes on the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts (or restarts) <paramref name="source"/>'s clip from the beginning.</summary>
    void Start(AudioSource source, AudioClip clip);

    /// <summary>Silences the source.</summary>
    void Stop(AudioSource source);

    /// <summary>Sets what the listener hears of a playing source this frame: volume 0..1, pan −1 (left) to 1 (right).</summary>
    void Update(AudioSource source, float volume, float pan, float pitch);

    /// <summary>Plays a clip once, on its own.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pan, float pitch);

    /// <summary>Releases the device's copy of a clip's sound (nothing plays it any more).</summary>
    void Release(AudioClip clip);

    void Shutdown();
}
