using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Navigation;

/// <summary>When agents plan again: only for changes near their path, in turn under the world's budget, and a
/// destination that moves a little slides the path's end instead.</summary>
public class ReplanTests
{
    /// <summary>60 m × 20 m of open ground with a wall across x = 0 from z = -10 to z = 6 (open to the north).</summary>
    static NavMeshData Field() => NavMeshBuilder.Bake(new List<NavBuildSource>
    {
        NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 20)),
        NavBuildSource.Box(new Vector3(0, 1.5f, -2), new Vector3(0.4f, 3, 16)),
    }, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });

    static (HeadlessHost, NavigationWorld, List<NavAgent>) Pack(int count)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var nav = host.World.GetModule<NavigationWorld>();
        nav.Mesh = Field();
        var agents = new List<NavAgent>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(host.World, "Bot" + i);
            o.Transform.Position = new Vector3(-25, 0, -8 + i * 0.8f);
            var a = o.AddComponent<NavAgent>();
            a.AvoidAgents = false;
            a.Speed = 0.5f;
            agents.Add(a);
            a.SetDestination(new Vector3(25, 0, -8 + i * 0.8f));
        }
        return (host, nav, agents);
    }

    static SceneObject Obstacle(World w, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(w, "Crate");
        o.Transform.Position = at;
        o.AddComponent<NavObstacle>().Size = size;
        return o;
    }

    [Fact]
    public void Agents_whose_paths_an_obstacle_crosses_re_plan_in_turn_and_the_others_keep_their_paths()
    {
        var (host, nav, agents) = Pack(20);
        using var h = host;
        host.Step();
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.PathStatus));
        // Far from every path (they all round the wall's north end): nobody plans.
        Obstacle(host.World, new Vector3(-10, 1, -9), new Vector3(2, 2, 2));
        host.Step();
        Assert.Equal(0, nav.ReplansLastFrame);
        Assert.Equal(0, nav.ReplansWaiting);

        // Across the gap north of the wall: every path is cut. A budget of one step serves one agent a frame.
        nav.PlanningBudget = 1;
        var gate = Obstacle(host.World, new Vector3(0, 1, 8.5f), new Vector3(2, 2, 3));
        host.Step();
        Assert.Equal(1, nav.ReplansLastFrame);
        Assert.Equal(agents.Count - 1, nav.ReplansWaiting);
        host.Step(agents.Count);
        Assert.Equal(0, nav.ReplansWaiting);
        // The wall and the crate now close the field: every path is partial and none runs through closed cells.
        var mesh = nav.Mesh!;
        foreach (var a in agents)
        {
            Assert.Equal(NavPathStatus.Partial, a.PathStatus);
            for (int k = 1; k < a.Path.CornerCount; k++) Assert.False(mesh.Raycast(a.Path.Corners[k - 1], a.Path.Corners[k], out _));
        }

        // The crate goes: partial paths are planned again (in one frame, with the budget back), and complete.
        nav.PlanningBudget = 1_000_000;
        gate.SetActive(false);
        host.Step();
        Assert.Equal(agents.Count, nav.ReplansLastFrame);
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.PathStatus));
    }

    [Fact]
    public void A_destination_moving_a_little_slides_the_path_end_and_plans_again_only_when_the_last_leg_is_blocked()
    {
        var (host, nav, agents) = Pack(1);
        using var h = host;
        var agent = agents[0];
        var target = new Vector3(-20, 0, -8);
        agent.SetDestination(target);
        host.Step();
        // Three metres in small steps: the end slides, nothing is planned (past four metres it would be planned again).
        for (int i = 0; i < 15; i++)
        {
            target += new Vector3(0.2f, 0, 0);
            agent.SetDestination(target);
            host.Step();
            Assert.True(nav.PlanningSpentLastFrame == 0, $"step {i}: spent {nav.PlanningSpentLastFrame}, corners {string.Join(" ", agent.Path.Corners)} waiting {nav.ReplansWaiting}");
            Assert.Equal(target.X, agent.Path.Corners[^1].X, 3);
        }
        // Beyond the wall's end the last leg is blocked: planned again in turn, and the new path goes round.
        agent.Warp(new Vector3(-3, 0, -8));
        agent.SetDestination(new Vector3(-2, 0, -8));
        host.Step();
        agent.SetDestination(new Vector3(-0.5f, 0, -8));
        agent.SetDestination(new Vector3(1.2f, 0, -8));
        Assert.Equal(1, nav.ReplansWaiting);
        host.Step();
        Assert.Equal(1, nav.ReplansLastFrame);
        Assert.True(agent.RemainingDistance > 25f, $"{agent.RemainingDistance} m: the way round the north end");
        Assert.Equal(1.2f, agent.Destination.X, 2);
    }

    [Fact]
    public void A_square_walled_off_by_obstacles_is_partial_until_they_go_and_complete_after()
    {
        var (host, nav, agents) = Pack(1);
        using var h = host;
        var agent = agents[0];
        var inside = new Vector3(-15, 0, 0);
        var walls = new[]
        {
            Obstacle(host.World, inside + new Vector3(0, 1, 3), new Vector3(6, 2, 0.5f)),
            Obstacle(host.World, inside + new Vector3(0, 1, -3), new Vector3(6, 2, 0.5f)),
            Obstacle(host.World, inside + new Vector3(3, 1, 0), new Vector3(0.5f, 2, 6)),
            Obstacle(host.World, inside + new Vector3(-3, 1, 0), new Vector3(0.5f, 2, 6)),
        };
        host.Step();
        agent.SetDestination(inside);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.Path.Corners[^1], inside) > 2.5f);
        walls[2].SetActive(false);
        host.Step();
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Equal(inside, agent.Path.Corners[^1], new Physics.VectorComparer(1e-3f));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1e7f, 1e7f)]
    [InlineData(0f, 5000f)]
    public void A_destination_off_the_mesh_or_not_a_number_fails_and_the_agent_stands_then_takes_the_next_one(float x, float z)
    {
        var (host, nav, agents) = Pack(1);
        using var h = host;
        var agent = agents[0];
        host.Step(10);
        var before = agent.NextPosition;
        Assert.False(agent.SetDestination(new Vector3(x, 0, z)));
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        Assert.False(nav.Mesh!.CalculatePath(new Vector3(x, 0, z), before, NavAreas.AllAreas, new NavPath()));
        host.Step(30);
        Assert.True(Vector3.Distance(before, agent.NextPosition) < 0.5f, "it stops where it was");
        Assert.True(float.IsFinite(agent.NextPosition.X));
        Assert.True(agent.SetDestination(new Vector3(-20, 0, -8)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void An_obstacle_moving_within_the_cells_it_closes_changes_nothing_and_one_moving_onto_others_does()
    {
        var (host, nav, _) = Pack(0);
        using var h = host;
        var crate = Obstacle(host.World, new Vector3(-10.1f, 1, 0.1f), new Vector3(2, 2, 2));
        host.Step();
        var mesh = nav.Mesh!;
        int version = mesh.Version;
        crate.Transform.Position += new Vector3(0.02f, 0, 0.02f);
        host.Step();
        Assert.Equal(version, mesh.Version);
        crate.Transform.Position += new Vector3(1f, 0, 0);
        host.Step();
        Assert.NotEqual(version, mesh.Version);
        Assert.False(mesh.Raycast(new Vector3(-11.3f, 0, -4), new Vector3(-11.3f, 0, 4), out _), "the cells it left are open again");
        Assert.True(mesh.Raycast(new Vector3(-8.2f, 0, -4), new Vector3(-8.2f, 0, 4), out _), "the cells it moved onto are closed");
    }
}
