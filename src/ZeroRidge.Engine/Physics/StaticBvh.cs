using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace ZeroRidge.Engine;

/// <summary>
/// The colliders that do not move, in a bounding-volume hierarchy built top-down by surface-area cost and then
/// collapsed to four children per node, whose boxes a ray tests together in one vector operation. Leaves hold a
/// few colliders each. Built from a copy of the colliders' boxes, a slice of work at a time (without allocating once
/// warm), so a big map's tree can be built over a few frames while another answers queries; a collider that
/// leaves only empties its slot.
/// </summary>
internal sealed class StaticBvh
{
    const int LeafSize = 2;
    const int Bins = 12;

    struct Node
    {
        public Vector3 Min;
        public int First;   // internal: index of the left child (the right one follows); leaf: first item
        public Vector3 Max;
        public int Count;   // 0 for internal nodes
    }

    Node[] nodes = new Node[16];
    int nodeCount;
    Collider?[] items = new Collider?[8];
    Vector3[] centers = new Vector3[8];
    Vector3[] mins = new Vector3[8], maxs = new Vector3[8];
    int itemCount, removed;
    int[] stamps = new int[8];           // each collider's change count when copied in, to spot changes since
    int[] work = new int[48];            // ranges still to split: node, first item, end
    int workCount;
    bool finished = true;
    int[] stack = new int[64];
    float[] stackT = new float[64];

    /// <summary>Colliders in the tree (emptied slots not counted).</summary>
    public int Count => itemCount - removed;

    /// <summary>Empties a collider's slot: queries skip it from now on.</summary>
    public void Remove(int slot)
    {
        if ((uint)slot >= (uint)itemCount || items[slot] == null) return;
        Changes++;
        items[slot] = null;
        // An empty box, so overlap queries pass the slot without a look.
        mins[slot] = new Vector3(float.PositiveInfinity);
        maxs[slot] = new Vector3(float.NegativeInfinity);
        removed++;
    }

    /// <summary>Counts slots emptied and builds begun: while it stands still, a query visits slots in the same order.</summary>
    public int Changes { get; private set; }

    /// <summary>A slot's box as queries test it (empty once the slot is emptied).</summary>
    public bool Touches(int slot, Vector3 min, Vector3 max)
    {
        if ((uint)slot >= (uint)itemCount) return false;
        ref var m0 = ref mins[slot]; ref var m1 = ref maxs[slot];
        return !(m1.X < min.X || m0.X > max.X || m1.Y < min.Y || m0.Y > max.Y || m1.Z < min.Z || m0.Z > max.Z);
    }

    /// <summary>The collider in a slot (null when emptied), and its change count when it was copied in.</summary>
    public Collider? ItemAt(int slot) => items[slot];
    public int StampAt(int slot) => stamps[slot];
    /// <summary>Slots, emptied ones included.</summary>
    public int SlotCount => itemCount;
    public bool Finished => finished;

    /// <summary>Builds the tree over <paramref name="source"/> at once.</summary>
    public void Build(List<Collider> source)
    {
        Begin(source);
        Continue(int.MaxValue);
    }

    /// <summary>Copies the colliders' boxes and starts a build; <see cref="Continue"/> does the work. Queries must not
    /// use this tree until it is finished.</summary>
    public void Begin(List<Collider> source)
    {
        Changes++;
        int n = source.Count;
        if (items.Length < n)
        {
            int cap = Math.Max(n, items.Length * 2);
            items = new Collider?[cap]; centers = new Vector3[cap]; mins = new Vector3[cap]; maxs = new Vector3[cap]; stamps = new int[cap];
        }
        Array.Clear(items, n, items.Length - n);
        for (int i = 0; i < n; i++)
        {
            var c = source[i];
            items[i] = c;
            stamps[i] = c.stillStamp;
            mins[i] = c.shape.Min; maxs[i] = c.shape.Max;
            centers[i] = (c.shape.Min + c.shape.Max) * 0.5f;
        }
        itemCount = n;
        removed = 0;
        if (nodes.Length < 2 * n + 1) nodes = new Node[Math.Max(2 * n + 1, nodes.Length * 2)];
        nodeCount = 1;
        wideCount = 0;
        workCount = 0;
        finished = false;
        if (n == 0) { nodeCount = 0; finished = true; return; }
        Push(0, 0, n);
    }

    void Push(int node, int start, int end)
    {
        if (workCount + 3 > work.Length) Array.Resize(ref work, work.Length * 2);
        work[workCount++] = node; work[workCount++] = start; work[workCount++] = end;
    }

    /// <summary>Splits ranges until about <paramref name="budget"/> colliders have been gone over; true once the tree
    /// is finished.</summary>
    public bool Continue(int budget)
    {
        if (finished) return true;
        while (workCount > 0 && budget > 0)
        {
            int end = work[--workCount], start = work[--workCount], node = work[--workCount];
            budget -= end - start;
            BuildNode(node, start, end);
        }
        if (workCount > 0) return false;
        if (nodes[0].Count > 0)
        {
            // A single leaf: one wide node holding it.
            EnsureWide(1);
            wide[0] = EmptyWide();
            SetChild(ref wide[0], 0, ~0, nodes[0].Min, nodes[0].Max);
            wideCount = 1;
        }
        else
        {
            EnsureWide(itemCount);
            Collapse(0);
        }
        finished = true;
        return true;
    }

    // ------------------------------------------------------------------ four-wide nodes

    struct WideNode
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int C0, C1, C2, C3;   // >= 0: wide node; < 0: ~binary leaf index
        public int Valid;            // bit per used slot
    }

    WideNode[] wide = new WideNode[8];
    int wideCount;

    void EnsureWide(int n) { if (wide.Length < n + 1) wide = new WideNode[Math.Max(n + 1, wide.Length * 2)]; }

    static WideNode EmptyWide()
    {
        var far = Vector128.Create(float.MaxValue);
        return new WideNode { MinX = far, MinY = far, MinZ = far, MaxX = far, MaxY = far, MaxZ = far };
    }

    static void SetChild(ref WideNode w, int slot, int child, Vector3 min, Vector3 max)
    {
        w.MinX = w.MinX.WithElement(slot, min.X); w.MinY = w.MinY.WithElement(slot, min.Y); w.MinZ = w.MinZ.WithElement(slot, min.Z);
        w.MaxX = w.MaxX.WithElement(slot, max.X); w.MaxY = w.MaxY.WithElement(slot, max.Y); w.MaxZ = w.MaxZ.WithElement(slot, max.Z);
        switch (slot) { case 0: w.C0 = child; break; case 1: w.C1 = child; break; case 2: w.C2 = child; break; default: w.C3 = child; break; }
        w.Valid |= 1 << slot;
    }

    /// <summary>Makes a wide node from binary node <paramref name="b"/>: its children, opened up (largest first)
    /// until there are four.</summary>
    int Collapse(int b)
    {
        int index = wideCount++;
        Span<int> kids = stackalloc int[4];
        int k = 2;
        kids[0] = nodes[b].First; kids[1] = nodes[b].First + 1;
        while (k < 4)
        {
            int open = -1;
            float area = -1f;
            for (int i = 0; i < k; i++)
            {
                ref var c = ref nodes[kids[i]];
                if (c.Count > 0) continue;
                float a = SahBins.HalfArea(c.Min, c.Max);
                if (a > area) { area = a; open = i; }
            }
            if (open < 0) break;
            int first = nodes[kids[open]].First;
            kids[open] = first;
            kids[k++] = first + 1;
        }
        var w = EmptyWide();
        for (int i = 0; i < k; i++)
        {
            ref var c = ref nodes[kids[i]];
            int child = c.Count > 0 ? ~kids[i] : Collapse(kids[i]);
            SetChild(ref w, i, child, c.Min, c.Max);
        }
        wide[index] = w;
        return index;
    }

    void BuildNode(int index, int start, int end)
    {
        Vector3 bmin = new(float.PositiveInfinity), bmax = new(float.NegativeInfinity);
        Vector3 cmin = new(float.PositiveInfinity), cmax = new(float.NegativeInfinity);
        for (int i = start; i < end; i++)
        {
            bmin = Vector3.Min(bmin, mins[i]); bmax = Vector3.Max(bmax, maxs[i]);
            cmin = Vector3.Min(cmin, centers[i]); cmax = Vector3.Max(cmax, centers[i]);
        }
        ref var node = ref nodes[index];
        node.Min = bmin; node.Max = bmax;
        int count = end - start;
        if (count <= LeafSize) { node.First = start; node.Count = count; return; }

        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = Comp(cmin, axis), span = Comp(ext, axis);
        int mid = -1;
        if (span > 1e-6f)
        {
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins], binMax = stackalloc Vector3[Bins];
            for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.PositiveInfinity); binMax[b] = new Vector3(float.NegativeInfinity); }
            for (int i = start; i < end; i++)
            {
                int b = Bin(centers[i], axis, lo, span);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], mins[i]);
                binMax[b] = Vector3.Max(binMax[b], maxs[i]);
            }
            int split = SahBins.BestSplit(binCount, binMin, binMax, count);
            if (split > 0)
            {
                int i = start, j = end - 1;
                while (i <= j)
                {
                    if (Bin(centers[i], axis, lo, span) < split) i++;
                    else { Swap(i, j); j--; }
                }
                mid = i;
            }
        }
        if (mid <= start || mid >= end) mid = start + count / 2;
        int left = nodeCount;
        nodeCount += 2;
        node.First = left;
        node.Count = 0;
        Push(left + 1, mid, end);
        Push(left, start, mid);
    }

    void Swap(int a, int b)
    {
        (items[a], items[b]) = (items[b], items[a]);
        (stamps[a], stamps[b]) = (stamps[b], stamps[a]);
        (centers[a], centers[b]) = (centers[b], centers[a]);
        (mins[a], mins[b]) = (mins[b], mins[a]);
        (maxs[a], maxs[b]) = (maxs[b], maxs[a]);
    }

    static float Comp(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static int Bin(Vector3 c, int axis, float lo, float span)
    {
        int b = (int)((Comp(c, axis) - lo) / span * Bins);
        return b < 0 ? 0 : b >= Bins ? Bins - 1 : b;
    }


    // ------------------------------------------------------------------ queries

    /// <summary>Calls the visitor for every collider whose box a ray (grown by <paramref name="inflate"/>) reaches,
    /// nearest boxes first, skipping boxes beyond the visitor's current distance.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, ref T visitor) where T : struct, IStaticRayVisitor
    {
        if (wideCount == 0 || !finished) return;
        var ox = Vector128.Create(origin.X); var oy = Vector128.Create(origin.Y); var oz = Vector128.Create(origin.Z);
        var ix = Vector128.Create(1f / NonZero(dir.X)); var iy = Vector128.Create(1f / NonZero(dir.Y)); var iz = Vector128.Create(1f / NonZero(dir.Z));
        var grow = Vector128.Create(inflate);
        var zero = Vector128<float>.Zero;
        var ws = wide;
        var st = stack; var stt = stackT;
        int sp = 0;
        st[sp] = 0; stt[sp++] = 0f;
        Span<float> ts = stackalloc float[4];
        Span<int> cs = stackalloc int[4];
        while (sp > 0)
        {
            sp--;
            if (stt[sp] > maxDistance) continue;
            int id = st[sp];
            if (id < 0)
            {
                ref var leaf = ref nodes[~id];
                int end = leaf.First + leaf.Count;
                for (int i = leaf.First; i < end; i++)
                    if (items[i] is { } c && !visitor.Visit(c, ref maxDistance)) return;
                continue;
            }
            ref var w = ref ws[id];
            var t1x = (w.MinX - grow - ox) * ix; var t2x = (w.MaxX + grow - ox) * ix;
            var t1y = (w.MinY - grow - oy) * iy; var t2y = (w.MaxY + grow - oy) * iy;
            var t1z = (w.MinZ - grow - oz) * iz; var t2z = (w.MaxZ + grow - oz) * iz;
            var enter = Vector128.Max(Vector128.Max(Vector128.Min(t1x, t2x), Vector128.Min(t1y, t2y)), Vector128.Max(Vector128.Min(t1z, t2z), zero));
            var exit = Vector128.Min(Vector128.Min(Vector128.Max(t1x, t2x), Vector128.Max(t1y, t2y)), Vector128.Min(Vector128.Max(t1z, t2z), Vector128.Create(maxDistance)));
            int mask = (int)Vector128.LessThanOrEqual(enter, exit).ExtractMostSignificantBits() & w.Valid;
            if (mask == 0) continue;
            // Push the hit children farthest first, so the nearest comes off the stack next.
            int n = 0;
            for (int slot = 0; slot < 4; slot++)
            {
                if ((mask & (1 << slot)) == 0) continue;
                float t = enter.GetElement(slot);
                int c = slot == 0 ? w.C0 : slot == 1 ? w.C1 : slot == 2 ? w.C2 : w.C3;
                int j = n++;
                while (j > 0 && ts[j - 1] < t) { ts[j] = ts[j - 1]; cs[j] = cs[j - 1]; j--; }
                ts[j] = t; cs[j] = c;
            }
            if (sp + 4 > st.Length) { Array.Resize(ref stack, st.Length * 2); Array.Resize(ref stackT, st.Length * 2); st = stack; stt = stackT; }
            for (int i = 0; i < n; i++) { st[sp] = cs[i]; stt[sp++] = ts[i]; }
        }
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IStaticQueryVisitor
    {
        if (wideCount == 0 || !finished) return;
        var qminX = Vector128.Create(min.X); var qminY = Vector128.Create(min.Y); var qminZ = Vector128.Create(min.Z);
        var qmaxX = Vector128.Create(max.X); var qmaxY = Vector128.Create(max.Y); var qmaxZ = Vector128.Create(max.Z);
        var st = stack;
        int sp = 0;
        st[sp++] = 0;
        var ws = wide;
        while (sp > 0)
        {
            int id = st[--sp];
            if (id < 0)
            {
                ref var leaf = ref nodes[~id];
                int end = leaf.First + leaf.Count;
                for (int i = leaf.First; i < end; i++)
                {
                    ref var m0 = ref mins[i]; ref var m1 = ref maxs[i];
                    if (m1.X < min.X || m0.X > max.X || m1.Y < min.Y || m0.Y > max.Y || m1.Z < min.Z || m0.Z > max.Z) continue;
                    if (!visitor.Visit(items[i]!)) return;
                }
                continue;
            }
            ref var w = ref ws[id];
            var apart = Vector128.LessThan(w.MaxX, qminX) | Vector128.GreaterThan(w.MinX, qmaxX)
                      | Vector128.LessThan(w.MaxY, qminY) | Vector128.GreaterThan(w.MinY, qmaxY)
                      | Vector128.LessThan(w.MaxZ, qminZ) | Vector128.GreaterThan(w.MinZ, qmaxZ);
            int mask = ~(int)apart.ExtractMostSignificantBits() & w.Valid;
            if (mask == 0) continue;
            if (sp + 4 > st.Length) { Array.Resize(ref stack, st.Length * 2); Array.Resize(ref stackT, st.Length * 2); st = stack; }
            if ((mask & 1) != 0) st[sp++] = w.C0;
            if ((mask & 2) != 0) st[sp++] = w.C1;
            if ((mask & 4) != 0) st[sp++] = w.C2;
            if ((mask & 8) != 0) st[sp++] = w.C3;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

}

internal interface IStaticRayVisitor
{
    bool Visit(Collider c, ref float maxDistance);
}

internal interface IStaticQueryVisitor
{
    bool Visit(Collider c);
}
