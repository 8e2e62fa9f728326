/*
 * Answers ray, swept-sphere and overlap questions against the colliders held in two trees,
 * staticBvh and tree. The public methods only shape their arguments and end in Cast, CastAll or
 * Overlap, which refuse unusable input, call SyncForQuery, and then run one visitor struct through
 * staticBvh first and tree second. The visitor travels by ref and carries its findings from the
 * first tree into the second, so the two answers merge without a separate step. CollectCandidates
 * uses the same trees but skips the sync, the filter and the shape test, leaving those to its
 * callers.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZeroRidge.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ visitors (structs: no allocation, inlined by the JIT)

    struct NearestCast : ITreeRayVisitor, IStaticRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Dir;
        /// <summary>
        /// Radius of the swept sphere; 0 makes the cast a plain ray.
        /// </summary>
        public float Inflate;
        public int Mask;
        public QueryTriggers Triggers;
        public Collider? Ignore;
        /// <summary>
        /// Point stays unset here; Cast works it out once, for the winning hit only.
        /// </summary>
        public RaycastHit Hit;
        public bool Found;

        /// <summary>
        /// Unsafe.As does no type check, so whatever is stored in tree.Items under a visited proxy
        /// must be a Collider.
        /// </summary>
        public bool Visit(int proxy, ref float maxDistance) => Visit(Unsafe.As<Collider>(World.tree.Items[proxy]!), ref maxDistance);

        public bool Visit(Collider c, ref float maxDistance)
        {
            // Shape first, filter after: most leaves are misses, and the filter reads the object.
            if (Geometry.Cast(c.shape, Origin, Dir, maxDistance, Inflate, out float t, out var n))
            {
                // The distance is compared again, so a hit at exactly the same distance does not
                // replace the one found earlier.
                if ((!Found || t < Hit.Distance) && c != Ignore && World.PassesFilter(c, Mask, Triggers))
                {
                    Found = true;
                    // Shortening the ray to this hit lets the rest of the walk disregard anything
                    // farther away.
                    maxDistance = t;
                    Hit.Distance = t; Hit.Normal = n; Hit.Collider = c;
                }
            }
            // Goes on even after a hit, because leaves need not arrive in order of distance and a
            // nearer one may follow.
            return true;
        }
    }

    struct AllCast : ITreeRayVisitor, IStaticRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Dir;
        public float Inflate;
        public int Mask;
        public QueryTriggers Triggers;
        public RaycastHit[] Results;
        /// <summary>
        /// Number of filled slots in Results; it stops rising once the buffer is full.
        /// </summary>
        public int Count;

        public bool Visit(int proxy, ref float maxDistance) => Visit(Unsafe.As<Collider>(World.tree.Items[proxy]!), ref maxDistance);

        /// <summary>
        /// Leaves maxDistance alone, unlike NearestCast, since farther colliders are wanted too.
        /// </summary>
        public bool Visit(Collider c, ref float maxDistance)
        {
            if (!World.PassesFilter(c, Mask, Triggers)) return true;
            if (!Geometry.Cast(c.shape, Origin, Dir, maxDistance, Inflate, out float t, out var n)) return true;
            var hit = new RaycastHit { Distance = t, Normal = n, Collider = c, Point = Origin + Dir * t - n * Inflate };
            // Keeps the nearest hits, sorted, in the caller's buffer.
            var r = Results;
            // Picks the slot to fill: the next free one, or r.Length as a mark that the buffer is
            // full.
            int i = Count < r.Length ? Count++ : r.Length;
            // A full buffer gives up its last, farthest entry, but only to a strictly nearer hit.
            // With two slots holding distances 1 and 4, a hit at 2 takes slot 1 and leaves 1, 2,
            // while a hit at 5 is dropped. An empty buffer has no last entry to compare with,
            // hence the length test first.
            if (i == r.Length) { if (r.Length == 0 || t >= r[^1].Distance) return true; i = r.Length - 1; }
            // Insertion step: shifts farther hits up by one. Equal distances are not shifted, so
            // they keep the order in which they were found.
            while (i > 0 && r[i - 1].Distance > t) { r[i] = r[i - 1]; i--; }
            r[i] = hit;
            return true;
        }
    }

    struct OverlapCollect : ITreeQueryVisitor, IStaticQueryVisitor
    {
        public PhysicsWorld World;
        public WorldShape Shape;
        public int Mask;
        public QueryTriggers Triggers;
        /// <summary>
        /// Null when the caller wants only a count or a yes or no.
        /// </summary>
        public Collider[]? Results;
        public int Count;
        public bool StopAtFirst;

        public bool Visit(int proxy) => Visit(Unsafe.As<Collider>(World.tree.Items[proxy]!));

        public bool Visit(Collider c)
        {
            if (!World.PassesFilter(c, Mask, Triggers)) return true;
            if (!Geometry.Overlap(Shape, c.shape)) return true;
            if (Results != null && Count < Results.Length) Results[Count] = c;
            Count++;
            // False asks for the walk to end: either one touch was enough, or the buffer has just
            // been filled. With no buffer and StopAtFirst off, everything is counted.
            return !StopAtFirst && (Results == null || Count < Results.Length);
        }
    }

    /// <summary>
    /// Applies no filter, so triggers and all layers come through.
    /// </summary>
    struct CollectAll : ITreeQueryVisitor, IStaticQueryVisitor
    {
        public List<Collider> Into;
        public PhysicsWorld World;
        public bool Visit(int proxy) { Into.Add(Unsafe.As<Collider>(World.tree.Items[proxy]!)); return true; }
        public bool Visit(Collider c) { Into.Add(c); return true; }
    }

    /// <summary>
    /// Scales the direction to unit length in place, so that cast distances come out in world
    /// units: (0, 0, 5) becomes (0, 0, 1). Returns false, leaving the vector as it was, when it is
    /// too short or its length is not finite.
    /// </summary>
    static bool ValidDir(ref Vector3 dir)
    {
        float len = dir.Length();
        // Written as a negated comparison so that NaN, which fails every comparison, is refused as
        // well.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir /= len;
        return true;
    }

    // ------------------------------------------------------------------ ray casts

    /// <summary>The nearest collider along a ray. A collider the ray starts inside is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Cast(origin, direction, 0f, out hit, maxDistance, layerMask, triggers, null);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Cast(ray.Origin, ray.Direction, 0f, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/>; returns how many were written.
    /// When there are more than fit, the nearest ones are kept.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => CastAll(origin, direction, 0f, results, maxDistance, layerMask, triggers);

    public int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => CastAll(ray.Origin, ray.Direction, 0f, results, maxDistance, layerMask, triggers);

    /// <summary>The first collider between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Coinciding points give no direction to divide out, so this counts as no hit.
        if (len < 1e-9f) { hit = default; return false; }
        // The segment's length is the maximum distance, which keeps colliders beyond the end point
        // out of the answer.
        return Cast(start, d / len, 0f, out hit, len, layerMask, triggers, null);
    }

    /// <summary>Sweeps a sphere along a ray; the hit point is where the sphere first touches a collider.
    /// Colliders the sphere already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Cast(origin, direction, MathF.Max(radius, 0f), out hit, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// A negative radius is treated as 0, which turns the sweep into a plain ray cast.
    /// </summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Cast(ray.Origin, ray.Direction, MathF.Max(radius, 0f), out hit, maxDistance, layerMask, triggers, null);

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => CastAll(origin, direction, MathF.Max(radius, 0f), results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Shared by the single-hit casts. A zero, negative or NaN maxDistance, a bad direction or a
    /// non-finite origin gives false and a default hit, before any syncing is done; an infinite
    /// maxDistance is allowed.
    /// </summary>
    internal bool Cast(Vector3 origin, Vector3 direction, float inflate, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers, Collider? ignore)
    {
        hit = default;
        if (!ValidDir(ref direction) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        SyncForQuery();
        var v = new NearestCast { World = this, Origin = origin, Dir = direction, Inflate = inflate, Mask = layerMask, Triggers = triggers, Ignore = ignore };
        float reach = maxDistance;
        staticBvh.RayCast(origin, direction, reach, inflate, ref v);
        // The second tree needs searching only as far as the first tree's hit. The visitor still
        // holds that hit, so it stands unless something nearer turns up.
        if (v.Found) reach = v.Hit.Distance;
        tree.RayCast(origin, direction, reach, inflate, ref v);
        if (!v.Found) return false;
        hit = v.Hit;
        // Steps back from the sphere's centre to its surface. A sphere of radius 0.5 cast straight
        // down from height 3 onto a floor at 0 travels 2.5; its centre is at 0.5, and taking off
        // the upward normal times 0.5 puts the point at 0.
        hit.Point = origin + direction * hit.Distance - hit.Normal * inflate;
        return true;
    }

    /// <summary>
    /// Throws on a null buffer, yet returns 0 for an unusable ray. Slots past the returned count
    /// keep their earlier contents, so callers must read only that many.
    /// </summary>
    int CastAll(Vector3 origin, Vector3 direction, float inflate, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!ValidDir(ref direction) || !(maxDistance > 0f) || !IsFinite(origin)) return 0;
        SyncForQuery();
        var v = new AllCast { World = this, Origin = origin, Dir = direction, Inflate = inflate, Mask = layerMask, Triggers = triggers, Results = results };
        staticBvh.RayCast(origin, direction, maxDistance, inflate, ref v);
        // Runs at full range with the same visitor, so these hits are sorted in among those from
        // staticBvh.
        tree.RayCast(origin, direction, maxDistance, inflate, ref v);
        return Math.Min(v.Count, results.Length);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ------------------------------------------------------------------ overlaps

    /// <summary>Colliders touching a sphere, into <paramref name="results"/>; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(WorldShape.Sphere(center, radius), results, layerMask, triggers, false);

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(WorldShape.Capsule(point0, point1, radius), results, layerMask, triggers, false);

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(WorldShape.Box(center, rotation, halfExtents), results, layerMask, triggers, false);

    /// <summary>
    /// Passes no buffer and asks to stop at the first touch, so the count serves only as a yes or
    /// no. The default mask is Layers.DefaultRaycastMask, whereas OverlapSphere defaults to
    /// Layers.AllMask; pass the mask explicitly where both must agree.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(WorldShape.Sphere(center, radius), null, layerMask, triggers, true) > 0;

    /// <summary>True when anything touches the capsule between the centres of its two end spheres.</summary>
    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(WorldShape.Capsule(point0, point1, radius), null, layerMask, triggers, true) > 0;

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Layers.DefaultRaycastMask, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Overlap(WorldShape.Box(center, rotation, halfExtents), null, layerMask, triggers, true) > 0;

    /// <summary>
    /// Results come in visiting order, not by distance, with those from staticBvh first. A buffer
    /// that is too small therefore loses colliders from tree before any others.
    /// </summary>
    int Overlap(in WorldShape shape, Collider[]? results, int layerMask, QueryTriggers triggers, bool first)
    {
        if (results != null && results.Length == 0) return 0;
        if (!IsFinite(shape.Min) || !IsFinite(shape.Max)) return 0;
        SyncForQuery();
        var v = new OverlapCollect { World = this, Shape = shape, Mask = layerMask, Triggers = triggers, Results = results, StopAtFirst = first };
        staticBvh.Query(shape.Min, shape.Max, ref v);
        // The visitor's false return ends only one walk, so the same stop conditions are checked
        // again before starting on the second tree.
        bool more = !(first && v.Count > 0) && (results == null || v.Count < results.Length);
        if (more) tree.Query(shape.Min, shape.Max, ref v);
        return results == null ? v.Count : Math.Min(v.Count, results.Length);
    }

    /// <summary>Every collider whose tree box touches the given box (no shape test); for the engine's own passes.</summary>
    internal void CollectCandidates(Vector3 min, Vector3 max, List<Collider> into)
    {
        into.Clear();
        var v = new CollectAll { Into = into, World = this };
        staticBvh.Query(min, max, ref v);
        tree.Query(min, max, ref v);
    }
}
