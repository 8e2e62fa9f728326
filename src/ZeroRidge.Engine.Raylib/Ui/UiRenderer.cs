using System.Numerics;
using ZeroRidge.Engine.UI;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib.Ui;

/// <summary>
/// Draws every canvas's draw list. World-space canvases that are depth-tested are drawn inside their camera's 3D pass,
/// against the scene's depth, so walls hide them; the rest are drawn after the 3D scene: world-space canvases that
/// opted out (projected, far to near), then screen-space canvases in sort order. Triangles and glyph quads go
/// straight into Raylib's batch; nothing is allocated per frame once textures and font sizes are loaded.
/// </summary>
public sealed class UiRenderer : IRenderPass, IWorldRenderPass, IDisposable
{
    const int Quads = 0x0007; // rlgl draw mode
    const float ItalicSlant = 0.2f;

    readonly World world;
    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly SceneRenderer? scene;
    // Where the canvas being drawn puts its points: window pixels, or world points in the camera's 3D pass.
    bool inWorld;
    Matrix3x2 toScreen;
    Matrix4x4 toWorld;

    /// <summary>Without <paramref name="scene"/> every canvas is drawn over the 3D scene (nothing to test depth against).</summary>
    public UiRenderer(World world, SceneRenderer? scene = null)
    {
        this.world = world;
        this.scene = scene;
        textures = new TextureCache(world.Log);
        fonts = new FontCache(world.Log);
        scene?.AddWorldPass(this);
    }

    /// <summary>Draw steps issued in the last frame.</summary>
    public int Commands { get; private set; }

    bool DrawnInWorld(Canvas c) => scene != null && c.RenderMode == CanvasRenderMode.WorldSpace && c.DepthTested;

    /// <summary>Depth-tested world canvases this camera looks at, in the camera's 3D pass (after the scene's meshes).</summary>
    public void DrawWorld(Camera camera)
    {
        var ui = world.FindModule<UiSystem>();
        if (ui == null) return;
        if (world.Time.FrameCount != commandsFrame) { commandsFrame = world.Time.FrameCount; Commands = 0; }
        var order = ui.DrawOrder;
        bool any = false;
        var main = world.FindModule<RenderRegistry>()?.MainCamera;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!DrawnInWorld(c) || (c.WorldCamera ?? main) != camera) continue;
            if (!any)
            {
                any = true;
                RL.Rlgl.DrawRenderBatchActive();
                RL.Rlgl.DisableBackfaceCulling();
                RL.Rlgl.DisableDepthMask(); // tested against the scene, but a canvas's own layers blend in draw order
            }
            inWorld = true;
            toWorld = c.CanvasToWorld;
            DrawCanvas(c);
        }
        inWorld = false;
        if (!any) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }
    int commandsFrame = -1;

    public void Draw()
    {
        if (world.Time.FrameCount != commandsFrame) { commandsFrame = world.Time.FrameCount; Commands = 0; }
        var ui = world.FindModule<UiSystem>();
        if (ui == null) return;
        ui.UpdateLayout();
        var order = ui.DrawOrder;
        if (order.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        for (int i = 0; i < order.Count; i++)
            if (!DrawnInWorld(order[i])) DrawCanvas(order[i]);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableBackfaceCulling();
        textures.EndFrame();
    }

    void DrawCanvas(Canvas canvas)
    {
        toScreen = canvas.CanvasToScreen;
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
                if (scissor) BeginScissor(current);
            }
            if (c.Kind == UiDrawKind.Triangles) DrawTriangles(verts.Slice(c.VertexStart, c.VertexCount), c.Texture);
            else DrawText(in c);
        }
        if (scissor) RL.Raylib.EndScissorMode();
    }

    /// <summary>Clips are in window pixels; inside the 3D pass the frame may be drawn smaller (render scale).</summary>
    void BeginScissor(Rect clip)
    {
        float kx = 1f, ky = 1f;
        if (inWorld && scene != null)
        {
            kx = scene.FrameWidth / (float)Math.Max(1, RL.Raylib.GetScreenWidth());
            ky = scene.FrameHeight / (float)Math.Max(1, RL.Raylib.GetScreenHeight());
        }
        int x = (int)MathF.Floor(clip.XMin * kx), y = (int)MathF.Floor(clip.YMin * ky);
        RL.Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.XMax * kx) - x, (int)MathF.Ceiling(clip.YMax * ky) - y);
    }

    // Everything goes in as quads (a triangle repeats its last corner): rlgl resets a draw's texture when the
    // mode changes, so one mode throughout keeps each texture bound to its own vertices.
    void DrawTriangles(ReadOnlySpan<UiVertex> verts, Texture? texture)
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
                Corner(in verts[k]);
                Corner(in verts[k + 1]);
                Corner(in verts[k + 2]);
                Corner(in verts[k + 2]);
            }
            RL.Rlgl.End();
        }
        RL.Rlgl.SetTexture(0);
    }

    void Corner(in UiVertex v)
    {
        RL.Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
        RL.Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Point(v.Position);
    }

    /// <summary>A canvas point into the batch, in the space the canvas is being drawn in.</summary>
    void Point(Vector2 canvasPoint)
    {
        if (inWorld)
        {
            var p = SceneRenderer.ToDevice(Vector3.Transform(new Vector3(canvasPoint, 0f), toWorld));
            RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        else
        {
            var p = Vector2.Transform(canvasPoint, toScreen);
            RL.Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    unsafe void DrawText(in UiDrawCommand c)
    {
        var text = c.Text!;
        var face = c.Face!;
        var glyphs = text.Glyphs;
        if (glyphs.Length == 0) return;
        var m = c.Transform * toScreen;
        var toCanvas = c.Transform;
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
            var p0 = Vector2.Transform(new Vector2(left + slantTop, top), toCanvas);
            var p1 = Vector2.Transform(new Vector2(left + slantBottom, bottom), toCanvas);
            var p2 = Vector2.Transform(new Vector2(right + slantBottom, bottom), toCanvas);
            var p3 = Vector2.Transform(new Vector2(right + slantTop, top), toCanvas);
            float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
            RL.Rlgl.Color4ub(r, g, b, a);
            RL.Rlgl.TexCoord2f(u0, v0); Point(p0);
            RL.Rlgl.TexCoord2f(u0, v1); Point(p1);
            RL.Rlgl.TexCoord2f(u1, v1); Point(p2);
            RL.Rlgl.TexCoord2f(u1, v0); Point(p3);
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
