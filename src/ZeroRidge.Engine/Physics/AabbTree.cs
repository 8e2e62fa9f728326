using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZeroRidge.Engine;

/// <summary>Called for each leaf whose box a query touches.</summary>
internal interface ITreeQueryVisitor
{
    /// <summary>Return false to stop the query.</summary>
    bool Visit(int proxy);
}

/// <summary>Called for each leaf a ray reaches, nearest boxes first.</summary>
internal interface ITreeRayVisitor
{
    /// <summary>May shorten <paramref name="maxDistance"/> (the nearest hit so far) to prune farther boxes; return false to stop.</summary>
    bool Visit(int proxy, ref float maxDistance);
}

/// <summary>
/// A dynamic bounding-volume tree: leaves hold fattened boxes so small moves need no update; inserts pick the
/// sibling of least added surface and rotations keep the tree balanced. Queries visit O(log n) nodes.
/// </summary>
internal sealed class AabbTree
{
    const int Null = -1;

    struct Node
    {
        public Vector3 Min, Max;
        public int Parent;   // next free node while on the free list
        public int Child1, Child2;
        public int Height;   // leaf 0, free -1
        public readonly bool IsLeaf => Child1 == Null;
    }

    Node[] nodes = new Node[64];
    int root = Null;
    int freeList;
    int nodeCount;
    int[] stack = new int[128];
    (int Node, float T)[] rayStack = new (int, float)[128];

    public object?[] Items = new object?[64];

    public AabbTree()
    {
        InitFree(0);
    }

    public int Count { get; private set; }
    public int Height => root == Null ? 0 : nodes[root].Height;

    void InitFree(int from)
    {
        for (int i = from; i < nodes.Length - 1; i++) { nodes[i].Parent = i + 1; nodes[i].Height = -1; }
        nodes[^1].Parent = Null; nodes[^1].Height = -1;
        freeList = from;
    }

    /// <summary>Makes room for <paramref name="leaves"/> leaves (and a rebuild of them) without growing later.</summary>
    public void Reserve(int leaves)
    {
        int want = leaves * 2;
        if (nodes.Length < want)
        {
            int old = nodes.Length, size = old;
            while (size < want) size *= 2;
            Array.Resize(ref nodes, size);
            Array.Resize(ref Items, size);
            int rest = freeList;
            InitFree(old);
            nodes[^1].Parent = rest; // the new nodes go in front of those still free
        }
        if (rebuildLeaves.Length < leaves) rebuildLeaves = new int[leaves * 2];
        if (rebuildCenters.Length < nodes.Length) rebuildCenters = new Vector3[nodes.Length * 2];
    }

    int Allocate()
    {
        if (freeList == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            Array.Resize(ref Items, old * 2);
            InitFree(old);
        }
        int id = freeList;
        freeList = nodes[id].Parent;
        nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0 };
        nodeCount++;
        return id;
    }

    void Free(int id)
    {
        nodes[id].Parent = freeList;
        nodes[id].Height = -1;
        Items[id] = null;
        freeList = id;
        nodeCount--;
    }

    /// <summary>Whether a leaf's box meets a box, tested as <see cref="Query"/> tests it.</summary>
    public bool Touches(int proxy, Vector3 min, Vector3 max)
    {
        ref var n = ref nodes[proxy];
        return !(n.Max.X < min.X || n.Min.X > max.X || n.Max.Y < min.Y || n.Min.Y > max.Y || n.Max.Z < min.Z || n.Min.Z > max.Z);
    }

    public Vector3 GetMin(int proxy) => nodes[proxy].Min;
    public Vector3 GetMax(int proxy) => nodes[proxy].Max;

    /// <summary>
    /// Adds a leaf. A <paramref name="moving"/> one (a body's shape) will be re-inserted as it moves, step after step,
    /// so like its moves it does not count toward a rebuild: a soldier's limbs, switched on at every death, would
    /// otherwise have the whole tree rebuilt in the frame after every fifth death.
    /// </summary>
    public int Insert(Vector3 min, Vector3 max, object item, float margin, bool moving = false)
    {
        int leaf = Allocate();
        var m = new Vector3(margin);
        nodes[leaf].Min = min - m;
        nodes[leaf].Max = max + m;
        Items[leaf] = item;
        InsertLeaf(leaf);
        Count++;
        if (!moving) ChangesSinceRebuild++;
        return leaf;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
        Count--;
    }

    /// <summary>Refits a leaf if its tight box left the fat one; true when the tree changed.</summary>
    public bool Move(int proxy, Vector3 min, Vector3 max, float margin)
    {
        ref var n = ref nodes[proxy];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
        {
            // Still inside; shrink only when the fat box has grown far too large (a static shape that was resized).
            var fat = n.Max - n.Min; var tight = max - min;
            if (fat.X <= tight.X + 4 * margin + 0.5f && fat.Y <= tight.Y + 4 * margin + 0.5f && fat.Z <= tight.Z + 4 * margin + 0.5f) return false;
        }
        RemoveLeaf(proxy);
        var m = new Vector3(margin);
        nodes[proxy].Min = min - m;
        nodes[proxy].Max = max + m;
        InsertLeaf(proxy);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    void InsertLeaf(int leaf)
    {
        Shape++;
        if (root == Null) { root = leaf; nodes[leaf].Parent = Null; return; }
        var lmin = nodes[leaf].Min; var lmax = nodes[leaf].Max;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            float area = Area(nodes[index].Min, nodes[index].Max);
            float combined = Area(Vector3.Min(nodes[index].Min, lmin), Vector3.Max(nodes[index].Max, lmax));
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, lmin, lmax) + inherit;
            float cost2 = ChildCost(c2, lmin, lmax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Min = Vector3.Min(lmin, nodes[sibling].Min);
        nodes[newParent].Max = Vector3.Max(lmax, nodes[sibling].Max);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Child1 = sibling;
        nodes[newParent].Child2 = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent != Null)
        {
            if (nodes[oldParent].Child1 == sibling) nodes[oldParent].Child1 = newParent;
            else nodes[oldParent].Child2 = newParent;
        }
        else root = newParent;
        Refit(nodes[leaf].Parent);
    }

    float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        float a = Area(Vector3.Min(nodes[child].Min, lmin), Vector3.Max(nodes[child].Max, lmax));
        return nodes[child].IsLeaf ? a : a - Area(nodes[child].Min, nodes[child].Max);
    }

    void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int c1 = nodes[index].Child1, c2 = nodes[index].Child2;
            nodes[index].Height = 1 + Math.Max(nodes[c1].Height, nodes[c2].Height);
            nodes[index].Min = Vector3.Min(nodes[c1].Min, nodes[c2].Min);
            nodes[index].Max = Vector3.Max(nodes[c1].Max, nodes[c2].Max);
            index = nodes[index].Parent;
        }
    }

    void RemoveLeaf(int leaf)
    {
        Shape++;
        if (leaf == root) { root = Null; return; }
        int parent = nodes[leaf].Parent;
        int grand = nodes[parent].Parent;
        int sibling = nodes[parent].Child1 == leaf ? nodes[parent].Child2 : nodes[parent].Child1;
        if (grand != Null)
        {
            if (nodes[grand].Child1 == parent) nodes[grand].Child1 = sibling;
            else nodes[grand].Child2 = sibling;
            nodes[sibling].Parent = grand;
            Free(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].Parent = Null;
            Free(parent);
        }
    }

    /// <summary>A left or right rotation when one side is more than one level taller.</summary>
    int Balance(int iA)
    {
        ref var A = ref nodes[iA];
        if (A.IsLeaf || A.Height < 2) return iA;
        int iB = A.Child1, iC = A.Child2;
        int balance = nodes[iC].Height - nodes[iB].Height;
        if (balance > 1) return Rotate(iA, iC, iB, true);
        if (balance < -1) return Rotate(iA, iB, iC, false);
        return iA;
    }

    // Promotes the taller child `iUp` of `iA`; `iOther` is A's other child. `upIsChild2` says which slot iUp was in.
    int Rotate(int iA, int iUp, int iOther, bool upIsChild2)
    {
        int iF = nodes[iUp].Child1, iG = nodes[iUp].Child2;
        nodes[iUp].Child1 = iA;
        nodes[iUp].Parent = nodes[iA].Parent;
        nodes[iA].Parent = iUp;
        int p = nodes[iUp].Parent;
        if (p != Null)
        {
            if (nodes[p].Child1 == iA) nodes[p].Child1 = iUp;
            else nodes[p].Child2 = iUp;
        }
        else root = iUp;
        int keep, give;
        if (nodes[iF].Height > nodes[iG].Height) { keep = iF; give = iG; }
        else { keep = iG; give = iF; }
        nodes[iUp].Child2 = keep;
        if (upIsChild2) nodes[iA].Child2 = give; else nodes[iA].Child1 = give;
        nodes[give].Parent = iA;
        int a1 = nodes[iA].Child1, a2 = nodes[iA].Child2;
        nodes[iA].Min = Vector3.Min(nodes[a1].Min, nodes[a2].Min);
        nodes[iA].Max = Vector3.Max(nodes[a1].Max, nodes[a2].Max);
        nodes[iA].Height = 1 + Math.Max(nodes[a1].Height, nodes[a2].Height);
        nodes[iUp].Min = Vector3.Min(nodes[iA].Min, nodes[keep].Min);
        nodes[iUp].Max = Vector3.Max(nodes[iA].Max, nodes[keep].Max);
        nodes[iUp].Height = 1 + Math.Max(nodes[iA].Height, nodes[keep].Height);
        _ = iOther;
        return iUp;
    }

    /// <summary>Leaves inserted since the last rebuild; incremental inserts give a looser tree than a rebuild.
    /// (Moves of body leaves do not count: those are re-inserted all the time and a rebuild would not last.)</summary>
    public int ChangesSinceRebuild { get; private set; }

    /// <summary>Counts changes of the tree's structure; while it stands still, a query visits leaves in the same order.</summary>
    public int Shape { get; private set; }

    /// <summary>
    /// Rebuilds the tree top-down, splitting each set of leaves where the surface-area cost is least (binned SAH).
    /// Proxy ids stay the same, so holders of them need not know.
    /// </summary>
    int[] rebuildLeaves = Array.Empty<int>();
    Vector3[] rebuildCenters = Array.Empty<Vector3>();

    public void Rebuild()
    {
        ChangesSinceRebuild = 0;
        Shape++;
        if (Count < 3) return;
        if (rebuildLeaves.Length < Count) rebuildLeaves = new int[Count * 2];
        if (rebuildCenters.Length < nodes.Length) rebuildCenters = new Vector3[nodes.Length * 2];
        var leaves = rebuildLeaves;
        int n = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].Height < 0) continue;
            if (nodes[i].IsLeaf) leaves[n++] = i;
            else Free(i);
        }
        var centers = rebuildCenters;
        for (int i = 0; i < n; i++) centers[leaves[i]] = (nodes[leaves[i]].Min + nodes[leaves[i]].Max) * 0.5f;
        root = BuildRange(leaves, 0, n, centers);
        nodes[root].Parent = Null;
    }

    int BuildRange(int[] leaves, int start, int end, Vector3[] centers)
    {
        int count = end - start;
        if (count == 1) return leaves[start];
        Vector3 cmin = new(float.PositiveInfinity), cmax = new(float.NegativeInfinity);
        for (int i = start; i < end; i++) { cmin = Vector3.Min(cmin, centers[leaves[i]]); cmax = Vector3.Max(cmax, centers[leaves[i]]); }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = axis == 0 ? cmin.X : axis == 1 ? cmin.Y : cmin.Z;
        float span = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
        int mid;
        if (span <= 1e-6f || count <= 4) mid = start + count / 2;
        else
        {
            const int Bins = 12;
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins], binMax = stackalloc Vector3[Bins];
            for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.PositiveInfinity); binMax[b] = new Vector3(float.NegativeInfinity); }
            for (int i = start; i < end; i++)
            {
                int b = BinOf(centers[leaves[i]], axis, lo, span, Bins);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], nodes[leaves[i]].Min);
                binMax[b] = Vector3.Max(binMax[b], nodes[leaves[i]].Max);
            }
            int bestSplit = SahBins.BestSplit(binCount, binMin, binMax, count);
            if (bestSplit < 0) mid = start + count / 2;
            else
            {
                // Partition: leaves in bins below the split go left.
                int i = start, j = end - 1;
                while (i <= j)
                {
                    if (BinOf(centers[leaves[i]], axis, lo, span, Bins) < bestSplit) i++;
                    else { (leaves[i], leaves[j]) = (leaves[j], leaves[i]); j--; }
                }
                mid = i;
                if (mid == start || mid == end) mid = start + count / 2;
            }
        }
        int left = BuildRange(leaves, start, mid, centers);
        int right = BuildRange(leaves, mid, end, centers);
        int parent = Allocate();
        nodes[parent].Child1 = left;
        nodes[parent].Child2 = right;
        nodes[parent].Min = Vector3.Min(nodes[left].Min, nodes[right].Min);
        nodes[parent].Max = Vector3.Max(nodes[left].Max, nodes[right].Max);
        nodes[parent].Height = 1 + Math.Max(nodes[left].Height, nodes[right].Height);
        nodes[left].Parent = parent;
        nodes[right].Parent = parent;
        return parent;
    }

    static int BinOf(Vector3 c, int axis, float lo, float span, int bins)
    {
        float v = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        int b = (int)((v - lo) / span * bins);
        return b < 0 ? 0 : b >= bins ? bins - 1 : b;
    }

    // ------------------------------------------------------------------ queries

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeQueryVisitor
    {
        if (root == Null) return;
        var st = stack;
        int sp = 0;
        st[sp++] = root;
        while (sp > 0)
        {
            int id = st[--sp];
            ref var n = ref nodes[id];
            if (n.Max.X < min.X || n.Min.X > max.X || n.Max.Y < min.Y || n.Min.Y > max.Y || n.Max.Z < min.Z || n.Min.Z > max.Z) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(id)) return;
                continue;
            }
            if (sp + 2 > st.Length) { Array.Resize(ref stack, st.Length * 2); st = stack; }
            st[sp++] = n.Child1;
            st[sp++] = n.Child2;
        }
    }

    /// <summary>Ray traversal, nearer boxes first; boxes beyond the visitor's current distance are skipped.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (root == Null) return;
        var inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
        var st = rayStack;
        int sp = 0;
        var grow = new Vector3(inflate);
        if (!RayBox(nodes[root].Min - grow, nodes[root].Max + grow, origin, inv, maxDistance, out float t0)) return;
        st[sp++] = (root, t0);
        while (sp > 0)
        {
            var (id, tEnter) = st[--sp];
            if (tEnter > maxDistance) continue;
            ref var n = ref nodes[id];
            if (n.IsLeaf)
            {
                if (!visitor.Visit(id, ref maxDistance)) return;
                continue;
            }
            int c1 = n.Child1, c2 = n.Child2;
            bool h1 = RayBox(nodes[c1].Min - grow, nodes[c1].Max + grow, origin, inv, maxDistance, out float t1);
            bool h2 = RayBox(nodes[c2].Min - grow, nodes[c2].Max + grow, origin, inv, maxDistance, out float t2);
            if (sp + 2 > st.Length) { Array.Resize(ref rayStack, st.Length * 2); st = rayStack; }
            if (h1 && h2)
            {
                if (t1 <= t2) { st[sp++] = (c2, t2); st[sp++] = (c1, t1); }
                else { st[sp++] = (c1, t1); st[sp++] = (c2, t2); }
            }
            else if (h1) st[sp++] = (c1, t1);
            else if (h2) st[sp++] = (c2, t2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool RayBox(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxDistance, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return tEnter <= tExit;
    }

    /// <summary>Checks parent links, heights and containment; for tests.</summary>
    internal bool Validate()
    {
        if (root == Null) return Count == 0;
        int leaves = 0;
        bool ok = ValidateNode(root, Null, ref leaves);
        return ok && leaves == Count;
    }

    bool ValidateNode(int id, int parent, ref int leaves)
    {
        ref var n = ref nodes[id];
        if (n.Parent != parent) return false;
        if (n.IsLeaf) { leaves++; return n.Height == 0; }
        int c1 = n.Child1, c2 = n.Child2;
        if (n.Height != 1 + Math.Max(nodes[c1].Height, nodes[c2].Height)) return false;
        var mn = Vector3.Min(nodes[c1].Min, nodes[c2].Min);
        var mx = Vector3.Max(nodes[c1].Max, nodes[c2].Max);
        if (mn != n.Min || mx != n.Max) return false;
        return ValidateNode(c1, id, ref leaves) && ValidateNode(c2, id, ref leaves);
    }
}
