using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>How the game posts analytics events: to the social service (unused by the game) or the attribution service.</summary>
public static class AnaliticEvent
{
    public const string mMissionProgress = "Progress";
    public const string adRewardVideo = "RV_finish";
    public const string adInterstitialVideo = "IT_finish";

    /// <summary>The error line of an event posted before the social service is up.</summary>
    public const string NotInitializedError = "Analytics event posted before the social SDK was initialized: ";

    /// <summary>Logs an app event with the social service; refused with an error line until it is initialised.</summary>
    public static void PostAnalyticsEvent(string eventName, Dictionary<string, object>? eventParams)
    {
        var social = Sdks.Social;
        if (!social.IsInitialized)
        {
            Debug.LogError(NotInitializedError + eventName);
            return;
        }
        social.LogAppEvent(eventName, null, eventParams);
    }

    /// <summary>Passes an in-app event unchanged to the attribution service, started or not.</summary>
    public static void PostAttributionAnalyticsEvent(string eventName, Dictionary<string, string>? eventParams)
        => Sdks.Attribution.SendEvent(eventName, eventParams);

    /// <summary>The "Level" value of a progress event: cycle and level index joined by "-", e.g. 1-4.</summary>
    public static string LevelValue(int cycle, int levelId) => cycle + "-" + levelId;

    /// <summary>Reports a level outcome ("win" or "lose") at the play position.</summary>
    public static void PostProgress(string status)
        => PostAttributionAnalyticsEvent(mMissionProgress, new Dictionary<string, string>
        {
            ["Level"] = LevelValue(LevelDirector.currentNGPCycle, LevelDirector.currentLevelId),
            ["Status"] = status,
        });
}
