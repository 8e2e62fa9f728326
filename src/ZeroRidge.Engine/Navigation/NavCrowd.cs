using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Keeps agents apart. For each pair near enough to matter: agents already overlapping are pushed apart, and agents
/// whose current velocities bring them closer than their radii within <see cref="Horizon"/> seconds sidestep, each by
/// its share (by priority; an agent standing still leaves the moving one to go round). The steer is added to each
/// agent's path velocity (<see cref="NavAgent.DesiredVelocity"/>), so agents moved by a body steer the same way.
/// Agents heading for a spot another agent already holds settle against it instead of stacking on it.
/// </summary>
internal static class NavCrowd
{
    /// <summary>Seconds ahead that a coming collision is looked for.</summary>
    const float Horizon = 1.5f;
    /// <summary>Room kept beyond the two radii.</summary>
    const float Margin = 0.1f;
    /// <summary>Per second, how fast an overlap is pushed out.</summary>
    const float PushRate = 4f;
    /// <summary>Two agents closer than this beyond their radii are touching (for settling).</summary>
    const float Touch = 0.3f;

    public static void Steer(List<NavAgent> agents, float dt)
    {
        int n = agents.Count;
        // Each agent's own wish, once: the pairs below read it many times.
        for (int i = 0; i < n; i++) { agents[i].crowdSteer = Vector3.Zero; agents[i].wish = agents[i].PathVelocity; }
        if (dt <= 0f) return;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!Takes(a)) continue;
            var mesh = a.Mesh;
            for (int j = i + 1; j < n; j++)
            {
                var b = agents[j];
                if (!Takes(b) || b.Mesh != mesh) continue;
                Pair(a, b);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a.crowdSteer != Vector3.Zero) a.crowdSteer = MathUtil.ClampMagnitude(a.crowdSteer, MathF.Max(a.Speed, 0.5f));
        }
    }

    /// <summary>
    /// After the move: agents still overlapping are put apart by their shares of the overlap (once per frame, along
    /// the mesh), so a crowd pressed from behind cannot squeeze into one spot. Agents moved by a body are left to the
    /// body's collider.
    /// </summary>
    public static void Separate(List<NavAgent> agents)
    {
        int n = agents.Count;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!Takes(a)) continue;
            var mesh = a.Mesh;
            for (int j = i + 1; j < n; j++)
            {
                var b = agents[j];
                if (!Takes(b) || b.Mesh != mesh) continue;
                var p = b.FlatPosition - a.FlatPosition;
                float rr = a.Radius + b.Radius, d2 = p.LengthSquared();
                if (d2 >= rr * rr || MathF.Abs(a.Position.Y - b.Position.Y) > MathF.Max(a.Height, b.Height)) continue;
                float dist = MathF.Sqrt(d2);
                var dir = dist > 1e-4f ? p / dist : Vector3.UnitX;
                bool idleA = a.wish == Vector3.Zero, idleB = b.wish == Vector3.Zero;
                float shareA = idleA == idleB ? Share(a, b, idleA, idleB) : idleA ? 0.3f : 0.7f;
                bool movesA = a.NudgeAllowed, movesB = b.NudgeAllowed;
                if (!movesA && !movesB) continue;
                if (!movesA) shareA = 0f;
                else if (!movesB) shareA = 1f;
                float overlap = rr - dist;
                if (shareA > 0f) a.Nudge(-dir * overlap * shareA);
                if (shareA < 1f) b.Nudge(dir * overlap * (1f - shareA));
            }
        }
    }

    static bool Takes(NavAgent a) => a.AvoidAgents && a.OnMesh && a.IsActiveAndEnabled;

    static void Pair(NavAgent a, NavAgent b)
    {
        var p = b.FlatPosition - a.FlatPosition;
        float rr = a.Radius + b.Radius;
        float dist = p.Length();
        float speeds = MathF.Max(a.Speed, 0f) + MathF.Max(b.Speed, 0f);
        if (dist > rr + Margin + speeds * Horizon || MathF.Abs(a.Position.Y - b.Position.Y) > MathF.Max(a.Height, b.Height)) return;

        var wantA = a.wish;
        var wantB = b.wish;
        bool idleA = wantA == Vector3.Zero, idleB = wantB == Vector3.Zero;
        float shareA = Share(a, b, idleA, idleB);
        float shareB = 1f - shareA;

        // Overlapping: push apart; along a fixed axis when the two stand on one point.
        if (dist < rr)
        {
            var dir = dist > 1e-4f ? p / dist : Vector3.UnitX;
            float push = (rr - dist) * PushRate;
            // Both push when both stand: a crowd on one spot spreads evenly.
            float pa = idleA && idleB ? 0.5f : shareA, pb = idleA && idleB ? 0.5f : shareB;
            a.crowdSteer -= dir * push * pa;
            b.crowdSteer += dir * push * pb;
        }

        // In contact: the part of each one's wish that presses into the other goes; a standing one is a wall.
        if (dist < rr + Margin && dist > 1e-4f)
        {
            var dir = p / dist;
            float ca = Vector3.Dot(Flat(wantA), dir), cb = -Vector3.Dot(Flat(wantB), dir);
            if (ca > 0f) a.crowdSteer -= dir * ca * (idleB ? 1f : MathF.Min(1f, 2f * shareA));
            if (cb > 0f) b.crowdSteer += dir * cb * (idleA ? 1f : MathF.Min(1f, 2f * shareB));
        }

        Settle(a, b, dist, rr);
        Settle(b, a, dist, rr);

        // Coming closer than the radii within the horizon: sidestep.
        var v = Flat(wantA) - Flat(wantB);
        float vv = v.LengthSquared();
        if (vv < 1e-6f) return;
        float t = Vector3.Dot(p, v) / vv;
        if (t <= 0f || t > Horizon) return;
        var closest = p - v * t;
        float cd = closest.Length();
        float clear = rr + Margin;
        if (cd >= clear) return;
        // Head on, both keep to their right of the closing velocity.
        var side = cd > 1e-3f ? closest / cd : Vector3.Normalize(new Vector3(-v.Z, 0f, v.X));
        float k = MathF.Min((clear - cd) / MathF.Max(t, 0.1f), speeds);
        a.crowdSteer -= side * k * shareA;
        b.crowdSteer += side * k * shareB;
    }

    /// <summary>How much of the avoiding <paramref name="a"/> does: a standing agent little, a moving one facing a
    /// standing one nearly all; otherwise by priority, equal priorities halving it.</summary>
    static float Share(NavAgent a, NavAgent b, bool idleA, bool idleB)
    {
        if (idleA != idleB) return idleA ? 0.1f : 0.9f;
        int pa = Math.Clamp(a.AvoidancePriority, 0, 99), pb = Math.Clamp(b.AvoidancePriority, 0, 99);
        if (pa == pb) return 0.5f;
        return pa < pb ? 0.25f : 0.75f;
    }

    /// <summary>An agent nearly there that touches one already standing nearer its destination stops there too.</summary>
    static void Settle(NavAgent a, NavAgent b, float dist, float rr)
    {
        if (a.settled || !a.HasPath || a.wish == Vector3.Zero || b.wish != Vector3.Zero || !b.HasDestination) return;
        if (dist > rr + Touch) return;
        var end = a.PathEnd;
        float mine = Vector3.Distance(a.Position, end), theirs = Vector3.Distance(b.Position, end);
        // Within its own radius of the spot it is there; otherwise only behind one that is nearer.
        if (mine > a.Radius && (theirs >= mine || mine > theirs + rr + Touch)) return;
        // The other one holds the spot only if it is where it meant to stop, not just passing by or halted.
        if (!b.HasPath || Vector3.Distance(b.PathEnd, end) > rr + a.StoppingDistance + Touch) return;
        a.Settle();
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
