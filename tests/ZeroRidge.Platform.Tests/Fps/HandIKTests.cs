/*
 * Checks that HandIK bends a two-bone arm so that the hand sits on a weapon's grip. Arm builds the
 * bones, the rifle and the component; a test then moves the rifle or the bot, steps the host so
 * that the solve runs, and compares the world positions of hand and grip. One test adds an
 * animator that writes to the same upper arm, to show that the solve holds whether or not a fresh
 * pose came in that frame.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

public class HandIKTests
{
    /// <summary>A right arm hanging down from a shoulder at (0.2, 1.5, 0): upper arm 0.3, forearm 0.28.</summary>
    static (SceneObject bot, HandIK ik, Transform hand, Transform grip, Transform elbow) Arm(HeadlessHost host)
    {
        var w = host.World;
        var bot = w.CreateObject("Bot");
        // The bones are nested, so turning one carries those below it, and the local offsets are
        // the bone lengths that the solve has to keep.
        var shoulder = w.CreateObject("UpperArm", bot.Transform);
        shoulder.Transform.LocalPosition = new Vector3(0.2f, 1.5f, 0);
        var elbow = w.CreateObject("Forearm", shoulder.Transform);
        elbow.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var hand = w.CreateObject("Hand", elbow.Transform);
        hand.Transform.LocalPosition = new Vector3(0, -0.28f, 0);
        // Hangs on the bot and not on the arm, so the rifle can move on its own and the hand has
        // to follow. The grip is about 0.43 from the shoulder, within the arm's reach of 0.58.
        var gun = w.CreateObject("Rifle", bot.Transform);
        gun.Transform.LocalPosition = new Vector3(0.05f, 1.3f, 0.35f);
        var grip = w.CreateObject("Grip", gun.Transform);
        // Gives the grip a turn of its own, so a hand that matched only the position would fail
        // the rotation check.
        grip.Transform.LocalRotation = MathUtil.Euler(0, 20, 0);
        var ik = bot.AddComponent<HandIK>();
        ik.RightUpperArm = shoulder.Transform;
        ik.RightForearm = elbow.Transform;
        ik.RightHand = hand.Transform;
        ik.RightGrip = grip.Transform;
        return (bot, ik, hand.Transform, grip.Transform, elbow.Transform);
    }

    [Fact]
    public void The_hand_is_kept_on_the_grip_as_the_weapon_moves_and_let_go_when_disabled()
    {
        using var host = new HeadlessHost();
        var (_, ik, hand, grip, elbow) = Arm(host);
        host.Step();
        Assert.True(Vector3.Distance(hand.Position, grip.Position) < 1e-3f, $"hand {hand.Position} grip {grip.Position}");
        Assert.True(MathUtil.QuaternionAngle(hand.Rotation, grip.Rotation) < 0.5f);
        // The bones keep their lengths.
        Assert.Equal(0.3f, Vector3.Distance(ik.RightUpperArm!.Position, elbow.Position), 3);
        Assert.Equal(0.28f, Vector3.Distance(elbow.Position, hand.Position), 3);

        // The grip's parent is the rifle. After the move the grip is about 0.48 from the shoulder,
        // still in reach.
        grip.Parent!.Position += new Vector3(-0.1f, 0.1f, 0.05f);
        host.Step();
        Assert.True(Vector3.Distance(hand.Position, grip.Position) < 1e-3f);

        ik.Enabled = false;
        var before = hand.Position;
        grip.Parent!.Position += new Vector3(0, -0.1f, 0);
        host.Step();
        // With the component off nothing turns the bones, so the hand stays exactly where the last
        // solve left it.
        Assert.Equal(before, hand.Position);
    }

    /// <summary>A far bot's animator writes its arm's pose on some frames only; the solve follows it and the hand is
    /// on the grip on every frame, while the bot walks.</summary>
    [Theory]
    [InlineData(-100f)] // far in front of the camera: one pose in four frames
    [InlineData(-5f)]   // close: every frame
    public void The_hand_stays_on_the_grip_when_a_far_animator_leaves_the_arm_alone_on_some_frames(float cameraZ)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var (bot, _, hand, grip, _) = Arm(host);
        var cam = host.World.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 1.5f, cameraZ);
        cam.AddComponent<Camera>();
        var swing = new AnimationClip("Swing", 1f, loop: true);
        // Only the upper arm is animated. On a frame with a new pose the solve starts from the
        // swung arm; on the others it starts from its own last result, and the hand must reach the
        // grip from both.
        swing.AddRotation(new BoneRef("UpperArm"), new RotationCurve(CurveInterpolation.Linear,
            (0f, MathUtil.Euler(-40, 0, 0)), (0.5f, MathUtil.Euler(40, 0, 0)), (1f, MathUtil.Euler(-40, 0, 0))));
        swing.SetRootVelocity(new Vector3(0, 0, 1.5f));
        var controller = new AnimatorController("Arm");
        controller.BaseLayer.AddState("Swing", swing);
        var animator = bot.AddComponent<Animator>();
        animator.Controller = controller;
        animator.ApplyRootMotion = true;
        animator.ThinWhenFar = true;
        host.Step(); // the first evaluation always poses
        int posed = 0;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // PosedFrame equals the current frame only when the animator wrote a pose during this
            // step.
            if (animator.PosedFrame == host.World.Time.FrameCount) posed++;
            Assert.True(Vector3.Distance(hand.Position, grip.Position) < 1e-3f, $"frame {i}: hand {hand.Position} grip {grip.Position}");
        }
        // 40 frames at one pose in four give 10.
        Assert.Equal(cameraZ < -50f ? 10 : 40, posed);
        // 40 frames of 0.02 s at 1.5 m/s carry the bot about 1.2 m.
        Assert.True(bot.Transform.Position.Z > 1f, "the bot walks");
    }

    [Fact]
    public void A_grip_out_of_reach_stretches_the_arm_toward_it_and_a_hint_picks_the_elbow_side()
    {
        using var host = new HeadlessHost();
        var (_, ik, hand, grip, elbow) = Arm(host);
        // The rifle is put 2 m straight ahead of the shoulder, more than three times the arm's
        // length.
        grip.Parent!.Position = new Vector3(0.2f, 1.5f, 2f); // far ahead
        host.Step();
        var shoulder = ik.RightUpperArm!.Position;
        var dir = Vector3.Normalize(grip.Position - shoulder);
        // A dot product above 0.999 keeps the hand within about 2.6° of the line to the grip, and
        // the distance below is the full length, 0.3 + 0.28.
        Assert.True(Vector3.Dot(Vector3.Normalize(hand.Position - shoulder), dir) > 0.999f);
        Assert.Equal(0.58f, Vector3.Distance(shoulder, hand.Position), 2);

        var hint = host.World.CreateObject("Elbow hint");
        hint.Transform.Position = new Vector3(1f, 1.2f, 0.2f); // out to the right
        ik.RightElbowHint = hint.Transform;
        // Back in reach, since a fully stretched arm has no bend for the hint to steer. The grip
        // lies to the left of the shoulder, so an elbow to its right comes from the hint.
        grip.Parent!.Position = new Vector3(0.05f, 1.3f, 0.35f);
        host.Step();
        Assert.True(Vector3.Distance(hand.Position, grip.Position) < 1e-3f);
        Assert.True(elbow.Position.X > shoulder.X, $"elbow {elbow.Position}");
    }
}
