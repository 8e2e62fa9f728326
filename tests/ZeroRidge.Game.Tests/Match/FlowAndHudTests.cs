using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>Pause, the session's outcome calls, and the match HUD: kill feed, hit marker, scoreboard.</summary>
public sealed class FlowAndHudTests
{
    [Fact]
    public void Pause_holds_the_game_and_the_clock_and_resume_lets_them_go()
    {
        using var h = new MatchHarness(1, bots: false);
        h.Host.RunFor(1.5f);
        h.Flow.PauseGame();
        int left = h.Flow.LevelTime;
        Assert.True(h.Flow.Interface.PauseScreen!.ActiveSelf);
        Assert.Equal(ARCSettings.GetPauseTimeScale(), h.World.Time.TimeScale);
        h.Host.RunFor(3f);
        Assert.Equal(left, h.Flow.LevelTime);
        h.Flow.ResumeGame();
        Assert.False(h.Flow.Interface.PauseScreen.ActiveSelf);
        Assert.Equal(ARCSettings.GetDefaultTimeScale(), h.World.Time.TimeScale);
        h.Host.RunFor(2f);
        Assert.True(h.Flow.LevelTime < left);
    }

    [Fact]
    public void Objectives_count_down_to_zero_and_a_second_loss_only_warns()
    {
        using var h = new MatchHarness(1, bots: false);
        var gm = GameManager.Instance;
        gm.Objectives = -1;
        gm.ObjectiveComplete();
        Assert.Equal(0, h.Flow.CompletedObjectives);
        gm.Objectives = 0;
        gm.ObjectiveComplete();
        Assert.Equal(1, h.Flow.CompletedObjectives);
        gm.GameLoose(3);
        gm.GameLoose(4);
        Assert.Equal(1, h.Host.Log.Count("Game loose is being called multiple times !"));
        h.Host.RunFor(4f);
        Assert.Equal(h.Flow.Reasons[3].Reason, h.Flow.Interface.ReasonText!.Content);
    }

    [Fact]
    public void A_kill_shows_in_the_feed_a_hit_shows_the_marker_and_the_scoreboard_lists_everyone()
    {
        using var h = new MatchHarness(1);
        var hud = h.World.FindObjectOfType<MatchHud>()!;
        var enemy = h.Bot(h.Match.TDMEnemyNPC![0]);
        enemy.target = h.Player.SceneObject;
        h.Player.OnShotHit(new ShotHit { Weapon = h.Player.weaponManager!.Current!, Collider = enemy.GetComponent<CapsuleCollider>()!, Damage = 500 });
        h.Host.Step(2);
        Assert.True(hud.HitMarker!.SceneObject.ActiveSelf);
        Assert.True(hud.Feed[0].SceneObject.ActiveSelf);
        Assert.Equal("You  \u00BB  EnemyNPC 0", hud.Feed[0].Content);
        h.Host.RunFor(0.5f);
        Assert.False(hud.HitMarker.SceneObject.ActiveSelf);

        hud.HoldScoreboard = true;
        h.Host.Step();
        Assert.True(hud.ScoreboardShown);
        int rows = hud.RowNames.Count(t => t!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal(11, rows);
        int enemyRow = Array.FindIndex(hud.RowNames, t => t!.Content == "EnemyNPC 0");
        Assert.Equal("1", hud.RowDeaths[enemyRow]!.Content);
        Assert.Equal("1", hud.RowKills[0]!.Content);
    }

    [Fact]
    public void A_hit_taken_points_the_indicator_at_the_bot_that_aims_at_the_player()
    {
        using var h = new MatchHarness(1);
        var hud = h.World.FindObjectOfType<MatchHud>()!;
        foreach (var b in h.Match.TDMEnemyNPC!) h.Bot(b).target = null;
        var shooter = h.Match.TDMEnemyNPC[3]!;
        h.Bot(shooter).target = h.Player.SceneObject;
        // Face away from the shooter: the mark goes to the lower half of the screen.
        var to = shooter.Transform.Position - h.Player.Transform.Position;
        h.Player.controller!.SetLook(MathF.Atan2(-to.X, -to.Z) * 180f / MathF.PI, 0f);
        h.Player.ApplyDamage(10);
        h.Host.Step();
        Assert.True(System.Numerics.Vector3.Distance(shooter.Transform.Position, h.Player.LastHitFrom) < 0.1f);
        Assert.True(hud.DamageIndicator!.SceneObject.ActiveSelf);
        Assert.True(hud.DamageIndicator.Rect.AnchoredPosition.Y < -150f, $"at {hud.DamageIndicator.Rect.AnchoredPosition}");
        h.Host.RunFor(1.5f);
        Assert.False(hud.DamageIndicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_reticle_and_ammo_stay_off_the_briefing_and_come_back_with_the_match()
    {
        using var h = new MatchHarness(1, bots: false, skipBriefing: false);
        h.Host.Step();
        var kitHud = h.Match.mobileInputCanvas!;
        Assert.NotNull(kitHud.SceneObject.GetComponent<ZeroRidge.Engine.UI.Canvas>());
        Assert.Equal(0f, kitHud.Alpha);
        h.Flow.HideLevelBrief();
        h.Host.Step();
        Assert.Equal(1f, kitHud.Alpha);
    }
}
