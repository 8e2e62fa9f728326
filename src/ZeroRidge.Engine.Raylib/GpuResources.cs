using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, made on first use and refreshed when a texture's version changes. Other passes
/// (the UI renderer) draw engine textures through <see cref="Acquire"/> too, so each texture is uploaded once.
/// Copies of textures nobody holds any more are let go every few hundred frames.
/// </summary>
public static unsafe class GpuTextures
{
    sealed class Handle
    {
        public RL.Texture2D Texture;
        public int Version, Generation;
        public RL.TextureFilter Filter = (RL.TextureFilter)(-1);
        public RL.TextureWrap Wrap = (RL.TextureWrap)(-1);
        public bool Mipmapped;
    }

    static readonly List<(WeakReference<Texture> Owner, Handle Handle)> live = new();
    static int generation = 1;
    static int sweepCountdown = 600;

    /// <summary>Raylib's 1×1 white texture, drawn for materials without one.</summary>
    public static RL.Texture2D White => new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading or updating it first; white when released.</summary>
    public static RL.Texture2D Acquire(Texture texture, bool repeat = false)
    {
        var h = texture.DeviceData as Handle;
        if (texture.IsReleased)
        {
            if (h != null && h.Generation == generation && h.Texture.Id != 0) { RL.Raylib.UnloadTexture(h.Texture); h.Texture = default; }
            texture.DeviceData = null;
            return White;
        }
        if (h == null || h.Generation != generation || h.Texture.Id == 0)
        {
            h = new Handle { Generation = generation };
            Upload(texture, h);
            texture.DeviceData = h;
            live.Add((new WeakReference<Texture>(texture), h));
        }
        else if (h.Version != texture.Version)
        {
            if (h.Texture.Width == texture.Width && h.Texture.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) RL.Raylib.UpdateTexture(h.Texture, p);
                h.Version = texture.Version;
                if (h.Mipmapped) { var t = h.Texture; RL.Raylib.GenTextureMipmaps(&t); h.Texture = t; }
            }
            else
            {
                RL.Raylib.UnloadTexture(h.Texture);
                Upload(texture, h);
            }
        }
        var filter = !texture.Smooth ? RL.TextureFilter.Point : h.Mipmapped ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear;
        if (filter != h.Filter) { RL.Raylib.SetTextureFilter(h.Texture, filter); h.Filter = filter; }
        var wrap = repeat || texture.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp;
        if (wrap != h.Wrap) { RL.Raylib.SetTextureWrap(h.Texture, wrap); h.Wrap = wrap; }
        return h.Texture;
    }

    static void Upload(Texture texture, Handle h)
    {
        uint id;
        fixed (byte* p = texture.Pixels) id = RL.Rlgl.LoadTexture(p, texture.Width, texture.Height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        h.Texture = new RL.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        h.Version = texture.Version;
        h.Mipmapped = texture.Mipmaps && id != 0;
        h.Filter = (RL.TextureFilter)(-1);
        h.Wrap = (RL.TextureWrap)(-1);
        if (h.Mipmapped) { var t = h.Texture; RL.Raylib.GenTextureMipmaps(&t); h.Texture = t; }
    }

    /// <summary>Lets go of copies whose textures were collected (called once a frame by the renderer).</summary>
    internal static void Sweep()
    {
        if (--sweepCountdown > 0) return;
        sweepCountdown = 600;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (owner, h) = live[i];
            if (owner.TryGetTarget(out var t) && t.DeviceData == h) continue;
            if (h.Generation == generation && h.Texture.Id != 0) RL.Raylib.UnloadTexture(h.Texture);
            h.Texture = default;
            live.RemoveAt(i);
        }
    }

    /// <summary>Forgets every copy (the GL context is going away); textures upload again in a new window.</summary>
    internal static void ReleaseAll()
    {
        foreach (var (_, h) in live) if (h.Generation == generation && h.Texture.Id != 0) RL.Raylib.UnloadTexture(h.Texture);
        live.Clear();
        generation++;
    }
}

/// <summary>GPU copies of engine meshes (vertices stay in the engine's space; the model matrix mirrors them).</summary>
internal static unsafe class GpuMeshes
{
    sealed class Handle
    {
        public RL.Mesh Mesh;
        public int Version, Generation;
        public bool Valid;
    }

    static readonly List<(WeakReference<Mesh> Owner, Handle Handle)> live = new();
    static int generation = 1;
    static int sweepCountdown = 600;
    static Logger? log;

    public static void SetLog(Logger l) => log = l;

    /// <summary>The uploaded mesh; false for meshes that cannot be drawn (empty, too large, bad indices).</summary>
    public static bool TryGet(Mesh mesh, out RL.Mesh gpu)
    {
        var h = mesh.DeviceData as Handle;
        if (h == null || h.Generation != generation || h.Version != mesh.Version)
        {
            if (h != null && h.Generation == generation && h.Valid) RL.Raylib.UnloadMesh(h.Mesh);
            bool fresh = h == null || h.Generation != generation;
            h ??= new Handle();
            h.Generation = generation;
            h.Version = mesh.Version;
            h.Valid = Upload(mesh, out h.Mesh);
            if (fresh) { mesh.DeviceData = h; live.Add((new WeakReference<Mesh>(mesh), h)); }
        }
        gpu = h.Mesh;
        return h.Valid;
    }

    static bool Upload(Mesh m, out RL.Mesh gpu)
    {
        gpu = default;
        var v = m.Vertices;
        var t = m.Triangles;
        int n = v.Length;
        if (n == 0 || t.Length < 3) return false;
        if (n > ushort.MaxValue)
        {
            log?.Warning($"Mesh '{m.Name}' has {n} vertices, more than the {ushort.MaxValue} a draw takes; it is not drawn.");
            return false;
        }
        int tris = t.Length / 3;
        for (int i = 0; i < tris * 3; i++)
            if ((uint)t[i] >= (uint)n) { log?.Warning($"Mesh '{m.Name}' has a triangle index out of range; it is not drawn."); return false; }

        var pos = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        var uv = (float*)NativeMemory.AllocZeroed((nuint)(n * 2 * sizeof(float)));
        var nor = (float*)NativeMemory.AllocZeroed((nuint)(n * 3 * sizeof(float)));
        // Raylib draws indexed only while the mesh keeps its index array, and frees it on unload: its allocator.
        var idx = (ushort*)RL.Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
        try
        {
            for (int i = 0; i < n; i++) { pos[i * 3] = v[i].X; pos[i * 3 + 1] = v[i].Y; pos[i * 3 + 2] = v[i].Z; }
            var uvs = m.UVs;
            if (uvs.Length == n) for (int i = 0; i < n; i++) { uv[i * 2] = uvs[i].X; uv[i * 2 + 1] = uvs[i].Y; }
            var normals = m.Normals;
            if (normals.Length == n)
            {
                for (int i = 0; i < n; i++) { nor[i * 3] = normals[i].X; nor[i * 3 + 1] = normals[i].Y; nor[i * 3 + 2] = normals[i].Z; }
            }
            else
            {
                // Smooth normals from the faces for meshes built without any.
                for (int i = 0; i + 2 < tris * 3; i += 3)
                {
                    int a = t[i], b = t[i + 1], c = t[i + 2];
                    var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                    AddTo(nor, a, f); AddTo(nor, b, f); AddTo(nor, c, f);
                }
                for (int i = 0; i < n; i++)
                {
                    var f = MathUtil.SafeNormalize(new Vector3(nor[i * 3], nor[i * 3 + 1], nor[i * 3 + 2]));
                    nor[i * 3] = f.X; nor[i * 3 + 1] = f.Y; nor[i * 3 + 2] = f.Z;
                }
            }
            for (int i = 0; i < tris * 3; i++) idx[i] = (ushort)t[i];
            gpu = new RL.Mesh { VertexCount = n, TriangleCount = tris, Vertices = pos, TexCoords = uv, Normals = nor, Indices = idx };
            RL.Raylib.UploadMesh(ref gpu, false);
        }
        finally
        {
            // The GPU holds its own copy of the vertices; those arrays are ours to free.
            NativeMemory.Free(pos); NativeMemory.Free(uv); NativeMemory.Free(nor);
            gpu.Vertices = null; gpu.TexCoords = null; gpu.Normals = null;
        }
        if (gpu.VaoId == 0) { RL.Raylib.MemFree(idx); gpu.Indices = null; return false; }
        return true;
    }

    static void AddTo(float* normals, int k, Vector3 f) { normals[k * 3] += f.X; normals[k * 3 + 1] += f.Y; normals[k * 3 + 2] += f.Z; }

    internal static void Sweep()
    {
        if (--sweepCountdown > 0) return;
        sweepCountdown = 600;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var (owner, h) = live[i];
            if (owner.TryGetTarget(out var m) && m.DeviceData == h) continue;
            if (h.Generation == generation && h.Valid) RL.Raylib.UnloadMesh(h.Mesh);
            h.Valid = false;
            live.RemoveAt(i);
        }
    }

    internal static void ReleaseAll()
    {
        foreach (var (_, h) in live) if (h.Generation == generation && h.Valid) { RL.Raylib.UnloadMesh(h.Mesh); h.Valid = false; }
        live.Clear();
        generation++;
    }
}
