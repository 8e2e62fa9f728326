using System.Net;
using System.Net.Sockets;
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Campaigns;

/// <summary>
/// The game booted from its splash while the backend misbehaves at one endpoint at a time (down, slow, 500s,
/// garbage, cut connections): no frame stalls on the network, every part the backend may change is either as
/// authored or as a clean boot leaves it (never half of a reply), no endpoint is asked more often than its retry
/// pace allows, and the game reaches the main menu.
/// </summary>
public static class BootFaultCampaign
{
    public const string Name = "backend-faults";

    /// <summary>
    /// A frame that takes this long has waited on the network: the slow replies come later than this, while a
    /// machine busy with other work has been seen to stretch an ordinary frame to most of a second.
    /// </summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromMilliseconds(1500);

    public static readonly (string Part, string Path)[] Endpoints =
    [
        ("project", ARC_Initializer.ProjectPath),
        ("placements", ARC_Initializer.PlacementsPath),
        ("mediation ids", SYSettings.IdsPath),
        ("privacy links", SY_PrivacyConsent.BrandLinksPath),
        ("region", SY_PrivacyConsent.RegionPath),
        ("house ads", "/" + LumenAds.BaseUrlPath),
        ("house ads", LumenAds.ProjectPath),
        ("house ads", LumenAds.MediaPath),
        ("house ads", "/" + LumenURLs.MediaFolder + "*"),
    ];

    public static readonly string[] FaultKinds = ["down", "status 500", "garbage", "html page", "cut connection", "short reply", "slow"];

    public sealed record Case(string Part, string Path, string Fault);

    /// <summary>Every endpoint with every fault; <paramref name="slowDelay"/> is how late a slow reply comes.</summary>
    public static IEnumerable<Case> AllCases() =>
        from e in Endpoints from f in FaultKinds where f != "down" select new Case(e.Part, e.Path, f);

    /// <param name="checkStalls">
    /// Whether a frame longer than <see cref="StallLimit"/> fails the run. Only on a quiet machine: with a test suite
    /// and other builds beside it, a boot with no network at all has shown frames of two seconds, so inside the
    /// tests the longest frame is tallied and the bench measures frame cost.
    /// </param>
    public static async Task<CampaignReport> RunAsync(int seed, int iterations, TimeSpan slowDelay, IEnumerable<Case>? only = null, bool checkStalls = true)
    {
        if (slowDelay <= StallLimit) throw new ArgumentOutOfRangeException(nameof(slowDelay), "a slow reply must come later than a stalled frame would show");
        var report = new CampaignReport(Name, seed);
        var random = new Random(seed);
        var mutator = new Mutator(seed);
        // The shipped game authors the same placement table the sample backend serves; one row differs here, so a
        // table kept as authored can be told from one applied.
        using var data = new CampaignData().Edit("projects.json",
            "{ \"Placement\": \"LoadingScreen\", \"PlacementType\": \"Network\", \"Use\": 0 }",
            "{ \"Placement\": \"LoadingScreen\", \"PlacementType\": \"Network\", \"Use\": 1 }");
        await using var backend = await BackendServer.StartAsync(new BackendOptions { DataDir = data.Dir }).ConfigureAwait(false);
        var real = await RealReplies.FetchAsync(backend).ConfigureAwait(false);
        var repliesByPath = new Dictionary<string, string>
        {
            [ARC_Initializer.ProjectPath] = real.Project, [ARC_Initializer.PlacementsPath] = real.Placements,
            [SYSettings.IdsPath] = real.MediationIds, [SY_PrivacyConsent.BrandLinksPath] = real.BrandLinks,
            [SY_PrivacyConsent.RegionPath] = real.RegionOutside,
            ["/" + LumenAds.BaseUrlPath] = real.HouseAdBase, [LumenAds.ProjectPath] = real.HouseAdProjects, [LumenAds.MediaPath] = real.HouseAdMedia,
            // Media are bytes, not text; a text stands in for what a broken proxy serves in their place.
            ["/" + LumenURLs.MediaFolder + "*"] = "\u0089PNG\r\n\u001a\n" + new string('x', 600),
        };

        var authored = Boot(report, "reference, offline", null, null, TimeSpan.Zero, checkStalls)!;
        backend.ClearRequests();
        var clean = Boot(report, "reference, clean", backend.BaseUrl, backend, TimeSpan.Zero, checkStalls)!;
        if (clean["house ads"].Length == 0) report.Fail("a clean boot cached no house-ad media, so this campaign cannot tell a kept cache from a filled one");
        foreach (var path in backend.RecentRequests.Select(r => r.Path).Distinct()) report.Count("a clean boot asks " + path);
        foreach (var (part, value) in clean)
            if (value == authored[part] && part != "region") report.Fail($"a clean boot left {part} as authored, so this campaign cannot tell them apart");

        // The whole backend gone: nothing listens at its address.
        Check(report, new Case("all", "*", "down"), Boot(report, "down", DeadAddress(), null, TimeSpan.Zero, checkStalls), authored, clean, null);

        var cases = (only ?? AllCases()).ToList();
        for (int i = 0; i < iterations; i++)
        {
            foreach (var c in cases)
            {
                var fault = Fault(c.Fault, repliesByPath[c.Path], random, mutator, slowDelay);
                backend.Faults.Clear();
                backend.Faults.Set(c.Path, fault);
                backend.ClearRequests();
                var parts = Boot(report, $"{c.Part}, {c.Fault}", backend.BaseUrl, backend, c.Fault == "slow" ? slowDelay : TimeSpan.Zero, checkStalls);
                Check(report, c, parts, authored, clean, backend);
            }
        }
        backend.Faults.Clear();
        return report;
    }

    static FaultSpec Fault(string kind, string reply, Random random, Mutator mutator, TimeSpan slowDelay) => kind switch
    {
        "status 500" => new FaultSpec { Status = 500, ReplaceWith = "Internal Server Error" },
        "garbage" => new FaultSpec { ReplaceWith = mutator.Mutate(reply) },
        "html page" => new FaultSpec { Status = random.Next(2) == 0 ? 502 : 200, ReplaceWith = Mutator.HtmlErrorPage },
        "cut connection" => new FaultSpec { TruncateTo = random.Next(Math.Max(1, reply.Length)), CutConnection = true },
        "short reply" => new FaultSpec { TruncateTo = random.Next(Math.Max(1, reply.Length)) },
        "slow" => new FaultSpec { DelayMs = (int)slowDelay.TotalMilliseconds },
        _ => throw new ArgumentException("no fault kind " + kind, nameof(kind)),
    };

    // Boots to the main menu and lets every transfer end; the parts as they are then, or null when the boot
    // failed a promise of its own (reported).
    static Dictionary<string, string>? Boot(CampaignReport report, string label, string? url, BackendServer? backend, TimeSpan lateReply, bool checkStalls)
    {
        using var boot = new GameBoot(url);
        SharedUtils.EnableLogs = true;
        var limit = TimeSpan.FromSeconds(15) + lateReply;
        if (!boot.RunUntil(() => boot.InMainMenu, limit))
        {
            report.Fail($"{label}: the main menu was not reached in {limit.TotalSeconds:0} s (scene '{boot.World.Scenes.ActiveScene.Name}')");
            return null;
        }
        // Transfers still under way are let finish, then a few quiet frames for what they start.
        int quiet = 0;
        boot.RunUntil(() => (quiet = boot.World.ExternalWork == 0 ? quiet + 1 : 0) > 30, limit);
        if (checkStalls && boot.LongestFrame > StallLimit)
            report.Fail($"{label}: a frame took {boot.LongestFrame.TotalMilliseconds:0} ms");
        report.Count($"longest frame under {Bucket(boot.LongestFrame)} ms");
        foreach (var line in boot.Host.Log.Lines)
            if (line.Level >= LogLevel.Error) report.Fail($"{label}: error line: {line.Message}");
        if (backend != null) PileUp(report, label, backend, boot.World.Time.UnscaledTime);
        foreach (var broken in boot.BrokenCacheFiles()) report.Fail($"{label}: the house-ad cache holds a broken file: {broken}");
        return boot.Parts();
    }

    static int Bucket(TimeSpan t) => t.TotalMilliseconds switch { < 20 => 20, < 50 => 50, < 100 => 100, < 250 => 250, < 1000 => 1000, _ => 10000 };

    // The project record is asked again every 30 s after a failure; everything else once per boot.
    static void PileUp(CampaignReport report, string label, BackendServer backend, double gameSeconds)
    {
        foreach (var group in backend.RecentRequests.GroupBy(r => r.Path))
        {
            // A medium whose download failed is asked again by the next format that shows it, a few times a boot.
            int allowed = group.Key == ARC_Initializer.ProjectPath ? 1 + (int)(gameSeconds / ARC_Initializer.RetrySeconds)
                        : group.Key.StartsWith("/" + LumenURLs.MediaFolder, StringComparison.Ordinal) ? 3 : 1;
            if (group.Count() > allowed) report.Fail($"{label}: {group.Count()} requests to {group.Key} in {gameSeconds:0} game seconds (at most {allowed})");
        }
    }

    static void Check(CampaignReport report, Case c, Dictionary<string, string>? parts, Dictionary<string, string> authored, Dictionary<string, string> clean, BackendServer? backend)
    {
        if (parts == null) { report.Count("boot failed"); return; }
        if (c.Path == "*")
        {
            foreach (var (part, value) in parts)
                if (value != authored[part]) report.Fail($"backend down: {part} is not as authored: {Trim(value)}");
            report.Count("down: kept as authored");
            return;
        }
        bool faultedPartAsAuthored = false;
        foreach (var (part, value) in parts)
        {
            if (value == clean[part]) continue;
            if (part == "files")
            {
                var known = clean[part].Split('\n').Concat(authored[part].Split('\n')).ToHashSet();
                // The analytics queue goes to disk only once its events wait long enough, as in a slow boot.
                var extra = value.Split('\n').Where(f => !known.Contains(f) && !f.StartsWith("analytics/events-", StringComparison.Ordinal)).ToList();
                if (extra.Count > 0) report.Fail($"{c.Part}, {c.Fault}: files written that no clean boot writes: {string.Join(", ", extra)}");
                continue;
            }
            if (value == authored[part]) { if (part == c.Part) faultedPartAsAuthored = true; continue; }
            report.Fail($"{c.Part}, {c.Fault}: {part} is neither as authored nor as a clean boot leaves it: {Trim(value)}");
        }
        report.Count($"{c.Fault}: {(faultedPartAsAuthored ? "kept as authored" : "applied")}");
    }

    static string Trim(string s) => s.Length > 200 ? s[..200] + "…" : s;

    // A loopback port that was free a moment ago: connections to it are refused.
    static string DeadAddress()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
