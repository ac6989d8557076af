namespace Corebreaker.Platform;

/// <summary>The social service: records app activations and named app events.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the service; <paramref name="onInitComplete"/> runs when it has finished (successfully or not: ask
    /// <see cref="IsInitialized"/>), <paramref name="onHideUnity"/> when the service covers or uncovers the game.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>Records that the app was opened.</summary>
    void ActivateApp();

    /// <summary>Records a named event with an optional value to sum and parameters.</summary>
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
