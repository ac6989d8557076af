using Corebreaker.Platform;

namespace Corebreaker.Game.Tests;

/// <summary>Sound-service pieces for the stages: a silent emitter template, named one-clip lists, what played.</summary>
internal static class TestSounds
{
    /// <summary>An emitter template whose audio source waits to be told to play.</summary>
    public static ObjectTemplate Emitter() => new("emitter", () =>
    {
        var o = new GameObject("emitter");
        o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        return o;
    });

    /// <summary>A list of one silent clip named <paramref name="name"/>, so a test can tell which sound played.</summary>
    public static List<AudioClip> One(string name, int samples = 2000) => new() { AudioClip.Create(name, new float[samples], 1, 1000) };

    /// <summary>Names of the clips of the live emitters, in creation order.</summary>
    public static List<string> Played() => SoundsManager.Sounds.Where(s => s.GO.Exists()).Select(s => s.AC!.Name).ToList();
}
