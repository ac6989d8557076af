namespace Corebreaker.Platform;

/// <summary>The install-attribution service: records in-app events.</summary>
public interface IAttributionSdk
{
    /// <summary>Configures the service with the developer key and the app id (may be empty).</summary>
    void InitSdk(string devKey, string appId);

    void StartSdk();

    /// <summary>Records an in-app event; <paramref name="eventValues"/> may be null.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues);
}
