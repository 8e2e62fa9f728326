using System.Numerics;

namespace ZeroRidge.Engine;

public enum PrimitiveShape { Custom, Box, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// Geometry to draw: one of the unit primitives, or custom triangles. Front faces wind clockwise seen from
/// the front (the world is left-handed), so Cross(b - a, c - a) points out of the surface.
/// </summary>
public sealed partial class Mesh
{
    static int nextId;
    readonly Mesh[]? details;

    public PrimitiveShape Shape { get; }
    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    /// <summary>Bumped when custom geometry changes so the device copy is rebuilt.</summary>
    public int Version { get; private set; }
    public object? DeviceData { get; set; }
    /// <summary>Local-space bounds (unit primitives: centred, size 1; plane 10×10 like the usual ground plane).</summary>
    public Bounds LocalBounds { get; private set; }
    /// <summary>Process-wide identity, for grouping draws.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    /// <summary>Detail level of a primitive variant (0 low … 2 high); custom meshes report 2.</summary>
    public int DetailLevel { get; private init; } = 2;

    Mesh(PrimitiveShape shape, string name, Bounds bounds, Mesh[]? details)
    {
        Shape = shape; Name = name; LocalBounds = bounds; this.details = details;
    }

    public Mesh(string name = "Mesh") : this(PrimitiveShape.Custom, name, default, null) { }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Call after changing the arrays: refreshes the bounds and tells the device to upload again.</summary>
    public void MarkChanged()
    {
        Version++;
        if (Vertices.Length == 0) { LocalBounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        LocalBounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted), for custom meshes built without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        var t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.SafeNormalize(n[i]);
        Normals = n;
        Version++;
    }

    /// <summary>The variant drawn at a detail level: rounder spheres, capsules and cylinders at higher levels.</summary>
    public Mesh ForDetail(int level) => details == null ? this : details[Math.Clamp(level, 0, details.Length - 1)];

    static Mesh Primitive(PrimitiveShape shape, string name, Bounds bounds, Func<int, PrimitiveGeometry> build)
    {
        var levels = new Mesh[3];
        for (int i = 0; i < 3; i++)
        {
            var g = build(i);
            levels[i] = new Mesh(shape, name, bounds, null) { DetailLevel = i, Vertices = g.Vertices, Normals = g.Normals, UVs = g.UVs, Triangles = g.Triangles };
        }
        // The shared instance is the high-detail geometry and hands out its siblings.
        var top = levels[2];
        var shared = new Mesh(shape, name, bounds, levels) { Vertices = top.Vertices, Normals = top.Normals, UVs = top.UVs, Triangles = top.Triangles };
        levels[2] = shared;
        return shared;
    }

    static Mesh Flat(PrimitiveShape shape, string name, Bounds bounds, PrimitiveGeometry g) =>
        new(shape, name, bounds, null) { Vertices = g.Vertices, Normals = g.Normals, UVs = g.UVs, Triangles = g.Triangles };

    /// <summary>Unit cube centred on the origin.</summary>
    public static readonly Mesh Box = Flat(PrimitiveShape.Box, "Box", new Bounds(Vector3.Zero, Vector3.One), PrimitiveGeometry.Box());
    /// <summary>Sphere of diameter 1.</summary>
    public static readonly Mesh Sphere = Primitive(PrimitiveShape.Sphere, "Sphere", new Bounds(Vector3.Zero, Vector3.One),
        l => PrimitiveGeometry.Sphere(l switch { 0 => 6, 1 => 12, _ => 18 }, l switch { 0 => 10, 1 => 20, _ => 32 }));
    /// <summary>Capsule of diameter 1 and height 2 along Y.</summary>
    public static readonly Mesh Capsule = Primitive(PrimitiveShape.Capsule, "Capsule", new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
        l => PrimitiveGeometry.Capsule(l switch { 0 => 3, 1 => 5, _ => 8 }, l switch { 0 => 10, 1 => 18, _ => 28 }));
    /// <summary>Cylinder of diameter 1 and height 2 along Y.</summary>
    public static readonly Mesh Cylinder = Primitive(PrimitiveShape.Cylinder, "Cylinder", new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
        l => PrimitiveGeometry.Cylinder(l switch { 0 => 10, 1 => 18, _ => 28 }));
    /// <summary>Horizontal plane 10×10 facing +Y.</summary>
    public static readonly Mesh Plane = Flat(PrimitiveShape.Plane, "Plane", new Bounds(Vector3.Zero, new Vector3(10, 0, 10)), PrimitiveGeometry.Plane());
    /// <summary>Unit quad in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static readonly Mesh Quad = Flat(PrimitiveShape.Quad, "Quad", new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), PrimitiveGeometry.Quad());
}
