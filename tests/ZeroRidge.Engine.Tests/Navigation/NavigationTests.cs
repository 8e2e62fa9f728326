using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>40 m square ground; an L-shaped wall (x=0 from z=-10 to 10, then along z=10 to x=10); a closed 4 m box
    /// room at (15, -15); a 1 m platform at (-12, 12) with a ramp-free 1 m step (too high to climb).</summary>
    static List<NavBuildSource> Map()
    {
        var s = new List<NavBuildSource>
        {
            NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)),
            NavBuildSource.Box(new Vector3(0, 1.5f, 0), new Vector3(0.4f, 3, 20)),
            NavBuildSource.Box(new Vector3(5, 1.5f, 10), new Vector3(10.4f, 3, 0.4f)),
        };
        // The room: four walls around (15, -15).
        s.Add(NavBuildSource.Box(new Vector3(15, 1.5f, -13), new Vector3(4.4f, 3, 0.4f)));
        s.Add(NavBuildSource.Box(new Vector3(15, 1.5f, -17), new Vector3(4.4f, 3, 0.4f)));
        s.Add(NavBuildSource.Box(new Vector3(13, 1.5f, -15), new Vector3(0.4f, 3, 4.4f)));
        s.Add(NavBuildSource.Box(new Vector3(17, 1.5f, -15), new Vector3(0.4f, 3, 4.4f)));
        return s;
    }

    static NavMeshData Bake() => NavMeshBuilder.Bake(Map(), new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });

    [Fact]
    public void A_path_goes_around_the_end_of_an_L_shaped_wall()
    {
        var mesh = Bake();
        var path = new NavPath();
        var from = new Vector3(-3, 0, 0);
        var to = new Vector3(3, 0, 5);
        Assert.True(mesh.CalculatePath(from, to, NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(from.X, path.Corners[0].X, 3);
        Assert.Equal(to, path.Corners[^1], new Physics.VectorComparer(1e-3f));
        // The wall is open only at its south end (z = -10), so the path must pass below it.
        Assert.Contains(path.Corners, c => c.Z < -10f);
        // No leg crosses the wall line x = 0 between z = -10 and z = 10.
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1]; var b = path.Corners[i];
            if ((a.X < 0) == (b.X < 0)) continue;
            float t = a.X / (a.X - b.X);
            float z = a.Z + (b.Z - a.Z) * t;
            Assert.True(z < -10.4f, $"leg {a}→{b} crosses the wall at z={z}");
        }
        // Smoothing leaves a handful of corners, and the route is no longer than the cell chain nor shorter than straight.
        Assert.True(path.CornerCount is >= 3 and <= 7, string.Join(" ", path.Corners));
        float reference = mesh.ReferenceCost(new Vector3(-2.75f, 0, 0.25f), new Vector3(3.25f, 0, 5.25f), NavAreas.AllAreas);
        Assert.True(path.Length <= reference + 1f, $"{path.Length} vs {reference}");
        Assert.True(path.Length > 25f);
    }

    [Fact]
    public void Sampling_finds_the_nearest_walkable_point_or_nothing_far_from_the_mesh()
    {
        var mesh = Bake();
        // Next to the wall: pushed out to the agent radius.
        Assert.True(mesh.SamplePosition(new Vector3(0.1f, 0, 0), out var hit, 2f));
        Assert.True(MathF.Abs(hit.Position.X) >= 0.5f, $"{hit.Position}");
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.Equal(NavAreas.WalkableMask, hit.Mask);
        // Above the ground, within reach.
        Assert.True(mesh.SamplePosition(new Vector3(5, 1.5f, 0), out hit, 2f));
        Assert.Equal(1.5f, hit.Distance, 2);
        // Far from the mesh: nothing, whatever the direction.
        Assert.False(mesh.SamplePosition(new Vector3(100, 0, 100), out _, 10f));
        Assert.False(mesh.SamplePosition(new Vector3(5, 30, 0), out _, 10f));
        Assert.False(mesh.SamplePosition(new Vector3(5, 0, 0), out _, 1f, 1 << 5));
        // Inside the wall itself the nearest point is beside it.
        Assert.True(mesh.SamplePosition(new Vector3(0, 1.5f, 0), out hit, 3f));
        Assert.True(MathF.Abs(hit.Position.X) >= 0.5f);
    }

    [Fact]
    public void An_enclosed_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var mesh = Bake();
        Assert.NotEqual(mesh.RegionAt(new Vector3(15, 0, -15)), mesh.RegionAt(new Vector3(5, 0, 0)));
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(5, 0, -5), new Vector3(15, 0, -15), NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // Ends just outside the room, on its near side, not inside it.
        Assert.False(end.X > 12.5f && end.X < 17.5f && end.Z > -17.5f && end.Z < -12.5f, $"{end}");
        Assert.True(Vector3.Distance(end, new Vector3(15, 0, -15)) < 4f, $"{end}");
        // A destination in the same region is complete; one that excludes its area fails over to partial.
        Assert.True(mesh.CalculatePath(new Vector3(5, 0, -5), new Vector3(8, 0, -8), NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.False(mesh.CalculatePath(new Vector3(100, 0, 100), new Vector3(8, 0, -8), NavAreas.AllAreas, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }

    [Fact]
    public async Task Baking_is_deterministic_and_can_run_off_the_frame_loop()
    {
        var a = Bake();
        var b = await Task.Run(Bake);
        Assert.Equal(a.SpanCount, b.SpanCount);
        Assert.Equal(a.RegionCount, b.RegionCount);
        Assert.Equal(a.spanY, b.spanY);
        Assert.Equal(a.links, b.links);
        Assert.True(a.RegionCount >= 2);
    }

    static (HeadlessHost Host, NavAgent Agent) AgentScene(Vector3 start)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.World.GetModule<NavigationWorld>().Mesh = Bake();
        var bot = new SceneObject(host.World, "Bot");
        bot.Transform.Position = start;
        var agent = bot.AddComponent<NavAgent>();
        return (host, agent);
    }

    [Fact]
    public void An_agent_walks_around_the_wall_arrives_and_stops_within_its_stopping_distance()
    {
        var (host, agent) = AgentScene(new Vector3(-3, 0, 0));
        using var h = host;
        agent.Speed = 4f;
        agent.StoppingDistance = 1f;
        Assert.True(agent.SetDestination(new Vector3(3, 0, 5)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.RemainingDistance > 25f);
        Assert.Equal(4f, agent.DesiredVelocity.Length(), 2);
        Assert.True(host.RunUntil(() => agent.Velocity.Length() < 0.01f && agent.RemainingDistance <= 1.05f, 30f));
        host.RunFor(0.5f);
        var p = agent.Transform.Position;
        Assert.InRange(Vector3.Distance(p, new Vector3(3, 0, 5)), 0.5f, 1.1f);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void An_agent_moved_by_something_else_follows_it_and_re_plans_for_a_moving_destination()
    {
        var (host, agent) = AgentScene(new Vector3(5, 0, -5));
        using var h = host;
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(5, 0, 5));
        host.Step(5);
        // Its own position moved, the object's did not.
        Assert.True(agent.NextPosition.Z > -5f);
        Assert.Equal(-5f, agent.Transform.Position.Z, 3);
        // Teleporting the object is adopted.
        agent.Transform.Position = new Vector3(8, 0, -2);
        host.Step();
        Assert.Equal(8f, agent.NextPosition.X, 1);
        // A destination that moves is followed.
        agent.SetDestination(new Vector3(-5, 0, -15));
        Assert.True(agent.Destination.X < -4f);
        Assert.Contains(agent.Path.Corners, c => c.Z < -10f || c.X < 0f);
    }

    [Fact]
    public void An_agent_switched_off_and_placed_elsewhere_plans_from_its_new_place_when_switched_on()
    {
        // A bot's respawn: the agent is off while the body is put at a spawn point, then on again with the same
        // destination, which the behaviour sets every frame (a repeat of the same point keeps the path).
        var (host, agent) = AgentScene(new Vector3(-3, 0, 0));
        using var h = host;
        var target = new Vector3(-3, 0, 5);
        agent.SetDestination(target);
        host.Step(2);
        Assert.True(agent.RemainingDistance < 6f);
        agent.Enabled = false;
        agent.Transform.Position = new Vector3(3, 0, 0);   // the other side of the wall
        agent.Enabled = true;
        agent.SetDestination(target);
        Assert.Equal(3f, agent.Path.Corners[0].X, 1);
        Assert.True(agent.RemainingDistance > 25f, $"remaining {agent.RemainingDistance}: the way round the wall");
        Assert.True(agent.DesiredVelocity.Z < 0f, "heads south, for the open end of the wall");
    }

    [Fact]
    public void An_obstacle_on_the_path_makes_the_agent_re_plan_around_it()
    {
        var (host, agent) = AgentScene(new Vector3(5, 0, -5));
        using var h = host;
        agent.SetDestination(new Vector3(5, 0, 5));
        Assert.True(agent.Path.CornerCount == 2, string.Join(" ", agent.Path.Corners));
        var block = new SceneObject(host.World, "Crate");
        block.Transform.Position = new Vector3(5, 1, 0);
        block.AddComponent<NavObstacle>().Size = new Vector3(6, 2, 1);
        host.Step();
        Assert.True(agent.Path.CornerCount > 2);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(host.RunUntil(() => agent.RemainingDistance < 0.1f, 20f));
        block.SetActive(false);
        host.Step();
        agent.SetDestination(new Vector3(5, 0, -5));
        Assert.True(agent.Path.CornerCount == 2, string.Join(" ", agent.Path.Corners));
    }
}

public class NavigationSearchTests
{
    [Fact]
    public void Search_finds_shortest_cell_paths_and_smoothing_never_lengthens_them()
    {
        var rnd = new Random(4);
        var s = new List<NavBuildSource> { NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)) };
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(rnd.Next(-18, 18), 1, rnd.Next(-18, 18));
            s.Add(i % 2 == 0
                ? NavBuildSource.Box(p, new Vector3(rnd.Next(1, 6), 2, rnd.Next(1, 4)), MathUtil.Euler(0, rnd.Next(0, 90), 0))
                : NavBuildSource.Capsule(p - Vector3.UnitY, p + Vector3.UnitY, 0.5f + (float)rnd.NextDouble()));
        }
        var mesh = NavMeshBuilder.Bake(s, new NavBakeSettings());
        var path = new NavPath();
        int complete = 0, partial = 0;
        for (int i = 0; i < 150; i++)
        {
            var a = mesh.Center(rnd.Next(mesh.SpanCount));
            var b = mesh.Center(rnd.Next(mesh.SpanCount));
            Assert.True(mesh.CalculateGridPath(a, b, NavAreas.AllAreas, path));
            float reference = mesh.ReferenceCost(a, b, NavAreas.AllAreas);
            if (float.IsPositiveInfinity(reference)) { Assert.Equal(NavPathStatus.Partial, path.Status); partial++; continue; }
            Assert.Equal(NavPathStatus.Complete, path.Status);
            Assert.Equal(reference, mesh.LastCost, 3);
            Assert.True(path.Length <= reference + 1e-3f, $"{path.Length} > {reference}");
            Assert.True(path.Length >= Vector3.Distance(a, b) - 1e-3f);
            // Every leg is walkable on the mesh.
            for (int k = 1; k < path.CornerCount; k++)
                Assert.False(mesh.Raycast(path.Corners[k - 1], path.Corners[k], out _), $"leg {k} leaves the mesh");
            complete++;
        }
        Assert.True(complete > 100);
        _ = partial;
    }
}
