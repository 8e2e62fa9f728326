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
    public void A_big_map_builds_its_next_still_tree_over_several_frames_while_changes_go_on()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var rnd = new Random(4);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var map = new List<Collider>();
        for (int i = 0; i < 8000; i++) map.Add(Box(w, "b" + i, new Vector3(R(-150, 150), R(0, 6), R(-150, 150)), new Vector3(R(1, 4), R(1, 4), R(1, 4))));
        var p = w.GetModule<PhysicsWorld>();
        host.Step();
        Assert.Equal(8000, p.StaticTree.Count);
        int builds = p.StillTreeBuilds;

        // Enough pick-ups taken that the tree is worth building again.
        for (int i = 0; i < 2100; i++) { var c = map[^1]; map.RemoveAt(map.Count - 1); c.Enabled = false; }
        var got = new Collider[512];
        var want = new Collider[512];
        void Check(string when)
        {
            for (int k = 0; k < 20; k++)
            {
                var at = new Vector3(R(-150, 150), R(0, 6), R(-150, 150));
                int n = p.OverlapSphere(at, 8f, got);
                int m = p.OverlapBruteForce(WorldShape.Sphere(at, 8f), want, Layers.AllMask, QueryTriggers.UseGlobal);
                Assert.True(got.Take(n).ToHashSet().SetEquals(want.Take(m)), $"{when}: {n} vs {m}");
            }
        }
        host.Step();
        Assert.True(p.StillTreeBuilding, "a map this big builds over more than one frame");
        int frames = 0;
        while (p.StillTreeBuilding && frames < 100)
        {
            // Changes while it is being built: some taken, some added, some moved.
            map[rnd.Next(map.Count)].Enabled = false;
            map.Add(Sphere(w, "new" + frames, new Vector3(R(-150, 150), 1, R(-150, 150)), 1f));
            map[rnd.Next(map.Count)].Transform.Position += new Vector3(0.5f, 0, 0);
            Check($"frame {frames} of the build");
            host.Step();
            frames++;
        }
        Assert.False(p.StillTreeBuilding);
        Assert.InRange(frames, 1, 40);
        Assert.Equal(builds + 1, p.StillTreeBuilds);
        Check("after the build");
        // Every still collider is in the new tree or waiting beside it, none twice.
        Assert.Equal(p.StillColliderCount, p.StaticTree.Count + p.Colliders.Count(c => c.staticIndex >= 0 && c.proxy >= 0));
        Assert.All(p.Colliders.Where(c => c.staticIndex >= 0), c => Assert.True((c.bvhSlot >= 0) != (c.proxy >= 0), c.Name));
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
