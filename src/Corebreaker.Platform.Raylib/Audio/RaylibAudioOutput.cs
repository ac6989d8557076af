using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The sound device through raylib: one sound per clip made from its PCM samples, and one alias of it per playing
/// source so sources overlap with their own volume, pan and pitch. Created only when a device opened; without one
/// the engine's audio system keeps the same timing silently.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private sealed class ClipSound
    {
        public Sound Sound;
        public WeakReference<AudioClip> Clip = null!;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private readonly Dictionary<int, ClipSound> clips = new();
    private readonly Dictionary<AudioSource, (Sound alias, ClipSound clip)> playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Sound alias, ClipSound clip)> oneShots = new();
    private int updates;

    /// <summary>Opens the default device; null when there is none (the game then runs silently).</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        if (!SoundSystemPresent())
        {
            Debug.Log("No sound device: the game runs silently.");
            return null;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Debug.Log("Sound device opened.");
            return new RaylibAudioOutput();
        }
        Debug.Log("No sound device: the game runs silently.");
        return null;
    }

    /// <summary>
    /// On Linux, whether a sound card or a sound server exists at all; opening the device without one only fills the
    /// console with the sound library's complaints.
    /// </summary>
    private static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(e => Path.GetFileName(e).StartsWith("pcm", StringComparison.Ordinal))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Start(AudioSource source, AudioClip clip)
    {
        Stop(source);
        var cs = SoundOf(clip);
        if (cs is null) return;
        var alias = cs.FreeAliases.Count > 0 ? cs.FreeAliases.Pop() : Raylib_cs.Raylib.LoadSoundAlias(cs.Sound);
        playing[source] = (alias, cs);
        Raylib_cs.Raylib.PlaySound(alias);
    }

    public void Stop(AudioSource source)
    {
        if (!playing.Remove(source, out var p)) return;
        Raylib_cs.Raylib.StopSound(p.alias);
        p.clip.FreeAliases.Push(p.alias);
    }

    public void Update(AudioSource source, float volume, float pan, float pitch)
    {
        if (!playing.TryGetValue(source, out var p)) return;
        Raylib_cs.Raylib.SetSoundVolume(p.alias, volume);
        // raylib's pan: 1 is left only, 0 right only.
        Raylib_cs.Raylib.SetSoundPan(p.alias, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
        Raylib_cs.Raylib.SetSoundPitch(p.alias, Math.Max(0.01f, pitch));
        if (source.Loop && !Raylib_cs.Raylib.IsSoundPlaying(p.alias)) Raylib_cs.Raylib.PlaySound(p.alias);
        if (++updates % 600 == 0) Sweep();
    }

    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch)
    {
        var cs = SoundOf(clip);
        if (cs is null) return;
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(oneShots[i].alias)) continue;
            oneShots[i].clip.FreeAliases.Push(oneShots[i].alias);
            oneShots.RemoveAt(i);
        }
        var alias = cs.FreeAliases.Count > 0 ? cs.FreeAliases.Pop() : Raylib_cs.Raylib.LoadSoundAlias(cs.Sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.SetSoundPan(alias, Math.Clamp(0.5f - pan * 0.5f, 0f, 1f));
        Raylib_cs.Raylib.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        Raylib_cs.Raylib.PlaySound(alias);
        oneShots.Add((alias, cs));
    }

    public void Release(AudioClip clip)
    {
        if (!clips.Remove(clip.Id, out var cs)) return;
        Unload(cs);
    }

    private unsafe ClipSound? SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var cs)) return cs;
        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // The sound copies the samples, so the pinned array may move afterwards.
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib_cs.Raylib.IsSoundValid(sound)) return null;
        cs = new ClipSound { Sound = sound, Clip = new WeakReference<AudioClip>(clip) };
        clips[clip.Id] = cs;
        return cs;
    }

    /// <summary>Unloads the sounds of clips the game no longer holds.</summary>
    private void Sweep()
    {
        var dead = new List<int>();
        foreach (var (id, cs) in clips)
        {
            if (cs.Clip.TryGetTarget(out _)) continue;
            var inUse = false;
            foreach (var p in playing.Values) if (p.clip == cs) { inUse = true; break; }
            foreach (var p in oneShots) if (p.clip == cs) { inUse = true; break; }
            if (!inUse) dead.Add(id);
        }
        foreach (var id in dead)
        {
            Unload(clips[id]);
            clips.Remove(id);
        }
    }

    private static void Unload(ClipSound cs)
    {
        while (cs.FreeAliases.Count > 0) Raylib_cs.Raylib.UnloadSoundAlias(cs.FreeAliases.Pop());
        Raylib_cs.Raylib.UnloadSound(cs.Sound);
    }

    public void Shutdown()
    {
        foreach (var p in playing.Values)
        {
            Raylib_cs.Raylib.StopSound(p.alias);
            p.clip.FreeAliases.Push(p.alias);
        }
        playing.Clear();
        foreach (var p in oneShots)
        {
            Raylib_cs.Raylib.StopSound(p.alias);
            p.clip.FreeAliases.Push(p.alias);
        }
        oneShots.Clear();
        foreach (var cs in clips.Values) Unload(cs);
        clips.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
