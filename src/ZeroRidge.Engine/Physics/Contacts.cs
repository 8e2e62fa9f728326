using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>A point where two shapes touch or nearly touch; the normal points from the second shape to the first.</summary>
internal struct ContactPoint
{
    public Vector3 Point, Normal;
    /// <summary>Gap between the surfaces along the normal: negative when they overlap.</summary>
    public float Separation;
}

/// <summary>
/// Contact points between two shapes, for bodies that turn: one point is not enough to hold a capsule lying on the
/// ground or a crate on its face still, so lying shapes get a point at each end or corner. Shapes closer than the
/// margin already give points (with a positive gap), so a fast body is stopped before it passes through.
/// </summary>
internal static class ContactGen
{
    public const int MaxPoints = 8;

    public static int Generate(in WorldShape a, in WorldShape b, float margin, Span<ContactPoint> into)
    {
        if (!a.IsBox && !b.IsBox) return SegmentSegment(a, b, margin, into);
        if (!a.IsBox) return SegmentBox(a, b, margin, into, false);
        if (!b.IsBox) return SegmentBox(b, a, margin, into, true);
        return BoxBox(a, b, margin, into);
    }

    static void Add(Span<ContactPoint> into, ref int n, Vector3 point, Vector3 normal, float sep, float mergeDistance)
    {
        for (int i = 0; i < n; i++)
        {
            if (Vector3.DistanceSquared(into[i].Point, point) > mergeDistance * mergeDistance) continue;
            if (sep < into[i].Separation) into[i] = new ContactPoint { Point = point, Normal = normal, Separation = sep };
            return;
        }
        if (n < into.Length) { into[n++] = new ContactPoint { Point = point, Normal = normal, Separation = sep }; return; }
        // Full: replace the shallowest point if this one is deeper.
        int worst = 0;
        for (int i = 1; i < n; i++) if (into[i].Separation > into[worst].Separation) worst = i;
        if (sep < into[worst].Separation) into[worst] = new ContactPoint { Point = point, Normal = normal, Separation = sep };
    }

    static int SegmentSegment(in WorldShape a, in WorldShape b, float margin, Span<ContactPoint> into)
    {
        int n = 0;
        float merge = MathF.Max(0.01f, MathF.Min(a.Radius, b.Radius) * 0.5f);
        Geometry.ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var c1, out var c2);
        PointPair(into, ref n, c1, c2, a, b, margin, merge);
        // Lying side by side, a capsule rests on two points, not one.
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            PointPair(into, ref n, a.A, Geometry.ClosestOnSegment(b.A, b.B, a.A), a, b, margin, merge);
            PointPair(into, ref n, a.B, Geometry.ClosestOnSegment(b.A, b.B, a.B), a, b, margin, merge);
            PointPair(into, ref n, Geometry.ClosestOnSegment(a.A, a.B, b.A), b.A, a, b, margin, merge);
            PointPair(into, ref n, Geometry.ClosestOnSegment(a.A, a.B, b.B), b.B, a, b, margin, merge);
        }
        return n;
    }

    static void PointPair(Span<ContactPoint> into, ref int n, Vector3 onA, Vector3 onB, in WorldShape a, in WorldShape b, float margin, float merge)
    {
        var diff = onA - onB;
        float d = diff.Length();
        float sep = d - a.Radius - b.Radius;
        if (sep >= margin) return;
        Vector3 normal;
        if (d > 1e-6f) normal = diff / d;
        else
        {
            var axis = b.B - b.A;
            var side = Vector3.Cross(axis, Vector3.UnitY);
            normal = axis.LengthSquared() > 1e-10f && side.LengthSquared() > 1e-10f ? Vector3.Normalize(Vector3.Cross(side, axis)) : Vector3.UnitY;
            if (normal.Y < 0) normal = -normal;
        }
        Add(into, ref n, onB + normal * (b.Radius + sep * 0.5f), normal, sep, merge);
    }

    /// <summary>A sphere or capsule against a box; <paramref name="flip"/> when the box is the first shape.</summary>
    static int SegmentBox(in WorldShape s, in WorldShape box, float margin, Span<ContactPoint> into, bool flip)
    {
        int n = 0;
        float merge = MathF.Max(0.01f, s.Radius * 0.5f);
        var la = box.ToLocal(s.A);
        var lb = box.ToLocal(s.B);
        SegmentBoxPoint(la, s, box, margin, into, ref n, flip, merge);
        if (s.Kind == ShapeKind.Capsule)
        {
            SegmentBoxPoint(lb, s, box, margin, into, ref n, flip, merge);
            Geometry.SegmentBoxClosest(la, lb, box.Half, out float t);
            if (t > 0.02f && t < 0.98f) SegmentBoxPoint(la + (lb - la) * t, s, box, margin, into, ref n, flip, merge);
        }
        return n;
    }

    static void SegmentBoxPoint(Vector3 lp, in WorldShape s, in WorldShape box, float margin, Span<ContactPoint> into, ref int n, bool flip, float merge)
    {
        var h = box.Half;
        var q = Vector3.Clamp(lp, -h, h);
        var diff = lp - q;
        float d2 = diff.LengthSquared();
        Vector3 nLocal;
        float sep;
        if (d2 > 1e-12f)
        {
            float d = MathF.Sqrt(d2);
            nLocal = diff / d;
            sep = d - s.Radius;
        }
        else
        {
            // The centre line is inside the box: out through the nearest face.
            float dx = h.X - MathF.Abs(lp.X), dy = h.Y - MathF.Abs(lp.Y), dz = h.Z - MathF.Abs(lp.Z);
            if (dx <= dy && dx <= dz) { nLocal = new Vector3(lp.X >= 0 ? 1 : -1, 0, 0); q.X = h.X * nLocal.X; sep = -dx - s.Radius; }
            else if (dy <= dz) { nLocal = new Vector3(0, lp.Y >= 0 ? 1 : -1, 0); q.Y = h.Y * nLocal.Y; sep = -dy - s.Radius; }
            else { nLocal = new Vector3(0, 0, lp.Z >= 0 ? 1 : -1); q.Z = h.Z * nLocal.Z; sep = -dz - s.Radius; }
        }
        if (sep >= margin) return;
        var normal = box.LocalDirToWorld(nLocal);
        var surface = box.Center + box.LocalDirToWorld(q);
        Add(into, ref n, surface + normal * (sep * 0.5f), flip ? -normal : normal, sep, merge);
    }

    static float Extent(in WorldShape box, Vector3 n)
        => box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, n)) + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, n)) + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, n));

    static Vector3 Corner(in WorldShape box, int i)
        => box.Center + box.AxisX * ((i & 1) == 0 ? -box.Half.X : box.Half.X)
                      + box.AxisY * ((i & 2) == 0 ? -box.Half.Y : box.Half.Y)
                      + box.AxisZ * ((i & 4) == 0 ? -box.Half.Z : box.Half.Z);

    static int BoxBox(in WorldShape a, in WorldShape b, float margin, Span<ContactPoint> into)
    {
        Geometry.BoxBox(a, b, out var normal, out float depth);
        if (-depth >= margin) return 0;
        int n = 0;
        float merge = 0.01f;
        const float Tolerance = 2e-3f;
        // Corners of each box that lie over the other's face, within the margin of it.
        float planeB = Vector3.Dot(b.Center, normal) + Extent(b, normal);
        for (int i = 0; i < 8; i++)
        {
            var v = Corner(a, i);
            float sep = Vector3.Dot(v, normal) - planeB;
            if (sep >= margin) continue;
            if (Vector3.Distance(v, b.ClosestPoint(v)) > MathF.Max(sep, 0f) + Tolerance + margin * 0.1f) continue;
            Add(into, ref n, v - normal * (sep * 0.5f), normal, sep, merge);
        }
        float planeA = Vector3.Dot(a.Center, normal) - Extent(a, normal);
        for (int i = 0; i < 8; i++)
        {
            var v = Corner(b, i);
            float sep = planeA - Vector3.Dot(v, normal);
            if (sep >= margin) continue;
            if (Vector3.Distance(v, a.ClosestPoint(v)) > MathF.Max(sep, 0f) + Tolerance + margin * 0.1f) continue;
            Add(into, ref n, v + normal * (sep * 0.5f), normal, sep, merge);
        }
        if (n == 0)
        {
            // Edge across edge: one point between the nearest parts.
            var pa = a.ClosestPoint(b.Center);
            var pb = b.ClosestPoint(pa);
            pa = a.ClosestPoint(pb);
            Add(into, ref n, (pa + pb) * 0.5f, normal, -depth, merge);
        }
        return n;
    }
}
