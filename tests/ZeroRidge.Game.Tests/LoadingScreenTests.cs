using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Game.Tests;

/// <summary>The loading screen: a delay, a background load held until the bar is nearly full, then a fade into the target.</summary>
public sealed class LoadingScreenTests
{
    static HeadlessHost OnLoadingScreen(Scenes target, LoadingTypes type = LoadingTypes.Bar)
    {
        var host = BootHarness.Prepare(backendUrl: null);
        GameManager.Instance.NextSceneToLoad = target;
        host.World.Scenes.LoadImmediately(nameof(Scenes.LoadingScreen));
        host.World.FindObjectOfType<ARC_LoadingScreen>()!.LoadingType = type;
        return host;
    }

    static float FaderAlpha => FadeSystem.Instance!.fadeAnim!.SceneObject.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void The_bar_fills_from_the_loads_progress_and_the_target_comes_in_only_after_the_bar_passes_98_percent()
    {
        using var host = OnLoadingScreen(Scenes.GamePlay);
        var w = host.World;
        var screen = w.FindObjectOfType<ARC_LoadingScreen>()!;
        host.Step();
        Assert.True(screen.LoadingBar!.ActiveSelf);
        Assert.False(screen.LoadingIcon!.ActiveSelf);

        // Nothing loads during the delay.
        host.RunFor(2.9f);
        Assert.Null(screen.Async);
        Assert.Equal(0f, screen.LoadingBarFill!.FillAmount);

        float previous = 0f;
        double loadStarted = -1, activationStarted = -1, arrived = -1;
        float alphaOnArrival = -1f;
        while (arrived < 0 && w.Time.RealtimeSinceStartup < 20)
        {
            host.Step();
            if (w.Scenes.ActiveScene.Name == nameof(Scenes.GamePlay)) { arrived = w.Time.GameTime; alphaOnArrival = FaderAlpha; break; }
            if (loadStarted < 0 && screen.Async != null) loadStarted = w.Time.GameTime;
            float fill = screen.LoadingBarFill.FillAmount;
            Assert.True(fill >= previous, "the bar went back");
            previous = fill;
            if (activationStarted < 0 && screen.LevelLoadComplete)
            {
                activationStarted = w.Time.GameTime;
                Assert.True(fill >= 0.98f, $"activation started at {fill}");
                Assert.True(screen.Async!.Progress >= 0.9f);
            }
            // Held: however long the bar takes, the target waits for it.
            if (!screen.LevelLoadComplete) Assert.False(screen.Async is { IsDone: true });
        }
        Assert.True(arrived > 0, "the target never came in");
        Assert.InRange(loadStarted, 2.99, 3.05);
        // The bar needs over two seconds to pass 0.8 (it closes on the progress at the frame-time rate), then a quick run to 0.98.
        Assert.InRange(activationStarted - loadStarted, 2.0, 3.5);
        // One second of fade-out and hold after activation starts, the scene arrives behind the dark screen.
        Assert.InRange(arrived - activationStarted, 1.0, 1.1);
        Assert.True(alphaOnArrival > 0.9f, $"the target came in at fader alpha {alphaOnArrival}");
        host.RunFor(1.5f);
        Assert.Equal(0f, FaderAlpha);
        // The screen asked for its placement (authored off) and for the rectangle banner, which waits for the ad stack.
        Assert.Equal(1, host.Log.Count("ArcFrame: Ads are turned off for this Placement !"));
        Assert.True(Switchyard.Instance!.isStarted);
    }

    [Fact]
    public void The_frames_of_the_loading_screen_allocate_nothing_while_the_bar_fills()
    {
        // The first run compiles what it runs; the second, in a world of its own, is the one measured.
        LoadingFrameBytes();
        var frames = LoadingFrameBytes();
        var allocating = frames.Where(f => f.Bytes > 0).ToList();
        Assert.True(allocating.Count == 0, "frames allocating (frame, bytes): " + string.Join(", ", allocating));
    }

    /// <summary>
    /// The frame thread's bytes in each frame while the screen waits and its bar fills, leaving out the two frames that
    /// start something once: the load (it makes the load's record) and the activation (its routine and the fade).
    /// </summary>
    static List<(int Frame, long Bytes)> LoadingFrameBytes()
    {
        using var host = OnLoadingScreen(Scenes.GamePlay);
        var screen = host.World.FindObjectOfType<ARC_LoadingScreen>()!;
        // The ad stack, which this screen is the first to ask for here, starts in the screen's first frames.
        host.Step(10);
        var frames = new List<(int, long)>(1024);
        for (int i = 0; i < 900 && !screen.LevelLoadComplete; i++)
        {
            bool loading = screen.Async != null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (loading == (screen.Async != null) && !screen.LevelLoadComplete) frames.Add((i, bytes));
        }
        // The window saw the delay and the whole fill, up to the start of activation.
        Assert.True(screen.LevelLoadComplete, "activation never started");
        return frames;
    }

    [Fact]
    public void With_the_spinner_only_the_spinner_shows_and_activation_still_waits_for_the_hidden_bar()
    {
        using var host = OnLoadingScreen(Scenes.GamePlay, LoadingTypes.Icon);
        var screen = host.World.FindObjectOfType<ARC_LoadingScreen>()!;
        host.Step();
        Assert.False(screen.LoadingBar!.ActiveSelf);
        Assert.True(screen.LoadingIcon!.ActiveSelf);
        var spinner = screen.LoadingIcon.Transform;
        var before = spinner.LocalRotation;
        host.RunFor(0.5f);
        Assert.NotEqual(before, spinner.LocalRotation);
        host.RunFor(3.5f);
        Assert.True(screen.Fill > 0.3f && screen.Fill < 0.98f, $"fill {screen.Fill}");
        Assert.False(screen.LevelLoadComplete);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == nameof(Scenes.GamePlay), limitSeconds: 6f));
    }

    [Fact]
    public void Going_to_game_play_fades_the_menu_music_out_and_the_game_play_music_in_while_the_screen_darkens()
    {
        using var host = BootHarness.Start(backendUrl: null);
        host.Step();
        var sfx = ARC_SFXController.Instance!;
        sfx.PlayMusicLoop(SoundType.MenusMusic);
        GameManager.Instance.NextSceneToLoad = Scenes.GamePlay;
        FadeSystem.Instance!.LoadScene(nameof(Scenes.LoadingScreen));
        Assert.True(host.RunUntil(() => host.World.FindObjectOfType<ARC_LoadingScreen>() is { LevelLoadComplete: true }, limitSeconds: 12f));
        Assert.False(sfx.Initialized);
        Assert.Equal("menus", sfx.BGAudioSource!.Clip!.Name);
        host.RunFor(0.6f);
        Assert.Equal("gameplay", sfx.BGAudioSource.Clip!.Name);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == nameof(Scenes.GamePlay), limitSeconds: 2f));
        host.RunFor(1f);
        Assert.Equal(sfx.GamePlayVolume, sfx.BGAudioSource.Volume, 4);
        Assert.True(sfx.BGAudioSource.IsPlaying);
    }

    [Fact]
    public void A_target_that_is_not_built_is_logged_and_the_loading_screen_stays()
    {
        using var host = OnLoadingScreen(Scenes.LevelSelection);
        host.RunFor(5f);
        Assert.Equal(nameof(Scenes.LoadingScreen), host.World.Scenes.ActiveScene.Name);
        Assert.Equal(1, host.Log.Count("Scene 'LevelSelection' is not registered"));
        Assert.Equal(1, host.Log.Count("ARC_LoadingScreen: scene 'LevelSelection' cannot be loaded"));
    }

    static ZeroRidge.Platform.Ads.AdSurface Ad(string name, float x, float y, float w, float h, bool visible = true, bool fullScreen = false)
    {
        var s = new ZeroRidge.Platform.Ads.AdSurface(name, 100, fullScreen) { Visible = visible };
        s.AddLayer(null, new ZeroRidge.Platform.Ads.ScreenRect(x, y, w, h));
        return s;
    }

    public static TheoryData<string, ZeroRidge.Platform.Ads.AdSurface[], AdClearance.Insets> Clearances => new()
    {
        { "nothing showing", [], AdClearance.Insets.None },
        { "a bottom strip", [Ad("banner", 0, 560, 1280, 160)], new(0, 160, 0, 0) },
        { "a narrower strip at the top", [Ad("banner", 320, 0, 640, 100)], new(0, 0, 0, 100) },
        { "a box bottom left over a bottom strip", [Ad("banner", 0, 560, 1280, 160), Ad("mrec", 0, 220, 600, 500)], new(600, 160, 0, 0) },
        { "a box top right", [Ad("mrec", 680, 0, 600, 500)], new(0, 0, 600, 0) },
        { "a hidden banner", [Ad("banner", 0, 560, 1280, 160, visible: false)], AdClearance.Insets.None },
        { "a full-screen ad", [Ad("interstitial", 0, 0, 1280, 720, fullScreen: true)], AdClearance.Insets.None },
    };

    [Theory]
    [MemberData(nameof(Clearances))]
    public void Ads_on_screen_take_the_edge_or_the_side_they_stand_on(string what, ZeroRidge.Platform.Ads.AdSurface[] ads, AdClearance.Insets expected)
    {
        Assert.True(expected == AdClearance.Measure(ads, 1280, 720), what + ": " + AdClearance.Measure(ads, 1280, 720));
        // Giving way to strips only keeps the edges and drops the sides a corner box takes.
        var strips = AdClearance.Measure(ads, 1280, 720, stripsOnly: true);
        Assert.True(strips == expected with { Left = 0, Right = 0 }, what + " (strips only): " + strips);
    }

    [Fact]
    public void The_title_and_the_bar_move_out_from_under_the_loading_ads_and_back_when_they_go()
    {
        using var host = OnLoadingScreen(Scenes.GamePlay);
        var w = host.World;
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        var screen = w.FindObjectOfType<ARC_LoadingScreen>()!;
        var title = w.FindObjectsOfType<Text>().First(t => t.Content == "ZERO RIDGE");
        host.Step(2);
        var bar = screen.LoadingBar!.GetComponent<UiRect>()!;
        static (float x0, float y0, float x1, float y1) Box(UiRect r)
        {
            Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
            r.GetScreenCorners(c);
            return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
        }
        static bool Overlaps((float x0, float y0, float x1, float y1) a, ZeroRidge.Platform.Ads.ScreenRect b)
            => a.x0 < b.X + b.Width && b.X < a.x1 && a.y0 < b.Y + b.Height && b.Y < a.y1;
        var strip = new ZeroRidge.Platform.Ads.ScreenRect(0, 560, 1280, 160);
        var box = new ZeroRidge.Platform.Ads.ScreenRect(0, 220, 600, 500);
        // Without ads the bar runs across the middle, where the ads will come.
        Assert.True(Overlaps(Box(bar), box));

        var registry = w.GetModule<ZeroRidge.Platform.Ads.AdSurfaceRegistry>();
        var banner = Ad("banner", strip.X, strip.Y, strip.Width, strip.Height);
        var mrec = Ad("mrec", box.X, box.Y, box.Width, box.Height);
        registry.Add(banner);
        registry.Add(mrec);
        host.Step(2);
        foreach (var r in new[] { bar, title.Rect })
        {
            var b = Box(r);
            Assert.False(Overlaps(b, strip) || Overlaps(b, box), $"{r.SceneObject.Name} at {b} is under an ad");
            Assert.True(b.x0 >= 0 && b.x1 <= 1280 && b.y0 >= 0 && b.y1 <= 720, $"{r.SceneObject.Name} at {b} is off screen");
        }

        registry.Remove(banner);
        registry.Remove(mrec);
        host.Step(2);
        Assert.True(Overlaps(Box(bar), box));
    }
}
