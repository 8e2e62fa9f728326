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
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    static readonly HttpClient client = CreateClient();
    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = true, MaxAutomaticRedirections = 5 };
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

    WebRequest(string url, string method, WebForm? form) { Url = url; Method = method; this.form = form; }

    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form);
    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>Starts the transfer in the current world; yield the request in a routine to wait for it.</summary>
    public WebRequest Send() => Send(World.Current);

    public WebRequest Send(World world)
    {
        if (IsSent) return this;
        IsSent = true;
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
            using var msg = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (form != null) msg.Content = new FormUrlEncodedContent(form.Fields);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            code = (long)resp.StatusCode;
            contentType = resp.Content.Headers.ContentType?.MediaType;
            var (bytes, tooLarge) = await ReadBounded(resp.Content, MaxResponseBytes, ct).ConfigureAwait(false);
            body = bytes;
            if (tooLarge) { result = WebResult.DataProcessingError; error = $"Reply larger than {MaxResponseBytes} bytes"; }
            else if (code >= 400) { result = WebResult.ProtocolError; error = $"HTTP/1.1 {code} {resp.ReasonPhrase}"; }
            else result = WebResult.Success;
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
