namespace Corebreaker.Platform;

/// <summary>
/// The advertising service's local stand-in: house advertisements for the game itself, drawn as a full-screen card
/// over the game with the engine's interface. Loads complete on the next frame; a shown advertisement closes with
/// its close button or by itself after <see cref="AutoCloseSeconds"/> of real time (so an unattended run goes on);
/// a rewarded video earns its reward once it has stayed up for <see cref="RewardSeconds"/>.
/// </summary>
public sealed class HouseAdsSdk : IMobileAdsSdk
{
    /// <summary>The adapter the local service reports.</summary>
    public const string AdapterClassName = "Corebreaker.HouseAds.LocalAdapter";

    public HouseAdCreative Creative { get; set; } = new();

    /// <summary>Seconds (unscaled) a shown advertisement stays before it closes by itself; 0 or less: only the button closes it.</summary>
    public float AutoCloseSeconds { get; set; } = 4f;

    /// <summary>Seconds (unscaled) a rewarded video must stay up to earn its reward.</summary>
    public float RewardSeconds { get; set; } = 3f;

    /// <summary>When false, every load fails (the advertisement then stays unloaded).</summary>
    public bool LoadSucceeds { get; set; } = true;

    /// <summary>The adapters the initialisation reports, in order.</summary>
    public List<KeyValuePair<string, AdapterStatus>> Adapters { get; } = new()
    {
        new(AdapterClassName, new AdapterStatus(AdapterState.Ready, "House advertisements of the game")),
    };

    /// <summary>Load requests made so far (all advertisements).</summary>
    public int LoadRequests { get; internal set; }

    /// <summary>Advertisements shown so far.</summary>
    public int Shows { get; internal set; }

    public void Initialize(Action<AdsInitializationStatus> onComplete)
    {
        var status = new AdsInitializationStatus(Adapters);
        SdkCallbacks.Post(() => onComplete(status));
    }

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new HouseRewardedAd(this, adUnitId);
}
