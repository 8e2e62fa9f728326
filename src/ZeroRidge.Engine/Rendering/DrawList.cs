/*
 * Turns a world's registered renderers, particle systems and texts into the arrays one camera is
 * drawn from. Build is the entry point: it resets the counts, culls each registry list, and hands
 * the mesh parts of a surviving renderer to Add, which files them as opaque or transparent under a
 * sort key. LookId supplies the material half of the opaque key. Sorting brings equal keys
 * together, so one pass can fill transforms and batches side by side. The public spans expose the
 * result until the next Build writes over the same arrays.
 */
using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Opaque meshes that share a mesh and a material look, drawn in one go.</summary>
public readonly struct DrawBatch
{
    public readonly Mesh Mesh;
    public readonly Material Material;
    /// <summary>First transform of the batch in <see cref="DrawList.Transforms"/>.</summary>
    public readonly int First;
    /// <summary>
    /// At least 1 in a batch made by Build; its matrices run from First up to, but not including,
    /// First + Count.
    /// </summary>
    public readonly int Count;
    public DrawBatch(Mesh mesh, Material material, int first, int count) { Mesh = mesh; Material = material; First = first; Count = count; }
}

/// <summary>
/// What one camera draws this frame: renderers culled by layer, draw distance and frustum, opaque ones grouped
/// into batches by mesh detail variant and material look (colour, texture, tiling, offset, lighting), transparent
/// ones sorted far to near, plus visible particle systems and texts. Reused every frame without allocating.
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// Compared by value, so separate material objects with equal fields share a look. A property
    /// missing here cannot split a batch: meshes differing only in it would all be drawn with the
    /// first one's material.
    /// </summary>
    readonly record struct MaterialLook(Color Color, Texture? Texture, Vector2 Tiling, Vector2 Offset, bool Unlit);

    /// <summary>
    /// Parallel arrays in the order Add filled them, one slot per mesh part. Sorting moves only
    /// keys and order, and order[i] leads back to the slot here. Slots past the count hold
    /// leftovers from earlier builds.
    /// </summary>
    MeshRenderer[] opaque = new MeshRenderer[256];
    Mesh[] opaqueMesh = new Mesh[256];
    Material[] opaqueMaterial = new Material[256];
    long[] keys = new long[256];
    int[] order = new int[256];
    Matrix4x4[] transforms = new Matrix4x4[256];
    DrawBatch[] batches = new DrawBatch[64];
    MeshRenderer[] transparent = new MeshRenderer[32];
    Mesh[] transparentMesh = new Mesh[32];
    Material[] transparentMaterial = new Material[32];
    long[] transparentKeys = new long[32];
    int[] transparentOrder = new int[32];
    MeshRenderer[] transparentSorted = new MeshRenderer[32];
    Mesh[] transparentSortedMesh = new Mesh[32];
    Material[] transparentSortedMaterial = new Material[32];
    ParticleSystem[] particles = new ParticleSystem[16];
    TextMesh[] texts = new TextMesh[16];
    readonly Dictionary<MaterialLook, int> looks = new();
    int generation = 1;
    int opaqueCount, batchCount, transparentCount, particleCount, textCount;

    public Camera? Camera { get; private set; }
    public QualityProfile Quality { get; private set; }
    /// <summary>Renderers that passed culling (opaque and transparent).</summary>
    public int VisibleCount { get; private set; }
    /// <summary>Renderers on the camera's layers that culling removed.</summary>
    public int CulledCount { get; private set; }

    public ReadOnlySpan<DrawBatch> Batches => batches.AsSpan(0, batchCount);
    public ReadOnlySpan<Matrix4x4> Transforms => transforms.AsSpan(0, opaqueCount);
    public ReadOnlySpan<MeshRenderer> Transparent => transparentSorted.AsSpan(0, transparentCount);
    /// <summary>Detail variant drawn for each of <see cref="Transparent"/>.</summary>
    public ReadOnlySpan<Mesh> TransparentMeshes => transparentSortedMesh.AsSpan(0, transparentCount);
    /// <summary>Material drawn for each of <see cref="Transparent"/> (a renderer of several parts is listed once a part).</summary>
    public ReadOnlySpan<Material> TransparentMaterials => transparentSortedMaterial.AsSpan(0, transparentCount);
    public ReadOnlySpan<ParticleSystem> Particles => particles.AsSpan(0, particleCount);
    public ReadOnlySpan<TextMesh> Texts => texts.AsSpan(0, textCount);

    public void Build(Camera camera, in QualityProfile quality)
    {
        Camera = camera;
        Quality = quality;
        opaqueCount = batchCount = transparentCount = particleCount = textCount = 0;
        CulledCount = 0;
        VisibleCount = 0;
        var reg = camera.World.GetModule<RenderRegistry>();
        // Culling uses the camera's logical pose, not the blended one from GetDrawPose.
        var frustum = camera.GetFrustum();
        var eye = camera.Transform.Position;
        float maxDistance = MathF.Min(quality.DrawDistance, camera.FarClip);
        float maxSq = maxDistance * maxDistance;
        int mask = camera.CullingMask;
        int frame = camera.World.Time.FrameCount;

        var renderers = reg.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var b = r.WorldBounds;
            // Measured to the nearest point of the box, so a large object stays while any part of
            // its box is in range, even if its centre is not.
            float d2 = DistanceSquared(eye, b);
            if (d2 > maxSq || !frustum.Intersects(b)) { CulledCount++; continue; }
            r.visibleFrame = frame;
            // Counted once per renderer, although a mesh of three parts makes three list entries
            // below.
            VisibleCount++;
            var whole = r.Mesh.ForDetail(quality.Detail);
            int parts = whole.SubMeshCount;
            for (int part = 0; part < parts; part++) Add(r, parts == 1 ? whole : whole.GetSubMesh(part), r.GetMaterial(part), eye, b);
        }

        Array.Sort(keys, order, 0, opaqueCount);
        long previous = -1;
        for (int i = 0; i < opaqueCount; i++)
        {
            int k = order[i];
            transforms[i] = opaque[k].DrawMatrix;
            // Sorted keys A, A, B give batches (First 0, Count 2) and (First 2, Count 1). The
            // batchCount test makes the first entry open a batch whatever its key is.
            if (keys[i] != previous || batchCount == 0)
            {
                Grow(ref batches, batchCount);
                batches[batchCount++] = new DrawBatch(opaqueMesh[k], opaqueMaterial[k], i, 1);
                previous = keys[i];
            }
            else
            {
                // DrawBatch is read-only, so the run is extended by replacing the whole value in
                // place.
                ref var last = ref batches[batchCount - 1];
                last = new DrawBatch(last.Mesh, last.Material, last.First, last.Count + 1);
            }
        }

        Array.Sort(transparentKeys, transparentOrder, 0, transparentCount);
        Grow(ref transparentSorted, transparentCount); Grow(ref transparentSortedMesh, transparentCount); Grow(ref transparentSortedMaterial, transparentCount);
        for (int i = 0; i < transparentCount; i++)
        {
            // Copied out in sorted order so that the three transparent spans line up index by
            // index.
            transparentSorted[i] = transparent[transparentOrder[i]];
            transparentSortedMesh[i] = transparentMesh[transparentOrder[i]];
            transparentSortedMaterial[i] = transparentMaterial[transparentOrder[i]];
        }

        var systems = reg.ParticleSystems;
        // Particle systems and texts stay in registry order and do not touch VisibleCount or
        // CulledCount.
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p.ParticleCount == 0 || (mask & (1 << p.SceneObject.Layer)) == 0) continue;
            var b = p.Bounds;
            if (DistanceSquared(eye, b) > maxSq || !frustum.Intersects(b)) continue;
            Grow(ref particles, particleCount);
            particles[particleCount++] = p;
        }

        var textMeshes = reg.TextMeshes;
        for (int i = 0; i < textMeshes.Count; i++)
        {
            var t = textMeshes[i];
            if (t.Text.Length == 0 || (mask & (1 << t.SceneObject.Layer)) == 0) continue;
            var b = t.ApproximateBounds;
            if (DistanceSquared(eye, b) > maxSq || !frustum.Intersects(b)) continue;
            Grow(ref texts, textCount);
            texts[textCount++] = t;
        }
    }

    /// <summary>Squared distance from a point to the nearest point of a box (0 inside).</summary>
    public static float DistanceSquared(Vector3 p, in Bounds b)
    {
        // Per axis, how far the point lies beyond the box. For extents of 1 around the origin, the
        // point (4, 5, 0) gives (3, 4, 0), so 25.
        var d = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// The bounds are the whole renderer's, so all its transparent parts get the same distance key.
    /// </summary>
    void Add(MeshRenderer r, Mesh mesh, Material mat, Vector3 eye, in Bounds b)
    {
        if (mat.Transparent)
        {
            Grow(ref transparent, transparentCount); Grow(ref transparentMesh, transparentCount); Grow(ref transparentMaterial, transparentCount);
            Grow(ref transparentKeys, transparentCount); Grow(ref transparentOrder, transparentCount);
            // Far first: larger distances get smaller keys.
            float centre = Vector3.DistanceSquared(eye, b.Center);
            // Bits of non-negative floats order like integers, and inverting them reverses that
            // order. Squared distance 4 (0x40800000) becomes 0x3F7FFFFF and 1 (0x3F800000) becomes
            // 0x407FFFFF, so the farther one sorts first.
            transparentKeys[transparentCount] = (long)(~BitConverter.SingleToInt32Bits(centre) & 0x7FFFFFFF);
            transparentOrder[transparentCount] = transparentCount;
            transparentMesh[transparentCount] = mesh;
            transparentMaterial[transparentCount] = mat;
            transparent[transparentCount++] = r;
            return;
        }
        Grow(ref opaque, opaqueCount); Grow(ref opaqueMesh, opaqueCount); Grow(ref opaqueMaterial, opaqueCount);
        // Growing transforms here lets Build write one matrix per opaque entry without checking
        // the length.
        Grow(ref keys, opaqueCount); Grow(ref order, opaqueCount); Grow(ref transforms, opaqueCount);
        // Mesh in the high half, look in the low half: mesh 3 with look 2 gives 0x300000002.
        // Entries therefore group by mesh first, then by look.
        keys[opaqueCount] = ((long)mesh.Id << 32) | (uint)LookId(mat);
        order[opaqueCount] = opaqueCount;
        opaqueMesh[opaqueCount] = mesh;
        opaqueMaterial[opaqueCount] = mat;
        opaque[opaqueCount++] = r;
    }

    int LookId(Material m)
    {
        // The id cached on the material counts only for this list, this generation and this
        // material version. A second list drawing the same material overwrites the cache, which
        // costs a dictionary lookup, not a wrong id.
        if (m.batchOwner == this && m.batchGeneration == generation && m.batchVersion == m.Version) return m.batchId;
        if (looks.Count >= 4096)
        {
            // Materials whose colour animates make a new look each frame; start over rather than grow.
            looks.Clear();
            // Ids restart at 0 after the clear, so ids cached on materials under the old
            // generation must no longer match.
            generation++;
        }
        var look = new MaterialLook(m.Color, m.Texture, m.Tiling, m.Offset, m.Unlit);
        if (!looks.TryGetValue(look, out int id)) { id = looks.Count; looks[look] = id; }
        m.batchOwner = this; m.batchGeneration = generation; m.batchVersion = m.Version; m.batchId = id;
        return id;
    }

    static void Grow<T>(ref T[] array, int count)
    {
        // A single doubling is enough for an append, where count rises by one at a time. Resizing
        // swaps in a new array, so spans taken earlier still show the old one.
        if (count < array.Length) return;
        Array.Resize(ref array, array.Length * 2);
    }
}
