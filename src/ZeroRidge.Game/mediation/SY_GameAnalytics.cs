using ZeroRidge.Engine;
using ZeroRidge.Platform.Analytics;

namespace ZeroRidge.Game;

/// <summary>
/// The layer's one analytics sink: the player's progress (scenes and levels started, won and lost) and the house
/// ads' displays and clicks, through the analytics SDK. Its keys reach the SDK's settings with the backend's ids.
/// </summary>
public sealed class SY_GameAnalytics : Behaviour
{
    /// <summary>The analytics SDK's settings, which the mediation settings filled with the backend's keys.</summary>
    public AnalyticsSettings? gameAnalyticsSettings;

    static AnalyticsSdk Sdk => AnalyticsSdk.Instance;
    static void Log(string line) => SharedUtils.ShowMessage_SY(line);

    public bool IsRunning => AnalyticsSdk.Existing?.IsInitialized == true;

    /// <summary>Called once by the mediation layer after the ids arrived: picks the running platform and starts the SDK.</summary>
    public void InitializeAnalytics()
    {
        Log("Setting up GameAnalytics !");
        var sdk = Sdk;
        gameAnalyticsSettings = sdk.Settings;
        // An Apple build reports as iOS, every other store as Android, matching the keys the settings gave each.
        gameAnalyticsSettings.RunningPlatform = SYSettings.GetPlatform() == Platforms.Apple ? AnalyticsPlatform.iOS : AnalyticsPlatform.Android;
        // Online, the batches also go to the publisher's collector on the same backend; offline they wait.
        sdk.Uploader.UseBackend(BackendRequests.BaseURL);
        sdk.Initialize();
    }

    public void SceneLoadEvent(string LevelName)
    {
        Sdk.AddProgressionEvent(ProgressionStatus.Start, LevelName);
        Log("GameAnalytics: Scene Started -> Scene Name : " + LevelName);
    }

    public void SceneLoadEvent(string LevelName, int LevelIndex)
    {
        var level = LevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Sdk.AddProgressionEvent(ProgressionStatus.Start, LevelName, level);
        Log("GameAnalytics: Scene Started -> Scene Name : " + LevelName + " | Level : " + level);
    }

    public void LevelStartEvent(string LevelIndex)
    {
        Sdk.AddProgressionEvent(ProgressionStatus.Start, LevelIndex);
        Log("GameAnalytics: Level Start -> Level : " + LevelIndex);
    }

    public void LevelWinEvent(string LevelIndex)
    {
        Sdk.AddProgressionEvent(ProgressionStatus.Complete, LevelIndex);
        Log("GameAnalytics: Level Win -> Level : " + LevelIndex);
    }

    public void LevelFailedEvent(string LevelIndex)
    {
        Sdk.AddProgressionEvent(ProgressionStatus.Fail, LevelIndex);
        Log("GameAnalytics: Level Fail -> Level : " + LevelIndex);
    }

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => CrossPromoEvent(AdAction.Show, "Displayed", adType, ApplicationName);
    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => CrossPromoEvent(AdAction.Clicked, "Clicked", adType, ApplicationName);

    /// <summary>The analytics ad type of a house-ad format; rewarded house ads send no event.</summary>
    public static AnalyticsAdType? AnalyticsTypeOf(AdTypes adType) => adType switch
    {
        AdTypes.ICON or AdTypes.BANNER => AnalyticsAdType.Banner,
        AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => AnalyticsAdType.Interstitial,
        AdTypes.NATIVE or AdTypes.NATIVEVIDEO => AnalyticsAdType.OfferWall,
        AdTypes.VIDEO => AnalyticsAdType.Video,
        _ => null,
    };

    // The SDK names of the house-ad formats ("lumenadicon", …), made once: an ad shown every few seconds then
    // reports itself without allocating.
    static readonly string[] crossPromoSdkNames = MakeSdkNames();

    static string[] MakeSdkNames()
    {
        var types = Enum.GetValues<AdTypes>();
        var names = new string[types.Max(t => (int)t) + 1];
        foreach (var t in types) names[(int)t] = "lumenad" + t.ToString().ToLowerInvariant();
        return names;
    }

    static string SdkNameOf(AdTypes t) => (uint)t < (uint)crossPromoSdkNames.Length && crossPromoSdkNames[(int)t] is { } n ? n : "lumenad" + t.ToString().ToLowerInvariant();

    void CrossPromoEvent(AdAction action, string verb, AdTypes adType, string ApplicationName)
    {
        if (AnalyticsTypeOf(adType) is { } type) Sdk.AddAdEvent(action, type, SdkNameOf(adType), ApplicationName ?? "");
        if (SharedUtils.LogsOn)
            Log("GameAnalytics: LumenAds [" + adType + "] : " + verb + " -> Application Name : " + ApplicationName + " Platform: " + SharedUtils.Platform);
    }

    /// <summary>Links the mediation SDK's impression-level revenue to analytics; the layer itself does not call it.</summary>
    public void StartILRD() => Sdk.ConnectMediationRevenue(ZeroRidge.Platform.Ads.Mediation.MediationSdk.Instance);
}
