/*
 * Builds a box-limbed humanoid and the animation controller that moves it. Build creates the bone
 * hierarchy from the hips outwards, hangs scaled boxes on the bones, and puts an Animator on the
 * root with the controller from Controller(). That controller is made once, under a lock, and
 * shared; MakeController assembles it from clips written in code, with Gait producing the walks
 * and runs and Swing and Hold producing their curves. Callers steer a figure through the
 * "Forward", "Turn" and "Fire" parameters and the weight of the upper-body layer, which starts at
 * 0 and must be raised before aiming shows.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// A jointed figure of boxes with the humanoid bones the animator knows, and a controller for it: locomotion on a
/// 2D blend tree over ("Turn", "Forward") with idle, walk, run and turning walks whose clips carry their own root
/// motion, and an upper-body layer (masked to the spine and everything above it) that aims and fires.
/// </summary>
public static class BoxFigure
{
    /// <summary>
    /// Index of the layer MakeController adds after the base layer, which is 0. Inserting another
    /// layer before it would make callers set the weight of the wrong one.
    /// </summary>
    public const int UpperBodyLayer = 1;

    /// <summary>The figure standing at the origin of a new object; its animator is on the root.</summary>
    public static Animator Build(World world, string name, Color suit, bool withRenderers = true)
    {
        var root = world.CreateObject(name);
        var skin = new Material(new Color(0.86f, 0.7f, 0.58f), "Skin");
        var cloth = new Material(suit, "Suit");
        var dark = new Material(new Color(0.16f, 0.16f, 0.18f), "Boots");
        // Positions are relative to the parent bone, so moving one joint carries everything below
        // it along.
        Transform Bone(HumanBone bone, Transform parent, Vector3 at)
        {
            var o = world.CreateObject(bone.ToString());
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        // The size goes on a separate child object, because scaling the bone itself would stretch
        // the bones below it. Without renderers the skeleton is still complete and can be
        // animated.
        void Box(Transform bone, Vector3 centre, Vector3 size, Material m)
        {
            if (!withRenderers) return;
            var o = world.CreateObject(bone.Name + " Box");
            o.Transform.SetParent(bone, false);
            o.Transform.LocalPosition = centre;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshRenderer>().Set(Mesh.Box, m);
        }

        // The height follows from the leg: 0.95 - 0.06 - 0.42 - 0.4 leaves the ankle at 0.07, and
        // the foot box reaches 0.08 below it, which puts the sole at the ground. The clips key the
        // hips around the same 0.95, so change them together.
        var hips = Bone(HumanBone.Hips, root.Transform, new Vector3(0, 0.95f, 0));
        Box(hips, new Vector3(0, 0, 0), new Vector3(0.34f, 0.16f, 0.2f), cloth);
        var spine = Bone(HumanBone.Spine, hips, new Vector3(0, 0.08f, 0));
        Box(spine, new Vector3(0, 0.12f, 0), new Vector3(0.32f, 0.22f, 0.18f), cloth);
        var chest = Bone(HumanBone.Chest, spine, new Vector3(0, 0.24f, 0));
        Box(chest, new Vector3(0, 0.13f, 0), new Vector3(0.42f, 0.28f, 0.22f), cloth);
        var neck = Bone(HumanBone.Neck, chest, new Vector3(0, 0.28f, 0));
        var head = Bone(HumanBone.Head, neck, new Vector3(0, 0.06f, 0));
        Box(head, new Vector3(0, 0.11f, 0.01f), new Vector3(0.2f, 0.24f, 0.22f), skin);
        foreach (var side in new[] { -1f, 1f })
        {
            // Left is -X; multiplying the x offsets by side mirrors the limbs.
            bool left = side < 0f;
            var upperArm = Bone(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, chest, new Vector3(0.27f * side, 0.24f, 0));
            Box(upperArm, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f), cloth);
            var lowerArm = Bone(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, upperArm, new Vector3(0, -0.29f, 0));
            Box(lowerArm, new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.27f, 0.09f), cloth);
            var hand = Bone(left ? HumanBone.LeftHand : HumanBone.RightHand, lowerArm, new Vector3(0, -0.27f, 0));
            Box(hand, new Vector3(0, -0.05f, 0), new Vector3(0.08f, 0.1f, 0.06f), skin);
            var upperLeg = Bone(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, hips, new Vector3(0.1f * side, -0.06f, 0));
            Box(upperLeg, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.42f, 0.15f), cloth);
            var lowerLeg = Bone(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, upperLeg, new Vector3(0, -0.42f, 0));
            Box(lowerLeg, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.4f, 0.13f), cloth);
            var foot = Bone(left ? HumanBone.LeftFoot : HumanBone.RightFoot, lowerLeg, new Vector3(0, -0.4f, 0));
            Box(foot, new Vector3(0, -0.04f, 0.05f), new Vector3(0.12f, 0.08f, 0.26f), dark);
            if (!left && withRenderers)
            {
                // The rifle rides in the right hand, pointing along the forearm's forward.
                var rifle = world.CreateObject("Rifle");
                rifle.Transform.SetParent(hand, false);
                // Centred 0.18 ahead with a length of 0.62, the rifle runs from 0.13 behind the
                // hand to 0.49 in front of it.
                rifle.Transform.LocalPosition = new Vector3(0, -0.08f, 0.18f);
                rifle.Transform.LocalScale = new Vector3(0.05f, 0.09f, 0.62f);
                rifle.AddComponent<MeshRenderer>().Set(Mesh.Box, dark);
            }
        }

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        // The clips' root velocity moves the figure; with this off, a driver that just sets
        // parameters would leave it walking on the spot.
        animator.ApplyRootMotion = true;
        return animator;
    }

    /// <summary>
    /// Null until the first figure is built. Any later change to this object reaches all figures
    /// that use it.
    /// </summary>
    static AnimatorController? shared;
    static readonly object gate = new();

    /// <summary>One controller serves every figure: each animator keeps its own parameters and states.</summary>
    public static AnimatorController Controller()
    {
        // The lock keeps two threads that build their first figures together from making a
        // controller each.
        lock (gate) return shared ??= MakeController();
    }

    /// <summary>
    /// Goes out by the middle of the clip and back by its end. First and last keys are equal, so a
    /// looping clip has no jump: for the walk the keys lie at 0, 0.55 and 1.1.
    /// </summary>
    static RotationCurve Swing(float length, Vector3 from, Vector3 to)
        => RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, from), (length * 0.5f, to), (length, from));

    /// <summary>
    /// Two equal keys, so the joint keeps one angle for the whole clip.
    /// </summary>
    static RotationCurve Hold(float length, Vector3 at) => RotationCurve.FromEuler(CurveInterpolation.Linear, (0f, at), (length, at));

    /// <summary>A gait: legs and arms swinging in opposition, knees bending on the forward swing, a hip bob twice a cycle.</summary>
    static AnimationClip Gait(string name, float length, float legSwing, float knee, float armSwing, float elbow, float lean, float bob, float speed, float turnDegrees = 0f)
    {
        var c = new AnimationClip(name, length, loop: true);
        float half = length * 0.5f;
        // A negative pitch brings a limb forward. The left leg starts forward and the right leg
        // back, and they have changed places at half the cycle.
        c.AddRotation(HumanBone.LeftUpperLeg, Swing(length, new Vector3(-legSwing, 0, 0), new Vector3(legSwing, 0, 0)));
        c.AddRotation(HumanBone.RightUpperLeg, Swing(length, new Vector3(legSwing, 0, 0), new Vector3(-legSwing, 0, 0)));
        // Knees bend while the leg swings through (pitch about x: the shin folds back).
        c.AddRotation(HumanBone.LeftLowerLeg, RotationCurve.FromEuler(CurveInterpolation.Smooth,
            (0f, new Vector3(knee, 0, 0)), (half * 0.5f, new Vector3(knee * 0.3f, 0, 0)), (half, new Vector3(5, 0, 0)), (half * 1.5f, new Vector3(knee * 0.6f, 0, 0)), (length, new Vector3(knee, 0, 0))));
        // The left knee's keys moved by half a cycle. With the walk's knee of 35 the left goes 35,
        // 10.5, 5, 21, 35 and the right 5, 21, 35, 10.5, 5, so edit both together.
        c.AddRotation(HumanBone.RightLowerLeg, RotationCurve.FromEuler(CurveInterpolation.Smooth,
            (0f, new Vector3(5, 0, 0)), (half * 0.5f, new Vector3(knee * 0.6f, 0, 0)), (half, new Vector3(knee, 0, 0)), (half * 1.5f, new Vector3(knee * 0.3f, 0, 0)), (length, new Vector3(5, 0, 0))));
        // Each arm has the opposite sign to the leg on its side. The roll of 6, mirrored, holds
        // the arms a little away from the body.
        c.AddRotation(HumanBone.LeftUpperArm, Swing(length, new Vector3(armSwing, 0, -6), new Vector3(-armSwing, 0, -6)));
        c.AddRotation(HumanBone.RightUpperArm, Swing(length, new Vector3(-armSwing, 0, 6), new Vector3(armSwing, 0, 6)));
        c.AddRotation(HumanBone.LeftLowerArm, Hold(length, new Vector3(-elbow, 0, 0)));
        c.AddRotation(HumanBone.RightLowerArm, Hold(length, new Vector3(-elbow, 0, 0)));
        // The body rolls into a turn by a tenth of the turn value: 70 to the right gives a roll of
        // -7.
        c.AddRotation(HumanBone.Spine, Hold(length, new Vector3(lean, 0, -turnDegrees * 0.1f)));
        // Lowest at 0, half and full cycle, when the legs are furthest apart, and highest as they
        // pass each other. For the walk that is 0.91 and 0.95.
        c.AddPosition(HumanBone.Hips, new PositionCurve(CurveInterpolation.Smooth,
            (0f, new Vector3(0, 0.95f - bob, 0)), (half * 0.5f, new Vector3(0, 0.95f, 0)), (half, new Vector3(0, 0.95f - bob, 0)),
            (half * 1.5f, new Vector3(0, 0.95f, 0)), (length, new Vector3(0, 0.95f - bob, 0))));
        // The speed is separate from the leg swing, so the two need tuning together or the feet
        // will slide: the walk covers 1.1 × 1.5 = 1.65 units a cycle.
        c.SetRootVelocity(new Vector3(0, 0, speed), turnDegrees);
        return c;
    }

    static AnimatorController MakeController()
    {
        var c = new AnimatorController("BoxFigure");
        // Drivers address these by string, so a renamed parameter must be renamed in their calls
        // too.
        c.AddFloat("Forward").AddFloat("Turn").AddTrigger("Fire");

        // Idle keys the same bones as the gaits, even the legs that stay still, so a blend between
        // standing and walking has a pose for each bone on both sides.
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .AddRotation(HumanBone.Spine, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(3, 0, 0)), (2f, Vector3.Zero)))
            .AddRotation(HumanBone.LeftUpperArm, Hold(2f, new Vector3(0, 0, -8)))
            .AddRotation(HumanBone.RightUpperArm, Hold(2f, new Vector3(0, 0, 8)))
            .AddRotation(HumanBone.LeftLowerArm, Hold(2f, new Vector3(-10, 0, 0)))
            .AddRotation(HumanBone.RightLowerArm, Hold(2f, new Vector3(-10, 0, 0)))
            .AddRotation(HumanBone.LeftUpperLeg, Hold(2f, Vector3.Zero))
            .AddRotation(HumanBone.RightUpperLeg, Hold(2f, Vector3.Zero))
            .AddRotation(HumanBone.LeftLowerLeg, Hold(2f, Vector3.Zero))
            .AddRotation(HumanBone.RightLowerLeg, Hold(2f, Vector3.Zero))
            .AddPosition(HumanBone.Hips, PositionCurve.Linear(0f, new Vector3(0, 0.95f, 0), 2f, new Vector3(0, 0.95f, 0)));
        var walk = Gait("Walk", 1.1f, 28f, 35f, 22f, 15f, 3f, 0.04f, 1.5f);
        var run = Gait("Run", 0.7f, 50f, 80f, 45f, 80f, 12f, 0.07f, 4.6f);
        // The turning clips keep the length of their straight gait, 1.1 or 0.7, so the steps stay
        // matched in a blend, but swing less and travel slower.
        var walkLeft = Gait("Walk Left", 1.1f, 24f, 35f, 18f, 15f, 3f, 0.04f, 1.3f, -70f);
        var walkRight = Gait("Walk Right", 1.1f, 24f, 35f, 18f, 15f, 3f, 0.04f, 1.3f, 70f);
        var runLeft = Gait("Run Left", 0.7f, 45f, 80f, 40f, 80f, 12f, 0.07f, 4.2f, -110f);
        var runRight = Gait("Run Right", 0.7f, 45f, 80f, 40f, 80f, 12f, 0.07f, 4.2f, 110f);

        // The coordinates below are in the order Turn, Forward. Forward 0.75 with no turn lies
        // midway between walk at 0.5 and run at 1. Standing has a single point, so there is no
        // clip for turning on the spot.
        var loco = BlendTree.TwoD("Locomotion", "Turn", "Forward");
        loco.Add(idle, 0f, 0f);
        loco.Add(walk, 0f, 0.5f);
        loco.Add(walkLeft, -1f, 0.5f);
        loco.Add(walkRight, 1f, 0.5f);
        loco.Add(run, 0f, 1f);
        loco.Add(runLeft, -1f, 1f);
        loco.Add(runRight, 1f, 1f);
        c.BaseLayer.AddState("Grounded", loco);

        // Upper body: arms up holding the rifle level; a shot kicks the chest and the arms back and settles.
        var upper = c.AddLayer("UpperBody", 0f, new BoneMask("Upper body").Add(HumanBone.Spine));
        // The right arm's pitches cancel out: -80 - 10 + 90 = 0. That turns the hand, and the
        // rifle along its z axis, level again apart from the spine's lean of 4. Changing one of
        // the three angles tilts the barrel.
        var aim = new AnimationClip("Aim", 1f, loop: true)
            .AddRotation(HumanBone.Spine, Hold(1f, new Vector3(4, 0, 0)))
            .AddRotation(HumanBone.Chest, Hold(1f, Vector3.Zero))
            .AddRotation(HumanBone.RightUpperArm, Hold(1f, new Vector3(-80, -10, 0)))
            .AddRotation(HumanBone.RightLowerArm, Hold(1f, new Vector3(-10, 0, 0)))
            .AddRotation(HumanBone.RightHand, Hold(1f, new Vector3(90, 0, 0)))
            .AddRotation(HumanBone.LeftUpperArm, Hold(1f, new Vector3(-70, 30, 0)))
            .AddRotation(HumanBone.LeftLowerArm, Hold(1f, new Vector3(-40, 0, 0)));
        // Starts and ends in the Aim pose, so blending in and out causes no jump; the kick peaks
        // at 0.05 s, with the chest at -9 and the upper arms 15 and 12 further up.
        var shot = new AnimationClip("Shot", 0.25f)
            .AddRotation(HumanBone.Spine, Hold(0.25f, new Vector3(4, 0, 0)))
            .AddRotation(HumanBone.Chest, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, Vector3.Zero), (0.05f, new Vector3(-9, 0, 0)), (0.25f, Vector3.Zero)))
            .AddRotation(HumanBone.RightUpperArm, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, new Vector3(-80, -10, 0)), (0.05f, new Vector3(-95, -10, 0)), (0.25f, new Vector3(-80, -10, 0))))
            .AddRotation(HumanBone.RightLowerArm, Hold(0.25f, new Vector3(-10, 0, 0)))
            .AddRotation(HumanBone.RightHand, Hold(0.25f, new Vector3(90, 0, 0)))
            .AddRotation(HumanBone.LeftUpperArm, RotationCurve.FromEuler(CurveInterpolation.Smooth, (0f, new Vector3(-70, 30, 0)), (0.05f, new Vector3(-82, 30, 0)), (0.25f, new Vector3(-70, 30, 0))))
            .AddRotation(HumanBone.LeftLowerArm, Hold(0.25f, new Vector3(-40, 0, 0)));
        var aimState = upper.AddState("Aim", aim);
        var shotState = upper.AddState("Shot", shot);
        // A shot may interrupt a shot. In a burst, triggers can come 0.15 s apart while the clip
        // lasts 0.25 s, and without the self-transition those would not restart the kick.
        upper.AddAnyStateTransition(shotState).If("Fire").WithDuration(0.03f).CanTransitionToSelf = true;
        // Has no condition: the clip's progress alone leads back to Aim, so one trigger gives one
        // kick.
        shotState.AddTransition(aimState).AfterExitTime(0.95f).WithDuration(0.05f);
        return c;
    }
}
