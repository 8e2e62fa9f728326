using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class Mesh
{
    // Triangle counts of each part, in order, over Triangles; null for a mesh of one part.
    int[]? subMeshTriangles;
    Mesh[]? subMeshes;
    int subMeshVersion = -1;
    Mesh? partOf;

    /// <summary>Parts of the mesh drawn with a material each (a traffic light's housing and three lamps).</summary>
    public int SubMeshCount => subMeshTriangles?.Length ?? 1;

    /// <summary>The mesh a part belongs to, for a part; null for a whole mesh.</summary>
    public Mesh? PartOf => partOf;

    /// <summary>Splits <see cref="Triangles"/> into consecutive parts of so many triangles each; the counts must add
    /// up to the triangle count. One count (or none) makes it a single part again.</summary>
    public void SetSubMeshes(params int[] triangleCounts)
    {
        ArgumentNullException.ThrowIfNull(triangleCounts);
        long total = 0;
        foreach (var c in triangleCounts)
        {
            if (c < 0) throw new ArgumentOutOfRangeException(nameof(triangleCounts), "A part cannot have fewer than no triangles.");
            total += c;
        }
        if (triangleCounts.Length > 1 && total != TriangleCount)
            throw new ArgumentException($"Parts of mesh '{Name}' hold {total} triangles, the mesh {TriangleCount}.", nameof(triangleCounts));
        subMeshTriangles = triangleCounts.Length > 1 ? (int[])triangleCounts.Clone() : null;
        subMeshVersion = -1;
        Version++;
    }

    /// <summary>The first triangle index (into <see cref="Triangles"/>) and index count of a part.</summary>
    public (int Start, int Count) GetSubMeshRange(int index)
    {
        if (subMeshTriangles == null) return index == 0 ? (0, Triangles.Length) : (0, 0);
        if ((uint)index >= (uint)subMeshTriangles.Length) return (0, 0);
        int start = 0;
        for (int i = 0; i < index; i++) start += subMeshTriangles[i] * 3;
        return (start, subMeshTriangles[index] * 3);
    }

    /// <summary>A part as a mesh of its own (sharing the vertices), as the draw lists and the device take it; the
    /// mesh itself when it has one part. Parts are made again only after the mesh changes.</summary>
    public Mesh GetSubMesh(int index)
    {
        if (subMeshTriangles == null) return this;
        int n = subMeshTriangles.Length;
        index = Math.Clamp(index, 0, n - 1);
        if (subMeshes == null || subMeshes.Length != n || subMeshVersion != Version)
        {
            var made = subMeshes != null && subMeshes.Length == n ? subMeshes : new Mesh[n];
            for (int i = 0; i < n; i++)
            {
                var (start, count) = GetSubMeshRange(i);
                var part = made[i] ??= new Mesh($"{Name}[{i}]") { partOf = this };
                part.Vertices = Vertices; part.Normals = Normals; part.UVs = UVs; part.Colors = Colors;
                part.Triangles = Triangles.AsSpan(Math.Min(start, Triangles.Length), Math.Max(0, Math.Min(count, Triangles.Length - start))).ToArray();
                part.LocalBounds = LocalBounds;
                part.Version++;
            }
            subMeshes = made;
            subMeshVersion = Version;
        }
        return subMeshes[index];
    }
}

/// <summary>
/// Builds one mesh out of placed pieces (primitives or other meshes), each piece in a part of its own choosing, so
/// scenery made by code can be one renderer with a material per part.
/// </summary>
public sealed class MeshBuilder
{
    readonly string name;
    readonly List<Vector3> vertices = new(), normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<List<int>> parts = new();

    public MeshBuilder(string name = "Mesh") { this.name = name; }

    /// <summary>Adds a piece's triangles to part <paramref name="subMesh"/>, placed by <paramref name="transform"/>
    /// (row vectors, as <see cref="Matrix4x4.CreateTranslation(Vector3)"/> builds). Primitives add their high-detail
    /// geometry.</summary>
    public MeshBuilder Add(Mesh piece, in Matrix4x4 transform, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (subMesh < 0 || subMesh > 255) throw new ArgumentOutOfRangeException(nameof(subMesh));
        while (parts.Count <= subMesh) parts.Add(new List<int>());
        int baseIndex = vertices.Count;
        var v = piece.Vertices; var nrm = piece.Normals; var uv = piece.UVs;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring placement turns the winding inside out; swap it back so front faces stay front.
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int i = 0; i < v.Length; i++)
        {
            vertices.Add(Vector3.Transform(v[i], transform));
            normals.Add(i < nrm.Length ? MathUtil.SafeNormalize(Vector3.TransformNormal(nrm[i], normalMatrix)) : Vector3.UnitY);
            uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
        var t = piece.Triangles;
        var into = parts[subMesh];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            into.Add(baseIndex + t[i]);
            into.Add(baseIndex + (mirrored ? t[i + 2] : t[i + 1]));
            into.Add(baseIndex + (mirrored ? t[i + 1] : t[i + 2]));
        }
        return this;
    }

    /// <summary>Adds a piece at a position, rotation and size.</summary>
    public MeshBuilder Add(Mesh piece, Vector3 position, Quaternion rotation, Vector3 scale, int subMesh = 0)
        => Add(piece, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), subMesh);

    public Mesh Build()
    {
        var tris = new List<int>();
        var counts = new int[Math.Max(1, parts.Count)];
        for (int i = 0; i < parts.Count; i++) { tris.AddRange(parts[i]); counts[i] = parts[i].Count / 3; }
        var m = new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray(), UVs = uvs.ToArray(), Triangles = tris.ToArray() };
        m.SetSubMeshes(counts);
        m.MarkChanged();
        return m;
    }
}
