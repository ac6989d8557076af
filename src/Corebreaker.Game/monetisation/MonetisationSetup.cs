using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>The play scene's advertising controller and analytics start-up, configured from <see cref="MonetisationSettings"/>.</summary>
public static class MonetisationSetup
{
    /// <summary>Adds both objects to the scene being built; on later loads the controller's copy removes itself.</summary>
    public static void Build()
    {
        var settings = MonetisationSettings.Current;
        HouseAdCard.Apply();
        new GameObject("AdsController").AddComponent<AdsController>(a =>
        {
            a.ANDROID_REWARDED_VIDEO_UNIT_ID = settings.AndroidRewardedVideoUnitId;
            a.IOS_REWARDED_VIDEO_UNIT_ID = settings.IosRewardedVideoUnitId;
            a.ANDROID_INTERSTITIAL_VIDEO_UNIT_ID = settings.AndroidInterstitialVideoUnitId;
            a.IOS_INTERSTITIAL_VIDEO_UNIT_ID = settings.IosInterstitialVideoUnitId;
        });
        new GameObject("Analitic").AddComponent<Analitic>();
    }
}
