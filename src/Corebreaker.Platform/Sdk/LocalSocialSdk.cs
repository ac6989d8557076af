namespace Corebreaker.Platform;

/// <summary>The social service's local stand-in: it initialises on the next frame and writes what it records to the event log.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public const string ServiceName = "social";

    public bool IsInitialized { get; private set; }

    /// <summary>When false, initialisation completes without success (to exercise the game's failure path).</summary>
    public bool InitSucceeds { get; set; } = true;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        SdkCallbacks.Post(() =>
        {
            IsInitialized = InitSucceeds;
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        if (IsInitialized) LocalEventLog.Write(ServiceName, "activate_app");
    }

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!IsInitialized) return;
        var all = new List<KeyValuePair<string, object?>>();
        if (valueToSum is { } v) all.Add(new("_valueToSum", v));
        if (parameters is not null) all.AddRange(parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
        LocalEventLog.Write(ServiceName, eventName, all);
    }
}
