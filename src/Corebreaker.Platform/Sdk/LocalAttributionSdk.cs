namespace Corebreaker.Platform;

/// <summary>
/// The attribution service's local stand-in: every in-app event goes to the event log, started or not (as the
/// game expects). The developer key is kept for the service only: it is never written out or logged.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    public const string ServiceName = "attribution";
    private string devKey = "";

    public bool Configured => devKey.Length > 0;
    public bool Started { get; private set; }

    /// <summary>How many times the service was configured and started (each scene's start-up does it again).</summary>
    public int InitCount { get; private set; }
    public int StartCount { get; private set; }

    public void InitSdk(string devKey, string appId)
    {
        this.devKey = devKey ?? "";
        InitCount++;
    }

    public void StartSdk()
    {
        Started = true;
        StartCount++;
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues)
        => LocalEventLog.Write(ServiceName, eventName, Parameters(eventValues));

    /// <summary>An event's values as the event log takes them.</summary>
    internal static IEnumerable<KeyValuePair<string, object?>>? Parameters(IReadOnlyDictionary<string, string>? eventValues)
        => eventValues?.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value));
}
