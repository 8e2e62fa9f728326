using System.Diagnostics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Native;

/// <summary>
/// Hands a notification to the desktop's notifier (`notify-send`) when one is installed. The texts go as
/// separate arguments of an argument list, never through a shell, after a "--" so a title cannot pose as an option.
/// </summary>
public sealed class DesktopNotifier : INotificationPresenter
{
    const string Program = "notify-send";
    readonly Logger log;
    readonly string appName;
    string? resolved;
    bool looked;
    bool warned;

    public DesktopNotifier(Logger log, string appName) { this.log = log; this.appName = appName; }

    /// <summary>Whether `notify-send` is on the PATH (looked up once).</summary>
    public bool IsAvailable
    {
        get
        {
            if (!looked) { looked = true; resolved = FindOnPath(Program); }
            return resolved != null;
        }
    }

    public void Present(NotificationRequest n)
    {
        if (!IsAvailable) return;
        var psi = BuildStartInfo(resolved!, appName, n.Title, n.Body);
        try { Process.Start(psi)?.Dispose(); }
        catch (Exception e)
        {
            if (!warned) { warned = true; log.Warning($"Desktop notifier could not be started: {e.Message}"); }
        }
    }

    /// <summary>The process to start for one notification (kept apart so its arguments can be checked).</summary>
    public static ProcessStartInfo BuildStartInfo(string program, string appName, string title, string body)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add("--app-name=" + Clean(appName, 64));
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(Clean(title, 200));
        psi.ArgumentList.Add(Clean(body, 1000));
        return psi;
    }

    static string Clean(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (s.Length > max) s = s[..max];
        Span<char> buf = s.Length <= 1024 ? stackalloc char[s.Length] : new char[s.Length];
        for (int i = 0; i < s.Length; i++) buf[i] = s[i] == '\0' ? ' ' : s[i];
        return new string(buf);
    }

    internal static string? FindOnPath(string program) => ProgramPath.Find(program);
}
