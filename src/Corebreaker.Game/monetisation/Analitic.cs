using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Starts the social and attribution services shortly after the scene starts. The first copy becomes the instance
/// and runs both start-up routines; a copy made while it lives stays idle. It does not survive scene loads, so each
/// load of the play scene starts the services again (the social one then only reports another activation).
/// </summary>
public sealed class Analitic : Component
{
    /// <summary>Game-time seconds both routines wait before they start their service.</summary>
    public const float StartDelay = 0.1f;

    public const string SocialInitializedLine = "Social SDK initialized.";
    public const string SocialFailedLine = "Failed to initialize the social SDK.";

    public static Analitic? instance;

    private float socialWait = -1f, attributionWait = -1f;

    public static Analitic? Instance => instance;

    internal static void ResetStatics() => instance = null;

    protected override void Awake()
    {
        if (instance.Exists()) return;
        instance = this;
        socialWait = StartDelay;
        attributionWait = StartDelay;
    }

    // The routines belong to this component: they advance in its frames and stop with it.
    protected override void Update()
    {
        if (socialWait >= 0f)
        {
            socialWait -= Time.DeltaTime;
            if (socialWait <= 0f) { socialWait = -1f; StartSocial(); }
        }
        if (attributionWait >= 0f)
        {
            attributionWait -= Time.DeltaTime;
            if (attributionWait <= 0f) { attributionWait = -1f; StartAttribution(); }
        }
    }

    private static void StartSocial()
    {
        var social = Sdks.Social;
        if (social.IsInitialized) { social.ActivateApp(); return; }
        social.Init(InitCallback, OnHideUnity);
    }

    private static void InitCallback()
    {
        var social = Sdks.Social;
        if (social.IsInitialized)
        {
            Debug.Log(SocialInitializedLine);
            social.ActivateApp();
        }
        else Debug.LogError(SocialFailedLine);
    }

    private static void OnHideUnity(bool isGameShown) { }

    private static void StartAttribution()
    {
        var attribution = Sdks.Attribution;
        attribution.InitSdk(MonetisationSettings.Current.AttributionDevKey.Reveal(), "");
        attribution.StartSdk();
    }
}
