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
        public readonly Dictionary<string, RgbaImage> Images = new(4, StringComparer.Ordinal);
        // What the last request prepared: a show uses exactly these, even when a format sharing the project's
        // counters (interstitial and native share the image counter) has moved them on since.
        public AdData? Project;
        public string? ImagePath, IconPath, VideoPath;
        // The files a request asks for, filled in place: a format has at most three.
        public readonly FileEntry[] Files = new FileEntry[3];
        public int FileCount;
    }

    struct FileEntry
    {
        public string Link;
        public LumenMediaKind Kind;
        public FileRole Role;
    }

    readonly record struct Waiter(AdTypes Format, int Generation, bool Notify);

    readonly FormatSlot[] slots = CreateSlots();
    // One job per cache file: the icon that icon, banner and interstitial share is read or fetched once. The jobs
    // and every list here are made up front and reused, so preparing media allocates nothing on the frame loop.
    readonly Dictionary<string, MediaJob> inFlight = new(32, StringComparer.Ordinal);
    readonly Stack<MediaJob> freeJobs = new(32);
    readonly List<MediaJob> downloads = new(32);
    readonly HashSet<string> refusedLinks = new(StringComparer.Ordinal);
    // Where the cache keeps each project's file: hashing a link allocates, so it is done once per link.
    readonly Dictionary<(int Project, string Link, LumenMediaKind Kind), string?> cachePaths = new();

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

        FilesOf(type, project, slot);
        slot.Project = project;
        slot.ImagePath = slot.IconPath = slot.VideoPath = null;
        slot.Total = 0;
        for (int i = 0; i < slot.FileCount; i++)
        {
            ref var file = ref slot.Files[i];
            if (CachePath(project.project, file.Link, file.Kind) is not { } path) continue;
            if (file.Role == FileRole.Image) slot.ImagePath = path;
            else if (file.Role == FileRole.Icon) slot.IconPath = path;
            else slot.VideoPath = path;
            slot.Total++;
            Prepare(new Waiter(type, slot.Generation, false), path, file.Link, file.Kind);
        }
        // A request with nothing to fetch must not hold up the ones queued after it.
        if (slot.Total == 0 && InitRequest) NextInitialRequest();
    }

    enum FileRole { Image, Icon, Video }

    /// <summary>The files a format shows, in order, into the slot; the project's counters move on first.</summary>
    static void FilesOf(AdTypes type, AdData p, FormatSlot slot)
    {
        slot.FileCount = 0;
        switch (type)
        {
            case AdTypes.ICON:
            case AdTypes.BANNER:
                Add(slot, p.iconFileLink, FileRole.Icon);
                break;
            case AdTypes.INTERSTITIAL:
            case AdTypes.NATIVE:
                Add(slot, Pick(p.interstitialFileLink, ref p.interstitialFileCounter), FileRole.Image);
                Add(slot, p.iconFileLink, FileRole.Icon);
                break;
            case AdTypes.VIDEO:
                Add(slot, Pick(p.videoFileLink, ref p.videoFileCounter), FileRole.Video);
                break;
            case AdTypes.INTERSTITIALVIDEO:
                Add(slot, Pick(p.interstitialVideoLink, ref p.interstitialVideoCounter), FileRole.Video);
                Add(slot, Pick(p.interstitialFileLink, ref p.interstitialFileCounter), FileRole.Image);
                Add(slot, p.iconFileLink, FileRole.Icon);
                break;
            case AdTypes.NATIVEVIDEO:
                Add(slot, Pick(p.videoFileLink, ref p.videoFileCounter), FileRole.Video);
                Add(slot, p.iconFileLink, FileRole.Icon);
                break;
        }
    }

    static void Add(FormatSlot slot, string? link, FileRole role)
    {
        if (string.IsNullOrWhiteSpace(link)) return;
        slot.Files[slot.FileCount++] = new FileEntry { Link = link, Kind = role == FileRole.Video ? LumenMediaKind.Video : LumenMediaKind.Image, Role = role };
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
    string? PathOf(AdData p, string? link, LumenMediaKind kind) => string.IsNullOrWhiteSpace(link) ? null : CachePath(p.project, link, kind);

    /// <summary>Where the cache keeps a project's file, worked out once per link; null (logged once) for a refused link.</summary>
    string? CachePath(int project, string link, LumenMediaKind kind)
    {
        var key = (project, link, kind);
        if (cachePaths.TryGetValue(key, out var known)) return known;
        var path = Cache.PathFor(project, link, kind, out var reason);
        if (path == null) Refuse(link, reason);
        cachePaths[key] = path;
        return path;
    }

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
        if (inFlight.TryGetValue(path, out var running)) { running.Waiters.Add(waiter); return; }
        var job = freeJobs.Count > 0 ? freeJobs.Pop() : new MediaJob(this);
        job.Begin(path, link, kind);
        job.Waiters.Add(waiter);
        inFlight[path] = job;
        Queue(job);
    }

    // One media job at a time: checking and decoding take a worker core for a while, and a game's frames (and a
    // phone's battery) fare better with one busy core than with a burst of them. Transfers still overlap. The lane's
    // worker takes each next job itself and stays a moment between them, so handing over a job costs a frame only a
    // queue write, not the wake-up of a pool thread.
    readonly BackgroundLane lane = new(TimeSpan.FromMilliseconds(250));

    void Queue(MediaJob job) => lane.Start(job, World);

    /// <summary>A job's worker part is done: its outcome is handled here.</summary>
    void JobDone(MediaJob job)
    {
        if (IsDestroyed) { job.Download?.Dispose(); return; }
        if (job.Stage == MediaStage.Store) Stored(job);
        else Read(job);
    }

    void Read(MediaJob job)
    {
        if (job.Ok) { Finished(job); return; }
        if (job.WasCached) SharedUtils.ShowWarning_SY("A cached house-ad file cannot be read (" + job.Error + "); it is fetched again.");
        if (job.Download == null) { SharedUtils.ShowWarning_SY("Ads download Failed." + job.Error); Failed(job); return; }
        // The transfer runs by itself; each frame looks whether it is done (see OnFrameStep).
        downloads.Add(job);
    }

    /// <summary>Every frame: the start-up sequence's next request when one is due, and each finished transfer to a worker to be checked and stored.</summary>
    protected override void OnFrameStep()
    {
        // At most one request a frame, whichever is due.
        if (!RunDueInitialRequest()) RunDueNextRequest();
        for (int i = downloads.Count - 1; i >= 0; i--)
        {
            var job = downloads[i];
            var request = job.Download!;
            if (!request.IsDone) continue;
            downloads.RemoveAt(i);
            if (request.Result != WebResult.Success)
            {
                SharedUtils.ShowWarning_SY("Ads download Failed." + request.Error);
                job.Download = null;
                Failed(job);
                continue;
            }
            job.Downloaded(request.Bytes, AtomicFile.FileSystem);
            Queue(job);
        }
    }

    void Stored(MediaJob job)
    {
        if (!job.Ok)
        {
            SharedUtils.ShowWarning_SY("Ads download Failed." + job.Error);
            Failed(job);
            return;
        }
        Finished(job);
        SharedUtils.ShowWarning_SY("Ads download Complete.");
    }

    void Failed(MediaJob job)
    {
        if (!inFlight.Remove(job.Path)) return;
        // The file is not counted, so its format stays not ready; the start-up sequence still goes on.
        for (int i = 0; i < job.Waiters.Count; i++) DeferNextInitialRequest();
        Recycle(job);
    }

    void Finished(MediaJob job)
    {
        if (!inFlight.Remove(job.Path)) return;
        var image = job.Image;
        for (int i = 0; i < job.Waiters.Count; i++) Completed(job.Waiters[i], job.Path, image);
        Recycle(job);
    }

    // Back to the pool only once its waiters are served: serving them may start jobs of their own.
    void Recycle(MediaJob job)
    {
        job.Clear();
        freeJobs.Push(job);
    }

    enum MediaStage { Read, Store }

    /// <summary>
    /// One cache file being prepared: first read from the cache (or, when it is missing, stale or broken, its
    /// transfer opened), then, after a download, checked and stored. Both parts run on a worker.
    /// </summary>
    sealed class MediaJob : BackgroundJob
    {
        readonly LumenAds owner;
        readonly LumenCache store;
        public readonly List<Waiter> Waiters = new(8);
        public string Path = "";
        string link = "", mediaBase = "";
        LumenMediaKind kind;
        public MediaStage Stage;
        public bool Ok, WasCached;
        public RgbaImage? Image;
        public string Error = "";
        public WebRequest? Download;
        byte[]? bytes;
        IFileSystem? fs;
        World? world;

        public MediaJob(LumenAds owner) { this.owner = owner; store = owner.Cache; world = owner.World; }

        public void Begin(string path, string link, LumenMediaKind kind)
        {
            // The base is read here: it belongs to the world, which a worker thread does not see.
            Path = path; this.link = link; this.kind = kind; mediaBase = LumenURLs.AD_BASE;
            Stage = MediaStage.Read;
            Ok = WasCached = false; Image = null; Error = ""; Download = null; bytes = null;
        }

        public void Downloaded(byte[] body, IFileSystem fileSystem)
        {
            Download?.Dispose();
            Download = null;
            bytes = body;
            fs = fileSystem;
            Stage = MediaStage.Store;
        }

        public void Clear()
        {
            Waiters.Clear();
            Image = null; bytes = null; Download = null; fs = null;
        }

        protected override void Work()
        {
            // A job that throws still ends with an outcome, so the queue never stalls behind it.
            try
            {
                if (Stage == MediaStage.Store) { Store(); return; }
                ReadCached();
                if (Ok) return;
                // The transfer is started here too: opening a connection is work the frame loop need not do.
                var request = WebRequest.Get(mediaBase + link);
                request.MaxResponseBytes = MaxMediaBytes;
                request.Send(world!);
                Download = request;
            }
            catch (Exception e) when (e is not OutOfMemoryException) { Ok = false; Error = " " + e.Message; }
        }

        protected override void Finish() => owner.JobDone(this);

        void ReadCached()
        {
            if (!store.IsFresh(Path)) return;
            byte[] data;
            try { data = File.ReadAllBytes(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { WasCached = true; Error = e.Message; return; }
            WasCached = true;
            if (LumenCache.Validate(data, kind, out Image, out var error)) { Ok = true; return; }
            // A file that does not decode is never shown: it goes, and the next request fetches it again.
            Error = error;
            LumenCache.TryDelete(Path);
        }

        /// <summary>Only bytes of the expected kind reach the cache, and only whole: a cut transfer is never kept.</summary>
        void Store()
        {
            var data = bytes!;
            bytes = null;
            if (!LumenCache.Validate(data, kind, out Image, out var error))
            {
                Error = " The file is not " + (kind == LumenMediaKind.Image ? "an image" : "a video") + " the game can show: " + error;
                return;
            }
            try { store.Store(Path, data, fs!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Image = null;
                Error = " The file cannot be written: " + e.Message;
                return;
            }
            Ok = true;
        }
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
        DeferNextInitialRequest();
    }

    // The start-up sequence moves on one request a frame: a file landing and the next format's request (its files
    // looked up and handed to the lane) then fall in different frames instead of piling up in one.
    int initialRequestsDue;

    void DeferNextInitialRequest() { if (InitRequest) initialRequestsDue++; }

    // After a show, the format's next request (its files looked up and handed to the lane) runs in the next frame: a
    // show already builds the ad and starts a clip or an upload, and the request would add to that one frame. The
    // format is not ready from the show on, as when the request ran at once.
    int nextRequestsDue;

    void RequestNext(AdTypes type)
    {
        if (isInitialized && CurrentProject(type) != null) SetReady(type, false);
        nextRequestsDue |= 1 << (int)type;
    }

    /// <summary>One due after-show request a frame, lowest format first.</summary>
    void RunDueNextRequest()
    {
        if (nextRequestsDue == 0) return;
        int type = System.Numerics.BitOperations.TrailingZeroCount(nextRequestsDue);
        nextRequestsDue &= ~(1 << type);
        RequestFormat((AdTypes)type);
    }

    bool RunDueInitialRequest()
    {
        if (initialRequestsDue == 0) return false;
        if (!InitRequest) { initialRequestsDue = 0; return false; }
        initialRequestsDue--;
        NextInitialRequest();
        return true;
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

    /// <summary>
    /// Puts the decoded image of a prepared file into the format's texture: the one it had is kept and given the new
    /// pixels, so a rotating ad makes no new texture a show. False (and no texture) when the image is not in hand.
    /// </summary>
    bool TakeTexture(AdTypes type, string? path, string name, ref Texture? texture)
    {
        if (path == null || !slots[(int)type].Images.Remove(path, out var image))
        {
            Release(ref texture);
            return false;
        }
        if (texture == null) texture = new Texture(image.Width, image.Height, image.Pixels, name);
        else
        {
            texture.Replace(image.Width, image.Height, image.Pixels);
            texture.Name = name;
        }
        texture.Mipmaps = true;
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

