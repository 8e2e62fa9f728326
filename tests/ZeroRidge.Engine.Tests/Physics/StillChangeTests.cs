using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

/// <summary>Changes to the still colliders of a map cost a few tree operations, not a new tree, and queries see
/// every change at once.</summary>
public class StillChangeTests
{
    [Fact]
    public void Taking_adding_toggling_and_moving_still_colliders_keeps_answers_right_without_building_the_tree_each_time()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var rnd = new Random(9);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var map = new List<Collider>();
        for (int i = 0; i < 2000; i++)
            map.Add(i % 2 == 0 ? Box(w, "b" + i, new Vector3(R(-80, 80), R(0, 6), R(-80, 80)), new Vector3(R(1, 4), R(1, 4), R(1, 4)))
                               : Sphere(w, "s" + i, new Vector3(R(-80, 80), R(0, 6), R(-80, 80)), R(0.3f, 2f)));
        var p = w.GetModule<PhysicsWorld>();
        host.Step();
        int builds = p.StillTreeBuilds;
        Assert.Equal(2000, p.StaticTree.Count);

        var got = new Collider[512];
        var want = new Collider[512];
        int changes = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            for (int k = 0; k < 4; k++, changes++)
            {
                var c = map[rnd.Next(map.Count)];
                switch (changes % 5)
                {
                    case 0: c.Enabled = !c.Enabled; break;                                   // a prop broken or back
                    case 1: c.IsTrigger = !c.IsTrigger; break;                               // a zone switched
                    case 2: c.Transform.Position += new Vector3(R(-1, 1), 0, R(-1, 1)); break; // a door moved
                    case 3: map.Add(Sphere(w, "new" + changes, new Vector3(R(-80, 80), 1, R(-80, 80)), 1f)); break; // a pick-up dropped
                    default: SceneObject.Destroy(c.SceneObject); map.Remove(c); break;                // a pick-up taken
                }
                // Seen at once, before the frame ends.
                var at = new Vector3(R(-80, 80), R(0, 6), R(-80, 80));
                int n = p.OverlapSphere(at, 6f, got, Layers.AllMask, QueryTriggers.Collide);
                int m = p.OverlapBruteForce(WorldShape.Sphere(at, 6f), want, Layers.AllMask, QueryTriggers.Collide);
                Assert.True(got.Take(n).ToHashSet().SetEquals(want.Take(m)), $"change {changes}: {n} vs {m}");
                var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.2f, 0.2f), R(-1, 1)));
                Assert.Equal(p.CastBruteForce(at, dir, 0f, out var h2, 200f, Layers.AllMask, QueryTriggers.Collide),
                             p.Raycast(at, dir, out var h1, 200f, Layers.AllMask, QueryTriggers.Collide));
                Assert.Same(h2.Collider, h1.Collider);
            }
            host.Step();
        }
        // 400 changes; the tree is built again only when the changes have piled up.
        Assert.InRange(p.StillTreeBuilds - builds, 0, 400 / 40);
    }

    [Fact]
    public void A_collider_moved_mid_frame_is_seen_by_the_next_query_whatever_moved_it()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var wall = Box(w, "Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f));
        var rig = new SceneObject(w, "Rig");
        var arm = new SceneObject(w, "Arm");
        arm.Transform.SetParent(rig.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 1, 2);
        var limb = arm.AddComponent<SphereCollider>();
        limb.Radius = 0.3f;
        arm.AddComponent<RigidBody>().IsKinematic = true;
        var p = w.GetModule<PhysicsWorld>();
        host.Step(5);

        Assert.True(p.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Same(limb, hit.Collider);
        // The rig turns (as an animator turns a bone): the limb swings out of the way, the wall is next.
        rig.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        Assert.True(p.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.Collider);
        // A long-still wall moved away mid-frame is gone for the very next ray.
        wall.Transform.Position += new Vector3(0, 10, 0);
        Assert.False(p.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        Assert.True(p.Raycast(new Vector3(0, 11, 0), Vector3.UnitZ, out hit));
        Assert.Same(wall, hit.Collider);
    }
}
