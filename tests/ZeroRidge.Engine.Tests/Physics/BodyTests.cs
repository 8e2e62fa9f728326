/*
 * Runs rigid bodies and the character motor through small scenes in a headless world and checks
 * where they end up. Rigid bodies move only while the host steps, so those tests set velocities,
 * forces or target positions and then step; the motor moves within each Move call, so its tests
 * call it in a loop without stepping. Body builds a collider of a chosen shape with a rigid body
 * attached, and GroundCheck counts, frame by frame, how often a short ray finds the ground. One
 * test skips the world and feeds shapes straight to the penetration routine.
 */
using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

public class BodyTests
{
    public enum Shape { Sphere, Capsule, Box, TurnedBox }

    static Collider Body(World w, Shape s, Vector3 pos)
    {
        // The position is the shape's centre, so a body at rest sits at half its height: 0.5 for
        // the sphere and boxes, 0.9 for the 1.8 m capsule. TurnedBox takes the default arm.
        Collider c = s switch
        {
            Shape.Sphere => Sphere(w, "Body", pos, 0.5f),
            Shape.Capsule => Capsule(w, "Body", pos, 0.4f, 1.8f),
            Shape.Box => Box(w, "Body", pos, new Vector3(1, 1, 1)),
            _ => Box(w, "Body", pos, new Vector3(1, 1, 1), MathUtil.Euler(0, 30, 0)),
        };
        c.SceneObject.AddComponent<RigidBody>();
        return c;
    }

    [Theory]
    [InlineData(Shape.Sphere, 0.5f)]
    [InlineData(Shape.Capsule, 0.9f)]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.TurnedBox, 0.5f)]
    public void A_body_falls_onto_the_ground_and_rests(Shape shape, float restHeight)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Ground(host.World);
        var c = Body(host.World, shape, new Vector3(0, 5, 0));
        var b = c.AttachedRigidBody!;
        b.FreezeRotation = true;
        // Ten frames are 0.2 s, in which free fall at 9.81 m/s² covers about 0.2 m: enough to drop
        // below 4.9 from 5.
        host.Step(10);
        Assert.True(c.Transform.Position.Y < 4.9f, "falls");
        host.RunFor(3f);
        float y1 = c.Transform.Position.Y;
        host.RunFor(1f);
        float y2 = c.Transform.Position.Y;
        // The height may be off by millimetres, but the two readings a second apart must agree
        // more closely, which catches slow sinking or jitter.
        Assert.Equal(restHeight, y1, 2);
        Assert.Equal(y1, y2, 3);
        Assert.True(MathF.Abs(b.Velocity.Y) < 0.25f);
        Assert.Equal(0f, c.Transform.Position.X, 3);
    }

    /// <summary>Ray-casts down from just above its base every frame, the way a walking bot checks for ground.</summary>
    sealed class GroundCheck : Behaviour
    {
        public Vector3 Walk;
        public int Frames, Grounded;
        protected override void OnFrameStep()
        {
            var b = GetComponent<RigidBody>()!;
            // Only X and Z are overwritten; keeping Y leaves falling and ground contact to the
            // physics.
            if (Walk != Vector3.Zero) b.Velocity = new Vector3(Walk.X, b.Velocity.Y, Walk.Z);
            Frames++;
            // The ray starts 0.1 above the base and is 0.1 long, so it ends exactly at the base. A
            // body resting even slightly above the ground would be missed.
            if (World.GetModule<PhysicsWorld>().Raycast(Transform.Position + new Vector3(0, 0.1f, 0), -Vector3.UnitY, out _, 0.1f)) Grounded++;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 0f)]
    [InlineData(1f / 30f, 0f)]
    [InlineData(0.02f, 0f)]
    [InlineData(1f / 60f, 1.5f)]
    [InlineData(1f / 30f, 1.5f)]
    public void A_standing_or_walking_body_is_found_by_a_probe_that_reaches_just_to_its_base(float frameTime, float speed)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var w = host.World;
        Ground(w);
        var c = Capsule(w, "Bot", new Vector3(0.3f, 0.5f, 0.7f), 0.3f, 1.8f);
        // Raising the centre by half the height puts the object's origin at the capsule's feet, so
        // its Y is the height of the base.
        c.Center = new Vector3(0, 0.9f, 0);
        c.SceneObject.AddComponent<RigidBody>().FreezeRotation = true;
        // The body drops from 0.5 m and settles before the check is added, so frames in the air
        // are not counted.
        host.RunFor(1.5f);
        var check = c.SceneObject.AddComponent<GroundCheck>();
        check.Walk = new Vector3(speed, 0, speed * 0.5f);
        host.RunFor(4f);
        Assert.Equal(check.Frames, check.Grounded);
        // It rests a hair into the ground, never visibly.
        Assert.InRange(c.Transform.Position.Y, -0.001f, 0f);
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.Box)]
    public void A_body_thrown_at_12_metres_per_second_does_not_pass_a_thin_wall(Shape shape)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        // At 12 m/s a 0.02 s step covers 0.24 m, almost five times the wall's 0.05 m thickness, so
        // testing only the end positions of a step could miss it.
        Box(w, "Wall", new Vector3(0, 1, 3), new Vector3(6, 2, 0.05f));
        var c = Body(w, shape, new Vector3(0, 1, 0));
        var b = c.AttachedRigidBody!;
        b.UseGravity = false;
        b.FreezeRotation = true;
        b.Velocity = new Vector3(0, 0, 12f);
        // Unhindered, the body would reach z = 12 in this second.
        host.RunFor(1f);
        Assert.True(c.Transform.Position.Z < 3f, $"stopped in front of the wall at z={c.Transform.Position.Z}");
        Assert.True(b.Velocity.Z <= 0.01f);
    }

    [Theory]
    [InlineData(0f)]   // put on one spot: the push must go sideways, not stack one on the other's head
    [InlineData(0.05f)]
    public void Two_standing_bodies_put_on_one_spot_end_side_by_side_on_the_ground(float apart)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var w = host.World;
        Ground(w);
        var a = Capsule(w, "A", new Vector3(2, 0, 3), 0.3f, 1.8f);
        var b = Capsule(w, "B", new Vector3(2 + apart, 0, 3), 0.3f, 1.8f);
        foreach (var c in new[] { a, b })
        {
            // This must happen before the first step: with its centre still at Y = 0 the capsule
            // would start half buried in the ground.
            c.Center = new Vector3(0, 0.9f, 0);
            c.SceneObject.AddComponent<RigidBody>().FreezeRotation = true;
        }
        host.RunFor(2f);
        var pa = a.Transform.Position; var pb = b.Transform.Position;
        Assert.InRange(pa.Y, -0.01f, 0.01f);
        Assert.InRange(pb.Y, -0.01f, 0.01f);
        // Height is left out: one body standing on the other would be apart in Y yet overlap here.
        // Side by side they need two radii, 0.6 m, less 2 cm of tolerance.
        var flat = new Vector2(pa.X - pb.X, pa.Z - pb.Z);
        Assert.True(flat.Length() >= 0.58f, $"still inside each other: {flat.Length():0.000} m apart");
    }

    [Fact]
    public void Coinciding_centres_push_across_the_axis_or_up_when_there_is_none()
    {
        WorldShape Seg(Vector3 a, Vector3 b, float r) => new() { Kind = ShapeKind.Capsule, A = a, B = b, Radius = r };
        // With no distance between the centre lines the depth is the sum of the radii, for example
        // 0.3 + 0.3 = 0.6. A segment whose ends coincide stands for a sphere and has no axis to
        // push across.
        var cases = new (WorldShape A, WorldShape B, Vector3 Normal, float Depth)[]
        {
            (Seg(new(0, 0.3f, 0), new(0, 1.5f, 0), 0.3f), Seg(new(0, 0.3f, 0), new(0, 1.5f, 0), 0.3f), Vector3.UnitX, 0.6f), // standing on one spot
            (Seg(new(-1, 0.5f, 0), new(1, 0.5f, 0), 0.2f), Seg(new(-1, 0.5f, 0), new(1, 0.5f, 0), 0.2f), Vector3.UnitY, 0.4f), // lying on one line
            (Seg(new(0, 1, 0), new(0, 1, 0), 0.5f), Seg(new(0, 1, 0), new(0, 1, 0), 0.5f), Vector3.UnitY, 1f), // spheres on one centre
        };
        foreach (var (sa, sb, normal, depth) in cases)
        {
            Assert.True(Geometry.Penetration(sa, sb, out var n, out float d));
            Assert.True(Vector3.Distance(normal, n) < 1e-4f, $"normal {n}, wanted {normal}");
            Assert.Equal(depth, d, 4);
        }
    }

    [Fact]
    public void A_body_pushed_into_a_turned_wall_is_pushed_out_and_slides_along_it()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var wall = Box(w, "Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.5f), MathUtil.Euler(0, 45, 0));
        var c = Body(w, Shape.Capsule, new Vector3(0, 0.9f, 0));
        var b = c.AttachedRigidBody!;
        b.FreezeRotation = true;
        for (int i = 0; i < 100; i++)
        {
            // The push is renewed before each step because contact with the wall takes speed away;
            // Y is kept so that gravity still acts.
            b.Velocity = new Vector3(0, b.Velocity.Y, 3f);
            host.Step();
            var s = c.shape;
            // Shallow overlap is accepted as contact; only more than 5 cm counts as being inside.
            Assert.False(Geometry.Penetration(s, wall.shape, out _, out float depth) && depth > 0.05f, $"inside the wall by {depth}");
        }
        // The wall runs diagonally, so pushing along +Z ends up sliding towards -X along it.
        Assert.True(c.Transform.Position.X < -1f, $"slid to x={c.Transform.Position.X}");
        Assert.Equal(0.9f, c.Transform.Position.Y, 1);
    }

    [Fact]
    public void Kinematic_bodies_move_by_command_and_push_dynamic_ones()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var pusher = Box(w, "Pusher", new Vector3(-2, 0.5f, 0), Vector3.One);
        var pb = pusher.SceneObject.AddComponent<RigidBody>();
        pb.IsKinematic = true;
        var ball = Body(w, Shape.Sphere, new Vector3(0, 0.5f, 0));
        host.Step(5);
        // Each target is taken from the current position, so a step must carry out one move before
        // the next is asked for. Fifty moves of 0.05 m lead from -2 to 0.5.
        for (int i = 0; i < 50; i++) { pb.MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0)); host.Step(); }
        Assert.Equal(0.5f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at 0.5 + 0.5 = 1, so the ball must have been driven about
        // that far from 0.
        Assert.True(ball.Transform.Position.X >= 0.99f, $"ball at {ball.Transform.Position.X}");
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
    }

    [Fact]
    public void Forces_drag_and_constraints()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var c = Body(w, Shape.Sphere, Vector3.Zero);
        var b = c.AttachedRigidBody!;
        b.UseGravity = false;
        b.Mass = 2f;
        b.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // An impulse is divided by the mass, 4 / 2 = 2 m/s, and shows at once, without a step.
        Assert.Equal(2f, b.Velocity.X, 4);
        b.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        // The frozen axis must cancel the Z speed just added, which would otherwise carry the ball
        // 1 m in the next second.
        b.Constraints = BodyConstraints.FreezePositionZ;
        host.Step(50);
        Assert.Equal(2f, c.Transform.Position.X, 1);
        Assert.Equal(0f, c.Transform.Position.Z, 4);
        b.Drag = 5f;
        // Two seconds at a drag of 5 shrink the speed by roughly e^-10, far below the bound.
        host.Step(100);
        Assert.True(b.Velocity.X < 0.01f);
        b.AngularVelocity = new Vector3(0, 1, 0);
        b.AngularDrag = 0f;
        b.Constraints = BodyConstraints.None;
        host.Step(50);
        // One radian per second for 50 × 0.02 s is one radian, or 57.3°.
        Assert.Equal(57.3f, c.Transform.EulerAngles.Y, 0);
        b.FreezeRotation = true;
        b.AngularVelocity = new Vector3(0, 1, 0);
        // Unfrozen, these 0.2 s would add about 11.5°, so an unchanged angle shows that the spin
        // is ignored.
        host.Step(10);
        Assert.Equal(57.3f, c.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void A_character_capsule_slides_along_walls_and_steps_up_small_steps_only()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        Box(w, "Step", new Vector3(0, 0.1f, 3), new Vector3(4, 0.2f, 2));     // 0.2 high
        Box(w, "Ledge", new Vector3(6, 0.3f, 3), new Vector3(4, 0.6f, 2));    // 0.6 high
        Box(w, "Wall", new Vector3(-4, 1, 0), new Vector3(0.2f, 2, 10), MathUtil.Euler(0, 20, 0));
        var player = new SceneObject(w, "Player");
        player.Transform.Position = new Vector3(0, 0.001f, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var motor = player.AddComponent<CharacterMotor>();
        host.Step();
        // Move takes a displacement in metres, so 60 calls go 3 m forward, to the middle of the
        // step that spans z = 2 to 4. The downward part of each call keeps the capsule pressed to
        // the ground.
        for (int i = 0; i < 60; i++) { motor.Move(new Vector3(0, -0.2f, 0.05f)); }
        Assert.True(motor.IsGrounded);
        Assert.Equal(0.2f, player.Transform.Position.Y, 2);
        Assert.Equal(3f, player.Transform.Position.Z, 2);

        player.Transform.Position = new Vector3(6, 0.001f, 0);
        for (int i = 0; i < 100; i++) motor.Move(new Vector3(0, -0.2f, 0.05f));
        Assert.Equal(0f, player.Transform.Position.Y, 2);
        // The ledge's face is at z = 2 and the capsule's radius is 0.4, so its centre has to stop
        // near 1.6.
        Assert.True(player.Transform.Position.Z < 2f - 0.39f, "stopped at the ledge");
        // The flags are a bit set, so Sides is masked out; other contacts may be reported with it.
        Assert.True((motor.CollisionFlags & CollisionFlags.Sides) != 0);

        // Walking into the turned wall slides along it instead of stopping.
        player.Transform.Position = new Vector3(-2, 0.001f, 0);
        for (int i = 0; i < 100; i++) motor.Move(new Vector3(-0.05f, -0.1f, 0.0f));
        var p = player.Transform.Position;
        Assert.True(p.X > -4.2f, $"kept out of the wall at x={p.X}");
        // Only the distance is checked, not which way along the wall the slide went.
        Assert.True(MathF.Abs(p.Z) > 0.5f, $"slid along the wall to z={p.Z}");
    }

    /// <summary>
    /// The motor keeps its default slope limit, which must therefore lie between the two angles.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_character_capsule_walks_up_ramps_within_the_slope_limit_only(float degrees, bool climbs)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        // A long ramp rising along +Z from z = 2: a box turned about X, its top face at the given angle.
        float length = 8f, thick = 1f;
        var rot = MathUtil.Euler(-degrees, 0, 0);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // From the lower edge of the top face at (0, 0, 2), go half the length up the slope and
        // half the thickness into the box. The walkable face then starts at ground level with no
        // lip.
        var centre = new Vector3(0, 0, 2) + along * (length / 2) - up * (thick / 2);
        Box(w, "Ramp", centre, new Vector3(4, thick, length), rot);
        var player = new SceneObject(w, "Player");
        player.Transform.Position = new Vector3(0, 0.001f, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f; cap.Height = 1.8f; cap.Center = new Vector3(0, 0.9f, 0);
        var motor = player.AddComponent<CharacterMotor>();
        host.Step();
        for (int i = 0; i < 120; i++) motor.Move(new Vector3(0, -0.2f, 0.05f)); // 6 m: still on the ramp
        float y = player.Transform.Position.Y;
        if (climbs) Assert.True(y > 1.5f, $"walked up the {degrees}° ramp only to y={y}");
        else Assert.True(y <= motor.StepOffset + 0.05f, $"climbed the {degrees}° ramp to y={y}");
    }
}
