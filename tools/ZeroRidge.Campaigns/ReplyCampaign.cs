/*
 * Feeds damaged copies of real backend replies to the game's parsers and records every broken
 * promise in a CampaignReport. RunAsync fetches the replies and passes them to Run, which loops
 * over five parsers. For each one, Case mutates the seed reply, calls the matching check and turns
 * its result, or an escaped exception, into a tally and perhaps a failure. A check returns whether
 * the parser accepted the reply and what it broke, null meaning nothing. The mutator and the
 * host's log are shared by the whole run.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Campaigns;

/// <summary>
/// Every reply parser of the game fed seeded mutations of the sample backend's real replies: no exception may
/// escape, a rejected reply leaves nothing behind (the out value empty, the settings as they were, a line in the
/// log), and whatever is accepted is within the ranges the game relies on.
/// </summary>
public static class ReplyCampaign
{
    public const string Name = "replies";

    public static async Task<CampaignReport> RunAsync(int seed, int iterations)
    {
        RealReplies real;
        // The backend lives only for the fetch and is disposed before the first mutated case,
        // since Run works on strings alone.
        await using (var backend = await BackendServer.StartAsync(new BackendOptions()).ConfigureAwait(false))
            real = await RealReplies.FetchAsync(backend).ConfigureAwait(false);
        return Run(real, seed, iterations);
    }

    public static CampaignReport Run(RealReplies real, int seed, int iterations)
    {
        var report = new CampaignReport(Name, seed);
        // One mutator, built from the seed, serves all parsers in turn, so the order of the Case
        // calls below is part of what a seed reproduces.
        var mutator = new Mutator(seed);
        using var host = new HeadlessHost(logLevel: LogLevel.Info);
        host.World.MakeCurrent();
        // The kit's lines are written only while its logs are on, as the sample project has them.
        SharedUtils.EnableLogs = true;
        // Each round makes five cases, so 100 iterations give 500, with the region seed split 50
        // outside and 50 inside. Zero iterations give a report without cases.
        for (int i = 0; i < iterations; i++)
        {
            Case(report, "project", mutator, real.Project, ProjectCase);
            Case(report, "placements", mutator, real.Placements, PlacementsCase);
            Case(report, "mediation ids", mutator, real.MediationIds, reply => MediationCase(host, reply));
            Case(report, "privacy links", mutator, real.BrandLinks, LinksCase);
            Case(report, "region", mutator, i % 2 == 0 ? real.RegionOutside : real.RegionInside, RegionCase);
            // Cleared between rounds to keep the log short; MediationCase compares line counts
            // only within a single case, so this cannot upset it.
            host.Log.Clear();
        }
        return report;
    }

    // Returns null when the parser kept its promises, else what it broke; an exception is a failure of its own.
    static void Case(CampaignReport report, string parser, Mutator mutator, string seedReply, Func<string, (bool Accepted, string? Broken)> run)
    {
        var reply = mutator.Mutate(seedReply);
        // Taken before the parser runs, so that both the normal and the exception path can name
        // the mutation.
        var kind = mutator.Kind;
        try
        {
            var (accepted, broken) = run(reply);
            report.Count($"{parser}: {(accepted ? "accepted" : "rejected")}");
            if (broken != null) report.Fail($"{parser}, {kind}: {broken}; reply {Clip(reply)}");
        }
        catch (Exception e)
        {
            report.Count($"{parser}: threw");
            report.Fail($"{parser}, {kind}: {e.GetType().Name} escaped: {e.Message}; reply {Clip(reply)}");
        }
    }

    static (bool, string?) ProjectCase(string reply)
    {
        bool ok = ARC_Initializer.TryReadVariables(reply, out var v, out var why);
        if (!ok)
        {
            // A rejected record is measured against a freshly built one, so the expected values
            // are the type's own defaults, not necessarily zeros.
            var blank = new ARC_Initializer.ARCVariables();
            bool untouched = v.TestAds == blank.TestAds && v.ShowAds == blank.ShowAds && v.ShowCrossPromo == blank.ShowCrossPromo &&
                             v.EnableLog == blank.EnableLog && v.CampaignType == blank.CampaignType && v.CampaignOverride == blank.CampaignOverride;
            return (false, !untouched ? "a rejected record handed back values" : string.IsNullOrEmpty(why) ? "rejected without a reason" : null);
        }
        // Casting a number to an enum succeeds even when no member has that value, so IsDefined
        // does the real range check.
        if (!Enum.IsDefined((CampaignType)v.CampaignType) || !Enum.IsDefined((CampaignType)v.CampaignOverride))
            return (true, "accepted a campaign type out of range");
        return (true, null);
    }

    static (bool, string?) PlacementsCase(string reply)
    {
        bool ok = ARC_Initializer.TryReadPlacements(reply, out var table, out var why);
        // The table must be an empty list even on rejection: a null would throw here and be
        // reported by Case as an escaped exception.
        if (!ok) return (false, table.Count != 0 ? "a rejected table handed back rows" : string.IsNullOrEmpty(why) ? "rejected without a reason" : null);
        foreach (var row in table)
            if (!Enum.IsDefined(row.PlacementName) || !Enum.IsDefined(row.PlacementType)) return (true, "accepted a row out of range");
        if (table.Count > JsonHelper.MaxItems) return (true, $"accepted {table.Count} rows");
        return (true, null);
    }

    static (bool, string?) MediationCase(HeadlessHost host, string reply)
    {
        // Accepted replies stay in the settings, so this is the state left by earlier cases, not a
        // blank one.
        var before = Snapshot.Of(SYSettings.Instance);
        int lines = Problems(host);
        bool ok = SYSettings.SetMediationDataFromServer(reply);
        var after = Snapshot.Of(SYSettings.Instance);
        if (!ok)
        {
            if (before != after) return (false, "a rejected reply changed the settings: " + Snapshot.Difference(before, after));
            if (Problems(host) == lines) return (false, "rejected without a log line");
            return (false, null);
        }
        var timer = SYSettings.GetAdTimer();
        // IsFinite has to be asked as well: NaN is neither <= 0 nor > MaxAdTimer, so the two
        // comparisons alone would let it through.
        if (!float.IsFinite(timer) || timer <= 0f || timer > SYSettings.MaxAdTimer) return (true, $"accepted an ad timer of {timer}");
        foreach (var key in new[] { SYSettings.GetMediationKey_Google(), SYSettings.GetMediationKey_Apple(), SYSettings.GetGadsmeAPIKey() })
            if (key.Length > SYSettings.MaxIdLength || key.Any(char.IsControl)) return (true, "accepted an id that is too long or holds control characters");
        return (true, null);
    }

    static (bool, string?) LinksCase(string reply)
    {
        bool ok = SY_PrivacyConsent.TryReadBrandLinks(reply, out var links, out var why);
        if (!ok) return (false, links.PrivacyPolicy != null || links.TOS != null ? "rejected links handed back" : string.IsNullOrEmpty(why) ? "rejected without a reason" : null);
        return (true, null);
    }

    static (bool, string?) RegionCase(string reply)
    {
        var region = SY_PrivacyConsent.ReadRegion(reply, out var error);
        // The parser returns no success flag, so a null error stands for acceptance. An error
        // together with any definite region is a broken promise, as the game could act on an
        // answer it never read.
        if (error != null && region != SY_PrivacyConsent.EEARegionStatus.Unknown) return (false, "an unreadable answer gave " + region);
        if (!Enum.IsDefined(region)) return (true, "an answer out of range");
        return (error == null, null);
    }

    static int Problems(HeadlessHost host) => host.Log.Lines.Count;

    public static string Clip(string s)
    {
        // The count is the full length before clipping: 200 characters print as the first 160
        // followed by "… (200 chars)". Escaping comes afterwards and can make the text longer
        // again.
        var t = s.Length > 160 ? s[..160] + $"… ({s.Length} chars)" : s;
        return "'" + LogSafe(t) + "'";
    }

    static string LogSafe(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) b.Append(char.IsControl(c) || c is '\u2028' or '\u2029' or '\u202e' ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }
}
