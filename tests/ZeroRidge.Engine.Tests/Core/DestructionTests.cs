using System.Collections;

namespace ZeroRidge.Engine.Tests.Core;

/// <summary>
/// Destruction keeps what it owns with each behaviour and sweeps the world's lists once per pass; these pin that the
/// bookkeeping stays right: order of survivors, who keeps running, and lists that shrink and grow again.
/// </summary>
public class DestructionTests
{
    static string Names(Transform t) => string.Join(",", t.Children.Select(c => c.Name));

    [Fact]
    public void ChildrenOfASurvivorGoAndTheRestKeepTheirOrder()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        var level = w.CreateObject("Level");
        var kids = Enumerable.Range(0, 8).Select(i => w.CreateObject("K" + i, level.Transform)).ToArray();
        foreach (var k in kids) Probe.On(k, trace);
        var grand = w.CreateObject("G", kids[3].Transform);
        Probe.On(grand, trace);

        // A child before its parent, a parent before its child, and a lone child, all in one frame.
        w.Destroy(grand);
        w.Destroy(kids[3]);
        w.Destroy(kids[5]);
        w.Destroy(w.CreateObject("G2", kids[5].Transform));
        w.Destroy(kids[0]);
        host.Step();

        Assert.Equal("K1,K2,K4,K6,K7", Names(level.Transform));
        Assert.Equal(3, kids[6].Transform.GetSiblingIndex());
        foreach (var gone in new[] { "K0", "K3", "K5", "G" }) Assert.Equal(1, trace.Count(t => t == gone + ".Destroyed"));
        Assert.Equal(6, w.ObjectCount);
        Assert.Null(w.Find("G2"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);

        // The survivor's list is whole again: adding and moving children works as before.
        var late = w.CreateObject("Late", level.Transform);
        late.Transform.SetSiblingIndex(0);
        Assert.Equal("Late,K1,K2,K4,K6,K7", Names(level.Transform));
    }

    [Fact]
    public void TagLookupsKeepTaggingOrderThroughRemovalsRetagsAndRegrowth()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var bots = Enumerable.Range(0, 10).Select(i => { var o = w.CreateObject("B" + i); o.Tag = "Bot"; return o; }).ToList();
        var found = new List<SceneObject>();

        // More than half go, so the list fills its holes in; the order of the rest must hold.
        foreach (var i in new[] { 0, 1, 2, 4, 6, 8 }) w.Destroy(bots[i]);
        bots[3].Tag = "Untagged";
        host.Step();
        w.FindObjectsWithTag("Bot", found);
        Assert.Equal(new[] { "B5", "B7", "B9" }, found.Select(o => o.Name));
        Assert.Equal("B5", w.FindWithTag("Bot")!.Name);

        bots[3].Tag = "Bot"; // comes back at the end of the order
        for (int i = 0; i < 20; i++) w.CreateObject("N" + i).Tag = "Bot";
        bots[5].SetActive(false);
        w.FindObjectsWithTag("Bot", found);
        Assert.Equal(new[] { "B7", "B9", "B3" }, found.Take(3).Select(o => o.Name));
        Assert.Equal(23, found.Count);
        Assert.Equal("B7", w.FindWithTag("Bot")!.Name);
        Assert.Empty(w.FindObjectsWithTag("Nobody"));
    }

    sealed class Owner : Behaviour
    {
        public int Ticks, Calls, Finallies;
        public IEnumerator Tick() { try { while (true) { Ticks++; yield return null; } } finally { Finallies++; } }
        public IEnumerator Outer() { try { yield return Inner(); } finally { Finallies++; } }
        public IEnumerator Inner() { try { while (true) yield return null; } finally { Finallies++; } }
        public void Ping() => Calls++;
    }

    [Fact]
    public void DestroyingAnObjectEndsOnlyWhatItsOwnBehavioursStarted()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var w = host.World;
        var a = w.CreateObject("A").AddComponent<Owner>();
        var a2 = a.SceneObject.AddComponent<Owner>();
        var b = w.CreateObject("B").AddComponent<Owner>();
        foreach (var o in new[] { a, a2, b })
        {
            o.StartRoutine(o.Tick());
            o.StartRoutine(o.Outer());
            o.InvokeRepeating(nameof(Owner.Ping), 0.1f, 0.1f);
            o.Invoke(nameof(Owner.Ping), 5f);
        }
        host.Step(2);
        w.Destroy(a.SceneObject);
        host.Step(3);

        Assert.Equal(3, a.Finallies); // its ticker, the outer routine and the one it waits in
        Assert.Equal(3, a2.Finallies);
        Assert.False(a.IsInvoking());
        Assert.Equal(0, b.Finallies);
        Assert.True(b.IsInvoking(nameof(Owner.Ping)));
        Assert.Equal(6, b.Ticks); // its first step ran at the start, then five frames
        Assert.Equal(3, w.Routines.Count); // b's three

        // By name: only that routine and the one it waits in; the rest of b goes on.
        b.StopRoutine(nameof(Owner.Outer));
        b.CancelInvoke(nameof(Owner.Ping));
        host.Step();
        Assert.Equal(2, b.Finallies);
        Assert.Equal(7, b.Ticks);
        Assert.False(b.IsInvoking());
        Assert.Equal(1, w.Routines.Count);
    }

    sealed class Stepper : Behaviour
    {
        public int Frames, Physics;
        protected override void OnFrameStep() => Frames++;
        protected override void OnPhysicsStep() => Physics++;
    }

    [Fact]
    public void BehavioursToggledOrDestroyedBetweenFramesStepOncePerFrameOrNotAtAll()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var all = Enumerable.Range(0, 300).Select(i => w.CreateObject("S" + i).AddComponent<Stepper>()).ToArray();
        host.Step();
        for (int round = 0; round < 50; round++)
        {
            all[0].Enabled = false; all[0].Enabled = true;
            all[1].SceneObject.SetActive(false); all[1].SceneObject.SetActive(true);
        }
        for (int i = 100; i < 300; i += 2) w.Destroy(all[i].SceneObject);
        host.Step();
        host.Step();

        Assert.All(all.Where((_, i) => i < 100 || i % 2 == 1), s => Assert.Equal((3, 2), (s.Frames, s.Physics)));
        Assert.All(all.Where((_, i) => i >= 100 && i % 2 == 0), s => Assert.Equal((1, 0), (s.Frames, s.Physics)));
    }
}
