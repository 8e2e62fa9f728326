/*
 * Draws particles, world texts and debug lines through Raylib's immediate-mode batch, turning
 * world positions into device space with ToDevice just before each vertex is sent. The batch is
 * drawn with whatever GL state holds at the time of the flush. Each pass therefore flushes before
 * it changes depth, culling or blend state, and again before it puts that state back. DrawCalls
 * grows with the flushes made here and with those forced by a full batch.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace ZeroRidge.Engine.Raylib;

public sealed unsafe partial class SceneRenderer
{
    const int Lines = 0x0001, Quads = 0x0007;

    /// <summary>Particles as camera-facing quads, alpha-blended systems first, then additive ones; no depth writes.</summary>
    void DrawParticles(ReadOnlySpan<ParticleSystem> systems, Camera cam)
    {
        if (systems.Length == 0) return;
        // The quads share the camera's right and up axes instead of each turning toward the eye,
        // so these are worked out once for the call.
        var right = ToDevice(Vector3.Transform(Vector3.UnitX, drawLook));
        var up = ToDevice(Vector3.Transform(Vector3.UnitY, drawLook));
        // Sends geometry queued earlier while depth writes and culling are still as it expects.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlendMode.Alpha : ParticleBlendMode.Additive;
            bool any = false;
            for (int s = 0; s < systems.Length; s++)
            {
                var ps = systems[s];
                if (ps.Blend != blend) continue;
                // Blend mode is switched on at the first matching system, so a pass without any
                // costs no state change or draw call.
                if (!any) { RL.Raylib.BeginBlendMode(pass == 0 ? RL.BlendMode.Alpha : RL.BlendMode.Additive); any = true; }
                var tex = GpuTextures.Acquire(ps.Texture ?? softDot);
                bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
                // Local particles follow their object through this matrix. It moves only the
                // centre, so the object's scale and rotation do not alter the quad itself.
                var m = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
                RL.Rlgl.SetTexture(tex.Id);
                RL.Rlgl.Begin(Quads);
                var particles = ps.Particles;
                for (int i = 0; i < particles.Length; i++)
                {
                    ref readonly var p = ref particles[i];
                    // Returns true when four more vertices would not fit and the batch was drawn
                    // to make room, which counts as one more draw call.
                    if (RL.Rlgl.CheckRenderBatchLimit(4)) DrawCalls++;
                    var c = ToDevice(local ? Vector3.Transform(p.Position, m) : p.Position);
                    float h = p.Size * 0.5f;
                    Vector3 r = right, u = up;
                    if (p.Rotation != 0f)
                    {
                        // Turns both axes within the quad's plane: at 90 degrees r becomes up and
                        // u becomes -right.
                        float a = p.Rotation * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
                        r = right * cos + up * sin;
                        u = up * cos - right * sin;
                    }
                    r *= h; u *= h;
                    RL.Rlgl.Color4ub(p.Color.R8, p.Color.G8, p.Color.B8, p.Color.A8);
                    // Corners run top left, bottom left, bottom right, top right, with v = 0 at
                    // the top edge.
                    Corner(c - r + u, 0, 0);
                    Corner(c - r - u, 0, 1);
                    Corner(c + r - u, 1, 1);
                    Corner(c + r + u, 1, 0);
                }
                RL.Rlgl.End();
            }
            if (any) { RL.Rlgl.DrawRenderBatchActive(); DrawCalls++; RL.Raylib.EndBlendMode(); }
        }
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>World texts laid out on each object's XY plane by anchor and alignment; bold uses the bold face, italic a slant.</summary>
    void DrawTexts(ReadOnlySpan<TextMesh> texts)
    {
        if (texts.Length == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        // Texts are grouped by font face, so each face's texture is bound once. Without a separate
        // bold font no text counts as boldFace, so the first pass takes them all and the second
        // draws nothing.
        for (int face = 0; face < 2; face++)
        {
            var font = face == 0 ? textFont : boldFont;
            bool any = false;
            for (int k = 0; k < texts.Length; k++)
            {
                var t = texts[k];
                bool bold = (t.FontStyle & FontStyle.Bold) != 0;
                // With one face for both, bold texts are drawn twice, a little apart.
                bool boldFace = ownBoldFont && bold;
                if ((face == 1) != boldFace) continue;
                if (!any) { RL.Rlgl.SetTexture(font.Texture.Id); RL.Rlgl.Begin(Quads); any = true; }
                DrawText(t, font, bold && !ownBoldFont);
            }
            if (any) { RL.Rlgl.End(); RL.Rlgl.DrawRenderBatchActive(); DrawCalls++; }
        }
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Lays the text out in font pixels with y up and the object's origin at the anchor. Glyph and
    /// TextCorner then scale the corners by unit and place them in the world.
    /// </summary>
    void DrawText(TextMesh t, RL.Font font, bool doubleStrike)
    {
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float baseSize = Math.Max(1, font.BaseSize);
        float spacing = baseSize / 10f;
        var s = t.Text;
        var m = t.Transform.LocalToWorldMatrix;
        // With a LineHeight of 0.5 and a base size of 32, one font pixel is 0.015625 world units.
        float unit = t.LineHeight / baseSize; // world units per font pixel
        float lineStep = baseSize * MathF.Max(0.1f, t.LineSpacing);
        var (lines, _) = t.Measure();
        float blockW = 0f;
        // Finds the widest line, which anchoring and alignment need before any glyph is placed.
        // The <= lets an empty last line through: for "a\n" start takes 0 and 2, then 3 ends the
        // loop.
        for (int start = 0; start <= s.Length;)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            blockW = MathF.Max(blockW, LineWidth(font, s, start, end, spacing));
            start = end + 1;
        }
        float blockH = lines * lineStep;
        int anchor = (int)t.Anchor;
        // The anchor number is read as a 3 by 3 grid, with the remainder for the column and the
        // quotient for the row. Anchor 5 gives column 2 and row 1, so a block 40 wide and 20 high
        // starts at x = -40 with its top at y = 10.
        float ax = (anchor % 3) switch { 0 => 0f, 1 => -blockW * 0.5f, _ => -blockW };
        float ay = (anchor / 3) switch { 0 => 0f, 1 => blockH * 0.5f, _ => blockH };
        bool italic = (t.FontStyle & FontStyle.Italic) != 0;
        float pad = font.GlyphPadding;
        var col = t.Color;
        RL.Rlgl.Color4ub(col.R8, col.G8, col.B8, col.A8);
        int line = 0;
        for (int start = 0; start <= s.Length; line++)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            float lw = LineWidth(font, s, start, end, spacing);
            // Alignment shifts a line inside the block's width, so the widest line starts at ax
            // whatever the alignment.
            float pen = ax + t.Alignment switch { TextAlignment.Center => (blockW - lw) * 0.5f, TextAlignment.Right => blockW - lw, _ => 0f };
            float top = ay - line * lineStep;
            for (int i = start; i < end; i++)
            {
                char ch = s[i];
                if (ch == '\r') continue;
                int gi = RL.Raylib.GetGlyphIndex(font, ch);
                var rec = font.Recs[gi];
                var info = font.Glyphs[gi];
                if (ch != ' ' && ch != '\t')
                {
                    // Widens the source rectangle by the atlas padding on each side. The quad
                    // below moves out by the same pad, so the visible glyph stays where its
                    // offsets put it.
                    var src = new RL.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    float x0 = pen + info.OffsetX - pad, y0 = top - info.OffsetY + pad;
                    Glyph(m, unit, x0, y0, src, texW, texH, italic, top - baseSize);
                    // The second copy sits 6% of the base size to the right, 1.92 pixels at size
                    // 32, which thickens the strokes.
                    if (doubleStrike) Glyph(m, unit, x0 + baseSize * 0.06f, y0, src, texW, texH, italic, top - baseSize);
                }
                // Must advance just as LineWidth measures, with the glyph's width standing in for
                // a zero advance, or centred and right-aligned lines would drift.
                pen += (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) + spacing;
            }
            start = end + 1;
        }
    }

    static float LineWidth(RL.Font font, string s, int start, int end, float spacing)
    {
        float w = 0f;
        int n = 0;
        for (int i = start; i < end; i++)
        {
            if (s[i] == '\r') continue;
            int gi = RL.Raylib.GetGlyphIndex(font, s[i]);
            var info = font.Glyphs[gi];
            w += info.AdvanceX == 0 ? font.Recs[gi].Width : info.AdvanceX;
            n++;
        }
        // Spacing falls between glyphs only: three glyphs of 10 with spacing 3.2 give 30 + 6.4 =
        // 36.4. A line without glyphs is 0 wide, not negative.
        return n > 0 ? w + spacing * (n - 1) : 0f;
    }

    void Glyph(in Matrix4x4 m, float unit, float x0, float y0, RL.Rectangle rec, float texW, float texH, bool italic, float baseline)
    {
        if (RL.Rlgl.CheckRenderBatchLimit(4)) DrawCalls++;
        float x1 = x0 + rec.Width, y1 = y0 - rec.Height;
        // Italic shears by height above the baseline argument: a corner 32 pixels above it moves
        // 6.4 to the right, and one below it moves left.
        float slantTop = italic ? (y0 - baseline) * 0.2f : 0f, slantBottom = italic ? (y1 - baseline) * 0.2f : 0f;
        float u0 = rec.X / texW, v0 = rec.Y / texH, u1 = (rec.X + rec.Width) / texW, v1 = (rec.Y + rec.Height) / texH;
        TextCorner(m, unit, x0 + slantTop, y0, u0, v0);
        TextCorner(m, unit, x0 + slantBottom, y1, u0, v1);
        TextCorner(m, unit, x1 + slantBottom, y1, u1, v1);
        TextCorner(m, unit, x1 + slantTop, y0, u1, v0);
    }

    /// <summary>
    /// Scales font pixels to the object's local units first, so its world matrix then applies
    /// position, rotation and scale as for any local point.
    /// </summary>
    static void TextCorner(in Matrix4x4 m, float unit, float x, float y, float u, float v)
    {
        var p = ToDevice(Vector3.Transform(new Vector3(x * unit, y * unit, 0f), m));
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Debug lines: depth-tested ones, then those drawn over everything.</summary>
    void DrawDebugLines()
    {
        var settings = world.GetModule<RenderSettings>();
        var module = world.FindModule<DebugDrawModule>();
        if (!settings.ShowDebugLines || module == null || module.Count == 0) return;
        var lines = module.Lines;
        RL.Rlgl.DrawRenderBatchActive();
        for (int pass = 0; pass < 2; pass++)
        {
            bool depth = pass == 0;
            // The earlier flush has already drawn the depth-tested lines, so switching the test
            // off here affects the second pass alone.
            if (!depth) RL.Rlgl.DisableDepthTest();
            RL.Rlgl.Begin(Lines);
            for (int i = 0; i < lines.Length; i++)
            {
                ref readonly var l = ref lines[i];
                if (l.DepthTest != depth) continue;
                if (RL.Rlgl.CheckRenderBatchLimit(2)) DrawCalls++;
                RL.Rlgl.Color4ub(l.Color.R8, l.Color.G8, l.Color.B8, l.Color.A8);
                var a = ToDevice(l.From);
                var b = ToDevice(l.To);
                RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
                RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            RL.Rlgl.End();
            // Has to come before the depth test is switched back on, or the overlay lines would be
            // drawn with it.
            RL.Rlgl.DrawRenderBatchActive();
            DrawCalls++;
            if (!depth) RL.Rlgl.EnableDepthTest();
        }
    }
}
