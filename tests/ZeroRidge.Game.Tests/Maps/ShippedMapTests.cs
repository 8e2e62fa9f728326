using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Maps;

/// <summary>The two shipped maps, read, baked and checked once for all the tests here.</summary>
public sealed class ShippedMapsFixture
{
    public readonly PreparedMap[] Maps = MapSet.PrepareAll(ResourceStore.DefaultContentRoot);
}

public sealed class ShippedMapTests(ShippedMapsFixture fixture) : IClassFixture<ShippedMapsFixture>
{
    public static TheoryData<int> MapIds => new() { 0, 1 };

    [Theory, MemberData(nameof(MapIds))]
    public void Each_map_prepares_with_every_marker_kind_its_modes_need(int id)
    {
        var p = fixture.Maps[id];
        Assert.True(p.Ok, p.Error);
        var map = p.Map!;
        Assert.Equal(1, map.Count(MapMarkerKind.PlayerSpawn));
        Assert.Equal(1, map.Count(MapMarkerKind.OverheadCamera));
        Assert.True(map.Count(MapMarkerKind.EnemySpawn) >= 5);
        Assert.True(map.Count(MapMarkerKind.FriendlySpawn) >= 5);
        foreach (var k in new[] { MapMarkerKind.EnemyBase, MapMarkerKind.PlayerBase, MapMarkerKind.EnemyFlag, MapMarkerKind.PlayerFlag })
            Assert.Equal(1, map.Count(k));
        // Several rounds of headquarters without the same spot twice in a row of three.
        Assert.True(map.Count(MapMarkerKind.Headquarters) >= 5);
        Assert.True(map.Count(MapMarkerKind.Pickup) >= 4);
        Assert.True(map.Count(MapMarkerKind.AdSpot) >= 2);
        Assert.Equal(1, map.Count(MapMarkerKind.VideoScreen));
        Assert.True(map.Count(MapMarkerKind.Tutorial) >= 3);
        Assert.NotEmpty(map.Patrols);
        Assert.InRange(map.Extent.X, 120, 250);
        Assert.InRange(map.Extent.Y, 120, 250);
    }

    [Theory, MemberData(nameof(MapIds))]
    public void Every_walked_marker_is_on_the_mesh_and_reachable_from_every_other(int id)
    {
        var p = fixture.Maps[id];
        Assert.True(p.Ok, p.Error);
        var nav = p.NavMesh!;
        var points = MapLoader.WalkedPoints(p.Map!).ToList();
        Assert.True(points.Count > 30);
        var path = new NavPath();
        // From the player spawn to everything, and around the ring of points: a complete path each way.
        var spawn = points.First(x => x.Entry.Contains("Player spawn")).Position;
        for (int i = 0; i < points.Count; i++)
        {
            var (entry, pos) = points[i];
            Assert.True(nav.SamplePosition(pos, out var hit, MapLoader.MarkerTolerance), entry + " is off the mesh");
            Assert.True(nav.CalculatePath(spawn, pos, NavAreas.AllAreas, path), entry);
            Assert.True(path.Status == NavPathStatus.Complete, $"{entry}: {path.Status}");
            var next = points[(i + 1) % points.Count].Position;
            Assert.True(nav.CalculatePath(pos, next, NavAreas.AllAreas, path) && path.Status == NavPathStatus.Complete, $"{entry} to the next point: {path.Status}");
        }
    }

    [Theory, MemberData(nameof(MapIds))]
    public void Car_routes_are_closed_loops_and_their_junctions_have_lights(int id)
    {
        var map = fixture.Maps[id].Map!;
        if (id == 0) Assert.True(map.Junctions.Count >= 2, "the town has streets and junctions");
        foreach (var r in map.Routes)
        {
            Assert.True(r.Loop, r.Name);
            Assert.True(r.Points.Count >= 3, r.Name);
            // Closing leg no longer than the longest leg: the last point comes back round to the first.
            float longest = 0;
            for (int i = 0; i + 1 < r.Points.Count; i++) longest = MathF.Max(longest, Vector3.Distance(r.Points[i], r.Points[i + 1]));
            Assert.True(Vector3.Distance(r.Points[^1], r.Points[0]) <= longest + 0.01f, r.Name);
        }
        foreach (var j in map.Junctions)
        {
            // Each junction sits on some route leg, so the cars of that route stop at it.
            bool onRoute = map.Routes.Any(r => Enumerable.Range(0, r.Points.Count).Any(i => DistanceToSegment(j.Position, r.Points[i], r.Points[(i + 1) % r.Points.Count]) < 1f));
            Assert.True(onRoute, j.Name + " is on no route");
        }

        using var host = TestHosts.Shipped();
        var inst = MapBuilder.Build(host.World, map, "Map");
        Assert.Equal(map.Junctions.Count, inst.Junctions.Length);
        foreach (var j in inst.Junctions)
        {
            Assert.Equal("Junction", j.SceneObject.Tag);
            Assert.True(j.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
            var light = j.Find("Traffic Light");
            Assert.NotNull(light);
            foreach (var lamp in new[] { "Red Lamp", "Yellow Lamp", "Green Lamp" })
                Assert.NotNull(light!.Find(lamp)?.SceneObject.GetComponent<MeshRenderer>());
            // Three lamps, three materials: lighting one must not light the others.
            var mats = new[] { "Red Lamp", "Yellow Lamp", "Green Lamp" }.Select(n => light!.Find(n)!.SceneObject.GetComponent<MeshRenderer>()!.Material).Distinct().Count();
            Assert.Equal(3, mats);
        }
        foreach (var route in inst.CarRoutes)
            for (int i = 0; i < route.ChildCount; i++)
            {
                var wp = route.GetChild(i).SceneObject;
                Assert.Equal("Waypoint", wp.Tag);
                Assert.True(wp.GetComponent<SphereCollider>()!.IsTrigger);
            }
    }

    [Theory, MemberData(nameof(MapIds))]
    public void A_built_map_hands_out_its_markers_and_its_colliders_match_the_bake(int id)
    {
        var p = fixture.Maps[id];
        using var host = TestHosts.Shipped();
        var inst = MapBuilder.Build(host.World, p.Map!, "Map");
        host.Step();
        Assert.Equal(p.Map!.Count(MapMarkerKind.EnemySpawn), inst.EnemySpawnPoints.Length);
        Assert.Equal(p.Map.Count(MapMarkerKind.Headquarters), inst.HQSpawnPoints.Length);
        Assert.NotNull(inst.PlayerSpawn);
        Assert.NotNull(inst.EnemyFlag.Find("Flag Model"));
        Assert.True(inst.OverheadCamera.Forward.Y < -0.5f, "the overhead pose looks down");
        // A ray straight down onto the player spawn lands on the floor the mesh says is there.
        var physics = host.World.GetModule<PhysicsWorld>();
        var spawn = inst.PlayerSpawn.Position;
        Assert.True(physics.Raycast(spawn + Vector3.UnitY * 1.5f, -Vector3.UnitY, out var hit, 5f));
        Assert.True(p.NavMesh!.SamplePosition(spawn, out var nav, MapLoader.MarkerTolerance));
        Assert.InRange(nav.Position.Y - hit.Point.Y, -0.3f, 0.3f);
        // Ad boards carry an in-world placement.
        foreach (var ad in inst.AdSpots)
            Assert.NotNull(ad.SceneObject.GetComponentInChildren<ZeroRidge.Platform.Ads.InGame.InWorldPlacement>());
        // ... and the map hands those same placements out, board by board, for the ad layer.
        Assert.Equal(inst.AdSpots.Length, inst.AdPlacements.Length);
        for (int i = 0; i < inst.AdSpots.Length; i++)
            Assert.Same(inst.AdSpots[i].SceneObject.GetComponentInChildren<ZeroRidge.Platform.Ads.InGame.InWorldPlacement>(), inst.AdPlacements[i]);
    }

    [Fact]
    public void Streets_are_walked_but_never_picked_as_wander_or_cover_points()
    {
        var nav = fixture.Maps[0].NavMesh!;
        // The middle of Main Street, away from any pavement: on the mesh for agents, off it for area mask 1.
        var street = new Vector3(-20, 0.06f, 0);
        Assert.True(nav.SamplePosition(street, out var any, 0.5f));
        Assert.Equal(1 << MapAreas.Road, any.Mask);
        Assert.False(nav.SamplePosition(street, out _, 2f, NavAreas.WalkableMask));
        // A wider search with mask 1 lands beside the street, never on it.
        Assert.True(nav.SamplePosition(street, out var beside, 8f, NavAreas.WalkableMask));
        Assert.Equal(NavAreas.WalkableMask, beside.Mask);
        Assert.True(MathF.Abs(beside.Position.Z) >= 4.9f, $"at {beside.Position}");
        // Roofs reached by stairs and ramps are part of the same walkable whole as the streets below.
        Assert.Equal(nav.RegionAt(any.Position), nav.RegionAt(new Vector3(-28, 4.45f, -46)));
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
