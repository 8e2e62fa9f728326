/*
 * Checks two outputs of the ad layer: the analytics events that end up in the SDK's written
 * batches, and the behaviour of advertisements placed inside the game world. The analytics tests
 * raise events, then read them back through WrittenEvents, which forces the batches out first. The
 * in-world tests build a small scene with Match, or use a full match, and follow presses and audio
 * requests through click counts, opened addresses and log lines. Time is stepped by the host, so
 * waits of many seconds are simulated.
 */
using System.Numerics;
using System.Text.Json;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.InGame;
using ZeroRidge.Platform.Analytics;

namespace ZeroRidge.Game.Tests;

/// <summary>Analytics events as written to the SDK's batches, and the in-world ads: camera, presses, audio loop.</summary>
public sealed class AnalyticsAndInWorldAdsTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    /// <summary>
    /// Returns the events of one category in written order. Flush must come before the wait, and
    /// the wait before the read, or events still in memory would be missed. Reading does not use
    /// events up, so it can be called again in the same test.
    /// </summary>
    static List<JsonElement> WrittenEvents(string category)
    {
        var sdk = AnalyticsSdk.Instance;
        sdk.Flush();
        Assert.True(sdk.WaitForWrites(TimeSpan.FromSeconds(10)));
        // Clone gives each element its own data, independent of the JsonDocument it was parsed
        // from.
        return sdk.ReadBack().Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("category").GetString() == category).ToList();
    }

    [Fact]
    public void Level_and_scene_events_reach_the_written_batches_as_progressions()
    {
        using var run = new AdStackRun(backend.Server).Start().UntilInitialized();
        AdsManager.SceneLoadEvent(nameof(Scenes.GamePlay));
        run.Layer.SceneLoadEvent(nameof(Scenes.GamePlay), 3);
        AdsManager.LevelStartEvent(3);
        AdsManager.LevelCompletedEvent(3);
        AdsManager.LevelFailedEvent(4);

        var ids = WrittenEvents("progression").Select(e => e.GetProperty("event_id").GetString()).ToList();
        // The whole list is compared, so an extra progression event sent during start-up would
        // fail this as surely as a missing one. An id is the status followed by the scene, the
        // level or both, joined by colons.
        Assert.Equal(new[] { "Start:GamePlay", "Start:GamePlay:3", "Start:3", "Complete:3", "Fail:4" }, ids);
        var lines = run.Lines("Tollgate: GameAnalytics: ");
        Assert.Contains("Tollgate: GameAnalytics: Level Win -> Level : 3", lines);
        Assert.Contains("Tollgate: GameAnalytics: Scene Started -> Scene Name : GamePlay | Level : 3", lines);
        // The events carry the keys' platform and the app's build, never the keys.
        var any = WrittenEvents("progression")[0];
        Assert.Equal("android", any.GetProperty("platform").GetString());
        // Searches the raw text of every batch line, not one field, for a fragment of the secret
        // that the backend supplies.
        Assert.DoesNotContain(AnalyticsSdk.Instance.ReadBack(), l => l.Contains("analytics0secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Five calls give four events, because the REWARDED one stops at the log. The SDK name is
    /// "lumenad" plus the format in lower case, while the ad type is mapped: NATIVEVIDEO, for
    /// instance, is sent as "offer_wall".
    /// </summary>
    [Fact]
    public void House_ad_displays_and_clicks_become_ad_events_by_format_and_rewarded_ones_are_only_logged()
    {
        using var run = new AdStackRun(backend.Server).Start().UntilInitialized();
        run.Layer.CrossPromoAdDisplayed(AdTypes.BANNER, "Mike's Farm: Reloaded");
        run.Layer.CrossPromoAdClicked(AdTypes.NATIVEVIDEO, "Harbour Run");
        run.Layer.CrossPromoAdDisplayed(AdTypes.INTERSTITIALVIDEO, "Harbour Run");
        run.Layer.CrossPromoAdDisplayed(AdTypes.VIDEO, "Harbour Run");
        run.Layer.CrossPromoAdDisplayed(AdTypes.REWARDED, "Harbour Run");

        var ads = WrittenEvents("ads").Select(e => (
            e.GetProperty("ad_action").GetString(), e.GetProperty("ad_type").GetString(),
            e.GetProperty("ad_sdk_name").GetString(), e.GetProperty("ad_placement").GetString())).ToList();
        Assert.Equal(new (string?, string?, string?, string?)[]
        {
            ("show", "banner", "lumenadbanner", "Mike's Farm: Reloaded"),
            ("clicked", "offer_wall", "lumenadnativevideo", "Harbour Run"),
            ("show", "interstitial", "lumenadinterstitialvideo", "Harbour Run"),
            ("show", "video", "lumenadvideo", "Harbour Run"),
        }, ads);
        Assert.Contains("Tollgate: GameAnalytics: LumenAds [REWARDED] : Displayed -> Application Name : Harbour Run Platform: Google", run.Lines("Tollgate: "));
        Assert.Contains("Tollgate: GameAnalytics: LumenAds [NATIVEVIDEO] : Clicked -> Application Name : Harbour Run Platform: Google", run.Lines("Tollgate: "));
    }

    // A street-side billboard straight ahead, and a game button drawn over it.
    static (Camera Camera, InWorldPlacement Placement, Button Button, Vector2 Pixel) Match(AdStackRun run)
    {
        var world = run.World;
        var camObj = world.CreateObject("Player Camera");
        var cam = camObj.AddComponent<Camera>();
        // Same height as the billboard and 6 units in front of it, so the billboard's centre lies
        // straight ahead of an unrotated camera.
        camObj.Transform.Position = new Vector3(0, 2, -6);
        var board = world.CreateObject("Billboard");
        board.Transform.Position = new Vector3(0, 2, 0);
        board.Transform.LocalScale = new Vector3(4, 2, 1);
        board.AddComponent<MeshRenderer>().Set(Mesh.Quad, Color.White);
        var placement = board.AddComponent<InWorldPlacement>();
        placement.PlacementId = "street-billboard";

        var canvas = Ui.CreateCanvas(world, "HUD");
        // Constant pixel size at factor 1 makes one canvas unit equal one screen pixel, which the
        // button's placement below depends on.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        canvas.SceneObject.AddComponent<SY_GadsmeInteraction>();
        var sp = cam.WorldToScreenPoint(board.Transform.Position);
        var pixel = new Vector2(sp.X, sp.Y);
        var button = Ui.CreateButton("Fire", canvas.Transform, "FIRE", Color.White);
        // Measured from the top left corner, with y growing upwards in the canvas and downwards in
        // the pixel. A pixel at (640, 360) gives an offset of (580, -300), and the size of 120 by
        // 120 then puts the button's centre exactly on the pixel.
        button.Rect.Place(new Vector2(0, 1), new Vector2(pixel.X - 60, -(pixel.Y - 60)), new Vector2(120, 120), new Vector2(0, 1));
        return (cam, placement, button, pixel);
    }

    [Fact]
    public void A_press_on_a_game_button_over_a_world_ad_never_clicks_it()
    {
        // The first app-open ad is dismissed so that it cannot stand in the way of the presses.
        using var run = new AdStackRun(backend.Server).Start().UntilInitialized().DismissFirstAppOpen();
        var (cam, placement, button, pixel) = Match(run);
        run.Layer.InitializeGadsme(cam);
        run.Layer._Gadsme!.SetPlacements(new[] { placement });
        Assert.Same(cam, InWorldAdSdk.Instance.MainCamera);
        Assert.True(run.RunUntil(() => placement.IsFilled));
        // The hit test finds the billboard even with the button in front. The zero click count
        // further down is therefore due to the button taking the press, not to a bad aim.
        Assert.Same(placement, InWorldAdSdk.Instance.HitTest(pixel, out _));
        int pressed = 0;
        button.OnClick.AddListener(() => pressed++);

        run.Click(pixel);
        Assert.Equal(1, pressed);
        Assert.Equal(0, placement.ClickCount);
        Assert.Empty(run.Host.Urls.Opened);
        // The button's name follows "with" without a space in the logged text, and the filter has
        // to match that.
        Assert.Single(run.Lines("Tollgate: GADSME: Custom interaction withFire"));

        // With the button gone, the same press reaches the billboard.
        button.SceneObject.SetActive(false);
        run.Click(pixel);
        Assert.Equal(1, placement.ClickCount);
        Assert.Single(run.Host.Urls.Opened);

        // Aiming with the cursor held, the same press is a shot at the billboard, not a click on it.
        run.Host.Input.CursorLocked = true;
        run.Click(pixel);
        Assert.Equal(1, placement.ClickCount);
        Assert.Single(run.Host.Urls.Opened);
    }

    /// <summary>
    /// Uses a whole match instead of the small scene, to show that the match itself brings the
    /// interaction component along.
    /// </summary>
    [Fact]
    public void The_match_takes_presses_away_from_the_billboards()
    {
        using var match = new ZeroRidge.Game.Tests.Match.MatchHarness(mode: 1, bots: false);
        Assert.NotNull(match.World.FindObjectOfType<SY_GadsmeInteraction>());
        // Once the ad layer has the SDK up, the match's screens decide where presses go, not the SDK by itself.
        Assert.True(InWorldAdSdk.Instance.AutoInteraction);
        // The flag is still on before this step and off after it, so the two checks must stay on
        // either side of it.
        match.Host.Step();
        Assert.False(InWorldAdSdk.Instance.AutoInteraction);
    }

    [Fact]
    public void The_audio_loop_plays_at_once_then_every_45_seconds_of_game_time_until_the_match_is_left()
    {
        using var run = new AdStackRun(backend.Server).Start().UntilInitialized();
        // Counts audio requests from the log, leaving out the refused ones, which share the same
        // opening words.
        static int Requests(AdStackRun r) => r.Host.Log.Lines.Count(l => l.Message.StartsWith(InWorldAdSdk.LogPrefix + "Audio ad", StringComparison.Ordinal)
            && !l.Message.Contains("refused", StringComparison.Ordinal));
        // Both scenes are registered with empty builders: the loop needs a scene change, not the
        // scenes' contents.
        run.World.Scenes.Register("GamePlay", 5, _ => { });
        run.World.Scenes.Register("MainMenu", 2, _ => { });
        run.World.Scenes.Load("GamePlay");
        run.Host.Step(2);

        run.Layer.ShowGadsmeContinuousAudio();
        run.Layer.ShowGadsmeContinuousAudio(); // a second start does not double the loop
        run.Host.RunFor(5);
        Assert.Equal(1, Requests(run));
        // Half speed: 45 s of game time take 90 s.
        run.World.Time.TimeScale = 0.5f;
        // The first 5 s ran at full speed, and 76 s at half speed add 38, so 43 s of game time
        // have passed and no second request is due. The next 10 s add 5 and reach 48, past the 45
        // s mark.
        run.Host.RunFor(76);
        Assert.Equal(1, Requests(run));
        run.Host.RunFor(10);
        Assert.Equal(2, Requests(run));

        run.World.Scenes.Load("MainMenu");
        run.Host.Step(2);
        Assert.False(run.Layer._Gadsme!.continuousAudio);
        // Even at half speed this is 60 s of game time, longer than one interval, so a loop that
        // was still alive would have made a third request.
        run.Host.RunFor(120);
        Assert.Equal(2, Requests(run));
    }
}
