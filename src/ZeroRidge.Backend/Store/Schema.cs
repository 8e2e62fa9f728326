/*
 * Describes the catalogue tables as data: their columns, labels, limits and parent tables. Find
 * picks a table by name and Column picks one of its columns. The names must match those the SQL in
 * Migrations creates, so a new column needs a new migration step as well as an entry here. Columns
 * leaves out row_id, the ordering column and the parent column, which are not described as fields.
 */
namespace ZeroRidge.Backend.Store;

/// <summary>What a column holds; the console builds its inputs and checks from it.</summary>
internal enum ColumnKind { Int, Text, Bool, Real, Choice, Link, Ids, Platforms, Secret }

/// <summary>
/// Choices is filled for the columns of kind Choice and null for the rest. Min and Max default to
/// the range of an int, so a column without its own bounds still has those.
/// </summary>
internal sealed record ColumnDef(string Name, string Label, ColumnKind Kind, bool Required = false, int MaxLength = 200, string[]? Choices = null, long Min = int.MinValue, long Max = int.MaxValue);

/// <summary>
/// A catalogue table. Every table has a generated <c>row_id</c> and a <c>position</c> that keeps the order the
/// game sees; a child table also carries its parent's row id in <see cref="ParentColumn"/>.
/// </summary>
internal sealed record TableDef(string Name, string Label, string? Parent, string? ParentColumn, ColumnDef[] Columns)
{
    /// <summary>
    /// Matches the exact name, case included. Null means the name is not a described column, which
    /// is also the answer for row_id and the parent column.
    /// </summary>
    public ColumnDef? Column(string name) => Array.Find(Columns, c => c.Name == name);
}

internal static class Schema
{
    /// <summary>
    /// The signature's length limit comes from SignatureHash, so the two cannot drift apart.
    /// cross_promo keeps a whole ordered list of ids in one text column.
    /// </summary>
    public static readonly TableDef Projects = new("projects", "Projects", null, null,
    [
        new("project_id", "Project id", ColumnKind.Int, Required: true, Min: 1),
        new("code", "Code", ColumnKind.Text, MaxLength: 40),
        new("name", "Name", ColumnKind.Text, MaxLength: 100),
        new("signature", "Signature", ColumnKind.Secret, Required: true, MaxLength: SignatureHash.MaxLength),
        new("brand", "Brand", ColumnKind.Choice, Choices: Names.Brands),
        new("category", "Category", ColumnKind.Choice, Choices: Names.Categories),
        new("in_eea", "In the EEA (region answer)", ColumnKind.Bool),
        new("cross_promo", "Promoted projects shown, in order (empty: all but itself)", ColumnKind.Ids, MaxLength: 400),
    ]);

    /// <summary>
    /// project_row holds the parent's generated row_id, not its project_id. One build can cover
    /// several platforms, kept together in a single text column, unlike the one-platform rows of
    /// the tables below.
    /// </summary>
    public static readonly TableDef Builds = new("builds", "Builds and switches", "projects", "project_row",
    [
        new("platforms", "Platforms", ColumnKind.Platforms, Required: true, MaxLength: 60),
        new("version", "Version", ColumnKind.Text, Required: true, MaxLength: 20),
        new("test_ads", "Test ads", ColumnKind.Bool),
        new("show_ads", "Show ads", ColumnKind.Bool),
        new("show_cross_promo", "Show cross promotion", ColumnKind.Bool),
        new("enable_log", "Enable log", ColumnKind.Bool),
        new("campaign_type", "Campaign type", ColumnKind.Int, Min: 0, Max: 100),
        new("campaign_override", "Campaign override", ColumnKind.Int, Min: 0, Max: 100),
    ]);

    /// <summary>
    /// A grandchild of projects: build_row points at a build, so a project's placements are reached
    /// only through its builds.
    /// </summary>
    public static readonly TableDef Placements = new("placements", "Placements", "builds", "build_row",
    [
        new("placement", "Placement", ColumnKind.Choice, Required: true, Choices: Names.Placements),
        new("placement_type", "Placement type", ColumnKind.Choice, Required: true, Choices: Names.PlacementTypes),
        new("use_count", "Use", ColumnKind.Int, Min: 0, Max: 1000),
    ]);

    /// <summary>
    /// Uses BannerPlatforms, which lacks the "UDP" that Platforms has. The timer's upper bound of
    /// 86400 seconds is one day.
    /// </summary>
    public static readonly TableDef Banners = new("banners", "Banner rows", "projects", "project_row",
    [
        new("platform", "Platform", ColumnKind.Choice, Required: true, Choices: Names.BannerPlatforms),
        new("banner_size", "Banner size", ColumnKind.Int, Min: 0, Max: 100),
        new("banner_position", "Banner position", ColumnKind.Int, Min: 0, Max: 100),
        new("ad_timer", "Ad timer (seconds)", ColumnKind.Real, Min: 0, Max: 86400),
    ]);

    /// <summary>
    /// Each row holds one key for one platform and network, so a project needs a row for each pair
    /// it uses.
    /// </summary>
    public static readonly TableDef AdIds = new("ad_ids", "Mediation ids", "projects", "project_row",
    [
        new("platform", "Platform", ColumnKind.Choice, Required: true, Choices: Names.Platforms),
        new("network", "Network", ColumnKind.Choice, Required: true, Choices: Names.AdIdNetworks),
        new("ad_key", "Key", ColumnKind.Text, Required: true, MaxLength: 200),
    ]);

    /// <summary>
    /// Has no parent: a row names its brand by text, from the same list as the brand column of
    /// projects, and not by row id.
    /// </summary>
    public static readonly TableDef Brands = new("brands", "Privacy links", null, null,
    [
        new("brand", "Brand", ColumnKind.Choice, Required: true, Choices: Names.Brands),
        new("privacy_policy", "Privacy policy", ColumnKind.Link, Required: true, MaxLength: 400),
        new("tos", "Terms of service", ColumnKind.Link, Required: true, MaxLength: 400),
    ]);

    /// <summary>
    /// Stands apart from Projects: its project_id is a plain number with no parent link. The three
    /// child tables below point at this table's row_id instead.
    /// </summary>
    public static readonly TableDef Promoted = new("promoted", "Promoted projects", null, null,
    [
        new("project_id", "Project id", ColumnKind.Int, Required: true, Min: 1),
        new("name", "Name", ColumnKind.Text, Required: true, MaxLength: 100),
    ]);

    public static readonly TableDef DownloadLinks = new("download_links", "Download links", "promoted", "promoted_row",
    [
        new("platform", "Platform", ColumnKind.Choice, Required: true, Choices: Names.Platforms),
        new("link", "Store link", ColumnKind.Link, Required: true, MaxLength: 400),
    ]);

    public static readonly TableDef PromoMessages = new("promo_messages", "Promo lines", "promoted", "promoted_row",
    [
        new("message", "Promo line", ColumnKind.Text, Required: true, MaxLength: 300),
    ]);

    /// <summary>
    /// file is optional while file_link is required, since by its label an empty file falls back to
    /// the link.
    /// </summary>
    public static readonly TableDef Media = new("media", "Media records", "promoted", "promoted_row",
    [
        new("ad_type", "Ad type (1 icon, 2 image, 4 video, 7 interstitial video)", ColumnKind.Int, Required: true, Min: 1, Max: 7),
        new("file_link", "Link the game is told", ColumnKind.Text, Required: true, MaxLength: 200),
        new("file", "File under media/ (empty: the link)", ColumnKind.Text, MaxLength: 200),
    ]);

    /// <summary>
    /// Must stay below the tables it lists: static fields are initialised in textual order, so one
    /// declared later would still be null here. Each parent comes before its children.
    /// </summary>
    public static readonly TableDef[] Tables = [Projects, Builds, Placements, Banners, AdIds, Brands, Promoted, DownloadLinks, PromoMessages, Media];

    /// <summary>
    /// Exact match, or null. Tables that Migrations creates but this list leaves out, such as
    /// accounts and sessions, are not found.
    /// </summary>
    public static TableDef? Find(string name) => Array.Find(Tables, t => t.Name == name);

    /// <summary>Settings rows: the region project and the house-ad base address.</summary>
    public const string RegionProjectSetting = "region_project";
    /// <summary>
    /// A value of the name column in the settings table; changing it would lose touch with a value
    /// already stored.
    /// </summary>
    public const string HouseAdBaseSetting = "house_ad_base";
}
