/*
 * Checks the physics queries by running the same random question through the trees and through a
 * brute-force pass over the colliders, then comparing the answers. Scene builds a seeded world
 * whose colliders are spread over both trees, and the small random helpers draw the query inputs.
 * The overlap and cast tests loop over such queries, writing into reused buffers of which only the
 * returned count is valid. They also count non-empty answers, so a run that finds almost nothing
 * fails. The last test needs no world: it drives an AabbTree directly and bounds its height.
 */
using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

/// <summary>Every query kind of the trees against a test of every collider, on random scenes where colliders live in
/// both trees (still ones, ones moved after they appeared, ones on bodies), with triggers and several layers.</summary>
public class ReferenceTests
{
    /// <summary>
    /// Consumes exactly one draw, so adding, removing or reordering calls changes everything later
    /// drawn from the same seed.
    /// </summary>
    static float R(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    static (HeadlessHost Host, PhysicsWorld P) Scene(int seed, int count)
    {
        var host = new HeadlessHost();
        var w = host.World;
        var rnd = new Random(seed);
        // The repeated 0 weights the draw: three in five colliders land on layer 0, one in five on
        // each of the others.
        int[] layers = { 0, 0, 0, Layers.IgnoreRaycast, 5 };
        var made = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector3(R(rnd, -60, 60), R(rnd, 0, 12), R(rnd, -60, 60));
            int layer = layers[rnd.Next(layers.Length)];
            Collider c = (i % 3) switch
            {
                0 => Box(w, "b" + i, pos, new Vector3(R(rnd, 0.5f, 5), R(rnd, 0.5f, 5), R(rnd, 0.5f, 5)), MathUtil.Euler(R(rnd, 0, 40), R(rnd, 0, 360), 0), layer),
                1 => Sphere(w, "s" + i, pos, R(rnd, 0.2f, 2f), layer),
                _ => Capsule(w, "c" + i, pos, R(rnd, 0.2f, 1f), R(rnd, 1f, 4f), (Axis)rnd.Next(3), layer),
            };
            if (rnd.Next(8) == 0) c.IsTrigger = true;
            made.Add(c);
        }
        // Bodies are added before the first step, to indices 0, 7, 14 and so on.
        for (int i = 0; i < made.Count; i += 7) made[i].SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        // This step must come before the edits below: they are meant to hit colliders the physics
        // world already holds, not ones it meets for the first time.
        host.Step();
        // Indices 3, 14, 25 and so on shift by up to 2 m on X and Z. Some of them, such as 14,
        // also carry a body, so both kinds get moved. No step follows, so the queries must cope
        // with the pending moves.
        for (int i = 3; i < made.Count; i += 11) made[i].Transform.Position += new Vector3(R(rnd, -2, 2), 0, R(rnd, -2, 2));
        for (int i = 5; i < made.Count; i += 29) made[i].Enabled = false;
        // Still colliders added after the still tree was built wait beside it.
        for (int i = 0; i < count / 20; i++) Sphere(w, "late" + i, new Vector3(R(rnd, -60, 60), R(rnd, 0, 12), R(rnd, -60, 60)), R(rnd, 0.2f, 2f));
        var p = w.GetModule<PhysicsWorld>();
        Assert.True(p.Tree.Count > 0 && p.StaticTree.Count > 0, "both trees are in play");
        return (host, p);
    }

    static Vector3 Point(Random r) => new(R(r, -70, 70), R(r, -1, 13), R(r, -70, 70));
    /// <summary>
    /// The small offset keeps an exact zero draw from being normalised into NaN. Y is kept small so
    /// that rays run mostly along the layer of colliders instead of leaving it at once.
    /// </summary>
    static Vector3 Dir(Random r) => Vector3.Normalize(new Vector3(R(r, -1, 1), R(r, -0.4f, 0.4f), R(r, -1, 1)) + new Vector3(1e-3f));

    /// <summary>
    /// The last choice sees layer 5 alone, which Scene does populate, so narrow masks still find
    /// something.
    /// </summary>
    static int Mask(Random r) => r.Next(3) switch { 0 => Layers.DefaultRaycastMask, 1 => Layers.AllMask, _ => 1 << 5 };
    static QueryTriggers Trig(Random r) => (QueryTriggers)r.Next(3);

    /// <summary>
    /// Order is ignored, since the two searches visit colliders in different orders. Only the first
    /// na and nb entries are read, because the buffers still hold results of earlier queries beyond
    /// them.
    /// </summary>
    static void SameSet(Collider[] a, int na, Collider[] b, int nb, string what)
    {
        var sa = a.Take(na).ToHashSet();
        var sb = b.Take(nb).ToHashSet();
        Assert.True(sa.SetEquals(sb), $"{what}: tree {na} vs reference {nb}");
        Assert.Equal(na, sa.Count); // no collider twice
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 900)]
    [InlineData(3, 2000)]
    public void Overlaps_and_checks_give_the_reference_answer(int seed, int count)
    {
        var (host, p) = Scene(seed, count);
        using var _ = host;
        var rnd = new Random(seed * 31);
        var got = new Collider[1024];
        var want = new Collider[1024];
        int nonEmpty = 0;
        for (int i = 0; i < 1500; i++)
        {
            var c = Point(rnd);
            int mask = Mask(rnd);
            var trig = Trig(rnd);
            WorldShape shape;
            int n;
            switch (i % 3)
            {
                case 0:
                    float r = R(rnd, 0.1f, 8f);
                    shape = WorldShape.Sphere(c, r);
                    n = p.OverlapSphere(c, r, got, mask, trig);
                    // With no buffer the reference still returns its count, which is enough to
                    // verify the yes-or-no form of the query.
                    Assert.Equal(p.OverlapBruteForce(shape, null, mask, trig) > 0, p.CheckSphere(c, r, mask, trig));
                    break;
                case 1:
                    var half = new Vector3(R(rnd, 0.1f, 6), R(rnd, 0.1f, 3), R(rnd, 0.1f, 6));
                    var rot = MathUtil.Euler(R(rnd, 0, 90), R(rnd, 0, 360), R(rnd, 0, 90));
                    shape = WorldShape.Box(c, rot, half);
                    n = p.OverlapBox(c, half, rot, got, mask, trig);
                    Assert.Equal(p.OverlapBruteForce(shape, null, mask, trig) > 0, p.CheckBox(c, half, rot, mask, trig));
                    break;
                default:
                    // The length may be drawn close to 0, so capsules that are nearly spheres are
                    // covered too.
                    var e = c + Dir(rnd) * R(rnd, 0f, 10f);
                    float cr = R(rnd, 0.1f, 3f);
                    shape = WorldShape.Capsule(c, e, cr);
                    n = p.OverlapCapsule(c, e, cr, got, mask, trig);
                    Assert.Equal(p.OverlapBruteForce(shape, null, mask, trig) > 0, p.CheckCapsule(c, e, cr, mask, trig));
                    break;
            }
            int m = p.OverlapBruteForce(shape, want, mask, trig);
            SameSet(got, n, want, m, $"overlap {i}");
            if (n > 0) nonEmpty++;
        }
        Assert.True(nonEmpty > 150, $"only {nonEmpty} overlaps found anything");

        // A short buffer is filled with colliders the reference also finds, and says how many it holds.
        var few = new Collider[3];
        for (int i = 0; i < 200; i++)
        {
            var c = Point(rnd);
            int n = p.OverlapSphere(c, 10f, few);
            // The call above leaves mask and trigger handling to their defaults, and the reference
            // spells them out. Changing those defaults breaks this comparison.
            int m = p.OverlapBruteForce(WorldShape.Sphere(c, 10f), want, Layers.AllMask, QueryTriggers.UseGlobal);
            // With 10 colliders in range the answer must be 3, and with 2 it must be 2.
            Assert.Equal(Math.Min(m, few.Length), n);
            for (int k = 0; k < n; k++) Assert.Contains(few[k], want.Take(m));
        }
    }

    [Theory]
    [InlineData(4, 300)]
    [InlineData(5, 2000)]
    public void Rays_and_sphere_casts_give_the_reference_answer(int seed, int count)
    {
        var (host, p) = Scene(seed, count);
        using var _ = host;
        var rnd = new Random(seed * 17);
        var got = new RaycastHit[512];
        var want = new RaycastHit[512];
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var o = Point(rnd);
            var d = Dir(rnd);
            // A radius of exactly 0 is the switch that picks the ray calls over the sphere casts
            // below.
            float radius = i % 2 == 0 ? 0f : R(rnd, 0.05f, 1.5f);
            float reach = i % 5 == 0 ? float.PositiveInfinity : R(rnd, 1f, 80f);
            int mask = Mask(rnd);
            var trig = Trig(rnd);
            bool a = radius == 0f ? p.Raycast(o, d, out var h1, reach, mask, trig) : p.SphereCast(o, radius, d, out h1, reach, mask, trig);
            bool b = p.CastBruteForce(o, d, radius, out var h2, reach, mask, trig);
            Assert.Equal(b, a);
            if (a)
            {
                hits++;
                // Distances and points are compared exactly, without tolerance, so the tree path
                // and the reference have to compute a hit with the same arithmetic and settle ties
                // on the same collider.
                Assert.Equal(h2.Distance, h1.Distance);
                Assert.Same(h2.Collider, h1.Collider);
                Assert.Equal(h2.Point, h1.Point);
            }
            if (float.IsPositiveInfinity(reach)) continue;
            int n = radius == 0f ? p.RaycastAll(o, d, got, reach, mask, trig) : p.SphereCastAll(o, radius, d, got, reach, mask, trig);
            int m = p.CastAllBruteForce(o, d, radius, want, reach, mask, trig);
            Assert.Equal(m, n);
            // Colliders are compared as a set because hits at equal distance may come in either
            // order; the loop below checks the sorting.
            Assert.True(got.Take(n).Select(h => h.Collider).ToHashSet().SetEquals(want.Take(m).Select(h => h.Collider)), $"cast-all {i}");
            for (int k = 1; k < n; k++) Assert.True(got[k - 1].Distance <= got[k].Distance, "nearest first");
        }
        Assert.True(hits > 150, $"only {hits} casts hit");
    }

    [Fact]
    public void The_moving_tree_stays_shallow_under_ordered_inserts_moves_and_removals()
    {
        // Boxes in a row are the worst case for a tree that only inserts: without rebalancing it becomes a list.
        var tree = new AabbTree();
        var proxies = new List<int>();
        void CheckHeight(string when)
        {
            Assert.True(tree.Validate(), when);
            // For 2000 leaves the bound is 2.5 × 10.97 + 2, about 29, where a degenerate list
            // would be near 2000. The floor of 2 keeps the logarithm positive for tiny trees.
            float bound = 2.5f * MathF.Log2(Math.Max(2, tree.Count)) + 2f;
            Assert.True(tree.Height <= bound, $"{when}: height {tree.Height} for {tree.Count} leaves (bound {bound:0.#})");
        }
        for (int i = 0; i < 2000; i++)
        {
            var min = new Vector3(i * 1.5f, 0, 0);
            proxies.Add(tree.Insert(min, min + Vector3.One, i, 0.05f));
        }
        CheckHeight("after ordered inserts");
        // Every leaf sweeps across the row, in order.
        for (int i = 0; i < proxies.Count; i++)
        {
            // X runs down from 3000 to 1.5 while Y rises to 2, so each box leaves the old row and
            // the new row fills from the far end.
            var min = new Vector3(3000f - i * 1.5f, 2, 0);
            tree.Move(proxies[i], min, min + Vector3.One, 0.05f);
        }
        CheckHeight("after ordered moves");
        // Odd indices survive, leaving 1000 leaves and a tighter bound of about 27.
        for (int i = 0; i < proxies.Count; i += 2) tree.Remove(proxies[i]);
        CheckHeight("after removing every other leaf");
    }
}
