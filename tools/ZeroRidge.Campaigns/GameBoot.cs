using System.Diagnostics;
using System.Reflection;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Campaigns;

/// <summary>
/// The game started as the App starts it, headless: its content, its boot scenes, the backend address, the splash.
/// Frames run at a fixed step while game time keeps a set pace over real time, so transfers, time-outs and
/// retries meet the game the way they would in play; each frame's own cost is measured.
/// </summary>
public sealed class GameBoot : IDisposable
{
    /// <summary>Game seconds per real second.</summary>
    public const float Pace = 8f;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>The longest single frame so far (the frame's own work, not the pacing between frames).</summary>
    public TimeSpan LongestFrame { get; private set; }
    public long Frames { get; private set; }

    readonly Stopwatch real = Stopwatch.StartNew();
    double gameSeconds;

    /// <param name="prepare">Runs once the world is up and before the splash is built, as a build's settings would.</param>
    public GameBoot(string? backendUrl, string? dataPath = null, int seed = 12345, Action<World>? prepare = null)
    {
        Host = new HeadlessHost(seed: seed, dataPath: dataPath, logLevel: LogLevel.Info);
        var w = Host.World;
        w.MakeCurrent();
        BootScenes.Register(w);
        MenuScenes.Register(w);
        GamePlayScene.Register(w);
        BackendRequests.BaseURL = backendUrl ?? BackendRequests.OfflineBaseURL;
        prepare?.Invoke(w);
        w.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
    }

    public bool InMainMenu => World.Scenes.ActiveScene.Name == nameof(Scenes.MainMenu);

    /// <summary>Runs paced frames until the condition holds or <paramref name="realLimit"/> passes; whether it held.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realLimit)
    {
        World.MakeCurrent();
        var until = real.Elapsed + realLimit;
        while (!condition())
        {
            if (real.Elapsed >= until) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Runs this many paced frames, whatever the real time they take.</summary>
    public void RunFrames(int frames)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs paced frames for this much real time.</summary>
    public void RunFor(TimeSpan realTime) => RunUntil(() => false, realTime);

    /// <summary>Runs one frame in place of the headless step: a window host's tick, which also draws it.</summary>
    public Action<float>? FrameDriver { get; set; }

    void Frame()
    {
        var dt = Host.FrameTime;
        var start = real.Elapsed;
        if (FrameDriver != null) FrameDriver(dt); else World.Frame(dt);
        var took = real.Elapsed - start;
        Frames++;
        if (took > LongestFrame) LongestFrame = took;
        gameSeconds += dt;
        var due = TimeSpan.FromSeconds(gameSeconds / Pace);
        var wait = due - real.Elapsed; // read the clock once: between two reads it can pass the time due
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    public void Dispose() => Host.Dispose();

    // ---------------------------------------------------------------- what the backend may change, by part

    /// <summary>The state each backend reply may change, read as text so two boots can be compared part by part.</summary>
    public Dictionary<string, string> Parts()
    {
        World.MakeCurrent();
        var arc = ARCSettings.Instance;
        var sy = SYSettings.Instance;
        var privacy = World.FindObjectOfType<SY_PrivacyConsent>(includeInactive: true);
        return new Dictionary<string, string>
        {
            ["project"] = $"{arc.EnableTestAds} {arc.EnableAdvertisements} {arc.EnableCrossPromo} {arc.EnableLogs} {arc.CampaignType} {arc.ReceiveUniversalAds}",
            ["placements"] = string.Join(";", arc.AdPlacement.Select(p => $"{p.PlacementName}/{p.PlacementType}/{p.Use}")),
            ["mediation ids"] = Fields(sy, "MEDKEY_Google", "MEDKEY_Amazon", "MEDKEY_Apple", "AdmobIDs_Google", "AdmobIDs_Amazon", "AdmobIDs_Apple",
                "GameAnalyticsIDs_Google", "GameAnalyticsIDs_Amazon", "GameAnalyticsIDs_Apple", "GadsmeAPIKey", "banner_Google", "banner_Apple", "banner_Amazon",
                "TimerValue", "BannerSize", "BannerPosition"),
            ["privacy links"] = privacy == null ? "none" : $"{privacy.privacyURL} {privacy.tosURL}",
            ["region"] = privacy == null ? "none" : privacy.Region.ToString(),
            // Which media get cached depends on which formats showed before the boot ended, so only whether any did.
            ["house ads"] = Files(cacheRoot).Any() ? "media cached" : "nothing cached",
            // Outside the cache: what the game writes of its own (save, preferences, reminders, ids), by name.
            ["files"] = string.Join("\n", Files(Host.DataPath).Where(f => !f.StartsWith(LumenCache.FolderName + "/", StringComparison.Ordinal)).Select(Kind).Distinct()),
        };
    }

    // A file's name with its per-run parts (session digests) folded, and a previous copy read as its file.
    static string Kind(string relative)
    {
        var name = System.Text.RegularExpressions.Regex.Replace(relative, "[0-9a-f]{8,}", "#");
        return name.EndsWith(".bak", StringComparison.Ordinal) ? name[..^4] : name;
    }

    string cacheRoot => Path.Combine(Host.DataPath, LumenCache.FolderName);

    static IEnumerable<string> Files(string root) =>
        !Directory.Exists(root) ? [] :
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal);

    /// <summary>Files in the house-ad cache that are not whole media of their kind; a kill or a fault must never leave one.</summary>
    public IEnumerable<string> BrokenCacheFiles() => BrokenCacheFiles(cacheRoot);

    public static IEnumerable<string> BrokenCacheFiles(string cacheRoot)
    {
        foreach (var rel in Files(cacheRoot))
        {
            // A temporary file is a write that never finished; it is never read as media and clean-up takes it.
            if (rel.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var kind = rel.EndsWith(".avi", StringComparison.Ordinal) ? LumenMediaKind.Video : rel.EndsWith(".img", StringComparison.Ordinal) ? LumenMediaKind.Image : (LumenMediaKind?)null;
            if (kind == null) { yield return rel + " (not a media file)"; continue; }
            byte[] bytes;
            try { bytes = File.ReadAllBytes(Path.Combine(cacheRoot, rel)); }
            catch (IOException) { continue; } // gone between the listing and the read: a clean-up, not a broken file
            if (!LumenCache.Validate(bytes, kind.Value, out _, out var why)) yield return rel + " (" + why + ")";
        }
    }

    static string Fields(object o, params string[] names)
    {
        var t = o.GetType();
        return string.Join(";", names.Select(n =>
        {
            var f = t.GetField(n, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingFieldException(t.Name, n);
            var v = f.GetValue(o);
            return n + "=" + (v == null ? "null" : v is string or ValueType ? v.ToString() : Snapshot.Of(v));
        }));
    }
}
