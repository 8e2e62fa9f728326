/*
 * Sends groups of agents across one baked ground and judges them by their positions. Scene builds
 * a host with the mesh and the agents; each test then sets destinations, steps the host and keeps
 * the worst value seen over the frames, because a look at the end state alone would miss a brief
 * overlap. The host comes back inside a tuple, so each test takes it into a using variable to have
 * it disposed.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Navigation;

/// <summary>Agents keeping apart: a pack chasing one carrier, a crowd holding one spot, two agents passing in a corridor.</summary>
public class CrowdTests
{
    /// <summary>A 60 m square of open ground, and a 4 m wide corridor along z = 20 between two long walls.</summary>
    static NavMeshData Ground() => NavMeshBuilder.Bake(new List<NavBuildSource>
    {
        NavBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60)),
        NavBuildSource.Box(new Vector3(0, 1.5f, 17.8f), new Vector3(40, 3, 0.4f)),
        NavBuildSource.Box(new Vector3(0, 1.5f, 22.2f), new Vector3(40, 3, 0.4f)),
    }, new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.5f });

    /// <summary>
    /// Places one agent per index at start(i) and returns them in that order. With a radius of 0.5,
    /// two agents touch when their centres are 1 m apart, so the 0.75 and 0.8 limits in the tests
    /// allow a slight overlap.
    /// </summary>
    static (HeadlessHost Host, List<NavAgent> Agents) Scene(int count, Func<int, Vector3> start, bool avoid)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.World.GetModule<NavigationWorld>().Mesh = Ground();
        var agents = new List<NavAgent>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(host.World, "Bot" + i);
            o.Transform.Position = start(i);
            var a = o.AddComponent<NavAgent>();
            a.Radius = 0.5f;
            a.AvoidAgents = avoid;
            agents.Add(a);
        }
        return (host, agents);
    }

    /// <summary>
    /// Smallest horizontal distance between any two agents, comparing each pair once: 16 agents
    /// make 120 pairs. With fewer than two agents it returns infinity, which would satisfy any
    /// minimum-gap check.
    /// </summary>
    static float ClosestPair(List<NavAgent> agents)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                var d = agents[i].Transform.Position - agents[j].Transform.Position;
                d.Y = 0;
                best = MathF.Min(best, d.Length());
            }
        return best;
    }

    [Fact]
    public void A_pack_chasing_one_carrier_surrounds_it_without_stacking_and_stacks_with_avoidance_off()
    {
        // The run without avoidance is the control: it shows that this chase really does pile
        // agents up, so the gap in the other run comes from avoidance.
        foreach (bool avoid in new[] { true, false })
        {
            // A four by four grid 1.2 m apart, so nobody overlaps at the start: agent 5 is in
            // column 1, row 1, at (-18.8, 0, -8.8).
            var (host, agents) = Scene(16, i => new Vector3(-20 + (i % 4) * 1.2f, 0, -10 + (i / 4) * 1.2f), avoid);
            using var h = host;
            float closest = float.PositiveInfinity, farthest = 0f;
            for (int frame = 0; frame < 60 * 14; frame++)
            {
                // The carrier walks a circle of 6 m at 1.5 m/s.
                float t = frame / 60f * 1.5f / 6f;
                // The angle grows by 1.5 / 6 = 0.25 radians a second, so the carrier covers 3.5
                // radians, a little over half the circle, in 14 seconds.
                var carrier = new Vector3(6 * MathF.Cos(t), 0, 6 * MathF.Sin(t));
                foreach (var a in agents) { a.StoppingDistance = 1.2f; a.SetDestination(carrier); }
                host.Step();
                // The first ten seconds are for catching up; only the last four, 240 frames, are
                // measured.
                if (frame < 60 * 10) continue;
                closest = MathF.Min(closest, ClosestPair(agents));
                foreach (var a in agents) farthest = MathF.Max(farthest, Vector3.Distance(a.Transform.Position, carrier));
            }
            if (avoid)
            {
                Assert.True(closest >= 0.75f, $"two agents came within {closest} m of each other");
                // Sixteen agents a metre across make a pack about five metres deep behind a walking carrier.
                Assert.True(farthest < 7.5f, $"an agent trails {farthest} m behind the carrier");
            }
            else Assert.True(closest < 0.3f, $"without avoidance the pack should pile up, closest {closest} m");
        }
    }

    [Fact]
    public void A_crowd_sent_to_one_spot_settles_around_it_and_stands_still()
    {
        var spot = new Vector3(0, 0, 0);
        // Ten steps of 0.63 radians come to nearly a full turn, so the agents start evenly spread
        // on a 12 m circle and converge from all sides.
        var (host, agents) = Scene(10, i => new Vector3(12 * MathF.Cos(i * 0.63f), 0, 12 * MathF.Sin(i * 0.63f)), true);
        using var h = host;
        foreach (var a in agents) a.SetDestination(spot);
        host.RunFor(12f);
        float closest = float.PositiveInfinity;
        // After twelve seconds to arrive, one more second is watched frame by frame, so agents
        // still jostling would show in the closest gap.
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            closest = MathF.Min(closest, ClosestPair(agents));
        }
        Assert.True(closest >= 0.8f, $"closest pair {closest} m");
        foreach (var a in agents)
        {
            Assert.True(a.Velocity.Length() < 0.05f, $"{a.Name} still moves at {a.Velocity.Length()} m/s");
            Assert.True(Vector3.Distance(a.Transform.Position, spot) < 2.6f, $"{a.Name} stands {Vector3.Distance(a.Transform.Position, spot)} m from the spot");
        }
    }

    [Fact]
    public void Two_agents_meeting_head_on_in_a_corridor_pass_each_other()
    {
        // Both start inside the corridor on its centre line, on a collision course. Its walls face
        // each other at z = 18 and z = 22, and the 0.5 m erosion on each side leaves about 3 m for
        // the centres.
        var (host, agents) = Scene(2, i => i == 0 ? new Vector3(-15, 0, 20) : new Vector3(15, 0, 20), true);
        using var h = host;
        agents[0].SetDestination(new Vector3(15, 0, 20));
        agents[1].SetDestination(new Vector3(-15, 0, 20));
        float closest = float.PositiveInfinity;
        for (int frame = 0; frame < 60 * 14; frame++)
        {
            host.Step();
            closest = MathF.Min(closest, ClosestPair(agents));
        }
        Assert.True(closest >= 0.8f, $"they came within {closest} m");
        // The gap alone would also hold if both stopped short, so each must have reached the
        // other's end.
        Assert.True(agents[0].Transform.Position.X > 14f && agents[1].Transform.Position.X < -14f,
            $"ended at {agents[0].Transform.Position} and {agents[1].Transform.Position}");
    }

    /// <summary>
    /// The two rows swap the priorities, so the result cannot hang on which agent was created
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, 99)]
    [InlineData(99, 0)]
    public void Meeting_head_on_the_agent_of_lower_priority_makes_more_of_the_way(int priorityA, int priorityB)
    {
        var (host, agents) = Scene(2, i => i == 0 ? new Vector3(-10, 0, 0) : new Vector3(10, 0, 0), true);
        using var h = host;
        agents[0].AvoidancePriority = priorityA;
        agents[1].AvoidancePriority = priorityB;
        agents[0].SetDestination(new Vector3(10, 0, 0));
        agents[1].SetDestination(new Vector3(-10, 0, 0));
        float swerveA = 0f, swerveB = 0f;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            host.Step();
            // Both travel along z = 0, so the distance from that line is the swerve. The maximum
            // is kept because they head back to the line after passing.
            swerveA = MathF.Max(swerveA, MathF.Abs(agents[0].Transform.Position.Z));
            swerveB = MathF.Max(swerveB, MathF.Abs(agents[1].Transform.Position.Z));
        }
        // Priority 0 is the important one: the other (99) steps aside more.
        var (important, yielding) = priorityA < priorityB ? (swerveA, swerveB) : (swerveB, swerveA);
        // With the important agent at 0.3 m, the yielding one must swerve more than 0.45 m.
        Assert.True(yielding > important * 1.5f, $"the yielding agent swerved {yielding} m, the other {important} m");
        // When they pass on opposite sides the swerves add up to the sideways gap: 0.25 and 0.6
        // make 0.85.
        Assert.True(swerveA + swerveB >= 0.8f, "together they cleared each other");
    }
}
