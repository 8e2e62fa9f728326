/*
 * Checks how house ads choose the next project and image. Each format has a list of indices into
 * adData and a counter into that list; seeded shuffles set the order, and showing an ad moves the
 * counter on. The first tests call LumenUtils directly, while the rest run the ad system through
 * HouseAdsRun and read its lists, counters and cached clips. Some set options or backend faults
 * first, and these must be in place before Initialize requests the media list.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>Rotation per format: the seeded shuffle, the run's starting orders, and how shows move through projects and images.</summary>
public sealed class HouseAdsRotationTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    BackendServer Server => backend.Server;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-40)]
    [InlineData(int.MaxValue)]
    public void The_shuffle_is_a_permutation_fixed_by_its_seed(int seed)
    {
        // Two equal lists shuffled with one seed must agree, and sorting the result must give 0 to
        // 11 again, so nothing is lost or duplicated. The seeds include a negative one and the
        // largest int.
        var a = Enumerable.Range(0, 12).ToList();
        var b = Enumerable.Range(0, 12).ToList();
        LumenUtils.Shuffle(a, seed);
        LumenUtils.Shuffle(b, seed);
        Assert.Equal(a, b);
        Assert.Equal(Enumerable.Range(0, 12), a.OrderBy(i => i));
    }

    [Fact]
    public void Different_seeds_give_different_orders()
    {
        var orders = Enumerable.Range(1, 10).Select(seed =>
        {
            var l = Enumerable.Range(0, 6).ToList();
            LumenUtils.Shuffle(l, seed);
            return string.Join(",", l);
        }).Distinct().Count();
        // Six items have 720 orders, so ten seeds should rarely collide; the bound leaves room for
        // two repeats.
        Assert.True(orders >= 8, orders + " distinct orders of ten seeds");
    }

    [Fact]
    public void The_rating_is_a_fill_of_85_to_95_percent_and_a_count_in_thousands()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 200; i++)
        {
            float fill = LumenUtils.GetAppRatingFill();
            Assert.InRange(fill, 0.85f, 0.95f);
            // The pattern allows (0.0K) to (99.9K) with one decimal and no leading zero: (7.3K)
            // and (42.0K) pass, (07.3K) does not.
            Assert.Matches(@"^\((\d|[1-9]\d)\.\dK\)$", LumenUtils.GetAppRatingValue());
        }
    }

    [Fact]
    public void Each_run_starts_every_format_at_one_of_ten_seeded_orders_and_the_same_seed_gives_the_same_run()
    {
        // The order of this array matters: the position k of a list is used below to work out its
        // seed.
        List<int>[] Lists(LumenAds a) => new[] { a.IconAds, a.BannerAds, a.InterstitialAds, a.InterstitialVideoAds, a.VideoAds, a.NativeAds };
        using var first = new HouseAdsRun(Server);
        Assert.True(first.RunUntil(() => first.Ads.isInitialized));
        using var second = new HouseAdsRun(Server);
        Assert.True(second.RunUntil(() => second.Ads.isInitialized));
        Assert.Equal(Lists(first.Ads).Select(l => string.Join(",", l)), Lists(second.Ads).Select(l => string.Join(",", l)));

        // One draw a in [0, 10) seeds them all: icon a+1, banner a+2, … native a+6.
        var matches = Enumerable.Range(0, 10).Where(a => Lists(first.Ads).Select((l, k) =>
        {
            // The sample data has three projects, and every list starts as 0, 1, 2 before its
            // shuffle. With a = 4, icon (k = 0) uses seed 5 and native (k = 5) uses seed 10.
            var expected = new List<int> { 0, 1, 2 };
            LumenUtils.Shuffle(expected, a + 1 + k);
            return expected.SequenceEqual(l);
        }).All(x => x)).ToList();
        // Three items have only six orders, so different draws may give the same lists; at least
        // one match is asked for, not exactly one.
        Assert.NotEmpty(matches);
    }

    [Fact]
    public void Video_and_native_video_move_on_together_without_a_reshuffle_while_other_formats_reshuffle_at_the_end()
    {
        using var run = new HouseAdsRun(Server);
        Assert.True(run.RunUntil(() => run.Ads.isInitialized));
        var ads = run.Ads;
        var videoOrder = ads.VideoAds.ToList();
        // Seven steps over three projects give 1, 2, 0, 1, 2, 0, 1, which passes the end twice.
        // Advancing native video must move the plain video counter in step.
        for (int i = 1; i <= 7; i++)
        {
            ads.SetNextAdCounter(AdTypes.NATIVEVIDEO);
            Assert.Equal(i % 3, ads.currentVideo);
            Assert.Equal(i % 3, ads.currentNativeVideo);
        }
        Assert.Equal(videoOrder, ads.VideoAds);

        // The list is set to a known order because the reshuffle works on the list as it stands,
        // and the expected result below starts from the same order.
        ads.IconAds.Clear();
        ads.IconAds.AddRange(new[] { 0, 1, 2 });
        ads.currentIcon = 1;
        ads.SetNextAdCounter(AdTypes.ICON);
        Assert.Equal(2, ads.currentIcon);
        int seed = ads.seedValue;
        // From index 2, the last one, the counter wraps to 0, raises the seed by one and
        // reshuffles; the step from 1 to 2 before it did none of that.
        ads.SetNextAdCounter(AdTypes.ICON);
        Assert.Equal(0, ads.currentIcon);
        Assert.Equal(seed + 1, ads.seedValue);
        var expected = new List<int> { 0, 1, 2 };
        LumenUtils.Shuffle(expected, seed + 1);
        Assert.Equal(expected, ads.IconAds);
    }

    [Fact]
    public void A_project_with_two_images_shows_image_0_first_and_then_alternates()
    {
        // Not started at once, because the formats must be switched off before Initialize runs.
        using var run = new HouseAdsRun(Server, start: false);
        // Native and interstitial video share the image counter; with them off only the interstitial moves it.
        SYSettings.Instance.enableNativeAd = false;
        SYSettings.Instance.enableIntersitialVideoAd = false;
        run.Ads.Initialize();
        var sizes = new List<string>();
        // Four shows over three projects go past the end of the list, so the alternation must also
        // hold across a reshuffle.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(run.RunUntil(() => run.Ads.isInterstitialAdReady && !run.Ads.InitRequest), "show " + i);
            Assert.True(run.Ads.ShowInterstitialAd());
            var t = run.Ads.interstitialAdImage!;
            // The size is noted while the ad is up, since removing a format can release its
            // textures.
            sizes.Add(t.Width + "x" + t.Height);
            run.Ads.DestroyAd(AdTypes.INTERSTITIAL);
        }
        // The sample promos list a landscape image, then a portrait one.
        Assert.Equal(new[] { "1280x720", "720x1280", "1280x720", "720x1280" }, sizes);
    }

    [Fact]
    public void A_project_with_a_video_and_no_icon_rotates_as_video_only_and_its_native_video_shows_without_an_icon()
    {
        const string Store = "https://store.example.org/r";
        string Record(int project, int type, string link) => "{\"Name\":\"P" + project + "\",\"Project\":" + project + ",\"AdType\":" + type + ",\"FileLink\":\"" + link + "\",\"DownloadLink\":\"" + Store + "\"}";
        // Project 101 has an icon and a video, 103 only a video, and 102 an empty file link.
        // Project 103 is listed before 102 yet is expected at index 2 below, so indices do not
        // follow the order of the records.
        var records = string.Join(",", Record(101, 1, "101/icon.png"), Record(101, 4, "101/video.avi"), Record(103, 4, "103/video.avi"), Record(102, 1, ""));
        Server.Faults.Set(LumenAds.MediaPath, new FaultSpec { ReplaceWith = "{\"Data\":[" + records + "]}" });
        try
        {
            using var run = new HouseAdsRun(Server);
            Assert.True(run.RunUntil(() => run.Ads.isInitialized && run.Initialized == 1 && !run.Ads.InitRequest && run.Ads.isNativeVideoAdReady), string.Join("\n", run.Lines()));
            var ads = run.Ads;
            // Only project 101 has an icon, and the projects with a clip are at 0 and 2. Index 1
            // enters neither list because its record has no file.
            Assert.Equal(new[] { 0 }, ads.IconAds);
            Assert.Equal(new[] { 0, 2 }, ads.VideoAds.OrderBy(i => i));
            Assert.Empty(ads.InterstitialAds);
            Assert.Null(ads.adData[2].iconFileLink);
            // Whichever project comes first, its native video shows; the one without an icon leaves the place empty.
            for (int i = 0; i < 2; i++)
            {
                Assert.True(run.RunUntil(() => ads.isNativeVideoAdReady));
                // Read before the show, because showing moves currentVideo on to the next project.
                int index = ads.NativeVideoAds[ads.currentVideo];
                Assert.True(ads.ShowNativeVideoAd());
                Assert.Equal("P" + ads.adData[index].project, ads.nativeVideoAdInstance!.appName);
                Assert.Equal(index == 2, ads.nativeIcon == null);
            }
        }
        finally { Server.Faults.Remove(LumenAds.MediaPath); }
    }

    [Fact]
    public void The_match_surface_gets_the_current_video_clip_from_the_cache()
    {
        using var run = new HouseAdsRun(Server, start: false);
        // Before Initialize there is no clip to offer, so callers must expect null.
        Assert.Null(LumenAds.CurrentCrossPromoVideoPath());
        run.Ads.Initialize();
        run.UntilAllReady();
        var path = LumenAds.CurrentCrossPromoVideoPath();
        Assert.NotNull(path);
        Assert.StartsWith(run.CacheRoot, path);
        Assert.True(File.Exists(path));
        run.Ads.ShowVideoAd();
        // Showing moves the rotation on; until the next clip is in hand there is none to offer.
        Assert.True(run.RunUntil(() => LumenAds.CurrentCrossPromoVideoPath() is { } next && next != path));
    }

    [Fact]
    public void A_match_screen_plays_the_sample_until_the_house_clip_is_ready_then_the_house_clip()
    {
        using var run = new HouseAdsRun(Server, start: false);
        var screen = run.World.CreateObject("Video Screen");
        var player = screen.AddComponent<VideoPlayer>();
        // Playback must be started by the enabler, so the player is kept from starting by itself.
        player.PlayOnAwake = false;
        player.TargetTexture = new Texture(16, 9, "Screen");
        var enabler = screen.AddComponent<NativeVideoEnabler>();
        enabler.Player = player;
        // The test leaves this false throughout, so the later change to the house clip does not
        // depend on setting it.
        enabler.ShowHouseVideo = false;
        run.Host.Step(1);
        Assert.EndsWith("sample.avi", enabler.PlayingPath);

        run.Ads.Initialize();
        run.UntilAllReady();
        var house = LumenAds.CurrentCrossPromoVideoPath();
        Assert.NotNull(house);
        // The screen has stayed active since the sample began, so the switch must happen while it
        // is in use.
        Assert.Equal(house, enabler.PlayingPath);
        Assert.Equal(house, player.Url);

        // Shown again later (the next match): the house clip at once.
        screen.SetActive(false);
        // Turning the object off and on stands for the next match. No frame is run before the
        // check, so the clip must be chosen during activation.
        screen.SetActive(true);
        Assert.Equal(house, enabler.PlayingPath);
    }
}
