namespace Corebreaker.Platform;

/// <summary>The advertising service: initialisation and the two kinds of advertisement the game uses.</summary>
public interface IMobileAdsSdk
{
    /// <summary>Starts the service; <paramref name="onComplete"/> gets every adapter's status, on a later frame.</summary>
    void Initialize(Action<AdsInitializationStatus> onComplete);

    /// <summary>A new, unloaded full-screen advertisement of the ad unit.</summary>
    IInterstitialAd CreateInterstitialAd(string adUnitId);

    /// <summary>A new, unloaded rewarded video of the ad unit.</summary>
    IRewardedAd CreateRewardedAd(string adUnitId);
}
