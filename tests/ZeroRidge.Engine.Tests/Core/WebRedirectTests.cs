/*
 * Checks where WebRequest agrees to follow a redirect, and what it sends when it does. Each test
 * starts one or two RecordingServer instances on loopback, points a request at one of them and
 * lets Run drive the host until the request ends. The assertions then look at both sides: the
 * result and error the client reports, and the requests the servers logged in Seen.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZeroRidge.Engine.Tests.Core;

/// <summary>Redirects must never carry a form (and its signature) away from the address it was meant for.</summary>
public class WebRedirectTests
{
    /// <summary>A loopback server that records each request (method, path, body) and answers by path.</summary>
    sealed class RecordingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so servers in one test never clash. Base can
        /// give the real port only after the listener has started, which the constructor sees to.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        readonly List<string> seen = new();
        public string Base => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        /// <summary>
        /// Connection tasks append while the test reads, so the caller gets a copy made under the
        /// same lock.
        /// </summary>
        public IReadOnlyList<string> Seen { get { lock (seen) return seen.ToArray(); } }

        public RecordingServer(Func<string, string> answer)
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using var _ = c;
                        try
                        {
                            var s = c.GetStream();
                            var buf = new byte[16384];
                            int n = 0, headEnd;
                            // The whole received text is searched again after each read, because
                            // the blank line that ends the headers may arrive split over two
                            // reads. The first pass sees no bytes, finds nothing and goes on to
                            // read.
                            while ((headEnd = Encoding.ASCII.GetString(buf, 0, n).IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
                            {
                                int r = await s.ReadAsync(buf.AsMemory(n), stop.Token);
                                if (r == 0) return;
                                n += r;
                            }
                            var head = Encoding.ASCII.GetString(buf, 0, headEnd);
                            // Splitting at the first colon only keeps values that contain colons
                            // whole. Without the header, as in a plain GET, the length falls back
                            // to 0 and no body is awaited.
                            var length = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                                .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
                            while (n < headEnd + 4 + length) n += await s.ReadAsync(buf.AsMemory(n), stop.Token);
                            var first = head.Split("\r\n")[0].Split(' ');
                            var body = Encoding.ASCII.GetString(buf, headEnd + 4, length);
                            // Logged before the reply is written, so a client that has its answer
                            // can rely on the entry being there. An entry looks like "POST /first
                            // Signature=s1", or "GET /moved" when there is no body.
                            lock (seen) seen.Add(first[0] + " " + first[1] + (body.Length > 0 ? " " + body : ""));
                            // RedirectTo leaves its header block open; the text added here closes
                            // it with the blank line.
                            await s.WriteAsync(Encoding.ASCII.GetBytes(answer(first[1]) + "Connection: close\r\n\r\n"), stop.Token);
                        }
                        catch (Exception) { /* the client went away */ }
                    });
                }
            });
        }

        /// <summary>
        /// Cancelling ends the pending accept and reads, whose exceptions the tasks swallow.
        /// </summary>
        public void Dispose() { stop.Cancel(); listener.Stop(); }
    }

    static string RedirectTo(int code, string location) => $"HTTP/1.1 {code} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\n";
    const string Ok = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 2\r\n\r\nok";

    /// <summary>
    /// The outcome reaches the request through the host's frames, so the host must be stepped until
    /// IsDone instead of just waiting.
    /// </summary>
    static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        request.Send();
        Assert.True(host.RunUntil(() => request.IsDone, 60f, 30f));
        return request;
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_form_is_never_sent_on_to_another_origin(int code)
    {
        using var elsewhere = new RecordingServer(_ => Ok);
        using var backend = new RecordingServer(_ => RedirectTo(code, elsewhere.Base + "/steal"));
        using var host = new HeadlessHost();
        var req = Run(host, WebRequest.Post(backend.Base + "/sy/ids", new WebForm().AddField("Signature", "secret-signature-value")));

        Assert.Equal(WebResult.ProtocolError, req.Result);
        Assert.Contains("a form is not sent on to another address (" + elsewhere.Base + ")", req.Error);
        // The error alone would not prove that the form stayed home; the empty log of the second
        // server does.
        Assert.Empty(elsewhere.Seen);
        Assert.Equal(["POST /sy/ids Signature=secret-signature-value"], backend.Seen);
    }

    /// <summary>
    /// 307 and 308 repeat the method and the body, while 303 turns the follow-up into a GET without
    /// a body. The relative Location is resolved against the first address.
    /// </summary>
    [Theory]
    [InlineData(307, "POST /moved Signature=s1")]
    [InlineData(308, "POST /moved Signature=s1")]
    [InlineData(303, "GET /moved")]
    public void A_form_follows_a_redirect_within_its_own_origin(int code, string second)
    {
        using var backend = new RecordingServer(path => path == "/moved" ? Ok : RedirectTo(code, "/moved"));
        using var host = new HeadlessHost();
        var req = Run(host, WebRequest.Post(backend.Base + "/first", new WebForm().AddField("Signature", "s1")));

        Assert.Equal(WebResult.Success, req.Result);
        Assert.Equal("ok", req.Text);
        Assert.Equal(["POST /first Signature=s1", second], backend.Seen);
    }

    /// <summary>
    /// LOOPBACK is swapped for the media server's address at run time, since its port is not known
    /// here. The ftp case shows that a loopback host is not enough when the scheme is wrong.
    /// </summary>
    [Theory]
    [InlineData("http://media.example.org/icon.png", false)]
    [InlineData("ftp://127.0.0.1/icon.png", false)]
    [InlineData("LOOPBACK/icon.png", true)]
    public void A_download_follows_redirects_only_to_https_or_this_machine(string location, bool followed)
    {
        using var media = new RecordingServer(_ => Ok);
        using var cdn = new RecordingServer(_ => RedirectTo(302, location.Replace("LOOPBACK", media.Base, StringComparison.Ordinal)));
        using var host = new HeadlessHost();
        var req = Run(host, WebRequest.Get(cdn.Base + "/icon.png"));

        Assert.Equal(followed ? WebResult.Success : WebResult.ProtocolError, req.Result);
        if (followed) Assert.Equal(["GET /icon.png"], media.Seen);
        else Assert.Contains("only redirected to https or to this machine", req.Error);
    }

    [Fact]
    public void A_redirect_loop_ends_as_a_failed_request()
    {
        // The two paths redirect to each other, so only the client's own limit can end this.
        using var loop = new RecordingServer(path => RedirectTo(302, path == "/a" ? "/b" : "/a"));
        using var host = new HeadlessHost();
        var req = Run(host, WebRequest.Get(loop.Base + "/a"));
        Assert.Equal(WebResult.ProtocolError, req.Result);
        Assert.Contains("more than " + WebRequest.MaxRedirects + " redirects", req.Error);
        // The first request is not a redirect, hence the one extra. The redirect that goes over
        // the limit is refused before it is sent.
        Assert.Equal(WebRequest.MaxRedirects + 1, loop.Seen.Count);
    }
}
