namespace Corebreaker.Game;

/// <summary>
/// The game's sounds, synthesized once per process on first use (see <see cref="SoundClips.MakeAhead"/>): for every
/// clip list of the sound service, a few takes of its occasion's recipe, as mono samples at <see cref="Synth.SampleRate"/>.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// One clip list: its field name on the sound service, how many takes, the recipe, whether it loops, and how many
    /// of its sounds may sound at once.
    /// </summary>
    public sealed record Entry(string List, int Variants, Func<int, float[]> Make, bool Loop = false, int Voices = 4);

    /// <summary>The recipes, one per clip list of the sound service, in the service's field order.</summary>
    public static readonly IReadOnlyList<Entry> Entries = new Entry[]
    {
        new("PlayerFireSounds", 4, SoundRecipes.Fire, Voices: 2),
        new("PlayerCollideSounds", 2, SoundRecipes.Tick),
        new("PlayerExplodeSounds", 3, SoundRecipes.Break),
        new("PlayerPenaltiSounds", 4, SoundRecipes.Thud),
        new("PlayerHoldSounds", 2, SoundRecipes.Hum, Loop: true),
        new("ProjectileHitSounds", 3, SoundRecipes.Tok),
        new("ProjectileFlyingSounds", 3, SoundRecipes.Whoosh),
        new("MeteorHitSounds", 3, SoundRecipes.RockHit),
        new("MeteorExplodeSounds", 3, SoundRecipes.Pop),
        new("MainStructExplodeSounds", 2, SoundRecipes.Boom, Voices: 1),
        new("WinSounds", 3, SoundRecipes.Win, Voices: 1),
        new("FailSounds", 2, SoundRecipes.Fail, Voices: 1),
        new("DebrisHitCameraSounds", 4, SoundRecipes.Clatter, Voices: 3),
    };

    private static readonly Lazy<Dictionary<string, float[][]>> samples = new(Synthesize, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The takes of one clip list (shared arrays: read only).</summary>
    public static IReadOnlyList<float[]> Samples(string list) => samples.Value[list];

    public static Entry EntryOf(string list) => Entries.First(e => e.List == list);

    private static Dictionary<string, float[][]> Synthesize()
    {
        var jobs = Entries.SelectMany(e => Enumerable.Range(0, e.Variants).Select(v => (e, v))).ToArray();
        var results = new float[jobs.Length][];
        // Every take has its own noise generator, so building them side by side gives the same samples.
        Parallel.For(0, jobs.Length, i => results[i] = jobs[i].e.Make(jobs[i].v));
        var map = new Dictionary<string, float[][]>();
        var at = 0;
        foreach (var e in Entries)
        {
            map[e.List] = results.AsSpan(at, e.Variants).ToArray();
            at += e.Variants;
        }
        return map;
    }
}
