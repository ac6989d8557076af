namespace Corebreaker.Platform;

/// <summary>
/// The outside services the game talks to. Each defaults to a local stand-in: house advertisements drawn by the
/// engine's interface, analytics written to <see cref="LocalEventLog"/>. Tests may put their own in place.
/// </summary>
public static class Sdks
{
    private static IMobileAdsSdk? ads;
    private static ISocialSdk? social;
    private static IAttributionSdk? attribution;

    public static IMobileAdsSdk Ads { get => ads ??= new HouseAdsSdk(); set => ads = value; }
    public static ISocialSdk Social { get => social ??= new LocalSocialSdk(); set => social = value; }
    public static IAttributionSdk Attribution { get => attribution ??= new LocalAttributionSdk(); set => attribution = value; }

    /// <summary>Back to fresh local stand-ins, with their callbacks and event file forgotten.</summary>
    public static void Reset()
    {
        ads = null;
        social = null;
        attribution = null;
        SdkCallbacks.Reset();
        LocalEventLog.Reset();
        HouseAdOverlay.ResetStatics();
    }
}
