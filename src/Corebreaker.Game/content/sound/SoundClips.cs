using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The synthesized sounds as audio clips, made once per process, and the sound service's configuration: every
/// clip list filled and the emitter template set.
/// </summary>
public static class SoundClips
{
    private static readonly Lazy<Dictionary<string, List<AudioClip>>> clips = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Makes the clips on a thread of their own (the synthesis, the clips over its takes and the meteorite warning),
    /// so that they are made while the window opens and the first scene only hands them out; a first use before that
    /// thread ends waits for it. The clips are the same either way.
    /// </summary>
    public static void MakeAhead()
    {
        if (clips.IsValueCreated) return;
        new Thread(() =>
        {
            try
            {
                _ = clips.Value;
                _ = MeteoriteWarningSound.Clip;
            }
            catch (Exception)
            {
                // The lazy values keep the failure: the first use on the game's thread meets it as before.
            }
        }) { IsBackground = true, Name = "Sound synthesis" }.Start();
    }

    /// <summary>The clips of one list of the sound service, by its field name (a fresh list over shared clips).</summary>
    public static List<AudioClip> For(string list) => new(clips.Value[list]);

    /// <summary>
    /// The emitter: a positional source heard at full volume within about the camera's distance from the sculpture
    /// and fading beyond, so that hits on the sculpture keep their level and come from their side, and hits far
    /// across it sound a little softer.
    /// </summary>
    public static readonly ObjectTemplate EmitterTemplate = new("SoundEmitter", () =>
    {
        var o = new GameObject("SoundEmitter");
        o.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.SpatialBlend = 0.7f;
            s.MinDistance = 20f;
            s.MaxDistance = 200f;
            s.Volume = 0.9f;
        });
        return o;
    });

    /// <summary>Fills every clip list of <paramref name="sounds"/> and gives it the emitter template.</summary>
    public static void Configure(SoundsManager sounds)
    {
        foreach (var (name, _, set) in SoundsManager.ClipLists) set(sounds, For(name));
        sounds.soundEmitterTemplate = EmitterTemplate;
        foreach (var entry in SoundBank.Entries) sounds.VoiceCaps[entry.List] = entry.Voices;
    }

    private static Dictionary<string, List<AudioClip>> Make()
    {
        var map = new Dictionary<string, List<AudioClip>>();
        foreach (var entry in SoundBank.Entries)
        {
            var takes = SoundBank.Samples(entry.List);
            var list = new List<AudioClip>(takes.Count);
            for (var v = 0; v < takes.Count; v++)
                list.Add(AudioClip.Create($"{entry.List}.{v}", takes[v], 1, Synth.SampleRate));
            map[entry.List] = list;
        }
        return map;
    }
}
