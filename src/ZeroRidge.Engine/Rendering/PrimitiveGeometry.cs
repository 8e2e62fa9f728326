/*
 * Builds vertex, normal, texture coordinate and index arrays for simple solids centred on the
 * origin. Each static builder makes its own instance, appends to the private lists through Face,
 * Rings or direct Add calls, and ends with Done, which copies the lists into the public arrays.
 * Those arrays stay empty until then. Triangles pass through Tri, which settles the winding from
 * the vertex normals, so builders may give corners in either rotational order but must add the
 * vertices first.
 */
using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Vertex arrays of the unit primitives, wound clockwise from the front (outward cross products).</summary>
internal sealed class PrimitiveGeometry
{
    /// <summary>
    /// The vertex lists grow in step through Add, so one index addresses position, normal and
    /// texture coordinate alike.
    /// </summary>
    readonly List<Vector3> v = new(), n = new();
    readonly List<Vector2> uv = new();
    readonly List<int> tris = new();

    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    public int[] Triangles = Array.Empty<int>();

    int Add(Vector3 p, Vector3 normal, Vector2 t) { v.Add(p); n.Add(normal); uv.Add(t); return v.Count - 1; }

    /// <summary>Adds a triangle wound so its cross product agrees with the vertices' normals.</summary>
    void Tri(int a, int b, int c)
    {
        // The length is twice the triangle's area. The test uses a small threshold rather than
        // zero because MathF.Sin(MathF.PI) is about -8.7e-8, so a bottom pole's vertices do not
        // coincide exactly.
        var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (cross.LengthSquared() < 1e-14f) return; // a pole's collapsed corner
        if (Vector3.Dot(cross, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>
    /// Corners go around the outline. Each half is tested separately, so where a and b meet at a
    /// top pole only the second triangle remains, and where c and d meet at a bottom pole only the
    /// first.
    /// </summary>
    void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    PrimitiveGeometry Done()
    {
        Vertices = v.ToArray(); Normals = n.ToArray(); UVs = uv.ToArray(); Triangles = tris.ToArray();
        return this;
    }

    /// <summary>A flat square face with outward normal <paramref name="normal"/>, "up" along <paramref name="up"/>.</summary>
    void Face(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
    {
        var right = Vector3.Cross(up, -normal); // the right of a viewer facing the face from outside
        int bl = Add(center - right * halfWidth - up * halfHeight, normal, new Vector2(0, 1));
        int tl = Add(center - right * halfWidth + up * halfHeight, normal, new Vector2(0, 0));
        int tr = Add(center + right * halfWidth + up * halfHeight, normal, new Vector2(1, 0));
        int br = Add(center + right * halfWidth - up * halfHeight, normal, new Vector2(1, 1));
        Quad(bl, tl, tr, br);
    }

    public static PrimitiveGeometry Box()
    {
        // Faces share no corners because each needs its own flat normal: 24 vertices and 36
        // indices.
        var g = new PrimitiveGeometry();
        Vector3 x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        g.Face(z * 0.5f, z, y, 0.5f, 0.5f);
        g.Face(-z * 0.5f, -z, y, 0.5f, 0.5f);
        g.Face(x * 0.5f, x, y, 0.5f, 0.5f);
        g.Face(-x * 0.5f, -x, y, 0.5f, 0.5f);
        g.Face(y * 0.5f, y, z, 0.5f, 0.5f);
        // Up is -Z here so that right comes out as +X, as on the top face.
        g.Face(-y * 0.5f, -y, -z, 0.5f, 0.5f);
        return g.Done();
    }

    public static PrimitiveGeometry Plane()
    {
        var g = new PrimitiveGeometry();
        // Half sizes of 5 give a 10 by 10 square, visible from above only under back-face culling.
        g.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 5f, 5f);
        return g.Done();
    }

    public static PrimitiveGeometry Quad()
    {
        var g = new PrimitiveGeometry();
        g.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
        return g.Done();
    }

    /// <summary>A band of latitude rings: each (y offset, polar angle) pair is one ring of <paramref name="slices"/> + 1 vertices.</summary>
    void Rings(ReadOnlySpan<(float Offset, float Theta, float V)> rings, int slices, float radius)
    {
        // Indices are offset by the vertices already present, so a band can be appended to other
        // geometry.
        int start = v.Count;
        foreach (var (offset, theta, tv) in rings)
        {
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            // The last vertex repeats the first one's position with u = 1 instead of 0; sharing it
            // would squeeze the whole texture backwards into the last slice.
            for (int j = 0; j <= slices; j++)
            {
                float phi = j * MathF.Tau / slices;
                var dir = new Vector3(s * MathF.Cos(phi), c, s * MathF.Sin(phi));
                Add(dir * radius + new Vector3(0, offset, 0), Vector3.Normalize(dir), new Vector2(j / (float)slices, tv));
            }
        }
        int row = slices + 1;
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int j = 0; j < slices; j++)
            {
                // With start 0 and 8 slices a row is 9 long, so r = 1, j = 2 gives a = 11, b = 12,
                // c = 21, d = 20.
                int a = start + r * row + j, b = a + 1, c = a + row + 1, d = a + row;
                Quad(a, b, c, d);
            }
    }

    public static PrimitiveGeometry Sphere(int rings, int slices)
    {
        var g = new PrimitiveGeometry();
        var list = new (float, float, float)[rings + 1];
        // Theta runs from 0 at the top pole to pi at the bottom. Rings must be at least 2 for any
        // surface: with 1 both rings are poles and every triangle is dropped.
        for (int r = 0; r <= rings; r++) list[r] = (0f, r * MathF.PI / rings, r / (float)rings);
        g.Rings(list, slices, 0.5f);
        return g.Done();
    }

    /// <summary>Radius 0.5, height 2: hemispheres of <paramref name="capRings"/> rings around y = ±0.5 joined by a straight band.</summary>
    public static PrimitiveGeometry Capsule(int capRings, int slices)
    {
        var g = new PrimitiveGeometry();
        // The equator is stored twice, at y = 0.5 and y = -0.5; Rings joins these neighbours into
        // the straight band.
        var list = new (float, float, float)[(capRings + 1) * 2];
        int k = 0;
        // Texture v runs over the outline length: two quarter circles and the straight part.
        float arc = MathF.PI * 0.5f * 0.5f, total = arc * 2f + 1f;
        for (int r = 0; r <= capRings; r++)
        {
            float theta = r * (MathF.PI * 0.5f) / capRings;
            list[k++] = (0.5f, theta, theta * 0.5f / total);
        }
        for (int r = 0; r <= capRings; r++)
        {
            float theta = MathF.PI * 0.5f + r * (MathF.PI * 0.5f) / capRings;
            // Arc is about 0.785 and total 2.571, so the upper cap ends at v = 0.305 and the lower
            // starts at 0.695.
            list[k++] = (-0.5f, theta, (arc + 1f + (theta - MathF.PI * 0.5f) * 0.5f) / total);
        }
        g.Rings(list, slices, 0.5f);
        return g.Done();
    }

    public static PrimitiveGeometry Cylinder(int slices)
    {
        var g = new PrimitiveGeometry();
        int start = g.v.Count;
        for (int j = 0; j <= slices; j++)
        {
            float phi = j * MathF.Tau / slices;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            g.Add(dir * 0.5f + new Vector3(0, 1, 0), dir, new Vector2(j / (float)slices, 0));
            g.Add(dir * 0.5f - new Vector3(0, 1, 0), dir, new Vector2(j / (float)slices, 1));
        }
        for (int j = 0; j < slices; j++)
        {
            // Vertices alternate top and bottom, so a and b are one column and d and c the next.
            int a = start + j * 2, b = a + 1, c = a + 3, d = a + 2;
            g.Quad(a, b, c, d);
        }
        foreach (float y in stackalloc float[] { 1f, -1f })
        {
            var normal = new Vector3(0, y, 0);
            // Caps get their own vertices because their normals differ from the side's. The normal
            // doubles as the centre position since the caps lie at y = 1 and -1.
            int center = g.Add(normal, normal, new Vector2(0.5f, 0.5f));
            int first = g.v.Count;
            for (int j = 0; j <= slices; j++)
            {
                float phi = j * MathF.Tau / slices;
                g.Add(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f), normal, new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            // Both caps use the same index order; Tri flips the top one.
            for (int j = 0; j < slices; j++) g.Tri(center, first + j, first + j + 1);
        }
        return g.Done();
    }
}
