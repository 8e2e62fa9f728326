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
            if (Uri.TryCreate(options.BackendUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp))
            {
                link.BaseUrl = u.GetLeftPart(UriPartial.Path).TrimEnd('/');
                log.Info($"Backend: {link.BaseUrl}");
            }
            else log.Error($"--backend '{options.BackendUrl}' is not an http(s) address; running offline.");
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

    public async ValueTask DisposeAsync()
    {
        if (embedded != null) await embedded.DisposeAsync().ConfigureAwait(false);
        embedded = null;
    }
}
