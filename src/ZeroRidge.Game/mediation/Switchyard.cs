using System.Collections;
using System.Globalization;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads;
using ZeroRidge.Platform.Ads.Mediation;
using ZeroRidge.Platform.DebugOverlay;

namespace ZeroRidge.Game;

public delegate void OnMediationInitialize();
public delegate void OnBannerAdLoad();
public delegate void OnInterstitialAdReady();
public delegate void OnInterstitialAdOpen();
public delegate void OnInterstitialAdClose();
public delegate void OnRewardedVideoLoad();
public delegate void OnRewardedVideoOpen();
public delegate void OnRewardedVideoComplete();

/// <summary>
/// The mediation layer: one per run, on a persistent object of its own. It settles consent, fetches the ids,
/// starts the mediation SDK and then its adapters on the same object; afterwards it drives the network banner,
/// interstitial and rewarded video, holds the one ad timer that network and house interstitials both obey,
/// relays house-ad and in-world requests, and fans scene and level events out to analytics.
/// </summary>
public sealed partial class Switchyard : Behaviour, ISdkStatus
{
    public bool ConsentGiven;
    public int ImpressionCount;
    public string MED_KEY = "";
    public bool isBannerLoaded;
    public bool isInterstitialLoaded;
    public bool isRewardedVideoAvailable;
    public float adTimer;
    public bool canShowAd;
    public bool isInitialized;
    public bool isStarted;
    public bool isCrosspromoInitialized;
    public SY_PrivacyConsent? _Privacy;
    public ICrossPromoAds? _LumenAds;
    public SY_GameAnalytics? _GameAnalytics;
    public SY_AdMob? _AdMob;
    public SY_Gadsme? _Gadsme;

    static readonly WorldLocal<Switchyard?> instance = new();

    /// <summary>The run's mediation layer, or none before one was created.</summary>
    public static Switchyard? Instance => World.CurrentOrNull == null ? null : instance.Value;

    /// <summary>
    /// How a house-ad system other than the build's own (a test's recorder) is put on the mediation object; when
    /// none is set the layer adds its own <see cref="LumenAds"/>. A factory that gives none leaves house-ad
    /// requests answered "not shown", logged once.
    /// </summary>
    public static Func<SceneObject, ICrossPromoAds?>? CrossPromoFactory
    {
        get => World.CurrentOrNull == null ? null : crossPromoFactory.Value;
        set => crossPromoFactory.Value = value;
    }
    static readonly WorldLocal<Func<SceneObject, ICrossPromoAds?>?> crossPromoFactory = new();

    bool initHandlersSubscribed, adHandlersSubscribed, houseAdsMissingLogged;
    double timerEndsAt;
    int statusVersion;
    readonly SdkEventLog events = new(24);
    Action<float>? setAdTimer;
    Action? initializeMediation;

    static bool AdsEnabled => ARCSettings.IsAdvertisementsEnabled();
    static MediationSdk Sdk => MediationSdk.Instance;

    void Log(string line) => SharedUtils.ShowMessage_SY(line);
    void LogError(string line) => SharedUtils.ShowError_SY(line);

    void Note(string evt)
    {
        statusVersion++;
        events.Add(World.Time.RealtimeSinceStartup, evt);
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Once, when its object first runs: claims the singleton (a second copy removes itself) and starts the first ad-timer wait.</summary>
    protected override void OnCreated()
    {
        if (instance.Value is { } existing && existing != this && !existing.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance.Value = this;
        adTimer = SYSettings.GetAdTimer();
        if (SYSettings.IsAdTimerEnabled())
        {
            canShowAd = false;
            StartRoutine(AdTimerRoutine());
        }
        else canShowAd = true;
        World.DontDestroyOnLoad(SceneObject);
        SdkStatusRegistry.Register(this);
        Note("created");
    }

    /// <summary>Called by the boot sequence after every project-data attempt and by the facade's readiness guard; only the first call starts the stack.</summary>
    public void Initialize()
    {
        Log("Starting SY initialization !");
        isStarted = true;
        if (SceneObject.GetComponent<SY_PrivacyConsent>() != null) return;
        _Privacy = SceneObject.AddComponent<SY_PrivacyConsent>();
        Note("consent started");
        _Privacy.InitializePrivacy();
    }

    /// <summary>Consent is settled: fetch the ids, which then start the SDK. Runs again whenever the dialogue is closed again.</summary>
    public void StartMediation()
    {
        Log("Initializing Mediation!");
        Note("fetching ids");
        setAdTimer ??= t => { adTimer = t; statusVersion++; };
        initializeMediation ??= InitializeMediation;
        StartRoutine(SYSettings.FetchServerAdIds(setAdTimer, initializeMediation));
    }

    /// <summary>The ids are in: start the adapters, the mediation SDK, analytics and house ads, in that order.</summary>
    public void InitializeMediation()
    {
        // Only the consent dialogue's hold is lifted here. The ids may come in late, when the player has paused a
        // match meanwhile (the pause's own ad request starts the stack), and that pause must stand.
        if (Time.TimeScale == SY_PrivacyConsent.HoldTimeScale) Time.TimeScale = 1f;
        MED_KEY = SYSettings.GetPlatform() == Platforms.Apple ? SYSettings.GetMediationKey_Apple() : SYSettings.GetMediationKey_Google();
        // The decision is read before any SDK starts, so the in-world SDK hears the stored answer on a run
        // that skipped the dialogue instead of "no consent".
        SetGDPRConsent();

        Log("Initializing Additional Networks !");
        if (SceneObject.GetComponent<SY_AdMob>() == null)
        {
            _AdMob = SceneObject.AddComponent<SY_AdMob>();
            _AdMob.Initialize();
        }
        if (SceneObject.GetComponent<SY_Gadsme>() is { } gadsme) gadsme.ApplyPrivacy();
        else
        {
            _Gadsme = SceneObject.AddComponent<SY_Gadsme>();
            _Gadsme.Initialize(SYSettings.GetGadsmeAPIKey(), null);
        }

        if (string.IsNullOrEmpty(MED_KEY))
        {
            isInitialized = false;
            LogError("Mediation key is empty. Aborting initialization to fetch ids first !");
            Note("no mediation key");
        }
        else
        {
            Log("Initialization delegates subscribed.");
            var sdk = Sdk;
            if (!initHandlersSubscribed)
            {
                initHandlersSubscribed = true;
                sdk.InitializationCompleted += SdkInitializationCompletedEvent;
                sdk.InitializationFailed += SdkInitializationFailedEvent;
                sdk.ImpressionDataReceived += ImpressionDataReadyEvent;
            }
            _Privacy?.ApplyToMediation(sdk, ConsentGiven);
            if (SYSettings.GetValidation()) sdk.ValidateIntegration();
            sdk.Initialize(MED_KEY);
            SubscribeAdHandlers(sdk);
            Note("SDK starting");
        }

        Log("Initializing Analytics !");
        if (SceneObject.GetComponent<SY_GameAnalytics>() == null)
        {
            _GameAnalytics = SceneObject.AddComponent<SY_GameAnalytics>();
            _GameAnalytics.InitializeAnalytics();
        }

        InitializeCrossPromo();
        statusVersion++;
    }

    void InitializeCrossPromo()
    {
        if (_LumenAds != null) return;
        // The build's own house-ad system unless a test put another in its place.
        var factory = CrossPromoFactory ?? (o => o.GetComponent<LumenAds>() ?? o.AddComponent<LumenAds>());
        Log("Initializing Crosspromo!");
        _LumenAds = factory(SceneObject);
        if (_LumenAds == null) { LogHouseAdsMissing(); return; }
        _LumenAds.OnAdsInitialized += OnCrosspromoInitialized;
        _LumenAds.Initialize();
    }

    void LogHouseAdsMissing()
    {
        if (houseAdsMissingLogged) return;
        houseAdsMissingLogged = true;
        Log("House ads are not part of this build; house-ad requests show nothing.");
    }

    void OnCrosspromoInitialized()
    {
        if (_LumenAds != null) _LumenAds.OnAdsInitialized -= OnCrosspromoInitialized;
        isCrosspromoInitialized = true;
        Note("house ads ready");
    }

    public bool IsInitialized() => isStarted && isInitialized;

    public bool IsConsentRequired() => _Privacy != null && _Privacy.IsConsentRequired();

    public void ShowConsentDialogue() => _Privacy?.ShowConsent();
    public void HideConsentDialogue() => _Privacy?.HideConsent();

    /// <summary>Reads the stored decision: consent only when "ConsentGiven" is 1.</summary>
    public void SetGDPRConsent()
    {
        ConsentGiven = World.Prefs.GetInt(SY_PrivacyConsent.ConsentKey, 0) == SY_PrivacyConsent.ConsentAccepted;
        statusVersion++;
    }

    /// <summary>When the application pauses or resumes: the SDK holds its ads while in the background.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (isInitialized) Sdk.OnApplicationPause(paused);
    }

    /// <summary>At the end of the frame it was destroyed in: leaves the SDK's notifications and the overlay.</summary>
    protected override void OnDestroyed()
    {
        if (instance.Value == this) instance.Value = null;
        SdkStatusRegistry.Unregister(this);
        if (MediationSdk.Existing is { } sdk)
        {
            sdk.InitializationCompleted -= SdkInitializationCompletedEvent;
            sdk.InitializationFailed -= SdkInitializationFailedEvent;
            sdk.ImpressionDataReceived -= ImpressionDataReadyEvent;
            UnsubscribeAdHandlers(sdk);
        }
        if (_LumenAds != null)
        {
            _LumenAds.OnVideoAdReady -= _LumenAds.ShowVideoAd;
            _LumenAds.OnAdsInitialized -= OnCrosspromoInitialized;
        }
    }

    // ---------------------------------------------------------------- network banner

    public void RequestBanner()
    {
        if (!AdsEnabled) return;
        isBannerLoaded = false;
        Log("Requesting Banner.");
        var position = SYSettings.GetBannerPosition() == 1 ? BannerPosition.Top : BannerPosition.Bottom;
        Sdk.LoadBanner(SYSettings.GetBannerSize(), position);
        Note("banner requested");
    }

    public void ShowBanner()
    {
        if (!AdsEnabled || !isBannerLoaded) { RequestBanner(); return; }
        // Two ads never overlap: while an MREC stands on the banner's edge, the banner waits for it to go.
        if (MrecOnBannerEdge()) { bannerAwaitsMrec = true; Log("Banner waits for the MREC on its edge."); return; }
        Log("Showing Banner.");
        Sdk.DisplayBanner();
        Note("banner shown");
    }

    /// <summary>The flag is kept for callers; the banner is hidden either way.</summary>
    public void HideBanner(bool hideAll)
    {
        bannerAwaitsMrec = false;
        Log("Destroying Banner.");
        Sdk.HideBanner();
        Note("banner hidden");
    }

    public bool IsBannerAvailable() => isBannerLoaded;

    // ---------------------------------------------------------------- MREC banner, through the AdMob adapter

    public void ShowMRECBanner()
    {
        if (_AdMob != null && _AdMob.mrecBannerView != null)
        {
            Log("Showing MREC Banner.");
            _AdMob.ShowMRECBanner();
            // A banner along the same edge steps aside for it and comes back when it is hidden.
            if (MrecOnBannerEdge() && Sdk.IsBannerVisible)
            {
                Sdk.HideBanner();
                bannerAwaitsMrec = true;
                Note("banner made way for the MREC");
            }
        }
        else
        {
            _AdMob?.RequestMRECBanner();
            Log("MREC Banner not yet available.");
        }
        statusVersion++;
    }

    public void HideMRECBanner()
    {
        Log("Hiding MREC Banner.");
        _AdMob?.HideMRECBanner();
        if (bannerAwaitsMrec)
        {
            bannerAwaitsMrec = false;
            if (isBannerLoaded) Sdk.DisplayBanner();
            Note("banner back after the MREC");
        }
        statusVersion++;
    }

    bool bannerAwaitsMrec;

    /// <summary>True while a showing MREC stands on the edge (top or bottom) the network banner uses.</summary>
    bool MrecOnBannerEdge()
    {
        if (_AdMob is not { IsMRECShown: true }) return false;
        bool bannerAtTop = SYSettings.GetBannerPosition() == 1;
        return SYSettings.GetMRECBannerPosition() switch
        {
            0 or 2 or 3 => bannerAtTop,
            1 or 4 or 5 => !bannerAtTop,
            _ => false,
        };
    }

    // ---------------------------------------------------------------- interstitial and the ad timer

    public void RequestInterstitial()
    {
        if (!AdsEnabled) return;
        Log("Requesting Interstitial.");
        Sdk.LoadInterstitial();
    }

    public bool IsInterstitialAvailable()
    {
        if (!isInterstitialLoaded) RequestInterstitial();
        return isInterstitialLoaded;
    }

    /// <summary>
    /// Shows a network interstitial after the configured delay. Unforced requests obey the ad timer; a request
    /// without a loaded ad asks for one and returns false.
    /// </summary>
    public bool ShowInterstitial(bool forced)
    {
        if (forced)
        {
            if (!AdsEnabled) { Log("Interstitial ad not available at this time."); return false; }
            if (!isInterstitialLoaded)
            {
                RequestInterstitial();
                Log("Interstitial ad not available at this time.");
                return false;
            }
        }
        else
        {
            if (!canShowAd)
            {
                Log("Cannot show interstitial before " + adTimer.ToString(CultureInfo.InvariantCulture) + " seconds !");
                return false;
            }
            if (!AdsEnabled) return false;
            if (!isInterstitialLoaded) { RequestInterstitial(); return false; }
        }
        Log("Showing Interstitial.");
        StartRoutine(DelayedInterstitial());
        Note("interstitial accepted");
        return true;
    }

    IEnumerator DelayedInterstitial()
    {
        yield return Wait.RealSeconds(SYSettings.GetAdDelay());
        Sdk.ShowInterstitial();
    }

    /// <summary>The house-ad system asks this before it shows a house interstitial.</summary>
    public static bool CanShowAd() => Instance?.canShowAd ?? false;

    /// <summary>
    /// Withholds interstitials for another timer length. A wait already running is not stopped, so after two
    /// resets the permission comes back when the earlier wait ends.
    /// </summary>
    public void ResetAdTimer()
    {
        if (!SYSettings.IsAdTimerEnabled()) return;
        canShowAd = false;
        StartRoutine(AdTimerRoutine());
    }

    IEnumerator AdTimerRoutine()
    {
        float length = adTimer;
        timerEndsAt = World.Time.RealtimeSinceStartup + length;
        statusVersion++;
        yield return Wait.RealSeconds(length);
        canShowAd = true;
        Note("ad timer ended");
    }

    // ---------------------------------------------------------------- rewarded video

    public bool IsRewardedVideoAvailable() => isInitialized && Sdk.IsRewardedVideoAvailable();

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable()) return;
        Log("Showing Rewarded Video.");
        Sdk.ShowRewardedVideo();
    }

    // ---------------------------------------------------------------- entry points for the AdMob adapter

    public void OnInterstitialAdClosedEvent() => Raise(EventSlot.InterstitialClose);
    public void RewardedVideoLoadedEvent() => Raise(EventSlot.RewardedLoad);
    public void RewardedVideoEvent() => Raise(EventSlot.RewardedComplete);

    // ---------------------------------------------------------------- mediation SDK handlers

    void SubscribeAdHandlers(MediationSdk sdk)
    {
        if (adHandlersSubscribed) return;
        adHandlersSubscribed = true;
        sdk.BannerLoaded += BannerAdLoadedEvent;
        sdk.BannerPresented += BannerAdScreenPresentedEvent;
        sdk.BannerLoadFailed += BannerAdLoadFailedEvent;
        sdk.InterstitialReady += InterstitialAdReadyEvent;
        sdk.InterstitialOpened += InterstitialAdOpenedEvent;
        sdk.InterstitialClosed += InterstitialAdClosedEvent;
        sdk.RewardedAvailable += RewardedVideoAvailableEvent;
        sdk.RewardedOpened += RewardedVideoAdOpenedEvent;
        sdk.RewardedUnavailable += RewardedVideoUnavailableEvent;
        sdk.RewardedGranted += RewardedVideoAdRewardedEvent;
    }

    void UnsubscribeAdHandlers(MediationSdk sdk)
    {
        adHandlersSubscribed = false;
        sdk.BannerLoaded -= BannerAdLoadedEvent;
        sdk.BannerPresented -= BannerAdScreenPresentedEvent;
        sdk.BannerLoadFailed -= BannerAdLoadFailedEvent;
        sdk.InterstitialReady -= InterstitialAdReadyEvent;
        sdk.InterstitialOpened -= InterstitialAdOpenedEvent;
        sdk.InterstitialClosed -= InterstitialAdClosedEvent;
        sdk.RewardedAvailable -= RewardedVideoAvailableEvent;
        sdk.RewardedOpened -= RewardedVideoAdOpenedEvent;
        sdk.RewardedUnavailable -= RewardedVideoUnavailableEvent;
        sdk.RewardedGranted -= RewardedVideoAdRewardedEvent;
    }

    static string AdInfo(string leading, MediationAdInfo info)
        => leading + info.NetworkName + ")' eCPM '(" + info.EncryptedCpm + ")' Country '(" + info.Country + ")'";

    void SdkInitializationCompletedEvent()
    {
        Log("SDK initialization successful !");
        Sdk.InitializationCompleted -= SdkInitializationCompletedEvent;
        initHandlersSubscribed = false;
        isInitialized = true;
        Note("initialised");
        RequestInterstitial();
        Raise(EventSlot.MediationInitialized);
    }

    // The SDK refused to start (a malformed key): the layer stays uninitialised and the facade keeps refusing.
    void SdkInitializationFailedEvent(AdError error)
    {
        LogError("SDK initialization failed: " + error.Message);
        Note("SDK start failed");
    }

    void ImpressionDataReadyEvent(ImpressionData data) { }

    void BannerAdLoadedEvent(MediationAdInfo info)
    {
        Log(AdInfo("Banner Ad Loaded: Network '(", info));
        isBannerLoaded = true;
        Note("banner loaded");
        Raise(EventSlot.BannerLoad);
    }

    void BannerAdScreenPresentedEvent(MediationAdInfo info) => Log(AdInfo("Banner Ad Presented: Network '(", info));

    void BannerAdLoadFailedEvent(AdError error)
    {
        Log("Banner Failed to load: " + error.Message);
        isBannerLoaded = false;
        Note("banner load failed");
    }

    void InterstitialAdReadyEvent(MediationAdInfo info)
    {
        Log(AdInfo("Interstitial Ad Ready: Network '(", info));
        isInterstitialLoaded = true;
        Note("interstitial ready");
        Raise(EventSlot.InterstitialReady);
    }

    void InterstitialAdOpenedEvent(MediationAdInfo info)
    {
        Log(AdInfo("Interstitial Ad Opened: Network '(", info));
        isInterstitialLoaded = false;
        ImpressionCount++;
        ResetAdTimer();
        RequestInterstitial();
        Note("interstitial opened");
        Raise(EventSlot.InterstitialOpen);
    }

    void InterstitialAdClosedEvent(MediationAdInfo info)
    {
        Log(AdInfo("Interstitial Ad Closed: Network '(", info));
        Raise(EventSlot.InterstitialClose);
    }

    void RewardedVideoAvailableEvent(MediationAdInfo info)
    {
        Log(AdInfo("Rewarded Ad Ready: Network '(", info));
        isRewardedVideoAvailable = true;
        Note("rewarded ready");
        Raise(EventSlot.RewardedLoad);
    }

    void RewardedVideoAdOpenedEvent(MediationAdInfo info)
    {
        Log(AdInfo("Rewarded Ad Opened: Network '(", info));
        isRewardedVideoAvailable = false;
        Raise(EventSlot.RewardedOpen);
    }

    void RewardedVideoUnavailableEvent()
    {
        Log("Rewarded Ad is not available at the moment.");
        isRewardedVideoAvailable = false;
        statusVersion++;
    }

    void RewardedVideoAdRewardedEvent(MediationReward reward, MediationAdInfo info)
    {
        Log(AdInfo("Rewarded Ad Completed: Network '(", info));
        Note("rewarded completed");
        Raise(EventSlot.RewardedComplete);
    }
}
