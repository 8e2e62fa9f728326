/*
 * Checks the services around the world's objects: stored preferences, opening URLs, seeded random
 * numbers, resource lookup, transforms and web requests. Tests that need files create a uniquely
 * named directory under the system temp path and delete it in a finally block, so runs do not meet
 * each other's data. The web test talks to a loopback server and has to run frames until its
 * requests finish; the other tests get their answers directly from the calls they make.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void PreferencesRoundTripAcrossWorldsAndSurviveACorruptFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zr-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Three hosts use the same directory in turn. Each is disposed before the next one
            // opens, so what the second reads back can only have come from disk.
            using (var host = new HeadlessHost(dataPath: dir))
            {
                var p = host.World.Prefs;
                p.SetInt("ConsentGiven", 1);
                p.SetFloat("Volume", 0.25f);
                // Quotes, an accented letter and an emoji exercise both the escaping and the
                // encoding of stored text.
                p.SetString("Name", "Zoë \"Ace\" 🎯");
                p.SetInt("Gone", 3);
                p.DeleteKey("Gone");
            }
            using (var host = new HeadlessHost(dataPath: dir))
            {
                var p = host.World.Prefs;
                Assert.Equal(1, p.GetInt("ConsentGiven"));
                Assert.Equal(0.25f, p.GetFloat("Volume"));
                Assert.Equal("Zoë \"Ace\" 🎯", p.GetString("Name"));
                Assert.False(p.HasKey("Gone"));
                Assert.Equal(7, p.GetInt("Name", 7)); // wrong type gives the fallback
            }
            // JSON cut off in the middle. The next world must come up without the key, log a
            // single "unreadable" line and still accept new values.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"ConsentGiven\": {\"t\":\"i\",");
            using (var host = new HeadlessHost(dataPath: dir))
            {
                Assert.False(host.World.Prefs.HasKey("ConsentGiven"));
                Assert.Equal(1, host.Log.Count("unreadable"));
                host.World.Prefs.SetInt("After", 2);
                Assert.Equal(2, host.World.Prefs.GetInt("After"));
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://127.0.0.1:5080/x", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://[::1]/x", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("", false)]
    public void OnlySafeUrlsReachTheHost(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.World.Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, host.Urls.Opened.Count);
        if (!opened) Assert.True(host.Log.Contains("Refused to open URL"));
    }

    [Fact]
    public void SeededRandomRepeatsAndRangesHold()
    {
        var a = new RandomSource(42); var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(5, 10);
            Assert.Equal(x, b.Range(5, 10));
            // The upper bound is exclusive, so Range(5, 10) gives 5 to 9.
            Assert.InRange(x, 5, 9);
            // Reading Value advances a by one draw, so b makes a draw of its own to stay level.
            // Without it the next pair of Range results would come from different points of the
            // sequence.
            Assert.InRange(a.Value, 0f, 1f); b.NextUInt();
        }
        // Equal bounds leave nothing to choose from and return the bound itself.
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void ResourcesByPathAndTypeGiveNullWhenMissingOrWrong()
    {
        var root = Path.Combine(Path.GetTempPath(), "zr-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Lumen", "Kit"));
        File.WriteAllText(Path.Combine(root, "Lumen", "Kit", "Settings.json"), "{\"a\":1}");
        try
        {
            using var host = new HeadlessHost(contentRoot: root);
            var r = host.World.Resources;
            // Resource paths are relative to the content root and leave out the file extension.
            Assert.Equal("{\"a\":1}", r.Load<TextAsset>("Lumen/Kit/Settings")!.Text);
            Assert.Null(r.Load<TextAsset>("Lumen/Kit/Missing"));
            // The file exists, but it is not a texture: a type mismatch gives null, just like a
            // missing path.
            Assert.Null(r.Load<Texture>("Lumen/Kit/Settings"));
            Assert.Null(r.Load<TextAsset>("../outside"));
            // A registered factory supplies an asset with no file behind it, and the type check
            // holds for it as well.
            r.Register("Made/Thing", () => new TextAsset("t", "made"));
            Assert.Equal("made", r.Load<TextAsset>("Made/Thing")!.Text);
            Assert.Null(r.Load<Texture>("Made/Thing"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void TransformsComposeRotateAndReparent()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var parent = w.CreateObject("P");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("C");
        child.Transform.Position = new Vector3(1, 0, 1);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 0, 1), child.Transform.Position);
        // The child is (0, 0, 1) away from the parent. After the 90 degree turn the parent's right
        // axis is -Z, so that offset is -1 along it, and the parent's scale of 2 halves it to
        // -0.5.
        AssertNear(new Vector3(-0.5f, 0, 0), child.Transform.LocalPosition);
        AssertNear(Vector3.UnitX, parent.Transform.Forward);
        AssertNear(-Vector3.UnitZ, parent.Transform.Right);
        // With worldPositionStays false the local numbers are kept, so without a parent they
        // become the world position.
        child.Transform.SetParent(null, worldPositionStays: false);
        AssertNear(new Vector3(-0.5f, 0, 0), child.Transform.Position);

        var e = MathUtil.ToEuler(MathUtil.Euler(30, 45, 10));
        AssertNear(new Vector3(30, 45, 10), e, 0.01f);
        child.Transform.Position = Vector3.Zero;
        child.Transform.LookAt(new Vector3(0, 0, -5));
        AssertNear(-Vector3.UnitZ, child.Transform.Forward);
        // Scaling gives (1, 0, -2). One unit along right (-Z) and minus two along forward (+X)
        // make (-2, 0, -1), and adding the parent's position gives (-1, 0, -1). The next line runs
        // the same numbers backwards.
        AssertNear(new Vector3(-1, 0, -1), parent.Transform.TransformPoint(new Vector3(0.5f, 0, -1)));
        AssertNear(new Vector3(0.5f, 0, -1), parent.Transform.InverseTransformPoint(new Vector3(-1, 0, -1)));
        // The parent is its own root, so the MakeChild branch runs and the parent is asked to move
        // under its own descendant. Such a cycle must throw.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform.Root == parent.Transform ? MakeChild(w, parent) : null));
    }

    static Transform MakeChild(World w, SceneObject parent) => w.CreateObject("Grandchild", parent.Transform).Transform;

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // ---- web requests against a loopback server ----

    static byte[] Http(int status, string body) => Encoding.UTF8.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    [Fact]
    public void WebRequestsEndInEachOfTheFourWays()
    {
        // The default arm serves /big: 5000 bytes, well over the 1000 that its request allows, so
        // it ends as DataProcessingError despite status 200.
        using var server = new TinyServer(path => path switch
        {
            "/ok" => Http(200, "hello ✓"),
            "/missing" => Http(404, "nope"),
            _ => Http(200, new string('x', 5000)),
        });
        using var host = new HeadlessHost();
        string Base(string p) => $"http://127.0.0.1:{server.Port}{p}";

        // The body must keep the fields in the order they were added, with the space sent as + and
        // the ampersand as %26 so that it cannot be read as a separator.
        var ok = WebRequest.Post(Base("/ok"), new WebForm().AddField("b", "2").AddField("a", "x y&z").AddField("n", 42)).Send();
        var notFound = WebRequest.Get(Base("/missing")).Send();
        var big = WebRequest.Get(Base("/big")); big.MaxResponseBytes = 1000; big.Send();
        var refused = WebRequest.Get($"http://127.0.0.1:{FreePort()}/x").Send();
        var offline = WebRequest.Post(WebRequest.OfflineScheme + "/x", new WebForm()).Send();
        var malformed = WebRequest.Get("ftp://127.0.0.1/x").Send();
        Assert.False(ok.IsDone);
        Assert.True(host.RunUntil(() => ok.IsDone && notFound.IsDone && big.IsDone && refused.IsDone, 60f));

        Assert.Equal(WebResult.Success, ok.Result);
        Assert.Equal("hello ✓", ok.Text);
        Assert.Equal("b=2&a=x+y%26z&n=42", server.Bodies["/ok"]);
        // The server did answer here, so the result is a protocol error with its status code;
        // ConnectionError is for requests that got no answer.
        Assert.Equal(WebResult.ProtocolError, notFound.Result);
        Assert.Equal(404, notFound.ResponseCode);
        Assert.Contains("404", notFound.Error);
        Assert.Equal(WebResult.DataProcessingError, big.Result);
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        // Offline and a bad address both end at once, each with its own words.
        Assert.True(offline.IsDone && malformed.IsDone);
        Assert.Equal((WebResult.ConnectionError, WebRequest.OfflineError), (offline.Result, offline.Error));
        Assert.Equal(WebResult.ConnectionError, malformed.Result);
        Assert.Contains("malformed URL", malformed.Error);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is known only once the
    /// listener has started. Stopping it leaves nobody listening there, so a request to that port
    /// is refused.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
