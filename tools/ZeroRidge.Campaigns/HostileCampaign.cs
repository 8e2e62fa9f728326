using System.Text;
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Campaigns;

/// <summary>
/// A backend that serves hostile privacy links and house-ad media names, to a build whose signature is a canary:
/// nothing is opened but an https link (or http to this machine), nothing is written outside the game's own files
/// and the house-ad cache, and after the whole boot no log line, file or recorded request of the game or the
/// backend holds the canary.
/// </summary>
public static class HostileCampaign
{
    public const string Name = "hostile";

    const string SampleSignature = "byJDlg65wC3peyoDOtNRhpHqoX533QAO4SRZenZw";

    /// <summary>Links a page must never be opened on; the last one is fine and must open.</summary>
    public static readonly string[] HostileLinks =
    [
        "javascript:alert(document.cookie)", "file:///etc/passwd", "http://store.example.org/plain-http", "https://user:secret@example.org/",
        "data:text/html,<script>alert(1)</script>", "\\\\server\\share\\policy", "ftp://example.org/policy", " ", "intent://scan/#Intent;scheme=zxing;end",
        "https://\u0000example.org/privacy", "mailto:someone@example.org",
    ];

    public const string GoodLink = "https://www.example.org/fine/privacy";

    /// <summary>Media names that would write outside the cache if they were used as paths.</summary>
    public static readonly string[] HostileMedia =
    [
        "../../../escaped.png", "/tmp/zr-escaped.png", "101/../../escaped.png", "%2e%2e/escaped.png", "..\\..\\escaped.png",
        "C:\\escaped.png", "101/\u0000escaped.png", "CON", "101//icon.png",
    ];

    public static async Task<CampaignReport> RunAsync(int seed, int iterations)
    {
        var report = new CampaignReport(Name, seed);
        // The table itself: a link the game may open has no place among the ones it must refuse.
        foreach (var link in HostileLinks)
            if (ApplicationServices.IsOpenable(link, out _)) report.Fail($"'{link}' is openable, so it does not belong among the hostile links");
        var random = new Random(seed);
        for (int i = 0; i < iterations; i++)
        {
            var canary = "CANARY" + Convert.ToHexString(BitConverter.GetBytes(random.NextInt64())) + "x9Qz7Lm3Vb2Kp8Rt5Wn4";
            var privacy = HostileLinks[random.Next(HostileLinks.Length)];
            var terms = i % 3 == 0 ? GoodLink : HostileLinks[random.Next(HostileLinks.Length)];
            var media = HostileMedia[random.Next(HostileMedia.Length)];
            await OneBootAsync(report, $"privacy '{privacy}', terms '{terms}', media '{media}'", canary, privacy, terms, media).ConfigureAwait(false);
        }
        return report;
    }

    static async Task OneBootAsync(CampaignReport report, string label, string canary, string privacy, string terms, string media)
    {
        using var data = new CampaignData().Edit("projects.json", SampleSignature, canary);
        var backendLines = new List<string>();
        await using var backend = await BackendServer.StartAsync(new BackendOptions
        {
            DataDir = data.Dir, LogRequests = true, Log = line => { lock (backendLines) backendLines.Add(line); },
        }).ConfigureAwait(false);
        // The catalogue refuses such links itself, so they come as a broken backend would send them: in its replies.
        var real = await RealReplies.FetchAsync(backend, canary).ConfigureAwait(false);
        backend.Faults.Set(SY_PrivacyConsent.BrandLinksPath, new FaultSpec
        {
            ReplaceWith = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["PrivacyPolicy"] = privacy, ["TOS"] = terms }),
        });
        if (!real.HouseAdMedia.Contains("\"101/icon.png\"", StringComparison.Ordinal)) { report.Fail("the media reply names no 101/icon.png: " + real.HouseAdMedia); return; }
        backend.Faults.Set(LumenAds.MediaPath, new FaultSpec { ReplaceWith = real.HouseAdMedia.Replace("\"101/icon.png\"", System.Text.Json.JsonSerializer.Serialize(media), StringComparison.Ordinal) });
        backend.ClearRequests();
        backendLines.Clear();
        var outside = Path.Combine(Path.GetTempPath(), "zr-hostile-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(outside, "data");
        Directory.CreateDirectory(dataDir);
        try
        {
            using (var boot = new GameBoot(backend.BaseUrl, dataDir, prepare: _ =>
            {
                ARCSettings.Instance.UserSignature = canary;
                SYSettings.Instance.UserSignature = canary;
            }))
            {
                SharedUtils.EnableLogs = true;
                if (!boot.RunUntil(() => boot.InMainMenu, TimeSpan.FromSeconds(20))) { report.Fail($"{label}: the main menu was not reached"); return; }
                int quiet = 0;
                boot.RunUntil(() => (quiet = boot.World.ExternalWork == 0 ? quiet + 1 : 0) > 30, TimeSpan.FromSeconds(20));

                // The links behind the consent dialogue's two buttons, pressed.
                var dialogue = boot.World.FindObjectOfType<ConsentDialogue>(includeInactive: true);
                if (dialogue == null) { report.Fail($"{label}: no consent dialogue was built"); return; }
                dialogue.OpenPrivacyURL();
                dialogue.OpenTermsofServiceURL();
                var opened = boot.Host.Urls.Opened.Select(u => u.OriginalString).ToList();
                foreach (var u in boot.Host.Urls.Opened)
                    if (!ApplicationServices.IsOpenable(u.OriginalString, out _)) report.Fail($"{label}: opened {u}");
                bool goodExpected = terms == GoodLink;
                if (goodExpected != opened.Contains(GoodLink)) report.Fail($"{label}: the fine link was {(goodExpected ? "not " : "")}opened: [{string.Join(", ", opened)}] " + string.Join(" | ", boot.Host.Log.Messages.Where(m => m.Contains("rand", StringComparison.Ordinal) || m.Contains("link", StringComparison.Ordinal) || m.Contains("URL", StringComparison.Ordinal))));
                if (opened.Count > (goodExpected ? 1 : 0)) report.Fail($"{label}: opened [{string.Join(", ", opened)}]");
                report.Count(opened.Count == 0 ? "nothing opened" : "the fine link opened");

                foreach (var broken in boot.BrokenCacheFiles()) report.Fail($"{label}: the house-ad cache holds a broken file: {broken}");
                foreach (var (_, message) in boot.Host.Log.Lines)
                    if (message.Contains(canary, StringComparison.Ordinal)) report.Fail($"{label}: a game log line holds the canary: {ReplyCampaign.Clip(message)}");
            }

            var recorded = backend.RecentRequests;
            if (!recorded.Any(r => r.SignatureValid == true)) report.Fail($"{label}: no request carried the canary signature, so its leak could not be tested");
            foreach (var r in recorded)
                if (r.Query.Contains(canary, StringComparison.Ordinal) || r.Fields.Any(f => f.Value.Contains(canary, StringComparison.Ordinal)))
                    report.Fail($"{label}: the recorded request to {r.Path} holds the canary");
            lock (backendLines)
                foreach (var line in backendLines)
                    if (line.Contains(canary, StringComparison.Ordinal)) report.Fail($"{label}: a backend log line holds the canary: {ReplyCampaign.Clip(line)}");

            var needle = Encoding.UTF8.GetBytes(canary);
            foreach (var file in Directory.EnumerateFiles(outside, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(dataDir, file);
                if (rel.StartsWith("..", StringComparison.Ordinal)) report.Fail($"{label}: a file was written outside the data folder: {rel}");
                if (File.ReadAllBytes(file).AsSpan().IndexOf(needle) >= 0) report.Fail($"{label}: the file {rel} holds the canary");
            }
            report.Count("boots");
        }
        finally
        {
            try { Directory.Delete(outside, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
