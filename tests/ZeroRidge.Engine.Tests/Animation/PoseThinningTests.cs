using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Animation;

/// <summary>Far from the main camera, or behind it, an animator that allows it writes its pose on fewer frames;
/// states and root motion go on every frame, so a thinned rig plays exactly as a full one does.</summary>
public class PoseThinningTests
{
    static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    /// <summary>A leg swinging through 60° in a looped second while the body walks forward at 1.5 m/s, and a
    /// property the clip counts up, so every frame's pose differs from the last.</summary>
    static AnimatorController Walker()
    {
        var clip = new AnimationClip("Walk", 1f, loop: true);
        clip.AddRotation(HumanBone.LeftUpperLeg, new RotationCurve(CurveInterpolation.Linear, (0f, Pitch(-30f)), (0.5f, Pitch(30f)), (1f, Pitch(-30f))));
        clip.AddCurve("step", AnimationCurve.Linear(0f, 0f, 1f, 1f), (o, v) => o.GetComponent<Step>()!.Value = v);
        clip.SetRootVelocity(new Vector3(0, 0, 1.5f));
        var c = new AnimatorController("Walker");
        c.BaseLayer.AddState("Walk", clip);
        return c;
    }

    sealed class Step : Component { public float Value; }

    static (Animator Animator, Transform Leg, Step Step) Rig(World w, string name, bool thin)
    {
        var body = new SceneObject(w, name);
        body.AddComponent<Step>();
        var hips = new SceneObject(w, "Hips"); hips.Transform.SetParent(body.Transform, false);
        var leg = new SceneObject(w, "LeftUpperLeg"); leg.Transform.SetParent(hips.Transform, false);
        var a = body.AddComponent<Animator>();
        a.Controller = Walker();
        a.ApplyRootMotion = true;
        a.ThinWhenFar = thin;
        return (a, leg.Transform, body.GetComponent<Step>()!);
    }

    [Theory]
    // camera z (rigs at the origin walking along +z; the camera looks along +z), thinning allowed, frames per pose
    [InlineData(-10f, true, 1)]
    [InlineData(-30f, true, 2)]
    [InlineData(-50f, true, 3)]
    [InlineData(-70f, true, 4)]
    [InlineData(5f, true, 4)]      // five metres behind the camera: nobody sees it
    [InlineData(1f, true, 1)]      // beside the camera's plane: its limbs may show
    [InlineData(-70f, false, 1)]
    [InlineData(float.NaN, true, 1)] // no camera: nothing to judge by
    public void A_thinned_rig_writes_its_pose_on_fewer_frames_and_plays_as_the_full_one(float cameraZ, bool thin, int every)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        if (!float.IsNaN(cameraZ))
        {
            var cam = new SceneObject(w, "Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, cameraZ);
            cam.AddComponent<Camera>();
        }
        var full = Rig(w, "Full", thin: false);
        var thinned = Rig(w, "Thinned", thin);
        host.Step(1);
        int frames = 48, posed = 0;
        var held = thinned.Leg.LocalRotation;
        for (int i = 0; i < frames; i++)
        {
            host.Step(1);
            bool wrote = thinned.Animator.PosedFrame == w.Time.FrameCount;
            if (wrote)
            {
                posed++;
                Assert.True(Quaternion.Dot(full.Leg.LocalRotation, thinned.Leg.LocalRotation) > 0.99999f, $"frame {i}: a written pose is the full rig's pose");
                Assert.Equal(full.Step.Value, thinned.Step.Value, 5);
                held = thinned.Leg.LocalRotation;
            }
            else Assert.Equal(held, thinned.Leg.LocalRotation);
            // Root motion is never thinned: both bodies walk the same way frame by frame.
            Assert.True(Vector3.Distance(full.Animator.Transform.Position, thinned.Animator.Transform.Position) < 1e-5f, $"frame {i}: walks as the full rig");
        }
        Assert.Equal(frames / every, posed);
        Assert.True(full.Animator.Transform.Position.Z > 1f, "the rigs walk");
    }

    [Fact]
    public void Thinned_poses_are_spread_over_the_frames_and_a_rig_poses_at_once_when_enabled_again()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var cam = new SceneObject(w, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -100f);
        cam.AddComponent<Camera>();
        var rigs = Enumerable.Range(0, 8).Select(i => Rig(w, "Rig" + i, thin: true)).ToArray();
        host.Step(2);
        var animation = w.GetModule<AnimationWorld>();
        for (int i = 0; i < 8; i++)
        {
            host.Step(1);
            // Eight far rigs at one pose in four frames: two a frame, never all eight on one frame and none on the next.
            Assert.Equal(2, animation.PosedLastFrame);
        }
        var r = rigs[0];
        r.Animator.Enabled = false;
        host.Step(1);
        r.Animator.Enabled = true;
        host.Step(1);
        Assert.Equal(w.Time.FrameCount, r.Animator.PosedFrame);
    }
}
