/*
 * Plays short flag and headquarters matches and compares the recorder's report with the expected
 * events, in order and by name. Story writes the report to JSON, parses it back and turns each
 * remaining event into one line of text, which the tests compare as a whole sequence or by its
 * last flag event. A second class checks that the objective layer's alpha drops to zero when the
 * match stops.
 */
using System.Numerics;
using System.Text.Json;
using ZeroRidge.Engine;
using ZeroRidge.Game.Tests.Match;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Modes;

/// <summary>The match report tells the story of the objectives: flags taken, dropped, returned and delivered, and
/// headquarters revealed, stepped into and captured, each with who did it.</summary>
public class ObjectiveEventTests
{
    static void Walk(MatchHarness h, Vector3 to)
    {
        h.Player.GetComponent<FirstPersonController>()!.Teleport(to);
        h.Host.Step(3);
    }

    /// <summary>The report's events other than kills, deaths and respawns, as "kind who detail".</summary>
    static List<string> Story(MatchRecorder r)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, which flushes its buffered JSON;
        // otherwise ToArray could return a cut-off document.
        using (var w = new Utf8JsonWriter(stream)) r.WriteReport(w);
        using var doc = JsonDocument.Parse(stream.ToArray());
        var list = new List<string>();
        foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
        {
            var kind = e.GetProperty("kind").GetString()!;
            if (kind is "kill" or "death" or "respawn" or "end") continue;
            // An event without a "who" property gives null and the word is left out, as in "round
            // 2"; a property that is present but null gives "-".
            string? who = e.TryGetProperty("who", out var wv) ? wv.GetString() ?? "-" : null;
            // The flag's name wins over the round number. An event with neither makes GetProperty
            // throw, so a new kind of event without them has to be filtered out above.
            string detail = e.TryGetProperty("flag", out var f) ? f.GetString()! : e.GetProperty("round").GetInt32().ToString();
            list.Add(string.Join(' ', new[] { kind, who, detail }.Where(p => p != null)));
        }
        return list;
    }

    [Fact]
    public void A_flag_taken_dropped_returned_and_another_delivered_are_each_in_the_report_with_who_did_it()
    {
        using var h = new MatchHarness(3);
        var m = h.Match;
        var ours = m.playerTeamFlag!.GetComponent<CFM_Flag>()!;
        var raider = h.Bot(m.CFMEnemyNPC![0]);
        raider.Transform.Position = ours.Transform.Position;
        h.Host.Step(3);
        // Carries the flag six units off its stand before the kill, so that the player's walk to
        // it is a real return.
        raider.Transform.Position += new Vector3(0, 0, 6);
        h.Host.Step();
        raider.GetHit(1000);
        h.Host.Step(2);
        Assert.Equal(FlagState.Dropped, ours.State);
        Walk(h, ours.Transform.Position);
        Assert.Equal(FlagState.Home, ours.State);
        // Touching the own flag on its stand is no return.
        Walk(h, ours.Transform.Position);
        Walk(h, m.enemyTeamFlag!.Transform.Position);
        Walk(h, m.playerTeamBase!.Transform.Position);
        h.Host.RunFor(0.6f);

        string player = h.Player.SceneObject.Name, bot = raider.SceneObject.Name;
        // The whole list must match in order, so a second flagReturned from the touch on the stand
        // would fail the test.
        Assert.Equal(new[]
        {
            $"flagTaken {bot} playerTeam", $"flagDropped {bot} playerTeam", $"flagReturned {player} playerTeam",
            $"flagTaken {player} enemyTeam", $"flagDelivered {player} enemyTeam",
            "round 2",
        }, Story(h.Recorder));
    }

    [Fact]
    public void An_enemy_delivery_names_the_carrier_and_the_player_teams_flag()
    {
        using var h = new MatchHarness(3);
        var m = h.Match;
        var raider = h.Bot(m.CFMEnemyNPC![1]);
        raider.Transform.Position = m.playerTeamFlag!.Transform.Position;
        h.Host.Step(3);
        raider.Transform.Position = m.enemyTeamBase!.Transform.Position;
        h.Host.Step(3);
        // Looks only at events starting with "flag", since others, such as a round change, may
        // follow the delivery.
        Assert.Equal($"flagDelivered {raider.SceneObject.Name} playerTeam", Story(h.Recorder).Last(s => s.StartsWith("flag")));
    }

    [Fact]
    public void Headquarters_revealed_stepped_into_and_captured_are_in_the_report_round_by_round()
    {
        using var h = new MatchHarness(4, bots: false);
        var m = h.Match;
        var hq = m.HQ!.GetComponent<Headquarters>()!;
        string player = h.Player.SceneObject.Name;
        // Plays two rounds only. The 0.5 s left after the second hold is shorter than the
        // two-second reveal, so the story ends at "round 3" with no third hqRevealed.
        for (int round = 1; round <= 2; round++)
        {
            h.Host.RunFor(2.1f);
            Walk(h, m.HQ.Transform.Position);
            h.Host.RunFor(hq.timeToHoldHQ + 0.5f);
        }
        Assert.Equal(new[]
        {
            "hqRevealed 1", $"hqCapturing {player} 1", $"hqCaptured {player} 1",
            "round 2", "hqRevealed 2", $"hqCapturing {player} 2", $"hqCaptured {player} 2",
            "round 3",
        }, Story(h.Recorder));
    }
}

/// <summary>The objective canvas draws above the match's own screens, so it has to step aside once the match is decided.</summary>
public class ObjectiveLayerTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_objective_layer_shows_while_the_match_runs_and_steps_off_the_result_card_once_it_is_decided(int mode)
    {
        using var h = new MatchHarness(mode);
        var layer = h.World.FindObjectOfType<ObjectiveLayer>();
        Assert.NotNull(layer);
        h.Host.Step(2);
        // Full alpha while the match runs is checked first, so that the zero at the end is a
        // change and not the starting value.
        Assert.Equal(1f, layer.Group!.Alpha);
        // Ends the match directly through TimeUp, so both modes reach the decided state without
        // playing their rounds.
        h.Match.TimeUp();
        h.Host.Step(2);
        Assert.True(h.Match.stop);
        Assert.Equal(0f, layer.Group.Alpha);
    }
}
