using System.Collections;
using System.Text.Json;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Analytics;
using SdkBannerSize = ZeroRidge.Platform.Ads.Mediation.BannerSize;

namespace ZeroRidge.Game;

/// <summary>
/// The mediation layer's configuration asset: per platform the mediation SDK's app key, the AdMob ids, the
/// analytics keys and the banner settings, with the ad timer, the house-ad format switches and the privacy and
/// test switches. The backend's ids overwrite them in memory at every start of the mediation layer.
/// </summary>
public sealed class SYSettings
{
    public const string ResourcePath = "LumenStudio/Switchyard/SYSettings";
    /// <summary>Where the authoring tools keep the asset.</summary>
    public const string AssetFolder = "Resources/LumenStudio/Switchyard";
    public const string AssetFileName = "SYSettings" + ".asset";
    public const string WrongBrandMessage = "Please choose correct Brand for this project !";
    public const string NoDataMessage = "Mediation data is not available on the server for this project!";
    public const string FetchingMessage = "Fetching mediation data from server !";
    public const string FetchedMessage = "Mediation data fetched from server !";
    public const string IdsPath = "/sy/fetchServerAdIds.php";

    /// <summary>The AdMob app id and ad units of one platform.</summary>
    public sealed class AdMobIDs
    {
        public string AppID = "";
        public AdMobAdUnits AdUnits = new();

        public AdMobIDs() { }
        public AdMobIDs(string appId) { AppID = appId; }
    }

    /// <summary>The analytics game key and secret key of one platform.</summary>
    public sealed class GameAnalyticsIDs
    {
        public string GameKey = "";
        public string SecretKey = "";

        public GameAnalyticsIDs() { }
        public GameAnalyticsIDs(string gameKey, string secretKey) { GameKey = gameKey; SecretKey = secretKey; }
    }

    // ---------------------------------------------------------------- fields, in the asset's order

    public bool EnablePlugin;
    /// <summary>The backend signature: a credential, sent with the id request and never shown or logged.</summary>
    public string? UserSignature;
    public string? BundleIdentifier;
    public Brands Brand = Brands.Amberline;
    /// <summary>Set at boot from the kit settings; unlike the shared statics, UDP stays UDP here.</summary>
    public Platforms Platform = Platforms.Google;
    public float AdDelay = 1.0f;
    public bool EnableTimer = true;
    public float TimerValue = 20.0f;
    public string? MEDKEY_Google;
    public string? MEDKEY_Amazon;
    public string? MEDKEY_Apple;
    public AdMobIDs? AdmobIDs_Google;
    public AdMobIDs? AdmobIDs_Amazon;
    public AdMobIDs? AdmobIDs_Apple;
    public GameAnalyticsIDs? GameAnalyticsIDs_Google;
    public GameAnalyticsIDs? GameAnalyticsIDs_Amazon;
    public GameAnalyticsIDs? GameAnalyticsIDs_Apple;
    public string? GadsmeAPIKey;
    public AdIds? Google_IDs;
    public AdIds? Amazon_IDs;
    public AdIds? Apple_IDs;
    public BannerData banner_Google = new();
    public BannerData banner_Apple = new();
    public BannerData banner_Amazon = new();
    /// <summary>Message of the last failed authoring check.</summary>
    public string? error;
    public List<string> SKAdNetworkIDs = new();
    /// <summary>A <see cref="BannerSizes"/> number.</summary>
    public int BannerSize = (int)BannerSizes.SMART;
    /// <summary>In the mediation SDK's terms: 1 top, 2 bottom.</summary>
    public int BannerPosition = 2;
    /// <summary>In AdMob's terms: 0 top, 1 bottom, 2 top left, 3 top right, 4 bottom left, 5 bottom right, 6 centre.</summary>
    public int MRECPosition = 4;
    public bool enableIconAd;
    public bool enableBannerAd;
    public bool enableInterstitialAd;
    public bool enableIntersitialVideoAd;
    public bool enableVideoAd = true;
    public bool enableNativeAd;
    public bool enableNativeVideoAd = true;
    public bool ChildDirected;
    public bool Logs;
    public bool Validation;
    public bool TestMode;

    // ---------------------------------------------------------------- the instance

    static readonly WorldLocal<SYSettings?> instance = new();

    /// <summary>The asset, loaded from "LumenStudio/Switchyard/SYSettings" on first use; defaults when it is missing or unreadable.</summary>
    public static SYSettings Instance
    {
        get
        {
            var s = instance.Value;
            if (s != null) return s;
            s = SettingsAsset.Load<SYSettings>(ResourcePath);
            s.banner_Google ??= new();
            s.banner_Apple ??= new();
            s.banner_Amazon ??= new();
            s.SKAdNetworkIDs ??= new();
            instance.Value = s;
            return s;
        }
    }

    /// <summary>The signature of the asset when it is loaded already; never loads it.</summary>
    internal static string? LoadedSignature => instance.HasValue ? instance.Value?.UserSignature : null;

    // ---------------------------------------------------------------- plain reads

    /// <summary>The backend signature, for building requests only.</summary>
    public static string GetSignature() => Instance.UserSignature ?? "";
    public static Platforms GetPlatform() => Instance.Platform;
    public static Brands GetBrand() => Instance.Brand;
    public static bool GetLogs() => Instance.Logs;
    public static float GetAdTimer() => Instance.TimerValue;
    public static bool IsAdTimerEnabled() => Instance.EnableTimer;
    public static float GetAdDelay() => Instance.AdDelay;
    public static bool IsChildDirected() => Instance.ChildDirected;
    public static bool GetValidation() => Instance.Validation;
    public static bool GetTestMode() => Instance.TestMode;
    public static string GetMediationKey_Google() => Instance.MEDKEY_Google ?? "";
    public static string GetMediationKey_Apple() => Instance.MEDKEY_Apple ?? "";
    public static string GetGadsmeAPIKey() => Instance.GadsmeAPIKey ?? "";
    public static int GetBannerPosition() => Instance.BannerPosition;
    public static int GetMRECBannerPosition() => Instance.MRECPosition;
    public static bool EnableIconAd() => Instance.enableIconAd;
    public static bool EnableBannerAd() => Instance.enableBannerAd;
    public static bool EnableInterstitialAd() => Instance.enableInterstitialAd;
    public static bool EnableIntersitialVideoAd() => Instance.enableIntersitialVideoAd;
    public static bool EnableVideoAd() => Instance.enableVideoAd;
    public static bool EnableNativeAd() => Instance.enableNativeAd;
    public static bool EnableNativeVideoAd() => Instance.enableNativeVideoAd;

    /// <summary>The kit's master switch for network ads.</summary>
    public static bool IsAdvertisementsEnabled() => ARCSettings.IsAdvertisementsEnabled();

    // ---------------------------------------------------------------- platform-selected reads

    /// <summary>Google's key also serves Amazon and UDP builds; Amazon's own key is kept but starts nothing.</summary>
    public static string GetMediationKey()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Google or Platforms.Amazon or Platforms.UDP => s.MEDKEY_Google ?? "",
            Platforms.Apple => s.MEDKEY_Apple ?? "",
            _ => "",
        };
    }

    public static string GetAdmobAppID()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Google or Platforms.Amazon => s.AdmobIDs_Google?.AppID ?? "",
            Platforms.Apple => s.AdmobIDs_Apple?.AppID ?? "",
            _ => "",
        };
    }

    public static AdMobAdUnits? GetAdmobAdUnits()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Google or Platforms.Amazon => s.AdmobIDs_Google?.AdUnits,
            Platforms.Apple => s.AdmobIDs_Apple?.AdUnits,
            _ => null,
        };
    }

    /// <summary>
    /// The mediation SDK's banner size for <see cref="BannerSize"/>: its smart size for SMART and for any number
    /// outside the sizes. The smart size is made adaptive on every call, before the choice.
    /// </summary>
    public static SdkBannerSize GetBannerSize()
    {
        var smart = SdkBannerSize.Smart;
        smart.Adaptive = true;
        return Instance.BannerSize switch
        {
            (int)BannerSizes.LARGE => SdkBannerSize.Large,
            (int)BannerSizes.RECTANGLE => SdkBannerSize.Rectangle,
            (int)BannerSizes.BANNER => SdkBannerSize.Standard,
            _ => smart,
        };
    }

    // ---------------------------------------------------------------- writes

    public static void SetBrand(Brands brand) => Instance.Brand = brand;
    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;
    public static void SetLogs(bool logs) => Instance.Logs = logs;
    public static void SetTestMode(bool testMode) => Instance.TestMode = testMode;

    /// <summary>Switches the ad timer on; its length changes only for the build's own platform.</summary>
    public static void SetAdTimer(float timer, Platforms platform)
    {
        var s = Instance;
        s.EnableTimer = true;
        if (platform == s.Platform) s.TimerValue = timer;
    }

    /// <summary>
    /// The mediation layer's id fetch, run as a routine of its start: asks the backend for this project's ids,
    /// applies them, hands the layer its ad timer, syncs test mode and logs, then starts the layer. A transport
    /// failure or a reply that is an error or cannot be read is logged and ends the fetch with nothing applied;
    /// there is no retry. The request is released however the routine ends.
    /// </summary>
    public static IEnumerator FetchServerAdIds(Action<float> setAdTimer, Action initializeMediation)
    {
        SharedUtils.ShowMessage_SY(FetchingMessage);
        var form = new WebForm()
            .AddField("Signature", GetSignature())
            .AddField("ProjectId", SharedUtils.ProjectID)
            .AddField("Platform", Instance.Platform);
        using var request = BackendRequests.Post(IdsPath, form);
        yield return request;
        if (BackendRequests.Failed(request, SharedUtils.ShowError_SY)) yield break;
        if (!SetMediationDataFromServer(request.Text)) yield break;
        setAdTimer(Instance.TimerValue);
        SharedUtils.ShowMessage_SY(FetchedMessage);
        SetTestMode(SharedUtils.TestAds);
        SetLogs(SharedUtils.EnableLogs);
        initializeMediation();
    }

    /// <summary>
    /// Reads the id request's reply and applies it. An error reply, "No Data", or a reply that cannot be read is
    /// logged and changes nothing. Line 1 is the banner rows, line 2 the id rows, each in the "Data" wrapper.
    /// </summary>
    public static bool SetMediationDataFromServer(string? reply)
    {
        if (string.IsNullOrEmpty(reply))
        {
            SharedUtils.ShowError_SY("Mediation data from the server is empty.");
            return false;
        }
        if (reply.Contains("Failed", StringComparison.Ordinal) || reply.Contains("Invalid", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_SY(Clip(reply));
            return false;
        }
        if (reply.Contains("No Data", StringComparison.Ordinal))
        {
            SharedUtils.ShowError_SY(NoDataMessage);
            return false;
        }
        if (!TwoLines(reply, out var bannerLine, out var idLine))
        {
            SharedUtils.ShowError_SY("Mediation data from the server cannot be read: it has fewer than two lines.");
            return false;
        }
        // Rows of the wrong kind (the two lines swapped, keys missing) would read as empty records and wipe the
        // timer and every key; such a reply is not applied at all.
        if (!JsonHelper.TryFromJson<BannerData>(bannerLine, out var banners, out var why) || !HasShape(bannerLine, BannerShape, out why))
        {
            SharedUtils.ShowError_SY("Mediation data from the server cannot be read: banner line: " + why + ".");
            return false;
        }
        if (!JsonHelper.TryFromJson<AdIdData>(idLine, out var ids, out why) || !HasShape(idLine, IdShape, out why))
        {
            SharedUtils.ShowError_SY("Mediation data from the server cannot be read: id line: " + why + ".");
            return false;
        }
        var kept = KeepAuthoredWhereOutOfRange(banners, ids);
        if (kept.Count > 0)
            SharedUtils.ShowWarning_SY("Mediation data from the server has values out of range; kept the authored ones for: " + string.Join(", ", kept) + ".");
        SetMediationDataFromServer(banners, ids);
        return true;
    }

    /// <summary>Longest ad timer taken from the backend, in seconds; longer, zero, negative or not finite keeps the authored one.</summary>
    public const float MaxAdTimer = 3600f;
    /// <summary>Longest id taken from the backend.</summary>
    public const int MaxIdLength = 256;

    static readonly (string Key, JsonValueKind Kind)[] BannerShape =
        [("Platform", JsonValueKind.String), ("BannerSize", JsonValueKind.Number), ("BannerPosition", JsonValueKind.Number), ("AdTimer", JsonValueKind.Number)];
    static readonly (string Key, JsonValueKind Kind)[] IdShape =
        [("Platform", JsonValueKind.String), ("Network", JsonValueKind.String), ("AdKey", JsonValueKind.String)];

    // Every row of the list carries every key with a value of the right kind.
    static bool HasShape(string line, (string Key, JsonValueKind Kind)[] shape, out string why)
    {
        why = "";
        using var doc = JsonDocument.Parse(line);
        foreach (var row in doc.RootElement.GetProperty("Data").EnumerateArray())
        {
            if (row.ValueKind == JsonValueKind.Null) continue;
            foreach (var (key, kind) in shape)
            {
                if (!row.TryGetProperty(key, out var v) || v.ValueKind != kind)
                {
                    why = $"a row has no {(kind == JsonValueKind.String ? "text" : "number")} \"{key}\"";
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Puts the value in force back into every received value it cannot use: an ad timer that is not a positive
    /// finite number of seconds up to <see cref="MaxAdTimer"/>, a banner size or position outside its
    /// enumeration, an id with control characters or longer than <see cref="MaxIdLength"/>. Returns what was kept.
    /// </summary>
    static List<string> KeepAuthoredWhereOutOfRange(BannerData[] banners, AdIdData[] ids)
    {
        var s = Instance;
        var kept = new List<string>();
        foreach (var row in banners)
        {
            if (row.Platform is not ("Google" or "Apple" or "Amazon")) continue;
            if (!float.IsFinite(row.AdTimer) || row.AdTimer <= 0f || row.AdTimer > MaxAdTimer) { kept.Add(row.Platform + " ad timer"); row.AdTimer = s.TimerValue; }
            if (row.BannerSize is < (int)BannerSizes.LARGE or > (int)BannerSizes.SMART) { kept.Add(row.Platform + " banner size"); row.BannerSize = s.BannerSize; }
            if (row.BannerPosition is not (1 or 2)) { kept.Add(row.Platform + " banner position"); row.BannerPosition = s.BannerPosition; }
        }
        foreach (var row in ids)
        {
            var key = row.AdKey ?? "";
            if (key.Length <= MaxIdLength && !key.Any(char.IsControl)) continue;
            kept.Add(row.Platform + " " + row.Network);
            row.AdKey = InForce(s, row.Platform, row.Network);
        }
        return kept;
    }

    // What an id row sets today, so a bad row changes nothing; "" where an empty received value already keeps it.
    static string InForce(SYSettings s, string? platform, string? network)
    {
        var (key, admob, analytics) = platform switch
        {
            "Google" => (s.MEDKEY_Google, s.AdmobIDs_Google, s.GameAnalyticsIDs_Google),
            "Apple" => (s.MEDKEY_Apple, s.AdmobIDs_Apple, s.GameAnalyticsIDs_Apple),
            _ => (s.MEDKEY_Amazon, s.AdmobIDs_Amazon, s.GameAnalyticsIDs_Amazon),
        };
        return network switch
        {
            nameof(AdIds.ISKey) => key ?? "",
            nameof(AdIds.AdmobAppId) => admob?.AppID ?? "",
            nameof(AdIds.GAGameKey) => analytics?.GameKey ?? "",
            nameof(AdIds.GASecretKey) => analytics?.SecretKey ?? "",
            _ => "",
        };
    }

    /// <summary>Replaces the received banner and id records with these rows and applies them to the keys, ad units and banner.</summary>
    public static void SetMediationDataFromServer(IReadOnlyList<BannerData?>? bannerData, IReadOnlyList<AdIdData?>? adIdData)
    {
        var s = Instance;
        s.banner_Google = new BannerData();
        s.banner_Apple = new BannerData();
        s.banner_Amazon = new BannerData();
        if (bannerData != null)
        {
            for (int i = 0; i < bannerData.Count; i++)
            {
                var row = bannerData[i];
                if (row == null) continue;
                switch (row.Platform)
                {
                    case "Google": s.banner_Google = row; SetAdTimer(row.AdTimer, Platforms.Google); break;
                    case "Apple": s.banner_Apple = row; SetAdTimer(row.AdTimer, Platforms.Apple); break;
                    case "Amazon": s.banner_Amazon = row; SetAdTimer(row.AdTimer, Platforms.Amazon); break;
                }
            }
        }

        s.Google_IDs = new AdIds();
        s.Amazon_IDs = new AdIds();
        s.Apple_IDs = new AdIds();
        if (adIdData != null)
        {
            for (int i = 0; i < adIdData.Count; i++)
            {
                var row = adIdData[i];
                if (row == null) continue;
                var target = row.Platform switch
                {
                    "Google" => s.Google_IDs,
                    "Apple" => s.Apple_IDs,
                    "Amazon" or "UDP" => s.Amazon_IDs,
                    _ => null,
                };
                // A network that names no field is ignored; a later row for the same field wins.
                target?.TrySet(row.Network, row.AdKey ?? "");
            }
        }
        SetMediationIDs();
    }

    /// <summary>Copies the received ids into the keys, AdMob ids, analytics keys and in-game ad key, then the banner values.</summary>
    public static void SetMediationIDs()
    {
        var s = Instance;
        var google = s.Google_IDs ?? new AdIds();
        var amazon = s.Amazon_IDs ?? new AdIds();
        var apple = s.Apple_IDs ?? new AdIds();

        s.MEDKEY_Google = Trim(google.ISKey);
        s.MEDKEY_Amazon = Trim(amazon.ISKey);
        s.MEDKEY_Apple = Trim(apple.ISKey);

        ApplyAdmob(google, ref s.AdmobIDs_Google);
        ApplyAdmob(amazon, ref s.AdmobIDs_Amazon);
        ApplyAdmob(apple, ref s.AdmobIDs_Apple);

        s.GameAnalyticsIDs_Google = new GameAnalyticsIDs(Trim(google.GAGameKey), Trim(google.GASecretKey));
        s.GameAnalyticsIDs_Amazon = new GameAnalyticsIDs(Trim(amazon.GAGameKey), Trim(amazon.GASecretKey));
        s.GameAnalyticsIDs_Apple = new GameAnalyticsIDs(Trim(apple.GAGameKey), Trim(apple.GASecretKey));
        ConfigureAnalytics(s);

        // The in-game ad key is one for every platform: the first one received.
        if (!string.IsNullOrEmpty(google.FPGameId)) s.GadsmeAPIKey = Trim(google.FPGameId);
        else if (!string.IsNullOrEmpty(amazon.FPGameId)) s.GadsmeAPIKey = Trim(amazon.FPGameId);
        else if (!string.IsNullOrEmpty(apple.FPGameId)) s.GadsmeAPIKey = Trim(apple.FPGameId);

        SetBannerValues();
    }

    // The analytics SDK reports Android with Google's keys and iOS with Apple's; Amazon's keys are not used.
    static void ConfigureAnalytics(SYSettings s)
    {
        var settings = AnalyticsSdk.Instance.Settings;
        settings.ClearPlatforms();
        settings.AddPlatform(AnalyticsPlatform.Android);
        settings.AddPlatform(AnalyticsPlatform.iOS);
        settings.UseAppVersionAsBuild = true;
        settings.UpdateGameKey(0, s.GameAnalyticsIDs_Google!.GameKey);
        settings.UpdateSecretKey(0, s.GameAnalyticsIDs_Google.SecretKey);
        settings.UpdateGameKey(1, s.GameAnalyticsIDs_Apple!.GameKey);
        settings.UpdateSecretKey(1, s.GameAnalyticsIDs_Apple.SecretKey);
    }

    // An app id switches a platform's AdMob ids over; empty ad units keep what was authored.
    static void ApplyAdmob(AdIds ids, ref AdMobIDs? target)
    {
        if (string.IsNullOrEmpty(ids.AdmobAppId)) return;
        target ??= new AdMobIDs();
        target.AppID = Trim(ids.AdmobAppId);
        var units = target.AdUnits ??= new AdMobAdUnits();
        if (!string.IsNullOrEmpty(ids.AdmobBannerid)) units.BannerId = ids.AdmobBannerid;
        if (!string.IsNullOrEmpty(ids.AdmobInterstitialid)) units.InterstitialId = ids.AdmobInterstitialid;
        if (!string.IsNullOrEmpty(ids.AdmobRewardedid)) units.RewardedVideoId = ids.AdmobRewardedid;
        if (!string.IsNullOrEmpty(ids.AdmobAppOpenid)) units.AppOpenId = ids.AdmobAppOpenid;
        if (!string.IsNullOrEmpty(ids.AdmobNativeid)) units.NativeId = ids.AdmobNativeid;
        if (!string.IsNullOrEmpty(ids.AdmobMrecid)) units.MrecId = ids.AdmobMrecid;
    }

    /// <summary>Takes the build platform's received banner size and position; UDP keeps what was authored.</summary>
    public static void SetBannerValues()
    {
        var s = Instance;
        var banner = s.Platform switch
        {
            Platforms.Google => s.banner_Google,
            Platforms.Apple => s.banner_Apple,
            Platforms.Amazon => s.banner_Amazon,
            _ => null,
        };
        if (banner == null) return;
        s.BannerSize = banner.BannerSize;
        s.BannerPosition = banner.BannerPosition;
    }

    /// <summary>Sets the mediation keys of the rows whose platform is "Google", "Amazon" or "Apple".</summary>
    public static void OverrideMediationKeys(IEnumerable<MediationData?>? data)
    {
        if (data == null) return;
        var s = Instance;
        foreach (var row in data)
        {
            if (row == null) continue;
            switch (row.Platform)
            {
                case nameof(Platforms.Google): s.MEDKEY_Google = row.MediationKey; break;
                case nameof(Platforms.Amazon): s.MEDKEY_Amazon = row.MediationKey; break;
                case nameof(Platforms.Apple): s.MEDKEY_Apple = row.MediationKey; break;
            }
        }
    }

    // ---------------------------------------------------------------- authoring and build tools

    /// <summary>Stamps the build's identity; "testing" turns logs, validation and test mode on, "production" off.</summary>
    public static void SetBuildTimeParameters(string? signature, Brands brand, Platforms platform, string? buildStage)
    {
        var s = Instance;
        s.UserSignature = signature;
        s.Brand = brand;
        s.Platform = platform;
        if (buildStage == "testing") { s.Logs = true; s.Validation = true; s.TestMode = true; }
        else if (buildStage == "production") { s.Logs = false; s.Validation = false; s.TestMode = false; }
    }

    /// <summary>Checks the asset's own signature (the argument is not used): 35 to 55 characters. The message never repeats it.</summary>
    public static bool ValidateSignature(string? signature, out string message)
    {
        var own = Instance.UserSignature;
        if (own == null) { message = ARCSettings.SignatureMissingMessage; return false; }
        if (own.Length >= ARCSettings.MinSignatureLength && own.Length <= ARCSettings.MaxSignatureLength) { message = ""; return true; }
        message = ARCSettings.SignatureInvalidMessage;
        return false;
    }

    /// <summary>Checks the asset's own brand (the argument is not used) against the bundle identifier.</summary>
    public static bool ValidateBrand(Brands brand, out string message)
    {
        message = "";
        var s = Instance;
        if (string.IsNullOrEmpty(s.BundleIdentifier)) return false;
        var own = s.Brand;
        if (!Enum.IsDefined(own)) { message = WrongBrandMessage; return false; }
        var bundle = s.BundleIdentifier;
        if (bundle.Contains(own.ToString().ToLowerInvariant(), StringComparison.Ordinal)) return true;
        if (own == Brands.Amberline && bundle.Contains("velvetorbit", StringComparison.Ordinal)) return true;
        if (own == Brands.Coppervale && bundle.Contains("northpeakplay", StringComparison.Ordinal)) return true;
        message = WrongBrandMessage;
        return false;
    }

    /// <summary>
    /// The tools may fetch ids when the signature is well formed and the brand fits the bundle. Only the brand
    /// check reports into <see cref="error"/> (an empty message when it passes); the signature field has its own.
    /// </summary>
    public static bool CanGetIDs()
    {
        var s = Instance;
        var own = s.UserSignature;
        if (string.IsNullOrEmpty(own) || own.Length < ARCSettings.MinSignatureLength || own.Length > ARCSettings.MaxSignatureLength) return false;
        bool fits = ValidateBrand(s.Brand, out var message);
        s.error = message;
        return fits;
    }

    public static bool CanSyncMediationKey()
    {
        var s = Instance;
        return !string.IsNullOrEmpty(s.MEDKEY_Google) || !string.IsNullOrEmpty(s.MEDKEY_Amazon) || !string.IsNullOrEmpty(s.MEDKEY_Apple);
    }

    public static void DisablePlugin() => Instance.EnablePlugin = false;

    /// <summary>Green (hue 0.3, saturation 0.8, value 0.8) when the folder exists, else white.</summary>
    public static Color GetHighlightColorForDirectory(string? path)
        => !string.IsNullOrEmpty(path) && Directory.Exists(path) ? Highlight : Color.White;

    /// <summary>Green (hue 0.3, saturation 0.8, value 0.8) when the file exists, else white.</summary>
    public static Color GetHighlightColorForFile(string? path)
        => !string.IsNullOrEmpty(path) && File.Exists(path) ? Highlight : Color.White;

    static readonly Color Highlight = FromHsv(0.3f, 0.8f, 0.8f);

    // The authoring tools' plugin switches and their id sync act on an editor project; a running game has none.
    public static void TogglePluginState() { }
    public static void SetScriptDefineSymbols() { }
    public static void FetchMediationDataFromServer() { }

    // ---------------------------------------------------------------- helpers

    static string Trim(string? s) => s == null ? "" : s.Trim();

    static string Clip(string s) => s.Length > 300 ? s[..300] + "…" : s;

    static bool TwoLines(string reply, out string first, out string second)
    {
        first = second = "";
        int found = 0;
        int start = 0;
        while (start <= reply.Length && found < 2)
        {
            int nl = reply.IndexOf('\n', start);
            int end = nl < 0 ? reply.Length : nl;
            var line = reply.AsSpan(start, end - start).Trim();
            if (!line.IsEmpty)
            {
                if (found == 0) first = line.ToString(); else second = line.ToString();
                found++;
            }
            if (nl < 0) break;
            start = nl + 1;
        }
        return found == 2;
    }

    static Color FromHsv(float h, float s, float v)
    {
        float x = h * 6f;
        int sector = (int)MathF.Floor(x) % 6;
        float f = x - MathF.Floor(x);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
