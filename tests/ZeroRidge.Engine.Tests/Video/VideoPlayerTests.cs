using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine.Tests;

public class VideoPlayerTests
{
    static (HeadlessHost Host, VideoPlayer Player, List<string> Events) Make(string url, float frameTime = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var events = new List<string>();
        var o = host.World.CreateObject("Screen");
        var p = o.AddComponent<VideoPlayer>();
        p.PlayOnAwake = false;
        p.Source = VideoSource.Url;
        p.Url = url;
        p.PrepareCompleted += v => events.Add($"prepared {v.FrameCount}");
        p.Started += _ => events.Add("started");
        p.LoopPointReached += v => events.Add($"end {v.Time:0.00}");
        p.ErrorReceived += (_, e) => events.Add("error " + e);
        return (host, p, events);
    }

    static bool Near(Color c, (byte R, byte G, byte B) want) =>
        Math.Abs(c.R8 - want.R) < 12 && Math.Abs(c.G8 - want.G) < 12 && Math.Abs(c.B8 - want.B) < 12;

    [Fact]
    public void SampleVideoPreparesPlaysIntoItsTextureAndReachesTheEnd()
    {
        using var dir = new TestMedia.TempDir();
        var path = dir.Write("promo.avi", TestMedia.Avi(frames: 12, fps: 24));
        var (host, p, events) = Make(new Uri(path).AbsoluteUri);
        using var _ = host;

        p.Prepare();
        Assert.True(p.IsPreparing);
        Assert.True(host.RunUntil(() => p.IsPrepared, 5f));
        Assert.Equal((12ul, 24f, 0.5), (p.FrameCount, p.FrameRate, p.Length));
        Assert.Equal((32, 24), (p.Width, p.Height));
        Assert.NotNull(p.Texture);
        Assert.Equal((32, 24), (p.Texture!.Width, p.Texture.Height));
        Assert.True(Near(p.Texture.GetPixel(5, 5), TestMedia.FrameColour(0)));

        p.Play();
        Assert.True(p.IsPlaying);
        Assert.True(host.RunUntil(() => !p.IsPlaying, 5f));
        Assert.Equal(new[] { "prepared 12", "started", "end 0.50" }, events);
        Assert.Equal(0.5, p.Time, 3);
        // The last frame is shown once the worker has it decoded.
        Assert.True(host.RunUntil(() => Near(p.Texture.GetPixel(5, 5), TestMedia.FrameColour(11)), 5f));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void PlayingShowsTheFrameForTheTimeAndLoops()
    {
        using var dir = new TestMedia.TempDir();
        var path = dir.Write("loop.avi", TestMedia.Avi(frames: 10, fps: 10));
        var (host, p, events) = Make(path, frameTime: 0.05f);
        using var _ = host;
        var target = new Texture(4, 4, "target");
        p.TargetTexture = target;
        p.IsLooping = true;
        p.Play(); // prepares first
        Assert.True(host.RunUntil(() => p.IsPlaying, 5f));
        Assert.Same(target, p.Texture);
        Assert.Equal((32, 24), (target.Width, target.Height));

        // After a seek the texture catches up with the frame for the time.
        p.Time = 0.62;
        Assert.Equal(6, p.Frame);
        Assert.True(host.RunUntil(() => Near(target.GetPixel(1, 1), TestMedia.FrameColour((int)p.Frame)), 5f));

        host.RunFor(2.5f);
        Assert.True(p.IsPlaying);
        Assert.InRange(events.Count(e => e.StartsWith("end", StringComparison.Ordinal)), 2, 3);
        Assert.InRange(p.Time, 0, 1);
    }

    [Fact]
    public void AskingAPreparedPlayerToPrepareAnnouncesItOnceMoreBetweenFrames()
    {
        using var dir = new TestMedia.TempDir();
        var (host, p, events) = Make(dir.Write("a.avi", TestMedia.Avi(6, 12)));
        using var _ = host;
        p.Prepare();
        Assert.True(host.RunUntil(() => p.IsPrepared, 5f));
        host.Step();

        // A native ad rebuilt in place with the video it holds: it asks, then subscribes, then waits to hear.
        int heard = 0;
        p.Prepare();
        p.Prepare();
        p.PrepareCompleted += _ => heard++;
        Assert.Equal(0, heard);
        host.Step(3);
        Assert.Equal(1, heard);
        Assert.Equal(new[] { "prepared 6", "prepared 6" }, events);

        // Changing the video before the announcement drops it; the new video announces itself.
        p.Prepare();
        p.Url = dir.Write("b.avi", TestMedia.Avi(3, 12));
        p.Prepare();
        Assert.True(host.RunUntil(() => p.IsPrepared, 5f));
        host.Step(2);
        Assert.Equal(new[] { "prepared 6", "prepared 6", "prepared 3" }, events);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AnEndHandlerCanPlayTheNextVideoOrTheSameOneAgain(bool sameVideo, bool looping)
    {
        using var dir = new TestMedia.TempDir();
        string a = dir.Write("a.avi", TestMedia.Avi(6, 12)), b = dir.Write("b.avi", TestMedia.Avi(3, 12));
        var (host, p, events) = Make(a);
        using var _ = host;
        // A looping player's handler runs in the middle of its frame: moving on to another clip there must hold.
        p.IsLooping = looping;
        var played = new List<string>();
        p.LoopPointReached += v =>
        {
            played.Add(Path.GetFileName(v.Url));
            if (!sameVideo) v.Url = v.Url == a ? b : a;
            v.Play();
        };
        p.Play();
        Assert.True(host.RunUntil(() => played.Count >= 4, 10f));
        Assert.Equal(sameVideo ? new[] { "a.avi", "a.avi", "a.avi", "a.avi" } : new[] { "a.avi", "b.avi", "a.avi", "b.avi" }, played.Take(4));
        Assert.True(p.IsPlaying || p.IsPreparing);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    public static TheoryData<string, Func<TestMedia.TempDir, string>> BadSources() => new()
    {
        { "random bytes", d => d.Write("noise.avi", Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 >> 3)).ToArray()) },
        { "truncated video", d => d.Write("cut.avi", TestMedia.Avi(6, 12)[..300]) },
        { "an image", d => d.Write("still.avi", JpegEncoder.Encode(TestMedia.Solid(8, 8, 1, 1, 1), 8, 8)) },
        { "a missing file", d => Path.Combine(d.Path, "absent.avi") },
        { "a web address", _ => "https://example.org/ad.avi" },
        { "no address", _ => "" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void UnplayableVideoRaisesOneErrorAndOneLogLine(string what, Func<TestMedia.TempDir, string> source)
    {
        using var dir = new TestMedia.TempDir();
        var (host, p, events) = Make(source(dir));
        using var _ = host;
        p.Play();
        Assert.True(host.RunUntil(() => events.Count > 0, 5f), what);
        host.Step(5);
        Assert.Single(events);
        Assert.StartsWith("error ", events[0], StringComparison.Ordinal);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Null(p.Texture);
        Assert.Single(host.Log.Lines);
        Assert.Equal(LogLevel.Warning, host.Log.Lines[0].Level);
    }

    [Fact]
    public void BuiltInVideoClipsLoadByPathAndPlayOnAwake()
    {
        using var content = new TestMedia.TempDir();
        content.Write("Videos/intro.avi", TestMedia.Avi(4, 8));
        using var host = new HeadlessHost(contentRoot: content.Path);
        var clip = host.World.Resources.Load<VideoClip>("Videos/intro");
        Assert.NotNull(clip);
        var p = host.World.CreateObject("Intro").AddComponent<VideoPlayer>();
        p.Clip = clip;
        Assert.True(host.RunUntil(() => p.IsPlaying, 5f));
        Assert.Equal(0.5, p.Length);
        Assert.True(host.RunUntil(() => !p.IsPlaying, 5f));
    }

    [Fact]
    public void DestroyingThePlayerWhilePreparingDropsTheResult()
    {
        using var dir = new TestMedia.TempDir();
        var (host, p, events) = Make(dir.Write("a.avi", TestMedia.Avi(3, 10)));
        using var _ = host;
        p.Prepare();
        host.World.Destroy(p.SceneObject);
        host.Step(2);
        Assert.True(host.RunUntil(() => host.World.ExternalWork == 0, 5f));
        host.Step(2);
        Assert.Empty(events);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// The next clip is opened by the frame queue's worker while it is there, by a pool thread once it has left; either
    /// way, and when the player is destroyed in the frame it moved on, the preparation ends and leaves no work outstanding.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void MovingOnToTheNextClipEndsItsPreparationWhateverHappensToThePlayer(bool destroyAtOnce, bool afterWorkerLeft)
    {
        using var dir = new TestMedia.TempDir();
        string a = dir.Write("a.avi", TestMedia.Avi(4, 24)), b = dir.Write("b.avi", TestMedia.Avi(5, 24));
        var (host, p, events) = Make(a);
        using var _ = host;
        p.Play();
        Assert.True(host.RunUntil(() => !p.IsPlaying && events.Contains("end 0.17"), 5f));
        // The queue's worker leaves a few idle seconds after the last frame it was asked for.
        if (afterWorkerLeft) Thread.Sleep(3500);
        p.Url = b;
        p.Play();
        if (destroyAtOnce) host.World.Destroy(p.SceneObject);
        Assert.True(host.RunUntil(() => host.World.ExternalWork == 0 && (destroyAtOnce || p.IsPlaying), 5f));
        if (destroyAtOnce) { host.Step(2); Assert.Equal(new[] { "prepared 4", "started", "end 0.17" }, events); }
        else Assert.Equal(new[] { "prepared 4", "started", "end 0.17", "prepared 5", "started" }, events);
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// A clip's first frame goes into the texture in place of its pixels (no copy), and the job is handed the pixels it
    /// replaced for the next clip: the next clip's first frame must then be decoded into a buffer nobody is showing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachClipsFirstFrameShowsOncePreparedAndStaysUntilTheNextOneIs(bool ownTexture)
    {
        using var dir = new TestMedia.TempDir();
        var blue = (R: (byte)30, G: (byte)60, B: (byte)230);
        string a = dir.Write("a.avi", TestMedia.Avi(6, 24));
        var blueFrame = JpegEncoder.Encode(TestMedia.Solid(32, 24, blue.R, blue.G, blue.B), 32, 24, 90);
        string c = dir.Write("c.avi", MjpegAviWriter.Build(32, 24, 24, new List<byte[]> { blueFrame, blueFrame, blueFrame }));
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var p = host.World.CreateObject("Screen").AddComponent<VideoPlayer>();
        p.PlayOnAwake = false;
        p.Source = VideoSource.Url;
        if (!ownTexture) p.TargetTexture = new Texture(4, 4, "screen");

        var clips = new[] { (a, TestMedia.FrameColour(0)), (c, blue), (a, TestMedia.FrameColour(0)), (c, blue), (a, TestMedia.FrameColour(0)) };
        for (int i = 0; i < clips.Length; i++)
        {
            var (url, colour) = clips[i];
            p.Url = url;
            p.Prepare();
            if (i > 0)
            {
                // The worker has decoded the new first frame, and the frame loop has not taken it yet.
                Assert.True(SpinWait.SpinUntil(() => host.World.ExternalWork == 0, 5000));
                Assert.True(Near(p.Texture!.GetPixel(5, 5), clips[i - 1].Item2), $"clip {i}: the shown frame changed before the clip was prepared");
            }
            Assert.True(host.RunUntil(() => p.IsPrepared, 5f));
            Assert.True(Near(p.Texture!.GetPixel(5, 5), colour), $"clip {i}: its first frame is not shown");
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A rotation of clips (an ad playing one game's video after another) moves from clip to clip without allocating
    /// on the frame loop once warm, with or without a texture of its own, and every clip still shows its own frames.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovingFromClipToClipAllocatesNothingOnTheFrameLoop(bool ownTexture)
    {
        using var dir = new TestMedia.TempDir();
        string a = dir.Write("a.avi", TestMedia.Avi(6, 24)), b = dir.Write("b.avi", TestMedia.Avi(4, 24));
        // No recording handlers here: they would allocate their own lines.
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var p = host.World.CreateObject("Screen").AddComponent<VideoPlayer>();
        p.PlayOnAwake = false;
        p.Source = VideoSource.Url;
        p.Url = a;
        if (!ownTexture) p.TargetTexture = new Texture(4, 4, "screen");
        int changes = 0;
        Action<VideoPlayer> next = v =>
        {
            changes++;
            v.Url = v.Url == a ? b : a;
            v.Play();
        };
        p.LoopPointReached += next;
        p.Play();
        Assert.True(host.RunUntil(() => changes >= 6, 10f));
        var texture = p.Texture!;

        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // A window lasts three clip changes: on a loaded machine the clips' first frames take longer to decode, and
            // a fixed count of frames could then hold fewer changes than the window is about.
            int before = changes, frames = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            while (changes < before + 3 && frames < 1200) { host.Step(); frames++; }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - bytes);
            Assert.True(changes >= before + 3, $"only {changes - before} clip changes in {frames} frames");
        }
        Assert.Equal(0, least);
        Assert.Same(texture, p.Texture);

        // Frames still flow into the kept texture: it catches up with the frame the clock is at.
        p.LoopPointReached -= next;
        p.IsLooping = true;
        p.Pause();
        p.Time = 0.1;
        p.Play();
        Assert.True(host.RunUntil(() => p.Frame == 2 && Near(texture.GetPixel(5, 5), TestMedia.FrameColour(2)), 5f));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
