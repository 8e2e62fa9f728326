using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// A baked navigation mesh: a grid of square cells, each column holding the walkable surfaces ("spans") found in
/// it, linked to the spans of the four neighbouring columns an agent can step to. Spans closer to an edge or wall
/// than the agent's radius are removed at bake time, so any cell centre is a safe place for the agent.
/// Connected regions are numbered, so a query between regions knows at once that it cannot be complete.
/// Queries run on the frame loop; the data itself is read-only after baking except for obstacle marks.
/// </summary>
public sealed partial class NavMeshData
{
    internal static readonly int[] Dx = { 1, 0, -1, 0 };
    internal static readonly int[] Dz = { 0, 1, 0, -1 };

    internal readonly float cs;
    internal readonly float ox, oz, baseY;
    internal readonly int w, d;
    internal readonly int[] colStart;   // w*d+1 entries
    internal readonly int[] spanCol;
    internal readonly float[] spanY, spanCeil;
    internal readonly byte[] spanArea;
    internal readonly int[] spanRegion;
    internal readonly int[] links;      // 4 per span, -1 when there is no neighbour
    internal readonly int[] blocked;    // obstacle counts per span
    internal readonly int[] regionSize;

    public NavBakeSettings Settings { get; }
    public int SpanCount => spanY.Length;
    public int RegionCount => regionSize.Length;
    public float CellSize => cs;
    public int Width => w;
    public int Depth => d;
    /// <summary>Bumped whenever obstacles change which cells are open; agents re-plan on it.</summary>
    public int Version { get; internal set; }
    public Bounds Bounds { get; }

    internal NavMeshData(NavBakeSettings settings, float ox, float oz, float baseY, float top, int w, int d, int[] colStart, int[] spanCol, float[] y, float[] ceil, byte[] area, int[] region, int[] links, int[] regionSize)
    {
        Settings = settings;
        cs = settings.CellSize;
        this.ox = ox; this.oz = oz; this.baseY = baseY;
        this.w = w; this.d = d;
        this.colStart = colStart; this.spanCol = spanCol;
        spanY = y; spanCeil = ceil; spanArea = area; spanRegion = region;
        this.links = links; this.regionSize = regionSize;
        blocked = new int[y.Length];
        passBits = new int[y.Length];
        for (int s = 0; s < y.Length; s++) passBits[s] = 1 << area[s];
        spanX = new int[y.Length]; spanZ = new int[y.Length];
        for (int s = 0; s < y.Length; s++) { spanX[s] = w == 0 ? 0 : spanCol[s] % w; spanZ[s] = w == 0 ? 0 : spanCol[s] / w; }
        Bounds = Bounds.FromMinMax(new Vector3(ox, baseY, oz), new Vector3(ox + w * cs, MathF.Max(top, baseY), oz + d * cs));
        search = new SearchState(y.Length);
        syncJob = new PathJob(this, gradual: false);
        for (int s = 0; s < y.Length; s++) areasPresent |= 1 << area[s];
        if (y.Length > 0) graphs.Add(new NavClusterGraph(this, areasPresent));
    }

    // ------------------------------------------------------------------ coarse graphs

    /// <summary>Areas some span of the mesh has: a query's mask matters only within these.</summary>
    readonly int areasPresent;
    const int MaxGraphs = 4;
    readonly List<NavClusterGraph> graphs = new(MaxGraphs);

    /// <summary>Makes the coarse graph for a set of areas ahead of its first query (say while a level loads), so that
    /// query does not pay for it; the mask every area of the mesh is in has one from the bake.</summary>
    public void PrepareAreas(int areaMask) => GraphFor(areaMask);

    /// <summary>True when queries in these areas already have their coarse graph (from the bake or
    /// <see cref="PrepareAreas"/>), so the first one costs no more than the next.</summary>
    public bool AreasPrepared(int areaMask)
    {
        int eff = areaMask & areasPresent;
        for (int i = 0; i < graphs.Count; i++) if (graphs[i].Mask == eff) return true;
        return false;
    }

    /// <summary>The coarse graph for a query's areas, made on first use of a new set of areas (a few, then queries with
    /// yet other sets search the cells alone). Brought up to date with the obstacles.</summary>
    internal NavClusterGraph? GraphFor(int mask)
    {
        int eff = mask & areasPresent;
        if (eff == 0) return null;
        NavClusterGraph? graph = null;
        for (int i = 0; i < graphs.Count; i++) if (graphs[i].Mask == eff) { graph = graphs[i]; break; }
        if (graph == null)
        {
            if (graphs.Count >= MaxGraphs) return null;
            graph = new NavClusterGraph(this, eff);
            graphs.Add(graph);
        }
        graph.Refresh();
        return graph.Broken ? null : graph;
    }

    // ------------------------------------------------------------------ cells and spans

    internal readonly int[] spanX, spanZ;
    internal int ColX(int s) => spanX[s];
    internal int ColZ(int s) => spanZ[s];

    internal Vector3 Center(int s)
    {
        int c = spanCol[s];
        return new Vector3(ox + (c % w + 0.5f) * cs, spanY[s], oz + (c / w + 0.5f) * cs);
    }

    /// <summary>Area bit of each span, or 0 while an obstacle closes it: one read tells whether a mask may enter.</summary>
    internal readonly int[] passBits;
    internal bool Passable(int s, int mask) => (mask & passBits[s]) != 0;

    internal int Link(int s, int dir) => links[s * 4 + dir];

    /// <summary>Diagonal neighbour through both orthogonal neighbours (no cutting corners); -1 if not open.</summary>
    internal int Diagonal(int s, int dirX, int dirZ, int mask)
    {
        int a = links[s * 4 + dirX], b = links[s * 4 + dirZ];
        if (a < 0 || b < 0 || !Passable(a, mask) || !Passable(b, mask)) return -1;
        int t1 = links[a * 4 + dirZ], t2 = links[b * 4 + dirX];
        return t1 >= 0 && t1 == t2 && Passable(t1, mask) ? t1 : -1;
    }

    bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - ox) / cs);
        cz = (int)MathF.Floor((z - oz) / cs);
        return cx >= 0 && cz >= 0 && cx < w && cz < d;
    }

    /// <summary>The span under a point: in its column, the surface nearest in height within reach (below by up to
    /// <paramref name="below"/>, above by up to <paramref name="above"/>).</summary>
    internal int SpanAt(Vector3 p, float below, float above, int mask)
    {
        if (!ColumnOf(p.X, p.Z, out int cx, out int cz)) return -1;
        int col = cz * w + cx, best = -1;
        float bestD = float.PositiveInfinity;
        for (int s = colStart[col]; s < colStart[col + 1]; s++)
        {
            float dy = p.Y - spanY[s];
            if (dy > below || -dy > above || !Passable(s, mask)) continue;
            float ad = MathF.Abs(dy);
            if (ad < bestD) { bestD = ad; best = s; }
        }
        return best;
    }

    /// <summary>Nearest point of a span's cell to <paramref name="p"/>, at the span's height. It is kept a hair inside
    /// the cell: a point on the border would be looked up in the neighbouring column, which off the mesh's edge has no
    /// span, and an agent taking it would count as off the mesh.</summary>
    internal Vector3 ClosestOnSpan(int s, Vector3 p)
    {
        int c = spanCol[s];
        float x0 = ox + (c % w) * cs, z0 = oz + (c / w) * cs, inset = cs * 1e-3f;
        return new Vector3(Math.Clamp(p.X, x0 + inset, x0 + cs - inset), spanY[s], Math.Clamp(p.Z, z0 + inset, z0 + cs - inset));
    }

    // ------------------------------------------------------------------ sampling

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> of <paramref name="position"/> in the given areas.</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = NavAreas.AllAreas)
    {
        int s = NearestSpan(position, maxDistance, areaMask, -1, out var point, out float dist);
        hit = default;
        if (s < 0) return false;
        hit = new NavMeshHit { Position = point, Normal = Vector3.UnitY, Distance = dist, Mask = 1 << spanArea[s], Hit = true };
        return true;
    }

    /// <summary>Ring search around the point's column: stops once no nearer cell can exist.</summary>
    internal int NearestSpan(Vector3 p, float maxDistance, int mask, int region, out Vector3 point, out float distance)
        => NearestSpan(p, maxDistance, mask, region, 0f, default, out point, out distance);

    /// <summary>As above; among points within <paramref name="slack"/> of the nearest distance, the one nearest to
    /// <paramref name="prefer"/> wins (a partial path ends on the side of the target facing the start).</summary>
    internal int NearestSpan(Vector3 p, float maxDistance, int mask, int region, float slack, Vector3 prefer, out Vector3 point, out float distance)
        => NearestSpan(p, maxDistance, mask, region, null, slack, prefer, out point, out distance);

    /// <summary>As above, with <paramref name="region"/> numbered by a coarse graph (obstacles included) when one is given.</summary>
    internal int NearestSpan(Vector3 p, float maxDistance, int mask, int region, NavClusterGraph? graph, float slack, Vector3 prefer, out Vector3 point, out float distance)
    {
        point = default; distance = 0f;
        if (w == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        int cx = (int)MathF.Floor((p.X - ox) / cs), cz = (int)MathF.Floor((p.Z - oz) / cs);
        // Distance from the point to the grid, to start the rings where the grid begins.
        float gx = MathF.Max(0f, MathF.Max(ox - p.X, p.X - (ox + w * cs)));
        float gz = MathF.Max(0f, MathF.Max(oz - p.Z, p.Z - (oz + d * cs)));
        if (MathF.Sqrt(gx * gx + gz * gz) > maxDistance) return -1;
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cs) + 1, w + d + Math.Abs(cx) + Math.Abs(cz));
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        float bestD = float.PositiveInfinity, bestPref = float.PositiveInfinity;
        for (int r = 0; r <= maxRing; r++)
        {
            float ringMin = (r - 1) * cs;
            if (ringMin > 0 && ringMin > (best >= 0 ? bestD + slack : maxDistance)) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if (z < 0 || z >= d) continue;
                int step = (dz == -r || dz == r) ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(step, 1))
                {
                    int x = cx + dx;
                    if (x < 0 || x >= w) continue;
                    int col = z * w + x;
                    for (int s = colStart[col]; s < colStart[col + 1]; s++)
                    {
                        if (!Passable(s, mask)) continue;
                        if (region >= 0 && (graph == null ? spanRegion[s] : graph.Region[graph.Comp[s]]) != region) continue;
                        var q = ClosestOnSpan(s, p);
                        float d2 = Vector3.DistanceSquared(q, p);
                        if (d2 > maxDistance * maxDistance) continue;
                        if (slack <= 0f)
                        {
                            // Ties keep the first found, which is the point's own column: the one a line walk ends in.
                            if (best < 0 || d2 < bestD2) { bestD2 = d2; bestD = MathF.Sqrt(d2); best = s; point = q; }
                            continue;
                        }
                        float dd = MathF.Sqrt(d2);
                        float pref = Vector3.DistanceSquared(q, prefer);
                        if (best < 0 || dd < bestD - slack || (dd <= bestD + slack && pref < bestPref))
                        {
                            if (best < 0 || dd < bestD) { bestD = dd; bestD2 = d2; }
                            best = s; point = q; bestPref = pref;
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        if (best >= 0) distance = Vector3.Distance(point, p);
        return best;
    }

    // ------------------------------------------------------------------ straight lines on the mesh

    /// <summary>Walks the cells under a straight line from a point on span <paramref name="from"/> towards
    /// <paramref name="to"/>; stops at the first cell that cannot be entered. Returns the last span reached and
    /// the fraction of the line covered (1 when it got through).</summary>
    internal int Trace(int from, Vector3 a, Vector3 b, int mask, out float fraction)
    {
        fraction = 1f;
        int cur = from;
        int cx = ColX(cur), cz = ColZ(cur);
        float bx = (b.X - ox) / cs, bz = (b.Z - oz) / cs;
        int tx = (int)MathF.Floor(bx), tz = (int)MathF.Floor(bz);
        float ax = (a.X - ox) / cs, az = (a.Z - oz) / cs;
        float ddx = bx - ax, ddz = bz - az;
        int stepX = ddx > 0 ? 1 : -1, stepZ = ddz > 0 ? 1 : -1;
        float tDeltaX = ddx != 0 ? MathF.Abs(1f / ddx) : float.PositiveInfinity;
        float tDeltaZ = ddz != 0 ? MathF.Abs(1f / ddz) : float.PositiveInfinity;
        float tMaxX = ddx != 0 ? ((stepX > 0 ? cx + 1 - ax : ax - cx) * tDeltaX) : float.PositiveInfinity;
        float tMaxZ = ddz != 0 ? ((stepZ > 0 ? cz + 1 - az : az - cz) * tDeltaZ) : float.PositiveInfinity;
        int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
        int guard = w + d + 4;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            float t = MathF.Min(tMaxX, tMaxZ);
            if (t >= 1f - 1e-5f) break; // a crossing at the end point: the end lies on this cell's edge
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both sides must be open.
                next = Diagonal(cur, dirX, dirZ, mask);
                if (next >= 0) { cx += stepX; cz += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ; }
            }
            else if (tMaxX < tMaxZ)
            {
                next = links[cur * 4 + dirX];
                if (next >= 0 && !Passable(next, mask)) next = -1;
                if (next >= 0) { cx += stepX; tMaxX += tDeltaX; }
            }
            else
            {
                next = links[cur * 4 + dirZ];
                if (next >= 0 && !Passable(next, mask)) next = -1;
                if (next >= 0) { cz += stepZ; tMaxZ += tDeltaZ; }
            }
            if (next < 0) { fraction = MathF.Max(0f, t); return cur; }
            cur = next;
        }
        return cur;
    }

    /// <summary>True when an agent can walk the straight line from span <paramref name="a"/> at <paramref name="pa"/>
    /// to span <paramref name="b"/> at <paramref name="pb"/>.</summary>
    internal bool Walkable(int a, Vector3 pa, int b, Vector3 pb, int mask)
    {
        int end = Trace(a, pa, pb, mask, out float f);
        if (f < 1f) return false;
        if (end == b) return true;
        // The end point on the shared edge of two cells: either cell will do.
        var q = ClosestOnSpan(end, pb);
        float dx = q.X - pb.X, dz = q.Z - pb.Z;
        return dx * dx + dz * dz < 1e-8f && MathF.Abs(spanY[end] - spanY[b]) <= Settings.MaxClimb;
    }

    /// <summary>Follows the mesh surface along a straight line; stops where the line leaves the walkable cells.</summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit, int areaMask = NavAreas.AllAreas)
    {
        hit = default;
        int s = SpanAt(from, Settings.AgentHeight, Settings.AgentHeight, areaMask);
        if (s < 0) { hit.Position = from; return true; }
        int end = Trace(s, from, to, areaMask, out float f);
        var p = Vector3.Lerp(from, to, f);
        p.Y = spanY[end];
        hit = new NavMeshHit { Position = p, Normal = Vector3.UnitY, Distance = Vector3.Distance(new Vector3(from.X, 0, from.Z), new Vector3(p.X, 0, p.Z)), Mask = 1 << spanArea[end], Hit = f < 1f };
        return f < 1f;
    }

    /// <summary>Area mask at a point on the mesh, or 0.</summary>
    public int GetAreaMask(Vector3 position)
    {
        int s = SpanAt(position, Settings.AgentHeight, Settings.AgentHeight, NavAreas.AllAreas);
        return s < 0 ? 0 : 1 << spanArea[s];
    }

    /// <summary>Region of the surface at a point (-1 off the mesh); two points in different regions are never joined.</summary>
    public int RegionAt(Vector3 position)
    {
        int s = SpanAt(position, Settings.AgentHeight, Settings.AgentHeight, NavAreas.AllAreas);
        return s < 0 ? -1 : spanRegion[s];
    }

    // ------------------------------------------------------------------ obstacles

    /// <summary>The columns a box covers, clipped to the grid.</summary>
    void CellRange(Bounds box, out int x0, out int z0, out int x1, out int z1)
    {
        var min = box.Min; var max = box.Max;
        x0 = Math.Max(0, (int)MathF.Floor((min.X - ox) / cs)); x1 = Math.Min(w - 1, (int)MathF.Floor((max.X - ox) / cs));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - oz) / cs)); z1 = Math.Min(d - 1, (int)MathF.Floor((max.Z - oz) / cs));
    }

    /// <summary>Whether two boxes would close the same cells, so a small move of an obstacle need not mark again.</summary>
    internal bool SameCells(Bounds a, Bounds b)
    {
        if (a.Min.Y != b.Min.Y || a.Max.Y != b.Max.Y) return false;
        CellRange(a, out int ax0, out int az0, out int ax1, out int az1);
        CellRange(b, out int bx0, out int bz0, out int bx1, out int bz1);
        return ax0 == bx0 && az0 == bz0 && ax1 == bx1 && az1 == bz1;
    }

    /// <summary>Closes (or reopens) every cell whose centre lies in the box; agents re-plan.</summary>
    internal void MarkBox(Bounds box, int delta)
    {
        var min = box.Min; var max = box.Max;
        CellRange(box, out int x0, out int z0, out int x1, out int z1);
        bool changed = false;
        int cx0 = int.MaxValue, cz0 = int.MaxValue, cx1 = -1, cz1 = -1;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = z * w + x;
                for (int s = colStart[col]; s < colStart[col + 1]; s++)
                {
                    if (spanY[s] < min.Y - 0.5f || spanY[s] > max.Y) continue;
                    int before = blocked[s];
                    blocked[s] = Math.Max(0, before + delta);
                    passBits[s] = blocked[s] == 0 ? 1 << spanArea[s] : 0;
                    if ((before == 0) == (blocked[s] == 0)) continue;
                    changed = true;
                    cx0 = Math.Min(cx0, x); cx1 = Math.Max(cx1, x); cz0 = Math.Min(cz0, z); cz1 = Math.Max(cz1, z);
                }
            }
        if (!changed) return;
        Version++;
        for (int i = 0; i < graphs.Count; i++) graphs[i].MarkDirty(cx0, cz0, cx1, cz1);
        var changedBox = Bounds.FromMinMax(new Vector3(ox + cx0 * cs, min.Y, oz + cz0 * cs), new Vector3(ox + (cx1 + 1) * cs, max.Y, oz + (cz1 + 1) * cs));
        changes[Version & (ChangeLog - 1)] = (Version, changedBox);
    }

    // The last few changes of open cells, so an agent can tell whether they touch its path.
    const int ChangeLog = 16;
    readonly (int Version, Bounds Box)[] changes = new (int, Bounds)[ChangeLog];

    /// <summary>
    /// True when the cells that opened or closed since <paramref name="sinceVersion"/> may matter to a path with these
    /// corners from <paramref name="firstCorner"/> on: one of its legs passes within <paramref name="margin"/> of a
    /// change, or the changes are too many to tell.
    /// </summary>
    internal bool ChangesTouch(int sinceVersion, List<Vector3> corners, int firstCorner, float margin)
    {
        if (Version - sinceVersion > ChangeLog || sinceVersion > Version) return true;
        for (int v = sinceVersion + 1; v <= Version; v++)
        {
            var (ver, box) = changes[v & (ChangeLog - 1)];
            if (ver != v) return true;
            for (int i = Math.Max(1, firstCorner); i < corners.Count; i++)
                if (SegmentNearBox(corners[i - 1], corners[i], box, margin)) return true;
        }
        return false;
    }

    /// <summary>Whether a leg, seen from above, comes within <paramref name="margin"/> of a box (slab test on the grown box).</summary>
    static bool SegmentNearBox(Vector3 a, Vector3 b, Bounds box, float margin)
    {
        float minX = box.Min.X - margin, maxX = box.Max.X + margin, minZ = box.Min.Z - margin, maxZ = box.Max.Z + margin;
        float t0 = 0f, t1 = 1f;
        return Slab(a.X, b.X - a.X, minX, maxX, ref t0, ref t1) && Slab(a.Z, b.Z - a.Z, minZ, maxZ, ref t0, ref t1);

        static bool Slab(float p, float dp, float lo, float hi, ref float t0, ref float t1)
        {
            if (MathF.Abs(dp) < 1e-9f) return p >= lo && p <= hi;
            float ta = (lo - p) / dp, tb = (hi - p) / dp;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            return t0 <= t1;
        }
    }
}
