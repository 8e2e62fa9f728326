/*
 * Checks blend trees, masked layers and root motion on a five-bone rig stepped by a fixed frame
 * time. Weights are first tested directly through ComputeWeights; the later tests play whole
 * controllers and read the pitch of single bones. Most clips hold a constant pitch, so a measured
 * angle shows the blend weights alone and not the moment it was read. Hold makes such clips, Rig
 * builds the skeleton and the animator, and Locomotion and Shooter supply controllers shared
 * between tests.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Animation;

public class BlendTreeTests
{
    static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
    /// <summary>
    /// Brings angles above 180 back to negative ones, so 320 reads as -40 and can be compared with
    /// the pitch a clip was given.
    /// </summary>
    static float PitchOf(Transform t) { var e = MathUtil.ToEuler(t.LocalRotation).X; return e > 180f ? e - 360f : e; }

    /// <summary>A clip that holds one bone at one pitch for <paramref name="length"/> seconds.</summary>
    static AnimationClip Hold(string name, float length, params (BoneRef Bone, float Pitch)[] poses)
    {
        var clip = new AnimationClip(name, length, loop: true);
        // Both keys hold the same rotation, so the bone's pose does not depend on the time within
        // the clip.
        foreach (var (bone, p) in poses) clip.AddRotation(bone, new RotationCurve(CurveInterpolation.Linear, (0f, Pitch(p)), (length, Pitch(p))));
        return clip;
    }

    /// <summary>Body ─ Hips ─ LeftUpperLeg, and Hips ─ Spine ─ Chest: the least of a rig that shows a mask at work.</summary>
    static (HeadlessHost Host, Animator Animator, Transform Leg, Transform Spine, Transform Chest) Rig(AnimatorController c, float frameTime = 0.02f)
    {
        // The objects bear the bone names because clips find their bones by name; a renamed object
        // would no longer be posed. The parents are set without keeping world poses, and the
        // caller must dispose the host.
        var host = new HeadlessHost(frameTime: frameTime);
        var body = new SceneObject(host.World, "Body");
        var hips = new SceneObject(host.World, "Hips"); hips.Transform.SetParent(body.Transform, false);
        var leg = new SceneObject(host.World, "LeftUpperLeg"); leg.Transform.SetParent(hips.Transform, false);
        var spine = new SceneObject(host.World, "Spine"); spine.Transform.SetParent(hips.Transform, false);
        var chest = new SceneObject(host.World, "Chest"); chest.Transform.SetParent(spine.Transform, false);
        var a = body.AddComponent<Animator>();
        a.Controller = c;
        return (host, a, leg.Transform, spine.Transform, chest.Transform);
    }

    [Theory]
    // thresholds as added, parameter, expected weights in threshold order
    [InlineData(new[] { 0f, 0.5f, 1f }, -1f, new[] { 1f, 0f, 0f })]
    [InlineData(new[] { 0f, 0.5f, 1f }, 0.25f, new[] { 0.5f, 0.5f, 0f })]
    [InlineData(new[] { 1f, 0f, 0.5f }, 0.75f, new[] { 0f, 0.5f, 0.5f })]
    [InlineData(new[] { 0f, 0.5f, 1f }, 0.5f, new[] { 0f, 1f, 0f })]
    [InlineData(new[] { 0f, 0.5f, 1f }, 7f, new[] { 0f, 0f, 1f })]
    [InlineData(new[] { 0f, 0.5f, 0.5f, 1f }, 0.75f, new[] { 0f, 0f, 0.5f, 0.5f })]
    public void One_d_weights_blend_the_neighbouring_thresholds(float[] thresholds, float x, float[] expected)
    {
        // Add keeps the children sorted by threshold, so weights come back in that order: 1, 0,
        // 0.5 becomes 0, 0.5, 1, and 0.75 lies midway between the last two. Outside the range the
        // end child takes everything. Of two equal thresholds at 0.5, a parameter above them
        // blends from the later one.
        var tree = BlendTree.OneD("t", "Forward");
        foreach (var th in thresholds) tree.Add(new AnimationClip("c" + th), th);
        Span<float> w = stackalloc float[thresholds.Length];
        tree.ComputeWeights(x, 0f, w);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], w[i], 4);
        for (int i = 1; i < tree.Children.Count; i++) Assert.True(tree.Children[i - 1].Threshold <= tree.Children[i].Threshold);
    }

    [Fact]
    public void Two_d_weights_are_exact_at_each_child_and_a_partition_of_one_everywhere()
    {
        // Locomotion on (Turn, Forward): idle, walks turning left/right, walk, run.
        var points = new Vector2[] { new(0, 0), new(-1, 0.5f), new(1, 0.5f), new(0, 0.5f), new(0, 1) };
        var tree = BlendTree.TwoD("loco", "Turn", "Forward");
        foreach (var p in points) tree.Add(new AnimationClip($"{p}"), p.X, p.Y);
        Span<float> w = stackalloc float[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            tree.ComputeWeights(points[i].X, points[i].Y, w);
            // On a child's own point that child has weight 1 and the rest have 0, so a clip plays
            // unmixed there.
            for (int j = 0; j < points.Length; j++) Assert.Equal(i == j ? 1f : 0f, w[j], 4);
        }
        // The grid reaches beyond the outermost children to cover parameters outside their area.
        // Steps of 0.125 are exact in binary, so the sweep also lands exactly on the children's
        // points.
        for (float x = -1.5f; x <= 1.5f; x += 0.125f)
            for (float y = -0.5f; y <= 1.5f; y += 0.125f)
            {
                tree.ComputeWeights(x, y, w);
                float sum = 0f;
                foreach (var v in w) { Assert.True(v >= 0f); sum += v; }
                Assert.Equal(1f, sum, 4);
            }
        // Halfway between walk and run, on the line that joins them: only those two, evenly.
        tree.ComputeWeights(0f, 0.75f, w);
        // Indices 3 and 4 are walk at (0, 0.5) and run at (0, 1), in the order they were added.
        Assert.Equal(0.5f, w[3], 3);
        Assert.Equal(0.5f, w[4], 3);
        // Run already holds the point (0, 1). The next two lines check that a one-threshold Add is
        // refused on a two-parameter tree, and that a tree cannot contain itself.
        Assert.Throws<ArgumentException>(() => tree.Add(new AnimationClip("dup"), 0f, 1f));
        Assert.Throws<InvalidOperationException>(() => tree.Add(new AnimationClip("1d"), 0.5f));
        Assert.Throws<ArgumentException>(() => tree.Add(tree, 3f, 3f));
    }

    /// <summary>
    /// Pitch, speed and length differ for each clip, so each can be checked by itself. The travel
    /// in one cycle is 0 for idle, 1.5 m for walk and 4 × 0.6 = 2.4 m for run.
    /// </summary>
    static AnimatorController Locomotion(out BlendTree tree)
    {
        var c = new AnimatorController("Soldier");
        c.AddFloat("Forward");
        tree = BlendTree.OneD("Locomotion", "Forward");
        tree.Add(Hold("Idle", 2f, (HumanBone.LeftUpperLeg, 0f)), 0f);
        tree.Add(Hold("Walk", 1f, (HumanBone.LeftUpperLeg, 40f)).SetRootVelocity(new Vector3(0, 0, 1.5f)), 0.5f);
        tree.Add(Hold("Run", 0.6f, (HumanBone.LeftUpperLeg, 80f)).SetRootVelocity(new Vector3(0, 0, 4f)), 1f);
        c.BaseLayer.AddState("Grounded", tree);
        return c;
    }

    [Theory]
    // Forward, leg pitch, metres per second from the clips' root motion, state length in seconds. The clips share
    // one cycle, so the speed is the blended travel of a cycle over the blended cycle length: at 0.75 that is
    // (1.5 m + 2.4 m) / 2 over 0.8 s, not the mean of the two speeds.
    [InlineData(0f, 0f, 0f, 2f)]
    [InlineData(0.25f, 20f, 0.5f, 1.5f)]
    [InlineData(0.75f, 60f, 2.4375f, 0.8f)]
    [InlineData(1f, 80f, 4f, 0.6f)]
    public void A_locomotion_tree_blends_pose_speed_and_cycle_length_on_Forward(float forward, float pitch, float speed, float length)
    {
        var (host, a, leg, _, _) = Rig(Locomotion(out _));
        using var h = host;
        a.ApplyRootMotion = true;
        // The clips move along their own +z; with the body turned a quarter, that has to come out
        // as world +x, which shows that the motion follows the body's heading.
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing +x
        a.SetFloat("Forward", forward);
        // One frame settles the state and the parameter before the start position is taken.
        host.Step(1);
        var start = a.Transform.Position;
        host.Step(50); // one second
        Assert.Equal(pitch, PitchOf(leg), 1);
        var moved = a.Transform.Position - start;
        // At 0.25 idle and walk weigh half each: 0.75 m of travel over a 1.5 s cycle is 0.5 m/s.
        Assert.Equal(speed, moved.X, 2);
        Assert.Equal(0f, moved.Z, 3);
        Assert.Equal(length, a.GetCurrentStateInfo(0).Length, 3);
        Assert.True(a.Velocity.X >= speed - 0.01f && a.Velocity.X <= speed + 0.01f, $"velocity {a.Velocity}");
    }

    [Fact]
    public void Children_of_a_tree_keep_one_normalised_time_so_a_faster_blend_moves_it_on_quicker()
    {
        var (host, a, _, _, _) = Rig(Locomotion(out _), frameTime: 0.1f);
        using var h = host;
        a.SetFloat("Forward", 0.5f); // walk alone: 1 s cycle
        host.Step(5);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.SetFloat("Forward", 1f); // run: 0.6 s cycle
        host.Step(3);
        // The 0.3 s at run add 0.3 / 0.6 = 0.5 to the 0.5 already reached. The change of blend
        // neither resets nor rescales the time.
        Assert.Equal(0.5f + 0.3f / 0.6f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Only_the_heaviest_clip_of_a_tree_fires_its_events()
    {
        var steps = new List<string>();
        var c = new AnimatorController();
        c.AddFloat("Forward");
        var tree = BlendTree.OneD("Locomotion", "Forward");
        // Both events lie halfway through their clips, so they fall at the same normalised time
        // and the weight alone decides which one fires.
        tree.Add(new AnimationClip("Walk", 1f, true).AddEvent(0.5f, _ => steps.Add("walk")), 0f);
        tree.Add(new AnimationClip("Run", 0.5f, true).AddEvent(0.25f, _ => steps.Add("run")), 1f);
        c.BaseLayer.AddState("Grounded", tree);
        var (host, a, _, _, _) = Rig(c, frameTime: 0.05f);
        using var h = host;
        a.SetFloat("Forward", 0.4f);
        // The weights are 0.6 and 0.4, so the cycle is 0.6 × 1 + 0.4 × 0.5 = 0.8 s, and 1 s
        // reaches normalised time 1.25, past the event at 0.5.
        host.Step(20); // cycle 0.8 s: one pass and a quarter, the walk's event once
        Assert.Equal(new[] { "walk" }, steps);
        a.SetFloat("Forward", 0.9f);
        // At 0.9 the run is heaviest and the cycle is 0.1 × 1 + 0.9 × 0.5 = 0.55 s. One pass goes
        // from 1.25 to 2.25 and crosses 1.5 once.
        host.Step(11); // cycle 0.55 s: crosses the next half-cycle
        Assert.Equal(new[] { "walk", "run" }, steps);
    }

    static AnimatorController Shooter(float upperWeight, AnimatorLayerBlendMode mode)
    {
        var c = new AnimatorController("Shooter");
        c.BaseLayer.AddState("Walk", Hold("Walk", 1f, (HumanBone.LeftUpperLeg, 30f), (HumanBone.Spine, 10f), (HumanBone.Chest, 5f)));
        // Adding the spine to the mask takes in the chest below it, but not the leg, which hangs
        // from the hips.
        var upper = c.AddLayer("UpperBody", upperWeight, new BoneMask("Upper").Add(HumanBone.Spine), mode);
        // The aim clip also turns the leg to -60 degrees, so a mask that let it through would show
        // at once against the walk's 30.
        var aim = new AnimationClip("Aim", 1f, true)
            .AddRotation(HumanBone.Spine, new RotationCurve(CurveInterpolation.Linear, (0f, Pitch(0f)), (1f, Pitch(40f))))
            .AddRotation(HumanBone.Chest, new RotationCurve(CurveInterpolation.Linear, (0f, Pitch(-20f)), (1f, Pitch(-20f))))
            .AddRotation(HumanBone.LeftUpperLeg, new RotationCurve(CurveInterpolation.Linear, (0f, Pitch(-60f)), (1f, Pitch(-60f))));
        upper.AddState("Aim", aim);
        return c;
    }

    [Theory]
    // blend mode, layer weight, expected spine, chest, leg pitch half-way through the aim clip (its spine at 20°)
    [InlineData(AnimatorLayerBlendMode.Override, 1f, 20f, -20f, 30f)]
    [InlineData(AnimatorLayerBlendMode.Override, 0.5f, 15f, -7.5f, 30f)]
    [InlineData(AnimatorLayerBlendMode.Override, 0f, 10f, 5f, 30f)]
    // additive: the spine gains the 20° it turned from its first key; the chest's clip never moved, so it adds nothing
    [InlineData(AnimatorLayerBlendMode.Additive, 1f, 30f, 5f, 30f)]
    [InlineData(AnimatorLayerBlendMode.Additive, 0.5f, 20f, 5f, 30f)]
    public void An_upper_body_layer_changes_only_the_bones_of_its_mask(AnimatorLayerBlendMode mode, float weight, float spine, float chest, float leg)
    {
        var (host, a, legT, spineT, chestT) = Rig(Shooter(weight, mode), frameTime: 0.05f);
        using var h = host;
        host.Step(10); // 0.5 s
        // At weight 0.5 an override gives the spine (10 + 20) / 2 = 15 and the chest (5 - 20) / 2
        // = -7.5. An additive layer gives the spine 10 + 0.5 × 20 = 20.
        Assert.Equal(spine, PitchOf(spineT), 1);
        Assert.Equal(chest, PitchOf(chestT), 1);
        Assert.Equal(leg, PitchOf(legT), 1);
    }

    [Fact]
    public void A_bone_only_an_upper_layer_moves_blends_from_its_rest_pose_even_after_the_animator_comes_back_on()
    {
        var c = new AnimatorController();
        c.BaseLayer.AddState("Walk", Hold("Walk", 1f, (HumanBone.LeftUpperLeg, 30f)));
        c.AddLayer("Upper", 0.5f, new BoneMask().Add(HumanBone.Chest)).AddState("Lean", Hold("Lean", 1f, (HumanBone.Chest, 40f)));
        var (host, a, _, _, chest) = Rig(c, frameTime: 0.05f);
        using var h = host;
        // Set before the first frame, so this counts as the chest's rest pose. No base clip moves
        // the chest, so the half-weight layer blends from here: (10 + 40) / 2 = 25.
        chest.LocalRotation = Pitch(10f);
        host.Step(3);
        Assert.Equal(25f, PitchOf(chest), 1);
        a.Enabled = false;
        host.Step(1);
        a.Enabled = true;
        a.SetLayerWeight(1, 0.5f);
        host.Step(3);
        // Had the blended 25 been taken as the new rest pose on enabling, this would read 32.5.
        Assert.Equal(25f, PitchOf(chest), 1);
    }

    [Fact]
    public void A_cross_fade_between_trees_blends_their_poses_and_their_root_motion()
    {
        var c = Locomotion(out _);
        c.AddTrigger("Stop");
        var stand = c.BaseLayer.AddState("Stand", Hold("Stand", 1f, (HumanBone.LeftUpperLeg, -40f)));
        // The fade length is in seconds, so it spans ten frames of 0.05 s.
        c.BaseLayer.AddAnyStateTransition(stand).If("Stop").WithDuration(0.5f);
        var (host, a, leg, _, _) = Rig(c, frameTime: 0.05f);
        using var h = host;
        a.ApplyRootMotion = true;
        a.SetFloat("Forward", 1f);
        host.Step(4);
        a.SetTrigger("Stop");
        host.Step(5); // 0.25 s of a 0.5 s fade
        Assert.True(a.IsInTransition(0));
        Assert.Equal(20f, PitchOf(leg), 1); // half of 80° and -40°
        // Stand has no root motion, so halfway through the fade the run's 4 m/s is down to 2.
        Assert.Equal(2f, a.Velocity.Z, 2); // run speed, half faded out
        host.Step(10);
        Assert.Equal("Stand", a.GetCurrentStateInfo(0).Name);
        Assert.Equal(-40f, PitchOf(leg), 1);
        Assert.Equal(0f, a.Velocity.Length(), 4);
    }

    [Fact]
    public void A_clip_for_a_bone_the_rig_lacks_or_a_tree_on_a_missing_parameter_is_one_warning_and_the_rest_plays()
    {
        var c = new AnimatorController();
        // The controller has no parameter named Speed, so the tree has nothing to read. Clip B's
        // 90 degrees would show in the spine if the value were taken as anything but 0.
        var tree = BlendTree.OneD("t", "Speed");
        // The rig has no Tail, but the spine curve in the same clip must still play.
        tree.Add(Hold("A", 1f, ("Tail", 45f), (HumanBone.Spine, 15f)), 0f);
        tree.Add(Hold("B", 1f, (HumanBone.Spine, 90f)), 1f);
        c.BaseLayer.AddState("S", tree);
        var (host, a, _, spine, _) = Rig(c);
        using var h = host;
        host.Step(20);
        Assert.Equal(15f, PitchOf(spine), 1); // the missing parameter counts as 0
        // Twenty frames have run, so a single line shows that the warning is not repeated every
        // frame.
        Assert.Single(host.Log.Lines, l => l.Message.Contains("'Tail'"));
        Assert.Single(host.Log.Lines, l => l.Message.Contains("Blend tree 't'"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_parameters_and_layer_weights_never_reach_the_pose(float bad)
    {
        var c = Locomotion(out _);
        c.AddLayer("Upper", 1f, new BoneMask().Add(HumanBone.Spine)).AddState("Lean", Hold("Lean", 1f, (HumanBone.Spine, 30f)));
        var (host, a, leg, spine, _) = Rig(c);
        using var h = host;
        a.ApplyRootMotion = true;
        a.SetFloat("Forward", 0.5f);
        host.Step(5);
        // The bad value goes in by all three ways: a direct set, a damped set and a layer weight.
        // Each is refused and the last good value stays: Forward 0.5 gives the walk's 40 degrees,
        // and weight 1 gives the full 30.
        a.SetFloat("Forward", bad);
        a.SetFloat("Forward", bad, 0.1f, 0.02f);
        a.SetLayerWeight(1, bad);
        host.Step(5);
        Assert.Equal(40f, PitchOf(leg), 1);
        Assert.Equal(30f, PitchOf(spine), 1);
        var p = a.Transform.Position;
        // A position builds up from frame to frame, so a single non-finite step would spoil it for
        // good.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.True(p.Z > 0f);
    }

    [Fact]
    public void Without_root_motion_in_its_clips_the_locomotion_model_still_drives_the_body()
    {
        var c = new AnimatorController();
        c.AddFloat("Forward").AddFloat("Turn");
        var tree = BlendTree.OneD("Locomotion", "Forward");
        // Neither clip gets a root velocity, so the speed has to come from the animator's
        // locomotion model, driven by Forward.
        tree.Add(Hold("Idle", 1f, (HumanBone.LeftUpperLeg, 0f)), 0f);
        tree.Add(Hold("Run", 1f, (HumanBone.LeftUpperLeg, 80f)), 1f);
        c.BaseLayer.AddState("Grounded", tree);
        var (host, a, leg, _, _) = Rig(c);
        using var h = host;
        a.ApplyRootMotion = true;
        a.SetFloat("Forward", 0.5f);
        host.Step(50);
        Assert.Equal(40f, PitchOf(leg), 1);
        // Fifty frames of 0.02 s make one second, so the distance equals the speed, and Forward
        // 0.5 stands for walking.
        Assert.Equal(a.Locomotion!.WalkSpeed, a.Transform.Position.Z, 1);
    }

    /// <summary>A soldier's animator is switched off at every death and on at every respawn: it must come back in its
    /// default state, and a clip first played in another order of bones must still pose each of its own bones.</summary>
    [Fact]
    public void Switched_off_and_on_it_starts_over_and_every_clip_poses_its_own_bones_in_the_new_order()
    {
        var c = new AnimatorController();
        c.AddTrigger("Lean");
        c.AddTrigger("Aim");
        // Added first and without a clip, so it is the default state and poses no bone.
        var idle = c.BaseLayer.AddState("Idle");
        var lean = c.BaseLayer.AddState("Lean", Hold("Lean", 1f, (HumanBone.Spine, 10f)));
        // The chest comes before the spine here, while Lean knows only the spine. In the first run
        // the spine is therefore met first, after the restart the chest.
        var aim = c.BaseLayer.AddState("Aim", Hold("Aim", 1f, (HumanBone.Chest, 30f), (HumanBone.Spine, 50f)));
        idle.AddTransition(lean).If("Lean");
        idle.AddTransition(aim).If("Aim");
        lean.AddTransition(aim).If("Aim");
        var (host, a, _, spine, chest) = Rig(c);
        using var h = host;
        a.SetTrigger("Lean"); host.Step(3);
        a.SetTrigger("Aim"); host.Step(3);
        Assert.Equal("Aim", a.GetCurrentStateInfo(0).Name);

        a.Enabled = false; host.Step();
        a.Enabled = true; host.Step();
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);
        chest.LocalRotation = spine.LocalRotation = Quaternion.Identity;   // nothing left over from the first life
        a.SetTrigger("Aim"); host.Step(3);   // the chest now comes first
        Assert.Equal("Aim", a.GetCurrentStateInfo(0).Name);
        // The two angles differ, so values written to each other's bone would show up swapped.
        Assert.Equal(30f, PitchOf(chest), 1);
        Assert.Equal(50f, PitchOf(spine), 1);
    }
}
