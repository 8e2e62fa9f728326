using System.Collections;
using System.Globalization;
using System.Text.Json;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Fetches the project's switches and then its ad placement table from the backend, beside the splash and
/// never holding it up, and after every attempt starts the mediation layer. A transfer that fails is tried
/// again every 30 seconds for as long as the game runs; until one succeeds the game plays with the switches
/// and placements authored in the kit settings.
/// </summary>
public sealed class ARC_Initializer : Behaviour
{
    public const string ProjectPath = "/arc/fetchproject.php";
    public const string PlacementsPath = "/arc/fetchadplacements.php";
    public const string NotAssignedMessage = "Project Id hasn't been assigned. Please sync this project !";
    /// <summary>Seconds of real time between project-data attempts after a transfer error.</summary>
    public const float RetrySeconds = 30f;

    /// <summary>The project-data reply. Keys missing from it keep these defaults.</summary>
    public sealed class ARCVariables
    {
        public bool TestAds;
        public bool ShowAds = true;
        public bool ShowCrossPromo;
        public bool EnableLog;
        public int CampaignType;
        public int CampaignOverride;
    }

    /// <summary>One row of the placement reply.</summary>
    public sealed class AdPlacementsServer
    {
        public string? Placement;
        public string? PlacementType;
        public int Use;
    }

    static readonly WorldLocal<ARC_Initializer?> instance = new();

    /// <summary>The initializer of this run; a second one (the splash scene loaded again) goes at once.</summary>
    public static ARC_Initializer? Instance => instance.Value is { IsDestroyed: false } i ? i : null;

    /// <summary>Project-data attempts made so far (each ends in one of the reply cases).</summary>
    public int ProjectDataAttempts { get; private set; }

    protected override void OnCreated()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance.Value = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        ARCSettings.OverrideSharedData();
        StartRoutine(FetchProjectData(0f));
    }

    static string Describe() =>
        "Project ID: " + ARCSettings.GetProjectID().ToString(CultureInfo.InvariantCulture) + " - Platform: " + ARCSettings.GetPlatform();

    IEnumerator FetchProjectData(float waitSeconds)
    {
        yield return new WaitRealSeconds(waitSeconds);
        if (ARCSettings.GetProjectID() == -1)
        {
            SharedUtils.ShowError_ARC(NotAssignedMessage);
            yield break;
        }
        var form = new WebForm()
            .AddField("ProjectId", ARCSettings.GetProjectID())
            .AddField("Signature", ARCSettings.GetSignature())
            .AddField("Version", World.Application.Version)
            .AddField("Platform", ARCSettings.GetPlatform());
        var request = BackendRequests.Post(ProjectPath, form);
        yield return request;
        ProjectDataAttempts++;
        if (BackendRequests.Failed(request, SharedUtils.ShowError_ARC))
        {
            request.Dispose();
            StartRoutine(FetchProjectData(RetrySeconds));
            StartMediation();
            yield break;
        }
        var reply = request.Text;
        request.Dispose();
        if (string.IsNullOrEmpty(reply) || SharedUtils.HasError_ARC(reply, false))
        {
            SharedUtils.ShowError_ARC("Project record not synced to server for " + Describe());
        }
        else if (!TryReadVariables(reply, out var v, out var why))
        {
            // Garbage is no better than a refusal: the authored switches stay and no placements are asked for.
            SharedUtils.ShowError_ARC("Project record from server cannot be read (" + why + ") for " + Describe());
        }
        else
        {
            ARCSettings.OverrideProjectSettings(v.TestAds, v.ShowAds, v.ShowCrossPromo, v.EnableLog, (CampaignType)v.CampaignType, (CampaignType)v.CampaignOverride);
            SharedUtils.ShowMessage_ARC("Project record fetched from server for " + Describe() + " | Data: " + reply);
            ARCSettings.OverrideSharedData();
            StartRoutine(FetchPlacements());
        }
        StartMediation();
    }

    // After every attempt, whatever it brought: a failed one starts the ad stack on the authored switches at once,
    // and the layer itself starts only on the first call.
    static void StartMediation() => Switchyard.Instance?.Initialize();

    /// <summary>Reads the project-data reply: an object with the switches, campaign numbers among the campaign types.</summary>
    public static bool TryReadVariables(string reply, out ARCVariables variables, out string why)
    {
        variables = new ARCVariables();
        try
        {
            if (JsonSerializer.Deserialize<ARCVariables>(reply, JsonHelper.RecordOptions) is not { } read) { why = "it is null"; return false; }
            if (!Enum.IsDefined((CampaignType)read.CampaignType) || !Enum.IsDefined((CampaignType)read.CampaignOverride))
            {
                why = "a campaign type is out of range";
                return false;
            }
            variables = read;
            why = "";
            return true;
        }
        catch (JsonException) { why = "it is not the project record's JSON"; return false; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            why = "it has the wrong shape";
            return false;
        }
    }

    IEnumerator FetchPlacements()
    {
        if (ARCSettings.GetProjectID() == -1)
        {
            SharedUtils.ShowError_ARC(NotAssignedMessage);
            yield break;
        }
        var form = new WebForm()
            .AddField("ProjectId", ARCSettings.GetProjectID())
            .AddField("Signature", ARCSettings.GetSignature())
            .AddField("Platform", ARCSettings.GetPlatform());
        using var request = BackendRequests.Post(PlacementsPath, form);
        yield return request;
        if (BackendRequests.Failed(request, SharedUtils.ShowError_ARC)) yield break;
        var reply = request.Text;
        if (SharedUtils.HasError_ARC(reply, true))
        {
            SharedUtils.ShowError_ARC("Project ad placements were not synced to server for " + Describe());
            yield break;
        }
        if (!TryReadPlacements(reply, out var table, out var why))
        {
            SharedUtils.ShowError_ARC("Project ad placements from server cannot be read (" + why + ") for " + Describe() + "; the authored table stays.");
            yield break;
        }
        ARCSettings.OverridePlacements(table);
        SharedUtils.ShowMessage_ARC("Project ad placements fetched from server for " + Describe());
    }

    /// <summary>
    /// The placement rows in order, or nothing at all when the reply cannot be read or names a placement or type
    /// that does not exist (names match exactly, case included).
    /// </summary>
    public static bool TryReadPlacements(string reply, out List<AdPlacements> table, out string why)
    {
        table = new List<AdPlacements>();
        if (!JsonHelper.TryFromJson<AdPlacementsServer>(reply, out var rows, out why)) return false;
        foreach (var row in rows)
        {
            if (!TryName(row.Placement, out PlacementNames name)) { why = "a row names an unknown placement"; table.Clear(); return false; }
            if (!TryName(row.PlacementType, out PlacementTypes type)) { why = "a row names an unknown placement type"; table.Clear(); return false; }
            table.Add(new AdPlacements(row.Use != 0, name, type));
        }
        return true;
    }

    // Member names only: Enum.TryParse would also take "3", " MainMenu" or "mainmenu".
    static bool TryName<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (text == null) return false;
        foreach (var n in Enum.GetNames<T>())
        {
            if (!string.Equals(n, text, StringComparison.Ordinal)) continue;
            value = Enum.Parse<T>(n);
            return true;
        }
        return false;
    }
}
