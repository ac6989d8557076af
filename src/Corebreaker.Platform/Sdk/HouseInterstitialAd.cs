/*
 * Shows a loaded advertisement through the base class's card and posts the closed event once the
 * card goes.
 */
namespace Corebreaker.Platform;

/// <summary>A full-screen house advertisement.</summary>
public sealed class HouseInterstitialAd : HouseAd, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event EventHandler<EventArgs>? OnAdClosed;

    public void Show()
    {
        if (!IsLoaded()) return;
        Open(rewarded: false, _ => SdkCallbacks.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty)));
    }

    public void Destroy()
    {
        State = AdState.Destroyed;
        // Also silences a closing notice already posted, which reads the event only when it runs.
        OnAdClosed = null;
    }
}
