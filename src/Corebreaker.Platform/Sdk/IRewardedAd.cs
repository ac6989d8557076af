namespace Corebreaker.Platform;

/// <summary>
/// One rewarded video of an ad unit: watched to the end it grants a reward. Made → loading → loaded → shown →
/// closed; one object shows once. Events are raised on the main thread, on a frame after the one that caused them.
/// </summary>
public interface IRewardedAd
{
    /// <summary>Showing was asked for but could not happen (not loaded, or already shown).</summary>
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    /// <summary>The video was watched long enough to earn the reward.</summary>
    event EventHandler<AdReward>? OnUserEarnedReward;

    /// <summary>The video was dismissed, reward earned or not.</summary>
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}
