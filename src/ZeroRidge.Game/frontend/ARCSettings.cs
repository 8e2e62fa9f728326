using System.Globalization;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The game kit's configuration asset, authored as JSON among the built-in resources and read by every
/// front-end screen, the level flow and the ads facade. The backend may override the advertising switches and
/// the placement table in memory at boot; nothing writes the asset back.
/// </summary>
public sealed class ARCSettings
{
    public const string ResourcePath = "LumenStudio/ArcFrame/ARCSettings";
    public const string SignatureMissingMessage = "Please provide your user signature !";
    public const string SignatureInvalidMessage = "Please provide a valid user signature !";
    public const int MinSignatureLength = 35;
    public const int MaxSignatureLength = 55;

    // ---------------------------------------------------------------- fields, in the asset's order

    /// <summary>The backend signature: a credential, sent with kit requests and never shown or logged.</summary>
    public string UserSignature = "";
    /// <summary>The project's record number on the backend; -1 until the project is registered.</summary>
    public int ProjectID;
    public Platforms Platform = Platforms.Google;
    public Orientation ProjectOrientation = Orientation.Landscape;
    public ProjectInfo? ProjectData_Google;
    public ProjectInfo? ProjectData_Apple;
    public ProjectInfo? ProjectData_Amazon;
    public ProjectInfo? ProjectData_UDP;
    public string? AppleID;
    /// <summary>Advertising icon, named by resource path in the JSON; run-time code only clears it.</summary>
    public Texture? Icon;
    public bool EnableAdvertisements;
    public bool EnableTestAds;
    public bool EnableCrossPromo;
    public CampaignType CampaignType = CampaignType.LocalCampaign;
    public CampaignType ReceiveUniversalAds = CampaignType.UniversalCampaign;
    public bool EnableLogs;
    public string? RateUs_Google = "Not Fetched";
    public string? RateUs_Amazon = "Not Fetched";
    public string? RateUs_Apple = "Not Fetched";
    public string? MoreGames_Google = "Not Fetched";
    public string? MoreGames_Amazon = "Not Fetched";
    public string? MoreGames_Apple = "Not Fetched";
    public SocialMediaLinks? SocialMedia_Google;
    public SocialMediaLinks? SocialMedia_Apple;
    public SocialMediaLinks? SocialMedia_Amazon;
    public string? PromoText_1;
    public string? PromoText_2;
    public string? PromoText_3;
    /// <summary>Advertising images kept in the asset (named by resource path in the JSON); only ever cleared.</summary>
    public List<Texture?> InterstitialAds = new();
    /// <summary>Advertising videos kept in the asset (named by resource path in the JSON); only ever cleared.</summary>
    public List<VideoClip?> InterstitialVideoAds = new();
    public List<VideoClip?> VideoAds = new();
    public bool FadeTransition = true;
    public float FadeSpeed = 1.5f;
    public float DefaultTimeScale = 1.0f;
    /// <summary>0.01 rather than 0, so routines on scaled time creep on behind a modal panel.</summary>
    public float PauseTimeScale = 0.01f;
    public bool LockLevels = true;
    public int PlayableLevels = 10;
    public bool LockPlayers = true;
    public int TotalPlayers = 3;
    public List<AdPlacements> AdPlacement = new();
    public string ProjectName = "";
    public string GitURL = "";
    public string BuildPath = "";
    public Stage ProjectStage = Stage.TESTING;
    public BuildLocations BuildLocation = BuildLocations.REMOTE;
    public BuildTypes BuildType = BuildTypes.AppBundle;

    // ---------------------------------------------------------------- the instance

    static readonly WorldLocal<ARCSettings?> instance = new();

    /// <summary>The asset, loaded from "LumenStudio/ArcFrame/ARCSettings" on first use; defaults when it is missing or unreadable.</summary>
    public static ARCSettings Instance
    {
        get
        {
            var s = instance.Value;
            if (s != null) return s;
            s = SettingsAsset.Load<ARCSettings>(ResourcePath);
            s.Normalize();
            instance.Value = s;
            return s;
        }
    }

    /// <summary>The signature of the asset when it is loaded already; never loads it.</summary>
    internal static string? LoadedSignature => instance.HasValue ? instance.Value?.UserSignature : null;

    // An asset that writes null for a list gets an empty one, so readers never meet a missing table.
    void Normalize()
    {
        UserSignature ??= "";
        InterstitialAds ??= new();
        InterstitialVideoAds ??= new();
        VideoAds ??= new();
        AdPlacement ??= new();
        ProjectName ??= "";
        GitURL ??= "";
        BuildPath ??= "";
    }

    // ---------------------------------------------------------------- platform-selected lookups

    /// <summary>The current platform's project record; a platform without one reads as an empty record.</summary>
    public static ProjectInfo GetProjectInfo() => GetProjectInfoExplicit(Instance.Platform);

    public static ProjectInfo GetProjectInfoExplicit(Platforms platform)
    {
        var s = Instance;
        var record = platform switch
        {
            Platforms.Google => s.ProjectData_Google,
            Platforms.Apple => s.ProjectData_Apple,
            Platforms.Amazon => s.ProjectData_Amazon,
            Platforms.UDP => s.ProjectData_UDP,
            _ => null,
        };
        return record ?? new ProjectInfo();
    }

    public static Brands GetBrand() => GetBrandExplicit(Instance.Platform);

    /// <summary>The platform's brand; a value outside the platforms gives <see cref="Brands.Elmstone"/>.</summary>
    public static Brands GetBrandExplicit(Platforms platform)
        => IsKnown(platform) ? GetProjectInfoExplicit(platform).Brand : Brands.Elmstone;

    /// <summary>That platform's version, "_", and build code in decimal: "1.4_12".</summary>
    public static string GetProjectVersionAndBundle(Platforms platform)
    {
        var info = GetProjectInfoExplicit(platform);
        return (info.Version ?? "") + "_" + info.BuildCode.ToString(CultureInfo.InvariantCulture);
    }

    public static string? GetRateUsURL()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Google => s.RateUs_Google,
            Platforms.Apple => s.RateUs_Apple,
            Platforms.Amazon => s.RateUs_Amazon,
            Platforms.UDP => "UPD RateUs",
            _ => null,
        };
    }

    public static string? GetMoreGamesURL()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Google => s.MoreGames_Google,
            Platforms.Apple => s.MoreGames_Apple,
            Platforms.Amazon => s.MoreGames_Amazon,
            _ => null,
        };
    }

    static SocialMediaLinks? CurrentSocialLinks()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Google => s.SocialMedia_Google,
            Platforms.Apple => s.SocialMedia_Apple,
            Platforms.Amazon => s.SocialMedia_Amazon,
            _ => null,
        };
    }

    public static string? GetFacebookURL() => CurrentSocialLinks()?.Facebook;
    public static string? GetInstagramURL() => CurrentSocialLinks()?.Instagram;
    public static string? GetYoutubeURL() => CurrentSocialLinks()?.Youtube;

    /// <summary>The brand's logo at "LumenStudio/BrandLogo/" + brand name; none when missing or not a texture.</summary>
    public static Texture? GetBrandLogo() => World.Current.Resources.Load<Texture>("LumenStudio/BrandLogo/" + GetBrand().ToString());

    // ---------------------------------------------------------------- plain reads and writes

    public static Stage GetProjectStage() => Instance.ProjectStage;
    /// <summary>The backend signature, for building requests only.</summary>
    public static string GetSignature() => Instance.UserSignature;
    public static int GetProjectID() => Instance.ProjectID;
    public static Platforms GetPlatform() => Instance.Platform;
    public static bool IsAdvertisementsEnabled() => Instance.EnableAdvertisements;
    public static bool IsCrossPromoEnabled() => Instance.EnableCrossPromo;
    public static bool EnableFadeTransition() => Instance.FadeTransition;
    public static float GetFadeSpeed() => Instance.FadeSpeed;
    public static float GetDefaultTimeScale() => Instance.DefaultTimeScale;
    public static float GetPauseTimeScale() => Instance.PauseTimeScale;
    public static int GetPlayableLevels() => Instance.PlayableLevels;
    public static bool GetLockLevels() => Instance.LockLevels;
    public static int GetTotalPlayers() => Instance.TotalPlayers;
    public static bool GetLockPlayers() => Instance.LockPlayers;
    public static void SetTotalPlayers(int count) => Instance.TotalPlayers = count;

    /// <summary>The first row of the placement table for <paramref name="name"/>, or none.</summary>
    public static AdPlacements? GetPlacementByName(PlacementNames name)
    {
        var table = Instance.AdPlacement;
        for (int i = 0; i < table.Count; i++)
        {
            var row = table[i];
            if (row != null && row.PlacementName == name) return row;
        }
        return null;
    }

    // ---------------------------------------------------------------- in-memory overrides from the backend

    public static void OverrideProjectSettings(bool testAds, bool advertisements, bool crossPromo, bool logs, CampaignType campaignType, CampaignType campaignOverride)
    {
        var s = Instance;
        s.EnableTestAds = testAds;
        s.EnableAdvertisements = advertisements;
        s.EnableCrossPromo = crossPromo;
        s.EnableLogs = logs;
        s.CampaignType = campaignType;
        s.ReceiveUniversalAds = campaignOverride;
    }

    /// <summary>Replaces the placement table (a copy of <paramref name="placements"/>) in memory.</summary>
    public static void OverridePlacements(IEnumerable<AdPlacements>? placements)
        => Instance.AdPlacement = placements == null ? new List<AdPlacements>() : new List<AdPlacements>(placements);

    /// <summary>
    /// Publishes the project identity to the shared statics and to the mediation settings. A UDP build is published
    /// to the shared statics as Google, while the mediation layer is told UDP.
    /// </summary>
    public static void OverrideSharedData()
    {
        var s = Instance;
        var info = GetProjectInfo();
        var brand = info.Brand;
        SharedUtils.ProjectID = s.ProjectID;
        SharedUtils.Signature = s.UserSignature;
        SharedUtils.EnableLogs = s.EnableLogs;
        SharedUtils.TestAds = s.EnableTestAds;
        SharedUtils.Brand = brand;
        SharedUtils.GameOrientation = s.ProjectOrientation;
        SharedUtils.Platform = s.Platform == Platforms.UDP ? Platforms.Google : s.Platform;
        SharedUtils.Category = info.Category;
        SYSettings.SetPlatform(s.Platform);
        SYSettings.SetLogs(s.EnableLogs);
        SYSettings.SetBrand(brand);
    }

    /// <summary>Lets go of the advertising media kept in the asset.</summary>
    public static void ResetAdvertisementsData()
    {
        var s = Instance;
        s.Icon = null;
        s.InterstitialAds.Clear();
        s.InterstitialAds.TrimExcess();
        s.VideoAds.Clear();
        s.VideoAds.TrimExcess();
        s.InterstitialVideoAds.Clear();
        s.InterstitialVideoAds.TrimExcess();
    }

    // ---------------------------------------------------------------- authoring and build tools

    /// <summary>A signature is 35 to 55 characters. The message never repeats the signature.</summary>
    public static bool ValidateSignature(string? signature, out string message)
    {
        if (string.IsNullOrEmpty(signature)) { message = SignatureMissingMessage; return false; }
        if (signature.Length >= MinSignatureLength && signature.Length <= MaxSignatureLength) { message = ""; return true; }
        message = SignatureInvalidMessage;
        return false;
    }

    /// <summary>On Apple, Amazon or UDP, replaces that platform's record with Google's name, brand, category and bundle.</summary>
    public static void CopyGoogleSettingstoOthers()
    {
        var s = Instance;
        var g = s.ProjectData_Google;
        if (g == null) return;
        var copy = new ProjectInfo(g.ProjectName ?? "", g.Brand, g.Category, g.BundleIdentifier ?? "");
        switch (s.Platform)
        {
            case Platforms.Apple: s.ProjectData_Apple = copy; break;
            case Platforms.Amazon: s.ProjectData_Amazon = copy; break;
            case Platforms.UDP: s.ProjectData_UDP = copy; break;
        }
    }

    public static void ResetAllSettings()
    {
        var s = Instance;
        s.ProjectData_Google = new ProjectInfo("", Brands.Amberline, ProjectCategory.Action, "");
        s.ProjectData_Apple = new ProjectInfo("", Brands.Amberline, ProjectCategory.Action, "");
        s.ProjectData_Amazon = new ProjectInfo("", Brands.Amberline, ProjectCategory.Action, "");
        s.ProjectData_UDP = new ProjectInfo("", Brands.Amberline, ProjectCategory.Action, "");
        s.AppleID = "";
    }

    /// <summary>The build checks of the current stage; the first failing one gives its message.</summary>
    public static (bool Ok, string Message) BuildPrechecks()
    {
        var s = Instance;
        var info = GetProjectInfo();
        var p = s.Platform.ToString();
        bool production = s.ProjectStage == Stage.PRODUCTION;
        if (!production && s.ProjectStage != Stage.TESTING) return (true, "");

        if (production && s.ProjectID == -1)
            return (false, "There is no Id associated with this project. You must create this project first from ARC Settings.");
        if (string.IsNullOrEmpty(info.ProjectName))
            return (false, "Project name is empty. You must enter project name for " + p + " in ARC Settings.");
        if (string.IsNullOrEmpty(info.Version))
            return (false, "Project version is empty. You must enter project version for " + p + " in ARC Settings.");
        if (info.BuildCode == 0)
            return (false, "Project build code is 0. You must enter a valid build code for " + p + " in ARC Settings.");
        if (production && string.IsNullOrEmpty(s.AppleID))
            return (false, "Project apple id is empty. You must enter a valid apple id in ARC Settings.");
        if (production && s.AdPlacement.Count == 0)
            return (false, "There are no Ad Placements defined. Please create ad placements first in ARC Settings.");
        return (true, "");
    }

    static bool IsKnown(Platforms p) => p is Platforms.Google or Platforms.Apple or Platforms.Amazon or Platforms.UDP;
}
