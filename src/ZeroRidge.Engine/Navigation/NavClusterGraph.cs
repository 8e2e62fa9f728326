using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// A coarse graph over a mesh's cells for one set of areas. The grid is cut into square clusters; the open cells of a
/// cluster fall into pieces that are connected inside it ("components"), and components touching across a cluster
/// border are joined. A long path is routed over components first and over cells only inside the components it
/// crosses, so a query costs what the route crosses rather than what the map holds. Components also carry connected
/// regions that follow obstacles, so a target walled off at run time is known to be unreachable without a search.
/// An obstacle marks the clusters under it; only those are split again, before the next query.
/// </summary>
internal sealed class NavClusterGraph
{
    internal const int Shift = 4;
    internal const int Size = 1 << Shift;   // cells per cluster side: 8 m at half-metre cells

    readonly NavMeshData m;
    /// <summary>Areas this graph is for (a query's mask cut to the areas the mesh has).</summary>
    public readonly int Mask;
    readonly int cw, cd;
    // Spans grouped by cluster; a cluster's components take the slots of its own spans, so slots never run out.
    readonly int[] clusterStart, clusterSpans, slotCluster;
    /// <summary>Component slot of each span; -1 while the span is closed to this graph's areas.</summary>
    public readonly int[] Comp;
    readonly int[] compCount;
    /// <summary>Where a component is taken to be when routing: its cell nearest its middle.</summary>
    public readonly Vector3[] RepPoint;
    /// <summary>Connected region of each component, obstacles included.</summary>
    public readonly int[] Region;
    // Joins per cluster, as (own slot, other slot) pairs.
    readonly int[][] joins;
    readonly int[] joinCount;
    readonly bool[] dirty;
    readonly int[] dirtyList;
    int dirtyCount;
    readonly int[] touched;
    int touchStamp;
    readonly int[] queue;

    // Routing scratch, stamped per query.
    readonly float[] g;
    readonly int[] parent, stamp;
    readonly bool[] closed;
    int current;
    (float F, int Slot)[] heap = new (float, int)[64];
    int heapCount;

    /// <summary>Components expanded by the last route (diagnostics).</summary>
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
        for (int c = 0; c < clusters; c++)
            for (int i = clusterStart[c]; i < clusterStart[c + 1]; i++) slotCluster[i] = c;
        Comp = new int[n];
        compCount = new int[clusters];
        RepPoint = new Vector3[n];
        Region = new int[n];
        joins = new int[clusters][];
        for (int c = 0; c < clusters; c++) joins[c] = new int[16];
        joinCount = new int[clusters];
        dirty = new bool[clusters];
        dirtyList = new int[clusters];
        touched = new int[clusters];
        int most = 1;
        for (int c = 0; c < clusters; c++) most = Math.Max(most, clusterStart[c + 1] - clusterStart[c]);
        queue = new int[Math.Max(most, 1)];
        g = new float[n]; parent = new int[n]; stamp = new int[n]; closed = new bool[n];
        CorridorMarks = new int[n];
        for (int c = 0; c < clusters; c++) Split(c);
        for (int c = 0; c < clusters; c++) Join(c);
        Regions();
    }

    int ClusterOf(int span) => (m.spanZ[span] >> Shift) * cw + (m.spanX[span] >> Shift);
    public int ClusterOfSlot(int slot) => slotCluster[slot];

    /// <summary>Marks the clusters holding these cells for splitting again before the next query.</summary>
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

    /// <summary>Splits the marked clusters again, joins them and their neighbours again, renumbers the regions.</summary>
    public void Refresh()
    {
        if (dirtyCount == 0) return;
        for (int i = 0; i < dirtyCount; i++) Split(dirtyList[i]);
        int t = ++touchStamp;
        for (int i = 0; i < dirtyCount; i++)
        {
            int c = dirtyList[i], cx = c % cw, cz = c / cw;
            Rejoin(c, t);
            if (cx > 0) Rejoin(c - 1, t);
            if (cx + 1 < cw) Rejoin(c + 1, t);
            if (cz > 0) Rejoin(c - cw, t);
            if (cz + 1 < cd) Rejoin(c + cw, t);
            dirty[c] = false;
        }
        dirtyCount = 0;
        Regions();
    }

    void Rejoin(int c, int t)
    {
        if (touched[c] == t) return;
        touched[c] = t;
        Join(c);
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
            float sx = 0, sy = 0, sz = 0;
            while (head < tail)
            {
                int cur = queue[head++];
                var p = m.Center(cur);
                sx += p.X; sy += p.Y; sz += p.Z;
                for (int dir = 0; dir < 4; dir++)
                {
                    int nb = links[cur * 4 + dir];
                    if (nb < 0 || Comp[nb] >= 0 || (Mask & pass[nb]) == 0 || ClusterOf(nb) != c) continue;
                    Comp[nb] = slot;
                    queue[tail++] = nb;
                }
            }
            var mid = new Vector3(sx, sy, sz) / tail;
            int best = s;
            float bestD = float.PositiveInfinity;
            for (int q = 0; q < tail; q++)
            {
                float d2 = Vector3.DistanceSquared(m.Center(queue[q]), mid);
                if (d2 < bestD) { bestD = d2; best = queue[q]; }
            }
            RepPoint[slot] = m.Center(best);
        }
        compCount[c] = k;
    }

    /// <summary>Collects the joins of one cluster's components to those of its four neighbours.</summary>
    void Join(int c)
    {
        joinCount[c] = 0;
        int cx = c % cw, cz = c / cw;
        int xa = cx << Shift, za = cz << Shift;
        int xb = Math.Min(xa + Size, m.w) - 1, zb = Math.Min(za + Size, m.d) - 1;
        if (cx + 1 < cw) JoinEdge(c, xb, za, xb, zb, 0);
        if (cz + 1 < cd) JoinEdge(c, xa, zb, xb, zb, 1);
        if (cx > 0) JoinEdge(c, xa, za, xa, zb, 2);
        if (cz > 0) JoinEdge(c, xa, za, xb, za, 3);
    }

    void JoinEdge(int c, int x0, int z0, int x1, int z1, int dir)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = z * m.w + x;
                for (int s = m.colStart[col]; s < m.colStart[col + 1]; s++)
                {
                    int a = Comp[s];
                    if (a < 0) continue;
                    int nb = m.links[s * 4 + dir];
                    if (nb < 0) continue;
                    int b = Comp[nb];
                    if (b >= 0) AddJoin(c, a, b);
                }
            }
    }

    void AddJoin(int c, int a, int b)
    {
        var list = joins[c];
        int n = joinCount[c];
        for (int i = 0; i < n; i += 2) if (list[i] == a && list[i + 1] == b) return;
        if (n + 2 > list.Length) { Array.Resize(ref list, list.Length * 2); joins[c] = list; }
        list[n] = a; list[n + 1] = b;
        joinCount[c] = n + 2;
    }

    void Regions()
    {
        int clusters = cw * cd;
        for (int c = 0; c < clusters; c++)
            for (int k = 0; k < compCount[c]; k++) Region[clusterStart[c] + k] = -1;
        int next = 0;
        // The flood queue holds slots; the span queue is too short for a whole map, so reuse the routing parents.
        var q = parent;
        for (int c = 0; c < clusters; c++)
            for (int k = 0; k < compCount[c]; k++)
            {
                int slot = clusterStart[c] + k;
                if (Region[slot] >= 0) continue;
                int id = next++, head = 0, tail = 0;
                Region[slot] = id;
                q[tail++] = slot;
                while (head < tail)
                {
                    int a = q[head++], ca = slotCluster[a];
                    var list = joins[ca];
                    for (int i = 0, n = joinCount[ca]; i < n; i += 2)
                    {
                        if (list[i] != a) continue;
                        int b = list[i + 1];
                        if (Region[b] < 0) { Region[b] = id; q[tail++] = b; }
                    }
                }
            }
    }

    /// <summary>
    /// A* over components from the one holding <paramref name="from"/> (at <paramref name="fromPoint"/>) to the one
    /// holding <paramref name="to"/>; writes the components in order into <paramref name="route"/> and returns their
    /// number, or 0 when the two are not joined.
    /// </summary>
    public int Route(int from, Vector3 fromPoint, int to, Vector3 toPoint, ref int[] route)
    {
        int a = Comp[from], b = Comp[to];
        LastExpanded = 0;
        if (a < 0 || b < 0 || Region[a] != Region[b]) return 0;
        int st = ++current;
        if (st == int.MaxValue) { Array.Clear(stamp); current = st = 1; }
        heapCount = 0;
        g[a] = 0f; parent[a] = -1; stamp[a] = st; closed[a] = false;
        Push(Vector3.Distance(fromPoint, toPoint), a);
        bool found = false;
        while (heapCount > 0)
        {
            var (f, x) = Pop();
            if (closed[x]) continue;
            closed[x] = true;
            LastExpanded++;
            if (x == b) { found = true; break; }
            var px = x == a ? fromPoint : RepPoint[x];
            int cx = slotCluster[x];
            var list = joins[cx];
            for (int i = 0, n = joinCount[cx]; i < n; i += 2)
            {
                if (list[i] != x) continue;
                int y = list[i + 1];
                if (stamp[y] == st && closed[y]) continue;
                var py = y == b ? toPoint : RepPoint[y];
                float ng = g[x] + Vector3.Distance(px, py);
                if (stamp[y] == st && g[y] <= ng) continue;
                stamp[y] = st; closed[y] = false;
                g[y] = ng; parent[y] = x;
                Push(ng + Vector3.Distance(py, toPoint), y);
            }
            _ = f;
        }
        if (!found) return 0;
        int count = 0;
        for (int x = b; x >= 0; x = parent[x]) count++;
        if (route.Length < count) route = new int[Math.Max(count, route.Length * 2)];
        int idx = count;
        for (int x = b; x >= 0; x = parent[x]) route[--idx] = x;
        return count;
    }

    /// <summary>Components a cell search may enter: those marked with <see cref="CorridorMark"/>.</summary>
    public readonly int[] CorridorMarks;
    public int CorridorMark { get; private set; }

    /// <summary>Marks a route's components as the corridor of the next cell search, with the components joined to
    /// them when <paramref name="widen"/> (room to cut the corners the coarse route takes).</summary>
    public void MarkCorridor(int[] route, int hops, bool widen)
    {
        int mk = ++CorridorMark;
        if (mk == int.MaxValue) { Array.Clear(CorridorMarks); CorridorMark = mk = 1; }
        for (int i = 0; i < hops; i++)
        {
            int x = route[i];
            CorridorMarks[x] = mk;
            if (!widen) continue;
            int cx = slotCluster[x];
            var list = joins[cx];
            for (int j = 0, n = joinCount[cx]; j < n; j += 2)
                if (list[j] == x) CorridorMarks[list[j + 1]] = mk;
        }
    }

    void Push(float f, int slot)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = (f, slot);
    }

    (float F, int Slot) Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        int n = heapCount, i = 0;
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
