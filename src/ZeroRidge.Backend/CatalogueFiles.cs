namespace ZeroRidge.Backend;

// The shapes of the data folder's JSON files. Every member is optional here so that a missing value gets
// its own clear problem line from the loader rather than a bare deserialisation error.

/// <summary>The three catalogue files together: what the database imports, exports and is rendered from.</summary>
internal sealed class CatalogueSource
{
    public required ProjectsFile Projects { get; init; }
    public required BrandsFile Brands { get; init; }
    public required PromosFile Promos { get; init; }
}

internal sealed class ProjectsFile
{
    /// <summary>The project whose region answer "/getconfig/pubvendors" gives when a request names none.</summary>
    public int? RegionProject { get; set; }
    /// <summary>The house-ad media base address the game is given; absent means this backend's own address.</summary>
    public string? HouseAdBase { get; set; }
    public List<ProjectEntry>? Projects { get; set; }
}

internal sealed class ProjectEntry
{
    public int? ProjectId { get; set; }
    public string? Code { get; set; }
    public string? Name { get; set; }
    public string? Signature { get; set; }
    public string? Brand { get; set; }
    public string? Category { get; set; }
    public bool InEea { get; set; }
    /// <summary>Promoted projects shown by this one, in order; absent means every promoted project but itself.</summary>
    public List<int>? CrossPromo { get; set; }
    public List<BuildEntry>? Builds { get; set; }
    public MediationEntry? Mediation { get; set; }
}

internal sealed class BuildEntry
{
    public List<string>? Platforms { get; set; }
    public string? Version { get; set; }
    public SwitchesEntry? Switches { get; set; }
    public List<PlacementEntry>? Placements { get; set; }
}

internal sealed class SwitchesEntry
{
    public bool TestAds { get; set; }
    public bool ShowAds { get; set; } = true;
    public bool ShowCrossPromo { get; set; }
    public bool EnableLog { get; set; }
    public int CampaignType { get; set; }
    public int CampaignOverride { get; set; }
}

internal sealed class PlacementEntry
{
    public string? Placement { get; set; }
    public string? PlacementType { get; set; }
    public int Use { get; set; }
}

internal sealed class MediationEntry
{
    public List<BannerEntry>? Banners { get; set; }
    public List<AdIdEntry>? Ids { get; set; }
}

internal sealed class BannerEntry
{
    public string? Platform { get; set; }
    public int BannerSize { get; set; } = 4;
    public int BannerPosition { get; set; } = 2;
    public double AdTimer { get; set; } = 20;
}

internal sealed class AdIdEntry
{
    public string? Platform { get; set; }
    public string? Network { get; set; }
    public string? AdKey { get; set; }
}

internal sealed class BrandsFile
{
    public List<BrandEntry>? Brands { get; set; }
}

internal sealed class BrandEntry
{
    public string? Brand { get; set; }
    public string? PrivacyPolicy { get; set; }
    public string? TOS { get; set; }
}

internal sealed class PromosFile
{
    public List<PromotedEntry>? Promoted { get; set; }
}

internal sealed class PromotedEntry
{
    public int? Project { get; set; }
    public string? Name { get; set; }
    /// <summary>Store link per platform; the project is promoted only on the platforms listed.</summary>
    public Dictionary<string, string>? DownloadLinks { get; set; }
    public List<string>? PromoMessages { get; set; }
    public List<MediaEntry>? Media { get; set; }
}

internal sealed class MediaEntry
{
    public int AdType { get; set; }
    /// <summary>The path the game is told, below the media base address; its first folder is the project id.</summary>
    public string? FileLink { get; set; }
    /// <summary>The file under the media folder that serves it; the link itself when absent.</summary>
    public string? File { get; set; }
}

internal sealed class FaultsFile
{
    public Dictionary<string, FaultSpec>? Faults { get; set; }
}
