/*
 * Checks the physics queries (rays, sphere casts, overlaps and checks) against distances worked
 * out by hand and against a brute-force search. The tests build a scene in a fresh HeadlessHost
 * and query it through the static Physics class or the world's PhysicsWorld module. The two shape
 * theories take their rows from RayCases and SphereCastCases and their collider from Make, which
 * centres it on (0,0,5). Later tests cover masks, triggers, moved and disabled colliders, and the
 * separate trees for moving and still colliders. VectorComparer supplies the tolerance for
 * comparing hit points.
 */
using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Make handles TurnedBox in its discard arm, so a new member would silently become a turned
    /// box until it gets an arm of its own.
    /// </summary>
    public enum Shape { Sphere, Capsule, Box, TurnedBox }

    /// <summary>One shape centred at (0,0,5): sphere r=1, capsule r=0.5 h=3 (upright), box 2×2×2, box turned 45° about Y.</summary>
    static Collider Make(World w, Shape s, int layer = 0) => s switch
    {
        Shape.Sphere => Sphere(w, "S", new Vector3(0, 0, 5), 1f, layer),
        Shape.Capsule => Capsule(w, "C", new Vector3(0, 0, 5), 0.5f, 3f, Axis.Y, layer),
        Shape.Box => Box(w, "B", new Vector3(0, 0, 5), new Vector3(2, 2, 2), null, layer),
        _ => Box(w, "T", new Vector3(0, 0, 5), new Vector3(2, 2, 2), MathUtil.Euler(0, 45, 0), layer),
    };

    /// <summary>
    /// Directions need not be unit length, as the test normalizes them. On rows that expect a miss
    /// the distance is 0 and is not read.
    /// </summary>
    public static TheoryData<Shape, string, float, float, float, float, float, float, bool, float> RayCases()
    {
        var d = new TheoryData<Shape, string, float, float, float, float, float, float, bool, float>();
        // shape, case, origin xyz, direction xyz, hit?, distance
        d.Add(Shape.Sphere, "outside", 0, 0, 0, 0, 0, 1, true, 4f);
        // The capsule's side is 0.5 from its axis, so the ray meets it at 5 - 0.5 = 4.5.
        d.Add(Shape.Capsule, "outside", 0, 0, 0, 0, 0, 1, true, 4.5f);
        d.Add(Shape.Box, "outside", 0, 0, 0, 0, 0, 1, true, 4f);
        // The origin is 5 m back from the centre along the normal of a turned face: 5 × 0.7071 =
        // 3.5355 in x, and 5 - 3.5355 = 1.4645 in z. The face is 1 m from the centre, which leaves
        // 4.
        d.Add(Shape.TurnedBox, "outside onto a face", -3.5355339f, 0, 1.4644661f, 0.70710678f, 0, 0.70710678f, true, 4f);
        // Height includes the caps: the top is at y = 3 / 2 = 1.5, and 5 - 1.5 = 3.5.
        d.Add(Shape.Capsule, "onto the top cap", 0, 5, 5, 0, -1, 0, true, 3.5f);
        // A ray that starts inside a solid does not report that solid, not even where it leaves
        // it. CoverSearch relies on this when it casts from within the enemy's capsule.
        d.Add(Shape.Sphere, "from inside", 0, 0, 5, 0, 0, 1, false, 0);
        d.Add(Shape.Capsule, "from inside", 0, 1, 5, 1, 0, 0, false, 0);
        d.Add(Shape.Box, "from inside", 0.5f, 0.5f, 5, 0, 0, 1, false, 0);
        d.Add(Shape.TurnedBox, "from inside", 0, 0, 5, 0, 0, 1, false, 0);
        // At x=0.999 the surface is sqrt(1 - 0.998) = 0.0447 in front of the centre plane, so the
        // hit comes at 5 - 0.0447 = 4.955.
        d.Add(Shape.Sphere, "grazing inside the rim", 0.999f, 0, 0, 0, 0, 1, true, 4.955f);
        d.Add(Shape.Sphere, "grazing past the rim", 1.001f, 0, 0, 0, 0, 1, false, 0);
        // Same sum with radius 0.5: sqrt(0.25 - 0.249) = 0.0316, and 5 - 0.0316 = 4.9684.
        d.Add(Shape.Capsule, "grazing inside the rim", 0.499f, 0, 0, 0, 0, 1, true, 4.9684f);
        d.Add(Shape.Capsule, "grazing past the rim", 0.501f, 0, 0, 0, 0, 1, false, 0);
        d.Add(Shape.Box, "grazing inside the edge", 0.999f, 0, 0, 0, 0, 1, true, 4f);
        d.Add(Shape.Box, "grazing past the edge", 1.001f, 0, 0, 0, 0, 1, false, 0);
        // The corner of the box turned by 45° reaches x = sqrt(2) = 1.4142, just short of 1.42. A
        // test against its axis-aligned bounds with any slack would wrongly hit here.
        d.Add(Shape.TurnedBox, "past the corner", 1.42f, 0, 0, 0, 0, 1, false, 0);
        d.Add(Shape.Sphere, "behind the origin", 0, 0, 10, 0, 0, 1, false, 0);
        d.Add(Shape.Capsule, "behind the origin", 0, 0, 10, 0, 0, 1, false, 0);
        d.Add(Shape.Box, "behind the origin", 0, 0, 10, 0, 0, 1, false, 0);
        d.Add(Shape.TurnedBox, "behind the origin", 0, 0, 10, 0, 0, 1, false, 0);
        return d;
    }

    /// <summary>
    /// On an expected hit the collider, distance, point and normal are all checked; on an expected
    /// miss the test ends after the yes-or-no answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_against_each_shape(Shape shape, string why, float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        using var host = new HeadlessHost();
        var c = Make(host.World, shape);
        var origin = new Vector3(ox, oy, oz);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        bool got = ZeroRidge.Engine.Physics.Raycast(origin, dir, out var hit);
        Assert.True(hits == got, why);
        if (!hits) return;
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        // Exact equality would fail on rounding, so points within 1 mm of each other count as
        // equal.
        Assert.Equal(origin + dir * distance, hit.Point, new VectorComparer(1e-3f));
        // The normal points back at the ray and lies on the surface at the hit point.
        Assert.True(Vector3.Dot(hit.Normal, dir) < 0f, why);
        Assert.Equal(1f, hit.Normal.Length(), 3);
        // Lifting the point 1 cm along the normal and projecting it back must return to nearly the
        // same spot, which fails if the normal is tilted too far or the point is off the surface.
        Assert.True(Vector3.Distance(c.ClosestPoint(hit.Point + hit.Normal * 0.01f), hit.Point) < 0.02f, why);
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels before contact. Straight on, that is 5 -
    /// 1 - 0.5 = 3.5 for the sphere. At x=1.49 the centres touch at sqrt(1.5² - 1.49²) = 0.173
    /// before z=5, so about 4.827. The box has its edge at x=1, z=4: the centre passes 0.49 beside
    /// it and touches at 4 - sqrt(0.25 - 0.2401) = 3.9005.
    /// </summary>
    public static TheoryData<Shape, string, float, bool, float> SphereCastCases() => new()
    {
        // shape, case, x offset of a cast along +Z from z=0 with radius 0.5, hit?, distance
        { Shape.Sphere, "straight", 0f, true, 3.5f },
        { Shape.Capsule, "straight", 0f, true, 4f },
        { Shape.Box, "straight", 0f, true, 3.5f },
        { Shape.Sphere, "grazing inside", 1.49f, true, 4.8268f },
        { Shape.Sphere, "grazing past", 1.51f, false, 0f },
        { Shape.Capsule, "grazing inside", 0.99f, true, 4.8589f },
        { Shape.Capsule, "grazing past", 1.01f, false, 0f },
        { Shape.Box, "grazing the rounded edge", 1.49f, true, 3.9005f },
        { Shape.Box, "grazing past", 1.51f, false, 0f },
    };

    /// <summary>
    /// The cast sphere has a radius of 0.5 in all rows, and the offset along x decides how squarely
    /// it meets the shape.
    /// </summary>
    [Theory]
    [MemberData(nameof(SphereCastCases))]
    public void Sphere_cast_against_each_shape(Shape shape, string why, float x, bool hits, float distance)
    {
        using var host = new HeadlessHost();
        var c = Make(host.World, shape);
        var origin = new Vector3(x, 0, 0);
        bool got = ZeroRidge.Engine.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out var hit);
        Assert.True(hits == got, why);
        if (!hits) return;
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        // The reported point is on the collider's surface and 0.5 from the swept centre.
        var centre = origin + Vector3.UnitZ * hit.Distance;
        // The hit point is the contact on the collider, not the swept centre, so it must be one
        // cast radius away from where the centre stopped.
        Assert.Equal(0.5f, Vector3.Distance(centre, hit.Point), 3);
        Assert.True(Vector3.Distance(c.ClosestPoint(hit.Point), hit.Point) < 1e-3f, why);
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.Box)]
    public void Sphere_cast_that_starts_overlapping_or_points_away_reports_nothing(Shape shape)
    {
        using var host = new HeadlessHost();
        Make(host.World, shape);
        // From z=4.2 the sphere reaches z=4.7, past the fronts of the sphere and box at 4 and of
        // the capsule at 4.5, so it overlaps all three from the start.
        Assert.False(ZeroRidge.Engine.Physics.SphereCast(new Vector3(0, 0, 4.2f), 0.5f, Vector3.UnitZ, out _));
        // Here the shape lies at z=5 while the cast goes towards -Z, so nothing is in its way.
        Assert.False(ZeroRidge.Engine.Physics.SphereCast(new Vector3(0, 0, 0), 0.5f, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Masks_and_the_ignore_raycast_layer()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // The ignored sphere stands in front of the far one, so the collider that is hit tells
        // whether the mask let layer 2 through.
        var ignored = Sphere(w, "Ignored", new Vector3(0, 0, 3), 0.5f, Layers.IgnoreRaycast);
        var far = Sphere(w, "Far", new Vector3(0, 0, 8), 0.5f, 8);
        var p = w.GetModule<PhysicsWorld>();

        // Default mask: layer 2 is not seen, the far sphere is.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.Collider);
        // A mask naming layer 2 sees it.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: Layers.AllMask));
        Assert.Same(ignored, hit.Collider);
        // A mask without layer 8 and without layer 2 sees nothing.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: Layers.DefaultRaycastMask & ~(1 << 8)));
        // Length limits.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 7f));
        // The far sphere's front is at 8 - 0.5 = 7.5: a length of 7 falls short and 7.6 reaches
        // it.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 7.6f));
        Assert.Equal(Layers.IgnoreRaycast, Layers.NameToLayer("Ignore Raycast"));
        // Shift binds tighter than |, so both sides read as bit 8 joined with bit 2, and GetMask
        // has to supply bit 2.
        Assert.Equal(1 << 8 | 1 << 2, LayerMask.GetMask("Ignore Raycast") | 1 << 8);
    }

    [Fact]
    public void Triggers_are_skipped_unless_asked_for_and_all_hits_come_nearest_first()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // The zone's front face is at z=1.5, before B's at 4.5 and A's at 8.5. A is created before
        // B, so a result in creation order would fail the nearest-first check.
        var zone = Box(w, "Zone", new Vector3(0, 0, 2), new Vector3(2, 2, 1));
        zone.IsTrigger = true;
        var a = Sphere(w, "A", new Vector3(0, 0, 9), 0.5f);
        var b = Sphere(w, "B", new Vector3(0, 0, 5), 0.5f);
        var p = w.GetModule<PhysicsWorld>();
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(b, hit.Collider);
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, triggers: QueryTriggers.Collide));
        Assert.Same(zone, hit.Collider);

        var buffer = new RaycastHit[8];
        // The return value is the number of entries written; the rest of the buffer is not part of
        // the answer, hence Take(n) below.
        int n = p.RaycastAll(Vector3.Zero, Vector3.UnitZ, buffer, triggers: QueryTriggers.Collide);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Zone", "B", "A" }, buffer.Take(n).Select(h => h.Collider!.Name));
        // A short buffer keeps the nearest.
        var two = new RaycastHit[2];
        // Three colliders lie on the ray, so the count is capped at the buffer's length and the
        // farthest, A, is dropped.
        Assert.Equal(2, p.RaycastAll(Vector3.Zero, Vector3.UnitZ, two, triggers: QueryTriggers.Collide));
        Assert.Equal(new[] { "Zone", "B" }, two.Select(h => h.Collider!.Name));
    }

    [Fact]
    public void A_hit_on_a_child_collider_names_the_body_it_moves_with()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var bot = new SceneObject(w, "Bot");
        // The body sits on the parent and the collider on the child. The hit must therefore give
        // the child's transform but the parent's body.
        var body = bot.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var head = w.CreateObject("Head", bot.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 5);
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        Assert.True(ZeroRidge.Engine.Physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(head.Transform, hit.Transform);
        Assert.Same(body, hit.RigidBody);
        // The head is at z=5 with a radius of 0.2, so the ray hits at 4.8; moving the bot by 2
        // makes that 6.8 with no step or sync in between.
        Assert.Equal(4.8f, hit.Distance, 3);
        // The body moves its children's colliders.
        bot.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(ZeroRidge.Engine.Physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out hit));
        Assert.Equal(6.8f, hit.Distance, 3);
    }

    [Fact]
    public void Overlaps_and_checks()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // The wall is turned 30° about Y, so its bounding box is much deeper than its 0.2 m
        // thickness. Queries that pass near it have to use the true shape.
        Box(w, "Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.2f), MathUtil.Euler(0, 30, 0));
        Sphere(w, "Ball", new Vector3(5, 0.5f, 0), 0.5f);
        Capsule(w, "Pill", new Vector3(-5, 1, 0), 0.5f, 2f, Axis.X);
        var p = w.GetModule<PhysicsWorld>();
        var buf = new Collider[4];
        Assert.Equal(0, p.OverlapSphere(Vector3.Zero, 1f, buf));
        // The centres are 1.4 - 0.5 = 0.9 apart, less than the radii's sum of 1, so the sphere
        // overlaps the ball alone.
        Assert.Equal(1, p.OverlapSphere(new Vector3(5, 1.4f, 0), 0.5f, buf));
        Assert.Equal("Ball", buf[0].Name);
        Assert.Equal(3, p.OverlapSphere(Vector3.Zero, 6f, buf));
        // The pill lies along X with its core segment ending at x=-5.5. The query's segment ends
        // 0.9 away at -6.4, within the two radii's sum of 1; the next one ends at -7.2, 1.7 away,
        // and misses.
        Assert.True(p.CheckCapsule(new Vector3(-7, 1, 0), new Vector3(-6.4f, 1, 0), 0.5f));   // reaches the pill's end cap
        Assert.False(p.CheckCapsule(new Vector3(-8, 1, 0), new Vector3(-7.2f, 1, 0), 0.5f));
        // This small sphere lies wholly within the wall, so being inside counts as touching.
        Assert.True(p.CheckSphere(new Vector3(0, 1, 3), 0.05f));
        // The centre is 0.5 × cos 30° = 0.433 from the wall's middle plane, or 0.333 from its
        // face, which is more than the radius of 0.3. The box checked next at the same spot
        // reaches the wall with its corner.
        Assert.False(p.CheckSphere(new Vector3(0, 1, 2.5f), 0.3f));
        Assert.True(p.CheckBox(new Vector3(0, 1, 2.5f), new Vector3(0.5f), Quaternion.Identity));
    }

    [Fact]
    public void Moved_colliders_are_seen_and_disabled_ones_not_at_all()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var s = Sphere(w, "S", new Vector3(0, 0, 5), 1f);
        var p = w.GetModule<PhysicsWorld>();
        // A new collider is seen at once, even when placed after it was added.
        s.Transform.Position = new Vector3(0, 0, 6);
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        // Steps without movement let the collider come to count as still, which the moves below
        // need as their starting point.
        host.Step(3);
        // A long-still collider moved is seen after a frame, after a sync and with auto-sync (and at once, see StillChangeTests).
        s.Transform.Position = new Vector3(0, 10, 5);
        host.Step();
        Assert.True(p.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, out hit));
        host.Step(3);
        s.Transform.Position = new Vector3(0, 20, 5);
        p.SyncTransforms();
        Assert.True(p.Raycast(new Vector3(0, 20, 0), Vector3.UnitZ, out _));
        host.Step(3);
        // The setting stays on for the rest of the test, so the checks on switching and resizing
        // below run with it too.
        p.AutoSyncTransforms = true;
        s.Transform.Position = new Vector3(0, 10, 5);
        Assert.True(p.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, out hit));
        Assert.Equal(4f, hit.Distance, 3);
        // Disabling the component and deactivating its object are separate ways to take a collider
        // out, and both must hide it from the next query.
        s.Enabled = false;
        Assert.False(p.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, out _));
        s.Enabled = true;
        s.SceneObject.SetActive(false);
        Assert.False(p.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, out _));
        s.SceneObject.SetActive(true);
        s.Radius = 2f;
        Assert.True(p.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, out hit));
        // The changed radius must be picked up as well: the front moves to 5 - 2 = 3.
        Assert.Equal(3f, hit.Distance, 3);
    }

    /// <summary>A bot's cover search: switches its probe on, moves it to a candidate spot, asks whether the enemy
    /// sees it, and switches it off, all in one frame step.</summary>
    sealed class CoverSearch : Behaviour
    {
        /// <summary>
        /// The test fills in Probe and Enemy before the first step, since OnFrameStep uses both
        /// without a null check.
        /// </summary>
        public SphereCollider Probe = null!;
        public Transform Enemy = null!;
        public Vector3 Spot;
        public string? Seen;
        protected override void OnFrameStep()
        {
            // The collider is enabled before it is moved, so the query has to see the new place of
            // a collider that was just added.
            Probe.Enabled = true;
            Probe.Transform.Position = Spot + Vector3.UnitY;
            // This is the centre of the enemy's capsule. The ray starts inside it and so does not
            // report the enemy itself.
            var from = Enemy.Position + new Vector3(0, 0.9f, 0);
            // Null means that the ray hit nothing; otherwise the name tells whether the wall or
            // the probe came first.
            Seen = World.GetModule<PhysicsWorld>().Raycast(from, Probe.Transform.Position - from, out var hit) ? hit.Collider!.Name : null;
            Probe.Enabled = false;
        }
    }

    [Fact]
    public void A_probe_under_a_body_switched_on_and_moved_in_a_frame_step_is_seen_at_once_and_gone_after()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        Ground(w);
        Box(w, "Wall", new Vector3(5, 1, 0), new Vector3(0.4f, 2, 4));
        var bot = Capsule(w, "Bot", Vector3.Zero, 0.3f, 1.8f);
        bot.Center = new Vector3(0, 0.9f, 0);
        bot.SceneObject.AddComponent<RigidBody>().FreezeRotation = true;
        var enemy = Capsule(w, "Enemy", new Vector3(10, 0, 0), 0.3f, 1.8f);
        enemy.Center = new Vector3(0, 0.9f, 0);
        enemy.SceneObject.AddComponent<RigidBody>().FreezeRotation = true;
        // Being a child of the bot, the probe belongs to a dynamic body, so a probe left on could
        // act on the bot's motion.
        var probeObj = w.CreateObject("Bot visibilityCheckObject", bot.Transform);
        var probe = probeObj.AddComponent<SphereCollider>();
        probe.Radius = 0.3f;
        probe.Enabled = false;
        var search = bot.SceneObject.AddComponent<CoverSearch>();
        search.Probe = probe; search.Enemy = enemy.Transform;

        // Seen from the enemy at x=10, the wall at x=5 covers z from -2 to 2. The line to (3,0,6)
        // crosses x=5 at z=4.3 and passes it; the line to (4,0,-1) crosses at z=-0.83 and is
        // blocked. The spot at x=12 is on the enemy's side, away from the wall.
        foreach (var (spot, seen) in new[] { (new Vector3(3, 0, 0), "Wall"), (new Vector3(3, 0, 6), probeObj.Name), (new Vector3(4, 0, -1), "Wall"), (new Vector3(12, 0, 3), probeObj.Name) })
        {
            search.Spot = spot;
            host.Step();
            Assert.Equal(seen, search.Seen);
        }
        // Off again: the probe blocks nothing and the bot it hangs from was never pushed by it.
        host.RunFor(0.5f);
        // The ray runs through the probe's last place at (12,1,3). Hitting something else would be
        // allowed; hitting the probe would not.
        Assert.False(w.GetModule<PhysicsWorld>().Raycast(new Vector3(12, 1, 10), -Vector3.UnitZ, out var h, 20f) && h.Collider == probe);
        Assert.Equal(0f, bot.Transform.Position.X, 3);
    }

    [Theory]
    // Limbs of soldiers, switched on at each death and off at each respawn: they move every step anyway.
    [InlineData(true, false)]
    // Still colliders that appear: a burst of them leaves the tree loose until it is rebuilt.
    [InlineData(false, true)]
    public void Only_still_colliders_switched_on_make_a_rebuild_of_the_moving_tree_due(bool onBodies, bool due)
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var colliders = new List<Collider>();
        for (int i = 0; i < 20; i++)
        {
            // Centres 3 m apart with a radius of 0.5 keep the spheres from touching one another.
            var c = Sphere(w, "s" + i, new Vector3(i * 3f, 1f, 0f), 0.5f);
            if (onBodies) c.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
            colliders.Add(c);
        }
        host.Step();
        var p = w.GetModule<PhysicsWorld>();
        // A rebuild sets the change count to zero, so what is read below comes from the switching
        // alone.
        p.Tree.Rebuild();
        for (int round = 0; round < 5; round++)
        {
            // All go off before any comes back on, which makes each round a full burst: 20
            // colliders over five rounds is 100 switch-ons, enough to pass 64 if they are counted.
            foreach (var c in colliders) c.Enabled = false;
            foreach (var c in colliders) c.Enabled = true;
        }
        Assert.Equal(due, p.Tree.ChangesSinceRebuild > 64);
        // Whether or not a rebuild is due, the tree must still be well formed after the switching.
        Assert.True(p.Tree.Validate());
    }

    [Fact]
    public void Broad_phase_returns_exactly_the_brute_force_hits()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        // The seed fixes scene and rays alike, so a failing ray can be met again on the next run.
        var rnd = new Random(7);
        for (int i = 0; i < 600; i++)
        {
            var pos = new Vector3((float)rnd.NextDouble() * 200 - 100, (float)rnd.NextDouble() * 20, (float)rnd.NextDouble() * 200 - 100);
            switch (i % 3)
            {
                case 0: Box(w, "b" + i, pos, new Vector3(1 + (float)rnd.NextDouble() * 4, 1 + (float)rnd.NextDouble() * 4, 1 + (float)rnd.NextDouble() * 4), MathUtil.Euler(0, (float)rnd.NextDouble() * 360, 0)); break;
                case 1: Sphere(w, "s" + i, pos, 0.3f + (float)rnd.NextDouble() * 2); break;
                default: Capsule(w, "c" + i, pos, 0.3f + (float)rnd.NextDouble(), 1 + (float)rnd.NextDouble() * 4, (Axis)(i % 3)); break;
            }
        }
        // Some colliders move: on bodies, or moved after they appeared (both live apart from the still ones).
        var all = w.GetModule<PhysicsWorld>().Colliders.ToList();
        // Every tenth of the 600 colliders gets a body, which makes 60.
        for (int i = 0; i < all.Count; i += 10) all[i].SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        host.Step();
        // Indices 5, 25, 45 and so on are 30 colliders, none of them a multiple of 10, so they add
        // to the 60 on bodies instead of repeating them.
        for (int i = 5; i < all.Count; i += 20) all[i].Transform.Position += new Vector3(0.5f, 0, 0);
        w.GetModule<PhysicsWorld>().SyncTransforms();
        var p = w.GetModule<PhysicsWorld>();
        Assert.True(p.Tree.Validate());
        // 60 on bodies plus 30 moved ones; the other 510 belong in the still tree.
        Assert.Equal(90, p.Tree.Count);
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            if (i == 1500)
            {
                // Rebuilt, the moving colliders' tree gives the same answers.
                host.Step();
                p.Tree.Rebuild();
                Assert.Equal(0, p.Tree.ChangesSinceRebuild);
                Assert.True(p.Tree.Validate());
                // The step may change which tree a collider is in, so the check is on the sum: the
                // two trees together must hold all colliders.
                Assert.Equal(all.Count - p.Tree.Count, p.StaticTree.Count);
            }
            // Origins spread 10 m wider than the scene on each side, so some rays come in from
            // outside.
            var o = new Vector3((float)rnd.NextDouble() * 220 - 110, (float)rnd.NextDouble() * 20, (float)rnd.NextDouble() * 220 - 110);
            // The vertical part is scaled down to keep rays shallow, so that they run through the
            // 20 m high layer of colliders for longer.
            var d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, ((float)rnd.NextDouble() - 0.5f) * 0.3f, (float)rnd.NextDouble() - 0.5f));
            bool a = p.Raycast(o, d, out var h1);
            bool b = p.RaycastBruteForce(o, d, out var h2, float.PositiveInfinity, Layers.DefaultRaycastMask, QueryTriggers.UseGlobal);
            Assert.Equal(b, a);
            if (!a) continue;
            hits++;
            // No tolerance is given: the tree may decide which colliders are tested, but must not
            // alter the computed distance.
            Assert.Equal(h2.Distance, h1.Distance);
            Assert.Same(h2.Collider, h1.Collider);
        }
        // If nearly all rays missed, the agreement would prove little, so at least a tenth of the
        // 3000 must hit.
        Assert.True(hits > 300);
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors whose distance is at most the tolerance, measured as a length
/// and not per component.
/// </summary>
internal sealed class VectorComparer : IEqualityComparer<Vector3>
{
    readonly float tolerance;
    public VectorComparer(float tolerance) { this.tolerance = tolerance; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance can differ in their bits, so a hash of the components could
    /// break the rule that equal values share a hash; a constant keeps it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
