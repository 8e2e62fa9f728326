using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class NavMeshData
{
    // Costs in ten-thousandths of a cell, as integers: equal-cost routes tie exactly, so the tie-break below keeps
    // the search narrow, and the reference search agrees to the unit. The diagonal is rounded up, so a straight
    // line is never longer than the cells it replaces.
    const int Orth = 10000, Diag = 14143;
    // Cells a search between near points may expand before the route over gates takes over.
    const int NearLimit = 4 * NavClusterGraph.Size * NavClusterGraph.Size;

    /// <summary>Per-mesh search scratch, reused by every query (stamps instead of clearing).</summary>
    sealed class SearchState
    {
        public readonly int[] G;
        public readonly int[] Parent, Stamp, Closed;
        public int Current;
        public HeapItem[] Heap = new HeapItem[256];
        public int HeapCount;
        public int[] Spans = new int[256];
        public Vector3[] Points = new Vector3[256];
        public int[] Route = new int[64];
        public int[] Piece = new int[256];
        public int Expanded;

        public SearchState(int n)
        {
            G = new int[n]; Parent = new int[n]; Stamp = new int[n]; Closed = new int[n];
        }
    }

    struct HeapItem { public int F, G; public int Node; }

    readonly SearchState search;

    /// <summary>Nodes expanded by the last path search (for diagnostics and benchmarks).</summary>
    public int LastExpanded { get; private set; }
    /// <summary>Cost of the cell chain the last path search found, before smoothing.</summary>
    internal float LastCost { get; private set; }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> (both sampled onto the mesh within the agent
    /// height), straightened. When the destination cannot be reached, a partial path to the reachable point nearest
    /// to it. False when there is no path at all (status invalid). Routed over the coarse graph, then over the cells of
    /// the pieces the route crosses; masks without a graph search the cells alone.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var graph = GraphFor(areaMask);
        return (graph == null ? null : RoutedPath(graph, from, to, areaMask, path)) ?? CalculateGridPath(from, to, areaMask, path);
    }

    /// <summary>The same query by A* over every cell: the shortest cell path, then straightened. The fall-back when no
    /// coarse graph serves the mask, and the exact answer tests compare the routed one with.</summary>
    internal bool CalculateGridPath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.corners.Clear();
        path.Status = NavPathStatus.Invalid;
        float reach = Settings.AgentHeight;
        int s = NearestSpan(from, reach, areaMask, -1, out var start, out _);
        if (s < 0) return false;
        int g = NearestSpan(to, reach, areaMask, -1, out var goal, out _);
        bool complete = true;
        if (g < 0 || spanRegion[g] != spanRegion[s])
        {
            // Not joined: aim for the point of the start's region nearest to the destination, found without a search.
            complete = false;
            g = NearestSpan(to, float.PositiveInfinity, areaMask, spanRegion[s], cs, start, out goal, out _);
            if (g < 0) g = s;
        }
        int reached = Search(s, g, areaMask, null, out bool found);
        LastExpanded = search.Expanded;
        if (!found)
        {
            complete = false;
            g = reached;
            goal = ClosestOnSpan(g, to);
        }
        Finish(s, g, start, goal, areaMask, complete, path);
        return true;
    }

    /// <summary>Routes over the coarse graph, lays the route on cells piece by piece, straightens. Null only when the
    /// graph and the cells disagree (never expected), so the caller falls back to the cell search.</summary>
    bool? RoutedPath(NavClusterGraph graph, Vector3 from, Vector3 to, int mask, NavPath path)
    {
        path.corners.Clear();
        path.Status = NavPathStatus.Invalid;
        float reach = Settings.AgentHeight;
        int s = NearestSpan(from, reach, mask, -1, out var start, out _);
        if (s < 0) return false;
        int g = NearestSpan(to, reach, mask, -1, out var goal, out _);
        int region = graph.Region[graph.Comp[s]];
        bool complete = true;
        if (g < 0 || graph.Region[graph.Comp[g]] != region)
        {
            // Walled off (at bake time or by obstacles since): the nearest point joined to the start, found without a search.
            complete = false;
            g = NearestSpan(to, float.PositiveInfinity, mask, region, graph, cs, start, out goal, out _);
            if (g < 0) { g = s; goal = start; }
        }
        var st = search;
        int comp = graph.Comp[s];
        if (graph.Comp[g] == comp)
        {
            graph.MarkCorridor(comp);
            Search(s, g, mask, graph, out bool found);
            LastExpanded = st.Expanded;
            if (!found) return null;
            Finish(s, g, start, goal, mask, complete, path);
            return true;
        }
        // Near each other, the gates (one in the middle of each touching border) would bend the way: search the cells,
        // within a bound so a wall between the two cannot make it flood.
        if (Heuristic(spanX[s], spanZ[s], spanX[g], spanZ[g]) <= 2 * NavClusterGraph.Size * Orth)
        {
            Search(s, g, mask, null, out bool found, NearLimit);
            LastExpanded = st.Expanded;
            if (found) { Finish(s, g, start, goal, mask, complete, path); return true; }
        }
        int hops = graph.Route(s, g, ref st.Route);
        int expanded = graph.LastExpanded + st.Expanded;
        if (hops < 0) return null;
        // The chain: start, the gates passed, goal; inside each component a straight line when it is open, else A*
        // kept inside the component.
        int n = 0, cur = s;
        var curP = start;
        Append(ref n, s, start);
        for (int i = 0; i <= hops; i++)
        {
            int next = i < hops ? st.Route[i] : g;
            var nextP = i < hops ? Center(next) : goal;
            if (next == cur) { st.Points[n - 1] = nextP; curP = nextP; continue; }
            if (graph.Comp[next] != graph.Comp[cur] || Walkable(cur, curP, next, nextP, mask)) Append(ref n, next, nextP);
            else
            {
                graph.MarkCorridor(graph.Comp[cur]);
                Search(cur, next, mask, graph, out bool found);
                expanded += st.Expanded;
                if (!found) return null;
                int k = BuildSpanChain(cur, next, ref st.Piece);
                for (int j = 1; j < k; j++) Append(ref n, st.Piece[j], Center(st.Piece[j]));
                st.Points[n - 1] = nextP;
            }
            cur = next;
            curP = nextP;
        }
        LastExpanded = expanded;
        float length = 0f;
        for (int i = 1; i < n; i++) length += Vector3.Distance(st.Points[i - 1], st.Points[i]);
        LastCost = length;
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        Smooth(n, mask, path.corners);
        return true;
    }

    void Append(ref int n, int span, Vector3 point)
    {
        var st = search;
        if (n == st.Spans.Length) Array.Resize(ref st.Spans, n * 2);
        if (n == st.Points.Length) Array.Resize(ref st.Points, n * 2);
        st.Spans[n] = span;
        st.Points[n] = point;
        n++;
    }

    /// <summary>The cell chain of the last search from <paramref name="s"/> to <paramref name="g"/>, straightened into
    /// the path's corners.</summary>
    void Finish(int s, int g, Vector3 start, Vector3 goal, int mask, bool complete, NavPath path)
    {
        var st = search;
        LastCost = st.G[g] * cs / Orth;
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        int n = BuildSpanChain(s, g, ref st.Spans);
        if (n == 1) { path.corners.Add(start); path.corners.Add(goal); return; }
        if (st.Points.Length < n) st.Points = new Vector3[Math.Max(n, st.Points.Length * 2)];
        for (int i = 0; i < n; i++) st.Points[i] = Center(st.Spans[i]);
        st.Points[0] = start;
        st.Points[n - 1] = goal;
        Smooth(n, mask, path.corners);
    }

    /// <summary>A* from span <paramref name="s"/> to <paramref name="g"/>, kept inside the components of
    /// <paramref name="graph"/> marked as its corridor when one is given. When the goal cannot be reached, returns the
    /// expanded span nearest to it.</summary>
    int Search(int s, int g, int mask, NavClusterGraph? graph, out bool found, int limit = int.MaxValue)
    {
        var comp = graph?.Comp;
        var mark = graph?.CorridorMarks;
        int markValue = graph?.CorridorMark ?? 0;
        var st = search;
        int stamp = ++st.Current;
        if (stamp == int.MaxValue) { Array.Clear(st.Stamp); Array.Clear(st.Closed); st.Current = stamp = 1; }
        st.HeapCount = 0;
        int gcx = ColX(g), gcz = ColZ(g);
        st.G[s] = 0; st.Parent[s] = -1; st.Stamp[s] = stamp;
        Push(st, new HeapItem { F = Heuristic(ColX(s), ColZ(s), gcx, gcz), G = 0, Node = s });
        int best = s;
        int bestH = int.MaxValue;
        int expanded = 0;
        found = false;
        while (st.HeapCount > 0)
        {
            var it = Pop(st);
            int c = it.Node;
            if (st.Closed[c] == stamp || it.G > st.G[c]) continue;
            st.Closed[c] = stamp;
            if (++expanded > limit) break;
            if (c == g) { found = true; best = g; break; }
            int cx = spanX[c], cz = spanZ[c];
            int h = Heuristic(cx, cz, gcx, gcz);
            if (h < bestH) { bestH = h; best = c; }
            int gc = st.G[c];
            int b4 = c * 4;
            int n0 = links[b4], n1 = links[b4 + 1], n2 = links[b4 + 2], n3 = links[b4 + 3];
            bool o0 = Open(n0, mask, comp, mark, markValue), o1 = Open(n1, mask, comp, mark, markValue);
            bool o2 = Open(n2, mask, comp, mark, markValue), o3 = Open(n3, mask, comp, mark, markValue);
            if (o0) Relax(st, stamp, c, n0, gc + Orth, cx + 1, cz, gcx, gcz);
            if (o1) Relax(st, stamp, c, n1, gc + Orth, cx, cz + 1, gcx, gcz);
            if (o2) Relax(st, stamp, c, n2, gc + Orth, cx - 1, cz, gcx, gcz);
            if (o3) Relax(st, stamp, c, n3, gc + Orth, cx, cz - 1, gcx, gcz);
            // Diagonals only through both open side cells, and only when both routes meet in the same cell.
            if (o0 && o1) RelaxDiagonal(st, stamp, c, links[n0 * 4 + 1], links[n1 * 4], mask, comp, mark, markValue, gc, cx + 1, cz + 1, gcx, gcz);
            if (o1 && o2) RelaxDiagonal(st, stamp, c, links[n2 * 4 + 1], links[n1 * 4 + 2], mask, comp, mark, markValue, gc, cx - 1, cz + 1, gcx, gcz);
            if (o2 && o3) RelaxDiagonal(st, stamp, c, links[n2 * 4 + 3], links[n3 * 4 + 2], mask, comp, mark, markValue, gc, cx - 1, cz - 1, gcx, gcz);
            if (o3 && o0) RelaxDiagonal(st, stamp, c, links[n0 * 4 + 3], links[n3 * 4], mask, comp, mark, markValue, gc, cx + 1, cz - 1, gcx, gcz);
        }
        st.Expanded = expanded;
        return best;
    }

    bool Open(int n, int mask, int[]? comp, int[]? mark, int markValue)
        => n >= 0 && (mask & passBits[n]) != 0 && (comp == null || mark![comp[n]] == markValue);

    void RelaxDiagonal(SearchState st, int stamp, int from, int t1, int t2, int mask, int[]? comp, int[]? mark, int markValue, int gc, int nx, int nz, int gcx, int gcz)
    {
        if (t1 >= 0 && t1 == t2 && Open(t1, mask, comp, mark, markValue)) Relax(st, stamp, from, t1, gc + Diag, nx, nz, gcx, gcz);
    }

    static void Relax(SearchState st, int stamp, int from, int n, int ng, int nx, int nz, int gcx, int gcz)
    {
        if (st.Closed[n] == stamp) return;
        if (st.Stamp[n] == stamp && st.G[n] <= ng) return;
        st.Stamp[n] = stamp;
        st.G[n] = ng;
        st.Parent[n] = from;
        Push(st, new HeapItem { F = ng + Heuristic(nx, nz, gcx, gcz), G = ng, Node = n });
    }

    static int Heuristic(int x0, int z0, int x1, int z1)
    {
        int dx = Math.Abs(x1 - x0), dz = Math.Abs(z1 - z0);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo) * Orth + lo * Diag;
    }

    // Smaller f first; among equal f the deeper node (larger g), which keeps the search narrow without losing optimality.
    static bool Before(in HeapItem a, in HeapItem b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    static void Push(SearchState st, HeapItem item)
    {
        if (st.HeapCount == st.Heap.Length) Array.Resize(ref st.Heap, st.Heap.Length * 2);
        var h = st.Heap;
        int i = st.HeapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(item, h[p])) break;
            h[i] = h[p];
            i = p;
        }
        h[i] = item;
    }

    static HeapItem Pop(SearchState st)
    {
        var h = st.Heap;
        var top = h[0];
        var last = h[--st.HeapCount];
        int n = st.HeapCount, i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int c = r < n && Before(h[r], h[l]) ? r : l;
            if (!Before(h[c], last)) break;
            h[i] = h[c];
            i = c;
        }
        if (n > 0) h[i] = last;
        return top;
    }

    /// <summary>Spans from start to goal of the last search into a scratch buffer; returns their number.</summary>
    int BuildSpanChain(int s, int g, ref int[] into)
    {
        var st = search;
        int n = 0;
        for (int c = g; c >= 0; c = c == s ? -1 : st.Parent[c])
        {
            if (n == into.Length) Array.Resize(ref into, n * 2);
            into[n++] = c;
            if (c == s) break;
        }
        Array.Reverse(into, 0, n);
        return n;
    }

    /// <summary>Greedy string pulling over the chain in the scratch buffers (each point in straight reach of the one
    /// before): from each corner, jump to the farthest chain point in straight sight (probing 1, 2, 4… ahead, then
    /// halving back), so a path costs a few line tests per corner.</summary>
    void Smooth(int n, int mask, List<Vector3> corners)
    {
        var st = search;
        var spans = st.Spans;
        var pts = st.Points;
        corners.Add(pts[0]);
        cornerSpans.Clear();
        cornerSpans.Add(spans[0]);
        int a = 0;
        while (a < n - 1)
        {
            int good = a + 1, step = 1;
            int bad = -1;
            while (true)
            {
                int j = Math.Min(a + step * 2, n - 1);
                if (j <= good) break;
                if (Walkable(spans[a], pts[a], spans[j], pts[j], mask)) { good = j; step *= 2; if (j == n - 1) break; }
                else { bad = j; break; }
            }
            if (bad > 0)
            {
                int lo = good, hi = bad;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (Walkable(spans[a], pts[a], spans[mid], pts[mid], mask)) lo = mid; else hi = mid;
                }
                good = lo;
            }
            corners.Add(pts[good]);
            cornerSpans.Add(spans[good]);
            a = good;
        }
        // A second pass drops corners whose neighbours see each other.
        for (int i = 1; i < corners.Count - 1;)
        {
            if (Walkable(cornerSpans[i - 1], corners[i - 1], cornerSpans[i + 1], corners[i + 1], mask)) { corners.RemoveAt(i); cornerSpans.RemoveAt(i); }
            else i++;
        }
        cornerSpans.Clear();
    }

    readonly List<int> cornerSpans = new();

    // ------------------------------------------------------------------ reference answers for tests and benchmarks

    /// <summary>Cost of the shortest cell path by plain Dijkstra over the same moves (no heuristic, no smoothing);
    /// +infinity when unreachable.</summary>
    internal float ReferenceCost(Vector3 from, Vector3 to, int mask)
    {
        int s = SpanAt(from, 1f, 1f, mask), g = SpanAt(to, 1f, 1f, mask);
        if (s < 0 || g < 0) return float.PositiveInfinity;
        var dist = new int[SpanCount];
        Array.Fill(dist, int.MaxValue);
        var pq = new PriorityQueue<int, int>();
        dist[s] = 0;
        pq.Enqueue(s, 0);
        while (pq.TryDequeue(out int c, out int dc))
        {
            if (dc > dist[c]) continue;
            if (c == g) return dc * cs / Orth;
            for (int k = 0; k < 4; k++)
            {
                int nb = links[c * 4 + k];
                if (nb >= 0 && Passable(nb, mask) && dc + Orth < dist[nb]) { dist[nb] = dc + Orth; pq.Enqueue(nb, dist[nb]); }
                int k2 = (k + 1) & 3;
                int dn = Diagonal(c, (k & 1) == 0 ? k : k2, (k & 1) == 0 ? k2 : k, mask);
                if (dn >= 0 && dc + Diag < dist[dn]) { dist[dn] = dc + Diag; pq.Enqueue(dn, dist[dn]); }
            }
        }
        return float.PositiveInfinity;
    }
}
