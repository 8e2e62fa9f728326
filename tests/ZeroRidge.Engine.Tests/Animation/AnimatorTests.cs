/*
 * Checks the animator by building small controllers in code, stepping a headless world by fixed
 * frame times and reading back states, animated values and transforms. Because the frame time is
 * fixed, frame counts translate directly into seconds and clip fractions, and most expected
 * numbers follow from that. Small helper components record what the animator does to them: the
 * alpha it sets, the clip events it calls, the root motion it hands over and the commits it makes.
 * Controllers are assigned and parameters set before the frames that should act on them.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Stands in for a canvas group: the alpha the fader's clips animate.</summary>
    sealed class Overlay : Behaviour
    {
        public float Alpha;
        public int Completed;
        public List<string> Calls = new();
        /// <summary>
        /// The clip event finds this method by its name, given as a string in the fader's clip, so
        /// renaming it here alone breaks the link.
        /// </summary>
        void OnFadeCompleted() { Completed++; Calls.Add($"completed@{Alpha:0.00}"); }
        /// <summary>
        /// Receives the string given with the clip event, so one method can tell the left step from
        /// the right.
        /// </summary>
        void Step(string which) => Calls.Add("step:" + which);
    }

    /// <summary>
    /// The setter gets the animated object and looks the Overlay up on every write, so an object
    /// animated through this binding must carry one.
    /// </summary>
    static readonly PropertyBinding Alpha = new("alpha", (o, v) => o.GetComponent<Overlay>()!.Alpha = v);

    /// <summary>The fader: "FadeOut" plays a 1 s fade to black ending in an event; "FadeIn" fades back in 0.5 s.</summary>
    static AnimatorController FaderController()
    {
        var c = new AnimatorController("Fader");
        c.AddTrigger("FadeOut").AddTrigger("FadeIn");
        var layer = c.BaseLayer;
        // Added first, which makes it the state the layer starts in; the fader test relies on that
        // before any trigger is set.
        var clear = layer.AddState("Clear", new AnimationClip("Clear").AddCurve(Alpha, AnimationCurve.Constant(0f)));
        // The event sits at 1 s, exactly the clip's length, so it must still fire when playback
        // reaches the end and leaves the state.
        var outClip = new AnimationClip("FadeOut", 1f).AddCurve(Alpha, AnimationCurve.Linear(0, 0, 1, 1)).AddEvent(1f, "OnFadeCompleted");
        var fadeOut = layer.AddState("FadeOut", outClip);
        var dark = layer.AddState("Dark", new AnimationClip("Dark").AddCurve(Alpha, AnimationCurve.Constant(1f)));
        var fadeIn = layer.AddState("FadeIn", new AnimationClip("FadeIn", 0.5f).AddCurve(Alpha, AnimationCurve.Linear(0, 1, 0.5f, 0)));
        // Both fades can start from whatever state is current, so the triggers alone decide the
        // direction.
        layer.AddAnyStateTransition(fadeOut).If("FadeOut");
        layer.AddAnyStateTransition(fadeIn).If("FadeIn");
        // The exit time is counted in passes of the clip, not in seconds: 1 means after 1 s here,
        // but after 0.5 s for FadeIn below. Dark then holds the alpha that the fade ended on.
        fadeOut.AddTransition(dark).AfterExitTime(1f);
        fadeIn.AddTransition(clear).AfterExitTime(1f);
        _ = clear;
        return c;
    }

    /// <summary>
    /// The host is handed back undisposed, so the caller has to dispose it. One frame is 0.05 s.
    /// </summary>
    static (HeadlessHost Host, Animator Animator, Overlay Overlay) Fader()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var o = new SceneObject(host.World, "Fader (Landscape)");
        var overlay = o.AddComponent<Overlay>();
        var a = o.AddComponent<Animator>();
        a.Controller = FaderController();
        // Unscaled time keeps the fader moving while the time scale is 0, which the paused part of
        // the test depends on.
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return (host, a, overlay);
    }

    [Fact]
    public void The_fader_fades_out_calls_its_method_once_at_the_end_and_fades_back_in()
    {
        var (host, a, overlay) = Fader();
        using var h = host;
        host.Step(3);
        Assert.Equal(0f, overlay.Alpha);
        Assert.Equal("Clear", a.GetCurrentStateInfo(0).Name);

        a.SetTrigger("FadeOut");
        host.Step(10); // 0.5 s
        Assert.Equal("FadeOut", a.GetCurrentStateInfo(0).Name);
        // Half of the 1 s fade has played, so alpha is near 0.5; the range allows for a frame more
        // or less around the transition.
        Assert.InRange(overlay.Alpha, 0.4f, 0.6f);
        Assert.Equal(0, overlay.Completed);
        Assert.False(a.GetBool("FadeOut"), "the trigger is consumed by the transition");

        host.Step(10);
        Assert.Equal(1, overlay.Completed);
        Assert.True(overlay.Alpha >= 0.99f);
        // Another whole second passes after the end, in which the event must not repeat and the
        // exit transition must have led to Dark.
        host.Step(20);
        Assert.Equal(1, overlay.Completed);
        Assert.Equal("Dark", a.GetCurrentStateInfo(0).Name);

        // Paused game: the unscaled animator still runs.
        host.World.Time.TimeScale = 0f;
        a.SetTrigger("FadeIn");
        // Five frames are 0.25 s, half of the 0.5 s fade-in, so alpha has come down from 1 to
        // about 0.5.
        host.Step(5);
        Assert.InRange(overlay.Alpha, 0.4f, 0.6f);
        // That makes 0.75 s in all, past the end of the fade, so the exit transition to Clear has
        // been taken too.
        host.Step(10);
        Assert.Equal(0f, overlay.Alpha, 3);
        Assert.Equal("Clear", a.GetCurrentStateInfo(0).Name);

        // A second fade-out fires the event once more.
        a.SetTrigger("FadeOut");
        host.Step(30);
        Assert.Equal(2, overlay.Completed);
    }

    [Fact]
    public void A_looping_clip_fires_each_event_once_per_pass_and_a_reset_trigger_does_nothing()
    {
        // Neither 0.4 s nor 0.8 s is a whole number of 0.03 s frames, so the step at 0.4 s and the
        // first loop seam fall between frames. Events must be found by the span a frame covers,
        // not by an exact time.
        using var host = new HeadlessHost(frameTime: 0.03f);
        var o = new SceneObject(host.World, "Walker");
        var overlay = o.AddComponent<Overlay>();
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var idle = c.BaseLayer.AddState("Idle");
        var walk = c.BaseLayer.AddState("Walk", new AnimationClip("Walk", 0.8f, loop: true).AddEvent(0f, "Step", "left").AddEvent(0.4f, "Step", "right"));
        idle.AddTransition(walk).If("Go");
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        a.SetTrigger("Go");
        // Withdrawn before any frame has run, so the transition never sees the trigger and the
        // state stays Idle.
        a.ResetTrigger("Go");
        host.Step(5);
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);
        Assert.Empty(overlay.Calls);

        a.SetTrigger("Go");
        host.Step(1);
        Assert.Equal("Walk", a.GetCurrentStateInfo(0).Name);
        // The frame already stepped is subtracted, so the total is 2.4 s. The left step falls at
        // 0, 0.8 and 1.6 s, the right one at 0.4, 1.2 and 2.0 s.
        host.RunFor(2.4f - 0.03f); // three passes of 0.8 s in all
        var steps = overlay.Calls;
        Assert.Equal(3, steps.Count(s => s == "step:left"));
        Assert.Equal(3, steps.Count(s => s == "step:right"));
        Assert.Equal("step:left", steps[0]);
        // Neighbouring calls must differ, which also catches an event fired twice at the loop
        // seam, where a bare count might miss the order.
        for (int i = 1; i < steps.Count; i++) Assert.NotEqual(steps[i - 1], steps[i]);
        var info = a.GetCurrentStateInfo(0);
        // Normalised time goes on counting whole passes instead of wrapping to 0, so after three
        // passes it is near 3.
        Assert.InRange(info.NormalizedTime, 2.9f, 3.1f);
        Assert.Equal(0.8f, info.Length, 4);
    }

    [Fact]
    public void A_damped_float_closes_on_its_target_smoothly_without_overshoot()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject(host.World, "Bot");
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorController().AddFloat("Forward");
        const float dt = 1f / 60f;
        var values = new List<float>();
        // Each damped call starts from the value the previous call stored. No frame is stepped:
        // the damping happens inside SetFloat, using the time step passed to it.
        for (int i = 0; i < 60; i++) { a.SetFloat("Forward", 1f, 0.1f, dt); values.Add(a.GetFloat("Forward")); }
        // After one step it has moved, but only a little; after 0.1 s about half way; after 0.5 s practically there.
        Assert.InRange(values[0], 0.005f, 0.1f);
        // Index 5 is the value after six steps of 1/60 s, so 0.1 s; index 29 is the value after
        // 0.5 s.
        Assert.InRange(values[5], 0.35f, 0.75f);
        Assert.InRange(values[29], 0.97f, 1f);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1] && values[i] <= 1f);
        // Undamped sets are immediate; a zero time step leaves a damped value alone.
        a.SetFloat("Forward", -0.5f);
        Assert.Equal(-0.5f, a.GetFloat("Forward"));
        a.SetFloat("Forward", 1f, 0.1f, 0f);
        Assert.Equal(-0.5f, a.GetFloat("Forward"));
    }

    [Fact]
    public void Play_cross_fade_layers_speed_and_missing_names()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var o = new SceneObject(host.World, "Bot");
        var a = o.AddComponent<Animator>();
        var c = new AnimatorController().AddFloat("Forward");
        c.BaseLayer.AddState("Grounded", new AnimationClip("Run", 1f, loop: true));
        c.BaseLayer.AddState("Reload", new AnimationClip("Reload", 2f));
        // The second layer gets index 1 and starts with weight 0. It can still change state, as
        // the Play call on it shows.
        var upper = c.AddLayer("Upper Body", 0f);
        upper.AddState("Empty");
        upper.AddState("Shot", new AnimationClip("Shot", 0.25f));
        a.Controller = c;
        host.Step(5);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 2);

        a.Play("Reload");
        host.Step(5);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal("Reload", info.Name);
        // Five frames of 0.1 s are 0.5 s of a 2 s clip, so 0.25.
        Assert.Equal(0.25f, info.NormalizedTime, 2);
        a.Play("Reload");                          // already playing: keeps going
        host.Step();
        // 0.6 s of 2 s is 0.3; a restart by the second Play would have given 0.05.
        Assert.Equal(0.3f, a.GetCurrentStateInfo(0).NormalizedTime, 2);
        a.Play("Shot", 1, 0f);
        // Read without stepping a frame: Play changes the state at once.
        Assert.Equal("Shot", a.GetCurrentStateInfo(1).Name);
        Assert.Equal(1, a.GetLayerIndex("Upper Body"));
        a.SetLayerWeight(1, 1f);
        Assert.Equal(1f, a.GetLayerWeight(1));

        // The duration is in seconds, so the fade spans three frames of 0.1 s. While it runs the
        // target is reported as the next state, and it becomes the current one when the fade ends.
        a.CrossFadeInFixedTime("Grounded", 0.3f, 0);
        host.Step();
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Grounded", a.GetNextStateInfo(0).Name);
        host.Step(3);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Grounded", a.GetCurrentStateInfo(0).Name);

        a.Speed = 2f;
        float before = a.GetCurrentStateInfo(0).NormalizedTime;
        host.Step();
        // At double speed a 0.1 s frame advances the 1 s clip by 0.2.
        Assert.Equal(before + 0.2f, a.GetCurrentStateInfo(0).NormalizedTime, 3);

        // Unknown names are ignored with a warning, not an exception, and two sets of the same
        // unknown parameter log it only once.
        a.SetFloat("Nope", 1f);
        a.SetFloat("Nope", 2f);
        a.Play("Nowhere");
        Assert.Equal(1, host.Log.Count("no parameter 'Nope'"));
        Assert.Equal(1, host.Log.Count("no state 'Nowhere'"));
    }

    [Fact]
    public void A_weighted_layer_blends_with_the_base_layer_on_a_shared_property()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var o = new SceneObject(host.World, "Panel");
        var overlay = o.AddComponent<Overlay>();
        var c = new AnimatorController();
        c.BaseLayer.AddState("Hidden", new AnimationClip("Hidden").AddCurve(Alpha, AnimationCurve.Constant(0f)));
        var top = c.AddLayer("Flash", 0.5f);
        top.AddState("Lit", new AnimationClip("Lit").AddCurve(Alpha, AnimationCurve.Constant(1f)));
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        host.Step();
        // The layer's weight mixes its value over the base: 0 × 0.5 + 1 × 0.5 = 0.5. Weight 0
        // leaves only the base value, and weight 1 replaces it fully.
        Assert.Equal(0.5f, overlay.Alpha, 3);
        a.SetLayerWeight(1, 0f);
        host.Step();
        Assert.Equal(0f, overlay.Alpha, 3);
        a.SetLayerWeight(1, 1f);
        host.Step();
        Assert.Equal(1f, overlay.Alpha, 3);
    }

    /// <summary>
    /// Takes over the root motion. With this hook enabled the animator does not move the object
    /// itself, so the hook has to apply both deltas. Animator must be set before root motion is
    /// switched on, since the hook dereferences it.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Animator? Animator;
        public int Calls;
        public Vector3 Moved;
        protected override void OnRootMotion()
        {
            Calls++;
            Moved += Animator!.DeltaPosition;
            Transform.Position += Animator.DeltaPosition;
            // The delta stands on the left, so it is applied after the current rotation, about the
            // world's axes.
            Transform.Rotation = Animator.DeltaRotation * Transform.Rotation;
        }
    }

    [Fact]
    public void Root_motion_walks_and_turns_from_forward_and_turn_and_goes_to_the_hook_only_when_on()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var o = new SceneObject(host.World, "Bot");
        var a = o.AddComponent<Animator>();
        // There are no states or clips, so all the motion comes from the two parameters.
        a.Controller = new AnimatorController().AddFloat("Forward").AddFloat("Turn");
        var mover = o.AddComponent<Mover>();
        mover.Animator = a;
        a.SetFloat("Forward", 0.5f);
        host.RunFor(1f);
        Assert.Equal(0, mover.Calls);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // The velocity is worked out even with root motion off; only moving the object and calling
        // the hook are held back.
        Assert.Equal(1.6f, a.Velocity.Length(), 2);

        a.ApplyRootMotion = true;
        host.RunFor(1f);
        // One second at 0.02 s a frame is 50 frames, with one hook call in each.
        Assert.Equal(50, mover.Calls);
        Assert.Equal(1.6f, o.Transform.Position.Z, 1);
        Assert.Equal(0f, o.Transform.Position.X, 3);

        // Turning while walking curves the path to the right (positive turn).
        a.SetFloat("Turn", 1f);
        host.RunFor(1f);
        Assert.True(o.Transform.Position.X > 0.2f);
        // A full turn value held for one second while walking turns the body by about 60 degrees.
        Assert.Equal(60f, o.Transform.EulerAngles.Y, 0);

        // Without a hook the animator moves the object itself; faster at a run.
        o.GetComponent<Mover>()!.Enabled = false;
        a.SetFloat("Turn", 0f);
        a.SetFloat("Forward", 1f);
        var p0 = o.Transform.Position;
        host.RunFor(1f);
        // Measured as a distance because the body now faces about 60 degrees off its first
        // heading, so no single axis holds the whole way.
        Assert.Equal(5.2f, Vector3.Distance(p0, o.Transform.Position), 1);
    }

    [Fact]
    public void Bones_are_found_by_name_among_descendants()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var bot = new SceneObject(w, "Bot");
        var hips = w.CreateObject("Hips", bot.Transform);
        var spine = w.CreateObject("Spine", hips.Transform);
        var chest = w.CreateObject("Chest", spine.Transform);
        w.CreateObject("Head", chest.Transform);
        // This name does not match the one looked up for RightHand, so the bone stays null until
        // SetBoneName maps it. The lookup that failed before must not hide the new name.
        var hand = w.CreateObject("Rig_R_Hand", chest.Transform);
        var a = bot.AddComponent<Animator>();
        Assert.Same(chest.Transform, a.GetBoneTransform(HumanBone.Chest));
        Assert.Equal("Head", a.GetBoneTransform(HumanBone.Head)!.Name);
        Assert.Null(a.GetBoneTransform(HumanBone.RightHand));
        a.SetBoneName(HumanBone.RightHand, "Rig_R_Hand");
        Assert.Same(hand.Transform, a.GetBoneTransform(HumanBone.RightHand));
        Assert.Null(a.GetBoneTransform(HumanBone.LeftFoot));
    }

    [Fact]
    public void Ragdoll_limbs_thrown_by_physics_go_back_to_their_pose_when_the_animator_comes_back_on()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var ground = new SceneObject(w, "Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var bot = new SceneObject(w, "Bot");
        var root = bot.AddComponent<RigidBody>();
        root.IsKinematic = true;
        var hips = w.CreateObject("Hips", bot.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var arm = w.CreateObject("Arm", hips.Transform);
        arm.Transform.SetLocalPositionAndRotation(new Vector3(0.4f, 0.3f, 0), MathUtil.Euler(0, 0, 90));
        var gun = w.CreateObject("Gun", arm.Transform);   // no body: its pose is its own business
        var limbs = new[] { hips, arm };
        // The limbs start kinematic, so physics leaves them alone while the animator is on.
        foreach (var l in limbs) { l.AddComponent<SphereCollider>().Radius = 0.15f; l.AddComponent<RigidBody>().IsKinematic = true; }
        var a = bot.AddComponent<Animator>();
        host.Step();

        // Death: the animator goes off and the limbs fall.
        a.Enabled = false;
        foreach (var l in limbs) l.GetComponent<RigidBody>()!.IsKinematic = false;
        host.RunFor(1f);
        // The hips began 1 m up and drop towards the ground once they are no longer kinematic.
        Assert.True(hips.Transform.LocalPosition.Y < 0.5f, "the hips fell");
        gun.Transform.LocalPosition = new Vector3(0, 0, 0.5f);

        // Respawn: limbs kinematic again, then the animator on. A limb still under physics is left to it.
        bot.Transform.Position = new Vector3(5, 0, 5);
        // Only the hips are handed back; the arm stays under physics to show that each limb is
        // judged by its own body.
        hips.GetComponent<RigidBody>()!.IsKinematic = true;
        var armFallen = arm.Transform.LocalPosition;
        a.Enabled = true;
        // No frame is stepped after enabling, so the pose is restored by the enabling itself. It
        // is restored locally: the body at (5, 0, 5) plus the hips' offset of 1 up.
        Assert.Equal(new Vector3(5, 1, 5), hips.Transform.Position, new Physics.VectorComparer(1e-4f));
        Assert.Equal(armFallen, arm.Transform.LocalPosition);
        // Switching off and on again repeats the restore, and the arm, now kinematic, is included
        // this time.
        a.Enabled = false;
        arm.GetComponent<RigidBody>()!.IsKinematic = true;
        a.Enabled = true;
        Assert.Equal(new Vector3(0.4f, 0.3f, 0), arm.Transform.LocalPosition, new Physics.VectorComparer(1e-4f));
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Z, 2);
        // The gun has no rigid body, so the offset given to it while the animator was off must
        // survive both restores.
        Assert.Equal(new Vector3(0, 0, 0.5f), gun.Transform.LocalPosition);
        _ = root;
    }

    /// <summary>Stands in for a bone turned by two angle curves: it counts the moves its commit makes.</summary>
    sealed class TwoAngles : Component
    {
        public float A, B;
        public List<(float A, float B)> Applied = new();
    }

    /// <summary>
    /// Appends both angles at every commit, so a test sees how often a commit ran and whether all
    /// the values were in place by then.
    /// </summary>
    static readonly Action<SceneObject> ApplyAngles = o => { var t = o.GetComponent<TwoAngles>()!; t.Applied.Add((t.A, t.B)); };
    /// <summary>
    /// A null path binds to the animator's own object and a name to a child; the flag picks which
    /// of the two angles the setter writes.
    /// </summary>
    static PropertyBinding Angle(string name, string? path, bool second)
        => new(name, (o, v) => { var t = o.GetComponent<TwoAngles>()!; if (second) t.B = v; else t.A = v; }, path) { Commit = ApplyAngles };

    [Fact]
    public void A_target_whose_properties_commit_together_is_committed_once_per_pose_with_every_value_set()
    {
        // Two layers blend the same two properties on the root and one on a child: each target is committed once a
        // written pose, after every setter (its commit sees the blended values, not the first layer's).
        using var host = new HeadlessHost(frameTime: 0.1f);
        var o = new SceneObject(host.World, "Bot");
        var child = host.World.CreateObject("Arm", o.Transform);
        var root = o.AddComponent<TwoAngles>();
        var arm = child.AddComponent<TwoAngles>();
        var rootA = Angle("a", null, false); var rootB = Angle("b", null, true); var armA = Angle("arm.a", "Arm", false);
        var c = new AnimatorController();
        c.BaseLayer.AddState("Base", new AnimationClip("Base").AddCurve(rootA, AnimationCurve.Constant(10f))
            .AddCurve(rootB, AnimationCurve.Constant(20f)).AddCurve(armA, AnimationCurve.Constant(1f)));
        // This layer drives only the root's second angle: 20 × 0.5 + 40 × 0.5 = 30. The first
        // angle has no curve here and stays at the base layer's 10.
        c.AddLayer("Upper", 0.5f).AddState("Upper", new AnimationClip("Upper").AddCurve(rootB, AnimationCurve.Constant(40f)));
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        host.Step(3);

        // Three frames give three commits, although each pose writes two properties and one of
        // them from two layers.
        Assert.Equal(3, root.Applied.Count);
        Assert.All(root.Applied, v => Assert.Equal((10f, 30f), v));
        Assert.Equal(3, arm.Applied.Count);
        // No curve drives the arm's second angle, so it keeps its initial 0.
        Assert.All(arm.Applied, v => Assert.Equal((1f, 0f), v));

        a.Enabled = false;
        host.Step(2);
        Assert.Equal(3, root.Applied.Count); // no pose, no commit
    }
}
