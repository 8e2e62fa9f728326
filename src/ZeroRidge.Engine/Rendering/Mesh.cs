using System.Numerics;

namespace ZeroRidge.Engine;

public enum PrimitiveShape { Custom, Box, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>Geometry to draw: one of the unit primitives, or custom triangles.</summary>
public sealed class Mesh
{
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

    Mesh(PrimitiveShape shape, string name, Bounds bounds) { Shape = shape; Name = name; LocalBounds = bounds; }

    public Mesh(string name = "Mesh") : this(PrimitiveShape.Custom, name, default) { }

    public void MarkChanged()
    {
        Version++;
        if (Vertices.Length == 0) { LocalBounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        LocalBounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Unit cube centred on the origin.</summary>
    public static readonly Mesh Box = new(PrimitiveShape.Box, "Box", new Bounds(Vector3.Zero, Vector3.One));
    /// <summary>Sphere of diameter 1.</summary>
    public static readonly Mesh Sphere = new(PrimitiveShape.Sphere, "Sphere", new Bounds(Vector3.Zero, Vector3.One));
    /// <summary>Capsule of diameter 1 and height 2 along Y.</summary>
    public static readonly Mesh Capsule = new(PrimitiveShape.Capsule, "Capsule", new Bounds(Vector3.Zero, new Vector3(1, 2, 1)));
    /// <summary>Cylinder of diameter 1 and height 2 along Y.</summary>
    public static readonly Mesh Cylinder = new(PrimitiveShape.Cylinder, "Cylinder", new Bounds(Vector3.Zero, new Vector3(1, 2, 1)));
    /// <summary>Horizontal plane 10×10 facing +Y.</summary>
    public static readonly Mesh Plane = new(PrimitiveShape.Plane, "Plane", new Bounds(Vector3.Zero, new Vector3(10, 0, 10)));
    /// <summary>Unit quad in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static readonly Mesh Quad = new(PrimitiveShape.Quad, "Quad", new Bounds(Vector3.Zero, new Vector3(1, 1, 0)));
}

/// <summary>How a surface looks: a colour, optionally a texture, lit or unlit.</summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Texture repeats per world unit for tiled surfaces (1 = once across the mesh).</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;
    public bool Unlit { get; set; }
    public bool Transparent => Color.A < 0.999f;
    public Material(string name = "Material") { Name = name; }
    public Material(Color color, string name = "Material") { Name = name; Color = color; }
}
