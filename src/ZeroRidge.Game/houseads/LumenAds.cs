using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The house-ad core, a sub-component of the mediation layer. It learns the promoted projects and their media
/// from the backend (three requests), keeps a shuffled rotation list per format, downloads each format's media
/// into its own cache and keeps them for a week, decodes images off the frame loop, and builds the seven formats
/// from what is on the device, preparing the next media as soon as one is shown. It keeps nothing between runs
/// but the cached files.
/// </summary>
public sealed partial class LumenAds : Behaviour, ICrossPromoAds
{
    public const string TemplateFolder = "LumenStudio/Switchyard/LumenAds/Templates/";
    public const string BaseUrlPath = "utilities/fetchBaseURLs.php";
    public const string ProjectPath = "/lumenads/scripts/fetchcpproject.php";
    public const string MediaPath = "/lumenads/scripts/fetchcpadurl.php";
    public const string IconAdName = "IconAd", BannerAdName = "BannerAd", InterstitialAdName = "InterstitialAd",
        InterstitialVideoAdName = "InterstitialVideoAd", NativeAdName = "NativeAd", NativeVideoAdName = "NativeVideoAd", VideoAdName = "VideoAd";

    public int currentIcon, currentBanner, currentInterstitial, currentInterstitialVideo, currentVideo, currentNative, currentNativeVideo;
    public int seedValue = -1;

    public bool isIconAdReady { get; private set; }
    public bool isBannerAdReady { get; private set; }
    public bool isInterstitialAdReady { get; private set; }
    public bool isInterstitialVideoAdReady { get; private set; }
    public bool isVideoAdReady { get; private set; }
    public bool isNativeAdReady { get; private set; }
    public bool isNativeVideoAdReady { get; private set; }

    public List<int> IconAds = new(), BannerAds = new(), InterstitialAds = new(), InterstitialVideoAds = new(), VideoAds = new(), NativeAds = new();
    /// <summary>The very same list as <see cref="VideoAds"/> once the lists are shuffled: native video rotates with video.</summary>
    public List<int> NativeVideoAds = new();
    public int[]? projects;
    public readonly List<AdData> adData = new();

    public Texture? icon, bannerIcon, interstitialIcon, interstitialAdImage, nativeIcon, nativeAdImage;
    public Template? IconAdTemplate, BannerAdTemplate, InterstitialAdTemplate, InterstitialVideoAdTemplate, NativeAdTemplate, NativeVideoAdTemplate, VideoAdTemplate;
    public LumenAdsIcon? iconAdInstance;
    public LumenAdsBanner? bannerAdInstance;
    public LumenAdsInterstitial? interstitialAdInstance;
    public LumenAdsInterstitialVideo? interstitialVideoAdInstance;
    public LumenAdsNative? nativeAdInstance;
    public LumenAdsNativeVideo? nativeVideoAdInstance;
    public LumenAdsVideo? videoInstance;

    public bool startInitialized;
    public bool isInitialized;
    public readonly List<Action> RequestQueues = new();
    public int requestIndex = -1;
    public bool InitRequest;

    /// <summary>The configuration holds at least one project.</summary>
    public event Action? OnAdsInitialized;
    /// <summary>Every file of a video request is on the device.</summary>
    public event Action? OnVideoAdReady;
    /// <summary>An icon fetched on demand for a native video ad has arrived.</summary>
    public event Action? OnNativeIconLoaded;

    static readonly WorldLocal<LumenAds?> instance = new();

    /// <summary>The run's house-ad system, once the mediation layer started it.</summary>
    public static LumenAds? Instance => World.CurrentOrNull == null ? null : instance.Value is { IsDestroyed: false } i ? i : null;

    LumenCache? cache;
    /// <summary>The media cache; its folder lies under the data folder.</summary>
    public LumenCache Cache => cache ??= new LumenCache(World.Application.PersistentDataPath);

    Action<Scene, Scene>? sceneChanged;
    Action? showVideoAd, nativeIconDownloaded;

    /// <summary>Once, when its object first runs: becomes the run's house-ad system.</summary>
    protected override void OnCreated()
    {
        instance.Value = this;
        showVideoAd = ShowVideoAd;
        nativeIconDownloaded = OnNativeIconDownloaded;
    }

    /// <summary>At the end of the frame it was destroyed in: leaves the scene notifications and its textures.</summary>
    protected override void OnDestroyed()
    {
        if (sceneChanged != null) World.Scenes.ActiveSceneChanged -= sceneChanged;
        if (instance.Value == this) instance.Value = null;
        Release(ref icon); Release(ref bannerIcon); Release(ref interstitialIcon); Release(ref interstitialAdImage); Release(ref nativeIcon); Release(ref nativeAdImage);
    }

    // ---------------------------------------------------------------- start

    /// <summary>Starts the three set-up requests, once per component; a failed start is not retried during the run.</summary>
    public void Initialize()
    {
        if (startInitialized) return;
        startInitialized = true;
        if (isInitialized) return;
        // The media jobs are made now, so preparing the first media allocates none on the frame loop.
        for (int i = freeJobs.Count; i < 8; i++) freeJobs.Push(new MediaJob(this));
        // The first read of the world's file system makes its slot; done here, not in the first download's frame.
        _ = AtomicFile.FileSystem;
        LoadTemplates();
        StartRoutine(FetchBaseURL());
        sceneChanged ??= OnSceneChanged;
        World.Scenes.ActiveSceneChanged += sceneChanged;
    }

    void LoadTemplates()
    {
        var folder = TemplateFolder + SharedUtils.GameOrientation + "/";
        // The game declares its templates at start-up; a world made without that start-up still finds them.
        if (!World.Resources.Exists(folder + IconAdName)) GameContent.Declare();
        IconAdTemplate = World.Resources.Load<Template>(folder + IconAdName);
        BannerAdTemplate = World.Resources.Load<Template>(folder + BannerAdName);
        InterstitialAdTemplate = World.Resources.Load<Template>(folder + InterstitialAdName);
        InterstitialVideoAdTemplate = World.Resources.Load<Template>(folder + InterstitialVideoAdName);
        NativeAdTemplate = World.Resources.Load<Template>(folder + NativeAdName);
        NativeVideoAdTemplate = World.Resources.Load<Template>(folder + NativeVideoAdName);
        VideoAdTemplate = World.Resources.Load<Template>(folder + VideoAdName);
    }

    IEnumerator FetchBaseURL()
    {
        var form = new WebForm().AddField("Signature", SharedUtils.Signature).AddField("UrlType", "LumenAds");
        var request = BackendRequests.Post(BaseUrlPath, form);
        yield return request;
        if (request.Result == WebResult.ConnectionError)
        {
            SharedUtils.ShowError_SY("Failed to fetch URL: " + request.Error);
            yield break;
        }
        // A reply that is not an address (an error page, an error text) would turn every media link into a
        // broken one; the media then come from the backend's own address instead.
        if (request.Result == WebResult.Success && !SharedUtils.HasError_SY(request.Text) && LumenURLs.IsUsableBase(request.Text, out var baseUrl))
            LumenURLs.AD_BASE = baseUrl + LumenURLs.MediaFolder;
        else
            SharedUtils.ShowWarning_SY("The media base address reply is not an address (" + Describe(request) + "); media come from " + LumenURLs.AD_BASE);
        StartRoutine(FetchProjects());
    }

    static string Describe(WebRequest request) => request.Result == WebResult.Success ? "a text of " + request.Bytes.Length + " bytes" : request.Error ?? request.Result.ToString();

    IEnumerator FetchProjects()
    {
        if (SharedUtils.ProjectID == -1)
        {
            SharedUtils.ShowError_SY("Project Id Not Created. Sync Project First");
            yield break;
        }
        var form = new WebForm()
            .AddField("ProjectId", SharedUtils.ProjectID)
            .AddField("Signature", SharedUtils.Signature)
            .AddField("Platform", SharedUtils.Platform)
            .AddField("Brand", SharedUtils.Brand)
            .AddField("Category", SharedUtils.Category);
        var request = BackendRequests.Post(ProjectPath, form);
        yield return request;
        if (BackendRequests.Failed(request, SharedUtils.ShowError_SY)) yield break;
        // The reply is read off the frame loop: its text, the error words and the two lists allocate all of it.
        ProjectsReply? read = null;
        World.RunInBackground(() => ReadProjects(request), r => read = r);
        while (read == null) yield return null;
        if (read.HasError || read.NoPromo) yield break;
        if (read.Short)
        {
            SharedUtils.ShowError_SY("The promoted projects reply is not two lists; no house ads this run.");
            yield break;
        }
        if (read.Ids == null || read.Promos == null)
        {
            SharedUtils.ShowError_SY("The promoted projects reply cannot be read (" + read.Error + "); no house ads this run.");
            yield break;
        }
        var ids = read.Ids;
        var list = new int[ids.Length];
        for (int i = 0; i < ids.Length; i++) list[i] = ids[i].Project;
        projects = list;
        StartRoutine(FetchMediaConfiguration(list, read.Promos));
    }

    sealed class ProjectsReply
    {
        public bool HasError, NoPromo, Short;
        public CrossPromoId[]? Ids;
        public PromoText[]? Promos;
        public string Error = "";
    }

    /// <summary>On a worker: the promoted projects reply, checked in the order the frame loop reports it.</summary>
    static ProjectsReply ReadProjects(WebRequest request)
    {
        var read = new ProjectsReply();
        try
        {
            var reply = request.Text;
            if (SharedUtils.HasError_SY(reply)) { read.HasError = true; return read; }
            if (reply.Contains("No Promo Message Synced", StringComparison.Ordinal)) { read.NoPromo = true; return read; }
            var lines = reply.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length < 2) { read.Short = true; return read; }
            // The backend names the ids "Id"; the record calls them "Project".
            if (lines[0].Contains("Id", StringComparison.Ordinal)) lines[0] = lines[0].Replace("Id", "Project", StringComparison.Ordinal);
            if (JsonHelper.TryFromJson<CrossPromoId>(lines[0], out var ids, out var error) && JsonHelper.TryFromJson<PromoText>(lines[1], out var promos, out error))
            {
                read.Ids = ids;
                read.Promos = promos;
            }
            else read.Error = error;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { read.Ids = null; read.Error = e.Message; }
        return read;
    }

    IEnumerator FetchMediaConfiguration(int[] ids, PromoText[] promos)
    {
        if (ids.Length == 0)
        {
            // Nothing to ask for: the backend would only answer that the count is wrong.
            SharedUtils.ShowWarning_SY("No Ids Fetched. Please check the server");
            yield break;
        }
        var form = new WebForm();
        for (int i = 0; i < ids.Length; i++) form.AddField("ProjectId" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ids[i]);
        form.AddField("Signature", SharedUtils.Signature).AddField("Platform", SharedUtils.Platform).AddField("Count", ids.Length);
        var request = BackendRequests.Post(MediaPath, form);
        yield return request;
        if (BackendRequests.Failed(request, SharedUtils.ShowError_SY)) yield break;
        // Read off the frame loop, with the cache paths of every file the configuration names (hashing allocates).
        MediaReply? read = null;
        var store = Cache;
        World.RunInBackground(() => ReadMedia(request, ids, store), r => read = r);
        while (read == null) yield return null;
        if (read.HasError)
        {
            SharedUtils.ShowError_SY(read.Text);
            yield break;
        }
        if (read.Records == null)
        {
            SharedUtils.ShowError_SY("The media links reply cannot be read (" + read.Error + "); no house ads this run.");
            yield break;
        }
        BuildConfiguration(ids, promos, read.Records);
        foreach (var (key, path) in read.Paths) cachePaths[key] = path;
        foreach (var (link, reason) in read.Refused) Refuse(link, reason);
        isInitialized = true;
        ShuffleLists();
        var cleanFor = new HashSet<int>(ids);
        World.RunInBackground(() => store.Clean(cleanFor), AfterClean);
    }

    sealed class MediaReply
    {
        public bool HasError;
        public string Text = "", Error = "";
        public CrossPromoURL[]? Records;
        public readonly List<((int, string, LumenMediaKind), string?)> Paths = new();
        public readonly List<(string, string)> Refused = new();
    }

    /// <summary>On a worker: the media links reply and the cache path of every file it names.</summary>
    static MediaReply ReadMedia(WebRequest request, int[] ids, LumenCache store)
    {
        var read = new MediaReply();
        try
        {
            read.Text = request.Text;
            if (SharedUtils.HasError_SY(read.Text)) { read.HasError = true; return read; }
            if (!JsonHelper.TryFromJson<CrossPromoURL>(read.Text, out var records, out var error)) { read.Error = error; return read; }
            // The links the configuration will use: every image and video link, and a project's last icon link
            // (each icon record replaces the one before). A refused link is reported once, as when asked for.
            var used = new List<(int Project, string Link, LumenMediaKind Kind)>();
            var icons = new Dictionary<int, string>();
            foreach (var r in records)
            {
                if (Array.IndexOf(ids, r.Project) < 0) continue;
                if ((AdTypes)r.AdType == AdTypes.ICON) icons[r.Project] = r.FileLink;
                else if ((AdTypes)r.AdType is AdTypes.INTERSTITIAL or AdTypes.VIDEO or AdTypes.INTERSTITIALVIDEO && !string.IsNullOrWhiteSpace(r.FileLink))
                    used.Add((r.Project, r.FileLink, LumenCache.KindOf(r.AdType)));
            }
            foreach (var (project, link) in icons) if (!string.IsNullOrWhiteSpace(link)) used.Add((project, link, LumenMediaKind.Image));
            var seen = new HashSet<(int, string, LumenMediaKind)>();
            foreach (var key in used)
            {
                if (!seen.Add(key)) continue;
                var path = store.PathFor(key.Project, key.Link, key.Kind, out var reason);
                read.Paths.Add((key, path));
                if (path == null) read.Refused.Add((key.Link, reason));
            }
            read.Records = records;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { read.Records = null; read.Error = e.Message; }
        return read;
    }

    void AfterClean(int removed)
    {
        if (IsDestroyed) return;
        if (removed > 0) SharedUtils.ShowMessage_SY("House-ad cache: " + removed + " stale or unpromoted entries removed.");
        if (adData.Count == 0)
        {
            SharedUtils.ShowWarning_SY("No Ids Fetched. Please check the server");
            return;
        }
        OnAdsInitialized?.Invoke();
        if (SYSettings.EnableIconAd()) RequestQueues.Add(RequestIconAd);
        if (SYSettings.EnableBannerAd()) RequestQueues.Add(RequestBanneAd);
        if (SYSettings.EnableInterstitialAd()) RequestQueues.Add(RequestInterstitialAd);
        if (SYSettings.EnableIntersitialVideoAd()) RequestQueues.Add(RequestInterstitialVideoAd);
        if (SYSettings.EnableVideoAd()) RequestQueues.Add(RequestVideoAd);
        if (SYSettings.EnableNativeAd()) RequestQueues.Add(RequestNativeAd);
        if (SYSettings.EnableNativeVideoAd()) RequestQueues.Add(RequestNativeVideoAd);
        StartInitialRequests();
    }

    /// <summary>One record per project in the order of the list, and each format's rotation list of the projects with media for it.</summary>
    void BuildConfiguration(int[] ids, PromoText[] promos, CrossPromoURL[] records)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            int id = ids[i];
            var data = new AdData { project = id };
            adData.Add(data);
            bool first = true;
            foreach (var r in records)
            {
                if (r.Project != id) continue;
                if (first)
                {
                    first = false;
                    data.name = r.Name;
                    data.downloadLink = r.DownloadLink;
                    var lines = new List<string>();
                    foreach (var p in promos) if (p.Project == id && !string.IsNullOrWhiteSpace(p.PromoMessage)) lines.Add(p.PromoMessage);
                    data.promoMessage = lines.Count > 0 ? lines.ToArray() : null;
                    data.interstitialFileLink = LinksOf(records, id, AdTypes.INTERSTITIAL);
                    data.videoFileLink = LinksOf(records, id, AdTypes.VIDEO);
                    data.interstitialVideoLink = LinksOf(records, id, AdTypes.INTERSTITIALVIDEO);
                }
                bool hasLink = !string.IsNullOrWhiteSpace(r.FileLink);
                switch ((AdTypes)r.AdType)
                {
                    case AdTypes.ICON:
                        data.iconFileLink = r.FileLink;
                        if (hasLink) { AddOnce(IconAds, i); AddOnce(BannerAds, i); }
                        break;
                    case AdTypes.INTERSTITIAL when hasLink: AddOnce(InterstitialAds, i); AddOnce(NativeAds, i); break;
                    case AdTypes.VIDEO when hasLink: AddOnce(VideoAds, i); break;
                    case AdTypes.INTERSTITIALVIDEO when hasLink: AddOnce(InterstitialVideoAds, i); break;
                }
            }
        }
    }

    // Empty links are left out: they name no file and would only keep a format from ever becoming ready.
    static string[] LinksOf(CrossPromoURL[] records, int project, AdTypes type)
    {
        var links = new List<string>();
        foreach (var r in records)
            if (r.Project == project && r.AdType == (int)type && !string.IsNullOrWhiteSpace(r.FileLink)) links.Add(r.FileLink);
        return links.ToArray();
    }

    static void AddOnce(List<int> list, int index) { if (!list.Contains(index)) list.Add(index); }

    /// <summary>Every run starts each format at one of ten orders of its list.</summary>
    void ShuffleLists()
    {
        int a = World.Random.Range(0, 10);
        LumenUtils.Shuffle(IconAds, a + 1);
        LumenUtils.Shuffle(BannerAds, a + 2);
        LumenUtils.Shuffle(InterstitialAds, a + 3);
        LumenUtils.Shuffle(InterstitialVideoAds, a + 4);
        LumenUtils.Shuffle(VideoAds, a + 5);
        LumenUtils.Shuffle(NativeAds, a + 6);
        NativeVideoAds = VideoAds;
    }

    void StartInitialRequests()
    {
        if (RequestQueues.Count == 0) return;
        InitRequest = true;
        requestIndex = 0;
        initialRequestsDue = 0;
        RequestQueues[0]();
    }

    /// <summary>While the initial sequence runs, every file that finished starts the next queued request, each exactly once.</summary>
    void NextInitialRequest()
    {
        if (!InitRequest) return;
        requestIndex++;
        if (requestIndex >= RequestQueues.Count)
        {
            InitRequest = false;
            requestIndex = -1;
            RequestQueues.Clear();
            return;
        }
        RequestQueues[requestIndex]();
    }

    // ---------------------------------------------------------------- rotation

    /// <summary>Video and native video move on together without a reshuffle; any other format reshuffles at the end of its list.</summary>
    public void SetNextAdCounter(int adType)
    {
        var type = (AdTypes)adType;
        if (type is AdTypes.VIDEO or AdTypes.NATIVEVIDEO)
        {
            currentVideo = Next(currentVideo, VideoAds.Count);
            currentNativeVideo = Next(currentNativeVideo, NativeVideoAds.Count);
            return;
        }
        ref int position = ref PositionOf(type);
        var list = ListOf(type);
        if (list == null) return;
        position++;
        if (position >= list.Count)
        {
            seedValue++;
            LumenUtils.Shuffle(list, seedValue);
            position = 0;
        }
    }

    public void SetNextAdCounter(AdTypes adType) => SetNextAdCounter((int)adType);

    static int Next(int position, int count) => count == 0 || position + 1 >= count ? 0 : position + 1;

    int scratch;
    ref int PositionOf(AdTypes type)
    {
        switch (type)
        {
            case AdTypes.ICON: return ref currentIcon;
            case AdTypes.BANNER: return ref currentBanner;
            case AdTypes.INTERSTITIAL: return ref currentInterstitial;
            case AdTypes.INTERSTITIALVIDEO: return ref currentInterstitialVideo;
            case AdTypes.NATIVE: return ref currentNative;
            case AdTypes.VIDEO: return ref currentVideo;
            case AdTypes.NATIVEVIDEO: return ref currentNativeVideo;
            default: return ref scratch;
        }
    }

    List<int>? ListOf(AdTypes type) => type switch
    {
        AdTypes.ICON => IconAds,
        AdTypes.BANNER => BannerAds,
        AdTypes.INTERSTITIAL => InterstitialAds,
        AdTypes.INTERSTITIALVIDEO => InterstitialVideoAds,
        AdTypes.NATIVE => NativeAds,
        AdTypes.VIDEO => VideoAds,
        AdTypes.NATIVEVIDEO => NativeVideoAds,
        _ => null,
    };

    /// <summary>The project a format shows now; native video takes its place from the video rotation.</summary>
    AdData? CurrentProject(AdTypes type)
    {
        var list = ListOf(type);
        if (list == null || list.Count == 0) return null;
        int position = type == AdTypes.NATIVEVIDEO ? currentVideo : PositionOf(type);
        if (position < 0 || position >= list.Count) position = 0;
        int index = list[position];
        return index >= 0 && index < adData.Count ? adData[index] : null;
    }

    /// <summary>One promo line of the project, chosen at random; none when the backend sent none.</summary>
    public string? GetPromoText(int adIndex)
    {
        if (adIndex < 0 || adIndex >= adData.Count) return null;
        var lines = adData[adIndex].promoMessage;
        if (lines == null || lines.Length == 0) return null;
        return lines[World.Random.Range(0, lines.Length)];
    }

    public bool IsFileFresh(double hours) => LumenCache.IsFileFresh(hours);
    public bool FileExists(string path) => File.Exists(path);

    /// <summary>Deferred ads stay in the menus: another scene drops the pending video and native-video shows.</summary>
    void OnSceneChanged(Scene current, Scene next)
    {
        if (next.Name == nameof(Scenes.MainMenu)) return;
        OnVideoAdReady -= showVideoAd;
        OnNativeIconLoaded -= nativeIconDownloaded;
    }

    static void Release(ref Texture? texture)
    {
        texture?.Release();
        texture = null;
    }
}
