/*
 * Drives the scene system of a headless world frame by frame and checks when a load takes effect,
 * what survives it and in which order scenes become active. One Make overload registers two scenes
 * and records active-scene changes; the other registers A, B and C and records each build. A test
 * enters a start scene with LoadImmediately, requests further loads and then calls Step or
 * RunUntil, because a requested load takes effect only as frames run. Tests that compare the whole
 * build list clear it after the start scene, which would otherwise be its first entry.
 */
using System.Collections;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The value from GamePlay's second delegate reaches its builder as prepared, so a finished
    /// load leaves an object named "Map baked". The handler is attached before any load, so the
    /// start scene's own change can be in the list too; tests read the last entry or clear the list
    /// first.
    /// </summary>
    static HeadlessHost Make(out List<(string Old, string New)> changes)
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.Register("MainMenu", 2, s => w.CreateObject("Menu"));
        w.Scenes.Register(new SceneDefinition("GamePlay", 5, (s, prepared) => w.CreateObject("Map " + prepared), () => "baked"));
        var list = new List<(string, string)>();
        w.Scenes.ActiveSceneChanged += (o, n) => list.Add((o.Name, n.Name));
        changes = list;
        return host;
    }

    [Fact]
    public void SingleLoadHappensAtEndOfFrameAndKeepsPersistentObjects()
    {
        using var host = Make(out var changes);
        var w = host.World;
        w.Scenes.LoadImmediately("MainMenu");
        var keeper = w.CreateObject("Keeper");
        var child = w.CreateObject("KeeperChild", keeper.Transform);
        w.DontDestroyOnLoad(child); // applies to the root
        var menu = w.Find("Menu")!;
        Assert.True(w.Scenes.Load("GamePlay"));
        Assert.False(menu.IsDestroyed); // not until the end of the frame
        host.Step();
        Assert.True(menu.IsDestroyed);
        Assert.NotNull(w.Find("Map baked"));
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.IsPersistent);
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
        Assert.Equal(("MainMenu", "GamePlay"), changes[^1]);
    }

    [Fact]
    public void UnknownSceneIsOneLogLineAndNoChange()
    {
        using var host = Make(out var changes);
        host.World.Scenes.LoadImmediately("MainMenu");
        // Drops whatever the start load recorded, so an empty list at the end means neither
        // refused request changed the active scene.
        changes.Clear();
        Assert.False(host.World.Scenes.Load("Nowhere"));
        Assert.Null(host.World.Scenes.LoadInBackground("Nowhere"));
        host.Step();
        Assert.Empty(changes);
        Assert.Equal("MainMenu", host.World.Scenes.ActiveScene.Name);
        // Two lines for two refused calls, one from Load and one from LoadInBackground.
        Assert.Equal(2, host.Log.Count("Nowhere"));
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilAllowedThenDoneAFrameLater()
    {
        using var host = Make(out var changes);
        var w = host.World;
        w.Scenes.LoadImmediately("MainMenu");
        var op = w.Scenes.LoadInBackground("GamePlay")!;
        op.AllowActivation = false;
        float last = 0f;
        // The 1e-4 margin lets a float that lands just under 0.9 count as having reached the hold
        // point.
        Assert.True(host.RunUntil(() => op.Progress >= 0.9f - 1e-4f, 10f));
        // With activation withheld, progress may not slip back in any of these frames and must
        // still sit at 0.9 after them.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(op.Progress >= last);
            last = op.Progress;
        }
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Equal("MainMenu", w.Scenes.ActiveScene.Name);
        op.AllowActivation = true;
        host.Step();
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Find("Map baked"));
        // Activation and completion are one frame apart: the first step after permission builds
        // and switches the scene, the second sets IsDone and takes progress to 1. Code waiting on
        // IsDone therefore finds the new scene already active.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// The name is added when the builder runs, so the list shows which scenes were really built,
    /// not merely requested. Each scene also holds one object named after it, such as InA, which
    /// tests look up to see whether that scene's contents are gone.
    /// </summary>
    static HeadlessHost Make(List<string> builds)
    {
        var host = new HeadlessHost();
        var w = host.World;
        foreach (var (name, index) in new[] { ("A", 0), ("B", 1), ("C", 2) })
            w.Scenes.Register(name, index, s => { builds.Add(s.Name); w.CreateObject("In" + s.Name); });
        return host;
    }

    /// <summary>
    /// An object can come under a persistent parent by being created there, moved there or
    /// instantiated there, and all three happen after DontDestroyOnLoad was called. The routine
    /// runs on a child and the timed call on the keeper itself, so both kinds of pending work have
    /// to cross the load.
    /// </summary>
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
        var sceneObj = w.Find("InA")!;

        w.Scenes.Load("B");
        host.Step();
        Assert.True(sceneObj.IsDestroyed);
        foreach (var o in new[] { keeper, laterChild, adopted, made })
        {
            Assert.False(o.IsDestroyed, o.Name);
            Assert.True(o.IsPersistent, o.Name);
        }
        // Counted once B is active, so any growth over the next ten frames comes from work that
        // outlived the load.
        int ticks = p.Ticks, calls = h.Calls;
        host.Step(10);
        Assert.False(routine.IsDone);
        Assert.True(p.Ticks > ticks && h.Calls > calls);
    }

    /// <summary>
    /// Both hooks create objects while A is being torn down. Those objects must go with A, and the
    /// last check widens this to all that remains: an object is either persistent or part of the
    /// active scene.
    /// </summary>
    [Fact]
    public void ObjectsMadeByHooksWhileASceneUnloadsGoWithThatScene()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        var dying = Probe.On(w.Find("InA")!, new List<string>());
        dying.AtDisabled = _ => w.CreateObject("MadeOnDisable");
        dying.AtDestroyed = _ => w.CreateObject("MadeOnDestroy");
        w.Scenes.Load("B");
        host.Step();
        Assert.Equal("B", w.Scenes.ActiveScene.Name);
        Assert.Null(w.Find("MadeOnDisable"));
        Assert.Null(w.Find("MadeOnDestroy"));
        Assert.All(w.AllObjects, o => Assert.True(o.IsPersistent || o.Scene == w.Scenes.ActiveScene, $"{o.Name} belongs to {o.Scene}"));
    }

    /// <summary>
    /// The second request replaces the first before the frame ends, so B's builder never runs.
    /// Stepping three frames gives a late build of B time to show up in the list.
    /// </summary>
    [Fact]
    public void TwoLoadsRequestedInOneFrameBuildOnlyTheLast()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        builds.Clear();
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
        Assert.Equal(new[] { "B", "C" }, builds);
        Assert.Equal("C", w.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// B is ready but held when C is loaded the ordinary way. The held operation must neither block
    /// C nor be dropped by it: ten frames later only C is built and B still rests at 0.9. Allowing
    /// it then builds B after C.
    /// </summary>
    [Fact]
    public void HeldBackgroundLoadWaitsThroughASingleLoadAndActivatesWhenAllowed()
    {
        var builds = new List<string>();
        using var host = Make(builds);
        var w = host.World;
        w.Scenes.LoadImmediately("A");
        builds.Clear();
        var held = w.Scenes.LoadInBackground("B")!;
        held.AllowActivation = false;
        Assert.True(host.RunUntil(() => held.Progress >= 0.9f - 1e-4f, 5f));
        w.Scenes.Load("C");
        host.Step(10);
        Assert.Equal(new[] { "C" }, builds);
        Assert.False(held.IsDone);
        Assert.Equal(0.9f, held.Progress, 4);
        held.AllowActivation = true;
        Assert.True(host.RunUntil(() => held.IsDone, 2f));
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
        // The routine lives on this object and the load it waits for clears out scene A, so
        // without persistence the routine would be lost halfway.
        w.DontDestroyOnLoad(loader);
        var h = loader.AddComponent<Host>();
        IEnumerator Load()
        {
            var op = w.Scenes.LoadInBackground("B")!;
            // Progress is polled below because a held operation does not finish; yielding it
            // before permission is given would wait without end.
            op.AllowActivation = false;
            while (op.Progress < 0.9f - 1e-4f) yield return null;
            h.Log.Add("ready");
            yield return Wait.Seconds(0.5f);
            op.AllowActivation = true;
            // The routine resumes only when the load is complete, and by then B is active, so the
            // name logged next is B.
            yield return op;
            h.Log.Add("done:" + w.Scenes.ActiveScene.Name);
        }
        var r = h.StartRoutine(Load());
        Assert.True(host.RunUntil(() => r.IsDone, 5f));
        Assert.Equal(new[] { "ready", "done:B" }, h.Log);
    }
}
