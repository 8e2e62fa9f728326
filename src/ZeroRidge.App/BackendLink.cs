using ZeroRidge.Backend;
using ZeroRidge.Engine;

namespace ZeroRidge.App;

/// <summary>
/// Where the game's backend is: the embedded one on a free loopback port (default), another one named with
/// `--backend URL`, or none with `--offline` (the game then runs on its authored settings).
/// </summary>
public sealed class BackendLink : IAsyncDisposable
{
    BackendServer? embedded;

    /// <summary>Base address of the backend, without a trailing slash; null when offline.</summary>
    public string? BaseUrl { get; private set; }
    public bool IsEmbedded => embedded != null;

    public static async Task<BackendLink> OpenAsync(AppOptions options, Logger log)
    {
        var link = new BackendLink();
        if (options.Offline) return link; // the game says so itself when it goes offline
        if (options.BackendUrl != null)
        {
            // Every request carries the signature: it goes over https, or in plain http to this machine only.
            if (IsAcceptable(options.BackendUrl, out var u))
            {
                link.BaseUrl = u!.GetLeftPart(UriPartial.Path).TrimEnd('/');
                log.Info($"Backend: {link.BaseUrl}");
            }
            else log.Error($"--backend '{Printable(options.BackendUrl)}' is not an https address or an http address on this machine; running offline.");
            return link;
        }
        try
        {
            link.embedded = await BackendServer.StartAsync(new BackendOptions { Port = 0, Log = line => log.Info("Backend: " + line) }).ConfigureAwait(false);
            link.BaseUrl = link.embedded.BaseUrl;
        }
        catch (Exception e)
        {
            log.Error($"The embedded backend did not start ({e.Message}); running offline.");
        }
        return link;
    }

    /// <summary>https anywhere, or http on a loopback address; no user name or password in it.</summary>
    public static bool IsAcceptable(string? url, out Uri? uri) => ApplicationServices.IsOpenable(url, out uri) && uri!.Query.Length == 0 && uri.Fragment.Length == 0;

    static string Printable(string s)
    {
        var t = s.Length > 200 ? s[..200] + "…" : s;
        return string.Concat(t.Select(c => char.IsControl(c) ? '?' : c));
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded != null) await embedded.DisposeAsync().ConfigureAwait(false);
        embedded = null;
    }
}
