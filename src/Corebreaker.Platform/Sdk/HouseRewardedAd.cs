namespace Corebreaker.Platform;

/// <summary>A rewarded house video: a card that earns its reward once it has stayed up long enough.</summary>
public sealed class HouseRewardedAd : HouseAd, IRewardedAd
{
    public const string RewardType = "coins";

    internal HouseRewardedAd(HouseAdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void Show()
    {
        if (!IsLoaded())
        {
            var why = State == AdState.Closed ? "The ad has already been shown." : "The ad is not loaded.";
            SdkCallbacks.Post(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(why)));
            return;
        }
        Open(rewarded: true, earned => SdkCallbacks.Post(() =>
        {
            if (earned) OnUserEarnedReward?.Invoke(this, new AdReward(RewardType, 1));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }));
    }

    /// <summary>Raises the reward event as the service would (a test's stand-in for a watched video).</summary>
    public void RaiseUserEarnedReward() => OnUserEarnedReward?.Invoke(this, new AdReward(RewardType, 1));

    /// <summary>Raises the failed-to-show event as the service would.</summary>
    public void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));

    /// <summary>Raises the closed event as the service would.</summary>
    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
