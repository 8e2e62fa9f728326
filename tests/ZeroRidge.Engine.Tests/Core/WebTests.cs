/*
 * Checks how WebRequest ends when things go badly: no reply, disposal in mid-flight, an oversized
 * reply or an unusable address. ScriptedServer reads the request headers and then hands the stream
 * to a script such as Silent or CloseDelimited. The tests step a HeadlessHost until the request is
 * done, and several also check that World.ExternalWork is back at zero, so no transfer is still
 * counted.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZeroRidge.Engine.Tests.Core;

public class WebTests
{
    /// <summary>A loopback server that reads a request and then answers with whatever the test scripts.</summary>
    sealed class ScriptedServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Raised from connection tasks once the headers are in, hence the interlocked write here
        /// and the volatile read in the test that waits on it.
        /// </summary>
        public int Requests;
        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

        public ScriptedServer(Func<NetworkStream, CancellationToken, Task> answer)
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient c;
                    try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
                    _ = Task.Run(async () =>
                    {
                        using var _ = c;
                        var s = c.GetStream();
                        var buf = new byte[8192]; int n = 0;
                        try
                        {
                            // Only the headers are awaited, so the script may start before a
                            // request body has fully arrived.
                            while (!Encoding.ASCII.GetString(buf, 0, n).Contains("\r\n\r\n"))
                            {
                                int r = await s.ReadAsync(buf.AsMemory(n), stop.Token);
                                if (r == 0) return;
                                n += r;
                            }
                            Interlocked.Increment(ref Requests);
                            await answer(s, stop.Token);
                        }
                        catch (Exception) { /* the client went away */ }
                    });
                }
            });
        }

        public void Dispose() { stop.Cancel(); listener.Stop(); }
    }

    /// <summary>
    /// Sends nothing and holds the connection open until the server is disposed, when the cancelled
    /// token ends the delay and the connection task swallows the exception.
    /// </summary>
    static Task Silent(NetworkStream s, CancellationToken ct) => Task.Delay(Timeout.Infinite, ct);

    /// <summary>
    /// Gives no Content-Length, so the client learns that the body is over only when the connection
    /// closes. That happens as soon as this script returns and the server disposes the socket.
    /// </summary>
    static Func<NetworkStream, CancellationToken, Task> CloseDelimited(int bytes) => async (s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), ct);
        await s.WriteAsync(new byte[bytes], ct);
    };

    [Fact]
    public void ASilentServerEndsAsATimedOutConnectionError()
    {
        using var server = new ScriptedServer(Silent);
        using var host = new HeadlessHost();
        var req = WebRequest.Get(server.Url("/slow"));
        req.Timeout = TimeSpan.FromMilliseconds(300);
        req.Send();
        Assert.True(host.RunUntil(() => req.IsDone, 60f, 30f));
        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Contains("timeout", req.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, host.World.ExternalWork);
    }

    [Fact]
    public void DisposingAnInFlightRequestAbortsItAndItStillEnds()
    {
        using var server = new ScriptedServer(Silent);
        using var host = new HeadlessHost();
        var h = host.World.CreateObject("H").AddComponent<Host>();
        var req = WebRequest.Post(server.Url("/x"), new WebForm().AddField("a", "1"));
        // The log line is written only if the routine resumes after the yield, so it proves that
        // an aborted request still wakes whoever waits for it.
        IEnumerator AwaitReply() { yield return req.Send(); h.Log.Add($"{req.Result}:{req.Error}"); }
        h.StartRoutine(AwaitReply());
        // Waits until the server has read the request, so that Dispose hits a transfer already
        // under way and not one that never started.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref server.Requests) == 1, TimeSpan.FromSeconds(20)));
        host.Step(3);
        // Passing frames must not complete the request by themselves; otherwise the abort below
        // would prove nothing.
        Assert.False(req.IsDone);
        req.Dispose();
        // The transfer hands its outcome to the frame loop a moment before its worker lets go of the count.
        Assert.True(host.RunUntil(() => h.Log.Count == 1 && host.World.ExternalWork == 0, 60f, 30f), "the aborted request never let go");
        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.Contains("abort", h.Log[0], StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A reply exactly as long as the limit still passes, and an empty one is a success too.
    /// </summary>
    [Theory]
    [InlineData(5000, 1000, WebResult.DataProcessingError)]
    [InlineData(1000, 1000, WebResult.Success)]
    [InlineData(0, 1000, WebResult.Success)]
    public void RepliesWithoutALengthAreBoundedWhileTheyStream(int size, int max, WebResult expected)
    {
        using var server = new ScriptedServer(CloseDelimited(size));
        using var host = new HeadlessHost();
        var req = WebRequest.Get(server.Url("/blob"));
        req.MaxResponseBytes = max;
        req.Send();
        Assert.True(host.RunUntil(() => req.IsDone, 60f, 30f));
        Assert.Equal(expected, req.Result);
        // Going over the limit leaves no partial data: with 5000 bytes against 1000, Bytes is
        // empty and does not hold the first 1000.
        Assert.Equal(expected == WebResult.Success ? size : 0, req.Bytes.Length);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("http://")]
    [InlineData("http://127.0.0.1:99999/")]
    [InlineData("/relative/path")]
    public void MalformedOrForeignUrlsEndAsConnectionErrorsWithoutTraffic(string url)
    {
        using var host = new HeadlessHost();
        var req = WebRequest.Get(url).Send();
        // The request is done straight after Send, with no frame stepped, so callers must be ready
        // for a request that ends at once.
        Assert.True(req.IsDone);
        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.False(string.IsNullOrEmpty(req.Error));
        Assert.Equal(0, host.World.ExternalWork);
        // A frame after the early failure must still run without throwing.
        host.Step();
    }
}
