using static Corebreaker.Game.Synth;

namespace Corebreaker.Game;

/// <summary>
/// The recipe of every game sound, one method per occasion; <c>variant</c> picks one of a few takes so that a
/// sound heard often does not repeat exactly. Each returns finished mono samples at <see cref="Synth.SampleRate"/>.
/// </summary>
public static class SoundRecipes
{
    /// <summary>
    /// The shot leaves the launcher: a soft falling "pew" over a puff of air. The takes differ in pitch, in how fast
    /// the pitch falls and the tone dies, in the colour of the puff, and one carries a quick echo of the chirp.
    /// </summary>
    public static float[] Fire(int variant)
    {
        var m = Pick(variant, 1f, 1.12f, 0.89f, 1.05f);
        var glide = Pick(variant, 0.11f, 0.06f, 0.16f, 0.085f);
        var decay = Pick(variant, 0.045f, 0.028f, 0.075f, 0.05f);
        var puff = Pick(variant, 4200f, 2400f, 6500f, 3200f);
        var puffDecay = Pick(variant, 0.014f, 0.03f, 0.008f, 0.02f);
        var rng = new Random(100 + variant);
        var b = Buffer(0.3f);
        AddTone(b, 0, 0.26f, t => Glide(t, 640 * m, 170 * m, glide), t => AttackDecay(t, 0.002f, decay), 1f, 1f, 0.25f);
        AddTone(b, 0, 0.26f, _ => 96 * m, t => AttackDecay(t, 0.003f, decay * 1.1f), 0.5f);
        if (variant % 2 == 1)
            AddBandNoise(b, rng, 0, 0.1f, t => Glide(t, puff, 900, 0.06f), 1.4f, t => AttackDecay(t, 0.001f, puffDecay), 1f);
        else
            AddLowNoise(b, rng, 0, 0.08f, t => Glide(t, puff, 700, 0.05f), t => AttackDecay(t, 0.001f, puffDecay), 0.7f);
        if (variant == 1)
            AddBandNoise(b, rng, 0.03f, 0.25f, t => Glide(t, 2600, 1200, 0.2f), 0.8f, t => MathF.Sin(MathF.PI * MathF.Min(t / 0.2f, 1f)), 0.25f);
        if (variant == 3)
            AddTone(b, 0.07f, 0.2f, t => Glide(t, 560 * m, 200 * m, glide), t => AttackDecay(t, 0.002f, 0.035f), 0.6f, 1f, 0.2f);
        return Finish(b, 0.55f);
    }

    /// <summary>
    /// A fired cube in flight: a band of air that rises quickly as it leaves, then falls away like a pass-by, so that
    /// the short flights to a near sculpture are heard too.
    /// </summary>
    public static float[] Whoosh(int variant)
    {
        var len = Pick(variant, 0.65f, 0.8f, 0.95f);
        var top = Pick(variant, 1700f, 1400f, 2000f);
        var crest = Pick(variant, 0.09f, 0.14f, 0.11f);
        var rng = new Random(200 + variant);
        var b = Buffer(len);
        float Shape(float t) => MathF.Sqrt(MathF.Min(t / crest, 1f)) * MathF.Pow(MathF.Max(0f, 1f - MathF.Max(0f, t - crest) / (len - crest)), 1.4f);
        AddBandNoise(b, rng, 0, len, t => 380 + top * Shape(t) * (1f - 0.35f * t / len), 1.6f, Shape, 1f);
        AddBandNoise(b, rng, 0, len, t => 190 + 400 * Shape(t), 1.1f, Shape, 0.6f);
        return Finish(b, 0.32f, 0.004f, 0.04f);
    }

    /// <summary>
    /// A shot that breaks cubes away: a low thump, a crunch and a spray of crackles, topped by a glassy tink. The
    /// layers are brought down before the saturator, which then only rounds the loudest crackles instead of
    /// flattening the attack. Takes differ in pitch, length of the crunch, how the crackles spread and the tink.
    /// </summary>
    public static float[] Break(int variant)
    {
        var m = Pick(variant, 1f, 0.9f, 1.1f);
        var crunch = Pick(variant, 0.07f, 0.11f, 0.045f);
        var spread = Pick(variant, 0.3f, 0.42f, 0.2f);
        var crackles = (int)Pick(variant, 22f, 30f, 14f);
        var rng = new Random(300 + variant);
        var b = Buffer(0.6f);
        AddTone(b, 0, 0.5f, t => Glide(t, 130 * m, 48 * m, Pick(variant, 0.15f, 0.22f, 0.1f)), t => AttackDecay(t, 0.002f, Pick(variant, 0.09f, 0.07f, 0.12f)), 0.9f, 1f, 0.2f);
        AddBandNoise(b, rng, 0, 0.45f, t => Glide(t, 3200 * m, 900 * m, 0.25f), Pick(variant, 0.9f, 0.6f, 1.3f), t => AttackDecay(t, 0.001f, crunch), 1.4f);
        for (var i = 0; i < crackles; i++)
        {
            var u = (float)rng.NextDouble();
            var at = 0.005f + spread * u * u;
            AddClack(b, rng, at, (1200 + 3000 * (float)rng.NextDouble()) * m, 0.004f + 0.008f * (float)rng.NextDouble(),
                0.5f * (1f - at / (spread + 0.06f)));
        }
        if (variant == 1)
            AddBandNoise(b, rng, 0.08f, 0.3f, t => Glide(t, 2400 * m, 800 * m, 0.2f), 0.8f, t => AttackDecay(t, 0.005f, 0.06f), 0.8f);
        Normalize(b, 0.85f);
        Saturate(b, 1.8f);
        AddBell(b, 0.004f, 0.45f, Pick(variant, 2093f, 1760f, 2637f), 0.001f, Pick(variant, 0.12f, 0.18f, 0.08f), 0.12f, 1f, 0.3f);
        AddBell(b, 0.02f, 0.4f, Pick(variant, 3136f, 2637f, 3951f), 0.001f, 0.09f, 0.06f, 1f);
        return Finish(b, 0.78f);
    }

    /// <summary>
    /// A shot of the wrong colour: a dull thud with nothing breaking. Its body sits high enough, with a short
    /// mid-range knock on top, that small speakers still play it. Takes differ in pitch, decay, the knock's pitch and
    /// whether the body bounces once.
    /// </summary>
    public static float[] Thud(int variant)
    {
        var m = Pick(variant, 1f, 0.85f, 1.12f, 0.93f);
        var decay = Pick(variant, 0.07f, 0.1f, 0.05f, 0.085f);
        var knock = Pick(variant, 720f, 560f, 880f, 640f);
        var rng = new Random(400 + variant);
        var b = Buffer(0.32f);
        var from = Pick(variant, 300f, 270f, 330f, 290f) * m;
        var to = Pick(variant, 170f, 120f, 250f, 160f) * m;
        var partials = variant switch
        {
            1 => new[] { 1f, 0.2f, 0.55f },
            2 => new[] { 1f, 0.8f, 0.1f, 0.2f },
            _ => new[] { 1f, 0.5f, 0.25f },
        };
        AddTone(b, 0, 0.3f, t => Glide(t, from, to, Pick(variant, 0.07f, 0.1f, 0.05f, 0.12f)), t => AttackDecay(t, 0.003f, decay), 1f, partials);
        AddClack(b, rng, 0.001f, knock, Pick(variant, 0.012f, 0.018f, 0.009f, 0.014f), 0.8f);
        var grit = Pick(variant, 0.012f, 0.03f, 0.008f, 0.016f);
        if (variant == 1)
            AddLowNoise(b, rng, 0, 0.08f, t => Glide(t, 1800, 500, 0.05f), t => AttackDecay(t, 0.001f, grit), 1f);
        else
            AddBandNoise(b, rng, 0, 0.06f, _ => knock * Pick(variant, 1.5f, 1f, 3f, 2f), Pick(variant, 1.2f, 1f, 2f, 0.8f), t => AttackDecay(t, 0.001f, grit), 1.2f);
        if (variant == 3)
            AddTone(b, 0.09f, 0.2f, t => Glide(t, 260 * m, 170 * m, 0.06f), t => AttackDecay(t, 0.002f, 0.04f), 0.7f, 1f, 0.5f);
        if (variant == 1)
            AddClack(b, rng, 0.06f, knock * 0.8f, 0.02f, 0.5f);
        Soften(b, Pick(variant, 2400f, 1600f, 3400f, 2000f));
        return Finish(b, 0.6f);
    }

    /// <summary>
    /// The hum of the held cube: a soft, slowly breathing chord. It loops seamlessly: every partial and the
    /// tremolo complete whole cycles in the clip, and it starts at a zero crossing.
    /// </summary>
    public static float[] Hum(int variant)
    {
        const float len = 2f;
        var f0 = Pick(variant, 110f, 130.5f);
        var b = Buffer(len);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var w = 2 * MathF.PI * t;
            var tone = 0.6f * MathF.Sin(w * f0) + 0.25f * MathF.Sin(w * 2 * f0) + 0.12f * MathF.Sin(w * (2 * f0 + 0.5f))
                       + 0.06f * MathF.Sin(w * 3 * f0);
            b[i] = tone * (0.85f + 0.15f * MathF.Sin(w * 1f));
        }
        // A background drone: about 10 dB under the shot, so that it sits behind every feedback sound.
        Normalize(b, 0.045f);
        return b;
    }

    /// <summary>
    /// A projectile touches something: a solid wooden "tok" with a little body under it, loud enough to be heard
    /// beside the break that often starts with it, and on its own when the shot reaches the core.
    /// </summary>
    public static float[] Tok(int variant)
    {
        var hz = Pick(variant, 950f, 1150f, 800f);
        var rng = new Random(500 + variant);
        var b = Buffer(0.18f);
        AddClack(b, rng, 0, hz, Pick(variant, 0.022f, 0.016f, 0.03f), 1f);
        AddBell(b, 0, 0.16f, Pick(variant, 330f, 390f, 290f), 0.001f, Pick(variant, 0.035f, 0.025f, 0.045f), 0.7f, 1f, 0.3f);
        AddBandNoise(b, rng, 0, 0.03f, _ => hz * 2.5f, 1f, t => AttackDecay(t, 0.0005f, 0.004f), 0.8f);
        return Finish(b, 0.78f);
    }

    /// <summary>
    /// A meteorite piece strikes the structure: a rocky thump with grit. Takes differ in pitch, the thump's glide and
    /// decay, the grit's colour and how long it rattles.
    /// </summary>
    public static float[] RockHit(int variant)
    {
        var m = Pick(variant, 1f, 0.88f, 1.14f);
        var decay = Pick(variant, 0.1f, 0.14f, 0.06f);
        var rattle = Pick(variant, 0.12f, 0.25f, 0.06f);
        var rng = new Random(600 + variant);
        var b = Buffer(0.5f);
        AddTone(b, 0, 0.4f, t => Glide(t, 100 * m, 50 * m, Pick(variant, 0.12f, 0.2f, 0.07f)), t => AttackDecay(t, 0.002f, decay), 1f, 1f, 0.2f);
        if (variant == 1)
            AddBandNoise(b, rng, 0, 0.45f, t => Glide(t, 1800 * m, 500 * m, 0.25f), 0.8f, t => AttackDecay(t, 0.001f, 0.12f), 1.6f);
        else
            AddLowNoise(b, rng, 0, 0.4f, t => Glide(t, Pick(variant, 2500f, 0f, 4200f) * m, 400 * m, 0.2f), t => AttackDecay(t, 0.001f, decay * 0.9f), 1f);
        for (var i = 0; i < 8; i++)
            AddClack(b, rng, 0.005f + rattle * (float)rng.NextDouble(), (600 + 1200 * (float)rng.NextDouble()) * m, 0.008f, 0.35f);
        Normalize(b, 0.8f);
        Saturate(b, 1.5f);
        return Finish(b, 0.6f);
    }

    /// <summary>A meteorite piece pops: a rising bubble "bloop" with a sparkle of high notes.</summary>
    public static float[] Pop(int variant)
    {
        var m = Pick(variant, 1f, 1.19f, 0.84f);
        var rng = new Random(700 + variant);
        var b = Buffer(0.36f);
        AddTone(b, 0, 0.3f, t => Glide(t, 260 * m, 980 * m, 0.035f), t => AttackDecay(t, 0.001f, 0.06f), 1f, 1f, 0.2f);
        AddLowNoise(b, rng, 0, 0.05f, _ => 3000, t => AttackDecay(t, 0.0005f, 0.01f), 0.4f);
        int[] pentatonic = { 27, 29, 31, 34, 36 }; // C7 D7 E7 G7 A7
        for (var i = 0; i < 6; i++)
            AddBell(b, 0.02f + 0.13f * (float)rng.NextDouble(), 0.2f, Note(pentatonic[rng.Next(pentatonic.Length)]), 0.001f, 0.05f, 0.15f);
        return Finish(b, 0.6f);
    }

    /// <summary>The whole structure blows apart: a deep boom, a long rumble and falling rubble.</summary>
    public static float[] Boom(int variant)
    {
        var m = Pick(variant, 1f, 0.85f);
        var rng = new Random(800 + variant);
        var b = Buffer(1.4f);
        AddTone(b, 0, 1.3f, t => Glide(t, 75 * m, 28 * m, 0.5f), t => AttackDecay(t, 0.004f, 0.35f), 1f, 1f, 0.3f);
        AddLowNoise(b, rng, 0, 1.3f, t => Glide(t, 3500, 200, 0.9f), t => AttackDecay(t, 0.002f, 0.3f), 1.6f);
        AddBandNoise(b, rng, 0, 1.4f, _ => 80 * m, 0.7f, t => AttackDecay(t, 0.05f, 0.5f), 1.5f);
        for (var i = 0; i < 30; i++)
        {
            var at = 0.1f + 0.9f * (float)rng.NextDouble();
            AddClack(b, rng, at, 500 + 1800 * (float)rng.NextDouble(), 0.01f, 0.25f * (1.1f - at));
        }
        Saturate(b, 1.4f);
        return Finish(b, 0.75f, 0.003f, 0.1f);
    }

    /// <summary>The level is won: a bright rising bell arpeggio that settles on a shimmering chord.</summary>
    public static float[] Win(int variant)
    {
        // Semitones from A4: C major, F major, or a G pentatonic run.
        var notes = variant switch
        {
            1 => new[] { 8, 12, 15, 20 },
            2 => new[] { 10, 12, 14, 17, 22 },
            _ => new[] { 3, 7, 10, 15 },
        };
        var chord = variant switch
        {
            1 => new[] { 12, 15, 20 },
            2 => new[] { 14, 17, 22 },
            _ => new[] { 15, 19, 22 },
        };
        var b = Buffer(1.7f);
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Note(notes[i]);
            AddBell(b, i * 0.1f, 1.2f, f, 0.004f, 0.35f, 0.5f, 1f, 0.3f, 0.08f);
            AddBell(b, i * 0.1f, 0.3f, f * 4, 0.002f, 0.05f, 0.05f);
        }
        var at = notes.Length * 0.1f + 0.05f;
        foreach (var n in chord)
        {
            var f = Note(n);
            AddTone(b, at, 1.7f - at, t => f * (1f + 0.003f * MathF.Sin(2 * MathF.PI * 5.5f * t)), t => AttackDecay(t, 0.01f, 0.45f), 0.32f, 1f, 0.25f, 0.06f);
        }
        return Finish(b, 0.6f, 0.003f, 0.15f);
    }

    /// <summary>The level is lost: a soft, drooping line of notes that sags at the end.</summary>
    public static float[] Fail(int variant)
    {
        var notes = variant == 1 ? new[] { 7, 3, 0, -5 } : new[] { -2, -3, -4, -5 };
        var b = Buffer(1.6f);
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Note(notes[i]);
            var last = i == notes.Length - 1;
            var at = i * 0.24f;
            var len = last ? 1.6f - at : 0.4f;
            var decay = last ? 0.45f : 0.16f;
            Func<float, float> hz = last
                ? t => f * (1f - 0.03f * Smooth(t / 0.8f)) * (1f + 0.012f * MathF.Sin(2 * MathF.PI * 5f * t))
                : _ => f;
            AddTone(b, at, len, hz, t => AttackDecay(t, 0.02f, decay), 0.6f, 1f, 0.4f, 0.18f, 0.08f);
        }
        Soften(b, 1600);
        return Finish(b, 0.55f, 0.005f, 0.15f);
    }

    /// <summary>Loose cubes rattle against the catcher: a few small, hard clicks, the first one at once.</summary>
    public static float[] Clatter(int variant)
    {
        var rng = new Random(900 + variant);
        var b = Buffer(0.3f);
        var hits = 3 + rng.Next(4);
        for (var i = 0; i < hits; i++)
            AddClack(b, rng, i == 0 ? 0.001f : 0.01f + 0.2f * (float)rng.NextDouble(), 600 + 2000 * (float)rng.NextDouble(),
                0.006f + 0.014f * (float)rng.NextDouble(), i == 0 ? 1f : 0.4f + 0.6f * (float)rng.NextDouble());
        return Finish(b, 0.4f);
    }

    /// <summary>A light tick for a cube touching something.</summary>
    public static float[] Tick(int variant)
    {
        var rng = new Random(1000 + variant);
        var b = Buffer(0.1f);
        AddClack(b, rng, 0, Pick(variant, 1400f, 1700f), 0.01f, 1f);
        return Finish(b, 0.3f);
    }

    private static float Pick(int variant, params float[] values) => values[((variant % values.Length) + values.Length) % values.Length];

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}
