/*
 * Answers HTTP requests over a loopback socket so tests can exercise a web client without a
 * network. The constructor starts an accept loop on the thread pool; each connection gets its own
 * task, which collects one request, files its body in Bodies under the request path and then sends
 * what respond yields. Those bytes go out unchanged, so respond must supply the status line and
 * headers as well. Stopping the listener makes the pending accept throw, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZeroRidge.Engine.Tests.Core;

/// <summary>A one-request-per-connection HTTP server on loopback that answers each path with the bytes a test gives.</summary>
internal sealed class TinyServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Bodies = new();
    public TinyServer(Func<string, byte[]> respond) : this(path => Task.FromResult(respond(path))) { }

    /// <summary>Answers when the task ends (a test's simulated latency).</summary>
    public TinyServer(Func<string, Task<byte[]>> respond)
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(); } catch { return; }
                _ = Task.Run(async () =>
                {
                    using var _ = c;
                    var s = c.GetStream();
                    var buf = new byte[65536]; int n = 0;
                    while (true)
                    {
                        int r = await s.ReadAsync(buf.AsMemory(n));
                        if (r == 0) break;
                        n += r;
                        var text = Encoding.ASCII.GetString(buf, 0, n);
                        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                        if (end < 0) continue;
                        var m = System.Text.RegularExpressions.Regex.Match(text, "Content-Length: (\\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                        int len = m.Success ? int.Parse(m.Groups[1].Value) : 0;
                        // The body starts at end + 4, after the blank line. With end = 60, n = 70
                        // and a length of 10, only 6 body bytes are here, so it reads again.
                        if (n - end - 4 < len) continue;
                        var path = text.Split(' ')[1];
                        // Stored before respond runs, so a client that has its reply can already
                        // look the body up; a repeated path overwrites the earlier body.
                        Bodies[path] = text.Substring(end + 4, len);
                        await s.WriteAsync(await respond(path));
                        break;
                    }
                });
            }
        });
    }
    public void Dispose() => listener.Stop();
}
