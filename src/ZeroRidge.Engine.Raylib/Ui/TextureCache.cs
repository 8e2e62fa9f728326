/*
 * Maps engine textures to GL texture ids for UiRenderer, which calls Get for each textured run of
 * triangles and EndFrame once the canvases are drawn. Get compares what an entry recorded at its
 * last upload with the texture, sends only what differs and stamps the entry with the frame
 * counter. EndFrame advances that counter and reads the stamps to pick what to unload.
 */
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib.Ui;

/// <summary>
/// The GPU copies of the textures the UI draws, uploaded on first use and again when a texture's pixels change.
/// Released textures are unloaded at once; ones not drawn for a while are unloaded too, so dropped textures do
/// not keep GPU memory.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public RL.Texture2D Texture;
        public int Version, Width, Height;
        public bool Smooth;
        public int LastUsed;
    }

    const int UnusedFramesBeforeUnload = 600;
    /// <summary>
    /// Keyed by object identity. The key also keeps the Texture object itself alive until its entry
    /// is removed.
    /// </summary>
    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Texture> ?? EqualityComparer<Texture>.Default);
    readonly List<Texture> sweep = new();
    readonly Logger log;
    int frame;

    public TextureCache(Logger log) { this.log = log; }

    public int Count => entries.Count;

    public unsafe uint Get(Texture t)
    {
        if (t.IsReleased)
        {
            if (entries.Remove(t, out var gone)) RL.Raylib.UnloadTexture(gone.Texture);
            return RL.Rlgl.GetTextureIdDefault();
        }
        if (!entries.TryGetValue(t, out var e))
        {
            e = new Entry();
            Upload(t, e);
            entries[t] = e;
        }
        else if (e.Version != t.Version || e.Width != t.Width || e.Height != t.Height)
        {
            // Equal size lets the pixels be replaced in place under the same id; a new size needs
            // a new GL texture.
            if (e.Width == t.Width && e.Height == t.Height && e.Texture.Id != 0)
            {
                fixed (byte* p = t.Pixels) RL.Raylib.UpdateTexture(e.Texture, p);
                e.Version = t.Version;
            }
            else
            {
                if (e.Texture.Id != 0) RL.Raylib.UnloadTexture(e.Texture);
                Upload(t, e);
            }
        }
        if (e.Smooth != t.Smooth && e.Texture.Id != 0)
        {
            RL.Raylib.SetTextureFilter(e.Texture, t.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
            e.Smooth = t.Smooth;
        }
        e.LastUsed = frame;
        return e.Texture.Id != 0 ? e.Texture.Id : RL.Rlgl.GetTextureIdDefault();
    }

    unsafe void Upload(Texture t, Entry e)
    {
        // Recorded before anything can fail, so a failed upload is not retried or logged again on
        // each draw: Get returns the default texture until the version or size changes.
        e.Version = t.Version; e.Width = t.Width; e.Height = t.Height; e.Smooth = t.Smooth;
        // Four bytes per pixel, so 64×64 needs 16384; the native upload reads that many whatever
        // the array's length.
        if (t.Pixels.Length < t.Width * t.Height * 4) { log.Warning($"Texture '{t.Name}' has fewer pixels than its size; drawn blank."); e.Texture = default; return; }
        fixed (byte* p = t.Pixels)
        {
            var image = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            e.Texture = RL.Raylib.LoadTextureFromImage(image);
        }
        if (e.Texture.Id == 0) { log.Warning($"Texture '{t.Name}' ({t.Width}×{t.Height}) could not be uploaded."); return; }
        RL.Raylib.SetTextureFilter(e.Texture, t.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0 || entries.Count == 0) return;
        sweep.Clear();
        // With a sweep every 120 frames, an entry last stamped at 0 survives frame 600 (600 is not
        // over the limit) and goes at 720.
        foreach (var (tex, e) in entries) if (frame - e.LastUsed > UnusedFramesBeforeUnload) sweep.Add(tex);
        for (int i = 0; i < sweep.Count; i++)
        {
            if (entries.Remove(sweep[i], out var e) && e.Texture.Id != 0) RL.Raylib.UnloadTexture(e.Texture);
        }
        sweep.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Texture.Id != 0) RL.Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
