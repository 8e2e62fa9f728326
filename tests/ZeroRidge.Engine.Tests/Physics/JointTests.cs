using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 1 m rod hanging from a world point at the origin, its top at the anchor.</summary>
    static (RigidBody Body, CapsuleCollider Rod) Rod(World w, Vector3 top)
    {
        var c = Capsule(w, "Rod", top - new Vector3(0, 0.5f, 0), 0.05f, 1f);
        var b = c.SceneObject.AddComponent<RigidBody>();
        b.AngularDrag = 0f;
        b.MaxAngularVelocity = 50f;
        return (b, c);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 30f)]
    public void A_hinge_swings_only_about_its_axis_and_within_its_limits(bool limits, float limit)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var (b, rod) = Rod(w, new Vector3(0, 3, 0));
        var hinge = rod.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 0.5f, 0);
        hinge.Axis = Vector3.UnitX;
        hinge.UseLimits = limits;
        hinge.MinAngle = -limit;
        hinge.MaxAngle = limit;
        host.Step();
        // Started swinging about the hinge and pushed across it; only the swing may last.
        b.AngularVelocity = new Vector3(4f, 0, 0);
        b.Velocity = new Vector3(1f, 0, -2f);
        float widest = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            var top = rod.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
            Assert.True(Vector3.Distance(top, new Vector3(0, 3, 0)) < 0.01f, $"step {i}: the rod's top left the hinge for {top}");
            var along = rod.Transform.Up;
            Assert.True(MathF.Abs(along.X) < 0.02f, $"step {i}: the rod left the hinge's plane ({along})");
            widest = MathF.Max(widest, MathF.Abs(hinge.Angle));
            if (limits) Assert.True(MathF.Abs(hinge.Angle) <= limit + 3f, $"step {i}: {hinge.Angle}° past the {limit}° limit");
        }
        // Free, the same start swings far past the limit; limited, it reaches it.
        Assert.True(limits ? widest > limit - 3f : widest > 50f, $"widest swing {widest}°");
    }

    [Fact]
    public void A_ball_joint_keeps_its_axis_in_the_cone_and_its_twist_in_range()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var (b, rod) = Rod(w, new Vector3(0, 3, 0));
        var ball = rod.SceneObject.AddComponent<BallJoint>();
        ball.Anchor = new Vector3(0, 0.5f, 0);
        ball.Axis = -Vector3.UnitY;
        ball.SwingLimit = 40f;
        ball.TwistMin = -20f;
        ball.TwistMax = 20f;
        host.Step();
        b.AngularVelocity = new Vector3(14f, 9f, 0f);
        float widest = 0f, twisted = 0f;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            ball.Deviation(out float twist, out float swing, out _, out _);
            widest = MathF.Max(widest, swing * MathUtil.Rad2Deg);
            twisted = MathF.Max(twisted, MathF.Abs(twist * MathUtil.Rad2Deg));
            // A limb may rest a couple of degrees past a limit (what the direct correction leaves alone).
            Assert.True(swing * MathUtil.Rad2Deg <= 43f, $"step {i}: swung {swing * MathUtil.Rad2Deg}°");
            Assert.True(MathF.Abs(twist * MathUtil.Rad2Deg) <= 23f, $"step {i}: twisted {twist * MathUtil.Rad2Deg}°");
            Assert.True(Vector3.Distance(rod.Transform.TransformPoint(ball.Anchor), new Vector3(0, 3, 0)) < 0.01f);
        }
        Assert.True(widest > 35f && twisted > 15f, $"reached {widest}° of swing and {twisted}° of twist");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joined_bodies_do_not_touch_each_other_unless_collision_is_on(bool enableCollision)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var a = Box(w, "A", new Vector3(0, 5, 0), Vector3.One);
        var b = Box(w, "B", new Vector3(0.9f, 5, 0), Vector3.One);
        var ba = a.SceneObject.AddComponent<RigidBody>();
        var bb = b.SceneObject.AddComponent<RigidBody>();
        ba.UseGravity = bb.UseGravity = false;
        var j = b.SceneObject.AddComponent<BallJoint>();
        j.ConnectedBody = ba;
        j.EnableCollision = enableCollision;
        host.Step();
        var p = w.GetModule<PhysicsWorld>();
        // Two boxes a tenth of a metre into each other: touching points only when the joint lets them collide.
        Assert.Equal(enableCollision, p.ContactPointCount > 0);
    }

    [Fact]
    public void A_joint_without_its_bodies_logs_once_and_holds_nothing_and_a_switched_off_body_releases_it()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var lone = new SceneObject(w, "Lone");
        lone.AddComponent<HingeJoint>();
        var (b, rod) = Rod(w, new Vector3(0, 3, 0));
        var anchorBody = Box(w, "Holder", new Vector3(0, 3.2f, 0), new Vector3(0.2f, 0.2f, 0.2f)).SceneObject.AddComponent<RigidBody>();
        anchorBody.IsKinematic = true;
        var j = rod.SceneObject.AddComponent<BallJoint>();
        j.Anchor = new Vector3(0, 0.5f, 0);
        j.ConnectedBody = anchorBody;
        host.RunFor(1f);
        Assert.Equal(1, host.Log.Count("Joint on 'Lone'"));
        Assert.True(rod.Transform.Position.Y > 2.4f, "held by the kinematic holder");
        anchorBody.Enabled = false;
        host.RunFor(0.5f);
        Assert.True(rod.Transform.Position.Y < 2f, $"released, it falls: y={rod.Transform.Position.Y}");
        Assert.True(b.Velocity.Y < -3f);
    }

    /// <summary>A rod held by a kinematic holder above it, and a second holder 3 m aside. After a second the joint's
    /// bodies change: the first holder comes back after being off, the joint is handed to the second holder, or the
    /// rod's own body is taken off and a new one put on. The joint must follow each change at once.</summary>
    [Theory]
    [InlineData("holder back on")]
    [InlineData("other holder")]
    [InlineData("new own body")]
    public void A_joint_follows_a_change_of_its_bodies(string change)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var (b, rod) = Rod(w, new Vector3(0, 3, 0));
        RigidBody Holder(string name, float x)
        {
            var h = Box(w, name, new Vector3(x, 3.2f, 0), new Vector3(0.2f, 0.2f, 0.2f)).SceneObject.AddComponent<RigidBody>();
            h.IsKinematic = true;
            return h;
        }
        var first = Holder("First", 0f);
        var second = Holder("Second", 3f);
        var j = rod.SceneObject.AddComponent<BallJoint>();
        j.Anchor = new Vector3(0, 0.5f, 0);
        j.ConnectedBody = first;
        host.RunFor(1f);
        Assert.True(rod.Transform.Position.Y > 2.4f, "held by the first holder");
        var holder = first;
        switch (change)
        {
            case "holder back on":
                first.Enabled = false;
                host.Step();
                first.Enabled = true;
                break;
            case "other holder":
                // Moved under the second holder first, so the joint takes its rest there.
                rod.Transform.Position = new Vector3(3f, 2.5f, 0);
                j.ConnectedBody = second;
                holder = second;
                break;
            case "new own body":
                SceneObject.Destroy(b);
                host.Step();
                Assert.True(rod.Transform.Position.Y > 2.4f, "a rod without a body stays where it is");
                b = rod.SceneObject.AddComponent<RigidBody>();
                break;
        }
        host.Step();
        // The holder that now holds it is carried off; the rod must come along, hanging under it.
        var other = holder == first ? second : first;
        for (int i = 0; i < 50; i++)
        {
            holder.MovePosition(holder.Transform.Position + new Vector3(0, 0, 0.04f));
            other.MovePosition(other.Transform.Position - new Vector3(0, 0, 0.04f));
            host.Step();
        }
        var top = rod.Transform.TransformPoint(j.Anchor);
        var held = holder.Transform.Position - new Vector3(0, 0.2f, 0);
        Assert.True(Vector3.Distance(top, held) < 0.1f, $"{change}: the rod's top at {top}, its holder's foot at {held}");
        Assert.True(b.Velocity.Y > -1f, $"{change}: held, not falling ({b.Velocity})");
    }

    /// <summary>Bounds of swing and twist in degrees (±1000 for none): a ball joint's cone and twist, a hinge's line
    /// and range, a free twist, a bound past a half-turn, and an empty cone.</summary>
    public static TheoryData<float, float, float> QuickBounds => new()
    {
        { 47f, -32f, 32f },
        { 2f, -2f, 137f },
        { 30f, -1000f, 1000f },
        { 182f, -182f, 28f },
        { 95f, 100f, 170f },
        { -5f, -30f, 30f },
    };

    [Theory]
    [MemberData(nameof(QuickBounds))]
    public void The_quick_limit_test_agrees_with_the_exact_angles(float swingDeg, float minDeg, float maxDeg)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var (b, rod) = Rod(w, new Vector3(0, 3, 0));
        var ball = rod.SceneObject.AddComponent<BallJoint>();
        ball.Axis = new Vector3(1f, 2f, -0.5f);
        rod.Transform.Rotation = MathUtil.Euler(10f, 70f, -25f);
        host.Step();
        Assert.True(ball.configured);
        float swingBound = swingDeg * MathUtil.Deg2Rad, min = minDeg * MathUtil.Deg2Rad, max = maxDeg * MathUtil.Deg2Rad;
        var bounds = new LimitBounds();
        var rng = new Random(17);
        var axis = ball.Axis;
        var across = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitZ));
        const float Clear = 0.05f * MathUtil.Deg2Rad;
        for (int i = 0; i < 4000; i++)
        {
            // Poses built from a twist and a swing, half of them near a bound, on a connected side turned anyhow.
            float twist = i % 2 == 0 ? (float)(rng.NextDouble() * 2 - 1) * MathF.PI : Near(rng, rng.Next(2) == 0 ? min : max);
            float swing = i % 2 == 0 ? (float)rng.NextDouble() * MathF.PI : Near(rng, swingBound);
            swing = Math.Clamp(swing, 0f, MathF.PI);
            var swingAxis = Vector3.Transform(across, Quaternion.CreateFromAxisAngle(axis, (float)rng.NextDouble() * 6.3f));
            var d = Quaternion.CreateFromAxisAngle(swingAxis, swing) * Quaternion.CreateFromAxisAngle(axis, twist);
            var other = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            var own = Quaternion.Normalize(other * ball.restRelative * d);

            bool quick = ball.SurelyInside(own, other, ref bounds, swingBound, min, max);
            ball.DeviationOf(own, other, out float t, out float s, out _, out _);
            bool inside = s <= swingBound && t >= min && t <= max;
            // Swung nearly a half-turn, the twist is noise: a bounded twist may go to the exact look there.
            bool clear = s < swingBound - Clear && t > min + Clear && t < max - Clear && (s < 179.5f * MathUtil.Deg2Rad || (min < -4f && max > 4f));
            // Inside by the quick test means inside by the exact angles, so the solver does the same with either; and a
            // pose clear of every bound is not sent to the exact look.
            Assert.False(quick && !inside, $"pose {i}: swing {s * MathUtil.Rad2Deg}°, twist {t * MathUtil.Rad2Deg}° passed the quick test");
            Assert.False(clear && !quick, $"pose {i}: swing {s * MathUtil.Rad2Deg}°, twist {t * MathUtil.Rad2Deg}° failed the quick test");
        }
    }

    static float Near(Random rng, float bound) => bound + (float)(rng.NextDouble() * 2 - 1) * 0.01f;
}
