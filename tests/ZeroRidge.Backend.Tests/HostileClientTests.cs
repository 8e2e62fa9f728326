/*
 * Runs a backend on loopback, sends it input a well-behaved client would not send, and checks the
 * reply, the log or the process itself. The address, log and slow-body tests host the server
 * inside the test process, while the flood test launches the executable through a shell so that a
 * descriptor limit applies to it alone. No state is shared between tests. The port is read back
 * from the server object or, for the child process, from its standard output by PortFrom.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZeroRidge.Backend.Tests;

/// <summary>Clients that try to take the backend down or make its log lie. Every connection goes to loopback.</summary>
public sealed class HostileClientTests
{
    [Theory]
    [InlineData("http://[::ffff:127.0.0.1]:0", "127.0.0.1")]
    [InlineData("http://[::ffff:127.0.0.9]:0", "127.0.0.9")]
    public async Task An_ipv4_mapped_loopback_address_binds_as_the_loopback_it_names(string url, string bound)
    {
        var endpoint = Assert.Single(BackendServer.LoopbackEndpoints(new BackendOptions { Urls = [url] }));
        // IPAddress equality compares the address family too, so an endpoint left in its IPv6 form
        // would not match.
        Assert.Equal(IPAddress.Parse(bound), endpoint.Address);
        if (bound != "127.0.0.1") return; // other 127/8 addresses need not be configured on every machine
        using var data = TestData.Standard();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataDir = data.Dir, Urls = [url] });
        Assert.Contains("is_request_in_eea_or_unknown", await Http.Client.GetStringAsync(server.BaseUrl + "/getconfig/pubvendors"));
    }

    [Fact]
    public async Task An_ipv4_mapped_address_off_this_machine_is_refused()
        => await Assert.ThrowsAsync<ArgumentException>(() => BackendServer.StartAsync(new BackendOptions { Urls = ["http://[::ffff:10.1.2.3]:0"] }));

    /// <summary>
    /// The paths decode to CR LF, ESC, U+2028 and U+202E. Written raw, the first would start a
    /// second log line that reads like a GET of /admin, and the last would show the text after it
    /// reversed.
    /// </summary>
    [Theory]
    [InlineData("/arc/x%0D%0A12:00:00%20GET%20/admin%20-%3E%20200%20ok")]
    [InlineData("/arc/x%1B%5B2J%1B%5B31mred")]
    [InlineData("/arc/x%E2%80%A8after-a-line-separator")]
    [InlineData("/arc/x%E2%80%AEdesrever")]
    public async Task Encoded_line_breaks_and_escapes_in_a_path_cannot_forge_log_lines(string path)
    {
        using var data = TestData.Standard();
        var log = new List<string>();
        await using var server = await data.StartAsync(log);
        // The raw GET keeps the percent escapes as written; only the log matters here, so the
        // response is just disposed.
        using var _ = await Http.GetRawAsync(server, path);

        string line;
        // The server may log from another thread, so the list is read under its lock.
        lock (log) line = Assert.Single(log, l => l.StartsWith("GET /arc/x", StringComparison.Ordinal));
        // U+2028 and U+202E are not control characters to char.IsControl, so they are named
        // separately.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u202e');
        Assert.Contains("\\u", line);
        // The forged text may remain inside the request's own line, but no other entry may hold
        // it.
        lock (log) Assert.DoesNotContain(log, l => l.Contains("GET /admin", StringComparison.Ordinal) && !l.StartsWith("GET /arc/x", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_body_that_trickles_in_is_answered_as_a_time_out_not_as_too_large()
    {
        using var data = TestData.Standard();
        await using var server = await data.StartAsync();
        // A raw socket lets the test announce 200 body bytes and then send at most 20, so the body
        // is never complete and any answer comes before its end.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = client.GetStream();
        var head = $"POST /sy/fetchPrivacyURL.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 200\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));

        // One byte a second, far under the rate a form needs; bounded so the test ends whatever the server does.
        var reply = new StringBuilder();
        var buffer = new byte[4096];
        for (int i = 0; i < 20 && reply.Length == 0; i++)
        {
            // The server may have closed its side after replying; a failed write is ignored so
            // that the read below can still collect the reply.
            try { await stream.WriteAsync("S"u8.ToArray()); } catch (IOException) { }
            // This one-second wait both listens for the reply and paces the bytes.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            try
            {
                int n = await stream.ReadAsync(buffer, wait.Token);
                // Zero bytes means the server closed the connection, so waiting longer would bring
                // nothing.
                if (n > 0) reply.Append(Encoding.ASCII.GetString(buffer, 0, n));
                else break;
            }
            catch (OperationCanceledException) { }
            catch (IOException) { break; }
        }
        var text = reply.ToString();
        Assert.StartsWith("HTTP/1.1 408", text);
        Assert.Contains("did not arrive in time", text);
        Assert.DoesNotContain("too large", text);
    }

    /// <summary>
    /// The backend runs as its own process with a low descriptor limit; the flood opens far more connections than
    /// that limit, half of them sending a never-ending header, then closes them. The backend must still be there
    /// and answer a normal request.
    /// </summary>
    [Fact]
    public async Task A_connection_flood_under_a_low_descriptor_limit_leaves_the_backend_up_and_answering()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/sh")) return;
        var exe = Path.Combine(AppContext.BaseDirectory, "ZeroRidge.Backend");
        Assert.True(File.Exists(exe), exe);
        using var data = TestData.Standard();
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The limit set by ulimit survives exec, and exec replaces the shell, so the Process
        // object stands for the backend itself and Kill reaches it. The two arguments after the
        // script become $0 and $1.
        psi.ArgumentList.Add("ulimit -n 256 && exec \"$0\" --urls http://127.0.0.1:0 --data \"$1\" --quiet");
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add(data.Dir);
        using var backend = Process.Start(psi)!;
        // Draining stderr from the start keeps a full pipe from blocking the backend. The task
        // ends only when the stream closes, so it is awaited only once the process has exited.
        var stderr = backend.StandardError.ReadToEndAsync();
        try
        {
            int port = await PortFrom(backend);
            Assert.True(port > 0, "the backend did not start: " + (backend.HasExited ? await stderr : ""));

            var flood = new List<TcpClient>();
            try
            {
                for (int i = 0; i < 1200; i++)
                {
                    var c = new TcpClient();
                    try
                    {
                        using var connectWait = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                        await c.ConnectAsync(IPAddress.Loopback, port, connectWait.Token);
                        // Even-numbered connections send a header without the closing blank line,
                        // so their requests stay unfinished.
                        if (i % 2 == 0) await c.GetStream().WriteAsync("GET / HTTP/1.1\r\nHost: x\r\nX-Slow: "u8.ToArray());
                    }
                    catch (Exception e) when (e is SocketException or IOException or OperationCanceledException) { }
                    // Clients that failed to connect are kept as well, so the finally block
                    // disposes them all.
                    flood.Add(c);
                }
                await Task.Delay(1500);
                Assert.False(backend.HasExited, "the backend died under the flood: " + (backend.HasExited ? await stderr : ""));
            }
            finally
            {
                foreach (var c in flood) c.Dispose();
            }

            // Recovered: a normal request is answered (a few tries while the flood's sockets close).
            string? answer = null;
            // Twenty tries with 250 ms pauses add up to five seconds of waiting; if none succeeds,
            // answer stays null and the assertion below fails.
            for (int i = 0; i < 20 && answer == null; i++)
            {
                try { answer = await Http.Client.GetStringAsync($"http://127.0.0.1:{port}/getconfig/pubvendors"); }
                catch (HttpRequestException) { await Task.Delay(250); }
            }
            Assert.Contains("is_request_in_eea_or_unknown", answer);
            Assert.False(backend.HasExited);
        }
        finally
        {
            if (!backend.HasExited) backend.Kill();
            // Waiting for the exit ensures the process is gone before its data folder is disposed.
            backend.WaitForExit();
        }
    }

    /// <summary>
    /// Returns the port the backend prints, or 0 if its output ends or 30 seconds pass first.
    /// </summary>
    static async Task<int> PortFrom(Process backend)
    {
        var reading = Task.Run(() =>
        {
            string? line;
            while ((line = backend.StandardOutput.ReadLine()) != null)
            {
                int at = line.IndexOf("backend on http://127.0.0.1:", StringComparison.Ordinal);
                if (at < 0) continue;
                var rest = line[(at + "backend on http://127.0.0.1:".Length)..];
                int end = 0;
                while (end < rest.Length && char.IsAsciiDigit(rest[end])) end++;
                // Output is still read after the port is found, or a full pipe could block the
                // backend.
                _ = Task.Run(() => { while (backend.StandardOutput.ReadLine() != null) { } });
                return int.Parse(rest[..end]);
            }
            return 0;
        });
        return await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30))) == reading ? await reading : 0;
    }
}
