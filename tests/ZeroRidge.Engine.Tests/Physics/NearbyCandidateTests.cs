/*
 * Checks that PhysicsWorld.NearbyCandidates returns the same colliders, in the same order, as a
 * direct CollectCandidates call on the body's current bounds. A seeded scene of 60 still boxes and
 * 30 kinematic spheres is packed around one capsule body. The local function Same runs both
 * queries and compares them: once to let the neighbours be gathered, then again after one named
 * change to the scene.
 */
using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

/// <summary>A sliding body's neighbours, gathered once and picked from while it barely moves, are exactly what the
/// trees give for its box, in the same order, whatever changed around it in between.</summary>
public class NearbyCandidateTests
{
    /// <summary>
    /// Each name selects a case of the switch below; "body disabled" has no case of its own and
    /// lands in the default arm.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nudge", "nudge twice", "leap", "neighbour walks off", "neighbour leaps", "still box taken",
        "still box moved", "box added", "body disabled",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Gathered_neighbours_match_a_fresh_tree_query(string change)
    {
        using var host = new HeadlessHost();
        var w = host.World;
        Ground(w);
        // The fixed seed gives the nine cases the same starting scene, so they differ by the
        // change alone.
        var rnd = new Random(3);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var still = new List<BoxCollider>();
        for (int i = 0; i < 60; i++) still.Add(Box(w, "s" + i, new Vector3(R(-3, 3), R(0, 2), R(-3, 3)), new Vector3(R(0.2f, 1), R(0.2f, 1), R(0.2f, 1))));
        var movers = new List<SphereCollider>();
        for (int i = 0; i < 30; i++)
        {
            var s = Sphere(w, "m" + i, new Vector3(R(-3, 3), R(0, 2), R(-3, 3)), R(0.1f, 0.4f));
            s.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
            movers.Add(s);
        }
        var self = Capsule(w, "self", new Vector3(0, 1, 0), 0.4f, 1.8f);
        self.SceneObject.AddComponent<RigidBody>();
        var p = w.GetModule<PhysicsWorld>();
        host.Step();
        p.SyncTransforms();

        var got = new List<Collider>();
        var want = new List<Collider>();
        void Same(string when)
        {
            // Pending moves must reach the trees before either query runs, or the two lists could
            // describe different scenes.
            p.SyncTransforms();
            var s = self.CurrentShape();
            p.NearbyCandidates(self, got);
            p.CollectCandidates(s.Min, s.Max, want);
            // Two empty lists would also match, so the comparison counts only with at least two
            // candidates.
            Assert.True(want.Count > 1, "the scene must crowd the body");
            // SequenceEqual compares order as well as membership; the message prints the gathered
            // names first, then the wanted ones.
            Assert.True(want.SequenceEqual(got), $"{change}, {when}: [{string.Join(",", got.Select(c => c.Name))}] vs [{string.Join(",", want.Select(c => c.Name))}]");
        }

        Same("first");
        var near = movers.OrderBy(m => Vector3.Distance(m.Transform.Position, self.Transform.Position)).First();
        switch (change)
        {
            case "nudge": self.Transform.Position += new Vector3(0.01f, 0.002f, 0); break;
            // The middle check puts a query between two small moves, so the second move starts
            // from neighbours already used once after a nudge.
            case "nudge twice": self.Transform.Position += new Vector3(0, 0.02f, 0.01f); Same("between"); self.Transform.Position += new Vector3(-0.02f, 0, 0.01f); break;
            case "leap": self.Transform.Position += new Vector3(0.3f, 0, 0.2f); break;
            case "neighbour walks off": near.Transform.Position += new Vector3(0.04f, 0, 0); break;
            case "neighbour leaps": near.Transform.Position += new Vector3(2f, 0, 0); break;
            case "still box taken": SceneObject.Destroy(NearestStill()); host.Step(); break;
            case "still box moved": NearestStill().Transform.Position += new Vector3(0, 0.3f, 0); break;
            case "box added": Box(w, "new", self.Transform.Position + new Vector3(0.3f, 0, 0), new Vector3(0.2f)); break;
            default: near.Enabled = false; break;
        }
        Same("after");

        // Destroyed boxes are filtered out before distances are measured, because the list still
        // holds them.
        SceneObject NearestStill() => still.Where(b => !b.IsDestroyed)
            .OrderBy(b => Vector3.Distance(b.Transform.Position, self.Transform.Position)).First().SceneObject;
    }
}
