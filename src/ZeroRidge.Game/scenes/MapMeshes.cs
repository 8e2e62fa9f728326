using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The map's own meshes, in metres with the base at the origin, their texture coordinates in metres times the
/// material's repeats per metre: a long wall and a crate of the same material show bricks or planks of the same
/// size. Pieces of equal size and tiling share one mesh, so they batch.
/// </summary>
public sealed class MapMeshes
{
    readonly Dictionary<(MapSolidShape, Vector3, Vector2), Mesh> cache = new();

    public int Count => cache.Count + roofs.Count;

    public Mesh For(MapSolidShape shape, Vector3 size, Vector2 tiles)
    {
        var key = (shape, size, tiles);
        if (cache.TryGetValue(key, out var mesh)) return mesh;
        var b = new Builder();
        switch (shape)
        {
            case MapSolidShape.Ramp: Wedge(b, size, tiles); break;
            case MapSolidShape.Stairs: Steps(b, size, tiles); break;
            case MapSolidShape.Cylinder: Cylinder(b, size, tiles, 20); break;
            default: Block(b, size, tiles); break;
        }
        mesh = b.Build(shape + " " + size.X + "x" + size.Y + "x" + size.Z);
        cache[key] = mesh;
        return mesh;
    }

    readonly Dictionary<(Vector3, Vector2, string?), Mesh> roofs = new();

    /// <summary>A building's roof slab with its parapet in one mesh, from the roof's base.</summary>
    public Mesh Roof(Vector3 building, Vector2 t, string? open)
    {
        if (roofs.TryGetValue((building, t, open), out var cached)) return cached;
        var b = new Builder();
        var (roofCenter, roofSize) = MapGeometry.Roof(building, open);
        Block(b, roofSize, t, new Vector3(roofCenter.X, 0, roofCenter.Z));
        foreach (var (_, center, size) in MapGeometry.Parapets(building, open))
            Block(b, size, t, center - new Vector3(0, building.Y, 0));
        var mesh = b.Build("Roof " + building);
        roofs[(building, t, open)] = mesh;
        return mesh;
    }

    /// <summary>A box from y = 0 to its height, centred in x and z.</summary>
    public static void Block(Builder b, Vector3 s, Vector2 t, Vector3 offset = default)
    {
        float x = s.X / 2, z = s.Z / 2, h = s.Y;
        Vector3 o = offset;
        // Sides: u runs along the face, v up from the base.
        b.Quad(o + new Vector3(-x, 0, -z), o + new Vector3(x, 0, -z), o + new Vector3(x, h, -z), o + new Vector3(-x, h, -z), -Vector3.UnitZ, t, s.X, h, o.Y);
        b.Quad(o + new Vector3(x, 0, z), o + new Vector3(-x, 0, z), o + new Vector3(-x, h, z), o + new Vector3(x, h, z), Vector3.UnitZ, t, s.X, h, o.Y);
        b.Quad(o + new Vector3(x, 0, -z), o + new Vector3(x, 0, z), o + new Vector3(x, h, z), o + new Vector3(x, h, -z), Vector3.UnitX, t, s.Z, h, o.Y);
        b.Quad(o + new Vector3(-x, 0, z), o + new Vector3(-x, 0, -z), o + new Vector3(-x, h, -z), o + new Vector3(-x, h, z), -Vector3.UnitX, t, s.Z, h, o.Y);
        b.Quad(o + new Vector3(-x, h, -z), o + new Vector3(x, h, -z), o + new Vector3(x, h, z), o + new Vector3(-x, h, z), Vector3.UnitY, t, s.X, s.Z, 0);
        b.Quad(o + new Vector3(-x, 0, z), o + new Vector3(x, 0, z), o + new Vector3(x, 0, -z), o + new Vector3(-x, 0, -z), -Vector3.UnitY, t, s.X, s.Z, 0);
    }

    /// <summary>Rises from the front edge (-z) to full height at the back (+z).</summary>
    static void Wedge(Builder b, Vector3 s, Vector2 t)
    {
        float x = s.X / 2, z = s.Z / 2, h = s.Y;
        var slopeNormal = Vector3.Normalize(new Vector3(0, s.Z, -h));
        float slopeLength = MathF.Sqrt(s.Z * s.Z + h * h);
        b.Quad(new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, h, z), new Vector3(-x, h, z), slopeNormal, t, s.X, slopeLength, 0);
        b.Quad(new Vector3(x, 0, z), new Vector3(-x, 0, z), new Vector3(-x, h, z), new Vector3(x, h, z), Vector3.UnitZ, t, s.X, h, 0);
        b.Quad(new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z), new Vector3(-x, 0, -z), -Vector3.UnitY, t, s.X, s.Z, 0);
        b.Tri(new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(x, h, z), Vector3.UnitX, t);
        b.Tri(new Vector3(-x, 0, z), new Vector3(-x, 0, -z), new Vector3(-x, h, z), -Vector3.UnitX, t);
    }

    /// <summary>Steps of about 0.3 m rising towards +z.</summary>
    static void Steps(Builder b, Vector3 s, Vector2 t)
    {
        int n = Math.Max(2, (int)MathF.Round(s.Y / 0.3f));
        float rise = s.Y / n, run = s.Z / n;
        for (int i = 0; i < n; i++)
        {
            // Each step is a column from the ground to its tread.
            Block(b, new Vector3(s.X, rise * (i + 1), run), t, new Vector3(0, 0, -s.Z / 2 + i * run + run / 2));
        }
    }

    static void Cylinder(Builder b, Vector3 s, Vector2 t, int sides)
    {
        float rx = s.X / 2, rz = s.Z / 2, h = s.Y;
        float around = MathF.PI * (rx + rz);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * rx, 0, MathF.Sin(a0) * rz);
            var p1 = new Vector3(MathF.Cos(a1) * rx, 0, MathF.Sin(a1) * rz);
            var n = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2), 0, MathF.Sin((a0 + a1) / 2)));
            float u0 = around * i / sides * t.X, u1 = around * (i + 1) / sides * t.X;
            b.QuadUv(p1, p0, p0 + new Vector3(0, h, 0), p1 + new Vector3(0, h, 0), n,
                new Vector2(u1, 0), new Vector2(u0, 0), new Vector2(u0, -h * t.Y), new Vector2(u1, -h * t.Y));
            b.TriUv(new Vector3(0, h, 0), p0 + new Vector3(0, h, 0), p1 + new Vector3(0, h, 0), Vector3.UnitY,
                new Vector2(0, 0), new Vector2(p0.X * t.X, p0.Z * t.Y), new Vector2(p1.X * t.X, p1.Z * t.Y));
        }
    }

    /// <summary>Collects faces with flat normals, wound the engine's way (cross product along the normal).</summary>
    public sealed class Builder
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> tris = new();

        /// <summary>A quad a-b-c-d (a and b on the base), u along a→b over <paramref name="width"/>, v up over <paramref name="height"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 t, float width, float height, float baseY)
        {
            // v counts down from the base so a texture's bottom row sits at the bottom of a wall, floors lined up with the ground.
            float v0 = -baseY * t.Y, v1 = -(baseY + height) * t.Y;
            QuadUv(a, b, c, d, normal, new Vector2(0, v0), new Vector2(width * t.X, v0), new Vector2(width * t.X, v1), new Vector2(0, v1));
        }

        public void QuadUv(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int i = v.Count;
            Add(a, normal, ua); Add(b, normal, ub); Add(c, normal, uc); Add(d, normal, ud);
            Tri(i, i + 1, i + 2); Tri(i, i + 2, i + 3);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 t)
            => TriUv(a, b, c, normal, new Vector2(a.Z * t.X, -a.Y * t.Y), new Vector2(b.Z * t.X, -b.Y * t.Y), new Vector2(c.Z * t.X, -c.Y * t.Y));

        public void TriUv(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            int i = v.Count;
            Add(a, normal, ua); Add(b, normal, ub); Add(c, normal, uc);
            Tri(i, i + 1, i + 2);
        }

        void Add(Vector3 p, Vector3 normal, Vector2 t) { v.Add(p); n.Add(normal); uv.Add(t); }

        void Tri(int a, int b, int c)
        {
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (cross.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(cross, n[a]) < 0f) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Triangles = tris.ToArray() };
            m.MarkChanged();
            return m;
        }
    }
}
