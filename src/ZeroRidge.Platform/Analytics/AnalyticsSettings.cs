namespace ZeroRidge.Platform.Analytics;

public enum AnalyticsPlatform { Android, iOS, Desktop }

public enum ProgressionStatus { Start, Complete, Fail }

public enum AdAction { Show, Clicked, FailedShow, RewardReceived }

public enum AnalyticsAdType { Banner, Interstitial, OfferWall, Video, RewardedVideo }

/// <summary>
/// The analytics SDK's settings object: a list of platforms, each with its game key, secret key and build, plus
/// the batching knobs. The keys identify the game to the service; they are never written to the event files or
/// the log.
/// </summary>
public sealed class AnalyticsSettings
{
    readonly List<Entry> entries = new();

    sealed class Entry
    {
        public AnalyticsPlatform Platform;
        public string GameKey = "";
        public string SecretKey = "";
        public string Build = "";
    }

    /// <summary>The platform this build reports as (the game ships its Android build on the desktop).</summary>
    public AnalyticsPlatform RunningPlatform { get; set; } = AnalyticsPlatform.Android;
    /// <summary>Take the build number from the app's version instead of the per-platform build.</summary>
    public bool UseAppVersionAsBuild { get; set; }
    /// <summary>Seconds of real time between batch writes.</summary>
    public float FlushIntervalSeconds { get; set; } = 10f;
    /// <summary>Events kept in memory at most; past it the oldest are dropped (with one log line).</summary>
    public int MaxQueuedEvents { get; set; } = 5000;

    public int PlatformCount => entries.Count;
    public IReadOnlyList<AnalyticsPlatform> Platforms => entries.Select(e => e.Platform).ToList();

    public void AddPlatform(AnalyticsPlatform p) => entries.Add(new Entry { Platform = p });

    public void RemovePlatform(int index)
    {
        if (index >= 0 && index < entries.Count) entries.RemoveAt(index);
    }

    public void ClearPlatforms() => entries.Clear();

    public void UpdateGameKey(int index, string? key) { if (Valid(index)) entries[index].GameKey = (key ?? "").Trim(); }
    public void UpdateSecretKey(int index, string? key) { if (Valid(index)) entries[index].SecretKey = (key ?? "").Trim(); }
    public void UpdateBuild(int index, string? build) { if (Valid(index)) entries[index].Build = (build ?? "").Trim(); }

    public AnalyticsPlatform GetPlatform(int index) => entries[index].Platform;
    public string GetBuild(int index) => Valid(index) ? entries[index].Build : "";
    public bool HasGameKey(int index) => Valid(index) && entries[index].GameKey.Length > 0;
    public bool HasSecretKey(int index) => Valid(index) && entries[index].SecretKey.Length > 0;

    /// <summary>Index of the running platform, or -1.</summary>
    public int IndexOf(AnalyticsPlatform p)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].Platform == p) return i;
        return -1;
    }

    internal string GameKey(int index) => Valid(index) ? entries[index].GameKey : "";
    internal string SecretKey(int index) => Valid(index) ? entries[index].SecretKey : "";

    bool Valid(int i) => i >= 0 && i < entries.Count;

    /// <summary>A key is 16 to 64 letters and digits.</summary>
    public static bool IsWellFormedKey(string? k)
    {
        if (string.IsNullOrEmpty(k) || k.Length < 16 || k.Length > 64) return false;
        foreach (var c in k) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }
}
