/*
 * Pins down the rules for switching scenes: what survives, what goes, and in which order loads
 * take effect. Make registers scenes A, B and C with builders that log their name and create one
 * object, so the builds list shows which scenes were built and when. Tests start in A, request
 * further loads, step the host, and compare builds, the active scene and the surviving objects.
 */
using System.Collections;

namespace ZeroRidge.Engine.Tests.CoreContract;

public class SceneContractTests
{
    static HeadlessHost Make(List<string> builds)
    {
        var host = new HeadlessHost();
        var w = host.World;
        // The builder runs when a scene is loaded, not when it is registered. Its object is named
        // after the scene, such as "InA", which lets a test find it later.
        foreach (var (name, index) in new[] { ("A", 0), ("B", 1), ("C", 2) })
            w.Scenes.Register(name, index, s => { builds.Add(s.Name); w.CreateObject("In" + s.Name); });
        return host;
    }

    [Fact]
    public void PersistentObjectsKeepTheirChildrenRoutinesAndTimedCalls()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        var keeper = w.CreateObject("Keeper");
        w.DontDestroyOnLoad(keeper);
        var laterChild = w.CreateObject("LaterChild", keeper.Transform);       // made under it afterwards
        var adopted = w.CreateObject("Adopted");                                // a scene object moved under it
        adopted.Transform.SetParent(keeper.Transform);
        var made = new Template("Made", _ => { }).Instantiate(keeper.Transform); // an instance made under it
        var p = Probe.On(laterChild, new List<string>());
        var routine = p.StartRoutine(p.Ticker());
        var h = keeper.AddComponent<Host>();
        h.InvokeRepeating(nameof(Host.Ping), 0.05f, 0.05f);
        // An ordinary object of scene A serves as the control: it must be destroyed, or the
        // survival of the others would mean nothing.
        var sceneObj = w.Find("InA")!;

        w.Scenes.Load("B");
        host.Step();
        Assert.True(sceneObj.IsDestroyed);
        foreach (var o in new[] { keeper, laterChild, adopted, made })
        {
            Assert.False(o.IsDestroyed, o.Name);
            Assert.True(o.IsPersistent, o.Name);
        }
        // Counted after the switch, so any growth from here on shows that the routine and the
        // repeating call are still running in B, not just that they ran before it.
        int ticks = p.Ticks, calls = h.Calls;
        host.Step(10);
        Assert.False(routine.IsDone);
        Assert.True(p.Ticks > ticks && h.Calls > calls);
    }

    [Fact]
    public void ObjectsMadeByHooksWhileASceneUnloadsGoWithThatScene()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        var dying = Probe.On(w.Find("InA")!, new List<string>());
        // Both hooks fire while A is being torn down. Objects created at that point must not leak
        // into B.
        dying.AtDisabled = _ => w.CreateObject("MadeOnDisable");
        dying.AtDestroyed = _ => w.CreateObject("MadeOnDestroy");
        w.Scenes.Load("B");
        host.Step();
        Assert.Equal("B", w.Scenes.ActiveScene.Name);
        Assert.Null(w.Find("MadeOnDisable"));
        Assert.Null(w.Find("MadeOnDestroy"));
        // Sweeps all remaining objects, so a leftover under any other name is caught as well.
        Assert.All(w.AllObjects, o => Assert.True(o.IsPersistent || o.Scene == w.Scenes.ActiveScene, $"{o.Name} belongs to {o.Scene}"));
    }

    [Fact]
    public void TwoLoadsRequestedInOneFrameBuildOnlyTheLast()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        // Drops the entry for A, leaving only the builds that the loads below cause.
        builds.Clear();
        // Load does not build at once; the request waits for the frame, which is why a second one
        // can replace it.
        w.Scenes.Load("B");
        w.Scenes.Load("C");
        host.Step(3);
        Assert.Equal(new[] { "C" }, builds);
        Assert.Equal("C", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void BackgroundLoadsActivateInTheOrderTheyWereRequested()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        builds.Clear();
        var first = w.Scenes.LoadInBackground("B")!;
        var second = w.Scenes.LoadInBackground("C")!;
        Assert.True(host.RunUntil(() => first.IsDone && second.IsDone, 5f));
        // Unlike two plain loads in one frame, both background loads are carried out. C was
        // requested last and so ends up active.
        Assert.Equal(new[] { "B", "C" }, builds);
        Assert.Equal("C", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void HeldBackgroundLoadWaitsThroughASingleLoadAndActivatesWhenAllowed()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        builds.Clear();
        var held = w.Scenes.LoadInBackground("B")!;
        // With activation held back, progress stops at 0.9 and the scene is not built. The small
        // margin in the next check allows for float rounding.
        held.AllowActivation = false;
        Assert.True(host.RunUntil(() => held.Progress >= 0.9f - 1e-4f, 5f));
        w.Scenes.Load("C");
        host.Step(10);
        // The plain load goes ahead of the held one and must neither activate nor discard it.
        Assert.Equal(new[] { "C" }, builds);
        Assert.False(held.IsDone);
        Assert.Equal(0.9f, held.Progress, 4);
        held.AllowActivation = true;
        Assert.True(host.RunUntil(() => held.IsDone, 2f));
        // Once allowed, B is built after C although it was requested first, and it replaces C as
        // the active scene.
        Assert.Equal(new[] { "C", "B" }, builds);
        Assert.Equal("B", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ARoutineOnAPersistentObjectWaitsForABackgroundLoadAcrossIt()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        var loader = w.CreateObject("Loader");
        // The load replaces scene A, so the object that runs the routine has to outlive it.
        w.DontDestroyOnLoad(loader);
        var h = loader.AddComponent<Host>();
        IEnumerator Load()
        {
            var op = w.Scenes.LoadInBackground("B")!;
            op.AllowActivation = false;
            while (op.Progress < 0.9f - 1e-4f) yield return null;
            h.Log.Add("ready");
            yield return Wait.Seconds(0.5f);
            op.AllowActivation = true;
            // Waiting on the operation resumes the routine only when the load is finished, so the
            // name logged next must already be B.
            yield return op;
            h.Log.Add("done:" + w.Scenes.ActiveScene.Name);
        }
        var r = h.StartRoutine(Load());
        Assert.True(host.RunUntil(() => r.IsDone, 5f));
        Assert.Equal(new[] { "ready", "done:B" }, h.Log);
    }
}
