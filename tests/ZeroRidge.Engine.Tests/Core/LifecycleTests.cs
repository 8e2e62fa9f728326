/*
 * Pins the order in which lifecycle hooks reach components, and what object lookups return for
 * inactive objects. Tracing behaviours append "Label.Hook" entries to a list that belongs to the
 * test, which acts on the scene, steps the host and compares the whole list. The list is cleared
 * between phases, so an expected array covers only what happened since the last clear. Creation,
 * enabling and disabling show up during the call that causes them, while starts and destruction
 * need a frame.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Adds a tracer and returns it after its creation hooks may already have run. Without a label
    /// the entries carry the object's name, and frame entries appear only when steps is true.
    /// </summary>
    static TraceBehaviour Trace(SceneObject o, List<string> trace, string label = "", bool steps = false)
    {
        // Fields first: the creation hook runs inside AddComponent on an active object.
        var t = new TraceBehaviour { Trace = trace, Label = label, StepHooks = steps };
        o.AddComponent(t);
        return t;
    }

    [Fact]
    public void HookOrderAcrossSceneLoadActivationRuntimeComponentsAndDestruction()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        SceneObject? root = null, child = null, grandchild = null, sleeper = null;
        w.Scenes.Register("Level", 1, s =>
        {
            root = w.CreateObject("Root");
            Trace(root, trace);
            child = w.CreateObject("Child", root.Transform);
            Trace(child, trace);
            grandchild = w.CreateObject("Grandchild", child.Transform);
            Trace(grandchild, trace, steps: true);
            sleeper = w.CreateObject("Sleeper");
            Trace(sleeper, trace);
            // Deactivated while the scene is still being built, so not even its creation hook has
            // run when the load returns.
            sleeper.SetActive(false);
        });
        w.Scenes.LoadImmediately("Level");
        // Every creation hook of the scene runs before any start; inactive objects get nothing yet.
        Assert.Equal(new[] { "Root.Created", "Root.Enabled", "Child.Created", "Child.Enabled", "Grandchild.Created", "Grandchild.Enabled" }, trace);

        trace.Clear();
        host.Step();
        // Starts come before the frame hooks of the same frame. Grandchild is the only tracer with
        // step hooks, so it alone adds Frame and After.
        Assert.Equal(new[] { "Root.Started", "Child.Started", "Grandchild.Started", "Grandchild.Frame", "Grandchild.After" }, trace);

        // A component added at run time to an active object is created and enabled at once, started next frame.
        trace.Clear();
        Trace(child!, trace, "Late");
        Assert.Equal(new[] { "Late.Created", "Late.Enabled" }, trace);
        trace.Clear();
        host.Step();
        Assert.Equal(new[] { "Late.Started", "Grandchild.Frame", "Grandchild.After" }, trace);

        // Deactivating a parent disables the subtree; re-activating enables it again without new creation or start.
        trace.Clear();
        child!.SetActive(false);
        // The object's own components come first, in the order they were added, then those of its
        // children.
        Assert.Equal(new[] { "Child.Disabled", "Late.Disabled", "Grandchild.Disabled" }, trace);
        trace.Clear();
        host.Step();
        Assert.Empty(trace);
        child.SetActive(true);
        Assert.Equal(new[] { "Child.Enabled", "Late.Enabled", "Grandchild.Enabled" }, trace);

        // The inactive object gets its creation hook when first activated.
        trace.Clear();
        sleeper!.SetActive(true);
        Assert.Equal(new[] { "Sleeper.Created", "Sleeper.Enabled" }, trace);

        // Destruction waits for the end of the frame; hooks of the destroyed object stop at once.
        trace.Clear();
        // Destroy only marks the object: IsDestroying is true at once, but Disabled and Destroyed
        // arrive during the next step.
        w.Destroy(child);
        Assert.True(child.IsDestroying);
        Assert.Empty(trace);
        host.Step();
        Assert.DoesNotContain("Grandchild.Frame", trace);
        // Sleeper was activated after the last frame, so its start falls in this one, ahead of the
        // destruction at the frame's end. Each component gets Disabled and Destroyed as a pair
        // before the next one is handled.
        Assert.Equal(new[] { "Sleeper.Started", "Child.Disabled", "Child.Destroyed", "Late.Disabled", "Late.Destroyed", "Grandchild.Disabled", "Grandchild.Destroyed" }, trace);
        Assert.Null(w.Find("Grandchild"));
        Assert.Equal(0, root!.Transform.ChildCount);
    }

    [Fact]
    public void DisabledBehaviourStartsOnlyWhenFirstEnabledAndReenablingRunsEnabledAgain()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();
        var o = host.World.CreateObject("O");
        var b = Trace(o, trace);
        b.Enabled = false;
        host.Step(2);
        // The component was enabled on creation and switched off before any frame, so two frames
        // pass without a start.
        Assert.Equal(new[] { "O.Created", "O.Enabled", "O.Disabled" }, trace);
        trace.Clear();
        b.Enabled = true;
        host.Step();
        b.Enabled = false;
        b.Enabled = true;
        // The start waits for the first frame in which the behaviour is enabled. Switching it off
        // and on later repeats Enabled but not Started.
        Assert.Equal(new[] { "O.Enabled", "O.Started", "O.Disabled", "O.Enabled" }, trace);
    }

    [Fact]
    public void SecondSingletonDestroyingItselfInCreationRunsNothingElse()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var trace = new List<string>();
        TraceBehaviour? instance = null;
        // The first behaviour to arrive becomes the instance; a different one destroys its own
        // object and leaves the instance as it was.
        void Singleton(TraceBehaviour t)
        {
            if (instance != null && instance != t) { w.Destroy(t.SceneObject); return; }
            instance = t;
        }
        var first = w.CreateObject("First");
        var a = Trace(first, trace); 
        // Trace has already run the creation hook inside AddComponent, so the action is set too
        // late for it and is called by hand.
        a.OnCreatedAction = Singleton; Singleton(a);
        var secondTemplate = new Template("Second", root =>
        {
            // Inside a template the hooks wait until the builder is done, so an action set after
            // Trace still runs on creation.
            var t = Trace(root, trace);
            t.OnCreatedAction = Singleton;
            Trace(root, trace, "Other");
        });
        trace.Clear();
        var second = secondTemplate.Instantiate(Vector3.Zero, Quaternion.Identity);
        host.Step();
        // Second never gets Enabled or Disabled, and its other component gets no hook at all.
        // First.Started falls between because destruction waits for the end of the frame.
        Assert.Equal(new[] { "Second.Created", "First.Started", "Second.Destroyed" }, trace);
        Assert.True(second.IsDestroyed);
        Assert.Same(a, instance);
    }

    [Fact]
    public void TemplatesBuildTreesAndRespectStartsInactive()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();
        var tpl = new Template("Bot", root =>
        {
            Trace(root, trace);
            // Built directly in the root's world and then parented with false, which keeps the
            // local offset: 0.5 along local Z becomes 10 + 0.5 on world X after the turn.
            var gun = new SceneObject(root.World, "Gun");
            gun.Transform.SetParent(root.Transform, false);
            gun.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
            Trace(gun, trace);
        }, startsInactive: true);
        var bot = host.World.Instantiate(tpl, new Vector3(10, 0, 0), MathUtil.Euler(0, 90, 0));
        Assert.False(bot.ActiveSelf);
        // A template that starts inactive runs no hooks until it is activated, yet its tree is
        // complete and can be searched and positioned.
        Assert.Empty(trace);
        var gunT = bot.Transform.Find("Gun")!;
        Assert.Equal(10.5f, gunT.Position.X, 3); // the bot is turned 90°, so its +Z points along world +X
        bot.SetActive(true);
        Assert.Equal(new[] { "Bot.Created", "Bot.Enabled", "Gun.Created", "Gun.Enabled" }, trace);
        Assert.NotNull(bot.GetComponentInChildren<TraceBehaviour>());
        Assert.Equal(2, bot.GetComponentsInChildren<TraceBehaviour>().Length);
    }

    [Fact]
    public void FindByTagNameTypeAndInactiveLookups()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var a = w.CreateObject("Alpha"); a.Tag = "EnemyNPC";
        var b = w.CreateObject("Beta"); b.Tag = "EnemyNPC";
        var c = w.CreateObject("Gamma", a.Transform);
        var trace = new List<string>();
        Trace(c, trace);
        b.SetActive(false);
        Assert.Same(a, w.FindWithTag("EnemyNPC"));
        // Beta has the same tag but is inactive, so only Alpha is found.
        Assert.Single(w.FindObjectsWithTag("EnemyNPC"));
        Assert.Same(c, w.Find("Gamma"));
        Assert.Same(c, w.Find("Alpha/Gamma"));
        Assert.Null(w.Find("Beta"));
        Assert.NotNull(w.FindObjectOfType<TraceBehaviour>());
        // Gamma's own flag is untouched, but with an inactive parent it counts as inactive, so the
        // default lookups miss its component.
        a.SetActive(false);
        Assert.Null(w.FindObjectOfType<TraceBehaviour>());
        Assert.NotNull(w.FindObjectOfType<TraceBehaviour>(includeInactive: true));
        Assert.Null(a.GetComponentInChildren<TraceBehaviour>());
        Assert.NotNull(a.GetComponentInChildren<TraceBehaviour>(includeInactive: true));
        // The search starts at the object itself: the tracer sits on Gamma, not on Alpha, and is
        // found only when inactive objects are included.
        Assert.Null(c.GetComponentInParent<TraceBehaviour>());
        Assert.NotNull(c.GetComponentInParent<TraceBehaviour>(includeInactive: true));
    }

    [Fact]
    public void ExceptionsInHooksAreLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var o = host.World.CreateObject("Faulty");
        // Added ahead of the tracer on the same object, so the tracer's frame hook shows that the
        // throw stopped neither the object nor the frame.
        o.AddComponent<Throwing>();
        var trace = new List<string>();
        Trace(o, trace, steps: true);
        host.Step(2);
        Assert.True(host.Log.Contains("Boom"));
        Assert.Contains("Faulty.Frame", trace);
    }

    sealed class Throwing : Behaviour
    {
        protected override void OnFrameStep() => throw new InvalidOperationException("Boom");
    }
}
