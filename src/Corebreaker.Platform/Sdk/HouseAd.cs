namespace Corebreaker.Platform;

/// <summary>Life of one house advertisement: made, loading, loaded, shown, closed (or failed, or destroyed).</summary>
public abstract class HouseAd
{
    public enum AdState { Made, Loading, Loaded, Failed, Showing, Closed, Destroyed }

    private protected readonly HouseAdsSdk sdk;

    private protected HouseAd(HouseAdsSdk sdk, string adUnitId)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public AdState State { get; private protected set; } = AdState.Made;

    public bool IsLoaded() => State == AdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        if (State != AdState.Made) return;
        State = AdState.Loading;
        sdk.LoadRequests++;
        SdkCallbacks.Post(() =>
        {
            if (State != AdState.Loading) return;
            State = sdk.LoadSucceeds ? AdState.Loaded : AdState.Failed;
            if (State == AdState.Loaded) HouseAdOverlay.ExpectFonts();
        });
    }

    /// <summary>Opens the card; <paramref name="closed"/> runs when it goes, with whether the reward time was reached.</summary>
    private protected void Open(bool rewarded, Action<bool> closed)
    {
        State = AdState.Showing;
        sdk.Shows++;
        HouseAdOverlay.Open(sdk.Creative, rewarded, sdk.AutoCloseSeconds, sdk.RewardSeconds, earned =>
        {
            if (State == AdState.Destroyed) return;
            State = AdState.Closed;
            closed(earned);
        });
    }
}
