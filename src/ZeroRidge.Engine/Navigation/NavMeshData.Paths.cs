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
        // A cell's search state side by side: a search touches a cell's four values together, and on a large map
        // one cache line a cell instead of four is most of a step's cost.
        public readonly Node[] Nodes;
        public int Current;
        public HeapItem[] Heap = new HeapItem[256];
        public int HeapCount;
        public int[] Spans = new int[256];
        public Vector3[] Points = new Vector3[256];
        public int[] Route = new int[64];
        public int[] Piece = new int[256];
        public int Expanded;

        // The search under way, so it can stop after a number of steps and go on in a later frame.
        public int Start, Goal, Mask, Corridor, Limit, Gcx, Gcz, Best, BestH;
        public int[]? Comp;
        public bool Found, Done;
        // The straightening under way.
        public readonly List<int> CornerSpans = new(64);
        public int SmoothN, SmoothMask, SmoothA, SmoothI, SmoothPass;

        /// <summary>Room for the largest searches a match makes (a near search floods up to a thousand cells), so the
        /// first of them in a running match does not grow the buffers.</summary>
        public void Reserve()
        {
            if (Heap.Length < 4096) Heap = new HeapItem[4096];
            if (Spans.Length < 1024) { Spans = new int[1024]; Points = new Vector3[1024]; Piece = new int[1024]; }
            if (Route.Length < 256) Route = new int[256];
        }

        public SearchState(int n)
        {
            Nodes = new Node[n];
            // A fresh large array's pages are only mapped when first written; written now, so a search reaching a new
            // part of the map in a running match does not stop for the system to map them (tens of microseconds
            // each on a busy machine).
            Array.Fill(Nodes, new Node { Parent = -1 });
        }
    }

    struct Node { public int G, Parent, Stamp, Closed; }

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
        if (GraphFor(areaMask) == null) return CalculateGridPath(from, to, areaMask, path);
        // The same steps as a plan spread over frames, run to the end at once.
        syncJob.Begin(from, to, areaMask, path);
        syncJob.Step(int.MaxValue, out _);
        return path.Status != NavPathStatus.Invalid;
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
        int reached = Search(search, s, g, areaMask, null, -1, out bool found);
        LastExpanded = search.Expanded;
        if (!found)
        {
            complete = false;
            g = reached;
            goal = ClosestOnSpan(g, to);
        }
        Finish(search, s, g, start, goal, areaMask, complete, path);
        return true;
    }

    static void Append(SearchState st, ref int n, int span, Vector3 point)
    {
        if (n == st.Spans.Length) Array.Resize(ref st.Spans, n * 2);
        if (n == st.Points.Length) Array.Resize(ref st.Points, n * 2);
        st.Spans[n] = span;
        st.Points[n] = point;
        n++;
    }

    /// <summary>The cell chain of the last search from <paramref name="s"/> to <paramref name="g"/>, straightened into
    /// the path's corners.</summary>
    void Finish(SearchState st, int s, int g, Vector3 start, Vector3 goal, int mask, bool complete, NavPath path)
    {
        LastCost = st.Nodes[g].G * cs / Orth;
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        int n = BuildSpanChain(st, s, g, ref st.Spans);
        if (n == 1) { path.corners.Add(start); path.corners.Add(goal); return; }
        if (st.Points.Length < n) st.Points = new Vector3[Math.Max(n, st.Points.Length * 2)];
        for (int i = 0; i < n; i++) st.Points[i] = Center(st.Spans[i]);
        st.Points[0] = start;
        st.Points[n - 1] = goal;
        Smooth(st, n, mask, path.corners);
    }

    /// <summary>As <see cref="Finish(SearchState, int, int, Vector3, Vector3, int, bool, NavPath)"/>, but only starts
    /// the straightening (see <see cref="StepSmooth"/>); false when there is nothing to straighten.</summary>
    bool BeginFinish(SearchState st, int s, int g, Vector3 start, Vector3 goal, int mask, bool complete, NavPath path)
    {
        LastCost = st.Nodes[g].G * cs / Orth;
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        int n = BuildSpanChain(st, s, g, ref st.Spans);
        if (n == 1) { path.corners.Add(start); path.corners.Add(goal); return false; }
        if (st.Points.Length < n) st.Points = new Vector3[Math.Max(n, st.Points.Length * 2)];
        for (int i = 0; i < n; i++) st.Points[i] = Center(st.Spans[i]);
        st.Points[0] = start;
        st.Points[n - 1] = goal;
        BeginSmooth(st, n, mask, path.corners);
        return true;
    }

    /// <summary>A* from span <paramref name="s"/> to <paramref name="g"/>, kept inside component
    /// <paramref name="corridor"/> of <paramref name="comp"/> when one is given. When the goal cannot be reached, returns
    /// the expanded span nearest to it.</summary>
    int Search(SearchState st, int s, int g, int mask, int[]? comp, int corridor, out bool found, int limit = int.MaxValue)
    {
        BeginSearch(st, s, g, mask, comp, corridor, limit);
        StepSearch(st, int.MaxValue);
        found = st.Found;
        return st.Best;
    }

    void BeginSearch(SearchState st, int s, int g, int mask, int[]? comp, int corridor, int limit)
    {
        int stamp = ++st.Current;
        if (stamp == int.MaxValue) { Array.Clear(st.Nodes); st.Current = stamp = 1; }
        st.HeapCount = 0;
        st.Start = s; st.Goal = g; st.Mask = mask; st.Comp = comp; st.Corridor = corridor; st.Limit = limit;
        st.Gcx = ColX(g); st.Gcz = ColZ(g);
        ref var start = ref st.Nodes[s];
        start.G = 0; start.Parent = -1; start.Stamp = stamp;
        Push(st, new HeapItem { F = Heuristic(ColX(s), ColZ(s), st.Gcx, st.Gcz), G = 0, Node = s });
        st.Best = s;
        st.BestH = int.MaxValue;
        st.Expanded = 0;
        st.Found = st.Done = false;
    }

    /// <summary>Expands up to <paramref name="steps"/> cells of the search under way; returns how many it did.
    /// <see cref="SearchState.Done"/> once the goal was reached or nothing is left to expand.</summary>
    int StepSearch(SearchState st, int steps)
    {
        var comp = st.Comp;
        int corridor = st.Corridor, mask = st.Mask, stamp = st.Current, g = st.Goal, gcx = st.Gcx, gcz = st.Gcz, limit = st.Limit;
        int best = st.Best, bestH = st.BestH, expanded = st.Expanded, used = 0;
        while (true)
        {
            if (st.HeapCount == 0) { st.Done = true; break; }
            if (used >= steps) break;
            var it = Pop(st);
            int c = it.Node;
            ref var node = ref st.Nodes[c];
            if (node.Closed == stamp || it.G > node.G) continue;
            node.Closed = stamp;
            used++;
            if (++expanded > limit) { st.Done = true; break; }
            if (c == g) { st.Found = st.Done = true; best = g; break; }
            int cx = spanX[c], cz = spanZ[c];
            int h = Heuristic(cx, cz, gcx, gcz);
            if (h < bestH) { bestH = h; best = c; }
            int gc = node.G;
            int b4 = c * 4;
            int n0 = links[b4], n1 = links[b4 + 1], n2 = links[b4 + 2], n3 = links[b4 + 3];
            bool o0 = Open(n0, mask, comp, corridor), o1 = Open(n1, mask, comp, corridor);
            bool o2 = Open(n2, mask, comp, corridor), o3 = Open(n3, mask, comp, corridor);
            if (o0) Relax(st, stamp, c, n0, gc + Orth, cx + 1, cz, gcx, gcz);
            if (o1) Relax(st, stamp, c, n1, gc + Orth, cx, cz + 1, gcx, gcz);
            if (o2) Relax(st, stamp, c, n2, gc + Orth, cx - 1, cz, gcx, gcz);
            if (o3) Relax(st, stamp, c, n3, gc + Orth, cx, cz - 1, gcx, gcz);
            // Diagonals only through both open side cells, and only when both routes meet in the same cell.
            if (o0 && o1) RelaxDiagonal(st, stamp, c, links[n0 * 4 + 1], links[n1 * 4], mask, comp, corridor, gc, cx + 1, cz + 1, gcx, gcz);
            if (o1 && o2) RelaxDiagonal(st, stamp, c, links[n2 * 4 + 1], links[n1 * 4 + 2], mask, comp, corridor, gc, cx - 1, cz + 1, gcx, gcz);
            if (o2 && o3) RelaxDiagonal(st, stamp, c, links[n2 * 4 + 3], links[n3 * 4 + 2], mask, comp, corridor, gc, cx - 1, cz - 1, gcx, gcz);
            if (o3 && o0) RelaxDiagonal(st, stamp, c, links[n0 * 4 + 3], links[n3 * 4], mask, comp, corridor, gc, cx + 1, cz - 1, gcx, gcz);
        }
        st.Best = best; st.BestH = bestH; st.Expanded = expanded;
        return used;
    }

    bool Open(int n, int mask, int[]? comp, int corridor)
        => n >= 0 && (mask & passBits[n]) != 0 && (comp == null || comp[n] == corridor);

    void RelaxDiagonal(SearchState st, int stamp, int from, int t1, int t2, int mask, int[]? comp, int corridor, int gc, int nx, int nz, int gcx, int gcz)
    {
        if (t1 >= 0 && t1 == t2 && Open(t1, mask, comp, corridor)) Relax(st, stamp, from, t1, gc + Diag, nx, nz, gcx, gcz);
    }

    static void Relax(SearchState st, int stamp, int from, int n, int ng, int nx, int nz, int gcx, int gcz)
    {
        ref var node = ref st.Nodes[n];
        if (node.Closed == stamp) return;
        if (node.Stamp == stamp && node.G <= ng) return;
        node.Stamp = stamp;
        node.G = ng;
        node.Parent = from;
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
    static int BuildSpanChain(SearchState st, int s, int g, ref int[] into)
    {
        int n = 0;
        for (int c = g; c >= 0; c = c == s ? -1 : st.Nodes[c].Parent)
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
    void Smooth(SearchState st, int n, int mask, List<Vector3> corners)
    {
        BeginSmooth(st, n, mask, corners);
        StepSmooth(st, corners, int.MaxValue);
    }

    void BeginSmooth(SearchState st, int n, int mask, List<Vector3> corners)
    {
        corners.Add(st.Points[0]);
        st.CornerSpans.Clear();
        st.CornerSpans.Add(st.Spans[0]);
        st.SmoothN = n;
        st.SmoothMask = mask;
        st.SmoothA = 0;
        st.SmoothI = 1;
        st.SmoothPass = 1;
    }

    /// <summary>Goes on straightening for about <paramref name="budget"/> steps (a line test costs one and one more
    /// for every 16 cells it crosses); returns the steps spent. Done when <c>SmoothPass</c> is 0.</summary>
    int StepSmooth(SearchState st, List<Vector3> corners, int budget)
    {
        var spans = st.Spans;
        var pts = st.Points;
        int n = st.SmoothN, mask = st.SmoothMask, used = 0;
        while (st.SmoothPass == 1)
        {
            int a = st.SmoothA;
            if (a >= n - 1) { st.SmoothPass = 2; st.SmoothI = 1; break; }
            if (used >= budget) return used;
            int good = a + 1, step = 1;
            int bad = -1;
            while (true)
            {
                int j = Math.Min(a + step * 2, n - 1);
                if (j <= good) break;
                used += LineSteps(spans[a], spans[j]);
                if (Walkable(spans[a], pts[a], spans[j], pts[j], mask)) { good = j; step *= 2; if (j == n - 1) break; }
                else { bad = j; break; }
            }
            if (bad > 0)
            {
                int lo = good, hi = bad;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    used += LineSteps(spans[a], spans[mid]);
                    if (Walkable(spans[a], pts[a], spans[mid], pts[mid], mask)) lo = mid; else hi = mid;
                }
                good = lo;
            }
            corners.Add(pts[good]);
            st.CornerSpans.Add(spans[good]);
            st.SmoothA = good;
        }
        // A second pass drops corners whose neighbours see each other.
        var cornerSpans = st.CornerSpans;
        while (st.SmoothPass == 2)
        {
            int i = st.SmoothI;
            if (i >= corners.Count - 1) { st.SmoothPass = 0; cornerSpans.Clear(); break; }
            if (used >= budget) return used;
            used += LineSteps(cornerSpans[i - 1], cornerSpans[i + 1]);
            if (Walkable(cornerSpans[i - 1], corners[i - 1], cornerSpans[i + 1], corners[i + 1], mask)) { corners.RemoveAt(i); cornerSpans.RemoveAt(i); }
            else st.SmoothI = i + 1;
        }
        return used;
    }

    int LineSteps(int a, int b) => 1 + Math.Max(Math.Abs(spanX[a] - spanX[b]), Math.Abs(spanZ[a] - spanZ[b])) / 16;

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
