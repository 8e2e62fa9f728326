/*
 * Checks tweens of text, alpha, fill, position, scale and plain floats, together with delays,
 * loops, killing, unscaled time and pooling. Setup makes a host with frames of 0.02 s, initialises
 * the tween system and adds a canvas; the caller must dispose the host. A test then starts tweens,
 * advances the host with RunFor or Step, and reads the target itself. Asserts made midway use
 * ranges or margins of a few frames, while final values are mostly compared exactly, since a
 * finished tween must land on its target.
 */
using System.Numerics;
using ZeroRidge.Engine.Tweening;
using ZeroRidge.Engine.UI;
using U = ZeroRidge.Engine.UI.Ui;

namespace ZeroRidge.Engine.Tests.Tweens;

public class TweenTests
{
    static (HeadlessHost Host, Canvas Canvas) Setup()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        ZeroRidge.Engine.Tweening.Tweens.Init();
        return (host, U.CreateCanvas(host.World, "Canvas"));
    }

    [Fact]
    public void ScrambledTextKeepsItsStartDuringTheDelayScramblesThenEndsExactly()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var coins = U.CreateText("Coins", canvas.Transform, "120", 30);
        bool done = false;
        var tween = coins.TweenText("98765", 1f, ScrambleMode.Numerals).SetDelay(0.5f).OnComplete(() => done = true);
        host.RunFor(0.4f);
        Assert.Equal("120", coins.Content);
        // Brings the time to 0.52 s, just past the delay of 0.5, so each step in the loop below
        // sees the tween running.
        host.RunFor(0.12f);

        var seen = new HashSet<string>();
        // 40 steps add 0.8 s and reach 1.32 s, short of the end at 1.5. The break covers a tween
        // that ends sooner, as the checks on a running tween would no longer hold.
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            var s = coins.Content;
            if (!tween.IsActive) break;
            Assert.False(done);
            // The text has its final length of 5 from the start, although the old text "120" has 3
            // characters.
            Assert.Equal(5, s.Length);
            Assert.All(s, c => Assert.True(char.IsAsciiDigit(c)));
            seen.Add(s);
        }
        Assert.True(seen.Count > 5);   // the digits change as it runs
        host.RunFor(0.3f);
        Assert.Equal("98765", coins.Content);
        Assert.True(done);
    }

    [Theory]
    [InlineData(ScrambleMode.Letters)]
    [InlineData(ScrambleMode.All)]
    [InlineData(ScrambleMode.None)]
    public void ScrambleModesUseTheirCharacters(ScrambleMode mode)
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var name = U.CreateText("Name", canvas.Transform, "Player", 30);
        name.TweenText("Nightjar", 1f, mode);
        host.RunFor(0.3f);
        var s = name.Content;
        // 0.3 × 8 is 2.4, rounded down to 2 characters.
        Assert.StartsWith("Ni", s); // 0.3 of 8 characters revealed
        if (mode == ScrambleMode.Letters) Assert.All(s, c => Assert.True(char.IsAsciiLetter(c)));
        if (mode == ScrambleMode.All) Assert.All(s, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        // The first two characters of "Nightjar" replace those of "Player", and "ayer" stays until
        // it is reached.
        if (mode == ScrambleMode.None) Assert.Equal("Niayer", s); // revealed from the left over the old text
        host.RunFor(0.8f);
        Assert.Equal("Nightjar", name.Content);
    }

    [Fact]
    public void RealTimeTweensFinishOnTimeWhileTheGameIsSlowedDown()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        // At this scale the 0.56 s run below is just 0.0056 s of game time, so a tween can finish
        // only if it was set to real time with SetUpdate(true).
        host.World.Time.TimeScale = 0.01f;
        var group = U.CreateImage("Panel", canvas.Transform, Color.White).SceneObject.AddComponent<CanvasGroup>();
        var text = U.CreateText("T", canvas.Transform, "0", 20);
        bool fadeDone = false, textDone = false;
        group.TweenAlpha(0f, 0.5f).SetUpdate(true).OnComplete(() => fadeDone = true);
        text.TweenText("1000", 0.5f, ScrambleMode.Numerals).SetUpdate(true).OnComplete(() => textDone = true);
        var scaled = U.CreateImage("Bar", canvas.Transform, Color.White).TweenFill(0f, 0.5f);
        host.RunFor(0.56f);
        Assert.True(fadeDone && textDone);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("1000", text.Content);
        Assert.True(scaled.IsActive); // scaled time has barely moved
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var a = U.CreateImage("A", canvas.Transform, Color.White);
        var b = U.CreateImage("B", canvas.Transform, Color.White);
        bool aDone = false;
        a.TweenFill(0f, 1f).OnComplete(() => aDone = true);
        a.TweenColor(Color.Red, 1f);
        var bt = b.TweenFill(0.5f, 1f).SetEase(Ease.Linear);
        host.RunFor(0.2f);
        float aFill = a.FillAmount;
        // Returns how many tweens it ended: the fill and the colour. Without the complete option
        // the values stay where they are and OnComplete isn't called.
        Assert.Equal(2, ZeroRidge.Engine.Tweening.Tweens.Kill(a));
        host.RunFor(0.4f);
        Assert.Equal(aFill, a.FillAmount);
        Assert.False(aDone);
        Assert.True(bt.IsActive);
        // After 0.6 s of 1 s, a linear fill from 1 to 0.5 stands at 1 - 0.5 × 0.6 = 0.7.
        Assert.InRange(b.FillAmount, 0.65f, 0.75f);

        // Killing with completion jumps to the end and calls back; by scene object works too.
        bool bDone = false;
        bt.OnComplete(() => bDone = true);
        // The tween was started on the image component, yet is found through the scene object that
        // owns it.
        Assert.Equal(1, ZeroRidge.Engine.Tweening.Tweens.Kill(b.SceneObject, complete: true));
        Assert.Equal(0.5f, b.FillAmount);
        Assert.True(bDone);
        Assert.False(bt.IsActive);
        bt.SetDelay(3f).Kill(); // a stale handle does nothing
    }

    [Fact]
    public void MovesScalesAndFloatsReachTheirTargetsWithEaseDelayAndLoops()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var parent = host.World.CreateObject("Parent");
        // The offset separates world from local moves. Both children aim at (0, 5, 0), but the
        // local move must end at (10, 5, 0) in the world.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = host.World.CreateObject("Child", parent.Transform);
        child.Transform.TweenMove(new Vector3(0, 5, 0), 0.5f);
        var other = host.World.CreateObject("Other", parent.Transform);
        other.Transform.TweenLocalMove(new Vector3(0, 5, 0), 0.5f).SetEase(Ease.OutBack);
        other.Transform.TweenScale(2f, 0.5f).SetDelay(0.3f);
        float value = 1f;
        int updates = 0;
        ZeroRidge.Engine.Tweening.Tweens.To(() => value, v => value = v, 9f, 0.4f).SetEase(Ease.InOutCubic).OnUpdate(() => updates++);
        var rect = U.CreateRect("Panel", canvas.Transform);
        rect.TweenAnchorPos(new Vector2(0, 180), 0.5f);
        host.RunFor(0.3f);
        // Three quarters through, so the value must have left 1 and not yet reached 9.
        Assert.InRange(value, 1.1f, 8.9f);
        Assert.Equal(Vector3.One, other.Transform.LocalScale); // still waiting on its delay
        // Makes 0.9 s in total, enough for the longest tween here, the scale, which ends at 0.3 +
        // 0.5 = 0.8 s.
        host.RunFor(0.6f);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.Position);
        Assert.Equal(new Vector3(10, 5, 0), other.Transform.Position);
        Assert.Equal(new Vector3(2f), other.Transform.LocalScale);
        Assert.Equal(9f, value);
        // 0.4 s in frames of 0.02 s is about 20 updates; 15 leaves some slack.
        Assert.True(updates >= 15);
        Assert.Equal(new Vector2(0, 180), rect.AnchoredPosition);

        var g = U.CreateImage("Pulse", canvas.Transform, Color.White).SceneObject.AddComponent<CanvasGroup>();
        int loops = 0;
        // Two loops of 0.2 s: the first fades from 1 to 0, the second runs back to 1. OnComplete
        // comes once after both, not once per loop.
        g.TweenAlpha(0f, 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() => loops++);
        host.RunFor(0.2f);
        Assert.Equal(0f, g.Alpha, 3);
        host.RunFor(0.22f);
        Assert.Equal(1f, g.Alpha, 3); // yoyo came back
        Assert.Equal(1, loops);
    }

    [Fact]
    public void TweensOfDestroyedObjectsEndQuietlyAndThePoolIsReused()
    {
        var (host, canvas) = Setup();
        using var _ = host;
        var sys = host.World.GetModule<TweenSystem>();
        ZeroRidge.Engine.Tweening.Tweens.Init(); // harmless twice
        Assert.Equal(200, sys.PoolSize);
        var img = U.CreateImage("Gone", canvas.Transform, Color.White);
        var t = img.TweenFill(0f, 1f);
        // Destroys the target while its tween is still running. The tween must drop out by itself,
        // without touching the dead object or logging an error.
        host.World.Destroy(img.SceneObject);
        host.Step(2);
        Assert.False(t.IsActive);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);

        for (int round = 0; round < 5; round++)
        {
            // Five rounds make 750 calls, far more than the pool's 200. Each round ends before the
            // next starts, 0.05 s against 0.1 s, so at most 150 are live and the pool needn't grow
            // if finished tweens are returned.
            for (int i = 0; i < 150; i++) ZeroRidge.Engine.Tweening.Tweens.DelayedCall(0.05f, () => { });
            host.RunFor(0.1f);
        }
        Assert.Equal(200, sys.PoolSize);
        Assert.Equal(0, sys.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutSine)] [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)] [InlineData(Ease.OutElastic)] [InlineData(Ease.InCubic)] [InlineData(Ease.InOutBack)]
    public void EasesStartAtZeroAndEndAtOne(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f));
        Assert.Equal(1f, Easing.Evaluate(e, 1f));
        // Guards against a curve that reaches 1 only through a special case for the end point,
        // which would show as a jump in the last frame.
        Assert.InRange(Easing.Evaluate(e, 0.999f), 0.95f, 1.05f);
    }
}
