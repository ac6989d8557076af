using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Runs every frame in every host: advances the play position of each playing source by the frame's real time
/// (times its pitch; not while <see cref="AudioListener.Pause"/> holds), ends sources whose clip is over, works out
/// what the listener hears (volume and pan from direction and distance) and passes it to the <see cref="Output"/>
/// mixer when a sound device listens.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> ended = new();

    // Sources told to play since the last pass: their voices start in the pass, so that what the caller sets right
    // after Play (the held cube's hum is set to loop, and so joins the music group) is what the listener hears.
    private readonly HashSet<AudioSource> starting = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mix a sound device plays; null plays silently with the same timing.</summary>
    public AudioMixer? Output { get; set; }

    public void OnFrame(Engine engine)
    {
        var paused = AudioListener.Pause;
        var dt = paused ? 0f : Time.UnscaledDeltaTime;
        var frame = Time.FrameCount;
        var (listenerPos, listenerRot) = ListenerPose(engine);
        var sources = engine.Presentation.AudioSources;
        ended.Clear();
        if (Output is not null) Output.Paused = paused;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsPlaying || s.Clip is null) continue;
            if (s.StartFrame < frame && !paused)
            {
                s.Time += dt * MathF.Max(0f, s.Pitch);
                var length = s.Clip.Length;
                if (s.Time >= length)
                {
                    if (s.Loop && length > 0f) s.Time %= length;
                    else ended.Add(s);
                }
            }
            Hear(s, listenerPos, listenerRot);
            if (Output is null) continue;
            // A clip shorter than a frame still starts: its voice then plays on by itself.
            if (starting.Remove(s)) Output.Start(s, s.Clip, s.HeardVolume, s.HeardPan, s.Pitch, s.Loop);
            else Output.Update(s, s.HeardVolume, s.HeardPan, s.Pitch, s.Loop);
        }
        starting.Clear();
        foreach (var s in ended)
        {
            s.Ended();
            Output?.Detach(s);
        }
    }

    internal void Started(AudioSource source)
    {
        if (Output is null || source.Clip is null) return;
        // A restart fades the old voice out now; the new one starts in the next pass.
        Output.Stop(source);
        starting.Add(source);
    }

    internal void Stopped(AudioSource source)
    {
        starting.Remove(source);
        Output?.Stop(source);
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (Output is null) return;
        var (p, r) = ListenerPose(source.GameObject.engine);
        Hear(source, p, r);
        Output.PlayOneShot(clip, source.HeardVolume * MathUtil.Clamp01(volumeScale), source.HeardPan, source.Pitch);
    }

    /// <summary>Volume and pan of a source heard from a listener pose.</summary>
    public static (float volume, float pan) Heard(AudioSource s, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        var baseVolume = s.Mute ? 0f : s.Volume * AudioListener.GainOf(s);
        var blend = MathUtil.Clamp01(s.SpatialBlend);
        if (blend <= 0f) return (baseVolume, 0f);
        var offset = s.Transform.Position - listenerPosition;
        var distance = offset.Length();
        float attenuation;
        if (distance <= s.MinDistance) attenuation = 1f;
        else if (distance >= s.MaxDistance) attenuation = 0f;
        else attenuation = s.MinDistance / distance;
        var pan = 0f;
        if (distance > 1e-4f)
        {
            var local = Vector3.Transform(offset / distance, Quaternion.Inverse(listenerRotation));
            pan = MathUtil.Clamp(local.X, -1f, 1f);
        }
        var volume = baseVolume * (1f - blend + blend * attenuation);
        return (volume, pan * blend);
    }

    private static void Hear(AudioSource s, Vector3 p, Quaternion r)
    {
        var (v, pan) = Heard(s, p, r);
        s.HeardVolume = v;
        s.HeardPan = pan;
    }

    private static (Vector3, Quaternion) ListenerPose(Engine engine)
    {
        var listeners = engine.Presentation.Listeners;
        if (listeners.Count > 0) return (listeners[0].Transform.Position, listeners[0].Transform.Rotation);
        var cam = engine.Presentation.Cameras.Count > 0 ? engine.Presentation.Cameras[0] : null;
        return cam is null ? (Vector3.Zero, Quaternion.Identity) : (cam.Transform.Position, cam.Transform.Rotation);
    }

    public void Shutdown()
    {
        Output?.Clear();
        Output = null;
        starting.Clear();
    }
}
