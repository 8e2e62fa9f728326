/*
 * Turns solid shapes into a grid of columns, each holding zero or more spans: heights where an
 * agent fits and the slope is gentle enough. Bake casts vertical rays per column, merges the hits
 * into solid stretches, and keeps the tops with enough headroom. BuildLinks then joins each span
 * to at most one span per side, EdgeDistance measures how far spans lie from a border, and Bake
 * drops those too close for the agent's radius, renumbers the rest and labels connected regions.
 * The order matters: erosion needs the links, and regions are filled only over spans that survive
 * it.
 */
using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Bakes navigation meshes. <see cref="Bake"/> works on plain geometry (no world access), so it can run on a worker
/// thread, for instance in a scene's background-load preparation; the same sources and settings always give the
/// same mesh.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// Upper limit on columns (width times depth), not on spans. With 0.25 m cells it allows 4000
    /// by 4000 columns, a square of 1000 m.
    /// </summary>
    const int MaxCells = 16_000_000;

    /// <summary>
    /// One solid stretch of a column, from underside Lo to top Hi. NormalY is the upward part of
    /// the top's normal; 0 marks a blocker whose top can't be walked on.
    /// </summary>
    struct Interval { public float Lo, Hi, NormalY; public int Area; }

    /// <summary>The current shapes of a world's enabled solid colliders on the given layers, without bodies (moving
    /// things do not shape the mesh).</summary>
    public static void CollectSources(World world, List<NavBuildSource> into, int layerMask = Layers.AllMask, Func<Collider, int>? areaOf = null)
    {
        var physics = world.GetModule<PhysicsWorld>();
        physics.SyncTransforms();
        foreach (var c in physics.Colliders)
        {
            // Layer n is tested as bit n of the mask, so a collider on layer 3 passes only if the
            // mask contains 8.
            if (c.IsTrigger || c.body != null || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            into.Add(NavBuildSource.FromCollider(c, areaOf?.Invoke(c) ?? NavAreas.Walkable));
        }
    }

    /// <summary>Bakes a mesh from a world's static solid colliders (on the frame loop).</summary>
    public static NavMeshData BakeWorld(World world, NavBakeSettings? settings = null, int layerMask = Layers.AllMask)
    {
        var sources = new List<NavBuildSource>();
        CollectSources(world, sources, layerMask);
        return Bake(sources, settings ?? new NavBakeSettings());
    }

    /// <summary>Bakes a mesh from geometry: the tops of the sources are the walkable ground, the sources themselves
    /// the obstacles.</summary>
    public static NavMeshData Bake(IReadOnlyList<NavBuildSource> sources, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(sources);
        // Works on a copy, because the settings are also handed to the finished mesh; later edits
        // by the caller then leave both alone.
        settings = (settings ?? new NavBakeSettings()).Clone();
        // Written as a negated comparison so that NaN is refused too.
        if (!(settings.CellSize >= 0.05f)) throw new ArgumentOutOfRangeException(nameof(settings), "Cell size must be at least 0.05 m.");
        float cs = settings.CellSize;

        // Extent of the grid.
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        if (settings.Bounds is { } b) { min = b.Min; max = b.Max; }
        else
            foreach (var s in sources) { min = Vector3.Min(min, s.Shape.Min); max = Vector3.Max(max, s.Shape.Max); }
        // Without sources or a positive extent in X and Z the result is an empty mesh. Its column
        // table still has one entry, in keeping with the rule of width times depth plus one.
        if (sources.Count == 0 || !(max.X > min.X) || !(max.Z > min.Z))
            return new NavMeshData(settings, 0, 0, 0, 0, 0, 0, new int[1], Array.Empty<int>(), Array.Empty<float>(), Array.Empty<float>(), Array.Empty<byte>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>());
        // Rounds up so a partial cell at the far side is still covered: 10.1 m with 0.25 m cells
        // gives 41 columns, 10.25 m. The product below is taken as long so a huge grid can't
        // overflow past the limit.
        int w = (int)MathF.Ceiling((max.X - min.X) / cs), d = (int)MathF.Ceiling((max.Z - min.Z) / cs);
        if ((long)w * d > MaxCells) throw new ArgumentOutOfRangeException(nameof(settings), $"A {w}×{d} grid is too large; use larger cells or smaller bounds.");

        // Sources by coarse bins so each column only tests the shapes above it.
        const float binSize = 8f;
        int bw = (int)MathF.Ceiling((max.X - min.X) / binSize) + 1, bd = (int)MathF.Ceiling((max.Z - min.Z) / binSize) + 1;
        var bins = new List<int>?[bw * bd];
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i].Shape;
            // The clamps keep a shape that sticks out of the bounds inside the bin table. One
            // wholly outside either gets an empty range or lands in a border bin, where the
            // per-column test rejects it.
            int x0 = Math.Max(0, (int)((s.Min.X - min.X) / binSize)), x1 = Math.Min(bw - 1, (int)((s.Max.X - min.X) / binSize));
            int z0 = Math.Max(0, (int)((s.Min.Z - min.Z) / binSize)), z1 = Math.Min(bd - 1, (int)((s.Max.Z - min.Z) / binSize));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (bins[z * bw + x] ??= new List<int>()).Add(i);
        }

        // Slopes are compared by cosine: 45 degrees needs a normal of at least 0.707 upward. The
        // clamp below 90 keeps the limit above 0, so the blockers with NormalY 0 can never pass.
        float cosSlope = MathF.Cos(MathUtil.Clamp(settings.MaxSlope, 0f, 89.9f) * MathUtil.Deg2Rad);
        float top = max.Y + 1f, bottom = min.Y - 1f;
        var colStart = new int[w * d + 1];
        var ys = new List<float>(w * d);
        var ceils = new List<float>(w * d);
        var areas = new List<byte>(w * d);
        var intervals = new List<Interval>(16);
        var merged = new List<Interval>(16);

        for (int cz = 0; cz < d; cz++)
        {
            for (int cx = 0; cx < w; cx++)
            {
                int col = cz * w + cx;
                // Written before any of the early exits below, so a column without spans gets an
                // empty range instead of a stale start.
                colStart[col] = ys.Count;
                float x = min.X + (cx + 0.5f) * cs, z = min.Z + (cz + 0.5f) * cs;
                var bin = bins[Math.Min(bd - 1, (int)((z - min.Z) / binSize)) * bw + Math.Min(bw - 1, (int)((x - min.X) / binSize))];
                if (bin == null) continue;
                intervals.Clear();
                float x0 = min.X + cx * cs, z0 = min.Z + cz * cs;
                // A box over the whole cell and the full ray height, used to find shapes that the
                // ray through the centre misses.
                var prism = WorldShape.Box(new Vector3(x + 0f, (top + bottom) * 0.5f, z), Quaternion.Identity, new Vector3(cs * 0.5f, (top - bottom) * 0.5f, cs * 0.5f));
                foreach (int i in bin)
                {
                    var s = sources[i].Shape;
                    if (x0 > s.Max.X || x0 + cs < s.Min.X || z0 > s.Max.Z || z0 + cs < s.Min.Z) continue;
                    if (Geometry.Cast(s, new Vector3(x, top, z), -Vector3.UnitY, top - bottom, 0f, out float tDown, out var nDown))
                    {
                        float hi = top - tDown, lo = hi;
                        // The ray from below finds the underside. If it misses, the stretch has no
                        // thickness but its top still counts.
                        if (Geometry.Cast(s, new Vector3(x, bottom, z), Vector3.UnitY, top - bottom, 0f, out float tUp, out _)) lo = bottom + tUp;
                        intervals.Add(new Interval { Lo = MathF.Min(lo, hi), Hi = hi, NormalY = nDown.Y, Area = sources[i].Area });
                        continue;
                    }
                    // The shape reaches into the cell without covering its centre (a thin wall, an edge): it blocks the
                    // cell over the height it has there, and its top there is not walked on.
                    if (!Geometry.Overlap(prism, s)) continue;
                    float oLo = float.PositiveInfinity, oHi = float.NegativeInfinity;
                    for (int k = 0; k < 8; k++)
                    {
                        // The eight probes are the cell's corners and side midpoints, pulled in by
                        // 1 mm to stay inside the cell. The blocked height runs from the lowest
                        // underside to the highest top that they hit.
                        float px = k switch { 0 or 3 or 5 => x0 + 1e-3f, 1 or 6 => x, _ => x0 + cs - 1e-3f };
                        float pz = k switch { 0 or 1 or 2 => z0 + 1e-3f, 3 or 4 => z, _ => z0 + cs - 1e-3f };
                        if (k == 4) { px = x0 + cs - 1e-3f; }
                        if (!Geometry.Cast(s, new Vector3(px, top, pz), -Vector3.UnitY, top - bottom, 0f, out float td, out _)) continue;
                        oHi = MathF.Max(oHi, top - td);
                        oLo = MathF.Min(oLo, Geometry.Cast(s, new Vector3(px, bottom, pz), Vector3.UnitY, top - bottom, 0f, out float tu, out _) ? bottom + tu : top - td);
                    }
                    // No probe hit, so the limits are still infinite and crossed. The shape's full
                    // height is used instead, which may block more than it fills but never less.
                    if (oHi < oLo) { oLo = s.Min.Y; oHi = s.Max.Y; }
                    intervals.Add(new Interval { Lo = oLo, Hi = oHi, NormalY = 0f, Area = sources[i].Area });
                }
                if (intervals.Count == 0) continue;
                // Sorting by underside lets one pass merge the stretches, since a later one can
                // only join the current one or start a new one.
                intervals.Sort(static (a, b) => a.Lo != b.Lo ? a.Lo.CompareTo(b.Lo) : a.Hi.CompareTo(b.Hi));
                merged.Clear();
                var cur = intervals[0];
                for (int k = 1; k < intervals.Count; k++)
                {
                    var n = intervals[k];
                    // Gaps up to 1 cm are closed too. A floor from 0 to 0.1 and a crate from 0.1
                    // to 1.1 become one stretch from 0 to 1.1 with the crate's normal and area, so
                    // no floor remains under the crate.
                    if (n.Lo <= cur.Hi + 0.01f)
                    {
                        // Tops level within a centimetre (tiles meeting at a seam) count as one; the walkable one wins.
                        if (n.Hi > cur.Hi + 0.01f) { cur.Hi = n.Hi; cur.NormalY = n.NormalY; cur.Area = n.Area; }
                        else if (n.Hi >= cur.Hi - 0.01f && n.NormalY > cur.NormalY) { cur.Hi = MathF.Max(cur.Hi, n.Hi); cur.NormalY = n.NormalY; cur.Area = n.Area; }
                        else cur.Hi = MathF.Max(cur.Hi, n.Hi);
                    }
                    else { merged.Add(cur); cur = n; }
                }
                merged.Add(cur);
                for (int k = 0; k < merged.Count; k++)
                {
                    var m = merged[k];
                    // Headroom ends at the underside of the next stretch, and the topmost one is
                    // open to the sky. With an agent height of 2, a floor at 0 below a slab
                    // starting at 1.8 is dropped.
                    float ceiling = k + 1 < merged.Count ? merged[k + 1].Lo : float.PositiveInfinity;
                    if (ceiling - m.Hi < settings.AgentHeight || m.NormalY < cosSlope || m.Area == NavAreas.NotWalkable) continue;
                    ys.Add(m.Hi); ceils.Add(ceiling); areas.Add((byte)m.Area);
                }
            }
        }
        colStart[w * d] = ys.Count;

        int count = ys.Count;
        var spanCol = new int[count];
        for (int col = 0; col < w * d; col++)
            for (int s = colStart[col]; s < colStart[col + 1]; s++) spanCol[s] = col;
        var y = ys.ToArray(); var ceil = ceils.ToArray();
        var links = BuildLinks(w, d, colStart, spanCol, y, ceil, settings);

        // Erode by the agent radius: distance (in half cells, 2 per side step, 3 per diagonal) from the nearest edge.
        int erode = (int)MathF.Ceiling(settings.AgentRadius / cs - 1e-4f);
        var keep = new bool[count];
        if (erode <= 0) Array.Fill(keep, true);
        else
        {
            var dist = EdgeDistance(count, links);
            for (int s = 0; s < count; s++) keep[s] = dist[s] >= 2 * erode;
        }

        // Compact to the kept spans.
        var remap = new int[count];
        int kept = 0;
        // Numbers are given in the old order, so the kept spans stay grouped by column and sorted
        // upward within it.
        for (int s = 0; s < count; s++) remap[s] = keep[s] ? kept++ : -1;
        var nColStart = new int[w * d + 1];
        var nCol = new int[kept]; var nY = new float[kept]; var nCeil = new float[kept]; var nArea = new byte[kept];
        var nLinks = new int[kept * 4];
        for (int col = 0; col < w * d; col++)
        {
            nColStart[col] = -1;
            for (int s = colStart[col]; s < colStart[col + 1]; s++)
                if (keep[s] && nColStart[col] < 0) nColStart[col] = remap[s];
        }
        int nextStart = kept;
        nColStart[w * d] = kept;
        // Going backwards, each emptied column takes the start of the next one, which makes its
        // range empty. Starts of 0, -1, 2 with 3 spans kept become 0, 2, 2, 3.
        for (int col = w * d - 1; col >= 0; col--)
        {
            if (nColStart[col] < 0) nColStart[col] = nextStart;
            nextStart = nColStart[col];
        }
        for (int s = 0; s < count; s++)
        {
            int t = remap[s];
            if (t < 0) continue;
            nCol[t] = spanCol[s]; nY[t] = y[s]; nCeil[t] = ceil[s]; nArea[t] = areas[s];
            for (int k = 0; k < 4; k++) { int l = links[s * 4 + k]; nLinks[t * 4 + k] = l < 0 ? -1 : remap[l]; }
        }

        // Connected regions, by flood fill over the links.
        var region = new int[kept];
        Array.Fill(region, -1);
        var sizes = new List<int>();
        // A span is marked when it is queued, not when it is read, so it enters once and the queue
        // never needs more than the kept count.
        var queue = new int[Math.Max(1, kept)];
        for (int s = 0; s < kept; s++)
        {
            if (region[s] >= 0) continue;
            int id = sizes.Count, head = 0, tail = 0, size = 0;
            region[s] = id; queue[tail++] = s;
            while (head < tail)
            {
                int c = queue[head++]; size++;
                for (int k = 0; k < 4; k++)
                {
                    int n = nLinks[c * 4 + k];
                    if (n >= 0 && region[n] < 0) { region[n] = id; queue[tail++] = n; }
                }
            }
            sizes.Add(size);
        }
        return new NavMeshData(settings, min.X, min.Z, min.Y, max.Y, w, d, nColStart, nCol, nY, nCeil, nArea, region, nLinks, sizes.ToArray());
    }

    static int[] BuildLinks(int w, int d, int[] colStart, int[] spanCol, float[] y, float[] ceil, NavBakeSettings settings)
    {
        int count = y.Length;
        var links = new int[count * 4];
        for (int s = 0; s < count; s++)
        {
            int col = spanCol[s], cx = col % w, cz = col / w;
            for (int k = 0; k < 4; k++)
            {
                int nx = cx + NavMeshData.Dx[k], nz = cz + NavMeshData.Dz[k];
                links[s * 4 + k] = -1;
                if (nx < 0 || nz < 0 || nx >= w || nz >= d) continue;
                int ncol = nz * w + nx, best = -1;
                float bestDy = float.PositiveInfinity;
                for (int t = colStart[ncol]; t < colStart[ncol + 1]; t++)
                {
                    float dy = MathF.Abs(y[t] - y[s]);
                    if (dy > settings.MaxClimb) continue;
                    // The opening shared by both spans must fit the agent. From a floor at 0 with
                    // ceiling 2.1 to a step at 0.3 with ceiling 2.5 it is 2.1 - 0.3 = 1.8, too low
                    // for a height of 2.
                    float gap = MathF.Min(ceil[s], ceil[t]) - MathF.Max(y[s], y[t]);
                    if (gap < settings.AgentHeight) continue;
                    if (dy < bestDy) { bestDy = dy; best = t; }
                }
                links[s * 4 + k] = best;
            }
        }
        // A link is kept only when it is mutual, so the graph has no one-way steps.
        for (int s = 0; s < count; s++)
            for (int k = 0; k < 4; k++)
            {
                int t = links[s * 4 + k];
                // Side k + 2, wrapped to 0 to 3, is the opposite side, so this relies on the order
                // of Dx and Dz. Two spans can both pick the same neighbour, which points back to
                // only one; the other loses its link.
                if (t >= 0 && links[t * 4 + ((k + 2) & 3)] != s) links[s * 4 + k] = -1;
            }
        return links;
    }

    /// <summary>Chamfer distance from the nearest edge span (one with a missing side), by a bucketed Dijkstra.</summary>
    static int[] EdgeDistance(int count, int[] links)
    {
        var dist = new int[count];
        Array.Fill(dist, int.MaxValue);
        var buckets = new List<List<int>> { new() };
        for (int s = 0; s < count; s++)
        {
            bool edge = false;
            for (int k = 0; k < 4; k++) if (links[s * 4 + k] < 0) { edge = true; break; }
            if (edge) { dist[s] = 0; buckets[0].Add(s); }
        }
        for (int b = 0; b < buckets.Count; b++)
        {
            var bucket = buckets[b];
            // Relax only adds to bucket b + 2 or b + 3, so the list being walked here does not
            // change.
            for (int i = 0; i < bucket.Count; i++)
            {
                int s = bucket[i];
                // A span that was later given a shorter distance still sits in its old bucket;
                // that entry is skipped here.
                if (dist[s] != b) continue;
                for (int k = 0; k < 4; k++)
                {
                    int n = links[s * 4 + k];
                    if (n < 0) continue;
                    Relax(n, b + 2);
                    // Diagonals through both orthogonal neighbours.
                    int k2 = (k + 1) & 3;
                    int m = links[s * 4 + k2];
                    if (m >= 0)
                    {
                        int dn = links[n * 4 + k2];
                        // The diagonal counts only if both ways round the corner end on the same
                        // span; otherwise a missing or differently levelled cell lies between.
                        if (dn >= 0 && dn == links[m * 4 + k]) Relax(dn, b + 3);
                    }
                }
            }
            if (b > 64) break; // far from every edge: the exact figure no longer matters
        }
        // Spans never reached, being past the cutoff or in a patch without edges, get a large
        // finite value that still reads as far from an edge.
        for (int s = 0; s < count; s++) if (dist[s] == int.MaxValue) dist[s] = 1 << 20;
        return dist;

        void Relax(int n, int nd)
        {
            if (nd >= dist[n]) return;
            dist[n] = nd;
            while (buckets.Count <= nd) buckets.Add(new List<int>());
            buckets[nd].Add(n);
        }
    }
}
