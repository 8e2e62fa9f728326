/*
 * Exercises saved preferences and the opening of URLs through a headless host. The preference
 * tests work in a fresh temporary folder and check persistence by disposing one host and opening
 * another on the same folder, so the second sees only what reached the disk. The URL tests read
 * the host's record of opened addresses together with its log.
 */
namespace ZeroRidge.Engine.Tests.Core;

public class PreferenceAndUrlTests
{
    /// <summary>
    /// Only makes up a unique path; the folder does not exist until something creates it.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "zr-corecontract-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("nan")]
    [InlineData("infinity")]
    [InlineData("loneSurrogate")]
    public void OneOddValueNeverStopsLaterPreferencesFromReachingTheDisk(string odd)
    {
        var dir = TempDir();
        try
        {
            // This host must be disposed before the next one opens the same folder.
            using (var host = new HeadlessHost(dataPath: dir))
            {
                var p = host.World.Prefs;
                switch (odd)
                {
                    // JSON has no number form for NaN or infinity, and the string case holds half
                    // a surrogate pair, which has no valid UTF-8 form. The later SetInt must be
                    // saved all the same.
                    case "nan": p.SetFloat("Odd", float.NaN); break;
                    case "infinity": p.SetFloat("Odd", float.NegativeInfinity); break;
                    default: p.SetString("Odd", "a\uD800b"); break;
                }
                p.SetInt("ConsentGiven", 1);
            }
            using (var host = new HeadlessHost(dataPath: dir))
                Assert.Equal(1, host.World.Prefs.GetInt("ConsentGiven"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"t\": 5, \"v\": 1}}")]
    [InlineData("{\"k\": {\"t\": \"i\", \"v\": \"x\"}}")]
    [InlineData("{\"k\": 3}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void ACorruptOrOddPreferenceFileIsOneLineAndAFallback(string content)
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        try
        {
            using var host = new HeadlessHost(dataPath: dir);
            var p = host.World.Prefs;
            // The rows give a root that is not an object, a type tag or value of the wrong kind, a
            // bare number, or text that is not JSON. In none of them may "k" yield anything but
            // the caller's fallback.
            Assert.Equal(9, p.GetInt("k", 9));
            Assert.True(host.Log.Lines.Count(l => l.Level >= LogLevel.Warning) <= 1);
            // A bad file must not leave the store read-only.
            p.SetInt("k", 4);
            Assert.Equal(4, p.GetInt("k"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task WorldsOnDifferentFoldersWriteTheirPreferencesInParallel()
    {
        var dirs = Enumerable.Range(0, 4).Select(_ => TempDir()).ToArray();
        try
        {
            await Task.WhenAll(dirs.Select((dir, i) => Task.Run(() =>
            {
                using var host = new HeadlessHost(dataPath: dir);
                // The values encode world and key, so world 2 must read back 2049 for Key49; a
                // value from another folder would show at once.
                for (int k = 0; k < 50; k++) host.World.Prefs.SetInt("Key" + k, i * 1000 + k);
                host.World.Prefs.SetString("Owner", "world" + i);
            })));
            for (int i = 0; i < dirs.Length; i++)
            {
                using var host = new HeadlessHost(dataPath: dirs[i]);
                Assert.Equal("world" + i, host.World.Prefs.GetString("Owner"));
                Assert.Equal(i * 1000 + 49, host.World.Prefs.GetInt("Key49"));
                // A leftover .tmp file would mean that a write did not complete its replacement
                // step.
                Assert.Empty(Directory.GetFiles(dirs[i], "*.tmp"));
            }
        }
        finally { foreach (var d in dirs) if (Directory.Exists(d)) Directory.Delete(d, true); }
    }

    [Theory]
    [InlineData("HTTPS://Example.org/Store", true)]
    [InlineData("  https://example.org/padded  ", true)]
    [InlineData("http://127.3.4.5:8080/", true)]
    [InlineData("http://[::1]:5000/x", true)]
    [InlineData("http://localhost.example.org/", false)]
    [InlineData("http://0.0.0.0/", false)]
    [InlineData("http://192.168.1.10/", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("data:text/html,hi", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("https://user@example.org/", false)]
    public void UrlPolicyOpensOnlyHttpsAndLoopbackHttp(string url, bool opened)
    {
        using var host = new HeadlessHost();
        Assert.Equal(opened, host.World.Application.OpenURL(url));
        // A call has exactly one outcome: one opened address and no refusal line, or one refusal
        // line and nothing opened.
        Assert.Equal(opened ? 1 : 0, host.Urls.Opened.Count);
        Assert.Equal(opened ? 0 : 1, host.Log.Count("Refused to open URL"));
    }

    [Fact]
    public void RefusedUrlsAreLoggedShortAndWithoutControlCharacters()
    {
        using var host = new HeadlessHost();
        // The line break would otherwise let the text after it pass for a log entry of its own,
        // and the 5000 letters would flood the log.
        Assert.False(host.World.Application.OpenURL("javascript:x\r\nFAKE LOG LINE" + new string('a', 5000)));
        var line = Assert.Single(host.Log.Lines, l => l.Message.Contains("Refused")).Message;
        Assert.DoesNotContain('\n', line);
        Assert.True(line.Length < 400);
    }
}
