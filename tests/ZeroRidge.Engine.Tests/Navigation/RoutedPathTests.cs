using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Navigation;

/// <summary>Paths routed over the coarse graph, checked against plain Dijkstra over the same cells and obstacles.</summary>
public class RoutedPathTests
{
    /// <summary>A square map of random boxes and capsules (tops not walked on), with a painted strip of area 3 across
    /// most of it.</summary>
    internal static NavMeshData RandomMap(int seed, float size, int obstacles)
    {
        var rnd = new Random(seed);
        float half = size / 2;
        var s = new List<NavBuildSource>
        {
            NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size)),
            NavBuildSource.Box(new Vector3(-half * 0.2f, 0.005f, half * 0.4f), new Vector3(size * 0.8f, 0.01f, 3f), 3),
        };
        for (int i = 0; i < obstacles; i++)
        {
            var p = new Vector3(R(rnd, -half, half), 1, R(rnd, -half, half));
            s.Add(i % 3 != 2
                ? NavBuildSource.Box(p, new Vector3(R(rnd, 0.5f, 7), 2, R(rnd, 0.5f, 3)), MathUtil.Euler(0, R(rnd, 0, 90), 0), NavAreas.NotWalkable)
                : NavBuildSource.Capsule(p - Vector3.UnitY, p + Vector3.UnitY, R(rnd, 0.4f, 1.6f), NavAreas.NotWalkable));
        }
        return NavMeshBuilder.Bake(s, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });
    }

    static float R(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);

    /// <summary>Closes a square ring of cells around a point, as obstacles placed after the bake would.</summary>
    internal static void Ring(NavMeshData mesh, Vector3 c, float half, int delta)
    {
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(-half, -1, -half), c + new Vector3(half, 3, -half + 1)), delta);
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(-half, -1, half - 1), c + new Vector3(half, 3, half)), delta);
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(-half, -1, -half), c + new Vector3(-half + 1, 3, half)), delta);
        mesh.MarkBox(Bounds.FromMinMax(c + new Vector3(half - 1, -1, -half), c + new Vector3(half, 3, half)), delta);
    }

    internal static Vector3 RandomPoint(NavMeshData mesh, Random rnd, int mask)
    {
        while (true)
        {
            int s = rnd.Next(mesh.SpanCount);
            if (mesh.Passable(s, mask)) return mesh.Center(s);
        }
    }

    [Fact]
    public void Every_area_has_its_graph_from_the_bake_and_another_mask_only_once_prepared_or_queried()
    {
        var mesh = RandomMap(7, 40, 10);
        Assert.True(mesh.AreasPrepared(NavAreas.AllAreas));
        // Walkable alone shuts out the painted strip: a different set of areas, with no graph yet.
        Assert.False(mesh.AreasPrepared(NavAreas.WalkableMask));
        mesh.PrepareAreas(NavAreas.WalkableMask);
        Assert.True(mesh.AreasPrepared(NavAreas.WalkableMask));
        // A mask naming only areas the mesh lacks has nothing to plan on.
        Assert.False(mesh.AreasPrepared(1 << 7));
    }

    [Theory]
    [InlineData(1, 60f, 90, NavAreas.AllAreas)]
    [InlineData(2, 100f, 260, NavAreas.AllAreas)]
    [InlineData(3, 60f, 90, ~(1 << 3))]
    public void Routed_paths_agree_with_Dijkstra_on_reachability_stay_on_open_cells_and_are_not_much_longer(int seed, float size, int obstacles, int mask)
    {
        var mesh = RandomMap(seed, size, obstacles);
        var rnd = new Random(seed * 7);
        // Obstacles after the bake: a walled-off square and a few crates.
        Ring(mesh, new Vector3(size * 0.25f, 0, -size * 0.25f), 5f, +1);
        for (int i = 0; i < 6; i++)
        {
            var c = new Vector3(R(rnd, -size / 2, size / 2), 0, R(rnd, -size / 2, size / 2));
            mesh.MarkBox(Bounds.FromMinMax(c - new Vector3(1.5f, 1, 1.5f), c + new Vector3(1.5f, 2, 1.5f)), +1);
        }
        var path = new NavPath();
        int complete = 0, partial = 0;
        for (int i = 0; i < 250; i++)
        {
            var a = RandomPoint(mesh, rnd, mask);
            var b = i % 5 == 0 ? new Vector3(size * 0.25f, 0, -size * 0.25f) : RandomPoint(mesh, rnd, mask);
            float reference = mesh.ReferenceCost(a, b, mask);
            bool ok = mesh.CalculatePath(a, b, mask, path);
            if (!ok) { Assert.True(float.IsPositiveInfinity(reference) && mesh.SpanAt(a, 1f, 1f, mask) < 0); continue; }
            for (int k = 1; k < path.CornerCount; k++)
                Assert.False(mesh.Raycast(path.Corners[k - 1], path.Corners[k], out _, mask), $"leg {k} of {a}→{b} crosses closed cells");
            if (float.IsPositiveInfinity(reference))
            {
                Assert.Equal(NavPathStatus.Partial, path.Status);
                // It ends where the start can still walk to (the end lies on a cell's edge: step back into the cell).
                var end = path.Corners[^1];
                var inside = end + Vector3.Normalize(path.Corners[^2] - end + new Vector3(1e-4f, 0, 0)) * 0.05f;
                Assert.True(float.IsFinite(mesh.ReferenceCost(a, inside, mask)), $"{a}→{b} ends cut off at {end}");
                partial++;
                continue;
            }
            Assert.Equal(NavPathStatus.Complete, path.Status);
            Assert.Equal(b, path.Corners[^1], new Physics.VectorComparer(1e-3f));
            Assert.True(path.Length >= Vector3.Distance(a, b) - 1e-3f);
            Assert.True(path.Length <= reference * 1.25f + 1f, $"{a}→{b}: {path.Length} vs {reference}");
            complete++;
        }
        Assert.True(complete > 150 && partial > 20, $"{complete} complete, {partial} partial");
    }
}
