namespace Corebreaker.Platform;

/// <summary>
/// One full-screen advertisement of an ad unit. Made → loading → loaded → shown → closed; one object shows once.
/// Events are raised on the main thread, on a frame after the one that caused them.
/// </summary>
public interface IInterstitialAd
{
    /// <summary>The advertisement was dismissed and the game is back on screen.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Starts loading; a failed load leaves the advertisement unloaded for good.</summary>
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Covers the screen with the advertisement; does nothing unless loaded.</summary>
    void Show();

    /// <summary>Releases the advertisement; it raises no more events.</summary>
    void Destroy();
}
