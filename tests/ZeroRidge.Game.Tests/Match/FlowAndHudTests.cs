/*
 * Drives a headless match through pausing, settings, ads, outcome calls and damage, and checks
 * what the clock and the screen show. Each test builds its own MatchHarness, acts through the flow
 * controller, the player or the ad registry, lets the host play some frames, then reads the scene
 * back. The harness has to come first, since GameManager.Instance is global and is set up for the
 * match in the harness constructor. Values that a call sets itself are read at once, while those
 * the frame loop works out are read only after a Step or RunFor.
 */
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
        // Plays past the first second, so the pause lands on a clock that is already running.
        h.Host.RunFor(1.5f);
        h.Flow.PauseGame();
        int left = h.Flow.LevelTime;
        Assert.True(h.Flow.Interface.PauseScreen!.ActiveSelf);
        // The scale is compared with the settings' own value, so changing that number there does
        // not break the test.
        Assert.Equal(ARCSettings.GetPauseTimeScale(), h.World.Time.TimeScale);
        // The clock counts whole seconds, so three seconds would show several ticks if the pause
        // let any through.
        h.Host.RunFor(3f);
        Assert.Equal(left, h.Flow.LevelTime);
        h.Flow.ResumeGame();
        Assert.False(h.Flow.Interface.PauseScreen.ActiveSelf);
        Assert.Equal(ARCSettings.GetDefaultTimeScale(), h.World.Time.TimeScale);
        // Two seconds hold at least one whole-second tick wherever in a second the pause fell.
        h.Host.RunFor(2f);
        Assert.True(h.Flow.LevelTime < left);
    }

    [Fact]
    public void Extra_time_on_the_pause_card_puts_half_a_minute_on_the_clock_at_once_and_only_once_a_match()
    {
        using var h = new MatchHarness(1, bots: false);
        h.Host.RunFor(1.5f);
        h.Flow.PauseGame();
        var pause = h.Flow.Interface.PauseScreen!;
        // ActiveSelf speaks only for the card itself; ActiveInHierarchy also needs its parents
        // switched on, so the wait ends when the card can really be seen.
        Assert.True(h.Host.RunUntil(() => pause.ActiveInHierarchy, limitSeconds: 2f, realLimitSeconds: 10f));
        var extra = pause.Transform.FindDeep("Extra Time")!.SceneObject.GetComponent<ZeroRidge.Engine.UI.Button>()!;
        int left = h.Flow.LevelTime;
        extra.Click();
        // No frame is played between the click and this check, so the click itself has to change
        // the clock.
        Assert.Equal(left + 30, h.Flow.LevelTime);
        // The text must follow in the same call. With 298 seconds left the clock goes to 328, and
        // 328 / 60 and 328 % 60 give "05:28".
        Assert.Equal($"{(left + 30) / 60:00}:{(left + 30) % 60:00}", h.Flow.Interface.TimerText!.Content);
        Assert.False(extra.Interactable);
        // Clicks the disabled button again: the press must be swallowed, or a player could stack
        // half minutes.
        extra.Click();
        Assert.Equal(left + 30, h.Flow.LevelTime);
    }

    [Fact]
    public void The_health_bar_and_the_ammo_read_out_rise_above_a_banner_along_the_bottom()
    {
        using var h = new MatchHarness(1, bots: false);
        // The screen size is fixed because the limit of 612 and the banner's rectangle below are
        // worked out from 1280 by 720.
        h.World.Screen.Width = 1280;
        h.World.Screen.Height = 720;
        h.Host.Step(2);
        var health = h.World.FindObjectsOfType<ZeroRidge.Engine.UI.UiRect>().First(r => r.SceneObject.Name == "Health Panel");
        var ammo = h.World.FindObjectsOfType<ZeroRidge.Engine.UI.UiRect>().First(r => r.SceneObject.Name == "Ammo panel");
        // Screen Y grows downwards, so the largest corner Y is the lowest edge. Taking the maximum
        // of all four makes the result independent of the order in which the corners come.
        static float Bottom(ZeroRidge.Engine.UI.UiRect r)
        {
            Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
            r.GetScreenCorners(c);
            return MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        }
        // Proves that both panels start inside the strip the banner will take; otherwise the later
        // checks would pass without anything having moved.
        Assert.True(Bottom(health) > 612 && Bottom(ammo) > 612, "both sit low in their corners without a banner");

        var banner = new ZeroRidge.Platform.Ads.AdSurface("banner", 100, fullScreen: false) { Visible = true };
        // A strip over the full width, flush with the lower edge: 612 + 108 = 720.
        banner.AddLayer(null, new ZeroRidge.Platform.Ads.ScreenRect(0, 612, 1280, 108));
        h.World.GetModule<ZeroRidge.Platform.Ads.AdSurfaceRegistry>().Add(banner);
        h.Host.Step(2);
        Assert.True(Bottom(health) <= 612, $"the health bar reaches {Bottom(health)}");
        Assert.True(Bottom(ammo) <= 612, $"the ammo read-out reaches {Bottom(ammo)}");
    }

    [Fact]
    public void Settings_from_the_pause_card_change_the_look_in_this_match_and_close_back_onto_the_paused_card()
    {
        using var h = new MatchHarness(1, bots: false);
        h.Host.RunFor(1f);
        var controller = h.Player.GetComponent<FirstPersonController>()!;
        var camera = h.World.FindObjectOfType<Camera>()!;
        var pause = h.Flow.Interface.PauseScreen!;
        h.Flow.PauseGame();
        // The pause holds the match once its card has faded in, which takes real time on a busy machine.
        Assert.True(h.Host.RunUntil(() => pause.ActiveInHierarchy && h.World.Time.TimeScale == ARCSettings.GetPauseTimeScale(), limitSeconds: 5f, realLimitSeconds: 30f), "the pause never held the match");
        pause.Transform.FindDeep("Settings")!.SceneObject.GetComponent<ZeroRidge.Engine.UI.Button>()!.Click();
        h.Host.Step(1);
        var panel = h.Flow.Interface.SettingsScreen!.GetComponent<ARC_GameSettings>()!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        // The card gives way to the settings panel, so the two are not shown on top of each other.
        Assert.False(pause.ActiveSelf);

        // Discard: back on the card, the match still held.
        panel.DiscardSettings();
        Assert.True(pause.ActiveSelf);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(ARCSettings.GetPauseTimeScale(), h.World.Time.TimeScale);

        pause.Transform.FindDeep("Settings")!.SceneObject.GetComponent<ZeroRidge.Engine.UI.Button>()!.Click();
        h.Host.Step(1);
        // Picks a value that differs from the current one (7, or 3 if it is 7 already), so a save
        // that changes nothing cannot pass.
        float sensitivity = controller.Sensitivity == 7f ? 3f : 7f;
        // Same idea for the view angle: one end of its allowed range, or the other end if the
        // camera already stands there.
        float fov = camera.FieldOfView == SaveData.MaxFieldOfView ? SaveData.MinFieldOfView : SaveData.MaxFieldOfView;
        panel.SensitivitySlider!.Value = sensitivity;
        panel.FieldOfViewSlider!.Value = fov;
        panel.SaveSettings();
        h.Host.RunFor(1f);
        // The 3 is the number of decimal places compared, which leaves room for rounding on the
        // way through slider and save.
        Assert.Equal(sensitivity, controller.Sensitivity, 3);
        Assert.Equal(fov, camera.FieldOfView, 3);
        // Saving must end where discarding did: on the card, with the state and the time scale
        // still those of a pause.
        Assert.True(pause.ActiveSelf);
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        Assert.Equal(ARCSettings.GetPauseTimeScale(), h.World.Time.TimeScale);
        int left = h.Flow.LevelTime;
        h.Host.RunFor(2f);
        Assert.Equal(left, h.Flow.LevelTime);

        h.Flow.ResumeGame();
        h.Host.RunFor(2f);
        Assert.True(h.Flow.LevelTime < left);
    }

    [Fact]
    public void A_full_screen_ad_holds_the_running_match_and_its_end_lets_it_go_but_leaves_a_pause_standing()
    {
        using var h = new MatchHarness(1, bots: false);
        h.Host.RunFor(1.5f);
        var surfaces = h.World.GetModule<ZeroRidge.Platform.Ads.AdSurfaceRegistry>();
        var ad = new ZeroRidge.Platform.Ads.AdSurface("Test page", 1000, fullScreen: true) { Visible = true };

        surfaces.Add(ad);
        // The ad is only added to the registry; the flow takes notice of it in a frame, hence the
        // step before the checks.
        h.Host.Step(1);
        Assert.True(h.Flow.HeldForAd);
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        // An ad's hold uses the paused state but must not bring up the player's pause card.
        Assert.False(h.Flow.Interface.PauseScreen!.ActiveSelf);
        int left = h.Flow.LevelTime;
        h.Host.RunFor(3f);
        Assert.Equal(left, h.Flow.LevelTime);
        surfaces.Remove(ad);
        h.Host.Step(1);
        Assert.False(h.Flow.HeldForAd);
        Assert.Equal(ARCSettings.GetDefaultTimeScale(), h.World.Time.TimeScale);
        h.Host.RunFor(2f);
        Assert.True(h.Flow.LevelTime < left);

        // An ad over the pause card (the pause's own interstitial) ends onto the card, still paused.
        h.Flow.PauseGame();
        surfaces.Add(ad);
        // The match is already paused when this ad arrives, so its removal must not be taken as
        // leave to run on.
        h.Host.Step(2);
        surfaces.Remove(ad);
        h.Host.Step(2);
        Assert.True(h.Flow.Interface.PauseScreen.ActiveSelf);
        Assert.Equal(ARCSettings.GetPauseTimeScale(), h.World.Time.TimeScale);

        // The player pausing while the ad is up keeps the pause once it has gone.
        h.Flow.ResumeGame();
        surfaces.Add(ad);
        h.Host.Step(1);
        Assert.True(h.Flow.HeldForAd);
        // Pausing during the ad's hold turns it into the player's own pause: HeldForAd ends with
        // the ad, but the time scale stays at the paused value.
        h.Flow.PauseGame();
        surfaces.Remove(ad);
        h.Host.Step(1);
        Assert.False(h.Flow.HeldForAd);
        Assert.Equal(ARCSettings.GetPauseTimeScale(), h.World.Time.TimeScale);
    }

    [Fact]
    public void Objectives_count_down_to_zero_and_a_second_loss_only_warns()
    {
        using var h = new MatchHarness(1, bots: false);
        var gm = GameManager.Instance;
        // At -1 the call must leave CompletedObjectives at 0; with the count at 0 the next call
        // raises it to 1.
        gm.Objectives = -1;
        gm.ObjectiveComplete();
        Assert.Equal(0, h.Flow.CompletedObjectives);
        gm.Objectives = 0;
        gm.ObjectiveComplete();
        Assert.Equal(1, h.Flow.CompletedObjectives);
        // The first loss decides. The call with reason 4 adds one warning to the log, and the
        // screen still shows reason 3 when it comes up.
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
        // Hands the hit straight to the player's handler, so no aiming is needed. 500 damage is
        // far above a bot's 100 health, so one hit kills.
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
        // Unused rows are switched off at the parent of the name text, so the parent's state tells
        // which rows are in use.
        int rows = hud.RowNames.Count(t => t!.Transform.Parent!.SceneObject.ActiveSelf);
        // The player, five friendly bots and five enemies make 11.
        Assert.Equal(11, rows);
        // Finds the victim's row by name, so the check does not depend on where the board places
        // it.
        int enemyRow = Array.FindIndex(hud.RowNames, t => t!.Content == "EnemyNPC 0");
        Assert.Equal("1", hud.RowDeaths[enemyRow]!.Content);
        Assert.Equal("1", hud.RowKills[0]!.Content);
    }

    [Fact]
    public void A_hit_taken_points_the_indicator_at_the_bot_that_aims_at_the_player()
    {
        using var h = new MatchHarness(1);
        var hud = h.World.FindObjectOfType<MatchHud>()!;
        // ApplyDamage carries no source, so the hit is traced to a bot that targets the player.
        // Clearing the rest leaves a single candidate.
        foreach (var b in h.Match.TDMEnemyNPC!) h.Bot(b).target = null;
        var shooter = h.Match.TDMEnemyNPC[3]!;
        h.Bot(shooter).target = h.Player.SceneObject;
        // Face away from the shooter: the mark goes to the lower half of the screen.
        var to = shooter.Transform.Position - h.Player.Transform.Position;
        // Atan2(x, z) is the yaw towards a point, and negating both parts turns it by 180 degrees.
        // A shooter at (16, 0, 10) from the player lies at about 58 degrees, so the player looks
        // to about -122.
        h.Player.controller!.SetLook(MathF.Atan2(-to.X, -to.Z) * 180f / MathF.PI, 0f);
        h.Player.ApplyDamage(10);
        h.Host.Step();
        Assert.True(System.Numerics.Vector3.Distance(shooter.Transform.Position, h.Player.LastHitFrom) < 0.1f);
        Assert.True(hud.DamageIndicator!.SceneObject.ActiveSelf);
        Assert.True(hud.DamageIndicator.Rect.AnchoredPosition.Y < -150f, $"at {hud.DamageIndicator.Rect.AnchoredPosition}");
        // The shooter and the player's team hold their fire (the team's rounds at the enemy can strike the player in
        // their way), so no later hit shows the mark again while it fades.
        foreach (var b in h.Match.TDMFriendlyNPC!.Append(shooter)) if (b?.GetComponent<NPC>() is { } bot) bot.target = null;
        // Unchanged health after the wait proves that no second hit renewed the mark, so its
        // vanishing is the fade itself.
        int health = h.Player.currentHealth;
        h.Host.RunFor(1.5f);
        Assert.Equal(health, h.Player.currentHealth);
        Assert.False(hud.DamageIndicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_reticle_and_ammo_stay_off_the_briefing_and_come_back_with_the_match()
    {
        using var h = new MatchHarness(1, bots: false, skipBriefing: false);
        h.Host.Step();
        var kitHud = h.Match.mobileInputCanvas!;
        Assert.NotNull(kitHud.SceneObject.GetComponent<ZeroRidge.Engine.UI.Canvas>());
        // The read-out is hidden by its alpha, not by switching the object off, so alpha is what
        // has to be checked.
        Assert.Equal(0f, kitHud.Alpha);
        h.Flow.HideLevelBrief();
        h.Host.Step();
        Assert.Equal(1f, kitHud.Alpha);
    }
}
