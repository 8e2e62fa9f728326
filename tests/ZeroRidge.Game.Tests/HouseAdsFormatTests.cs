/*
 * Drives each house-ad format in a headless world and checks what appears on screen, in the log
 * and among the opened links. A test normally builds its own HouseAdsRun, waits for the first
 * media of every format, shows an ad, moves the simulated clock and then asserts on the live
 * objects. Show hides the differences between the formats' show methods, and Analytics builds the
 * log text that a display or click must leave. The backend server is shared by the tests of the
 * class, so a test that sets a fault on it must remove it again.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The seven formats built from cached media: what they show, their timers, and their displays and clicks reaching analytics.</summary>
public sealed class HouseAdsFormatTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    BackendServer Server => backend.Server;

    /// <summary>
    /// Lines matches by prefix, so this text has to equal the start of the logged line exactly,
    /// including spacing and the format label.
    /// </summary>
    static string Analytics(string format, string verb, string name) => $"Tollgate: GameAnalytics: LumenAds [{format}] : {verb} -> Application Name : {name} Platform: Google";

    /// <summary>
    /// The label is listed beside each format because it cannot be derived from the enum name in
    /// every case.
    /// </summary>
    public static TheoryData<AdTypes, string> Formats => new()
    {
        { AdTypes.ICON, "ICON" },
        { AdTypes.BANNER, "BANNER" },
        { AdTypes.INTERSTITIAL, "INTERSTITIAL" },
        { AdTypes.INTERSTITIALVIDEO, "INTERSTITIALVIDEO" },
        { AdTypes.NATIVE, "NATIVE" },
        // Native video reports as native.
        { AdTypes.NATIVEVIDEO, "NATIVE" },
        { AdTypes.VIDEO, "VIDEO" },
    };

    /// <summary>
    /// Shows one format and hands back the live ad, the project it chose and its download button.
    /// The name is read after the show call because the rotation decides the project. Show methods
    /// that return a bool are asserted here, so a refusal fails at its cause and not later as a
    /// null instance.
    /// </summary>
    static (Behaviour Ad, string Name, Button? Download) Show(HouseAdsRun run, AdTypes format)
    {
        var ads = run.Ads;
        switch (format)
        {
            case AdTypes.ICON: ads.ShowIconAd(); return (ads.iconAdInstance!, ads.iconAdInstance!.appName, ads.iconAdInstance.Components.DownloadBtn);
            case AdTypes.BANNER: ads.ShowBannerAd(); return (ads.bannerAdInstance!, ads.bannerAdInstance!.appName, ads.bannerAdInstance.Components.DownloadBtn);
            case AdTypes.INTERSTITIAL: Assert.True(ads.ShowInterstitialAd()); return (ads.interstitialAdInstance!, ads.interstitialAdInstance!.appName, ads.interstitialAdInstance.Components.DownloadBtn);
            case AdTypes.INTERSTITIALVIDEO: Assert.True(ads.ShowInterstitialVideoAd()); return (ads.interstitialVideoAdInstance!, ads.interstitialVideoAdInstance!.appName, ads.interstitialVideoAdInstance.Components.DownloadBtn);
            case AdTypes.NATIVE: Assert.True(ads.ShowNativeAd()); return (ads.nativeAdInstance!, ads.nativeAdInstance!.appName, ads.nativeAdInstance.Components.DownloadBtn);
            case AdTypes.NATIVEVIDEO: Assert.True(ads.ShowNativeVideoAd()); return (ads.nativeVideoAdInstance!, ads.nativeVideoAdInstance!.appName, ads.nativeVideoAdInstance.Components.DownloadBtn);
            // The video ad's button is looked up among the children of its scene object, where the
            // other arms read it from Components. This arm also takes any format not named above.
            default: ads.ShowVideoAd(); return (ads.videoInstance!, ads.videoInstance!.appName, ads.videoInstance.SceneObject.GetComponentInChildren<Button>());
        }
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_is_built_from_cached_media_and_its_display_and_click_reach_analytics(AdTypes format, string reported)
    {
        using var run = new HouseAdsRun(Server).UntilAllReady();
        var (ad, name, download) = Show(run, format);
        Assert.NotNull(ad);
        Assert.Contains(name, run.Ads.adData.Select(d => d.name));
        // Exactly one line is required, so a display reported twice fails as well as one not
        // reported.
        Assert.Single(run.Lines(Analytics(reported, "Displayed", name)));
        // The ad is on screen with its media: textures from the cache, or a clip from the cache playing.
        run.Host.Step(30);
        // Released textures and those 16 pixels wide or less do not count, so a leftover or tiny
        // texture cannot pass for the ad's media.
        var raws = ad.SceneObject.GetComponentsInChildren<RawImage>().Where(r => r.Texture is { IsReleased: false, Width: > 16 }).ToList();
        Assert.NotEmpty(raws);
        // The player's source must lie under the cache folder, which shows that the clip plays
        // from disk and not from the backend's address.
        if (format is AdTypes.VIDEO or AdTypes.NATIVEVIDEO or AdTypes.INTERSTITIALVIDEO)
            Assert.StartsWith(run.CacheRoot, ad.SceneObject.GetComponent<VideoPlayer>()!.Url);

        Assert.NotNull(download);
        download!.Click();
        // The ad carries only its name, so the expected link is found through the matching record.
        // Comparing a one-element array also proves that the click opened nothing else, and
        // OriginalString avoids differences from URI normalisation.
        var link = run.Ads.adData.First(d => d.name == name).downloadLink;
        Assert.Equal(new[] { link }, run.Host.Urls.Opened.Select(u => u.OriginalString));
        Assert.Single(run.Lines(Analytics(reported, "Clicked", name)));
    }

    [Fact]
    public void An_icon_refreshed_ten_times_opens_its_link_once_per_tap()
    {
        using var run = new HouseAdsRun(Server).UntilAllReady();
        run.Ads.ShowIconAd();
        var icon = run.Ads.iconAdInstance!;
        // Every 12 s of game time the same ad is built again with the current icon.
        for (int i = 0; i < 10; i++)
        {
            // The extra 0.1 s carries the clock past the refresh moment; Settle then lets the
            // media work end before the next round is timed.
            run.Host.RunFor(LumenAdsIconTime(icon) + 0.1f);
            run.Settle();
        }
        Assert.Same(icon, run.Ads.iconAdInstance);
        // One display from the first show plus ten refreshes makes eleven.
        Assert.Equal(11, run.Lines("Tollgate: GameAnalytics: LumenAds [ICON] : Displayed").Count);
        // The same icon object is reused, so each rebuild must replace the click listener. If
        // listeners piled up, one tap would open the link several times.
        Assert.Equal(1, icon.Components.DownloadBtn!.OnClick.ListenerCount);
        icon.Components.DownloadBtn.Click();
        Assert.Single(run.Host.Urls.Opened);
        Assert.Single(run.Lines("Tollgate: GameAnalytics: LumenAds [ICON] : Clicked"));
    }

    static float LumenAdsIconTime(LumenAdsIcon icon) => icon.IconTime;

    [Fact]
    public void An_interstitial_shown_while_the_game_is_paused_unlocks_its_close_after_five_real_seconds_and_closing_restarts_the_ad_timer()
    {
        using var run = new HouseAdsRun(Server).UntilAllReady();
        // With the time scale at zero, scaled time stands still, so the close button can only
        // unlock if its countdown uses real time.
        run.World.Time.TimeScale = 0;
        Assert.True(run.Ads.ShowInterstitialAd());
        var ad = run.Ads.interstitialAdInstance!;
        var close = ad.Components.CloseBtn!;
        run.Host.RunFor(4.5f);
        Assert.False(close.Interactable);
        // The fill moves in whole seconds: at 4.5 s four of five have passed, giving 4 / 5 = 0.8,
        // where a continuous fill would show 0.9.
        Assert.Equal(0.8f, ad.Components.CloseFill!.FillAmount, 3);
        run.Host.RunFor(1f);
        Assert.True(close.Interactable);
        Assert.False(ad.adStarted);

        close.Click();
        run.Host.Step(2);
        Assert.True(ad.IsDestroyed);
        Assert.Empty(run.World.FindObjectsOfType<LumenAdsInterstitial>());
        Assert.True(run.Ads.interstitialIcon == null && run.Ads.interstitialAdImage == null);
        // The shared ad timer runs again: no interstitial, house or network, for its length.
        Assert.False(run.Layer.canShowAd);
        // The refusal comes from the closed timer, and the log line checked next tells it apart
        // from a refusal for missing media.
        Assert.False(run.Ads.ShowInterstitialAd());
        Assert.Contains("Tollgate: House interstitial refused: the ad timer is still running.", run.Lines());
    }

    [Fact]
    public void An_interstitial_video_counts_down_unlocks_its_close_at_five_seconds_ends_on_the_still_and_replays()
    {
        using var run = new HouseAdsRun(Server).UntilAllReady();
        Assert.True(run.Ads.ShowInterstitialVideoAd());
        var ad = run.Ads.interstitialVideoAdInstance!;
        var close = ad.Components.CloseBtn!;
        // Here the close control is hidden until it unlocks, so the test checks ActiveSelf as well
        // as Interactable.
        Assert.False(close.SceneObject.ActiveSelf);
        Assert.True(run.RunUntil(() => ad.player!.IsPlaying, 10));
        double length = ad.player!.Length;
        // The close button is checked about 5.1 s into playback, so a shorter sample clip would
        // end first and make the later steps meaningless.
        Assert.True(length >= 6, "the sample clip is " + length + " s");
        Assert.Equal(LumenAdsInterstitialVideo.Seconds(length), ad.VideoTimer!.Content);
        Assert.False(ad.LoaderPanel!.ActiveSelf);

        // Just over one second is run so the label has surely ticked once; a 10 s clip would then
        // show the text for 9.
        run.Host.RunFor(1.02f);
        Assert.Equal(LumenAdsInterstitialVideo.Seconds(length - 1), ad.VideoTimer.Content);
        run.Host.RunFor(3.4f);
        Assert.False(close.SceneObject.ActiveSelf);
        // The steps add up to 1.02 + 3.4 = 4.42 s with the button still hidden, and 0.7 s more
        // gives 5.12 s, just past the unlock.
        run.Host.RunFor(0.7f);
        Assert.True(close.SceneObject.ActiveSelf && close.Interactable);

        Assert.True(run.RunUntil(() => ad.ReplayButton!.ActiveSelf, (float)length + 2));
        Assert.False(ad.VideoTimer.SceneObject.ActiveSelf);
        Assert.Same(run.Ads.interstitialAdImage, ad.Components.AdImage!.Texture);

        // A replay swaps the still for the video texture and restarts the countdown, but the close
        // button stays unlocked: the viewer does not wait five seconds again.
        ad.ReplayVideo();
        run.Host.Step();
        Assert.True(ad.player.IsPlaying);
        Assert.True(ad.VideoTimer.SceneObject.ActiveSelf);
        Assert.Same(ad.InterstitialVideoTex, ad.Components.AdImage.Texture);
        Assert.True(close.SceneObject.ActiveSelf && close.Interactable);
        run.Host.RunFor(1.02f);
        Assert.Equal(LumenAdsInterstitialVideo.Seconds(length - 1), ad.VideoTimer.Content);
    }

    [Fact]
    public void A_positioned_video_ad_shows_the_next_video_at_the_same_place_when_one_ends()
    {
        using var run = new HouseAdsRun(Server).UntilAllReady();
        var ads = run.Ads;
        // VideoAds holds indices into adData in rotation order, so this gives the names in the
        // order they should appear.
        var order = ads.VideoAds.Select(i => ads.adData[i].name).ToList();
        ads.ShowVideoWithPosition(300, 200);
        var video = ads.videoInstance!;
        Assert.Equal(order[0], video.appName);
        var seen = new List<string> { video.appName };
        // Each clip plays to its end and the same panel goes on with the next project, wrapping round.
        for (int i = 0; i < order.Count; i++)
        {
            string before = video.appName;
            // The count is taken before waiting, so only a display logged after this point ends
            // the wait.
            int displays = run.Lines("Tollgate: GameAnalytics: LumenAds [VIDEO] : Displayed").Count;
            Assert.True(run.RunUntil(() => run.Lines("Tollgate: GameAnalytics: LumenAds [VIDEO] : Displayed").Count > displays, 60), "no next video after " + before);
            Assert.Same(video, ads.videoInstance);
            seen.Add(video.appName);
        }
        // For an order of A, B, C the names seen must be A, B, C, A.
        Assert.Equal(order.Concat(order.Take(1)), seen);
        Assert.True(video.withPosition);
        Assert.Equal(new System.Numerics.Vector2(300, 200), video.Pos);
    }

    [Theory]
    [InlineData("http://store.example.org/plain")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void A_store_link_that_is_not_https_is_refused_with_one_line_and_counts_no_click(string link)
    {
        // The link goes into the JSON unescaped, so the inline cases must not contain quotes or
        // backslashes.
        var records = "{\"Name\":\"Odd Link\",\"Project\":101,\"AdType\":1,\"FileLink\":\"101/icon.png\",\"DownloadLink\":\"" + link + "\"}";
        Server.Faults.Set(LumenAds.MediaPath, new FaultSpec { ReplaceWith = "{\"Data\":[" + records + "]}" });
        try
        {
            using var run = new HouseAdsRun(Server);
            // The replaced list offers a single icon, so only that format is awaited; waiting for
            // all of them would time out.
            Assert.True(run.RunUntil(() => run.Ads.isIconAdReady));
            run.Ads.ShowIconAd();
            // Counted just before the click, so earlier refusals in the log do not affect the
            // result.
            int before = run.Host.Log.Lines.Count(l => l.Message.StartsWith("Refused to open URL", StringComparison.Ordinal));
            run.Ads.iconAdInstance!.Components.DownloadBtn!.Click();
            Assert.Empty(run.Host.Urls.Opened);
            Assert.Equal(before + 1, run.Host.Log.Lines.Count(l => l.Message.StartsWith("Refused to open URL", StringComparison.Ordinal)));
            Assert.Empty(run.Lines("Tollgate: GameAnalytics: LumenAds [ICON] : Clicked"));
        }
        finally { Server.Faults.Remove(LumenAds.MediaPath); }
    }

    [Fact]
    public void Removing_a_format_takes_every_ad_of_it_off_screen_and_releases_its_textures()
    {
        using var run = new HouseAdsRun(Server).UntilAllReady();
        run.Ads.ShowNativeAd();
        // Held in a local because removing the format clears the field, and the release can then
        // still be checked on the texture itself.
        var texture = run.Ads.nativeAdImage!;
        run.Ads.ShowBannerAd();
        run.Ads.DestroyAd(AdTypes.NATIVE);
        run.Host.Step();
        Assert.Empty(run.World.FindObjectsOfType<LumenAdsNative>());
        Assert.True(texture.IsReleased);
        Assert.Null(run.Ads.nativeAdImage);
        Assert.Single(run.World.FindObjectsOfType<LumenAdsBanner>());
        // The banner's own close control removes it.
        run.Ads.bannerAdInstance!.Components.CloseBtn!.Click();
        run.Host.Step();
        Assert.Empty(run.World.FindObjectsOfType<LumenAdsBanner>());
    }

    [Theory]
    [InlineData(nameof(Scenes.MainMenu), true)]
    [InlineData(nameof(Scenes.GamePlay), false)]
    public void A_video_asked_for_before_it_is_ready_follows_into_the_menu_but_not_into_another_scene(string scene, bool shown)
    {
        // Started by hand so that the scene is registered before any house-ad work begins.
        using var run = new HouseAdsRun(Server, start: false);
        run.World.Scenes.Register(scene, 50, _ => { });
        run.Layer.canShowAd = true;
        run.Ads.Initialize();
        // Waits for the configuration only, not for media, because the next call must find the
        // video not ready.
        Assert.True(run.RunUntil(() => run.Ads.isInitialized && run.Initialized == 1));
        run.Ads.ShowVideoAd();
        Assert.Null(run.Ads.videoInstance);
        Assert.Contains("Tollgate: Video Ad not ready yet!", run.Lines());
        // The mediation object lives on across scenes, as in the game.
        run.World.DontDestroyOnLoad(run.Layer.SceneObject);
        run.World.Scenes.Load(scene);
        run.Host.Step();
        // The clip has to be ready in both cases; otherwise the absence of an ad in the other
        // scene would prove nothing.
        Assert.True(run.RunUntil(() => run.Ads.isVideoAdReady && !run.Ads.InitRequest));
        run.Host.Step(2);
        Assert.Equal(shown, run.World.FindObjectsOfType<LumenAdsVideo>().Length == 1);
    }
}
