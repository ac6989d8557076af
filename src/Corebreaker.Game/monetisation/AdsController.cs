using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The run-long wrapper around the advertising service: keeps one interstitial and two rewarded videos loaded,
/// reloads each after it closes, shows them on request and passes the reward and failure callbacks on. It survives
/// scene loads; the copy in every later load of the play scene is destroyed as a duplicate.
/// </summary>
public sealed class AdsController : SingletonParent
{
    public static AdsController? instance;

    public string ANDROID_REWARDED_VIDEO_UNIT_ID = "";
    public string IOS_REWARDED_VIDEO_UNIT_ID = "";
    public string ANDROID_INTERSTITIAL_VIDEO_UNIT_ID = "";
    public string IOS_INTERSTITIAL_VIDEO_UNIT_ID = "";

    public IRewardedAd? rewardedVideo_1;
    public IRewardedAd? rewardedVideo_2;
    public IInterstitialAd? interstitial;

    public Action? action_rewarded_1;
    public Action? action_rewarded_2;
    public Action? action_default;

    /// <summary>The run's controller as stored; no search.</summary>
    public static AdsController? Instance => instance;

    internal static void ResetStatics() => instance = null;

    /// <summary>Whether an advertisement's card covers the screen now (it takes every press until it closes).</summary>
    public static bool AdOnScreen => HouseAdOverlay.Current.Exists();

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        DontDestroyOnLoad(GameObject);
        instance = (AdsController?)_ClaimInstance(instance);
        // A duplicate has been destroyed by the claim: what it would load is never used, so it stops here.
        if (instance != this) return;
        Sdks.Ads.Initialize(HandleInitialized);
        LoadInterstitial();
        LoadRewardedVideo_1();
        LoadRewardedVideo_2();
    }

    private static void HandleInitialized(AdsInitializationStatus status)
    {
        foreach (var (className, adapter) in status.AdapterStatusMap)
        {
            if (adapter.InitializationState == AdapterState.NotReady) Debug.Log("Adapter: " + className + " not ready.");
            else if (adapter.InitializationState == AdapterState.Ready) Debug.Log("Adapter: " + className + " is initialized.");
        }
    }

    public void LoadInterstitial()
    {
        interstitial?.Destroy();
        interstitial = Sdks.Ads.CreateInterstitialAd(ANDROID_INTERSTITIAL_VIDEO_UNIT_ID);
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(AdRequest.CreateDefault());
    }

    public void LoadRewardedVideo_1()
    {
        rewardedVideo_1 = Sdks.Ads.CreateRewardedAd(ANDROID_REWARDED_VIDEO_UNIT_ID);
        rewardedVideo_1.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedVideo_1.OnUserEarnedReward += HandleUserEarnedReward_1;
        rewardedVideo_1.OnAdClosed += HandleRewardedAdClosed_1;
        rewardedVideo_1.LoadAd(AdRequest.CreateDefault());
    }

    public void LoadRewardedVideo_2()
    {
        rewardedVideo_2 = Sdks.Ads.CreateRewardedAd(ANDROID_REWARDED_VIDEO_UNIT_ID);
        rewardedVideo_2.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedVideo_2.OnUserEarnedReward += HandleUserEarnedReward_2;
        rewardedVideo_2.OnAdClosed += HandleRewardedAdClosed_2;
        rewardedVideo_2.LoadAd(AdRequest.CreateDefault());
    }

    public void HandleOnAdClosed(object? sender, EventArgs args) => LoadInterstitial();

    public void HandleRewardedAdClosed_1(object? sender, EventArgs args) => LoadRewardedVideo_1();

    public void HandleRewardedAdClosed_2(object? sender, EventArgs args) => LoadRewardedVideo_2();

    public void HandleUserEarnedReward_1(object? sender, AdReward reward)
    {
        action_rewarded_1?.Invoke();
        RunDefault();
    }

    public void HandleUserEarnedReward_2(object? sender, AdReward reward)
    {
        action_rewarded_2?.Invoke();
        RunDefault();
    }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => RunDefault();

    /// <summary>Runs the pending end callback once: it is cleared before it runs.</summary>
    private void RunDefault()
    {
        var end = action_default;
        action_default = null;
        end?.Invoke();
    }

    public bool IsLoad_RewardedVideo()
        => (rewardedVideo_1 is not null && rewardedVideo_1.IsLoaded()) || (rewardedVideo_2 is not null && rewardedVideo_2.IsLoaded());

    public bool IsLoad_Interstitial() => interstitial is not null && interstitial.IsLoaded();

    /// <summary>
    /// Shows a loaded rewarded video (slot 1 first): <paramref name="reward_Action"/> runs on each reward,
    /// <paramref name="end_Action"/> once, at the reward or a failure to show. A slot without an advertisement
    /// runs the end callback at once; a loaded-nothing slot 2 runs nothing.
    /// </summary>
    public void Show_RewardedVideo(Action? reward_Action, Action? end_Action)
    {
        if (rewardedVideo_1 is null) { end_Action?.Invoke(); return; }
        if (rewardedVideo_1.IsLoaded())
        {
            action_default = end_Action;
            action_rewarded_1 = reward_Action;
            rewardedVideo_1.Show();
            return;
        }
        if (rewardedVideo_2 is null) { end_Action?.Invoke(); return; }
        if (!rewardedVideo_2.IsLoaded()) return;
        action_default = end_Action;
        action_rewarded_2 = reward_Action;
        rewardedVideo_2.Show();
    }

    /// <summary>Shows the interstitial when it is loaded and reports it; otherwise does nothing.</summary>
    public void Show_Interstitial()
    {
        if (interstitial is null || !interstitial.IsLoaded()) return;
        interstitial.Show();
        AnaliticEvent.PostAttributionAnalyticsEvent(AnaliticEvent.adInterstitialVideo, null);
    }
}
