/*
 * Tests the house-ad media cache on its own and through whole ad runs against the fixture's
 * backend server. Direct tests call LumenCache for link checks, paths, freshness, clean-up and
 * trimming, on files they write and age themselves. The run tests set a fault on the server or
 * spoil cached files, start a HouseAdsRun, and then inspect the log, the ready flags and the files
 * on disk. Faults live on the shared server and are removed in finally blocks. Two runs given the
 * same data folder share a cache, which is how reuse and repair are tested.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine.Media;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>The media cache: names of its own, whole files of the right kind only, a week's reuse, and clean-up.</summary>
public sealed class HouseAdsCacheTests(SampleBackend backend) : IClassFixture<SampleBackend>
{
    BackendServer Server => backend.Server;

    /// <summary>
    /// A new folder for each call, so that nothing cached by one test can be found by another.
    /// </summary>
    static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zr-houseads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The rows cover links that climb, absolute and drive paths, backslashes, percent-encoding,
    /// reserved device names, empty or dotted segments, stray spaces, control and non-ASCII
    /// characters, full addresses and a name of 304 characters.
    /// </summary>
    public static TheoryData<string> HostileLinks => new()
    {
        "", "..", "../escape.png", "101/../../escape.png", "101/./icon.png", "/etc/passwd", "//host/share/x.png",
        "C:/Windows/x.png", "C:x.png", "101\\..\\..\\x.png", "%2e%2e/x.png", "101%2f..%2fx.png", "101/icon.png%00.avi",
        "CON", "101/nul.png", "101/COM1.avi", "lpt9/x.png", "101//icon.png", "101/icon.png/", " 101/icon.png",
        "101/ico\u0000n.png", "101/ico\nn.png", "101/\u00fcber.png", "101/\u2215x.png", "https://elsewhere.example/x.png",
        new string('a', 300) + ".png",
    };

    [Theory]
    [MemberData(nameof(HostileLinks))]
    public void No_link_names_a_file_outside_the_cache(string link)
    {
        var root = TempDir();
        var cache = new LumenCache(root);
        // Both levels are checked: the link test refuses with a reason, and PathFor gives null
        // instead of a path, so a caller that skips the first check still gets nowhere to write.
        Assert.False(LumenCache.IsSafeLink(link, out var reason), "accepted: " + link);
        Assert.NotEmpty(reason);
        Assert.Null(cache.PathFor(101, link, LumenMediaKind.Image, out _));
    }

    [Theory]
    [InlineData("101/icon.png", 101)]
    [InlineData("101/interstitial_landscape.png", 101)]
    [InlineData("elsewhere/deep/icon.png", 7)]
    [InlineData("x", -3)]
    public void A_safe_link_lands_in_its_project_folder_under_a_name_the_cache_chose(string link, int project)
    {
        var root = TempDir();
        var cache = new LumenCache(root);
        // The folder comes from the project number alone, whatever folders the link names:
        // "elsewhere/deep/icon.png" with project 7 lands in "7", and -3 gives a folder "-3". The
        // file name is 24 hex digits and shows nothing of the link.
        var image = cache.PathFor(project, link, LumenMediaKind.Image, out _)!;
        var video = cache.PathFor(project, link, LumenMediaKind.Video, out _)!;
        Assert.Equal(Path.Combine(cache.Root, project.ToString()), Path.GetDirectoryName(image));
        Assert.Matches("^[0-9a-f]{24}\\.img$", Path.GetFileName(image));
        Assert.EndsWith(".avi", video);
        // Different links never share a file.
        Assert.NotEqual(image, cache.PathFor(project, link + "x", LumenMediaKind.Image, out _));
    }

    [Fact]
    public void Hostile_links_from_the_backend_are_refused_once_each_and_nothing_is_written_outside_the_cache()
    {
        // Five records for the same project and ad type that differ only in their link, four of
        // them hostile and the honest one last.
        var records = string.Join(",", new[] { "../../escape.png", "/tmp/abs.png", "%2e%2e/x.png", "101/CON.png", "101/icon.png" }
            .Select(l => "{\"Name\":\"Turbo Tortoise\",\"Project\":101,\"AdType\":1,\"FileLink\":\"" + l + "\",\"DownloadLink\":\"https://store.example.org/r\"}"));
        Server.Faults.Set(LumenAds.MediaPath, new FaultSpec { ReplaceWith = "{\"Data\":[" + records + "]}" });
        var data = TempDir();
        try
        {
            // The run is disposed at the end of this block, before the data folder is searched for
            // strays.
            using (var run = new HouseAdsRun(Server, dataPath: data))
            {
                // The last icon link is the one in use, and it is an honest one.
                Assert.True(run.RunUntil(() => run.Ads.isIconAdReady));
                run.Settle();
                Assert.Empty(run.Lines("Tollgate: House-ad media link refused"));
                // Plants a climbing link in data that is already loaded, so the refusal is met at
                // request time. Two requests follow, yet the log line may appear only once.
                run.Ads.adData[0].iconFileLink = "../../escape.png";
                run.Ads.RequestIconAd();
                run.Ads.RequestBanneAd();
                run.Settle();
                Assert.Single(run.Lines("Tollgate: House-ad media link refused (the link climbs out of its folder): ../../escape.png"));
                Assert.False(run.Ads.isIconAdReady);
            }
            // Collects the files that lie in the data folder but not under the cache's own folder,
            // where a link that climbed out would have put them.
            var outside = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
                .Where(f => !f.StartsWith(Path.Combine(data, LumenCache.FolderName) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                .Select(Path.GetFileName).ToList();
            Assert.DoesNotContain(outside, f => f is "escape.png" or "abs.png" or "x.png");
            // Taken from the cache's root, "../../escape.png" would land one level above the data
            // folder, which the listing above does not reach.
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(data)!, "escape.png")));
        }
        finally { Server.Faults.Remove(LumenAds.MediaPath); }
    }

    /// <summary>
    /// The limit itself is excluded: 167.99 hours is still fresh and 168.0 is not.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(167.99, true)]
    [InlineData(168.0, false)]
    [InlineData(500.0, false)]
    public void A_file_is_fresh_for_under_168_hours(double hours, bool fresh) => Assert.Equal(fresh, LumenCache.IsFileFresh(hours));

    // The server keeps only its latest requests, so the class's earlier tests can push a run's own out of a plain
    // count; requests are counted from the last one made before the run instead.
    int MediaGetsAfter(RecordedRequest? mark, string fileLink)
    {
        // Looks for the mark from the newest request backwards, by reference, and counts only what
        // follows it. If the mark is null or has already dropped out of the list, from stays 0 and
        // the whole list is counted.
        var recent = Server.RecentRequests;
        int from = 0;
        for (int i = recent.Count - 1; i >= 0; i--) if (ReferenceEquals(recent[i], mark)) { from = i + 1; break; }
        return recent.Skip(from).Count(r => r.Method == "GET" && r.Path == "/lumenads/ads/" + fileLink);
    }

    /// <summary>
    /// The 167-hour row is moved one minute forward, giving an age of 166 h 59 min, so a slow test
    /// does not push it over a limit. The 168-hour row needs no margin, since passing time only
    /// makes the file older.
    /// </summary>
    [Theory]
    [InlineData(167, false)]
    [InlineData(168, true)]
    public void A_cached_file_is_reused_within_the_week_and_fetched_again_after(int ageHours, bool fetchedAgain)
    {
        var data = TempDir();
        using (var first = new HouseAdsRun(Server, dataPath: data)) first.UntilAllReady();
        var cache = new LumenCache(data);
        var icon = cache.PathFor(101, "101/icon.png", LumenMediaKind.Image, out _)!;
        var ages = Directory.EnumerateFiles(cache.Root, "*", SearchOption.AllDirectories).ToList();
        // Every file but the one under test stays fresh, so only it can cause a download.
        File.SetLastWriteTimeUtc(icon, DateTime.UtcNow.AddHours(-ageHours).AddMinutes(ageHours == 167 ? 1 : 0));
        // Taken after the first run has finished, so that run's own downloads are not counted.
        var mark = Server.LastRequest;

        using var second = new HouseAdsRun(Server, dataPath: data).UntilAllReady();
        second.Settle();
        Assert.Equal(fetchedAgain ? 1 : 0, MediaGetsAfter(mark, "101/icon.png"));
        // Holds in both rows: the file is either still within its week or has just been written
        // again. The unchanged file count below shows that a new download replaces the old file
        // and leaves nothing beside it.
        Assert.True(cache.IsFresh(icon) == true);
        Assert.Equal(ages.Count, Directory.EnumerateFiles(cache.Root, "*", SearchOption.AllDirectories).Count());
    }

    [Fact]
    public void A_download_cut_anywhere_is_never_kept_or_shown_and_a_later_request_fetches_it_whole()
    {
        // A fixed seed, so the random cuts are the same each time and a failure can be repeated.
        var random = new Random(19);
        var icon = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "SampleData", "media", "promo1", "icon.png"));
        // Cuts after no bytes, after 8, at half and one byte short of the end, plus three random
        // points from 1 to Length - 1.
        var cuts = new[] { 0, 8, icon.Length / 2, icon.Length - 1 }.Concat(Enumerable.Range(0, 3).Select(_ => random.Next(1, icon.Length))).ToArray();
        foreach (var cut in cuts)
            foreach (var dropConnection in new[] { true, false })
            {
                var data = TempDir();
                // The connection is dropped only when something was sent first, so for a cut of 0
                // both passes of the inner loop set the same fault.
                Server.Faults.Set("/lumenads/ads/*", new FaultSpec { TruncateTo = cut, CutConnection = dropConnection && cut > 0 });
                try
                {
                    using var run = new HouseAdsRun(Server, dataPath: data);
                    // Failed downloads must not keep the start-up from completing, so
                    // initialization is expected even under the fault.
                    Assert.True(run.RunUntil(() => run.Ads.isInitialized && run.Initialized == 1 && !run.Ads.InitRequest), "cut at " + cut);
                    run.Settle();
                    // The videos are always longer than the cut, so some downloads failed.
                    Assert.Contains(run.Lines("Tollgate: "), l => l.StartsWith("Tollgate: Ads download Failed.", StringComparison.Ordinal));
                    Assert.False(run.Ads.isVideoAdReady, "cut at " + cut);
                    // Asking to show a video while none is ready must create no player instance.
                    run.Ads.ShowVideoAd();
                    Assert.Null(run.Ads.videoInstance);
                    // Whatever is in the cache is whole (files shorter than the cut arrive whole); nothing temporary is left.
                    if (Directory.Exists(run.CacheRoot))
                        foreach (var file in Directory.EnumerateFiles(run.CacheRoot, "*", SearchOption.AllDirectories))
                        {
                            var kind = file.EndsWith(".avi", StringComparison.Ordinal) ? LumenMediaKind.Video : LumenMediaKind.Image;
                            Assert.True(LumenCache.Validate(File.ReadAllBytes(file), kind, out _, out var error), "cut at " + cut + ": " + error);
                        }

                    // Lifted in the middle of the test so that the next request gets the whole
                    // icon. The removal in the finally block covers a failure before this point.
                    Server.Faults.Remove("/lumenads/ads/*");
                    run.Ads.RequestIconAd();
                    Assert.True(run.RunUntil(() => run.Ads.isIconAdReady), "cut at " + cut);
                    // IconAds holds indexes into adData, so currentIcon is resolved through both
                    // to find the project and link, and from them the path the cache uses.
                    var path = run.Ads.Cache.PathFor(run.Ads.adData[run.Ads.IconAds[run.Ads.currentIcon]].project, run.Ads.adData[run.Ads.IconAds[run.Ads.currentIcon]].iconFileLink, LumenMediaKind.Image, out _)!;
                    Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(path), out _, out _));
                }
                finally { Server.Faults.Remove("/lumenads/ads/*"); }
            }
    }

    [Fact]
    public void A_cached_file_that_does_not_decode_is_deleted_and_fetched_again()
    {
        var data = TempDir();
        var cache = new LumenCache(data);
        (string Link, string Path) image = default, video = default;
        using (var first = new HouseAdsRun(Server, dataPath: data))
        {
            first.UntilAllReady();
            // Two files the first run cached: an image and a video of whichever projects it showed first.
            foreach (var d in first.Ads.adData)
                foreach (var link in d.interstitialFileLink.Concat(d.videoFileLink))
                {
                    var kind = link.EndsWith(".avi", StringComparison.Ordinal) ? LumenMediaKind.Video : LumenMediaKind.Image;
                    var path = cache.PathFor(d.project, link, kind, out _)!;
                    // Links the first run did not download have no file and are passed over. Of
                    // those that have one, the last image and the last video are kept.
                    if (!File.Exists(path)) continue;
                    if (kind == LumenMediaKind.Image) image = (link, path); else video = (link, path);
                }
        }
        // Both tuples start as default, with a null Path, so these checks stop the test if the
        // first run cached no image or no video.
        Assert.NotNull(image.Path);
        Assert.NotNull(video.Path);
        // Kept whole so that the repaired file can be compared byte for byte at the end.
        var good = File.ReadAllBytes(image.Path);
        // Fresh files whose bytes went bad on the disk: a cut image and a video that is not one.
        File.WriteAllBytes(image.Path, good.AsSpan(0, good.Length / 3).ToArray());
        // Begins like an AVI file but has no content after the header words, so a look at the
        // first bytes alone would not reject it.
        File.WriteAllBytes(video.Path, "RIFF    AVI LIST"u8.ToArray());
        var mark = Server.LastRequest;

        using var second = new HouseAdsRun(Server, dataPath: data).UntilAllReady();
        second.Settle();
        Assert.Contains(second.Lines("Tollgate: "), l => l.StartsWith("Tollgate: A cached house-ad file cannot be read", StringComparison.Ordinal));
        // Each spoiled file is fetched exactly once: the bad copy is noticed, and the good one is
        // not downloaded again.
        Assert.Equal(1, MediaGetsAfter(mark, image.Link!));
        Assert.Equal(1, MediaGetsAfter(mark, video.Link!));
        Assert.Equal(good, File.ReadAllBytes(image.Path));
        Assert.True(MjpegAviReader.TryOpen(File.ReadAllBytes(video.Path), out _, out _));
    }

    [Fact]
    public void A_download_of_the_wrong_kind_is_refused_and_never_written()
    {
        // Every media GET answers with an HTML page, the way a captive portal does.
        Server.Faults.Set("/lumenads/ads/*", new FaultSpec { ReplaceWith = "<html><body>Sign in to the network</body></html>" });
        try
        {
            using var run = new HouseAdsRun(Server);
            Assert.True(run.RunUntil(() => run.Ads.isInitialized && run.Initialized == 1 && !run.Ads.InitRequest));
            run.Settle();
            Assert.Contains(run.Lines("Tollgate: "), l => l.StartsWith("Tollgate: Ads download Failed. The file is not an image the game can show", StringComparison.Ordinal));
            Assert.Contains(run.Lines("Tollgate: "), l => l.StartsWith("Tollgate: Ads download Failed. The file is not a video the game can show", StringComparison.Ordinal));
            Assert.False(run.Ads.isIconAdReady || run.Ads.isVideoAdReady || run.Ads.isInterstitialAdReady);
            // Passes when the cache folder was never made as well as when it exists but is empty.
            Assert.False(Directory.Exists(run.CacheRoot) && Directory.EnumerateFiles(run.CacheRoot, "*", SearchOption.AllDirectories).Any());
        }
        finally { Server.Faults.Remove("/lumenads/ads/*"); }
    }

    [Fact]
    public void Clean_up_drops_unpromoted_project_folders_stale_and_temporary_files_and_keeps_the_rest()
    {
        var cache = new LumenCache(TempDir());
        // Writes a file of zero bytes into a project folder and sets its last write time back by
        // the given hours, which is the age the clean-up goes by.
        string Put(string folder, string name, double ageHours, int size = 10)
        {
            var dir = Path.Combine(cache.Root, folder);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, new byte[size]);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-ageHours));
            return path;
        }
        var kept = Put("101", "a.img", 1);
        var stale = Put("101", "b.img", 200);
        var temporary = Put("102", "c.img.tmp", 0);
        var gone = Put("999", "d.img", 1);
        var negative = Put("-4", "e.img", 1);
        var notANumber = Put("notes", "f.img", 1);

        // Only 101 and 102 count as promoted. The four removals are b.img at 200 hours, c.img.tmp
        // although it is brand new, and the files in 999 and -4 whose folders go with them. The
        // folder "notes" is not a project number and is left alone.
        int removed = cache.Clean(new HashSet<int> { 101, 102 });
        Assert.True(File.Exists(kept));
        Assert.True(File.Exists(notANumber));
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(temporary));
        Assert.False(Directory.Exists(Path.GetDirectoryName(gone)));
        Assert.False(Directory.Exists(Path.GetDirectoryName(negative)));
        Assert.Equal(4, removed);
    }

    [Fact]
    public void Past_its_size_bound_the_cache_drops_its_oldest_files_but_never_the_one_just_written()
    {
        // Four files of 1000 bytes make 4000 against a bound of 2500, so two must go to get down
        // to 2000.
        var cache = new LumenCache(TempDir()) { MaxBytes = 2500 };
        var paths = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var p = Path.Combine(cache.Root, "101", i + ".img");
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, new byte[1000]);
            File.SetLastWriteTimeUtc(p, DateTime.UtcNow.AddHours(-10 + i));
            paths.Add(p);
        }
        // The oldest is the one just written: it stays, and the next oldest go instead.
        File.SetLastWriteTimeUtc(paths[3], DateTime.UtcNow.AddHours(-20));
        // The ages are now 10, 9, 8 and 20 hours. File 3 is the oldest but is named as just
        // written and so is spared, which leaves files 0 and 1 to be dropped.
        Assert.Equal(2, cache.Trim(paths[3]));
        Assert.Equal(new[] { false, false, true, true }, paths.Select(File.Exists));
    }
}
