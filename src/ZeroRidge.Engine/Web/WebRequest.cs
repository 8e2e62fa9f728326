using System.Net;
using System.Net.Http.Headers;

namespace ZeroRidge.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>URL-encoded form fields, sent in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> fields = new();
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;
    public WebForm AddField(string name, string value) { fields.Add(new(name, value ?? "")); return this; }
    public WebForm AddField(string name, int value) { fields.Add(new(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture))); return this; }
    public WebForm AddField(string name, long value) { fields.Add(new(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture))); return this; }
}

/// <summary>
/// A form post or GET on the shared HTTP client. The transfer runs off the frame loop; its result is handed
/// back at the start of a frame, so a routine can yield the request and read the outcome when it resumes.
///
/// Redirects are followed here rather than by the client, since a form carries the backend signature: a form
/// follows a redirect only within its own origin (scheme, host and port), and a download only to https or to
/// http on this machine. Any other redirect is a failed request saying where it pointed.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    static readonly HttpClient client = CreateClient();
    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public const int DefaultMaxResponseBytes = 16 * 1024 * 1024;

    readonly WebForm? form;
    CancellationTokenSource? cts;
    volatile bool transferDone;

    public string Url { get; }
    public string Method { get; }
    /// <summary>A reply larger than this is a data-processing error.</summary>
    public int MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(100);

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>The transport's or the server's message when the request did not succeed.</summary>
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => text ??= System.Text.Encoding.UTF8.GetString(Bytes);
    public string? ContentType { get; private set; }
    public bool IsSent { get; private set; }
    string? text;

    /// <summary>Addresses under this scheme go nowhere: the request ends at once as a connection error reading
    /// <see cref="OfflineError"/>. The game points its backend here when it plays offline.</summary>
    public const string OfflineScheme = "offline:";
    public const string OfflineError = "Offline: not connected to the backend.";

    WebRequest(string url, string method, WebForm? form) { Url = url; Method = method; this.form = form; }

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form);
    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>Starts the transfer in the current world; yield the request in a routine to wait for it.</summary>
    public WebRequest Send() => Send(World.Current);

    public WebRequest Send(World world)
    {
        if (IsSent) return this;
        IsSent = true;
        if (Url.StartsWith(OfflineScheme, StringComparison.OrdinalIgnoreCase))
        {
            // A game that runs offline by choice is not a broken address: its lines should say so plainly.
            Complete(WebResult.ConnectionError, OfflineError, 0, null, null);
            return this;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Complete(WebResult.ConnectionError, "Cannot resolve destination host: malformed URL", 0, null, null);
            return this;
        }
        cts = new CancellationTokenSource(Timeout);
        world.BeginExternalWork();
        _ = Run(world, uri, cts.Token);
        return this;
    }

    async Task Run(World world, Uri uri, CancellationToken ct)
    {
        WebResult result; string? error = null; long code = 0; byte[]? body = null; string? contentType = null;
        try
        {
            var method = Method == "POST" ? HttpMethod.Post : HttpMethod.Get;
            var current = uri;
            HttpResponseMessage resp;
            for (int hop = 0; ; hop++)
            {
                using var msg = new HttpRequestMessage(method, current);
                if (method == HttpMethod.Post && form != null) msg.Content = new FormUrlEncodedContent(form.Fields);
                resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (!IsRedirect(resp.StatusCode)) break;
                var refusal = RedirectTarget(current, resp, hop, out var next);
                if (refusal != null)
                {
                    code = (long)resp.StatusCode;
                    resp.Dispose();
                    throw new RedirectRefusedException(refusal);
                }
                resp.Dispose();
                // 301, 302 and 303 turn a post into a get, as browsers do; 307 and 308 repeat it within the origin.
                if (resp.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect)) method = HttpMethod.Get;
                current = next!;
            }
            using var _ = resp;
            code = (long)resp.StatusCode;
            contentType = resp.Content.Headers.ContentType?.MediaType;
            var (bytes, tooLarge) = await ReadBounded(resp.Content, MaxResponseBytes, ct).ConfigureAwait(false);
            body = bytes;
            if (tooLarge) { result = WebResult.DataProcessingError; error = $"Reply larger than {MaxResponseBytes} bytes"; }
            else if (code >= 400) { result = WebResult.ProtocolError; error = $"HTTP/1.1 {code} {resp.ReasonPhrase}"; }
            else result = WebResult.Success;
        }
        catch (RedirectRefusedException e)
        {
            result = WebResult.ProtocolError; error = e.Message;
        }
        catch (OperationCanceledException) when (cts!.IsCancellationRequested)
        {
            result = WebResult.ConnectionError; error = disposed ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            result = e.StatusCode.HasValue ? WebResult.ProtocolError : WebResult.ConnectionError;
            error = e.InnerException?.Message is { } inner ? $"{e.Message} ({inner})" : e.Message;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.DecoderFallbackException)
        {
            result = WebResult.DataProcessingError; error = e.Message;
        }
        catch (Exception e)
        {
            result = WebResult.ConnectionError; error = e.Message;
        }
        transferDone = true;
        cts?.Dispose(); // its time-out timer would otherwise live on
        world.Post(() => Complete(result, error, code, body, contentType));
        world.EndExternalWork();
    }

    public const int MaxRedirects = 5;

    static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    sealed class RedirectRefusedException(string message) : Exception(message);

    /// <summary>Null with the address to go on to, or why the redirect is not followed.</summary>
    string? RedirectTarget(Uri from, HttpResponseMessage resp, int hop, out Uri? next)
    {
        next = null;
        var location = resp.Headers.Location;
        int code = (int)resp.StatusCode;
        if (location == null) return $"HTTP/1.1 {code}: a redirect without a Location";
        if (!location.IsAbsoluteUri && !Uri.TryCreate(from, location, out location)) return $"HTTP/1.1 {code}: a redirect to an unreadable address";
        if (hop >= MaxRedirects) return $"HTTP/1.1 {code}: more than {MaxRedirects} redirects";
        var origin = location.GetLeftPart(UriPartial.Authority);
        if (form != null)
        {
            if (!SameOrigin(from, location)) return $"HTTP/1.1 {code}: a form is not sent on to another address ({origin})";
        }
        else if (!ApplicationServices.IsOpenable(location.OriginalString, out _))
            return $"HTTP/1.1 {code}: a download is only redirected to https or to this machine ({origin})";
        next = location;
        return null;
    }

    static bool SameOrigin(Uri a, Uri b)
        => string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port
        && b.UserInfo.Length == 0;

    static async Task<(byte[] Bytes, bool TooLarge)> ReadBounded(HttpContent content, int max, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long len && len > max) return (Array.Empty<byte>(), true);
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var ms = new MemoryStream();
        var buf = new byte[16384];
        while (true)
        {
            int n = await s.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > max) return (Array.Empty<byte>(), true);
            ms.Write(buf, 0, n);
        }
        return (ms.ToArray(), false);
    }

    void Complete(WebResult result, string? error, long code, byte[]? body, string? contentType)
    {
        if (IsDone) return;
        Result = result; Error = error; ResponseCode = code; Bytes = body ?? Array.Empty<byte>(); ContentType = contentType;
        IsDone = true;
    }

    /// <summary>Blocks until the transfer finished; for tools and tests outside a frame loop only.</summary>
    public bool WaitForTransfer(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!transferDone && DateTime.UtcNow < until) Thread.Sleep(1);
        return transferDone;
    }

    bool disposed;
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { if (!transferDone) cts?.Cancel(); } catch (ObjectDisposedException) { /* finished meanwhile */ }
    }
}
