using System.Text.Json;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.monetisation;

/// <summary>The play-scene stage with fresh local services, default monetisation settings and an event file of its own.</summary>
internal sealed class MonetisationStage : IDisposable
{
    public readonly PlaySceneStage Play = new();
    public readonly HouseAdsSdk Ads = new();
    public readonly string EventFile = Path.Combine(Path.GetTempPath(), "cb-events-" + Guid.NewGuid().ToString("N") + ".jsonl");

    public MonetisationStage()
    {
        Sdks.Ads = Ads;
        LocalEventLog.FilePath = EventFile;
        MonetisationSettings.Current = new MonetisationSettings();
    }

    public HeadlessHost Host => Play.Host;
    public LogCapture Log => Play.Log;

    /// <summary>An advertising controller made the way the scene makes it (its start-up runs at once).</summary>
    public AdsController AddController(string name = "AdsController")
        => new GameObject(name).AddComponent<AdsController>(a =>
        {
            a.ANDROID_INTERSTITIAL_VIDEO_UNIT_ID = "test/interstitial";
            a.ANDROID_REWARDED_VIDEO_UNIT_ID = "test/rewarded";
        });

    /// <summary>The events written so far: name and parameters of each line.</summary>
    public List<(string Service, string Name, Dictionary<string, string> Params)> Events()
    {
        var list = new List<(string, string, Dictionary<string, string>)>();
        if (!File.Exists(EventFile)) return list;
        foreach (var line in File.ReadAllLines(EventFile))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var ps = new Dictionary<string, string>();
            if (root.TryGetProperty("params", out var p))
                foreach (var prop in p.EnumerateObject()) ps[prop.Name] = prop.Value.ToString();
            list.Add((root.GetProperty("service").GetString()!, root.GetProperty("event").GetString()!, ps));
        }
        return list;
    }

    public int Count(string line) => Log.Lines.Count(l => l.Text == line);

    public void Dispose()
    {
        Play.Dispose();
        if (File.Exists(EventFile)) File.Delete(EventFile);
    }
}
