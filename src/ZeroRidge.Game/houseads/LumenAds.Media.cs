using System.Collections;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.Game;

// Preparing media: each format's request lists its files, every file is read from the cache or downloaded,
// checked and decoded off the frame loop, and the format is ready once all of them are in hand.
public sealed partial class LumenAds
{
    /// <summary>A media file larger than this is refused; the sample videos are about a megabyte.</summary>
    public const int MaxMediaBytes = 32 * 1024 * 1024;

    /// <summary>One format's request in progress: its files, how many are in hand, and the decoded images.</summary>
    sealed class FormatSlot
    {
        public int Generation;
        public int Total;
        public int Completed;
        public readonly Dictionary<string, RgbaImage> Images = new(StringComparer.Ordinal);
        // What the last request prepared: a show uses exactly these, even when a format sharing the project's
        // counters (interstitial and native share the image counter) has moved them on since.
        public AdData? Project;
        public string? ImagePath, IconPath, VideoPath;
    }

    readonly record struct Waiter(AdTypes Format, int Generation, bool Notify);

    readonly record struct Outcome(bool Ok, RgbaImage? Image, bool WasCached, string Error, WebRequest? Download = null);

    readonly FormatSlot[] slots = CreateSlots();
    // One job per cache file: the icon that icon, banner and interstitial share is read or fetched once.
    readonly Dictionary<string, List<Waiter>> inFlight = new(StringComparer.Ordinal);
    readonly HashSet<string> refusedLinks = new(StringComparer.Ordinal);

    static FormatSlot[] CreateSlots()
    {
        var s = new FormatSlot[(int)AdTypes.NATIVEVIDEO + 1];
        for (int i = 0; i < s.Length; i++) s[i] = new FormatSlot();
        return s;
    }

    public void RequestIconAd() => RequestFormat(AdTypes.ICON);
    public void RequestBanneAd() => RequestFormat(AdTypes.BANNER);
    public void RequestInterstitialAd() => RequestFormat(AdTypes.INTERSTITIAL);
    public void RequestInterstitialVideoAd() => RequestFormat(AdTypes.INTERSTITIALVIDEO);
    public void RequestVideoAd() => RequestFormat(AdTypes.VIDEO);
    public void RequestNativeAd() => RequestFormat(AdTypes.NATIVE);
    public void RequestNativeVideoAd() => RequestFormat(AdTypes.NATIVEVIDEO);

    /// <summary>Prepares the media of the format's current project; its counters move on first.</summary>
    void RequestFormat(AdTypes type)
    {
        var list = ListOf(type);
        if (!isInitialized || list == null || list.Count == 0)
        {
            Initialize();
            // A format no project has media for must not hold up the start-up requests queued after it.
            if (isInitialized && InitRequest) NextInitialRequest();
            return;
        }
        var project = CurrentProject(type);
        if (project == null) { if (InitRequest) NextInitialRequest(); return; }
        SetReady(type, false);
        var slot = slots[(int)type];
        slot.Generation++;
        slot.Completed = 0;
        slot.Images.Clear();

        var chosen = FilesOf(type, project);
        slot.Project = project;
        slot.ImagePath = slot.IconPath = slot.VideoPath = null;
        slot.Total = 0;
        foreach (var (link, kind, role) in chosen)
        {
            if (Cache.PathFor(project.project, link, kind, out var reason) is not { } path) { Refuse(link, reason); continue; }
            if (role == FileRole.Image) slot.ImagePath = path;
            else if (role == FileRole.Icon) slot.IconPath = path;
            else slot.VideoPath = path;
            slot.Total++;
            Prepare(new Waiter(type, slot.Generation, false), path, link!, kind);
        }
        // A request with nothing to fetch must not hold up the ones queued after it.
        if (slot.Total == 0 && InitRequest) NextInitialRequest();
    }

    enum FileRole { Image, Icon, Video }

    /// <summary>The files a format shows, in order; the project's counters move on first.</summary>
    static List<(string? Link, LumenMediaKind Kind, FileRole Role)> FilesOf(AdTypes type, AdData p)
    {
        var files = new List<(string?, LumenMediaKind, FileRole)>(3);
        switch (type)
        {
            case AdTypes.ICON:
            case AdTypes.BANNER:
                Add(files, p.iconFileLink, FileRole.Icon);
                break;
            case AdTypes.INTERSTITIAL:
            case AdTypes.NATIVE:
                Add(files, Pick(p.interstitialFileLink, ref p.interstitialFileCounter), FileRole.Image);
                Add(files, p.iconFileLink, FileRole.Icon);
                break;
            case AdTypes.VIDEO:
                Add(files, Pick(p.videoFileLink, ref p.videoFileCounter), FileRole.Video);
                break;
            case AdTypes.INTERSTITIALVIDEO:
                Add(files, Pick(p.interstitialVideoLink, ref p.interstitialVideoCounter), FileRole.Video);
                Add(files, Pick(p.interstitialFileLink, ref p.interstitialFileCounter), FileRole.Image);
                Add(files, p.iconFileLink, FileRole.Icon);
                break;
            case AdTypes.NATIVEVIDEO:
                Add(files, Pick(p.videoFileLink, ref p.videoFileCounter), FileRole.Video);
                Add(files, p.iconFileLink, FileRole.Icon);
                break;
        }
        return files;
    }

    static void Add(List<(string?, LumenMediaKind, FileRole)> files, string? link, FileRole role)
    {
        if (!string.IsNullOrWhiteSpace(link)) files.Add((link, role == FileRole.Video ? LumenMediaKind.Video : LumenMediaKind.Image, role));
    }

    /// <summary>The link after the counter moved on; it wraps at the end of the links.</summary>
    static string? Pick(string[] links, ref int counter)
    {
        if (links.Length == 0) return null;
        counter++;
        if (counter >= links.Length) counter = 0;
        return links[counter];
    }

    /// <summary>The cache path of a project's file for the counters as they stand, or null.</summary>
    string? PathOf(AdData p, string? link, LumenMediaKind kind) => string.IsNullOrWhiteSpace(link) ? null : Cache.PathFor(p.project, link, kind, out _);

    void Refuse(string? link, string reason)
    {
        var key = link ?? "";
        if (!refusedLinks.Add(key)) return;
        SharedUtils.ShowWarning_SY("House-ad media link refused (" + reason + "): " + Printable(key));
    }

    static string Printable(string s)
    {
        var t = s.Length > 80 ? s[..80] + "..." : s;
        var chars = t.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    /// <summary>Reads a fresh cached file, or downloads it; either way checked and decoded off the frame loop.</summary>
    void Prepare(Waiter waiter, string path, string link, LumenMediaKind kind)
    {
        if (inFlight.TryGetValue(path, out var waiting)) { waiting.Add(waiter); return; }
        inFlight[path] = new List<Waiter> { waiter };
        var store = Cache;
        var world = World;
        var url = LumenURLs.AD_BASE + link;
        OffLoop(() =>
        {
            var outcome = ReadCached(store, path, kind);
            if (outcome.Ok) return outcome;
            // The transfer is started here too: opening a connection is work the frame loop need not do.
            var request = WebRequest.Get(url);
            request.MaxResponseBytes = MaxMediaBytes;
            request.Send(world);
            return outcome with { Download = request };
        }, outcome =>
        {
            if (IsDestroyed) { outcome.Download?.Dispose(); return; }
            if (outcome.Ok) { Finished(path, outcome.Image); return; }
            if (outcome.WasCached) SharedUtils.ShowWarning_SY("A cached house-ad file cannot be read (" + outcome.Error + "); it is fetched again.");
            if (outcome.Download == null) { SharedUtils.ShowWarning_SY("Ads download Failed." + outcome.Error); Failed(path); return; }
            StartRoutine(Download(outcome.Download, path, kind));
        });
    }

    // One media job at a time: checking and decoding take a worker core for a while, and a game's frames (and a
    // phone's battery) fare better with one busy core than with a burst of them. Transfers still overlap.
    readonly Queue<Action> waitingJobs = new();
    bool jobRunning;

    void OffLoop(Func<Outcome> work, Action<Outcome> done)
    {
        // A job that throws still ends as an outcome, so the queue never stalls behind it.
        Func<Outcome> guarded = () =>
        {
            try { return work(); }
            catch (Exception e) when (e is not OutOfMemoryException) { return new Outcome(false, null, false, " " + e.Message); }
        };
        void Run() => World.RunInBackground(guarded, outcome =>
        {
            jobRunning = false;
            done(outcome);
            if (!jobRunning && waitingJobs.TryDequeue(out var next)) { jobRunning = true; next(); }
        });
        if (jobRunning) { waitingJobs.Enqueue(Run); return; }
        jobRunning = true;
        Run();
    }

    static Outcome ReadCached(LumenCache store, string path, LumenMediaKind kind)
    {
        if (!store.IsFresh(path)) return new Outcome(false, null, false, "");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Outcome(false, null, true, e.Message); }
        if (LumenCache.Validate(bytes, kind, out var image, out var error)) return new Outcome(true, image, true, "");
        // A file that does not decode is never shown: it goes, and the next request fetches it again.
        LumenCache.TryDelete(path);
        return new Outcome(false, null, true, error);
    }

    IEnumerator Download(WebRequest request, string path, LumenMediaKind kind)
    {
        yield return request;
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowWarning_SY("Ads download Failed." + request.Error);
            Failed(path);
            yield break;
        }
        var bytes = request.Bytes;
        var store = Cache;
        var fs = AtomicFile.FileSystem;
        OffLoop(() => StoreDownload(store, fs, path, bytes, kind), outcome =>
        {
            if (IsDestroyed) return;
            if (!outcome.Ok)
            {
                SharedUtils.ShowWarning_SY("Ads download Failed." + outcome.Error);
                Failed(path);
                return;
            }
            Finished(path, outcome.Image);
            SharedUtils.ShowWarning_SY("Ads download Complete.");
        });
    }

    /// <summary>Only bytes of the expected kind reach the cache, and only whole: a cut transfer is never kept.</summary>
    static Outcome StoreDownload(LumenCache store, IFileSystem fs, string path, byte[] bytes, LumenMediaKind kind)
    {
        if (!LumenCache.Validate(bytes, kind, out var image, out var error))
            return new Outcome(false, null, false, " The file is not " + (kind == LumenMediaKind.Image ? "an image" : "a video") + " the game can show: " + error);
        try { store.Store(path, bytes, fs); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(false, null, false, " The file cannot be written: " + e.Message);
        }
        return new Outcome(true, image, false, "");
    }

    void Failed(string path)
    {
        if (!inFlight.Remove(path, out var waiters)) return;
        // The file is not counted, so its format stays not ready; the start-up sequence still goes on.
        foreach (var _ in waiters) NextInitialRequest();
    }

    void Finished(string path, RgbaImage? image)
    {
        if (!inFlight.Remove(path, out var waiters)) return;
        foreach (var w in waiters) Completed(w, path, image);
    }

    /// <summary>A file of a request is in hand: counted, and the format is ready when its last file arrives.</summary>
    void Completed(Waiter w, string path, RgbaImage? image)
    {
        var slot = slots[(int)w.Format];
        if (w.Generation == slot.Generation)
        {
            if (image != null) slot.Images[path] = image;
            if (w.Notify)
            {
                OnNativeIconLoaded?.Invoke();
                OnNativeIconLoaded -= nativeIconDownloaded;
            }
            else if (++slot.Completed == slot.Total)
            {
                slot.Completed = 0;
                SetReady(w.Format, true);
                if (w.Format == AdTypes.VIDEO) OnVideoAdReady?.Invoke();
            }
        }
        NextInitialRequest();
    }

    void SetReady(AdTypes type, bool ready)
    {
        switch (type)
        {
            case AdTypes.ICON: isIconAdReady = ready; break;
            case AdTypes.BANNER: isBannerAdReady = ready; break;
            case AdTypes.INTERSTITIAL: isInterstitialAdReady = ready; break;
            case AdTypes.INTERSTITIALVIDEO: isInterstitialVideoAdReady = ready; break;
            case AdTypes.VIDEO: isVideoAdReady = ready; break;
            case AdTypes.NATIVE: isNativeAdReady = ready; break;
            case AdTypes.NATIVEVIDEO: isNativeVideoAdReady = ready; break;
        }
    }

    /// <summary>Takes the decoded image of a prepared file into a new texture; false when it is not in hand.</summary>
    bool TakeTexture(AdTypes type, string? path, string name, out Texture? texture)
    {
        texture = null;
        if (path == null || !slots[(int)type].Images.Remove(path, out var image)) return false;
        texture = new Texture(image.Width, image.Height, image.Pixels, name) { Mipmaps = true };
        return true;
    }

    // ---------------------------------------------------------------- the video surface of a match

    /// <summary>
    /// The cached clip of the current video project, for a surface that plays house videos on its own (the
    /// match's billboard screen); null until one is on the device. Ready is announced by <see cref="OnVideoAdReady"/>.
    /// </summary>
    public string? CurrentVideoClipPath()
    {
        if (!isInitialized || !isVideoAdReady) return null;
        var path = slots[(int)AdTypes.VIDEO].VideoPath;
        return path != null && File.Exists(path) ? path : null;
    }

    /// <summary>The current video clip of the run's house-ad system, or null; see <see cref="CurrentVideoClipPath()"/>.</summary>
    public static string? CurrentCrossPromoVideoPath() => Instance?.CurrentVideoClipPath();
}

