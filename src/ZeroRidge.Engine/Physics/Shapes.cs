/*
 * Builds world-space spheres, capsules and boxes, and answers ray, swept-sphere, overlap and
 * push-out queries on them. The WorldShape factories work out bounds and box axes once, and
 * Geometry only reads those fields and keeps no state between calls. Cast picks a ray test by
 * shape kind and handles a sweep by growing the target. Penetration and Overlap sort a pair into
 * segment against segment, segment against box, or box against box. Ray and segment tests against
 * a box run in the box's own frame, and their normals are turned back to world space at the end.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZeroRidge.Engine;

/// <summary>
/// Sphere is the zero value, so a default WorldShape reads as a sphere of radius zero at the
/// origin.
/// </summary>
internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are both a segment with a radius (a sphere's
/// segment has no length), so most pair tests only need segment and box forms.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// A box stores its centre in both as well, but the box tests work from Half and the axes
    /// instead.
    /// </summary>
    public Vector3 A, B;          // segment ends (sphere: both the centre)
    public float Radius;
    public Vector3 Half;          // box half extents
    /// <summary>
    /// Left at zero for spheres and capsules, so ToLocal, LocalDir and LocalDirToWorld give a
    /// meaningful result only for a box.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ; // box axes, unit
    /// <summary>
    /// Filled in by the factories and not recomputed: moving Center, A or B afterwards leaves them
    /// stale, and Overlap rejects pairs on them before it looks at the real shape.
    /// </summary>
    public Vector3 Min, Max;      // world bounds

    public readonly bool IsBox => Kind == ShapeKind.Box;

    public static WorldShape Sphere(Vector3 c, float r)
    {
        // A negative radius would turn Min and Max inside out, yet still act as a positive one
        // wherever only r * r is used.
        r = MathF.Max(r, 0f);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = c, A = c, B = c, Radius = r, Min = c - new Vector3(r), Max = c + new Vector3(r) };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        r = MathF.Max(r, 0f);
        // The ends may come in either order because the bounds take the minimum and maximum per
        // component. Ends (0,0,0) and (0,2,0) with radius 0.5 give (-0.5,-0.5,-0.5) to
        // (0.5,2.5,0.5).
        var rv = new Vector3(r);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, A = a, B = b, Radius = r,
            Min = Vector3.Min(a, b) - rv, Max = Vector3.Max(a, b) + rv,
        };
    }

    public static WorldShape Box(Vector3 c, Quaternion rot, Vector3 half)
    {
        // The clamps to -Half..Half elsewhere need a lower limit that is not above the upper one.
        half = Vector3.Abs(half);
        // The rotation must be a unit quaternion: the axes are used as unit vectors from here on
        // without being normalized again.
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        // The reach along a world axis is the sum of the half extents, each weighted by how far
        // its box axis leans that way. Half (2,1,1) turned 45 degrees about Y reaches 2 * 0.707 +
        // 1 * 0.707 = 2.12 along X and 1 along Y.
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new WorldShape { Kind = ShapeKind.Box, Center = c, A = c, B = c, Half = half, AxisX = ax, AxisY = ay, AxisZ = az, Min = c - ext, Max = c + ext };
    }

    public readonly Bounds Bounds => Bounds.FromMinMax(Min, Max);

    /// <summary>
    /// Projects the offset from the centre on the three axes. As these are perpendicular unit
    /// vectors, this undoes the rotation and keeps distances, so lengths measured locally hold in
    /// the world too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Rotates only; a caller that converts a point has to add Center itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 LocalDirToWorld(Vector3 v) => AxisX * v.X + AxisY * v.Y + AxisZ * v.Z;

    /// <summary>
    /// The direction form of ToLocal: Center is not subtracted, since a direction has no position.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 LocalDir(Vector3 v) => new(Vector3.Dot(v, AxisX), Vector3.Dot(v, AxisY), Vector3.Dot(v, AxisZ));

    /// <summary>Closest point of the solid shape to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (Kind == ShapeKind.Box)
        {
            var l = Vector3.Clamp(ToLocal(p), -Half, Half);
            return Center + LocalDirToWorld(l);
        }
        // Reduces a round shape to the nearest point of its segment, then steps out from there by
        // the radius. For radius 1 at the origin and p = (4,0,0), the result is (4,0,0) * 1/4 =
        // (1,0,0).
        var s = Geometry.ClosestOnSegment(A, B, p);
        var d = p - s;
        float len = d.Length();
        // The inside check also keeps a zero length out of the division, since Radius is not
        // negative.
        return len <= Radius ? p : s + d * (Radius / len);
    }
}

/// <summary>Narrow-phase geometry: rays, swept spheres and overlaps of segments-with-radius and oriented boxes.</summary>
internal static class Geometry
{
    const float Eps = 1e-6f;

    /// <summary>
    /// Projects p on the line and clamps the parameter to the segment; a segment with almost no
    /// length gives a, which avoids dividing by zero. From (0,0,0) to (4,0,0) with p = (6,3,0), t =
    /// 24/16 = 1.5 clamps to 1 and gives the far end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float den = Vector3.Dot(ab, ab);
        if (den < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / den, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are treated as points first, because the divisions by a and
        // e below need them well above zero.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and the next
                // step finds the t that fits it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // t is the best match for the clamped s. If it falls off the second segment, it is
                // clamped and s is solved again for that end. For (0,0,0)-(4,0,0) and
                // (2,3,0)-(2,1,0), s = 0.5 and t = 1.5; t becomes 1, s stays 0.5, and the points
                // are (2,0,0) and (2,1,0).
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ------------------------------------------------------------------ rays

    /// <summary>
    /// Ray against a solid shape grown by <paramref name="inflate"/> (a swept sphere of that radius). A ray whose
    /// origin is already inside reports nothing, so a shot from inside one's own body passes out of it.
    /// </summary>
    public static bool Cast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, float inflate, out float t, out Vector3 normal)
    {
        // The direction must have unit length, as RaySphere leaves its squared length out of the
        // quadratic. Read t and normal only on true; a miss may leave a value in t.
        if (s.Kind == ShapeKind.Box)
            return inflate <= 0f ? RayBox(s, o, d, maxDistance, out t, out normal) : SweptSphereBox(s, o, d, maxDistance, inflate, out t, out normal);
        // A round shape grown by a radius is the same shape with a larger radius, so a sweep needs
        // no test of its own here.
        float r = s.Radius + inflate;
        if (s.Kind == ShapeKind.Sphere) return RaySphere(s.Center, r, o, d, maxDistance, out t, out normal);
        return RayCapsule(s.A, s.B, r, o, d, maxDistance, out t, out normal);
    }

    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        // Positive outside the sphere. With r = 1 at the origin, o = (-5,0,0) and d = (1,0,0): cc
        // = 24, b = -5, disc = 1, so t = 5 - 1 = 4.
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false;             // starts inside
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;               // pointing away
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // Rounding can bring the root just below zero for an origin very close to the surface.
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = MathUtil.SafeNormalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 p, Vector3 q, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var axis = q - p;
        float len = axis.Length();
        // A capsule with almost no length has no usable axis direction, so it is handled as a
        // sphere.
        if (len < 1e-6f) return RaySphere(p, r, o, d, maxDistance, out t, out normal);
        var closest = ClosestOnSegment(p, q, o);
        if (Vector3.DistanceSquared(o, closest) <= r * r) return false; // starts inside
        var u = axis / len;
        var m = o - p;
        // Splits ray and offset into parts along and across the axis. Across it, the cylinder is a
        // circle and the hit is a plain quadratic.
        float du = Vector3.Dot(d, u), mu = Vector3.Dot(m, u);
        var dp = d - u * du;
        var mp = m - u * mu;
        float a = Vector3.Dot(dp, dp);
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        // With almost no movement across the axis, the ray can only enter through an end cap.
        if (a > 1e-12f)
        {
            float b = Vector3.Dot(mp, dp);
            float c = Vector3.Dot(mp, mp) - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                // A negative root means the entry into the endless cylinder lies behind the
                // origin, as when the origin sits beyond one end; the caps decide then.
                if (tc >= 0f)
                {
                    // Position of the hit along the axis: outside 0..len the cylinder wall does
                    // not exist and the hit belongs to a cap.
                    float s = mu + tc * du;
                    if (s >= 0f && s <= len) { best = tc; bestN = MathUtil.SafeNormalize(mp + dp * tc); }
                }
            }
        }
        // Passing the best distance so far as the limit drops farther cap hits early, and the
        // strict comparison keeps the wall's normal on a tie.
        if (RaySphere(p, r, o, d, MathF.Min(best, maxDistance), out float t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        if (RaySphere(q, r, o, d, MathF.Min(best, maxDistance), out float t2, out var n2) && t2 < best) { best = t2; bestN = n2; }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        t = best; normal = bestN;
        return true;
    }

    public static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = s.ToLocal(o);
        var ld = s.LocalDir(d);
        var h = s.Half;
        // The surface counts as inside, so a ray that starts exactly on a face reports no hit.
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false; // inside
        if (!SlabLocal(lo, ld, h, maxDistance, out t, out int axis, out float sign)) return false;
        normal = axis == 0 ? s.AxisX * sign : axis == 1 ? s.AxisY * sign : s.AxisZ * sign;
        return true;
    }

    /// <summary>Slab test in a box's frame; the entry axis and the sign of its outward normal.</summary>
    static bool SlabLocal(Vector3 o, Vector3 d, Vector3 h, float maxDistance, out float tEnter, out int axis, out float sign)
    {
        tEnter = 0f; axis = -1; sign = 1f;
        // tmin holds the latest entry and tmax the earliest exit over the slabs. Starting tmax at
        // maxDistance makes a box out of range fail the same check as a missed one.
        float tmin = float.NegativeInfinity, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this slab sets no entry or exit; it misses if it starts
                // outside and is left to the other axes otherwise.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            // Moving in the positive direction enters by the -h face, whose outward normal is
            // negative; the swap marks the opposite case. From (-5,0,0) along +X with h = 1, X
            // gives 4 and 6, so the entry is 4 on axis 0 with sign -1.
            float sgn = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sgn = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sgn; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative entry means the origin is in the box or past it; axis stays -1 only if the
        // direction is almost zero on all three axes.
        if (tmin < 0f || axis < 0) return false;
        tEnter = tmin;
        return true;
    }

    /// <summary>A sphere of radius <paramref name="r"/> swept along a ray against a box (Ericson 5.5.7).</summary>
    static bool SweptSphereBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = s.ToLocal(o);
        var ld = s.LocalDir(d);
        var h = s.Half;
        // Already touching: reported as no hit, like rays that start inside.
        var q = Vector3.Clamp(lo, -h, h);
        if (Vector3.DistanceSquared(q, lo) <= r * r) return false;
        // Growing the faces by r leaves square edges and corners, which stick out past the rounded
        // shape the sphere really sweeps against. The code below sorts out those regions.
        var e = h + new Vector3(r);
        float tEnter;
        int axis; float sign;
        // A start inside the grown box that does not touch the real one lies near an edge or
        // corner. SlabLocal would reject it for a negative entry, so the test starts at distance
        // 0, and axis -1 sends it on to the edges.
        bool insideExpanded = MathF.Abs(lo.X) <= e.X && MathF.Abs(lo.Y) <= e.Y && MathF.Abs(lo.Z) <= e.Z;
        if (insideExpanded) { tEnter = 0f; axis = -1; sign = 1f; }
        else if (!SlabLocal(lo, ld, e, maxDistance, out tEnter, out axis, out sign)) return false;
        var p = lo + ld * tEnter;
        // Counts the axes on which the entry point lies beyond the bare box. With h = 1 and r =
        // 0.5 on each axis, (-1.5,0.2,0) gives 1, a true face hit, while (-1.5,1.3,0) gives 2 and
        // needs the edges.
        int outside = 0;
        if (MathF.Abs(p.X) > h.X) outside++;
        if (MathF.Abs(p.Y) > h.Y) outside++;
        if (MathF.Abs(p.Z) > h.Z) outside++;
        if (outside <= 1 && axis >= 0)
        {
            t = tEnter;
            var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            normal = s.LocalDirToWorld(ln);
            return true;
        }
        // Edge or corner region: the first touch is on one of the edge capsules.
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        for (int ax = 0; ax < 3; ax++)
        {
            for (int k = 0; k < 4; k++)
            {
                // ax is the direction the edge runs in, and the two bits of k choose the signs of
                // the other two coordinates, which gives the twelve edges. The capsules' round
                // ends cover the corners.
                float s1 = (k & 1) == 0 ? -1f : 1f, s2 = (k & 2) == 0 ? -1f : 1f;
                Vector3 a, b;
                if (ax == 0) { a = new Vector3(-h.X, s1 * h.Y, s2 * h.Z); b = new Vector3(h.X, s1 * h.Y, s2 * h.Z); }
                else if (ax == 1) { a = new Vector3(s1 * h.X, -h.Y, s2 * h.Z); b = new Vector3(s1 * h.X, h.Y, s2 * h.Z); }
                else { a = new Vector3(s1 * h.X, s2 * h.Y, -h.Z); b = new Vector3(s1 * h.X, s2 * h.Y, h.Z); }
                if (RayCapsule(a, b, r, lo, ld, MathF.Min(best, maxDistance), out float tc, out var nc) && tc < best) { best = tc; bestN = nc; }
            }
        }
        // Entering the grown box is not yet a hit: the ray may cut through a square corner and
        // pass the rounded edge.
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        t = best;
        normal = s.LocalDirToWorld(bestN);
        return true;
    }

    // ------------------------------------------------------------------ overlaps

    /// <summary>
    /// Penetration of shape <paramref name="a"/> into <paramref name="b"/>: the unit direction to move a out and
    /// how far. False when they are apart (touching counts as apart).
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (!a.IsBox && !b.IsBox) return SegmentSegment(a, b, out normal, out depth);
        if (!a.IsBox) return SegmentBox(a.A, a.B, a.Radius, b, out normal, out depth);
        if (!b.IsBox)
        {
            // SegmentBox returns the direction that moves the segment out of the box. Here the box
            // is a, so the direction is turned round to move a instead.
            bool hit = SegmentBox(b.A, b.B, b.Radius, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    /// <summary>True when the two solids touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Cheap rejection on the world bounds; the strict comparisons let touching shapes through
        // to the exact tests.
        if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z) return false;
        if (!a.IsBox && !b.IsBox)
        {
            ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var c1, out var c2);
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(c1, c2) <= r * r;
        }
        if (!a.IsBox) return SegmentBoxDistanceSq(a.A, a.B, b) <= a.Radius * a.Radius;
        if (!b.IsBox) return SegmentBoxDistanceSq(b.A, b.B, a) <= b.Radius * b.Radius;
        // BoxBox reports touching boxes as apart but leaves its smallest overlap in depth, so a
        // value within 1e-5 of zero is accepted as contact.
        return BoxBox(a, b, out _, out float depth) || depth >= -1e-5f;
    }

    static bool SegmentSegment(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var c1, out var c2);
        float r = a.Radius + b.Radius;
        var diff = c1 - c2;
        float d2 = diff.LengthSquared();
        normal = default; depth = 0f;
        // Also rejects two shapes of zero radius, as d2 cannot be below 0.
        if (d2 >= r * r) return false;
        float d = MathF.Sqrt(d2);
        if (d > 1e-6f) normal = diff / d;
        else
        {
            // Centres coincide: push out across the other's axis, else upwards. Across a standing axis is
            // sideways: two soldiers put on one spot stand side by side, not one on the other's head.
            var axis = b.B - b.A;
            // Axes that cross land here too, not just equal centres. A lying axis (1,0,0) gives
            // side (0,0,1) and normal (0,1,0); a standing one (0,2,0) has no side, and its cross
            // product with Z gives (1,0,0).
            var side = Vector3.Cross(axis, Vector3.UnitY);
            if (axis.LengthSquared() <= 1e-10f) normal = Vector3.UnitY;
            else if (side.LengthSquared() > 1e-10f) normal = Vector3.Normalize(Vector3.Cross(side, axis));
            else normal = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitZ));
            if (normal.Y < 0) normal = -normal;
        }
        depth = r - d;
        return true;
    }

    /// <summary>
    /// Takes a point in the box's frame; the result is zero inside the box and on its surface.
    /// </summary>
    static float PointBoxDistanceSq(Vector3 localPoint, Vector3 h)
    {
        var c = Vector3.Clamp(localPoint, -h, h);
        return Vector3.DistanceSquared(c, localPoint);
    }

    /// <summary>Squared distance between a segment and a box; the distance is convex along the segment.</summary>
    public static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in WorldShape box) => SegmentBoxClosest(box.ToLocal(a), box.ToLocal(b), box.Half, out _);

    /// <summary>Closest point of a local segment to a box (golden-section search on the segment parameter).</summary>
    internal static float SegmentBoxClosest(Vector3 la, Vector3 lb, Vector3 h, out float tBest)
    {
        var ab = lb - la;
        if (ab.LengthSquared() < 1e-12f) { tBest = 0f; return PointBoxDistanceSq(la, h); }
        float lo = 0f, hi = 1f;
        // The golden ratio's inverse lets one of the two probes be reused after every cut, so a
        // step costs one new distance. The 28 steps shrink the range to about 1.4e-6 of the
        // segment.
        const float g = 0.618034f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxDistanceSq(la + ab * x1, h), f2 = PointBoxDistanceSq(la + ab * x2, h);
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxDistanceSq(la + ab * x1, h); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxDistanceSq(la + ab * x2, h); }
            // Both probes are in the box, so no smaller distance can be found.
            if (f1 == 0f && f2 == 0f) break;
        }
        // The probes only approach the ends, so these are measured separately. The start wins
        // ties, which gives t = 0 for a segment that starts inside the box.
        float fa = PointBoxDistanceSq(la, h), fb = PointBoxDistanceSq(lb, h);
        tBest = f1 <= f2 ? x1 : x2;
        float best = MathF.Min(f1, f2);
        if (fa <= best) { best = fa; tBest = 0f; }
        if (fb < best) { best = fb; tBest = 1f; }
        return best;
    }

    static bool SegmentBox(Vector3 a, Vector3 b, float r, in WorldShape box, out Vector3 normal, out float depth)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.Half;
        float d2 = SegmentBoxClosest(la, lb, h, out float t);
        normal = default; depth = 0f;
        if (d2 >= r * r) return false;
        // The segment stays outside the box, so the line from the box to its closest point gives
        // the direction. At distance 0.3 with r = 0.5, the depth is 0.2. Near zero, that direction
        // is too short to divide by.
        if (d2 > 1e-10f)
        {
            var p = la + (lb - la) * t;
            var c = Vector3.Clamp(p, -h, h);
            float d = MathF.Sqrt(d2);
            normal = box.LocalDirToWorld((p - c) / d);
            depth = r - d;
            return true;
        }
        // The segment reaches into the box: push out along the box axis that needs the least travel.
        float best = float.PositiveInfinity;
        Vector3 bestN = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            float pa = i == 0 ? la.X : i == 1 ? la.Y : la.Z;
            float pb = i == 0 ? lb.X : i == 1 ? lb.Y : lb.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // Travel needed for the whole capsule to clear the + face, and below it the - face.
            // With h = 1, r = 0.5 and ends at 0.8 and 2, up is 1.5 - 0.8 = 0.7 and down is 2 + 1.5
            // = 3.5.
            float up = hi + r - MathF.Min(pa, pb);
            float down = MathF.Max(pa, pb) + hi + r;
            var axis = i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;
            if (up < best) { best = up; bestN = axis; }
            if (down < best) { best = down; bestN = -axis; }
        }
        normal = bestN; depth = best;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; on overlap the axis of least penetration (pointing from b to a).</summary>
    internal static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = float.PositiveInfinity;
        var t = a.Center - b.Center;
        // Room for three face axes of each box plus nine cross products of their edges. Face axes
        // must stay in the first six places, because the loop treats k >= 6 as edge axes.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        Span<Vector3> aa = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(aa[i], ba[j]);
                float l = c.LengthSquared();
                // Near-parallel edges give almost no cross product and are skipped. The others are
                // scaled to unit length so that overlaps on different axes compare as distances.
                if (l > 1e-8f) axes[n++] = c / MathF.Sqrt(l);
            }
        float worst = float.NegativeInfinity;
        for (int k = 0; k < n; k++)
        {
            var ax = axes[k];
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, ax)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, ax)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, ax));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, ax)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, ax)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, ax));
            float dist = Vector3.Dot(t, ax);
            // ra and rb are half the width of each box's shadow on the axis. Aligned boxes with
            // half extents of 1 and centres 1.5 apart along X overlap by 2 - 1.5 = 0.5 there and
            // by 2 on Y and Z, so X wins.
            float overlap = ra + rb - MathF.Abs(dist);
            // Edge-edge axes must beat the face axes clearly; near-parallel faces otherwise pick a skewed axis.
            if (k >= 6 ? overlap < depth * 0.95f - 1e-4f : overlap < depth)
            {
                depth = overlap;
                // t points from b to a, so flipping the axis when dist is negative makes the
                // normal push a away from b.
                normal = dist >= 0f ? ax : -ax;
            }
            // Tracked apart from depth, because the stricter edge rule can pass over an axis with
            // a smaller overlap.
            if (-overlap > worst) worst = -overlap;
        }
        // On false, depth is the smallest overlap of the tested axes, zero or negative. Overlap
        // relies on this, so a loop that stopped at the first separating axis would have to keep
        // that value right.
        if (depth <= 0f) { depth = -worst; return false; }
        return true;
    }
}
