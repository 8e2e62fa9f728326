/*
 * Checks which lifecycle hooks components get, and in what order, when objects are destroyed,
 * deactivated, reparented or replaced by a scene load, often from inside another hook. Probes
 * write "label.hook" entries to a shared trace, and callbacks such as AtFrame change the world
 * while a hook runs. Most tests step once to use up the start hooks, clear the trace, act and
 * compare what was added. On an active object creation and enabling happen inside the adding call,
 * starting waits for a step, and an object destroyed during a frame step gets its last hooks at
 * the end of that frame.
 */
namespace ZeroRidge.Engine.Tests.Core;

public class HookOrderTests
{
    [Fact]
    public void DestroyAndDeactivateDuringFrameStepsStopLaterHooksAtOnce()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        var a = Probe.On(w.CreateObject("A"), trace);
        var b = Probe.On(w.CreateObject("B"), trace);
        var c = Probe.On(w.CreateObject("C"), trace);
        host.Step();
        trace.Clear();

        // A runs first: it destroys B and deactivates C before their frame steps come up.
        a.AtFrame = _ => { w.Destroy(b.SceneObject); c.SceneObject.SetActive(false); };
        host.Step();
        // SetActive acts at once, so C.Disabled falls inside A's frame step. Destroy only marks B:
        // it loses its frame step immediately, but its disabled and destroyed hooks wait until
        // A.After has run.
        Assert.Equal(new[] { "A.Frame", "C.Disabled", "A.After", "B.Disabled", "B.Destroyed" }, trace);
        Assert.False(b.IsActiveAndEnabled);

        // The object destroying itself in its own frame step gets no after-frame step.
        trace.Clear();
        a.AtFrame = p => w.Destroy(p.SceneObject);
        host.Step();
        // B is gone and C is still inactive, so only A can write here.
        Assert.Equal(new[] { "A.Frame", "A.Disabled", "A.Destroyed" }, trace);
    }

    [Fact]
    public void ComponentDestroyedInItsOwnCreationHookIsNeverEnabledOrStarted()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();
        var o = host.World.CreateObject("O");
        // Destroys the component, not its object, so Kept on the same object must carry on
        // untouched.
        Probe.On(o, trace, "Gone", p => host.World.Destroy(p));
        Probe.On(o, trace, "Kept");
        host.Step();
        // Gone has no disabled entry because it was never enabled, and its destroyed hook still
        // waits for the end of the frame.
        Assert.Equal(new[] { "Gone.Created", "Kept.Created", "Kept.Enabled", "Kept.Started", "Kept.Frame", "Kept.After", "Gone.Destroyed" }, trace);
        Assert.Equal("Kept", Assert.Single(o.GetComponents<Probe>()).Label);
    }

    [Fact]
    public void ComponentsAddedInsideHooksGetTheirOwnHooksOnce()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        var o = w.CreateObject("O");
        // Added in a creation hook: created and enabled at once, inside the outer creation hook.
        Probe.On(o, trace, "Outer", p => Probe.On(p.SceneObject, trace, "Inner"));
        // Outer is enabled last because its enabling waits for its own creation hook to return,
        // and Inner is added within that hook.
        Assert.Equal(new[] { "Outer.Created", "Inner.Created", "Inner.Enabled", "Outer.Enabled" }, trace);
        host.Step();
        // Counting, rather than looking for the entry, also catches a component started twice.
        Assert.Equal(1, trace.Count(t => t == "Outer.Started"));
        Assert.Equal(1, trace.Count(t => t == "Inner.Started"));

        // Added in a disabled hook while its object goes inactive: nothing runs until it is active again.
        trace.Clear();
        // Outer comes first in the list because it was already attached when its creation hook
        // added Inner.
        var outer = o.GetComponents<Probe>()[0];
        // The count of 2 stands for Outer and Inner. Once Late is attached the condition fails, so
        // further deactivations add nothing.
        outer.AtDisabled = p => { if (p.SceneObject.GetComponents<Probe>().Length == 2) Probe.On(p.SceneObject, trace, "Late"); };
        o.SetActive(false);
        Assert.Equal(new[] { "Outer.Disabled", "Inner.Disabled" }, trace);
        trace.Clear();
        o.SetActive(true);
        Assert.Equal(new[] { "Outer.Enabled", "Inner.Enabled", "Late.Created", "Late.Enabled" }, trace);
        trace.Clear();
        host.Step();
        Assert.Equal(new[] { "Late.Started" }, trace.Where(t => t.EndsWith(".Started")));

        // Added in a frame step: created and enabled at once, first frame step after its start next frame.
        trace.Clear();
        outer.AtDisabled = null;
        // Outer, Inner and Late make 3. With Spawned there are 4, so it is added in one frame
        // only.
        outer.AtFrame = p => { if (p.SceneObject.GetComponents<Probe>().Length == 3) Probe.On(p.SceneObject, trace, "Spawned"); };
        host.Step();
        Assert.DoesNotContain("Spawned.Frame", trace);
        Assert.Contains("Spawned.Enabled", trace);
        trace.Clear();
        host.Step();
        Assert.True(trace.IndexOf("Spawned.Started") < trace.IndexOf("Spawned.Frame"));
    }

    [Fact]
    public void ReparentingBetweenActiveAndInactiveParentsRunsEnableAndDisableNotCreationAgain()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        var active = w.CreateObject("Active");
        var asleep = w.CreateObject("Asleep");
        asleep.SetActive(false);
        var mover = w.CreateObject("Mover", active.Transform);
        var m = Probe.On(mover, trace);
        // The ticking routine is there to show whether deactivation ends it.
        m.StartRoutine(m.Ticker());
        host.Step();
        trace.Clear();

        mover.Transform.SetParent(asleep.Transform);
        // The hook has run by the time SetParent returns, without a step.
        Assert.Equal(new[] { "Mover.Disabled" }, trace);
        Assert.False(mover.ActiveInHierarchy);
        int ticks = m.Ticks;
        host.Step(2);
        Assert.Equal(ticks, m.Ticks); // its routine ended with the deactivation
        mover.Transform.SetParent(active.Transform);
        // The trace was not cleared, so the first entry is the earlier one. Coming back adds only
        // the enabled hook, and the two steps asleep added nothing.
        Assert.Equal(new[] { "Mover.Disabled", "Mover.Enabled" }, trace);

        // Never active under the sleeping parent: created only when it first lands under an active one.
        trace.Clear();
        var unborn = w.CreateObject("Unborn", asleep.Transform);
        Probe.On(unborn, trace);
        host.Step();
        Assert.DoesNotContain(trace, t => t.StartsWith("Unborn."));
        unborn.Transform.SetParent(active.Transform, worldPositionStays: false);
        Assert.Equal(new[] { "Unborn.Created", "Unborn.Enabled" }, trace.Where(t => t.StartsWith("Unborn.")));
        host.Step();
        Assert.Contains("Unborn.Started", trace);
    }

    [Fact]
    public void SceneLoadEndsTheOldSceneBeforeTheNewOneIsCreatedAndLeavesPersistentObjectsAlone()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        // The callback builds the scene's contents each time the scene is loaded.
        w.Scenes.Register("One", 0, _ => Probe.On(w.CreateObject("Old"), trace));
        w.Scenes.Register("Two", 1, _ =>
        {
            Probe.On(w.CreateObject("NewA"), trace);
            var sleeper = w.CreateObject("NewSleeper");
            // Deactivated before its probe is added, so not even a creation hook runs and
            // NewSleeper must be missing from the trace.
            sleeper.SetActive(false);
            Probe.On(sleeper, trace);
            Probe.On(w.CreateObject("NewB"), trace);
        });
        w.Scenes.ActiveSceneChanged += (_, s) => trace.Add("Changed:" + s.Name);
        w.Scenes.LoadImmediately("One");
        var keeper = w.CreateObject("Keeper");
        Probe.On(keeper, trace);
        // Keeper was created while One was active and would go with it without this call.
        w.DontDestroyOnLoad(keeper);
        host.Step();
        trace.Clear();

        w.Scenes.Load("Two");
        host.Step();
        // Load waits for the end of the frame, so Old still gets its frame and after-frame steps.
        // Those entries are skipped to leave only the swap.
        var loadPart = trace.SkipWhile(t => !t.StartsWith("Old.Disabled")).ToArray();
        Assert.Equal(new[] { "Old.Disabled", "Old.Destroyed", "NewA.Created", "NewA.Enabled", "NewB.Created", "NewB.Enabled", "Changed:Two" }, loadPart);
        // Keeper may show ordinary frame entries only: the load must not disable, destroy or
        // create it again.
        Assert.DoesNotContain(trace, t => t.StartsWith("Keeper.") && !t.EndsWith("Frame") && !t.EndsWith("After"));
        trace.Clear();
        host.Step();
        // The new objects arrived after the frame's work was done, so their start falls in the
        // next step.
        Assert.Equal(new[] { "NewA.Started", "NewB.Started" }, trace.Where(t => t.EndsWith("Started")));
    }

    [Theory]
    [InlineData("frameStepAfterDestroy")]
    [InlineData("parentDisabledHook")]
    [InlineData("parentDestroyedHook")]
    public void AChildDetachedFromADestroyedParentIsEitherGoneOrAliveNeverHalfDestroyed(string when)
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        var parent = w.CreateObject("Parent");
        var pp = Probe.On(parent, trace);
        var child = w.CreateObject("Child", parent.Transform);
        var cp = Probe.On(child, trace);
        host.Step();
        // The cases call this at three points of the parent's end: while the destroy is pending,
        // in its disabled hook and in its destroyed hook.
        void Detach(Probe _) => child.Transform.SetParent(null);
        switch (when)
        {
            case "frameStepAfterDestroy": pp.AtFrame = p => { w.Destroy(parent); Detach(p); }; break;
            case "parentDisabledHook": pp.AtDisabled = Detach; w.Destroy(parent); break;
            default: pp.AtDestroyed = Detach; w.Destroy(parent); break;
        }
        // The first step carries out the destroy, and the second gives a child left in between a
        // chance to show.
        host.Step(2);
        // Gone needs both the removal from the world's list and the destroyed hook. A child still
        // listed but marked as destroying meets neither this nor the next condition, so the test
        // fails.
        bool gone = !w.AllObjects.Contains(child) && trace.Contains("Child.Destroyed");
        bool alive = !child.IsDestroying && child.ActiveInHierarchy && cp.IsActiveAndEnabled;
        Assert.True(gone || alive, $"child is destroying={child.IsDestroying}, listed={w.AllObjects.Contains(child)}, hooks: {string.Join(",", trace.Where(t => t.StartsWith("Child.") && !t.EndsWith("Frame") && !t.EndsWith("After")))}");
    }
}
