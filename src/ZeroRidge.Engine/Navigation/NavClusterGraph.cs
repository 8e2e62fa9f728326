namespace ZeroRidge.Engine;

/// <summary>
/// A coarse graph over a mesh's cells for one set of areas. The grid is cut into square clusters; the open cells of a
/// cluster fall into pieces connected inside it ("components"). Where two components touch across a cluster border
/// there is a gate: one linked pair of cells in the middle of where they touch. Gates of one component are joined by
/// their true walking cost inside it, so a route over gates costs what the cells would. A long path is routed over
/// gates and laid on cells only inside the components it crosses: a query costs what the route crosses rather than
/// what the map holds. Components carry connected regions that follow obstacles, so a target walled off at run time is
/// known to be unreachable without a search. An obstacle marks the clusters under it; only those and their
/// neighbours are worked out again, before the next query.
/// </summary>
internal sealed class NavClusterGraph
{
    internal const int Shift = 4;
    internal const int Size = 1 << Shift;     // cells per cluster side: 8 m at half-metre cells
    const int PerBorder = 2 * Size;             // gates one border may hold
    const int PerCluster = 4 * PerBorder;
    const int Orth = 10000, Diag = 14143;     // the cell search's costs, so both agree
    const int Unjoined = int.MaxValue;

    readonly NavMeshData m;
    /// <summary>Areas this graph is for (a query's mask cut to the areas the mesh has).</summary>
    public readonly int Mask;
    /// <summary>A border held more touching pieces than it has room for: the graph cannot be trusted.</summary>
    public bool Broken { get; private set; }
    readonly int cw, cd;
    // Spans grouped by cluster; a cluster's components take the slots of its own spans, so slots never run out.
    readonly int[] clusterStart, clusterSpans, slotCluster;
    /// <summary>Component slot of each span; -1 while the span is closed to this graph's areas.</summary>
    public readonly int[] Comp;
    readonly int[] compCount;
    /// <summary>Connected region of each component, obstacles included.</summary>
    public readonly int[] Region;

    // Gates: id = cluster * PerCluster + border * PerBorder + index along the border. The gate across the border has
    // the same index on the other side, so a rebuilt cluster never renumbers the gates of clusters farther away.
    readonly int[] gateSpan, borderCount;
    readonly int[][] active;          // gate ids of each cluster
    readonly int[] activeCount;
    readonly int[] gateLocal;          // index of a gate in its cluster's active list
    readonly int[][] cost;            // per cluster, walking cost between its gates (active × active)
    readonly bool[] dirty;
    readonly int[] dirtyList;
    int dirtyCount;
    readonly int[] touched;
    int touchStamp;
    readonly int[] queue, regionQueue;
    readonly (int A, int B, int Count, int Pick)[] pairs = new (int, int, int, int)[PerBorder];

    // Cell scratch for the small searches inside one component.
    readonly int[] cellCost, cellStamp;
    int cellRun;
    (int F, int Node)[] cellHeap = new (int, int)[256];

    // The start and the goal are two extra nodes past the gates.
    readonly int startNode, goalNode;
    readonly RouteState sync;
    RouteState? gradual;

    /// <summary>Gate routing scratch, stamped per query, and the route under way, so a route can stop after a number
    /// of steps and go on in a later frame.</summary>
    internal sealed class RouteState
    {
        public readonly int[] G, Parent, Stamp;
        public readonly bool[] Closed;
        public int Current, HeapN;
        public (int F, int Node)[] Heap = new (int, int)[256];
        public int[] StartCost = new int[16], GoalCost = new int[16];
        public int From, To, A, B, Ca, Cb, Gx, Gz, Expanded;
        public bool Found, Done;

        public RouteState(int nodes)
        {
            G = new int[nodes]; Parent = new int[nodes]; Stamp = new int[nodes]; Closed = new bool[nodes];
            // Written now so their pages are mapped before a running match first routes through them.
            Array.Fill(G, int.MaxValue); Array.Fill(Parent, -1); Array.Fill(Stamp, 0); Array.Fill(Closed, false);
        }
    }

    /// <summary>The scratch of routes run at once.</summary>
    internal RouteState Sync => sync;
    /// <summary>The scratch of the one route spread over frames (made on first use, or ahead by a level load).</summary>
    internal RouteState Gradual => gradual ??= new RouteState(goalNode + 1) { Heap = new (int, int)[1024] };

    /// <summary>Cells settled by the small searches since the last look (what a route's first steps cost).</summary>
    internal int CellsSettled;

    /// <summary>Gates expanded by the last route (diagnostics).</summary>
    public int LastExpanded { get; private set; }

    public NavClusterGraph(NavMeshData mesh, int mask)
    {
        m = mesh;
        Mask = mask;
        cw = (mesh.w + Size - 1) >> Shift;
        cd = (mesh.d + Size - 1) >> Shift;
        int clusters = cw * cd, n = mesh.SpanCount;
        clusterStart = new int[clusters + 1];
        for (int s = 0; s < n; s++) clusterStart[ClusterOf(s) + 1]++;
        for (int c = 0; c < clusters; c++) clusterStart[c + 1] += clusterStart[c];
        clusterSpans = new int[n];
        slotCluster = new int[n];
        var fill = new int[clusters];
        for (int s = 0; s < n; s++) { int c = ClusterOf(s); clusterSpans[clusterStart[c] + fill[c]++] = s; }
        int most = 1;
        for (int c = 0; c < clusters; c++)
        {
            for (int i = clusterStart[c]; i < clusterStart[c + 1]; i++) slotCluster[i] = c;
            most = Math.Max(most, clusterStart[c + 1] - clusterStart[c]);
        }
        Comp = new int[n];
        compCount = new int[clusters];
        Region = new int[n];
        int gates = clusters * PerCluster;
        gateSpan = new int[gates];
        gateLocal = new int[gates];
        borderCount = new int[clusters * 4];
        active = new int[clusters][];
        activeCount = new int[clusters];
        cost = new int[clusters][];
        for (int c = 0; c < clusters; c++) { active[c] = new int[8]; cost[c] = new int[64]; }
        dirty = new bool[clusters];
        dirtyList = new int[clusters];
        touched = new int[clusters];
        queue = new int[most];
        regionQueue = new int[n];
        cellCost = new int[n]; cellStamp = new int[n];
        startNode = gates; goalNode = gates + 1;
        sync = new RouteState(gates + 2);
        for (int c = 0; c < clusters; c++) Split(c);
        for (int c = 0; c < clusters; c++) { Border(c, 0); Border(c, 1); }
        for (int c = 0; c < clusters; c++) Costs(c);
        Regions();
    }

    int ClusterOf(int span) => (m.spanZ[span] >> Shift) * cw + (m.spanX[span] >> Shift);

    /// <summary>Marks the clusters holding these cells for working out again before the next query.</summary>
    public void MarkDirty(int x0, int z0, int x1, int z1)
    {
        for (int cz = z0 >> Shift; cz <= z1 >> Shift; cz++)
            for (int cx = x0 >> Shift; cx <= x1 >> Shift; cx++)
            {
                int c = cz * cw + cx;
                if (dirty[c]) continue;
                dirty[c] = true;
                dirtyList[dirtyCount++] = c;
            }
    }

    /// <summary>Splits the marked clusters again, places the gates on their borders again, costs the gates of them and
    /// their neighbours again, renumbers the regions.</summary>
    public void Refresh()
    {
        if (dirtyCount == 0) return;
        for (int i = 0; i < dirtyCount; i++) Split(dirtyList[i]);
        for (int i = 0; i < dirtyCount; i++)
        {
            int c = dirtyList[i], cx = c % cw, cz = c / cw;
            Border(c, 0); Border(c, 1);
            if (cx > 0) Border(c - 1, 0);
            if (cz > 0) Border(c - cw, 1);
        }
        int t = ++touchStamp;
        for (int i = 0; i < dirtyCount; i++)
        {
            int c = dirtyList[i], cx = c % cw, cz = c / cw;
            Recost(c, t);
            if (cx > 0) Recost(c - 1, t);
            if (cx + 1 < cw) Recost(c + 1, t);
            if (cz > 0) Recost(c - cw, t);
            if (cz + 1 < cd) Recost(c + cw, t);
            dirty[c] = false;
        }
        dirtyCount = 0;
        Regions();
    }

    void Recost(int c, int t)
    {
        if (touched[c] == t) return;
        touched[c] = t;
        Costs(c);
    }

    /// <summary>Numbers the connected pieces of one cluster's open cells, by flood fill over links inside it.</summary>
    void Split(int c)
    {
        int start = clusterStart[c], end = clusterStart[c + 1];
        for (int i = start; i < end; i++) Comp[clusterSpans[i]] = -1;
        var links = m.links;
        var pass = m.passBits;
        int k = 0;
        for (int i = start; i < end; i++)
        {
            int s = clusterSpans[i];
            if (Comp[s] >= 0 || (Mask & pass[s]) == 0) continue;
            int slot = start + k++;
            int head = 0, tail = 0;
            Comp[s] = slot;
            queue[tail++] = s;
            while (head < tail)
            {
                int cur = queue[head++];
                for (int dir = 0; dir < 4; dir++)
                {
                    int nb = links[cur * 4 + dir];
                    if (nb < 0 || Comp[nb] >= 0 || (Mask & pass[nb]) == 0 || ClusterOf(nb) != c) continue;
                    Comp[nb] = slot;
                    queue[tail++] = nb;
                }
            }
        }
        compCount[c] = k;
    }

    /// <summary>
    /// Places the gates on the border between cluster <paramref name="c"/> and its neighbour in direction
    /// <paramref name="dir"/> (0: +x, 1: +z): one per pair of touching components, at the middle one of the linked
    /// cell pairs they share there, entered on both sides under the same index.
    /// </summary>
    void Border(int c, int dir)
    {
        int cx = c % cw, cz = c / cw;
        int other = dir == 0 ? (cx + 1 < cw ? c + 1 : -1) : (cz + 1 < cd ? c + cw : -1);
        if (other < 0) { borderCount[c * 4 + dir] = 0; return; }
        int xa = cx << Shift, za = cz << Shift;
        int x0, z0, len, stepX, stepZ;
        if (dir == 0) { x0 = Math.Min(xa + Size, m.w) - 1; z0 = za; len = Math.Min(za + Size, m.d) - za; stepX = 0; stepZ = 1; }
        else { x0 = xa; z0 = Math.Min(za + Size, m.d) - 1; len = Math.Min(xa + Size, m.w) - xa; stepX = 1; stepZ = 0; }
        int count = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) for (int j = 0; j < count; j++) pairs[j].Pick = pairs[j].Count / 2;
            for (int j = 0; j < count; j++) if (pass == 1) pairs[j].Count = 0;
            for (int t = 0; t < len; t++)
            {
                int col = (z0 + t * stepZ) * m.w + x0 + t * stepX;
                for (int s = m.colStart[col]; s < m.colStart[col + 1]; s++)
                {
                    int a = Comp[s];
                    if (a < 0) continue;
                    int nb = m.links[s * 4 + dir];
                    if (nb < 0 || Comp[nb] < 0) continue;
                    int b = Comp[nb], j = 0;
                    while (j < count && (pairs[j].A != a || pairs[j].B != b)) j++;
                    if (pass == 0)
                    {
                        if (j == count)
                        {
                            if (count == PerBorder) { Broken = true; continue; }
                            pairs[count++] = (a, b, 0, 0);
                        }
                        pairs[j].Count++;
                        continue;
                    }
                    if (j == count || pairs[j].Count++ != pairs[j].Pick) continue;
                    gateSpan[c * PerCluster + dir * PerBorder + j] = s;
                    gateSpan[other * PerCluster + (dir + 2) * PerBorder + j] = nb;
                }
            }
        }
        borderCount[c * 4 + dir] = count;
        borderCount[other * 4 + dir + 2] = count;
    }

    /// <summary>Lists a cluster's gates and the walking cost between each two of them inside their component.</summary>
    void Costs(int c)
    {
        int k = 0;
        for (int dir = 0; dir < 4; dir++) k += borderCount[c * 4 + dir];
        if (active[c].Length < k) active[c] = new int[Math.Max(k, active[c].Length * 2)];
        if (cost[c].Length < k * k) cost[c] = new int[Math.Max(k * k, cost[c].Length * 2)];
        var list = active[c];
        int n = 0;
        for (int dir = 0; dir < 4; dir++)
            for (int j = 0, count = borderCount[c * 4 + dir]; j < count; j++)
            {
                int id = c * PerCluster + dir * PerBorder + j;
                gateLocal[id] = n;
                list[n++] = id;
            }
        activeCount[c] = n;
        var costs = cost[c];
        for (int i = 0; i < n; i++)
        {
            costs[i * n + i] = 0;
            int si = gateSpan[list[i]];
            int comp = Comp[si];
            int wanted = 0;
            for (int j = i + 1; j < n; j++) if (Comp[gateSpan[list[j]]] == comp) wanted++;
            if (wanted > 0) CellDistances(si, comp, wanted, list, i + 1, n);
            for (int j = i + 1; j < n; j++)
            {
                int sj = gateSpan[list[j]];
                int d = Comp[sj] == comp && cellStamp[sj] == cellRun ? cellCost[sj] : Unjoined;
                costs[i * n + j] = costs[j * n + i] = d;
            }
        }
    }

    /// <summary>Dijkstra over the cells of one component from <paramref name="from"/>, stopping once the
    /// <paramref name="wanted"/> gates among <c>gates[first..end)</c> in it are settled; costs land in the cell scratch.</summary>
    void CellDistances(int from, int comp, int wanted, int[] gates, int first, int end)
    {
        int run = ++cellRun;
        if (run == int.MaxValue) { Array.Clear(cellStamp); cellRun = run = 1; }
        int heapN = 0;
        cellCost[from] = 0; cellStamp[from] = run;
        CellPush(ref heapN, 0, from);
        var links = m.links;
        while (heapN > 0 && wanted > 0)
        {
            var (f, c) = CellPop(ref heapN);
            CellsSettled++;
            if (f > cellCost[c]) continue;
            for (int j = first; j < end; j++) if (gateSpan[gates[j]] == c) { wanted--; break; }
            int b4 = c * 4;
            int n0 = links[b4], n1 = links[b4 + 1], n2 = links[b4 + 2], n3 = links[b4 + 3];
            bool o0 = In(n0, comp), o1 = In(n1, comp), o2 = In(n2, comp), o3 = In(n3, comp);
            if (o0) CellRelax(ref heapN, n0, f + Orth, run);
            if (o1) CellRelax(ref heapN, n1, f + Orth, run);
            if (o2) CellRelax(ref heapN, n2, f + Orth, run);
            if (o3) CellRelax(ref heapN, n3, f + Orth, run);
            // Diagonals only through both open side cells; inside one component both are in it, so the corner is too.
            if (o0 && o1) CellDiagonal(ref heapN, links[n0 * 4 + 1], links[n1 * 4], f, run);
            if (o1 && o2) CellDiagonal(ref heapN, links[n2 * 4 + 1], links[n1 * 4 + 2], f, run);
            if (o2 && o3) CellDiagonal(ref heapN, links[n2 * 4 + 3], links[n3 * 4 + 2], f, run);
            if (o3 && o0) CellDiagonal(ref heapN, links[n0 * 4 + 3], links[n3 * 4], f, run);
        }
    }

    bool In(int s, int comp) => s >= 0 && Comp[s] == comp;

    void CellDiagonal(ref int heapN, int t1, int t2, int f, int run)
    {
        if (t1 >= 0 && t1 == t2 && Comp[t1] >= 0) CellRelax(ref heapN, t1, f + Diag, run);
    }

    void CellRelax(ref int heapN, int s, int d, int run)
    {
        if (cellStamp[s] == run && cellCost[s] <= d) return;
        cellStamp[s] = run;
        cellCost[s] = d;
        CellPush(ref heapN, d, s);
    }

    void CellPush(ref int n, int f, int node) => HeapPush(ref cellHeap, ref n, f, node);
    (int F, int Node) CellPop(ref int n) => HeapPop(cellHeap, ref n);

    void Regions()
    {
        int clusters = cw * cd;
        for (int c = 0; c < clusters; c++)
            for (int k = 0; k < compCount[c]; k++) Region[clusterStart[c] + k] = -1;
        int next = 0;
        for (int c = 0; c < clusters; c++)
            for (int k = 0; k < compCount[c]; k++)
            {
                int slot = clusterStart[c] + k;
                if (Region[slot] >= 0) continue;
                int id = next++, head = 0, tail = 0;
                Region[slot] = id;
                regionQueue[tail++] = slot;
                while (head < tail)
                {
                    int a = regionQueue[head++], ca = slotCluster[a];
                    var list = active[ca];
                    for (int i = 0, n = activeCount[ca]; i < n; i++)
                    {
                        int gate = list[i];
                        if (Comp[gateSpan[gate]] != a) continue;
                        int b = Comp[gateSpan[Peer(gate)]];
                        if (Region[b] < 0) { Region[b] = id; regionQueue[tail++] = b; }
                    }
                }
            }
    }

    /// <summary>The gate across the border from <paramref name="gate"/>.</summary>
    int Peer(int gate)
    {
        int c = gate / PerCluster, r = gate % PerCluster, dir = r / PerBorder, j = r % PerBorder;
        int other = dir switch { 0 => c + 1, 1 => c + cw, 2 => c - 1, _ => c - cw };
        return other * PerCluster + ((dir + 2) & 3) * PerBorder + j;
    }

    /// <summary>
    /// A* over gates from span <paramref name="from"/> to span <paramref name="to"/> (in different components of one
    /// region). Writes the spans of the gates passed, in order, into <paramref name="route"/> and returns their
    /// number; -1 when there is no way (the graph changed under the query).
    /// </summary>
    public int Route(int from, int to, ref int[] route)
    {
        LastExpanded = 0;
        if (!BeginRoute(sync, from, to)) return -1;
        ReachGoal(sync);
        StepRoute(sync, int.MaxValue);
        LastExpanded = sync.Expanded;
        return EndRoute(sync, ref route);
    }

    /// <summary>First step of a route: the cost from the start to its own component's gates. False when the two spans
    /// are not joined.</summary>
    internal bool BeginRoute(RouteState r, int from, int to)
    {
        r.Expanded = 0;
        r.Found = r.Done = false;
        int a = Comp[from], b = Comp[to];
        if (a < 0 || b < 0 || Region[a] != Region[b]) return false;
        r.From = from; r.To = to; r.A = a; r.B = b;
        r.Ca = slotCluster[a]; r.Cb = slotCluster[b];
        Reach(from, a, r.Ca, ref r.StartCost);
        return true;
    }

    /// <summary>Second step: the cost from the goal's component's gates to the goal, and the start's gates opened.</summary>
    internal void ReachGoal(RouteState r)
    {
        Reach(r.To, r.B, r.Cb, ref r.GoalCost);
        int st = ++r.Current;
        if (st == int.MaxValue) { Array.Clear(r.Stamp); r.Current = st = 1; }
        r.HeapN = 0;
        r.Gx = m.spanX[r.To]; r.Gz = m.spanZ[r.To];
        var aList = active[r.Ca];
        for (int i = 0, n = activeCount[r.Ca]; i < n; i++)
            if (r.StartCost[i] != Unjoined) Open(r, aList[i], startNode, r.StartCost[i]);
    }

    /// <summary>Expands up to <paramref name="steps"/> gates; returns how many it did. Done once the goal is reached or
    /// nothing is left.</summary>
    internal int StepRoute(RouteState r, int steps)
    {
        int used = 0, b = r.B, cb = r.Cb;
        while (true)
        {
            if (r.HeapN == 0) { r.Done = true; break; }
            if (used >= steps) break;
            var (_, x) = HeapPop(r.Heap, ref r.HeapN);
            if (r.Closed[x]) continue;
            r.Closed[x] = true;
            r.Expanded++;
            used++;
            if (x == goalNode) { r.Found = r.Done = true; break; }
            int gxCost = r.G[x], cx = x / PerCluster, sx = gateSpan[x], compX = Comp[sx];
            int lx = gateLocal[x], n = activeCount[cx];
            if (cx == cb && compX == b && r.GoalCost[lx] != Unjoined) Open(r, goalNode, x, gxCost + r.GoalCost[lx]);
            int peer = Peer(x);
            Open(r, peer, x, gxCost + Orth);
            var costs = cost[cx];
            var list = active[cx];
            for (int i = 0; i < n; i++)
            {
                int d = costs[lx * n + i];
                if (d == Unjoined || i == lx) continue;
                Open(r, list[i], x, gxCost + d);
            }
        }
        return used;
    }

    /// <summary>The gates of a finished route into <paramref name="route"/>; their number, -1 when there was no way.</summary>
    internal int EndRoute(RouteState r, ref int[] route)
    {
        if (!r.Found) return -1;
        var parent = r.Parent;
        int count = 0;
        for (int x = parent[goalNode]; x != startNode; x = parent[x]) count++;
        if (route.Length < count) route = new int[Math.Max(count, route.Length * 2)];
        int idx = count;
        for (int x = parent[goalNode]; x != startNode; x = parent[x]) route[--idx] = gateSpan[x];
        return count;
    }

    void Open(RouteState r, int node, int from, int cost)
    {
        int st = r.Current;
        if (r.Stamp[node] == st && (r.Closed[node] || r.G[node] <= cost)) return;
        r.Stamp[node] = st;
        r.Closed[node] = false;
        r.G[node] = cost;
        r.Parent[node] = from;
        int h = 0;
        if (node < startNode)
        {
            int s = gateSpan[node];
            int dx = Math.Abs(m.spanX[s] - r.Gx), dz = Math.Abs(m.spanZ[s] - r.Gz);
            int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
            h = (hi - lo) * Orth + lo * Diag;
        }
        HeapPush(ref r.Heap, ref r.HeapN, cost + h, node);
    }

    /// <summary>Walking cost from a span to each gate of its cluster in its component (<see cref="Unjoined"/> for the rest).</summary>
    void Reach(int span, int comp, int cluster, ref int[] into)
    {
        int n = activeCount[cluster];
        if (into.Length < n) into = new int[Math.Max(n, into.Length * 2)];
        var list = active[cluster];
        int wanted = 0;
        for (int i = 0; i < n; i++) if (Comp[gateSpan[list[i]]] == comp) wanted++;
        if (wanted > 0) CellDistances(span, comp, wanted, list, 0, n);
        for (int i = 0; i < n; i++)
        {
            int s = gateSpan[list[i]];
            into[i] = Comp[s] == comp && cellStamp[s] == cellRun ? cellCost[s] : Unjoined;
        }
    }

    static void HeapPush(ref (int F, int Node)[] heap, ref int count, int f, int node)
    {
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = (f, node);
    }

    static (int F, int Node) HeapPop((int F, int Node)[] heap, ref int count)
    {
        var top = heap[0];
        var last = heap[--count];
        int n = count, i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int c = r < n && heap[r].F < heap[l].F ? r : l;
            if (heap[c].F >= last.F) break;
            heap[i] = heap[c];
            i = c;
        }
        if (n > 0) heap[i] = last;
        return top;
    }
}
