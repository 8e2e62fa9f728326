using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Draws a mesh at its object's transform: each part of the mesh with its own material (the last material
/// serves the parts beyond the list), a one-part mesh with <see cref="Material"/>.</summary>
public sealed class MeshRenderer : Behaviour
{
    Mesh mesh = Mesh.Box;
    Material material = new();
    Material[] materials = Array.Empty<Material>();

    // World pose cache, refreshed when the transform or the mesh changes.
    int poseVersion = -1, boundsMeshVersion = -1;
    Mesh? boundsMesh;
    Matrix4x4 localToWorld;
    Bounds worldBounds;

    public Mesh Mesh { get => mesh; set { mesh = value ?? Mesh.Box; poseVersion = -1; } }
    /// <summary>The first material (the only one of a one-part mesh).</summary>
    public Material Material
    {
        get => material;
        set { material = value ?? new Material(); if (materials.Length > 0) materials[0] = material; }
    }

    /// <summary>A material per part of the mesh, in part order (a copy: assign to change them).</summary>
    public Material[] Materials
    {
        get => materials.Length > 0 ? (Material[])materials.Clone() : new[] { material };
        set
        {
            if (value == null || value.Length == 0) { materials = Array.Empty<Material>(); return; }
            var copy = new Material[value.Length];
            for (int i = 0; i < copy.Length; i++) copy[i] = value[i] ?? new Material();
            materials = copy.Length > 1 ? copy : Array.Empty<Material>();
            material = copy[0];
        }
    }

    public int MaterialCount => Math.Max(1, materials.Length);

    /// <summary>The material that draws part <paramref name="subMesh"/>.</summary>
    public Material GetMaterial(int subMesh) => materials.Length == 0 ? material : materials[Math.Clamp(subMesh, 0, materials.Length - 1)];
    /// <summary>The same material object as <see cref="Material"/> (it is shared by whoever assigned it).</summary>
    public Material SharedMaterial { get => material; set => Material = value; }
    public bool CastShadows { get; set; } = true;
    internal int visibleFrame = -1;
    /// <summary>Whether a camera drew it this frame (always false without a window).</summary>
    public bool IsVisible => visibleFrame == World.Time.FrameCount;

    internal override void EnableInternal() => World.GetModule<RenderRegistry>().Add(this);
    internal override void DisableInternal() { World.GetModule<RenderRegistry>().Remove(this); visibleFrame = -1; }

    /// <summary>World-space bounds of the mesh (for culling).</summary>
    public Bounds WorldBounds { get { Refresh(); return worldBounds; } }

    /// <summary>Local to world matrix (row vectors: p * M).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    internal ref readonly Matrix4x4 LocalToWorldRef { get { Refresh(); return ref localToWorld; } }

    // The pose at the end of the last logical frame, kept while the world runs fixed frame steps in a window.
    Matrix4x4 previousLocalToWorld;
    int previousFrame = -1;

    internal void KeepPreviousPose(int frame)
    {
        previousLocalToWorld = LocalToWorldRef;
        previousFrame = frame;
    }

    /// <summary>
    /// The matrix a window draws: between real frames that fall inside a fixed logical frame, on the way from the
    /// last logical frame's pose to this one's, so motion reads smooth at any display rate.
    /// </summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            ref readonly var now = ref LocalToWorldRef;
            var w = World;
            return previousFrame == w.Time.FrameCount ? FrameBlend.Between(previousLocalToWorld, now, w.FrameStepBlend) : now;
        }
    }

    void Refresh()
    {
        var t = Transform;
        if (poseVersion == t.Version && boundsMesh == mesh && boundsMeshVersion == mesh.Version) return;
        poseVersion = t.Version; boundsMesh = mesh; boundsMeshVersion = mesh.Version;
        localToWorld = t.LocalToWorldMatrix;
        worldBounds = TransformBounds(mesh.LocalBounds, localToWorld);
    }

    /// <summary>The axis-aligned box around a transformed box.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Extents of a transformed box: the absolute rows of the matrix weighted by the extents.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}

public static class MeshRendererExtensions
{
    /// <summary>Sets a primitive and a flat-colour material in one call (scene building).</summary>
    public static MeshRenderer Set(this MeshRenderer r, Mesh mesh, Color color)
    {
        r.Mesh = mesh;
        r.Material = new Material(color);
        return r;
    }

    /// <summary>Sets a mesh of several parts and a material for each.</summary>
    public static MeshRenderer Set(this MeshRenderer r, Mesh mesh, params Material[] materials)
    {
        r.Mesh = mesh;
        r.Materials = materials;
        return r;
    }

    /// <summary>Sets a mesh and a material in one call.</summary>
    public static MeshRenderer Set(this MeshRenderer r, Mesh mesh, Material material)
    {
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
