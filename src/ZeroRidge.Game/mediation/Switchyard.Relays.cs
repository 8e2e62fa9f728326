/*
 * Forwards requests from game code to whichever adapter the mediation object holds, and carries
 * the layer's notifications the other way. Subscribers are kept in one table per world, a slot per
 * event, and the SDK handlers and adapter entry points call Raise on a slot to reach them.
 * House-ad requests first pass IsCrossPromoInitialized, and the two interstitial kinds also obey
 * canShowAd, the timer flag shared with network interstitials. In-world and analytics calls are
 * dropped while their adapter is null, which lasts until InitializeMediation has added it. The
 * debug read-out at the end reads the same fields without changing them.
 */
using System.Globalization;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Mediation;

namespace ZeroRidge.Game;

// The layer's events, its relays to the house-ad, in-world and analytics adapters, and its debug read-out.
public sealed partial class Switchyard
{
    // ---------------------------------------------------------------- events

    enum EventSlot { MediationInitialized, BannerLoad, InterstitialReady, InterstitialOpen, InterstitialClose, RewardedLoad, RewardedOpen, RewardedComplete, Count }

    // Subscribers per world; adding and removing swap the whole list atomically, so any thread may subscribe.
    sealed class EventTable { public readonly Delegate?[] Slots = new Delegate?[(int)EventSlot.Count]; }
    static readonly WorldLocal<EventTable> eventTable = new(() => new EventTable());

    static void Add(EventSlot slot, Delegate? handler)
    {
        // Subscribing null is a no-op, so the slot is left untouched.
        if (handler == null) return;
        var slots = eventTable.Value.Slots;
        Delegate? seen, next;
        // Delegates are immutable, so Combine builds a new list, and the exchange stores it if the
        // slot still holds the one read. If two threads add A and B to an empty slot, one stores
        // A; the other's exchange finds A instead of null, reads again and stores A plus B.
        do { seen = Volatile.Read(ref slots[(int)slot]); next = Delegate.Combine(seen, handler); }
        while (Interlocked.CompareExchange(ref slots[(int)slot], next, seen) != seen);
    }

    static void Remove(EventSlot slot, Delegate? handler)
    {
        if (handler == null) return;
        var slots = eventTable.Value.Slots;
        Delegate? seen, next;
        // Taking out a handler that was not added leaves the list as it is. Taking out the last
        // one stores null, which Raise reads as nobody listening.
        do { seen = Volatile.Read(ref slots[(int)slot]); next = Delegate.Remove(seen, handler); }
        while (Interlocked.CompareExchange(ref slots[(int)slot], next, seen) != seen);
    }

    // Raised only when someone listens; one subscriber that throws is logged and does not stop the layer.
    void Raise(EventSlot slot)
    {
        // One read fixes the list for this raise; a handler that subscribes or unsubscribes while
        // it runs affects the next raise.
        var d = Volatile.Read(ref eventTable.Value.Slots[(int)slot]);
        if (d == null) return;
        // The slots hold different delegate types, so the call is dynamic; it needs no arguments
        // because all eight types are parameterless. A throwing handler arrives wrapped, hence the
        // inner message in the log, and handlers after it in the list are not called for this
        // raise.
        try { d.DynamicInvoke(); }
        catch (System.Reflection.TargetInvocationException e)
        {
            World.Log.Error("Switchyard: a handler of " + slot + " failed: " + (e.InnerException?.Message ?? e.Message));
        }
    }

    /// <summary>
    /// These events are static, but their handlers live in the current world's table, so
    /// unsubscribe in the world where you subscribed. The slot named in add and remove must be the
    /// one passed to Raise.
    /// </summary>
    public static event OnMediationInitialize? OnMediationInitialized { add => Add(EventSlot.MediationInitialized, value); remove => Remove(EventSlot.MediationInitialized, value); }
    public static event OnBannerAdLoad? OnBannerAdLoadEvent { add => Add(EventSlot.BannerLoad, value); remove => Remove(EventSlot.BannerLoad, value); }
    public static event OnInterstitialAdReady? OnInterstitialAdReadyEvent { add => Add(EventSlot.InterstitialReady, value); remove => Remove(EventSlot.InterstitialReady, value); }
    public static event OnInterstitialAdOpen? OnInterstitialAdOpenEvent { add => Add(EventSlot.InterstitialOpen, value); remove => Remove(EventSlot.InterstitialOpen, value); }
    public static event OnInterstitialAdClose? OnInterstitialAdCloseEvent { add => Add(EventSlot.InterstitialClose, value); remove => Remove(EventSlot.InterstitialClose, value); }
    public static event OnRewardedVideoLoad? OnRewardedVideoLoadEvent { add => Add(EventSlot.RewardedLoad, value); remove => Remove(EventSlot.RewardedLoad, value); }
    public static event OnRewardedVideoOpen? OnRewardedVideoOpenEvent { add => Add(EventSlot.RewardedOpen, value); remove => Remove(EventSlot.RewardedOpen, value); }
    public static event OnRewardedVideoComplete? OnRewardedVideoCompleteEvent { add => Add(EventSlot.RewardedComplete, value); remove => Remove(EventSlot.RewardedComplete, value); }

    // ---------------------------------------------------------------- house ads

    /// <summary>True when the house-ad system exists and reported ready; otherwise it is asked to initialise again.</summary>
    public bool IsCrossPromoInitialized()
    {
        // A null system means InitializeCrossPromo has not run or its factory gave none.
        if (_LumenAds == null) { LogHouseAdsMissing(); return false; }
        if (isCrosspromoInitialized) return true;
        // Returns false even if the system becomes ready during this call; OnCrosspromoInitialized
        // sets the flag, and the caller has to ask again.
        _LumenAds.Initialize();
        return false;
    }

    public void ShowCrosspromoIcon() { if (IsCrossPromoInitialized()) _LumenAds!.ShowIconAd(); }
    public void ShowCrosspromoBanner() { if (IsCrossPromoInitialized()) _LumenAds!.ShowBannerAd(); }

    public bool ShowCrosspromoInterstitial()
    {
        if (!IsCrossPromoInitialized()) return false;
        // The message gives the full timer length, not the time left: with a 30 second timer, 20
        // seconds in, it still says 30.
        if (!canShowAd) { Log("Cannot show crosspromo interstitial before " + adTimer.ToString(CultureInfo.InvariantCulture) + " seconds !"); return false; }
        if (!_LumenAds!.isInterstitialAdReady) return false;
        _LumenAds.ShowInterstitialAd();
        return true;
    }

    /// <summary>
    /// Passes the same gates as the still interstitial, but has its own readiness flag. True means
    /// the request was handed to the house-ad system.
    /// </summary>
    public bool ShowCrosspromoInterstitialVideo()
    {
        if (!IsCrossPromoInitialized()) return false;
        if (!canShowAd) { Log("Cannot show crosspromo interstitial video before " + adTimer.ToString(CultureInfo.InvariantCulture) + " seconds !"); return false; }
        if (!_LumenAds!.isInterstitialVideoAdReady) return false;
        _LumenAds.ShowInterstitialVideoAd();
        return true;
    }

    /// <summary>Before the house-ad system is ready, the video is shown as soon as one becomes ready.</summary>
    public void ShowCrosspromoVideo()
    {
        // Checked apart from readiness because the waiting branch below needs an object to
        // subscribe to.
        if (_LumenAds == null) { LogHouseAdsMissing(); return; }
        if (IsCrossPromoInitialized()) _LumenAds.ShowVideoAd();
        else
        {
            // Removing before adding keeps a single subscription however often the video is
            // requested while waiting. OnDestroyed takes it off again.
            _LumenAds.OnVideoAdReady -= _LumenAds.ShowVideoAd;
            _LumenAds.OnVideoAdReady += _LumenAds.ShowVideoAd;
        }
    }

    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY)
    {
        if (_LumenAds == null) { LogHouseAdsMissing(); return; }
        if (IsCrossPromoInitialized()) _LumenAds.ShowVideoWithPosition(PosX, PosY);
        else
        {
            // Uses the same handler as ShowCrosspromoVideo, so a mix of both requests still leaves
            // one subscription.
            _LumenAds.OnVideoAdReady -= _LumenAds.ShowVideoAd;
            _LumenAds.OnVideoAdReady += _LumenAds.ShowVideoAd;
        }
    }

    public bool ShowCrosspromoNativeAd()
    {
        // The order matters: the readiness flag may be read only after the first test has ruled
        // out a null system.
        if (!IsCrossPromoInitialized() || !_LumenAds!.isNativeAdReady) return false;
        _LumenAds.ShowNativeAd();
        return true;
    }

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY)
    {
        if (!IsCrossPromoInitialized() || !_LumenAds!.isNativeAdReady) return false;
        _LumenAds.ShowNativeAdWithPosition(PosX, PosY);
        return true;
    }

    public bool ShowCrosspromoNativeVideoAd()
    {
        if (!IsCrossPromoInitialized() || !_LumenAds!.isNativeVideoAdReady) return false;
        _LumenAds.ShowNativeVideoAd();
        return true;
    }

    /// <summary>The house-ad system has one positioned native display, which serves native videos too.</summary>
    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY)
    {
        if (!IsCrossPromoInitialized() || !_LumenAds!.isNativeVideoAdReady) return false;
        _LumenAds.ShowNativeAdWithPosition(PosX, PosY);
        return true;
    }

    /// <summary>
    /// Hiding a house ad destroys it.
    /// </summary>
    public void HideCrosspromoIcon() => DestroyCrossPromo(AdTypes.ICON);
    public void HideCrosspromoBanner() => DestroyCrossPromo(AdTypes.BANNER);
    public void HideCrosspromoVideo() => DestroyCrossPromo(AdTypes.VIDEO);
    public void HideCrosspromoNativeAd() => DestroyCrossPromo(AdTypes.NATIVE);
    public void HideCrosspromoNativeVideoAd() => DestroyCrossPromo(AdTypes.NATIVEVIDEO);

    public void DestroyCrossPromo(AdTypes adType)
    {
        // Returns quietly, so hiding an ad that cannot exist does not use up the one-time "not
        // part of this build" message.
        if (_LumenAds == null) return;
        if (IsCrossPromoInitialized()) _LumenAds.DestroyAd(adType);
    }

    // ---------------------------------------------------------------- in-world ads

    public void InitializeGadsme(Camera? camera) => _Gadsme?.UpdateCamera(camera);
    /// <summary>
    /// A camera passed before the adapter exists is not remembered; pass it again afterwards.
    /// </summary>
    public void UpdateGadsmeCamera(Camera? camera) => _Gadsme?.UpdateCamera(camera);
    public void ShowGadsmeSingleAudio() { if (AdsEnabled) _Gadsme?.ShowAudioAdSingle(); }
    public void ShowGadsmeContinuousAudio() { if (AdsEnabled) _Gadsme?.ShowAudioContinuous(); }

    // ---------------------------------------------------------------- analytics fan-out

    public void SceneLoadEvent(string LevelName) => _GameAnalytics?.SceneLoadEvent(LevelName);
    public void SceneLoadEvent(string LevelName, int LevelIndex) => _GameAnalytics?.SceneLoadEvent(LevelName, LevelIndex);
    /// <summary>
    /// The index goes out as invariant text, so level 7 is "7" whatever the player's locale.
    /// </summary>
    public void LevelStartEvent(int LevelIndex) => _GameAnalytics?.LevelStartEvent(LevelIndex.ToString(CultureInfo.InvariantCulture));
    public void LevelWinEvent(int LevelIndex) => _GameAnalytics?.LevelWinEvent(LevelIndex.ToString(CultureInfo.InvariantCulture));
    public void LevelFailedEvent(int LevelIndex) => _GameAnalytics?.LevelFailedEvent(LevelIndex.ToString(CultureInfo.InvariantCulture));
    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName) => _GameAnalytics?.CrossPromoAdDisplayed(adType, ApplicationName);
    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => _GameAnalytics?.CrossPromoAdClicked(adType, ApplicationName);

    // ---------------------------------------------------------------- debug read-out (F3)

    public string Title => "Ad stack";
    /// <summary>
    /// A sum of change counters, where a missing adapter counts as 0.
    /// </summary>
    public int StatusVersion => statusVersion + events.Version + (_Privacy?.StatusVersion ?? 0) + (_AdMob?.StatusVersion ?? 0) + (_Gadsme?.StatusVersion ?? 0) + (canShowAd ? 1 : 0);
    public SdkEventLog Events => events;

    public void DescribeState(List<string> lines)
    {
        // An absent key is told apart from a stored 0, although SetGDPRConsent treats both as no
        // consent.
        var stored = World.Prefs.HasKey(SY_PrivacyConsent.ConsentKey) ? World.Prefs.GetInt(SY_PrivacyConsent.ConsentKey).ToString(CultureInfo.InvariantCulture) : "absent";
        lines.Add((IsInitialized() ? "initialised" : isStarted ? "started, not initialised" : "not started") +
                  "  consent " + (ConsentGiven ? "given" : "not given") + " (stored " + stored + ")" +
                  "  region " + (_Privacy?.Region.ToString() ?? "-") + (_Privacy?.IsDialogueShowing == true ? "  DIALOGUE UP" : ""));
        // With the timer ending at 95 and the clock at 82.6, 12.4 is left and prints as "12 s".
        // Zero or less prints no number.
        double left = timerEndsAt - World.Time.RealtimeSinceStartup;
        lines.Add("ad timer " + adTimer.ToString(CultureInfo.InvariantCulture) + " s: " +
                  (canShowAd ? "interstitials allowed" : "waiting" + (left > 0 ? " (" + left.ToString("0", CultureInfo.InvariantCulture) + " s)" : "")) +
                  "  impressions " + ImpressionCount);
        // These are the flags kept by the SDK handlers; IsRewardedVideoAvailable asks the SDK
        // itself, so the two can differ.
        lines.Add("banner " + (isBannerLoaded ? "loaded" : "none") + "  interstitial " + (isInterstitialLoaded ? "ready" : "none") +
                  "  rewarded " + (isRewardedVideoAvailable ? "ready" : "none"));
        _AdMob?.DescribeState(lines);
        _Gadsme?.DescribeState(lines);
        lines.Add("analytics " + (_GameAnalytics == null ? "not started" : _GameAnalytics.IsRunning ? "running" : "not running") +
                  "  house ads " + (_LumenAds == null ? "not in this build" : isCrosspromoInitialized ? "ready" : "starting"));
    }
}
