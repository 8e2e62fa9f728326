/*
 * Runs the mediation id fetch as a routine on a headless host and checks the fields sent, the
 * values applied, the order of the callbacks and the lines logged. Fetch prepares the host,
 * address and platform, drives the routine to its end and returns the host, which the caller
 * disposes. One backend serves the whole class, so a test that sets a fault removes it in a
 * finally block. The signature test starts the routine itself, because it varies whether the
 * shared data is applied first.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The mediation layer's id fetch against the sample backend on loopback.</summary>
public sealed class MediationFetchTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    /// <summary>
    /// Has no behaviour of its own; it is the component on which the routine is started.
    /// </summary>
    sealed class Runner : Behaviour { }

    sealed class Outcome
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Stays null until the timer callback runs, so a fetch that never reports a timer can be
        /// told from one that reports zero.
        /// </summary>
        public float? AdTimer;
    }

    static (HeadlessHost Host, Outcome Outcome) Fetch(BackendServer server, Platforms platform, bool offline = false)
    {
        var host = TestHosts.Shipped();
        BackendRequests.BaseURL = offline ? BackendRequests.OfflineBaseURL : server.BaseUrl;
        ARCSettings.OverrideSharedData();
        SYSettings.SetPlatform(platform);
        // The kit's switches differ from the asset's, so the sync after the fetch shows.
        SharedUtils.TestAds = false;
        SharedUtils.EnableLogs = true;
        // After a successful sync the mediation settings read test mode false and logs true,
        // matching the kit; after a failed fetch test mode still reads true.
        SYSettings.Instance.Logs = false;
        var outcome = new Outcome();
        var routine = new SceneObject(host.World, "mediation").AddComponent<Runner>().StartRoutine(
            SYSettings.FetchServerAdIds(t => { outcome.AdTimer = t; outcome.Calls.Add("timer"); }, () => outcome.Calls.Add("initialize")));
        // The request goes to a server over loopback, so the wait is bounded in real time as well
        // as in host time.
        Assert.True(host.RunUntil(() => routine.IsDone, limitSeconds: 60, realLimitSeconds: 60), "the fetch did not end");
        return (host, outcome);
    }

    [Theory]
    [InlineData(Platforms.Apple, 25f, "zr1-apple-mediation-key")]
    [InlineData(Platforms.UDP, 20f, "zr1-google-mediation-key")] // UDP asks as UDP, keeps its authored timer and reads Google's key
    public void The_fetch_asks_for_the_builds_ids_applies_them_and_then_starts_the_layer(Platforms platform, float timer, string key)
    {
        var (host, outcome) = Fetch(backend.Server, platform);
        using var _ = host;

        var seen = backend.Server.LastRequestTo(SYSettings.IdsPath)!;
        // The recorded request shows the signature as ***, so this proves that the field is sent
        // and in which place, not what its value is.
        Assert.Equal("Signature=*** ProjectId=1 Platform=" + platform, string.Join(' ', seen.Fields.Select(f => f.Key + "=" + f.Value)));
        // Comparing the whole list checks the order and also fails if either callback runs twice.
        Assert.Equal(new[] { "timer", "initialize" }, outcome.Calls);
        Assert.Equal(timer, outcome.AdTimer);
        Assert.Equal(key, SYSettings.GetMediationKey());
        Assert.Equal((false, true), (SYSettings.GetTestMode(), SYSettings.GetLogs()));
        var lines = host.Log.LinesStartingWith("Tollgate: ");
        Assert.Equal(new[] { "Tollgate: Fetching mediation data from server !", "Tollgate: Mediation data fetched from server !" }, lines);
    }

    /// <summary>
    /// A null fault means the offline address is used instead of a server fault. The last value is
    /// the start of the second log line; where it is only the bare prefix, the test just requires
    /// some text to follow it.
    /// </summary>
    public static TheoryData<string, FaultSpec?, string> Failures => new()
    {
        { "offline", null, "Tollgate: " },
        { "error status", new FaultSpec { Status = 503 }, "Tollgate: " },
        { "error reply", new FaultSpec { ReplaceWith = "Invalid Platform" }, "Tollgate: Invalid Platform" },
        { "no data", new FaultSpec { ReplaceWith = "No Data" }, "Tollgate: Mediation data is not available on the server for this project!" },
        { "one line", new FaultSpec { ReplaceWith = "{\"Data\":[]}" }, "Tollgate: Mediation data from the server cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_is_logged_once_applies_nothing_and_does_not_start_the_layer(string kind, FaultSpec? fault, string logged)
    {
        if (fault != null) backend.Server.Faults.Set(SYSettings.IdsPath, fault);
        try
        {
            var (host, outcome) = Fetch(backend.Server, Platforms.Google, offline: fault == null);
            using var _ = host;
            Assert.Empty(outcome.Calls);
            Assert.Equal("zr-authored-google-mediation-key", SYSettings.GetMediationKey());
            // The authored key above and the missing fetched ids here together show that nothing
            // was applied.
            Assert.Null(SYSettings.Instance.Google_IDs);
            Assert.True(SYSettings.GetTestMode(), kind); // the sync after a fetch did not happen
            var lines = host.Log.LinesStartingWith("Tollgate: ");
            Assert.Equal(2, lines.Count);
            Assert.Equal("Tollgate: Fetching mediation data from server !", lines[0]);
            Assert.StartsWith(logged, lines[1]);
            Assert.True(lines[1].Length > "Tollgate: ".Length, kind);
        }
        finally { if (fault != null) backend.Server.Faults.Remove(SYSettings.IdsPath); }
    }

    // The id fetch sends the mediation asset's signature; logs must mask it whether or not the kit's shared data
    // (another asset, maybe another signature) was applied first.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_echoed_signature_is_masked_whatever_the_boot_order(bool sharedDataFirst)
    {
        using var host = TestHosts.Shipped();
        BackendRequests.BaseURL = backend.Server.BaseUrl;
        if (sharedDataFirst) ARCSettings.OverrideSharedData();
        // Differs from the kit's own signature, so masking that knew only that one would leave
        // this text readable in the log.
        var sent = "sy-only-signature-" + new string('s', 30);
        SYSettings.Instance.UserSignature = sent;
        Assert.NotEqual(sent, SharedUtils.Signature);
        backend.Server.Faults.Set(SYSettings.IdsPath, new FaultSpec { ReplaceWith = "Invalid Signature " + sent + " for this project" });
        try
        {
            var routine = new SceneObject(host.World, "mediation").AddComponent<Runner>().StartRoutine(SYSettings.FetchServerAdIds(_ => { }, () => { }));
            Assert.True(host.RunUntil(() => routine.IsDone, limitSeconds: 60, realLimitSeconds: 60), "the fetch did not end");
            // Proves that the echoed reply was logged at all; without it, the check below would
            // also pass on an empty log.
            Assert.Contains(host.Log.Messages, m => m == "Tollgate: Invalid Signature *** for this project");
            Assert.DoesNotContain(host.Log.Messages, m => m.Contains(sent, StringComparison.Ordinal));
        }
        finally { backend.Server.Faults.Remove(SYSettings.IdsPath); }
    }
}
