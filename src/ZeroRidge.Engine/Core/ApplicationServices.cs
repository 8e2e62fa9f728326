using System.Net;
using System.Reflection;

namespace ZeroRidge.Engine;

/// <summary>Opens URLs for the application; the window host's opener starts the desktop's browser without a shell.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}

/// <summary>The desktop's clipboard, when the host has one.</summary>
public interface ISystemClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>Keeps what was asked to open; the headless host's opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri url) => Opened.Add(url);
}

/// <summary>Application facts and actions: product name, version, data folder, quit, URLs, pause.</summary>
public sealed class ApplicationServices
{
    readonly World world;
    public const string DefaultProductName = "Zero Ridge";

    public string ProductName { get; set; } = DefaultProductName;
    public string Version { get; set; } = DefaultVersion();
    /// <summary>The folder for the save file, preferences, caches and the log.</summary>
    public string PersistentDataPath { get; }
    public bool IsEditor => false;
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    /// <summary>Whether the game asks for the whole screen rather than a window; the window host follows it.</summary>
    public bool FullScreen { get; set; }
    /// <summary>The desktop's clipboard; null headless (kits then keep their own in memory).</summary>
    public ISystemClipboard? SystemClipboard { get; set; }

    /// <summary>Raised with true on pause (focus lost), false on resume.</summary>
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    internal ApplicationServices(World w, string dataPath)
    {
        world = w;
        PersistentDataPath = dataPath;
    }

    static string DefaultVersion()
    {
        var a = Assembly.GetEntryAssembly() ?? typeof(ApplicationServices).Assembly;
        var v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString() ?? "1.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); } catch (Exception e) { world.Log.Error($"Quit handler failed: {e.Message}"); }
    }

    /// <summary>
    /// Opens an absolute https URL (plain http only for loopback) through the host; anything else is refused
    /// with a log line. Returns whether it was handed on.
    /// </summary>
    public bool OpenURL(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            world.Log.Warning($"Refused to open URL '{Sanitize(url)}': only absolute https links (or http to this machine) are opened.");
            return false;
        }
        try { UrlOpener.Open(uri!); return true; }
        catch (Exception e) { world.Log.Error($"Could not open URL: {e.Message}"); return false; }
    }

    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (!string.IsNullOrEmpty(u.UserInfo)) return false;
        if (u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host)) { uri = u; return true; }
        if (u.Scheme == Uri.UriSchemeHttp && IsLoopback(u.Host)) { uri = u; return true; }
        return false;
    }

    static bool IsLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    static string Sanitize(string? s)
    {
        if (s == null) return "(null)";
        var t = s.Length > 200 ? s[..200] + "…" : s;
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    /// <summary>The host reports focus changes; behaviours hear them as application pause.</summary>
    public void SetPaused(bool paused)
    {
        HasFocus = !paused;
        if (IsPaused == paused) return;
        IsPaused = paused;
        world.BroadcastPause(paused);
        try { PauseChanged?.Invoke(paused); } catch (Exception e) { world.Log.Error($"Pause handler failed: {e.Message}"); }
    }
}

/// <summary>Quality levels 0 (low), 1 (mid), 2 (high); the renderer reads the current one.</summary>
public sealed class QualitySettings
{
    int level = 2;
    public static readonly string[] Names = { "Low", "Medium", "High" };
    public int Level
    {
        get => level;
        set { int v = Math.Clamp(value, 0, 2); if (v == level) return; level = v; Changed?.Invoke(v); }
    }
    public event Action<int>? Changed;
}

/// <summary>Finds the data folder: --data-dir, else $XDG_DATA_HOME/ZeroRidge, else ~/.local/share/ZeroRidge.</summary>
public static class DataFolder
{
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ZeroRidge");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "ZeroRidge");
    }
}
