using Corebreaker.Platform;
using static Corebreaker.Game.Synth;

namespace Corebreaker.Game;

/// <summary>
/// The alarm played when a meteorite is launched: two rising chirps over a low, distant rumble, short enough not
/// to mask the game and unlike any hit or shot, made once per process.
/// </summary>
public static class MeteoriteWarningSound
{
    private static readonly Lazy<AudioClip> clip = new(() => AudioClip.Create("MeteoriteWarning", Make(), 1, SampleRate),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clip (one shared instance).</summary>
    public static AudioClip Clip => clip.Value;

    /// <summary>The samples: mono at <see cref="Synth.SampleRate"/>.</summary>
    public static float[] Make()
    {
        var rng = new Random(1300);
        var b = Buffer(0.9f);
        for (var i = 0; i < 2; i++)
        {
            var at = i * 0.3f;
            AddTone(b, at, 0.26f, t => Glide(t, Note(-5), Note(7), 0.2f), t => AttackDecay(t, 0.015f, 0.12f), 0.7f, 1f, 0.35f, 0.12f);
        }
        AddLowNoise(b, rng, 0f, 0.9f, t => Glide(t, 900, 250, 0.8f), t => AttackDecay(t, 0.08f, 0.35f), 0.5f);
        return Finish(b, 0.5f, 0.005f, 0.1f);
    }
}
