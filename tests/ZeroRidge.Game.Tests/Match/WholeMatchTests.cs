/*
 * Plays a full bot match on a headless host and checks that it ends decided, that one seed gives
 * the same event log and JSON report twice, and that a failed report write does not stop the game.
 * Play builds, runs and disposes its own harness and returns plain strings, so two runs can be
 * compared after both hosts are gone.
 */
using System.Text;
using System.Text.Json;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>A whole team deathmatch, played by the bots and the autopilot on a one-minute clock.</summary>
public sealed class WholeMatchTests
{
    static (string Events, string Report, string Outcome) Play(int seed)
    {
        // The clock is cut to one minute, so the limit of 90 below leaves half a minute of slack
        // before the run counts as stuck.
        using var h = new MatchHarness(1, blind: false, autoplay: true, seed: seed, tune: m => m.GameController!.Levels[0].Minutes = 1);
        Assert.True(h.Host.RunUntil(() => h.Recorder.Finished, 90f), "the match ends on time");
        h.Host.RunFor(4f);
        var ui = h.Flow.Interface;
        // A decided screen is up: victory, defeat, or the draw panel.
        Assert.True(ui.LevelComplete!.ActiveSelf || ui.LevelFailed!.ActiveSelf || h.Match.drawPanel!.ActiveSelf);
        Assert.NotNull(h.Player.GetComponent<AutopilotBrain>());
        var events = new StringBuilder();
        // Invariant formatting keeps the text the same under a culture with a decimal comma. Times
        // are compared to three decimals only.
        foreach (var e in h.Recorder.Events) events.Append(FormattableString.Invariant($"{e.Time:0.000} {e.Kind} {h.Recorder.NameOf(e.A)} {h.Recorder.NameOf(e.B)}\n"));
        using var ms = new MemoryStream();
        // The writer is disposed before ms is read, because it holds output in a buffer until it
        // is flushed.
        using (var w = new Utf8JsonWriter(ms)) h.Recorder.WriteReport(w);
        return (events.ToString(), Encoding.UTF8.GetString(ms.ToArray()), h.Recorder.Outcome);
    }

    [Fact]
    public void Autopilot_match_ends_decided_and_the_same_seed_plays_the_same_match()
    {
        var a = Play(4242);
        var b = Play(4242);
        Assert.Contains(a.Outcome, new[] { "victory", "defeat", "draw" });
        Assert.Contains("kill", a.Events.ToLowerInvariant());
        Assert.Equal(a.Events, b.Events);
        Assert.Equal(a.Report, b.Report);
        using var doc = JsonDocument.Parse(a.Report);
        var root = doc.RootElement;
        Assert.Equal("TDM", root.GetProperty("mode").GetString());
        Assert.Equal(11, root.GetProperty("combatants").GetArrayLength());
        Assert.True(root.GetProperty("simulatedSeconds").GetDouble() >= 59);
        Assert.True(root.GetProperty("combatants")[0].GetProperty("distanceMoved").GetDouble() > 1, "the autopilot walks");
    }
}

public sealed class MatchReportFileTests
{
    [Fact]
    public void A_report_path_that_cannot_be_written_is_one_error_line_and_the_game_goes_on()
    {
        using var h = new MatchHarness(1, bots: false);
        var blocker = Path.Combine(Path.GetTempPath(), "zr-report-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where a folder should be");
        try
        {
            // The parent of this path is an ordinary file, so the write fails without relying on
            // folder permissions.
            h.Recorder.WriteReport(Path.Combine(blocker, "report.json"));
            Assert.Equal(1, h.Host.Log.Count("Match report could not be written"));
            h.Host.Step(10);
        }
        finally { File.Delete(blocker); }
    }
}
