using System.Numerics;
using ZeroRidge.Engine.UI;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib.Ui;

/// <summary>
/// Draws every canvas's draw list after the 3D scene: world-space canvases first (projected, far to near), then
/// screen-space canvases in sort order. Triangles and glyph quads go straight into Raylib's batch in window pixels;
/// nothing is allocated per frame once textures and font sizes are loaded.
/// </summary>
public sealed class UiRenderer : IRenderPass, IDisposable
{
    const int Quads = 0x0007; // rlgl draw mode
    const float ItalicSlant = 0.2f;

    readonly World world;
    readonly TextureCache textures;
    readonly FontCache fonts;

    public UiRenderer(World world)
    {
        this.world = world;
        textures = new TextureCache(world.Log);
        fonts = new FontCache(world.Log);
    }

    /// <summary>Draw steps issued in the last frame.</summary>
    public int Commands { get; private set; }

    public void Draw()
    {
        Commands = 0;
        var ui = world.FindModule<UiSystem>();
        if (ui == null) return;
        ui.UpdateLayout();
        var order = ui.DrawOrder;
        if (order.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        for (int i = 0; i < order.Count; i++) DrawCanvas(order[i]);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableBackfaceCulling();
        textures.EndFrame();
    }

    void DrawCanvas(Canvas canvas)
    {
        var toScreen = canvas.CanvasToScreen;
        var list = canvas.DrawList;
        var verts = list.Vertices;
        var cmds = list.Commands;
        bool scissor = false;
        Rect current = default;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            Commands++;
            if (c.Clipped != scissor || (c.Clipped && c.Clip != current))
            {
                if (scissor) RL.Raylib.EndScissorMode();
                scissor = c.Clipped; current = c.Clip;
                if (scissor)
                {
                    int x = (int)MathF.Floor(current.XMin), y = (int)MathF.Floor(current.YMin);
                    RL.Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(current.XMax) - x, (int)MathF.Ceiling(current.YMax) - y);
                }
            }
            if (c.Kind == UiDrawKind.Triangles) DrawTriangles(verts.Slice(c.VertexStart, c.VertexCount), c.Texture, toScreen);
            else DrawText(in c, toScreen);
        }
        if (scissor) RL.Raylib.EndScissorMode();
    }

    // Everything goes in as quads (a triangle repeats its last corner): rlgl resets a draw's texture when the
    // mode changes, so one mode throughout keeps each texture bound to its own vertices.
    void DrawTriangles(ReadOnlySpan<UiVertex> verts, Texture? texture, Matrix3x2 toScreen)
    {
        uint tex = texture == null ? RL.Rlgl.GetTextureIdDefault() : textures.Get(texture);
        const int chunk = 900; // triangles per run, well inside the batch's vertex buffer
        int triangles = verts.Length / 3;
        for (int start = 0; start < triangles; start += chunk)
        {
            int n = Math.Min(chunk, triangles - start);
            RL.Rlgl.CheckRenderBatchLimit(n * 4);
            RL.Rlgl.SetTexture(tex);
            RL.Rlgl.Begin(Quads);
            for (int t = start; t < start + n; t++)
            {
                int k = t * 3;
                Corner(in verts[k], toScreen);
                Corner(in verts[k + 1], toScreen);
                Corner(in verts[k + 2], toScreen);
                Corner(in verts[k + 2], toScreen);
            }
            RL.Rlgl.End();
        }
        RL.Rlgl.SetTexture(0);
    }

    static void Corner(in UiVertex v, Matrix3x2 toScreen)
    {
        var p = Vector2.Transform(v.Position, toScreen);
        RL.Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
        RL.Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        RL.Rlgl.Vertex2f(p.X, p.Y);
    }

    unsafe void DrawText(in UiDrawCommand c, Matrix3x2 toScreen)
    {
        var text = c.Text!;
        var face = c.Face!;
        var glyphs = text.Glyphs;
        if (glyphs.Length == 0) return;
        var m = c.Transform * toScreen;
        // Pixels per text unit on screen: the mean of the two axes' stretch.
        float pxPerUnit = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        float emPx = c.FontSize * pxPerUnit;
        if (emPx < 1.5f) return;
        var atlas = fonts.Get(face, emPx);
        if (atlas == null) return;
        var font = atlas.Font;
        float k = c.FontSize / atlas.EmPixels;           // atlas pixels → text units
        float ascentPx = atlas.AscentPixels;
        var col = c.Color;
        byte r = col.R8, g = col.G8, b = col.B8, a = col.A8;
        float tw = font.Texture.Width, th = font.Texture.Height;

        RL.Rlgl.CheckRenderBatchLimit(glyphs.Length * 4);
        RL.Rlgl.SetTexture(font.Texture.Id);
        RL.Rlgl.Begin(Quads);
        int emitted = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var gl = ref glyphs[i];
            int cp = gl.Codepoint;
            if (cp <= 32 || cp == 0xA0) continue;
            int idx = atlas.IndexOf(cp);
            if (idx < 0) continue;
            var rec = font.Recs[idx];
            var info = font.Glyphs[idx];
            // Glyph box in text units (y up): Raylib measures offsets down from the line's top.
            float left = gl.X + info.OffsetX * k;
            float right = left + rec.Width * k;
            float top = gl.Y + (ascentPx - info.OffsetY) * k;
            float bottom = top - rec.Height * k;
            float slantTop = c.Italic ? (top - gl.Y) * ItalicSlant : 0f;
            float slantBottom = c.Italic ? (bottom - gl.Y) * ItalicSlant : 0f;
            var p0 = Vector2.Transform(new Vector2(left + slantTop, top), m);
            var p1 = Vector2.Transform(new Vector2(left + slantBottom, bottom), m);
            var p2 = Vector2.Transform(new Vector2(right + slantBottom, bottom), m);
            var p3 = Vector2.Transform(new Vector2(right + slantTop, top), m);
            float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
            RL.Rlgl.Color4ub(r, g, b, a);
            RL.Rlgl.TexCoord2f(u0, v0); RL.Rlgl.Vertex2f(p0.X, p0.Y);
            RL.Rlgl.TexCoord2f(u0, v1); RL.Rlgl.Vertex2f(p1.X, p1.Y);
            RL.Rlgl.TexCoord2f(u1, v1); RL.Rlgl.Vertex2f(p2.X, p2.Y);
            RL.Rlgl.TexCoord2f(u1, v0); RL.Rlgl.Vertex2f(p3.X, p3.Y);
            if (++emitted % 512 == 0)
            {
                RL.Rlgl.End();
                RL.Rlgl.CheckRenderBatchLimit(2048);
                RL.Rlgl.SetTexture(font.Texture.Id);
                RL.Rlgl.Begin(Quads);
            }
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }
}
