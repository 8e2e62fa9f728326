using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Navigation;

/// <summary>Plans spread over frames: each slice stays within its share, the path that lands is the one planned at
/// once, queries made in between leave it alone, obstacles start it again, and agents walk their old path or stand
/// until it lands.</summary>
public class GradualPlanTests
{
    // The most one slice may pass its share by: its last step runs whole (the two small gate searches settle at most a
    // cluster's cells, a far nearest-point scan, straightening a path of a few dozen corners).
    const int Overrun = 400;

    static void SamePath(NavPath expected, NavPath actual, string what)
    {
        Assert.Equal(expected.Status, actual.Status);
        Assert.True(expected.CornerCount == actual.CornerCount, $"{what}: {expected.CornerCount} corners at once, {actual.CornerCount} over frames");
        for (int k = 0; k < expected.CornerCount; k++) Assert.Equal(expected.Corners[k], actual.Corners[k]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 13)]
    [InlineData(3, 200)]
    public void Sliced_plans_land_the_path_planned_at_once_within_their_share_despite_queries_in_between(int seed, int budget)
    {
        var mesh = RoutedPathTests.RandomMap(seed, 100f, 260);
        RoutedPathTests.Ring(mesh, new Vector3(25, 0, -25), 5f, +1);
        var rnd = new Random(seed * 11);
        var job = mesh.GradualJob;
        NavPath atOnce = new(), sliced = new(), between = new();
        int longest = 0, partial = 0;
        for (int i = 0; i < 80; i++)
        {
            var a = RoutedPathTests.RandomPoint(mesh, rnd, NavAreas.AllAreas);
            var b = i % 6 == 0 ? new Vector3(25, 0, -25) : RoutedPathTests.RandomPoint(mesh, rnd, NavAreas.AllAreas);
            mesh.CalculatePath(a, b, NavAreas.AllAreas, atOnce);
            job.Begin(a, b, NavAreas.AllAreas, sliced);
            int slices = 0;
            while (true)
            {
                bool done = job.Step(budget, out int spent);
                slices++;
                Assert.True(spent <= budget + Overrun, $"a slice of {a}→{b} spent {spent} against a share of {budget}");
                if (done) break;
                // Another query between two slices, on the same mesh, as a bot's cover search or a test would make.
                mesh.CalculatePath(RoutedPathTests.RandomPoint(mesh, rnd, NavAreas.AllAreas), b, NavAreas.AllAreas, between);
            }
            SamePath(atOnce, sliced, $"{a}→{b}");
            longest = Math.Max(longest, slices);
            if (sliced.Status == NavPathStatus.Partial) partial++;
        }
        // Long plans really were cut: with small shares the longest took many slices.
        if (budget < 100) Assert.True(longest > 10, $"the longest plan took {longest} slices of {budget}");
        Assert.True(partial > 0, "no walled-off destination was planned to");
    }

    [Fact]
    public void An_obstacle_closing_cells_while_a_plan_waits_starts_it_again_on_the_new_cells()
    {
        var mesh = RoutedPathTests.RandomMap(4, 60f, 40);
        var job = mesh.GradualJob;
        var (a, b) = (new Vector3(-25, 0, 0), new Vector3(25, 0, 0));
        var sliced = new NavPath();
        job.Begin(a, b, NavAreas.AllAreas, sliced);
        for (int i = 0; i < 5; i++) Assert.False(job.Step(10, out _));
        // A ring around the destination: it can no longer be reached.
        RoutedPathTests.Ring(mesh, b, 3f, +1);
        while (!job.Step(10, out _)) { }
        var atOnce = new NavPath();
        mesh.CalculatePath(a, b, NavAreas.AllAreas, atOnce);
        Assert.Equal(NavPathStatus.Partial, atOnce.Status);
        SamePath(atOnce, sliced, "after the ring");
    }

    /// <summary>60 m × 20 m of open ground with a wall across x = 0 from z = -10 to z = 6 (open to the north).</summary>
    static NavMeshData Field() => NavMeshBuilder.Bake(new List<NavBuildSource>
    {
        NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 20)),
        NavBuildSource.Box(new Vector3(0, 1.5f, -2), new Vector3(0.4f, 3, 16)),
    }, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });

    static (HeadlessHost, NavigationWorld, NavAgent) OneAgent(Vector3 at)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var nav = host.World.GetModule<NavigationWorld>();
        nav.Mesh = Field();
        var o = new SceneObject(host.World, "Bot");
        o.Transform.Position = at;
        var agent = o.AddComponent<NavAgent>();
        agent.PlanOverFrames = true;
        return (host, nav, agent);
    }

    [Fact]
    public void An_agent_without_a_path_stands_until_its_plan_lands_then_walks_the_path_planned_at_once()
    {
        var start = new Vector3(-25, 0, -8);
        var (host, nav, agent) = OneAgent(start);
        using var h = host;
        nav.GradualPlanSteps = 5;
        var goal = new Vector3(25, 0, -8);
        Assert.True(agent.SetDestination(goal));
        var expected = new NavPath();
        nav.Mesh!.CalculatePath(agent.NextPosition, goal, NavAreas.AllAreas, expected);
        int frames = 0;
        while (agent.PlanPending)
        {
            Assert.False(agent.HasPath);
            Assert.True(nav.PlanningSpentLastFrame <= nav.GradualPlanSteps + Overrun);
            host.Step();
            Assert.True(++frames < 2000, "the plan never landed");
            if (agent.PlanPending) Assert.Equal(start, agent.Transform.Position);
        }
        Assert.True(frames > 3, $"landed after {frames} frames with a share of 5 steps");
        Assert.Equal(expected.Status, agent.PathStatus);
        Assert.Equal(expected.CornerCount, agent.Path.CornerCount);
        host.RunFor(30f);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.3f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void An_agent_walks_its_old_path_while_the_new_one_is_planned()
    {
        var (host, nav, agent) = OneAgent(new Vector3(-25, 0, 8));
        using var h = host;
        agent.SetDestination(new Vector3(-5, 0, 8));
        host.RunFor(1f);
        Assert.True(agent.HasPath);
        var oldEnd = agent.Path.Corners[^1];
        // Far across the wall: a long plan, given few steps a frame.
        nav.GradualPlanSteps = 3;
        agent.SetDestination(new Vector3(25, 0, -8));
        Assert.True(agent.PlanPending);
        var before = agent.Transform.Position;
        host.Step(10);
        Assert.True(agent.PlanPending);
        Assert.Equal(oldEnd, agent.Path.Corners[^1]);
        // Its destination is already the new one: a caller waiting to arrive does not take the old end for it.
        Assert.Equal(new Vector3(25, 0, -8), agent.Destination, new Physics.VectorComparer(1e-3f));
        Assert.True(agent.Transform.Position.X > before.X + 0.3f, "it stopped instead of walking on");
        nav.GradualPlanSteps = 100_000;
        host.Step();
        Assert.False(agent.PlanPending);
        Assert.Equal(new Vector3(25, 0, -8), agent.Path.Corners[^1], new Physics.VectorComparer(1e-3f));
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("disabled")]
    public void A_plan_whose_agent_dropped_its_path_or_was_switched_off_never_lands(string how)
    {
        var (host, nav, agent) = OneAgent(new Vector3(-25, 0, -8));
        using var h = host;
        nav.GradualPlanSteps = 3;
        agent.SetDestination(new Vector3(25, 0, -8));
        host.Step(2);
        Assert.True(agent.PlanPending);
        if (how == "reset") agent.ResetPath(); else agent.Enabled = false;
        nav.GradualPlanSteps = 100_000;
        host.Step(3);
        Assert.False(agent.PlanPending);
        Assert.False(agent.HasPath);
        Assert.Equal(0, nav.GradualPlansWaiting);
    }

    [Fact]
    public void An_agent_standing_without_a_path_is_served_before_those_walking_an_old_one()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        using var h = host;
        var nav = host.World.GetModule<NavigationWorld>();
        nav.Mesh = Field();
        NavAgent Make(string name, Vector3 at)
        {
            var o = new SceneObject(host.World, name);
            o.Transform.Position = at;
            var a = o.AddComponent<NavAgent>();
            a.PlanOverFrames = true;
            a.AvoidAgents = false;
            return a;
        }
        var walkers = Enumerable.Range(0, 3).Select(i => Make("Walker " + i, new Vector3(-25, 0, 4 + i))).ToArray();
        foreach (var w in walkers) w.SetDestination(w.NextPosition + new Vector3(10, 0, 0));
        for (int i = 0; i < 60 && !walkers.All(w => w.HasPath); i++) host.Step();
        Assert.All(walkers, w => Assert.True(w.HasPath));
        var standing = Make("Standing", new Vector3(-25, 0, -8));
        host.Step();
        nav.GradualPlanSteps = 5;
        // The walkers ask first, for far plans across the wall; the one without a path asks last.
        foreach (var w in walkers) w.SetDestination(new Vector3(25, 0, -8));
        standing.SetDestination(new Vector3(25, 0, -6));
        int frames = 0;
        while (standing.PlanPending) { host.Step(); Assert.True(++frames < 2000); }
        Assert.True(standing.HasPath);
        Assert.All(walkers, w => Assert.True(w.PlanPending, $"{w.Name} was served before the standing agent"));
    }

    [Fact]
    public void A_crowd_asking_at_once_is_served_in_turn_within_the_share_and_every_plan_lands()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        using var h = host;
        var nav = host.World.GetModule<NavigationWorld>();
        nav.Mesh = Field();
        nav.GradualPlanSteps = 60;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 16; i++)
        {
            var o = new SceneObject(host.World, "Bot" + i);
            o.Transform.Position = new Vector3(-25, 0, -8 + i);
            var a = o.AddComponent<NavAgent>();
            a.PlanOverFrames = true;
            a.AvoidAgents = false;
            agents.Add(a);
        }
        host.Step();
        var expected = new List<NavPath>();
        foreach (var a in agents)
        {
            var p = new NavPath();
            nav.Mesh!.CalculatePath(a.NextPosition, new Vector3(25, 0, a.NextPosition.Z), NavAreas.AllAreas, p);
            expected.Add(p);
            a.SetDestination(new Vector3(25, 0, a.NextPosition.Z));
        }
        int frames = 0;
        while (agents.Exists(a => a.PlanPending))
        {
            host.Step();
            Assert.True(nav.PlanningSpentLastFrame <= nav.GradualPlanSteps + Overrun, $"frame {frames} spent {nav.PlanningSpentLastFrame}");
            Assert.True(++frames < 5000, "plans never all landed");
        }
        Assert.True(frames > agents.Count / 2, $"sixteen long plans landed in {frames} frames of 60 steps");
        for (int i = 0; i < agents.Count; i++)
        {
            Assert.Equal(expected[i].Status, agents[i].PathStatus);
            Assert.Equal(expected[i].Corners[^1], agents[i].Path.Corners[^1]);
        }
    }

    [Fact]
    public void A_new_agents_first_long_plan_lands_without_allocating()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        using var h = host;
        var nav = host.World.GetModule<NavigationWorld>();
        // A winding way: walls across the field, open at alternate ends, so the path has many corners.
        var sources = new List<NavBuildSource> { NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60)) };
        for (int k = 0; k < 7; k++)
            sources.Add(NavBuildSource.Box(new Vector3(k % 2 == 0 ? -4 : 4, 1.5f, -24 + k * 8), new Vector3(52, 3, 0.4f)));
        nav.Mesh = NavMeshBuilder.Bake(sources, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });
        var o = new SceneObject(host.World, "Bot");
        o.Transform.Position = new Vector3(-26, 0, -28);
        var agent = o.AddComponent<NavAgent>();
        agent.PlanOverFrames = true;
        agent.Speed = 0f;
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        agent.SetDestination(new Vector3(26, 0, 28));
        for (int i = 0; i < 2000 && agent.PlanPending; i++) host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(agent.PlanPending);
        Assert.True(agent.Path.CornerCount > 8, $"only {agent.Path.CornerCount} corners: not a winding way");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Sliced_plans_allocate_nothing_once_their_scratch_is_made()
    {
        var mesh = RoutedPathTests.RandomMap(5, 100f, 260);
        mesh.PrepareGradualPlans();
        var job = mesh.GradualJob;
        var rnd = new Random(3);
        var points = new Vector3[80];
        for (int i = 0; i < points.Length; i++) points[i] = RoutedPathTests.RandomPoint(mesh, rnd, NavAreas.AllAreas);
        var path = new NavPath();
        void PlanAll()
        {
            for (int i = 0; i + 1 < points.Length; i += 2)
            {
                job.Begin(points[i], points[i + 1], NavAreas.AllAreas, path);
                while (!job.Step(50, out _)) { }
            }
        }
        PlanAll(); // buffers reach the size these paths need
        // The runtime's own caches (casts, tier-ups) now and then grow on this thread while other tests run beside
        // it; the plans' own bytes would show in every round, so the quietest of three must be zero.
        var rounds = new long[3];
        for (int r = 0; r < rounds.Length; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            PlanAll();
            rounds[r] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(rounds.Min() == 0, $"bytes a round: {string.Join(", ", rounds)}");
    }
}
