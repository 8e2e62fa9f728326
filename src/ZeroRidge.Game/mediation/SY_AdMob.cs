/*
 * Initialize copies the ad units, starts the network and subscribes to app-state and scene
 * changes; once start-up completes, the first app-open request goes out. App-open, interstitial
 * and rewarded ads are requested with a callback that stores the loaded ad in a field, while the
 * two banners are slots created at once and loaded afterwards. Closing a full-screen ad requests
 * its successor. The first scene change requests the MREC, which stays hidden until
 * ShowMRECBanner. Initialize has to run before any request, because adUnits is null until then and
 * HasUnits turns requests away.
 */
using System.Globalization;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Network;

namespace ZeroRidge.Game;

public delegate void OnInitialized();
public delegate void OnBannerLoadSuccessful();
public delegate void OnBannerLoadFailed();

/// <summary>
/// Drives the banner and app-open network beside the mediation SDK for the MREC banner (pause, loading and
/// menu screens) and the app-open ad (at start and on every return to the foreground). It also offers a
/// standard banner, an interstitial and a rewarded video on the same pattern, which the layer does not use.
/// </summary>
public sealed class SY_AdMob : Behaviour
{
    public const string prefix = "AdMob: ";
    /// <summary>
    /// Added to the network's clock when an ad loads. An ad loaded at 10:00 can be shown until just
    /// before 14:00; at 14:00 exactly it counts as expired, because the comparison is strict.
    /// </summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    // The public sample units for test builds, per platform.
    public const string TestAppOpen_Apple = "ca-app-pub-3940256099942544/5575463023";
    public const string TestMrec_Apple = "ca-app-pub-3940256099942544/2934735716";
    public const string TestAppOpen_Google = "ca-app-pub-3940256099942544/9257395921";
    public const string TestMrec_Google = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>
    /// Null before Initialize, and afterwards too when the settings hold no units. Each request
    /// checks HasUnits first, which is what makes the null-forgiving reads of this field valid.
    /// </summary>
    public AdMobAdUnits? adUnits;
    public BannerSlot? bannerView;
    public BannerSlot? mrecBannerView;
    public NetworkInterstitial? interstitialAd;
    public NetworkRewarded? rewardedAd;
    public NetworkAppOpen? appOpenAd;
    /// <summary>
    /// Read on the network's clock, and only meaningful while appOpenAd is set.
    /// </summary>
    public DateTime appOpenExpireTime;
    /// <summary>
    /// True means the first-start chance is over, not that an ad was seen: starting in the match
    /// scene or changing scene sets it as well.
    /// </summary>
    public bool openAdShownAtfirstStart;
    bool isBannerAdShowing;

    public event OnInitialized? OnInitialized;
    /// <summary>
    /// Raised for the MREC and for the standard banner alike, with no argument, so a listener
    /// cannot tell from the event which of them loaded. The failure event works the same way.
    /// </summary>
    public event OnBannerLoadSuccessful? OnBannerLoadSuccessful;
    public event OnBannerLoadFailed? OnBannerLoadFailed;

    /// <summary>
    /// mrecWanted remembers a screen's wish while the MREC loads; sceneHooked is true only while
    /// the scene handler is attached.
    /// </summary>
    bool subscribed, sceneHooked, mrecWanted, noUnitsLogged;

    /// <summary>True from a show of the MREC to its hide, whether or not it has finished loading.</summary>
    public bool IsMRECShown => mrecWanted && mrecBannerView is { IsDestroyed: false };
    /// <summary>
    /// Goes up as app-open and MREC steps change what DescribeState prints. The other ad kinds do
    /// not touch it, nor does an app-open ad that merely passes its expiry time.
    /// </summary>
    int statusVersion;
    Action<Scene, Scene>? sceneChanged;
    Action<AppState>? appStateChanged;

    internal int StatusVersion => statusVersion;
    static AdNetworkSdk Sdk => AdNetworkSdk.Instance;
    static bool AdsEnabled => ARCSettings.IsAdvertisementsEnabled();
    static void Log(string line) => SharedUtils.ShowMessage_SY(prefix + line);

    public bool IsBannerAdShowing { get => isBannerAdShowing; set => isBannerAdShowing = value; }

    /// <summary>Called once by the mediation layer: ad units, test units, request settings, start, notifications.</summary>
    public void Initialize()
    {
        // Our network raises every ad event on the frame loop already; nothing to switch on for that.
        var authored = SYSettings.GetAdmobAdUnits();
        // A copy, so test units never leak into the settings.
        adUnits = authored == null ? null : new AdMobAdUnits
        {
            BannerId = authored.BannerId, InterstitialId = authored.InterstitialId, RewardedVideoId = authored.RewardedVideoId,
            AppOpenId = authored.AppOpenId, NativeId = authored.NativeId, MrecId = authored.MrecId,
        };
        // Must come after the copy, which it overwrites, and before the start, whose completion
        // requests an app-open ad with these ids.
        if (SYSettings.GetTestMode()) SetTestIds();
        // The first-open ad greets the app while its splash is up. A game started straight into a match never
        // had that opening, and an ad landing in the middle of the fight would cover a scene it was not shown for.
        if (World.Scenes.ActiveScene.Name == nameof(Scenes.GamePlay)) openAdShownAtfirstStart = true;
        // The child-directed setting is deliberately not passed to this network.
        Sdk.SetRequestSettings(new RequestSettings { ChildDirected = ChildDirectedTag.Unspecified });
        Sdk.Start(_ =>
        {
            Log("Initialization complete.");
            // Handed to the next frame, as the network's own start-up completion may arrive mid-frame.
            World.Post(() =>
            {
                // The object may have been destroyed while the network was starting; then no
                // listener is called and no ad is requested.
                if (IsDestroyed) return;
                OnInitialized?.Invoke();
                RequestAppOpenAd();
            });
        });
        // A second Initialize must not attach the handlers again, or one return to the foreground
        // would run ShowAppOpenAd twice.
        if (!subscribed)
        {
            subscribed = true;
            appStateChanged = OnAppStateChanged;
            Sdk.AppStateChanged += appStateChanged;
            sceneChanged = OnActiveSceneChanged;
            World.Scenes.ActiveSceneChanged += sceneChanged;
            sceneHooked = true;
        }
        statusVersion++;
    }

    /// <summary>
    /// Replaces only the app-open and MREC ids; the other ids stay as authored, and a platform
    /// other than these two keeps all of its own.
    /// </summary>
    public void SetTestIds()
    {
        if (adUnits == null) return;
        switch (SYSettings.GetPlatform())
        {
            case Platforms.Apple: adUnits.AppOpenId = TestAppOpen_Apple; adUnits.MrecId = TestMrec_Apple; break;
            case Platforms.Google: adUnits.AppOpenId = TestAppOpen_Google; adUnits.MrecId = TestMrec_Google; break;
        }
    }

    /// <summary>A fresh request; without consent it asks for non-personalised ads.</summary>
    public AdQuery CreateAdRequest()
        => new AdQuery().AddExtra("npa", Switchyard.Instance?.ConsentGiven == true ? "0" : "1");

    /// <summary>
    /// Only the setting 2 means bottom; any other number, 0 and negatives included, gives top.
    /// </summary>
    public SlotPosition BannerPosition() => SYSettings.GetBannerPosition() == 2 ? SlotPosition.Bottom : SlotPosition.Top;

    // A platform without ids (UDP) requests nothing; said once.
    bool HasUnits()
    {
        if (adUnits != null) return true;
        if (!noUnitsLogged) { noUnitsLogged = true; Log("No ad units for this platform; nothing is requested."); }
        return false;
    }

    /// <summary>
    /// Writes straight to the shared log rather than through Log, so callers put the prefix in the
    /// message themselves. The invariant culture keeps the number's form the same on every device.
    /// </summary>
    static void PaidLine(string message, PaidValue value)
        => SharedUtils.ShowMessage_SY(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", message, value.CurrencyCode, value.ValueMicros));

    // ---------------------------------------------------------------- app-open

    public void RequestAppOpenAd()
    {
        if (!AdsEnabled || !HasUnits()) return;
        // The old ad is released and the field cleared before asking, so nothing counts as
        // available until the new answer arrives. A failed load leaves the field null, and the
        // next ShowAppOpenAd asks again.
        appOpenAd?.Destroy();
        appOpenAd = null;
        Log("Requesting App Open ad.");
        NetworkAppOpen.Request(adUnits!.AppOpenId, CreateAdRequest(), OnAppOpenLoaded);
        statusVersion++;
    }

    void OnAppOpenLoaded(NetworkAppOpen? ad, AdError? error)
    {
        // An answer can arrive after this object is gone. Nobody would own the ad then, so it is
        // destroyed here.
        if (IsDestroyed) { ad?.Destroy(); return; }
        if (error != null) { Log("App open ad failed to load with error: " + error.Message); return; }
        if (ad == null) { Log("App open ad failed to load."); return; }
        Log("App Open ad loaded with response : " + ad.Response);
        appOpenAd = ad;
        // Has to be set before the first-open show below, because ShowAppOpenAd checks it through
        // IsAppOpenAdAvailable; with the default date a new ad would count as expired.
        appOpenExpireTime = Sdk.Clock() + APPOPEN_TIMEOUT;
        statusVersion++;
        // Only an ad that loads before the first scene change shows itself on arrival. Later ones
        // wait in appOpenAd for the next return to the foreground.
        if (!openAdShownAtfirstStart)
        {
            Log("Showing App Open ad at first open");
            ShowAppOpenAd();
            openAdShownAtfirstStart = true;
        }
        ad.Opened += () => Log("App open ad opened.");
        ad.Closed += () => { Log("App open ad closed."); RequestAppOpenAd(); };
        ad.Impression += () => Log("App open ad recorded an impression.");
        ad.Clicked += () => Log("App open ad recorded a click.");
        ad.ShowFailed += e => Log("App open ad failed to show with error: " + e.Message);
        ad.Paid += v => PaidLine(prefix + "App open ad received a paid event.", v);
    }

    /// <summary>Loaded, still showable, and younger than four hours.</summary>
    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShow() && Sdk.Clock() < appOpenExpireTime;

    /// <summary>
    /// Without a usable ad this only requests one. Once the first-start chance is over, that ad is
    /// not shown on arrival but kept for a later call.
    /// </summary>
    public void ShowAppOpenAd()
    {
        if (!AdsEnabled) return;
        if (IsAppOpenAdAvailable) { appOpenAd!.Show(); statusVersion++; }
        else RequestAppOpenAd();
    }

    void OnAppStateChanged(AppState state)
    {
        Log("App State is " + state);
        if (state == AppState.Foreground) ShowAppOpenAd();
    }

    /// <summary>The first scene change ends the app-open ad's first-start chance and loads the banners.</summary>
    void OnActiveSceneChanged(Scene current, Scene next)
    {
        // Set first, so an app-open ad still loading at this moment is stored when it arrives
        // instead of appearing over the new scene.
        openAdShownAtfirstStart = true;
        RequestMRECBanner();
        Switchyard.Instance?.RequestBanner();
        // The handler detaches itself, so the banners are requested from here once and not on
        // every scene change. Clearing sceneHooked tells OnDestroyed there is nothing left to
        // remove.
        if (sceneHooked && sceneChanged != null) World.Scenes.ActiveSceneChanged -= sceneChanged;
        sceneHooked = false;
        statusVersion++;
    }

    // ---------------------------------------------------------------- MREC

    public void RequestMRECBanner()
    {
        if (!AdsEnabled || !HasUnits()) return;
        mrecBannerView?.Destroy();
        Log("Requesting MREC Banner Ad");
        // The clamp keeps the number from the settings within 0 to 6 before the cast, which would
        // accept any integer: 9 becomes 6 and -1 becomes 0.
        var view = new BannerSlot(adUnits!.MrecId, SlotSize.MediumRectangle, (SlotPosition)Math.Clamp(SYSettings.GetMRECBannerPosition(), 0, 6));
        mrecBannerView = view;
        // A new slot starts unwanted, even if the old one was on screen; a screen that wants it
        // must call ShowMRECBanner again.
        mrecWanted = false;
        // The handlers use the local view, not the field, so a late event hides the slot it came
        // from even if mrecBannerView has since been replaced.
        view.Loaded += () =>
        {
            Log("MREC Banner ad loaded.");
            // Loaded ads stay hidden until a screen asks; a screen that asked while it loaded keeps it.
            if (!mrecWanted) view.Hide();
            statusVersion++;
            OnBannerLoadSuccessful?.Invoke();
        };
        view.LoadFailed += e => { Log("MREC Banner ad failed to load with error: " + e.Message); statusVersion++; OnBannerLoadFailed?.Invoke(); };
        view.Opened += () => Log("MREC Banner ad opening.");
        view.Closed += () => Log("MREC Banner ad closed.");
        view.Paid += v => PaidLine(prefix + "MREC Banner ad received a paid event.", v);
        // Loading starts after the handlers are attached, so no result can be missed.
        view.Load(CreateAdRequest());
        statusVersion++;
    }

    /// <summary>
    /// True means a slot exists, not that it has loaded. With no slot the call requests one, so it
    /// can return true at once while the ad is still loading; it stays false when ads are off or
    /// there are no units.
    /// </summary>
    public bool IsMRECAvailable()
    {
        if (mrecBannerView == null) RequestMRECBanner();
        return mrecBannerView != null;
    }

    public void ShowMRECBanner()
    {
        if (mrecBannerView == null) return;
        // Recorded even while the ad is loading; otherwise the Loaded handler would hide the slot
        // again.
        mrecWanted = true;
        mrecBannerView.Show();
        statusVersion++;
    }

    public void HideMRECBanner()
    {
        // Withdraws the wish too, so an ad that finishes loading after this call stays hidden.
        mrecWanted = false;
        mrecBannerView?.Hide();
        statusVersion++;
    }

    /// <summary>
    /// Replaces the slot rather than ending the MREC: a new one is requested right away, and the
    /// field stays null only if that request is turned away.
    /// </summary>
    public void DestroyMRECBanner()
    {
        if (mrecBannerView == null) return;
        mrecBannerView.Destroy();
        mrecBannerView = null;
        RequestMRECBanner();
    }

    // ---------------------------------------------------------------- standard banner

    public void RequestBanner()
    {
        if (!AdsEnabled || !HasUnits()) return;
        bannerView?.Destroy();
        Log("Requesting Banner Ad");
        var view = new BannerSlot(adUnits!.BannerId, SlotSize.AnchoredAdaptive(SlotSize.StandardBannerWidth), BannerPosition());
        bannerView = view;
        view.Loaded += () => { Log("Banner ad loaded."); OnBannerLoadSuccessful?.Invoke(); };
        view.LoadFailed += e => { Log("Banner ad failed to load with error: " + e.Message); OnBannerLoadFailed?.Invoke(); };
        view.Opened += () => Log("Banner ad opening.");
        view.Closed += () => Log("Banner ad closed.");
        view.Paid += v => PaidLine(prefix + "Banner ad received a paid event.", v);
        // True from the request on, not from the load, until HideBanner clears it.
        isBannerAdShowing = true;
        view.Load(CreateAdRequest());
    }

    /// <summary>
    /// Unlike the MREC, this banner is destroyed when hidden, so bringing it back takes a new
    /// RequestBanner and a new load.
    /// </summary>
    public void HideBanner()
    {
        if (bannerView == null) return;
        isBannerAdShowing = false;
        bannerView.Destroy();
        bannerView = null;
    }

    // ---------------------------------------------------------------- interstitial

    public void RequestInterstitial()
    {
        if (!HasUnits()) return;
        interstitialAd?.Destroy();
        interstitialAd = null;
        NetworkInterstitial.Request(adUnits!.InterstitialId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null) { Log("Interstitial ad failed to load with error: " + error.Message); return; }
            if (ad == null) { Log("Interstitial ad failed to load."); return; }
            Log("Interstitial ad loaded.");
            interstitialAd = ad;
            ad.Opened += () => Log("Interstitial ad opening.");
            // The layer hears of the close before the next request clears interstitialAd.
            ad.Closed += () => { Log("Interstitial ad closed."); Switchyard.Instance?.OnInterstitialAdClosedEvent(); RequestInterstitial(); };
            ad.Impression += () => Log("Interstitial ad recorded an impression.");
            ad.Clicked += () => Log("Interstitial ad recorded a click.");
            ad.ShowFailed += e => { Log("Interstitial ad failed to show with error: " + e.Message); RequestInterstitial(); };
            ad.Paid += v => PaidLine(prefix + "Interstitial ad received a paid event.", v);
        });
    }

    /// <summary>
    /// Asking has a side effect: when no ad can be shown, a new one is requested.
    /// </summary>
    public bool IsInterstitialAvailable()
    {
        if (interstitialAd != null && interstitialAd.CanShow()) { Log("Interstitial ad is available."); return true; }
        Log("Interstitial ad is not available.");
        RequestInterstitial();
        return false;
    }

    public void ShowInterstitial()
    {
        if (IsInterstitialAvailable()) interstitialAd!.Show();
        else { RequestInterstitial(); Log("Interstitial ad is not ready yet."); }
    }

    // ---------------------------------------------------------------- rewarded

    public void RequestRewardedVideo()
    {
        if (!HasUnits()) return;
        Log("Requesting Rewarded ad.");
        NetworkRewarded.Request(adUnits!.RewardedVideoId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null) { Log("Rewarded ad failed to load with error: " + error.Message); return; }
            if (ad == null) { Log("Rewarded ad failed to load."); return; }
            Log("Rewarded ad loaded.");
            rewardedAd = ad;
            // Raised after rewardedAd is set, so a listener that asks for availability straight
            // away finds the ad.
            Switchyard.Instance?.RewardedVideoLoadedEvent();
            ad.Opened += () => Log("Rewarded ad opening.");
            ad.Closed += () => { Log("Rewarded ad closed."); RequestRewardedVideo(); };
            ad.Impression += () => Log("Rewarded ad recorded an impression.");
            ad.Clicked += () => Log("Rewarded ad recorded a click.");
            ad.ShowFailed += e => Log("Rewarded ad failed to show with error: " + e.Message);
            ad.Paid += v => PaidLine(prefix + "Rewarded ad received a paid event.", v);
        });
    }

    public bool IsRewardedVideoAvailable()
    {
        if (rewardedAd != null) { Log("Rewarded ad is available."); return true; }
        Log("Rewarded ad is not available.");
        RequestRewardedVideo();
        return false;
    }

    public void ShowRewardedVideo()
    {
        if (IsRewardedVideoAvailable())
        {
            var ad = rewardedAd!;
            // Cleared before the show, so the same ad cannot be offered or shown a second time.
            rewardedAd = null;
            // Runs only when a reward is granted. A player who closes the ad early triggers no
            // RewardedVideoEvent, but the Closed handler still loads the next ad.
            ad.Show(reward =>
            {
                Log("Rewarded ad granted a reward: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
                RequestRewardedVideo();
                Switchyard.Instance?.RewardedVideoEvent();
            });
        }
        else { RequestRewardedVideo(); Log("Rewarded ad is not ready yet."); }
    }

    // ---------------------------------------------------------------- lifecycle and read-out

    /// <summary>At the end of the frame it was destroyed in: leaves the app-state and scene notifications.</summary>
    protected override void OnDestroyed()
    {
        // Existing can be null, in which case there is no network to leave.
        if (appStateChanged != null && AdNetworkSdk.Existing is { } sdk) sdk.AppStateChanged -= appStateChanged;
        if (sceneHooked && sceneChanged != null) World.Scenes.ActiveSceneChanged -= sceneChanged;
        sceneHooked = false;
    }

    internal void DescribeState(List<string> lines)
    {
        // The order of the tests decides the word: a usable ad is "ready", one on screen is
        // "showing", and what remains has been used or is too old, such as an idle ad loaded five
        // hours ago.
        string appOpen = appOpenAd == null ? "none" : IsAppOpenAdAvailable ? "ready" : appOpenAd.IsShowing ? "showing" : "expired or used";
        // "failed" is what is left when the slot is neither loading, visible nor loaded.
        string mrec = mrecBannerView == null ? "none" : mrecBannerView.IsLoading ? "loading" : mrecBannerView.IsVisible ? "shown" : mrecBannerView.IsLoaded ? "hidden" : "failed";
        lines.Add("MREC " + mrec + "  app-open " + appOpen + (openAdShownAtfirstStart ? "" : " (first-open chance)") +
                  "  npa " + (Switchyard.Instance?.ConsentGiven == true ? "0" : "1"));
    }
}
