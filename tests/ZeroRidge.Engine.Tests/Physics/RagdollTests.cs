/*
 * Checks that a humanoid ragdoll falls believably, comes to rest, costs nothing once asleep and
 * returns to its living pose. The static helpers build the steps and the soldier, and measure a
 * pose: depth in still geometry, gap at the joints, angle past the joint limits, height over the
 * ground. A test creates a headless host, adds ground and soldiers, steps a few frames alive,
 * switches the limbs to dynamic and then steps on while measuring or before checking. Two tests
 * switch colliders and bodies directly instead of calling SetRagdoll, and two count allocated
 * bytes around the switch. The helpers keep no state apart from WorstJoint, a static text written
 * as a side effect of the limit measurement.
 */
using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>Eight steps of 0.25 m rising along +Z from z = 0.</summary>
    internal static void Stairs(World w)
    {
        // The flight begins at z = 4. Step i is (i + 1) * 0.25 m tall and centred at half that, so
        // it stands on y = 0. For i = 4 the centre is z = 5.75 - 0.175 = 5.575 and the top is 1.25
        // m, which is why tests start a soldier at (0, 1.25, 5.4), on that step's front edge.
        for (int i = 0; i < 8; i++)
            Box(w, "Step" + i, new Vector3(0, (i + 1) * 0.125f, 0.175f + i * 0.35f + 4f), new Vector3(4, (i + 1) * 0.25f, 0.35f));
    }

    /// <summary>
    /// Returns the deepest overlap, in metres, between a limb and the still world, or 0 when
    /// nothing overlaps. It asks for overlaps by brute force, so the figure does not lean on the
    /// moving tree.
    /// </summary>
    static float MaxPenetration(PhysicsWorld p, Ragdoll rd)
    {
        float worst = 0f;
        var near = new Collider[64];
        foreach (var limb in rd.Limbs)
        {
            var s = limb.Collider.shape;
            int n = p.OverlapBruteForce(s, near, Layers.AllMask, QueryTriggers.Ignore);
            for (int i = 0; i < n; i++)
            {
                // Colliders that have a body are skipped. That leaves out the other limbs, so
                // neighbours that overlap at a joint do not count as sinking into the world.
                if (near[i].body != null) continue;
                if (Geometry.Penetration(s, near[i].shape, out _, out float d)) worst = MathF.Max(worst, d);
            }
        }
        return worst;
    }

    /// <summary>
    /// A joint holds when its anchor, carried to world space by the limb's own bone, lands on the
    /// anchor seen from the connected side. The distance between the two is how far the limb has
    /// come apart. Limbs without a joint are passed over.
    /// </summary>
    static float MaxJointGap(Ragdoll rd)
    {
        float worst = 0f;
        foreach (var limb in rd.Limbs)
            if (limb.Joint is { } j) worst = MathF.Max(worst, Vector3.Distance(limb.Bone.TransformPoint(j.Anchor), j.ConnectedWorldAnchor()));
        return worst;
    }

    /// <summary>How far a point is above the first still collider below it.</summary>
    static float HeightAboveStill(PhysicsWorld p, Vector3 at)
    {
        var hits = new RaycastHit[64];
        int n = p.RaycastAll(at, -Vector3.UnitY, hits, 10f, Layers.AllMask);
        // Hits on anything with a rigid body are dropped, so the limbs below the point do not
        // count as ground. The minimum makes the order of hits irrelevant. With no ground within
        // 10 m the result is infinity, which fails the callers' "less than" checks instead of
        // passing them.
        return hits.Take(n).Where(h => h.Collider!.AttachedRigidBody == null).Select(h => h.Distance).DefaultIfEmpty(float.PositiveInfinity).Min();
    }

    /// <summary>
    /// BuildHumanoid can return null when bones are missing; the full skeleton made here is
    /// expected to supply them, hence the null-forgiving mark.
    /// </summary>
    internal static Ragdoll Soldier(World w, Vector3 feet, Quaternion facing)
    {
        var root = HumanoidSkeleton.Create(w, "Soldier", feet, facing);
        var rd = Ragdoll.BuildHumanoid(root, b => HumanoidSkeleton.Bone(root, b))!;
        return rd;
    }

    /// <summary>A soldier as the game builds one: its own body and capsule, bones with the twelve limbs, an animator.</summary>
    internal static (Ragdoll Ragdoll, RigidBody Own, CapsuleCollider Capsule) LivingSoldier(World w, Vector3 feet, Quaternion facing)
    {
        // The capsule is centred at 0.9 m with height 1.8 m, so it reaches from the feet at 0 to
        // 1.8 m. No animator is added here; a test that wants one adds it to the returned
        // ragdoll's object.
        var rd = Soldier(w, feet, facing);
        var own = rd.SceneObject.AddComponent<RigidBody>();
        own.FreezeRotation = true;
        var capsule = rd.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        return (rd, own, capsule);
    }

    /// <summary>
    /// Names the joint behind the last positive result of MaxLimitExcess. A call that finds no
    /// joint past its limits leaves the old text in place, so it has meaning only next to a result
    /// above 0.
    /// </summary>
    internal static string WorstJoint = "";
    static float MaxLimitExcess(Ragdoll rd)
    {
        float worst = 0f;
        foreach (var limb in rd.Limbs)
        {
            if (limb.Joint is not { } j) continue;
            j.Deviation(out float twist, out float swing, out _, out _);
            // Deviation gives radians while the limits are compared in degrees, so both angles are
            // converted first.
            twist *= MathUtil.Rad2Deg; swing *= MathUtil.Rad2Deg;
            float e = 0f;
            // A hinge is held between two twist angles: with limits of 0 and 120, a twist of 125
            // gives max(5, -125) = 5 degrees of excess. A ball joint adds a one-sided swing limit.
            // Inside the limits the value is negative and cannot beat the starting worst of 0.
            if (j is HingeJoint h) e = MathF.Max(twist - h.MaxAngle, h.MinAngle - twist);
            else if (j is BallJoint b) e = MathF.Max(swing - b.SwingLimit, MathF.Max(twist - b.TwistMax, b.TwistMin - twist));
            if (e > worst) { worst = e; WorstJoint = $"{limb.Bone.SceneObject.Name} twist {twist:0} swing {swing:0}"; }
        }
        return worst;
    }

    /// <summary>
    /// Follows one fall frame by frame and keeps the worst value of each measure, so a limb that
    /// sinks or bends too far for a moment fails the test even if it recovers before coming to
    /// rest.
    /// </summary>
    [Theory]
    [InlineData("flat", 180f)]
    [InlineData("stairs", 180f)]
    [InlineData("stairs", 90f)]
    [InlineData("stairs", 0f)]
    [InlineData("slope", 180f)]
    [InlineData("slope", 0f)]
    public void A_falling_soldier_folds_and_comes_to_rest_without_sinking_coming_apart_or_bending_past_its_joints(string where, float heading)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var start = new Vector3(0, 0, 0);
        if (where == "stairs") { Stairs(w); start = new Vector3(0, 1.25f, 5.4f); }
        // At z = 4.3 the tilted top lies at about 1 + 0.25 / cos 20° + 0.3 * tan 20° = 1.38 m, so
        // a start at 1.6 m puts the feet roughly 0.2 m clear of it.
        if (where == "slope") { Box(w, "Slope", new Vector3(0, 1, 4), new Vector3(6, 0.5f, 8), MathUtil.Euler(-20, 0, 0)); start = new Vector3(0, 1.6f, 4.3f); }
        // Dies running: down the stairs or the slope (heading 180), across them (90) or up them (0).
        var (rd, own, _) = LivingSoldier(w, start, MathUtil.Euler(0, heading, 0));
        var p = w.GetModule<PhysicsWorld>();
        host.Step(3);
        var run = rd.Transform.Forward * 3f;
        // The speed must be set on the soldier's own body before the switch, because SetRagdoll
        // hands it on to the limbs; the check below reads it from them before any further step.
        own.Velocity = run;
        rd.SetRagdoll(true);
        // The first limb is the hips, and the other tests rely on that order too.
        var hips = rd.Limbs[0].Bone;
        float standing = hips.Position.Y;
        Assert.All(rd.Limbs, l => Assert.True(Vector3.Distance(run, l.Body.Velocity) < 1e-3f, "limbs keep the running speed"));
        float worstPenetration = 0f, worstGap = 0f, worstLimit = 0f, widest = 0f;
        string worstName = "";
        int steps = 0;
        // Stops as soon as all limbs sleep, or after 600 frames of 0.02 s, which is 12 s. The cap
        // keeps a restless body from hanging the run; the sleep check after the loop then reports
        // it.
        while (steps < 600 && !rd.Limbs.All(l => l.Body.IsSleeping))
        {
            host.Step();
            steps++;
            worstPenetration = MathF.Max(worstPenetration, MaxPenetration(p, rd));
            worstGap = MathF.Max(worstGap, MaxJointGap(rd));
            float ex = MaxLimitExcess(rd);
            // The name is copied at once, since the next measurement can overwrite WorstJoint.
            if (ex > worstLimit) { worstLimit = ex; worstName = WorstJoint; }
            foreach (var l in rd.Limbs) widest = MathF.Max(widest, Vector3.Distance(l.Bone.Position, hips.Position));
        }
        float finalEx = MaxLimitExcess(rd);
        float finalPen = MaxPenetration(p, rd);
        // The limb with the most motion left is named in the failure text, with the root of its
        // motion value shown as a speed.
        var restless = rd.Limbs.OrderByDescending(l => l.Body.motion).First();
        string state = $"{where}: restless {restless.Bone.SceneObject.Name} {MathF.Sqrt(restless.Body.motion):0.000} v {restless.Body.Velocity.Length():0.00} w {restless.Body.AngularVelocity.Length():0.00}, final excess {finalEx:0.0} ({WorstJoint}), final penetration {finalPen:0.000} after {steps} steps, penetration {worstPenetration:0.000} m, joint gap {worstGap:0.000} m, limit excess {worstLimit:0.0}° ({worstName}), widest {widest:0.00} m, hips {hips.Position}";
        Assert.True(rd.Limbs.All(l => l.Body.IsSleeping), "comes to rest: " + state);
        Assert.True(worstPenetration < 0.03f, "sinks: " + state);
        Assert.True(worstGap < 0.04f, "comes apart: " + state);
        Assert.True(worstLimit < 8f, "bends past its joints: " + state);
        // No bone may ever be 1.1 m or more from the hips, which catches limbs flung outwards even
        // when the fall ends quietly.
        Assert.True(widest < 1.1f, "explodes: " + state);
        // Lying down: the hips end up close to whatever is under them (a standing man's are 0.95 m up).
        Assert.True(HeightAboveStill(p, hips.Position) < 0.4f, $"falls (hips {HeightAboveStill(p, hips.Position):0.00} m up): " + state);
        // Lying, the body is folded somewhere: some joint is well away from its standing pose.
        float bent = rd.Limbs.Where(l => l.Joint != null).Max(l => { l.Joint!.Deviation(out float t, out float s, out _, out _); return MathF.Max(MathF.Abs(t), s) * MathUtil.Rad2Deg; });
        // Twist has a sign, so its absolute value is compared with the swing. One joint more than
        // 15 degrees from its standing pose is enough.
        Assert.True(bent > 15f, $"lies straight as a plank ({bent:0}°): " + state);
    }

    /// <summary>A dead soldier on the ground must stop costing the solver soon: a body that keeps creeping along
    /// at a few centimetres a second looks lying still but is simulated for ever.</summary>
    [Theory]
    [InlineData("flat", 0f, 0f)]
    [InlineData("flat", 0f, 3f)]
    [InlineData("flat", 90f, 0f)]
    [InlineData("flat", 180f, 3f)]
    [InlineData("flat", 270f, 0f)]
    [InlineData("stairs", 180f, 3f)]
    [InlineData("stairs", 0f, 0f)]
    [InlineData("stairs", 90f, 3f)]
    public void A_fallen_soldier_falls_asleep_within_four_seconds_and_then_lies_where_it_fell(string where, float heading, float speed)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var start = Vector3.Zero;
        if (where == "stairs") { Stairs(w); start = new Vector3(0, 1.25f, 5.4f); }
        var (rd, own, _) = LivingSoldier(w, start, MathUtil.Euler(0, heading, 0));
        host.Step(3);
        own.Velocity = rd.Transform.Forward * speed;
        rd.SetRagdoll(true);
        var p = w.GetModule<PhysicsWorld>();
        int steps = 0;
        // 200 frames of 0.02 s are the four seconds allowed.
        while (steps < 200 && !rd.Limbs.All(l => l.Body.IsSleeping)) { host.Step(); steps++; }
        var restless = rd.Limbs.OrderByDescending(l => l.Body.motion).First();
        Assert.True(rd.Limbs.All(l => l.Body.IsSleeping), $"{where}: still awake after {steps * 0.02f:0.00} s, {restless.Bone.SceneObject.Name} moving at {MathF.Sqrt(restless.Body.motion):0.000} m/s");
        // Asleep means it costs nothing and stays put: another second changes no limb's pose.
        var poses = rd.Limbs.Select(l => l.Bone.Position).ToArray();
        host.Step(50);
        // The count covers the whole physics world, so the soldier's own body must not be awake
        // either.
        Assert.Equal(0, p.AwakeBodyCount);
        for (int i = 0; i < poses.Length; i++) Assert.True(Vector3.Distance(poses[i], rd.Limbs[i].Bone.Position) < 1e-4f, "moves in its sleep");
        // Down, not frozen standing or in mid-air (a standing man's hips are 0.95 m up; slumped against a step, 0.45).
        Assert.True(HeightAboveStill(p, rd.Limbs[0].Bone.Position) < 0.6f, $"hips {HeightAboveStill(p, rd.Limbs[0].Bone.Position):0.00} m up");
    }

    /// <summary>
    /// Runs with and without an animator, as both must end in the same pose after a respawn.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Limbs_are_kinematic_and_off_while_alive_and_back_in_their_pose_after_a_respawn(bool withAnimator)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var (rd, own, capsule) = LivingSoldier(w, Vector3.Zero, Quaternion.Identity);
        var animator = withAnimator ? rd.SceneObject.AddComponent<Animator>() : null;
        var p = w.GetModule<PhysicsWorld>();
        // The pose is recorded before the first frame, so it is the one the skeleton was built in
        // and not one an animator has already changed.
        var bind = rd.Limbs.Select(l => (l.Bone.LocalPosition, l.Bone.LocalRotation)).ToArray();
        host.RunFor(1f);
        // Alive: the limbs ride on the character, which stands on its own capsule; shots see the capsule only.
        Assert.Equal(0f, rd.SceneObject.Transform.Position.Y, 2);
        // Limb colliders are not registered while the soldier lives, so the ray below, at 1.2 m
        // and inside the capsule's height, can meet only the capsule.
        Assert.All(rd.Limbs, l => { Assert.True(l.Body.IsKinematic); Assert.False(l.Collider.IsRegistered); });
        Assert.True(p.Raycast(new Vector3(0, 1.2f, -3), Vector3.UnitZ, out var hit));
        Assert.Same(capsule, hit.Collider);

        // The second life shows that a respawn leaves the ragdoll ready to fall and recover again.
        for (int life = 0; life < 2; life++)
        {
            rd.SetRagdoll(true);
            // Without an animator the conditional access yields null, and null != true holds, so
            // one line serves both cases. The mirrored check after the respawn works the same way
            // with false.
            Assert.True(own.IsKinematic && !capsule.IsRegistered && animator?.Enabled != true);
            host.RunFor(3f);
            Assert.True(rd.Limbs[0].Bone.Position.Y < 0.5f, $"life {life}: the hips fell to {rd.Limbs[0].Bone.Position.Y}");
            var hipsAt = rd.Limbs[0].Bone.Position;
            Assert.True(p.Raycast(hipsAt + new Vector3(0, 2, 0), -Vector3.UnitY, out hit) && rd.Limbs.Any(l => l.Collider == hit.Collider), "a shot finds the limbs on the ground");

            rd.SetRagdoll(false);
            Assert.True(!own.IsKinematic && capsule.IsRegistered && animator?.Enabled != false);
            // No frame is run between the switch back and these checks, so SetRagdoll itself must
            // have restored the pose.
            for (int i = 0; i < rd.Limbs.Count; i++)
            {
                var l = rd.Limbs[i];
                Assert.True(l.Body.IsKinematic && !l.Collider.IsRegistered);
                Assert.True(Vector3.Distance(bind[i].LocalPosition, l.Bone.LocalPosition) < 1e-4f, $"life {life}: {l.Bone.SceneObject.Name} not back in place");
                // A quaternion and its negative describe the same turn, so the absolute dot
                // product is used. Above 0.9999 the two rotations differ by less than about 1.6
                // degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(bind[i].LocalRotation, l.Bone.LocalRotation)) > 0.9999f, $"life {life}: {l.Bone.SceneObject.Name} not turned back");
            }
            host.RunFor(0.5f);
        }
    }

    // A bot's limb colliders stay off until its first death, mid-match: joining their bodies for the first time must
    // cost nothing (the limb's body has never had a collider before).
    [Fact]
    public void A_collider_first_switched_on_under_its_body_allocates_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        // The collider is added under an inactive object and disabled before that object is
        // activated, so it is never both enabled and active during setup. Enabling it later is
        // therefore its first time under the body.
        SphereCollider Limb(float x)
        {
            var bone = w.CreateObject("Bone");
            bone.Transform.Position = new Vector3(x, 1, 0);
            bone.AddComponent<RigidBody>().IsKinematic = true;
            var holder = w.CreateObject("Bone Collider", bone.Transform);
            holder.SetActive(false);
            var c = holder.AddComponent<SphereCollider>();
            c.Enabled = false;
            holder.SetActive(true);
            return c;
        }
        // One limb is switched on beforehand to pay one-time costs such as JIT compilation. The
        // measured limb stays untouched until then, so its own first joining is what gets counted.
        var warm = Limb(-3);
        var limb = Limb(3);
        host.Step(2);
        warm.Enabled = true;
        host.Step(2);

        // The counter covers the current thread only. The assertions wait until after the second
        // reading, because they may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        limb.Enabled = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(limb.IsRegistered);
        Assert.NotNull(limb.AttachedRigidBody);
    }

    // Most of a match's soldiers can lie dead at once, long after the scene was built: the solver, the moving tree
    // and the contact lists must already have room for all their limbs by then. They fall as a bot makes them fall.
    [Fact]
    public void Many_soldiers_falling_together_for_the_first_time_allocate_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        // Components are looked up once during setup and kept in arrays, so the lookups stay out
        // of the measured span.
        var soldiers = new (Collider[] Colliders, RigidBody[] Bodies, RigidBody Own, CapsuleCollider Capsule)[8];
        for (int i = 0; i < soldiers.Length; i++)
        {
            var (rd, own, capsule) = LivingSoldier(w, new Vector3(i * 0.9f - 3.2f, 0, (i % 2) * 0.5f), MathUtil.Euler(0, i * 40f, 0));
            soldiers[i] = (rd.SceneObject.GetComponentsInChildren<Collider>(true), rd.SceneObject.GetComponentsInChildren<RigidBody>(true), own, capsule);
        }
        // Switches one soldier without SetRagdoll. The limbs and the soldier's own body and
        // capsule go opposite ways: when he falls, limb colliders turn on and limb bodies become
        // dynamic, while his own body turns kinematic and his capsule turns off.
        void Fall(int i, bool on)
        {
            var s = soldiers[i];
            foreach (var c in s.Colliders) if (c != s.Capsule) c.Enabled = on;
            foreach (var b in s.Bodies) if (b != s.Own) b.IsKinematic = !on;
            s.Own.IsKinematic = on;
            s.Capsule.Enabled = !on;
        }
        host.RunFor(0.5f);
        // Only one soldier rehearses the fall and the return. That runs the code paths once, but
        // leaves room for the other seven unproven until the measured part, where any growth of a
        // buffer on this thread would show up as bytes.
        Fall(0, true);
        host.RunFor(1f);
        Fall(0, false);
        host.RunFor(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < soldiers.Length; i++) Fall(i, true);
        host.RunFor(1.5f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.All(soldiers, s => Assert.True(s.Bodies.Min(b => b.Transform.Position.Y) < 0.3f, "every soldier fell"));
    }

    /// <summary>
    /// SetRagdoll is never called here: the ragdoll has to follow the state of its colliders and
    /// bodies by itself, going down as well as coming back.
    /// </summary>
    [Fact]
    public void A_character_that_switches_its_limbs_by_hand_gets_them_back_in_their_pose()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        Ground(w);
        var (rd, own, capsule) = LivingSoldier(w, Vector3.Zero, Quaternion.Identity);
        var bind = rd.Limbs.Select(l => l.Bone.LocalPosition).ToArray();
        host.Step(5);
        // What a bot does when it dies: every collider on, every body dynamic, then its own body and capsule off.
        foreach (var c in rd.SceneObject.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
        foreach (var b in rd.SceneObject.GetComponentsInChildren<RigidBody>(true)) b.IsKinematic = false;
        // The searches above start at the root and so include the soldier's own body and capsule.
        // These two lines must come after the loops to undo that; otherwise his capsule would stay
        // on among the limbs.
        own.IsKinematic = true;
        capsule.Enabled = false;
        host.RunFor(2f);
        Assert.True(rd.IsRagdoll);
        Assert.True(rd.Limbs[0].Bone.Position.Y < 0.5f);
        // And when it comes back: every collider off, every body kinematic, its own body and capsule on.
        foreach (var c in rd.SceneObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        foreach (var b in rd.SceneObject.GetComponentsInChildren<RigidBody>(true)) b.IsKinematic = true;
        own.IsKinematic = false;
        capsule.Enabled = true;
        // Nothing tells the ragdoll that the switch is over, so it gets one frame, and by its end
        // the pose must be restored.
        host.Step();
        Assert.False(rd.IsRagdoll);
        for (int i = 0; i < bind.Length; i++) Assert.True(Vector3.Distance(bind[i], rd.Limbs[i].Bone.LocalPosition) < 1e-4f, rd.Limbs[i].Bone.SceneObject.Name);
        // The bones are compared in local space above; this adds that the hips are back at
        // standing height in the world, to two decimals.
        Assert.Equal(0.95f, rd.Limbs[0].Bone.Position.Y, 2);
    }

    /// <summary>
    /// The bone lookup returns null for whatever it is asked, so the hips are missing. The build
    /// must then return null, write a log line with the object's name and leave no Ragdoll
    /// component on the root.
    /// </summary>
    [Fact]
    public void A_rig_without_hips_gets_no_ragdoll_and_a_log_line()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject(host.World, "Crate Man");
        Assert.Null(Ragdoll.BuildHumanoid(root, _ => null));
        Assert.True(host.Log.Contains("Ragdoll for 'Crate Man' not built"));
        Assert.Null(root.GetComponent<Ragdoll>());
    }
}
