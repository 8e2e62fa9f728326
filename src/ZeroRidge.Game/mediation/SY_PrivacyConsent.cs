using System.Collections;
using System.Text.Json;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads.Mediation;

namespace ZeroRidge.Game;

/// <summary>
/// Settles the player's consent to personalised ads before any ad SDK starts. On the first run it asks the
/// region service whether the player is in the EEA; there it shows the consent dialogue and holds the stack
/// until the player answers. The answer is kept under "ConsentGiven" and handed to every SDK.
/// </summary>
public sealed class SY_PrivacyConsent : Behaviour
{
    public const string ConsentKey = "ConsentGiven";
    /// <summary>Accepted in the dialogue, or never asked because the region needs no question.</summary>
    public const int ConsentAccepted = 1;
    /// <summary>Asking has begun, or the player closed the dialogue without accepting.</summary>
    public const int ConsentPending = 2;

    public const string ResourceFolder = "LumenStudio/Switchyard/Privacy/";
    public const string LandscapeDialogue = "Consent-Dialogue (Landscape)";
    public const string PortraitDialogue = "Consent-Dialogue (Portrait)";
    public const string RegionPath = "/getconfig/pubvendors";
    public const string BrandLinksPath = "/sy/fetchPrivacyURL.php";
    /// <summary>The dialogue holds the game nearly still, not fully, so its own tweens and routines still run.</summary>
    public const float HoldTimeScale = 0.001f;
    /// <summary>A region service that does not answer must not hold the ad stack for ever.</summary>
    public static readonly TimeSpan RegionTimeout = TimeSpan.FromSeconds(15);

    public enum EEARegionStatus { Unknown = 0, InEEA = 1, NotInEEA = 2 }

    public sealed class GoogleServiceResponse
    {
        public bool is_request_in_eea_or_unknown;
        public bool IsFromEEA => is_request_in_eea_or_unknown;
    }

    public sealed class brandURLs
    {
        public string? PrivacyPolicy;
        public string? TOS;
    }

    public SceneObject? ConsentDialogue;
    public ConsentDialogue? _consent;
    public EEARegionStatus Region = EEARegionStatus.Unknown;
    public string? privacyURL;
    public string? tosURL;

    /// <summary>
    /// Base address of the region service; null asks the game's backend, which answers the same question.
    /// </summary>
    public static string? RegionHost
    {
        get => World.CurrentOrNull == null ? null : regionHost.Value;
        set => regionHost.Value = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }
    static readonly WorldLocal<string?> regionHost = new();

    static readonly JsonSerializerOptions replyOptions = new() { IncludeFields = true, MaxDepth = 8 };

    int statusVersion;
    internal int StatusVersion => statusVersion;
    public bool IsDialogueShowing => ConsentDialogue != null && ConsentDialogue.ActiveSelf;

    PreferenceStore Prefs => World.Prefs;

    /// <summary>Called once by the mediation layer: builds the dialogue, then either goes straight on or asks the region first.</summary>
    public void InitializePrivacy()
    {
        StartRoutine(FetchBrandURLs());
        CreateDialogue();
        if (Prefs.HasKey(ConsentKey))
        {
            SharedUtils.ShowMessage_SY("Region detection not required.");
            Switchyard.Instance?.StartMediation();
            return;
        }
        Prefs.SetInt(ConsentKey, ConsentPending);
        SharedUtils.ShowMessage_SY("Starting region detection.");
        StartRoutine(DetectRegionViaGoogleService());
    }

    void CreateDialogue()
    {
        ConsentDialogueResources.EnsureRegistered(World.Resources);
        var name = SharedUtils.GameOrientation == Orientation.Portrait ? PortraitDialogue : LandscapeDialogue;
        var template = World.Resources.Load<Template>(ResourceFolder + name);
        if (template == null)
        {
            SharedUtils.ShowError_SY("Consent dialogue '" + name + "' is missing from the built-in resources.");
            return;
        }
        ConsentDialogue = template.Instantiate(Transform);
        ConsentDialogue.SetActive(false);
        _consent = ConsentDialogue.GetComponent<ConsentDialogue>();
        _consent?.SetConsentComponent(this);
    }

    /// <summary>Reports only; the stored decision is never written here.</summary>
    public bool IsConsentRequired() => Region == EEARegionStatus.InEEA;

    public void ShowConsent()
    {
        if (ConsentDialogue == null)
        {
            SharedUtils.ShowError_SY("Consent dialogue cannot be shown: it was not built.");
            return;
        }
        ConsentDialogue.SetActive(true);
        Time.TimeScale = HoldTimeScale;
        statusVersion++;
    }

    /// <summary>Closes the dialogue, lifts its hold and (re)starts the mediation start-up with the stored decision.</summary>
    public void HideConsent()
    {
        ConsentDialogue?.SetActive(false);
        // Only the dialogue's own hold is lifted: without a dialogue this runs when the region reply comes in,
        // which may be after the player opened a paused screen (a match's briefing), and that pause must stand.
        if (Time.TimeScale == HoldTimeScale) Time.TimeScale = 1f;
        statusVersion++;
        var layer = Switchyard.Instance;
        if (layer == null) return;
        layer.SetGDPRConsent();
        layer.StartMediation();
    }

    /// <summary>Outside the EEA, or when the region is unknown, consent is stored without asking; inside, the dialogue waits for the player.</summary>
    public void InitializeConsent()
    {
        if (Region is EEARegionStatus.Unknown or EEARegionStatus.NotInEEA) Prefs.SetInt(ConsentKey, ConsentAccepted);
        if (Prefs.GetInt(ConsentKey) == ConsentPending && ConsentDialogue != null) ShowConsent();
        else
        {
            if (ConsentDialogue == null && Prefs.GetInt(ConsentKey) == ConsentPending)
                SharedUtils.ShowError_SY("Consent dialogue is missing; the ad stack starts without consent.");
            HideConsent();
        }
    }

    /// <summary>Stores the player's answer; a "no" after an earlier "yes" withdraws consent from then on.</summary>
    internal void StoreDecision(bool accepted)
    {
        Prefs.SetInt(ConsentKey, accepted ? ConsentAccepted : ConsentPending);
        statusVersion++;
    }

    // ---------------------------------------------------------------- region

    public IEnumerator DetectRegionViaGoogleService()
    {
        var baseUrl = RegionHost ?? BackendRequests.BaseURL;
        var url = baseUrl == BackendRequests.OfflineBaseURL ? BackendRequests.UrlFor(RegionPath) : baseUrl.TrimEnd('/') + RegionPath;
        using var request = WebRequest.Get(url);
        request.MaxResponseBytes = 64 * 1024;
        request.Timeout = RegionTimeout;
        request.Send(World);
        yield return request;
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowMessage_SY("Region Status : Validate EEA region status via Google service error: " + (request.Error ?? request.Result.ToString()));
            Region = EEARegionStatus.Unknown;
        }
        else
        {
            Region = ReadRegion(request.Text, out var error);
            if (error != null) SharedUtils.ShowMessage_SY("Region Status : Validate EEA region status via Google service error: " + error);
        }
        SharedUtils.ShowMessage_SY("Region Status : " + Region);
        statusVersion++;
        InitializeConsent();
    }

    /// <summary>The region service's reply; anything unreadable is Unknown with a short reason.</summary>
    public static EEARegionStatus ReadRegion(string? reply, out string? error)
    {
        error = null;
        try
        {
            var response = JsonSerializer.Deserialize<GoogleServiceResponse>(reply ?? "", replyOptions);
            if (response == null) return EEARegionStatus.Unknown;
            return response.IsFromEEA ? EEARegionStatus.InEEA : EEARegionStatus.NotInEEA;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = "the reply is not a region answer (" + FirstLine(e.Message) + ")";
            return EEARegionStatus.Unknown;
        }
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(new[] { '\r', '\n' });
        var line = nl < 0 ? s : s[..nl];
        return line.Length > 160 ? line[..160] : line;
    }

    // ---------------------------------------------------------------- brand links

    public IEnumerator FetchBrandURLs()
    {
        SharedUtils.ShowMessage_SY("Fetching brand urls for privacy and terms of service.");
        var form = new WebForm()
            .AddField("Signature", SharedUtils.Signature)
            .AddField("Brand", SharedUtils.Brand);
        using var request = BackendRequests.Post(BrandLinksPath, form);
        yield return request;
        if (BackendRequests.Failed(request, SharedUtils.ShowError_SY)) yield break;
        var reply = request.Text;
        if (SharedUtils.HasError_SY(reply))
        {
            // Said, not swallowed: without it a refused fetch looks like links that never came.
            SharedUtils.ShowError_SY("Brand urls were refused by the server: " + FirstLine(reply));
            yield break;
        }
        if (!TryReadBrandLinks(reply, out var links, out var why)) { SharedUtils.ShowError_SY(why); yield break; }
        privacyURL = links.PrivacyPolicy;
        tosURL = links.TOS;
        statusVersion++;
    }

    /// <summary>The brand-links reply, or false with the line to log; nothing is taken from a reply that cannot be read.</summary>
    public static bool TryReadBrandLinks(string? reply, out brandURLs links, out string why)
    {
        links = new brandURLs();
        try
        {
            if (JsonSerializer.Deserialize<brandURLs>(reply ?? "", replyOptions) is not { } read) { why = "Brand urls reply is empty."; return false; }
            links = read;
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            why = "Brand urls reply cannot be read (" + FirstLine(e.Message) + ").";
            return false;
        }
    }

    // ---------------------------------------------------------------- flags for the mediation SDK

    /// <summary>The stored decision and the child-directed flags, as the mediation SDK and its networks read them.</summary>
    public void ApplyToMediation(MediationSdk sdk, bool consentGiven)
    {
        sdk.SetConsent(consentGiven);
        sdk.SetMetaData("do_not_sell", consentGiven ? "false" : "true");
        bool child = SYSettings.IsChildDirected();
        var v = child ? "true" : "false";
        sdk.SetMetaData("is_deviceid_optout", v);
        sdk.SetMetaData("is_child_directed", v);
        sdk.SetMetaData("Google_Family_Self_Certified_SDKS", v);
        sdk.SetMetaData("AdColony_COPPA", v);
        sdk.SetMetaData("AdColony_APP_Child_Directed", v);
        sdk.SetMetaData("AppLovin_AgeRestrictedUser", v);
        sdk.SetMetaData("AdMob_TFCD", v);
        sdk.SetMetaData("AdMob_TFUA", v);
        sdk.SetMetaData("AdMob_MaxContentRating", child ? "MAX_AD_CONTENT_RATING_G" : "MAX_AD_CONTENT_RATING_T");
        sdk.SetMetaData("Meta_Mixed_Audience", v);
        sdk.SetMetaData("Vungle_coppa", v);
        sdk.SetMetaData("Mintegral_COPPA", v);
        sdk.SetMetaData("Pangle_COPPA", child ? "1" : "0");
        // The engine's own ad network.
        sdk.SetMetaData(EngineNetworkCoppaKey, v);
        sdk.SetMetaData("Facebook_IS_CacheFlag", "ALL");
    }

    public const string EngineNetworkCoppaKey = "ZeroRidgeEngineAds_coppa";
}
