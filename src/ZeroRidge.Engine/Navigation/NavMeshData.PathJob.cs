using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class NavMeshData
{
    readonly PathJob syncJob;
    PathJob? gradualJob;

    /// <summary>The one plan of this mesh that runs in slices over frames, with scratch of its own so queries made at
    /// once in between leave it alone. Made on first use; <see cref="PrepareGradualPlans"/> makes it ahead.</summary>
    internal PathJob GradualJob => gradualJob ??= new PathJob(this, gradual: true);

    /// <summary>Makes the scratch of plans spread over frames now (while a level loads), so the first such plan in a
    /// match allocates nothing.</summary>
    public void PrepareGradualPlans()
    {
        _ = GradualJob;
        var graph = GraphFor(NavAreas.AllAreas);
        if (graph != null) _ = graph.Gradual;
    }

    /// <summary>
    /// A path query as a series of steps that can stop once a number of search steps is spent and go on in a later
    /// frame: the end points, the cell search when both are near, the route over gates, the cells inside each
    /// component it crosses, the straightening. Run to the end at once it is exactly the routed query. Obstacles that
    /// open or close cells while it waits start it again from the beginning.
    /// </summary>
    internal sealed class PathJob
    {
        enum Phase { Idle, Endpoints, SearchSame, SearchNear, ReachStart, ReachGoal, Route, Hops, HopSearch, Smooth, Done }

        // What the steps that run whole charge against a frame's steps (a step is about one cell of the main search):
        // the end points, a far nearest-point scan and a line walk; the two small gate searches by the cells they settle.
        const int EndpointCost = 4, FarCost = 200, LineCost = 2;
        // A cell settled by the small gate searches costs about a quarter of a cell of the main search (measured on
        // the town map: 0.1 against 0.4 to 0.6 microseconds).
        const int ReachCellsPerStep = 4;

        readonly NavMeshData m;
        readonly SearchState st;
        readonly bool gradual;
        Phase phase;
        NavPath? result;
        NavClusterGraph? graph;
        NavClusterGraph.RouteState? rs;
        Vector3 from, to, start, goal, curP;
        int mask, s, g, cur, next, hops, hop, n, version, expanded;
        bool complete;

        internal PathJob(NavMeshData mesh, bool gradual)
        {
            m = mesh;
            st = gradual ? new SearchState(mesh.SpanCount) : mesh.search;
            if (gradual) st.Reserve();
            this.gradual = gradual;
        }

        public NavMeshData Mesh => m;
        public bool Running => phase is not (Phase.Idle or Phase.Done);
        /// <summary>Cells and gates expanded by the whole query so far.</summary>
        public int Expanded => expanded;

        public void Begin(Vector3 from, Vector3 to, int mask, NavPath result)
        {
            this.from = from;
            this.to = to;
            this.mask = mask;
            this.result = result;
            result.Clear();
            expanded = 0;
            phase = Phase.Endpoints;
        }

        /// <summary>Drops the query under way (its result stays as it was left).</summary>
        public void Abandon() { phase = Phase.Idle; result = null; }

        /// <summary>Goes on for about <paramref name="budget"/> search steps (at least one step of the query); true once
        /// the path is in the result.</summary>
        public bool Step(int budget, out int spent)
        {
            spent = 0;
            if (result == null || phase == Phase.Idle) return true;
            if (phase == Phase.Done) return true;
            if (phase != Phase.Endpoints && (m.GraphFor(mask) != graph || m.Version != version)) phase = Phase.Endpoints;
            int used = 0;
            do used += Advance(budget - used);
            while (phase != Phase.Done && used < budget);
            spent = used;
            if (phase == Phase.Done) m.LastExpanded = expanded;
            return phase == Phase.Done;
        }

        int Advance(int budget)
        {
            var path = result!;
            switch (phase)
            {
                case Phase.Endpoints: return Endpoints(path);
                case Phase.SearchSame:
                case Phase.SearchNear:
                {
                    int used = m.StepSearch(st, budget);
                    if (!st.Done) return used;
                    expanded += st.Expanded;
                    if (st.Found) return used + Finish(path);
                    if (phase == Phase.SearchSame) return used + Fallback(path);
                    phase = Phase.ReachStart;
                    return used;
                }
                case Phase.ReachStart:
                {
                    graph!.CellsSettled = 0;
                    if (!graph.BeginRoute(rs!, s, g)) return Fallback(path);
                    phase = Phase.ReachGoal;
                    return 1 + graph.CellsSettled / ReachCellsPerStep;
                }
                case Phase.ReachGoal:
                    graph!.CellsSettled = 0;
                    graph.ReachGoal(rs!);
                    phase = Phase.Route;
                    return 1 + graph.CellsSettled / ReachCellsPerStep;
                case Phase.Route:
                {
                    int used = graph!.StepRoute(rs!, budget);
                    if (!rs!.Done) return used;
                    expanded += rs.Expanded;
                    hops = graph.EndRoute(rs, ref st.Route);
                    if (hops < 0) return used + Fallback(path);
                    n = 0; cur = s; curP = start; hop = 0;
                    Append(st, ref n, s, start);
                    phase = Phase.Hops;
                    return used;
                }
                case Phase.Hops: return Hops(path, budget);
                case Phase.Smooth:
                {
                    int used = m.StepSmooth(st, path.corners, budget);
                    if (st.SmoothPass == 0) phase = Phase.Done;
                    return used;
                }
                case Phase.HopSearch:
                {
                    int used = m.StepSearch(st, budget);
                    if (!st.Done) return used;
                    expanded += st.Expanded;
                    if (!st.Found) return used + Fallback(path);
                    int k = BuildSpanChain(st, cur, next, ref st.Piece);
                    for (int j = 1; j < k; j++) Append(st, ref n, st.Piece[j], m.Center(st.Piece[j]));
                    st.Points[n - 1] = NextPoint();
                    cur = next;
                    curP = st.Points[n - 1];
                    hop++;
                    phase = Phase.Hops;
                    return used;
                }
                default: return 1;
            }
        }

        /// <summary>The end points on the mesh, and which search joins them.</summary>
        int Endpoints(NavPath path)
        {
            path.Clear();
            graph = m.GraphFor(mask);
            version = m.Version;
            if (graph == null) return Fallback(path);
            rs = gradual ? graph.Gradual : graph.Sync;
            int used = EndpointCost;
            float reach = m.Settings.AgentHeight;
            s = m.NearestSpan(from, reach, mask, -1, out start, out _);
            if (s < 0) { phase = Phase.Done; return used; }
            g = m.NearestSpan(to, reach, mask, -1, out goal, out _);
            int region = graph.Region[graph.Comp[s]];
            complete = true;
            if (g < 0 || graph.Region[graph.Comp[g]] != region)
            {
                // Walled off (at bake time or by obstacles since): the nearest point joined to the start, found without a search.
                complete = false;
                g = m.NearestSpan(to, float.PositiveInfinity, mask, region, graph, m.cs, start, out goal, out _);
                if (g < 0) { g = s; goal = start; }
                used += FarCost;
            }
            int comp = graph.Comp[s];
            if (graph.Comp[g] == comp)
            {
                m.BeginSearch(st, s, g, mask, graph.Comp, comp, int.MaxValue);
                phase = Phase.SearchSame;
            }
            // Near each other, the gates (one in the middle of each touching border) would bend the way: search the
            // cells, within a bound so a wall between the two cannot make it flood.
            else if (Heuristic(m.spanX[s], m.spanZ[s], m.spanX[g], m.spanZ[g]) <= 2 * NavClusterGraph.Size * Orth)
            {
                m.BeginSearch(st, s, g, mask, null, -1, NearLimit);
                phase = Phase.SearchNear;
            }
            else phase = Phase.ReachStart;
            return used;
        }

        Vector3 NextPoint() => hop < hops ? m.Center(next) : goal;

        /// <summary>Along the route: inside each component a straight line when it is open, else A* kept inside it.</summary>
        int Hops(NavPath path, int budget)
        {
            int used = 0;
            while (hop <= hops)
            {
                if (used >= budget) return used;
                next = hop < hops ? st.Route[hop] : g;
                var nextP = NextPoint();
                if (next == cur) { st.Points[n - 1] = nextP; curP = nextP; hop++; continue; }
                used += LineCost;
                if (graph!.Comp[next] != graph.Comp[cur] || m.Walkable(cur, curP, next, nextP, mask))
                {
                    Append(st, ref n, next, nextP);
                    cur = next;
                    curP = nextP;
                    hop++;
                    continue;
                }
                m.BeginSearch(st, cur, next, mask, graph.Comp, graph.Comp[cur], int.MaxValue);
                phase = Phase.HopSearch;
                return used;
            }
            float length = 0f;
            for (int i = 1; i < n; i++) length += Vector3.Distance(st.Points[i - 1], st.Points[i]);
            m.LastCost = length;
            path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
            m.BeginSmooth(st, n, mask, path.corners);
            phase = Phase.Smooth;
            return used;
        }

        int Finish(NavPath path)
        {
            phase = m.BeginFinish(st, s, g, start, goal, mask, complete, path) ? Phase.Smooth : Phase.Done;
            return LineCost;
        }

        /// <summary>The graph and the cells disagree (never expected): the plain cell search, at once.</summary>
        int Fallback(NavPath path)
        {
            m.CalculateGridPath(from, to, mask, path);
            expanded += m.LastExpanded;
            phase = Phase.Done;
            return m.LastExpanded;
        }
    }
}
