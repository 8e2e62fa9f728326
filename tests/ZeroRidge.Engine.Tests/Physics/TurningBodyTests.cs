/*
 * Tests rigid bodies that are free to rotate, from their mass properties up to their behaviour in
 * contact. The mass test builds a body from named shapes and compares the computed centre and
 * inertia with an estimate from random points. The others set up a small scene, run it for a
 * stretch of simulated time and check pose, speed or sleep state against values worked out by
 * hand. Scenes must settle before sleep is asserted, so the run times are part of each test.
 */
using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

/// <summary>Bodies whose rotation is free: their mass spread, contacts that turn them, sleep and waking.</summary>
public class TurningBodyTests
{
    /// <summary>
    /// Each name is also a switch key in MassCase. The last one is built by the default branch, so
    /// a new name needs its own case there or it tests the box and capsule again.
    /// </summary>
    public static TheoryData<string> MassCases() => new() { "box", "turned box", "sphere", "capsule", "lying capsule", "two spheres", "box and capsule" };

    /// <summary>Builds the case's colliders on one body (some on children, turned or offset).</summary>
    static RigidBody MassCase(World w, string name)
    {
        var o = new SceneObject(w, "Body");
        // The pose is deliberately not the identity: centre and inertia are compared in the body's
        // own frame, and a mix-up with world space would show.
        o.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathUtil.Euler(10, 20, 30));
        var b = o.AddComponent<RigidBody>();
        b.Mass = 6f;
        b.UseGravity = false;
        // Parts get no body of their own, so their colliders count towards the parent's body.
        SceneObject Child(Vector3 at, Quaternion rot)
        {
            var c = new SceneObject(w, "Part");
            c.Transform.SetParent(o.Transform, false);
            c.Transform.SetLocalPositionAndRotation(at, rot);
            return c;
        }
        switch (name)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 3); break;
            case "turned box": Child(new Vector3(0.3f, 0, 0), MathUtil.Euler(0, 0, 35)).AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 1); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.7f; break;
            case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; break; }
            case "lying capsule": { var c = Child(new Vector3(0, 0.5f, 0), Quaternion.Identity).AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = 1.6f; c.Direction = Axis.Z; break; }
            case "two spheres":
                Child(new Vector3(-0.6f, 0, 0), Quaternion.Identity).AddComponent<SphereCollider>().Radius = 0.3f;
                Child(new Vector3(0.6f, 0.2f, 0), Quaternion.Identity).AddComponent<SphereCollider>().Radius = 0.4f;
                break;
            default:
                o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
                { var c = Child(new Vector3(0, 0.9f, 0.2f), MathUtil.Euler(40, 0, 0)).AddComponent<CapsuleCollider>(); c.Radius = 0.15f; c.Height = 1.2f; }
                break;
        }
        return b;
    }

    /// <summary>Centre of mass and inertia from points scattered evenly through the shapes: an answer that shares
    /// nothing with the formulas it checks.</summary>
    static (Vector3 Com, Matrix4x4 I) Sampled(RigidBody b, int samples)
    {
        // The shapes are in world space and are read from the body's collider list, so the host
        // must have stepped before this is called.
        var shapes = b.colliders.Select(c => c.shape).ToArray();
        var min = shapes.Select(s => s.Min).Aggregate(Vector3.Min);
        var max = shapes.Select(s => s.Max).Aggregate(Vector3.Max);
        var rnd = new Random(5);
        var inv = Quaternion.Conjugate(b.Transform.Rotation);
        var pts = new List<Vector3>();
        for (int i = 0; i < samples; i++)
        {
            var p = min + (max - min) * new Vector3((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble());
            // A point is inside when the closest point of some shape is the point itself, within
            // 1e-5 m. Hits are then turned into the body's frame; for a unit rotation the
            // conjugate is the inverse.
            if (shapes.Any(s => Vector3.DistanceSquared(s.ClosestPoint(p), p) < 1e-10f)) pts.Add(Vector3.Transform(p - b.Transform.Position, inv));
        }
        var com = pts.Aggregate(Vector3.Zero, (a, p) => a + p) / pts.Count;
        // Every accepted point carries the same share of the mass, which amounts to one uniform
        // density over all the parts.
        float m = b.Mass / pts.Count;
        var I = new Matrix4x4();
        foreach (var p0 in pts)
        {
            var d = p0 - com;
            // Sums the inertia tensor about the centre of mass: the diagonal takes squared
            // distances from each axis, the products enter with a minus sign. Only the upper
            // triangle is filled here and then mirrored.
            I.M11 += m * (d.Y * d.Y + d.Z * d.Z); I.M22 += m * (d.X * d.X + d.Z * d.Z); I.M33 += m * (d.X * d.X + d.Y * d.Y);
            I.M12 -= m * d.X * d.Y; I.M13 -= m * d.X * d.Z; I.M23 -= m * d.Y * d.Z;
        }
        I.M21 = I.M12; I.M31 = I.M13; I.M32 = I.M23;
        return (com, I);
    }

    [Theory]
    [MemberData(nameof(MassCases))]
    public void Centre_of_mass_and_inertia_match_the_shapes(string name)
    {
        using var host = new HeadlessHost();
        var b = MassCase(host.World, name);
        var p = host.World.GetModule<PhysicsWorld>();
        host.Step();
        p.ComputeMass(b);
        // The inertia is stored inverted in a 4×4 matrix. Setting the corner to 1 makes the whole
        // matrix invertible without touching the 3×3 block.
        Assert.True(Matrix4x4.Invert(b.invInertiaLocal with { M44 = 1f }, out var inertia));
        var (com, sampled) = Sampled(b, 400_000);
        float size = b.colliders.Max(c => (c.shape.Max - c.shape.Min).Length());
        Assert.True(Vector3.Distance(com, b.comOffset) < 0.01f * size, $"{name}: centre {b.comOffset} vs sampled {com}");
        // Errors are measured against the largest diagonal term, since the off-diagonal ones can
        // be zero and a relative error would mean nothing there.
        float scale = MathF.Max(sampled.M11, MathF.Max(sampled.M22, sampled.M33));
        float[] got = { inertia.M11, inertia.M22, inertia.M33, inertia.M12, inertia.M13, inertia.M23 };
        float[] want = { sampled.M11, sampled.M22, sampled.M33, sampled.M12, sampled.M13, sampled.M23 };
        for (int i = 0; i < got.Length; i++)
            Assert.True(MathF.Abs(got[i] - want[i]) < 0.03f * scale, $"{name}: inertia term {i} is {got[i]:0.000}, sampled {want[i]:0.000}");
    }

    [Fact]
    public void A_crate_dropped_on_its_edge_tips_over_and_lies_flat()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var c = Box(w, "Crate", new Vector3(0, 1.2f, 0), Vector3.One, MathUtil.Euler(0, 0, 30));
        var b = c.SceneObject.AddComponent<RigidBody>();
        host.RunFor(3f);
        var up = c.Transform.Up;
        var right = c.Transform.Right;
        // The crate may come to rest on any side face, so either its up or its right axis may end
        // up vertical, pointing up or down. The 0.999 allows a tilt of about 2.6 degrees.
        float aligned = MathF.Max(MathF.Abs(up.Y), MathF.Abs(right.Y));
        Assert.True(aligned > 0.999f, $"still tilted: up {up}, right {right}");
        Assert.InRange(c.Transform.Position.Y, 0.49f, 0.505f);
        Assert.True(b.IsSleeping, "at rest it sleeps");
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0f, false)]
    public void A_ball_on_a_slope_rolls_with_friction_and_slides_without(float friction, bool rolls)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var slope = Box(w, "Slope", new Vector3(0, 0, 0), new Vector3(4, 1, 40), MathUtil.Euler(-15, 0, 0));
        slope.Friction = friction;
        // The tilted top face lies 0.5 / cos 15°, about 0.518, above the slope's centre, and the
        // ball's radius and a small margin are added to that.
        var ball = Sphere(w, "Ball", new Vector3(0, 0.5f + 0.5f / MathF.Cos(15 * MathUtil.Deg2Rad) + 0.01f, 0), 0.5f);
        ball.Friction = friction;
        var b = ball.SceneObject.AddComponent<RigidBody>();
        // Drag would slow the spin and spoil the ratio between spin and speed.
        b.AngularDrag = 0f;
        host.RunFor(1.5f);
        float v = b.Velocity.Length();
        float spin = b.AngularVelocity.Length();
        Assert.True(v > 1f, $"moving down the slope at {v}");
        if (rolls)
        {
            // Rolling without slipping: the contact point is still, so the spin is the speed over the radius,
            // and a rolling ball is slower than a sliding one (5/7 of g sin a).
            Assert.InRange(spin * 0.5f / v, 0.9f, 1.1f);
            // g sin 15° is about 2.54, so after 1.5 s a sliding ball would reach 3.81 m/s and a
            // rolling one 2.72. The range of 2.28 to 3.05 admits only the second.
            Assert.InRange(v, 0.6f * 9.81f * MathF.Sin(15 * MathUtil.Deg2Rad) * 1.5f, 0.8f * 9.81f * MathF.Sin(15 * MathUtil.Deg2Rad) * 1.5f);
        }
        else Assert.True(spin < 0.05f, $"spun at {spin} with no friction");
    }

    [Fact]
    public void A_push_off_centre_turns_a_body_about_its_centre_of_mass()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var c = Box(host.World, "Plank", Vector3.Zero, new Vector3(2, 0.2f, 0.2f));
        var b = c.SceneObject.AddComponent<RigidBody>();
        b.UseGravity = false;
        b.AngularDrag = 0f;
        // Lifts the cap well above the expected spin of about 3 rad/s, so that clamping cannot
        // affect the result.
        b.MaxAngularVelocity = 100f;
        host.Step();
        // An impulse along +Z at the right end: I about Y = m (2² + 0.2²) / 12.
        b.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        float iy = (4f + 0.04f) / 12f;
        // The arm (1, 0, 0) crossed with the impulse (0, 0, 1) gives (0, -1, 0), hence the minus
        // sign and about -2.97 rad/s. No step runs after the push, so the velocities must change
        // at once.
        Assert.Equal(-1f / iy, b.AngularVelocity.Y, 2);
        Assert.Equal(1f, b.Velocity.Z, 4);
        // The turning adds about 2.97 to the 1 m/s of the centre, so the struck end moves at about
        // 3.97 along Z.
        Assert.Equal(b.Velocity + Vector3.Cross(b.AngularVelocity, new Vector3(1, 0, 0)), b.GetPointVelocity(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed_or_when_its_support_goes()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var shelf = Box(w, "Shelf", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2));
        var c = Box(w, "Crate", new Vector3(0, 1.6f, 0), Vector3.One);
        var b = c.SceneObject.AddComponent<RigidBody>();
        host.RunFor(2f);
        Assert.True(b.IsSleeping);
        float y = c.Transform.Position.Y;
        Assert.InRange(y, 1.59f, 1.605f);
        host.RunFor(1f);
        // Exact equality is intended: a sleeping body must not drift at all.
        Assert.Equal(y, c.Transform.Position.Y);

        b.AddForce(new Vector3(0, 150, 0));
        // Checked before any step, so the push itself has to wake the body.
        Assert.False(b.IsSleeping);
        host.RunFor(3f);
        Assert.True(b.IsSleeping, "asleep again after the hop");

        shelf.Enabled = false;
        // The drop of 1.1 m takes about half a second; the rest of the time is for settling.
        host.RunFor(1.5f);
        Assert.InRange(c.Transform.Position.Y, 0.49f, 0.505f);

        // Picked up and put on a ledge by other code while asleep: it wakes and falls from there.
        host.RunFor(1f);
        Assert.True(b.IsSleeping);
        // Writes the transform directly, bypassing the body, so the physics world has to notice
        // the change by itself.
        c.Transform.Position = new Vector3(0, 3, 0);
        host.RunFor(1.5f);
        Assert.InRange(c.Transform.Position.Y, 0.49f, 0.505f);
    }

    [Fact]
    public void A_kinematic_pusher_wakes_a_sleeping_crate_and_pushes_it()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var crate = Box(w, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var b = crate.SceneObject.AddComponent<RigidBody>();
        var pusher = Box(w, "Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 0.8f, 2));
        var pb = pusher.SceneObject.AddComponent<RigidBody>();
        pb.IsKinematic = true;
        host.RunFor(1.5f);
        Assert.True(b.IsSleeping);
        // Sixty moves of 0.05 m carry the pusher 3 m. Its front face crosses the 2 m gap in 40
        // steps and pushes for the last 20, ending at 0.5, which puts the crate's centre near 1.
        for (int i = 0; i < 60; i++) { pb.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0)); host.Step(); }
        Assert.True(crate.Transform.Position.X > 0.9f, $"the crate was left at {crate.Transform.Position.X} by a pusher at {pusher.Transform.Position.X}");
        // No overlap passes straight away; otherwise up to 2 cm of depth is tolerated.
        Assert.False(Geometry.Penetration(crate.shape, pusher.shape, out _, out float depth) && depth > 0.02f, $"the pusher is {depth} m into the crate");
    }

    [Fact]
    public void Bad_numbers_leave_a_turning_body_still_and_whole()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var c = Box(w, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var b = c.SceneObject.AddComponent<RigidBody>();
        host.Step();
        b.Velocity = new Vector3(float.NaN, 0, 0);
        b.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        b.AddForce(new Vector3(float.NaN, 1, 1));
        host.Step(5);
        var p = c.Transform.Position;
        var q = c.Transform.Rotation;
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // them all.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W), $"pose {p} {q}");
        Assert.True(b.Velocity.Length() < 0.2f, $"velocity {b.Velocity}");
        // Several bad values were given, yet the log must hold this message only once.
        Assert.Equal(1, host.Log.Count("Body 'Crate' was given a speed"));
    }
}
