using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The one door through which the game's screens ask for ads. It holds no state: every call reads the kit's
/// switches and placement table, makes sure the mediation layer is up, and then forwards the request or drops
/// it with a log line. Its one decision is how a named placement becomes a network ad, a house ad, or the
/// saved rotation of both.
/// </summary>
public static class AdsManager
{
    // ---------------------------------------------------------------- readiness guard

    public static bool IsSYAvailable()
    {
        if (Switchyard.Instance != null) return true;
        SharedUtils.ShowWarning_ARC("Switchyard Instance Not Available !");
        return false;
    }

    /// <summary>False until the SDK reported it is up; each refusal nudges the layer to start (only the first nudge starts it).</summary>
    public static bool IsSYInitialized()
    {
        var layer = Switchyard.Instance!;
        if (layer.IsInitialized()) return true;
        SharedUtils.ShowWarning_ARC("Switchyard Instance Not Initialized !");
        layer.Initialize();
        return false;
    }

    static bool Guard() => IsSYAvailable() && IsSYInitialized();

    // ---------------------------------------------------------------- placements

    /// <summary>Shows whatever the table says for this placement; false only when the placement has no row.</summary>
    public static bool ShowAds(PlacementNames placementName)
    {
        var row = ARCSettings.GetPlacementByName(placementName);
        if (row == null)
        {
            SharedUtils.ShowWarning_ARC("Placement not defined for " + placementName + " in ARCSettings !");
            return false;
        }
        if (!ARCSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowWarning_ARC("Ads are turned off for this Project !");
            return true;
        }
        if (!row.Use)
        {
            SharedUtils.ShowMessage_ARC("Ads are turned off for this Placement !");
            return true;
        }
        switch (row.PlacementType)
        {
            case PlacementTypes.Both: ShowHouseAdvertisementConditional(row.PlacementName); break;
            case PlacementTypes.CrossPromo: ShowHouseAdvertisement(row.PlacementName); break;
            default: ShowAdvertisement(row.PlacementName); break;
        }
        return true;
    }

    /// <summary>A network interstitial that waits for the ad timer.</summary>
    public static void ShowAdvertisement(PlacementNames placementName)
    {
        if (!Guard()) return;
        SharedUtils.ShowMessage_ARC("Show Advertisement Called ----------> Placement Name : " + placementName);
        Switchyard.Instance!.ShowInterstitial(false);
    }

    /// <summary>A house interstitial video, else a static one, else a network interstitial.</summary>
    public static void ShowHouseAdvertisement(PlacementNames placementName)
    {
        if (!ARCSettings.IsCrossPromoEnabled()) return;
        if (!Guard()) return;
        var layer = Switchyard.Instance!;
        if (layer.ShowCrosspromoInterstitialVideo())
        {
            HideBanner();
            SharedUtils.ShowMessage_ARC("House interstitial video shown ----------> Placement Name : " + placementName);
            return;
        }
        if (layer.ShowCrosspromoInterstitial())
        {
            HideBanner();
            SharedUtils.ShowMessage_ARC("House interstitial shown ----------> Placement Name : " + placementName);
            return;
        }
        ShowAdvertisement(placementName);
    }

    /// <summary>
    /// The rotation of "both" placements: a house ad when the saved counter is a multiple of five, else a
    /// network ad; the counter then runs 1 to 6 and round again, so one call in six goes to house ads. It is
    /// saved whether or not an ad was shown.
    /// </summary>
    public static void ShowHouseAdvertisementConditional(PlacementNames placementName)
    {
        if (!ARCSettings.IsCrossPromoEnabled())
        {
            ShowAdvertisement(placementName);
            return;
        }
        if (!Guard()) return;
        var save = SaveData.Instance ??= new SaveData();
        int c = save.LumenAdsConditionalCounter;
        if (c % 5 == 0) ShowHouseAdvertisement(placementName);
        else ShowAdvertisement(placementName);
        save = SaveData.Instance ??= new SaveData();
        save.LumenAdsConditionalCounter = c < 6 ? c + 1 : 1;
        ARC_SaveSystem.SaveProgress();
    }

    // ---------------------------------------------------------------- banners and videos

    public static void ShowBanner(PlacementNames placementName)
    {
        if (!Guard()) return;
        SharedUtils.ShowMessage_ARC("Show Banner Called ----------> Placement Name : " + placementName);
        Switchyard.Instance!.ShowBanner();
    }

    public static void HideBanner()
    {
        if (!Guard()) return;
        SharedUtils.ShowMessage_ARC("Hide Banner Called ---------->");
        Switchyard.Instance!.HideBanner(true);
    }

    public static void ShowMRECBanner()
    {
        if (!Guard()) return;
        SharedUtils.ShowMessage_ARC("Show MREC Banner Called ----------> Placement Name : Default");
        Switchyard.Instance!.ShowMRECBanner();
    }

    public static void HideMRECBanner()
    {
        if (!Guard()) return;
        SharedUtils.ShowMessage_ARC("Hide MREC Banner Called ---------->");
        Switchyard.Instance!.HideMRECBanner();
    }

    public static void ShowCrosspromoVideo()
    {
        if (!Guard() || !ARCSettings.IsCrossPromoEnabled()) return;
        SharedUtils.ShowMessage_ARC("Show Crosspromo Video Called ---------->");
        Switchyard.Instance!.ShowCrosspromoVideo();
    }

    public static void HideCrosspromoVideo()
    {
        if (!Guard() || !ARCSettings.IsCrossPromoEnabled()) return;
        SharedUtils.ShowMessage_ARC("Hide Crosspromo Video Called ---------->");
        Switchyard.Instance!.HideCrosspromoVideo();
    }

    /// <summary>A rewarded video where a screen offers one (extra time, coins); nothing when none is ready.</summary>
    public static bool ShowRewardedVideo()
    {
        if (!Guard()) return false;
        var layer = Switchyard.Instance!;
        if (!layer.IsRewardedVideoAvailable())
        {
            SharedUtils.ShowMessage_ARC("Rewarded video not available yet.");
            return false;
        }
        SharedUtils.ShowMessage_ARC("Show Rewarded Video Called ---------->");
        layer.ShowRewardedVideo();
        return true;
    }

    public static bool IsRewardedVideoAvailable() => Switchyard.Instance is { } layer && layer.IsInitialized() && layer.IsRewardedVideoAvailable();

    // ---------------------------------------------------------------- events for analytics

    public static void SceneLoadEvent(string CurrentScene) { if (Guard()) Switchyard.Instance!.SceneLoadEvent(CurrentScene); }
    public static void LevelStartEvent(int levelIndex) { if (Guard()) Switchyard.Instance!.LevelStartEvent(levelIndex); }
    public static void LevelCompletedEvent(int levelIndex) { if (Guard()) Switchyard.Instance!.LevelWinEvent(levelIndex); }
    public static void LevelFailedEvent(int levelIndex) { if (Guard()) Switchyard.Instance!.LevelFailedEvent(levelIndex); }
}
