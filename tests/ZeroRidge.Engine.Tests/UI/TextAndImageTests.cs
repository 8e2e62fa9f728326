/*
 * Checks fonts, text layout and the meshes built for images. Font tests read face metrics, both
 * from the shipped files and from the fallback used when a file is missing or damaged. Text tests
 * place a label and read its glyphs, which reflect the latest settings without a frame having to
 * run. Image tests do run a frame, because BuiltMesh and the canvas draw list are read as that
 * frame left them, and then compare vertex positions, areas or counts with values worked out by
 * hand.
 */
using System.Numerics;
using ZeroRidge.Engine.UI;
using U = ZeroRidge.Engine.UI.Ui;

namespace ZeroRidge.Engine.Tests.UI;

public class TextAndImageTests
{
    [Fact]
    public void ShippedFontIsReadFromItsFileWithRealMetrics()
    {
        var face = Font.Default.Regular;
        Assert.NotEmpty(face.Bytes); // not the fallback
        Assert.Equal(2048, face.UnitsPerEm);
        // Both metrics are measured from the baseline with y up, which makes the descender
        // negative.
        Assert.True(face.AscenderEm > 0.7f && face.DescenderEm < -0.1f);
        Assert.True(face.AdvanceEm('M') > face.AdvanceEm('i'));
        Assert.True(Font.Default.BoldFace.AdvanceEm('a') > face.AdvanceEm('a'));
        Assert.True(face.HasGlyph('é') && face.HasGlyph('€'));
        // 0xE000 opens Unicode's private use area, so it stands for a character the font is not
        // expected to have.
        Assert.False(face.HasGlyph(0xE000));
    }

    [Fact]
    public void MissingOrCorruptFontFilesFallBackWithOneLine()
    {
        // The random name keeps runs that overlap from sharing a folder; the finally block deletes
        // it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "zr-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Fonts"));
        try
        {
            // Eight bytes are too few for a font, so the regular face fails to parse. No bold file
            // is written, which covers the missing case in the same load.
            File.WriteAllBytes(Path.Combine(dir, "Fonts", "DejaVuSans.ttf"), new byte[] { 0, 1, 0, 0, 0, 9, 1, 2 });
            var sink = new CaptureLogSink();
            var font = Font.LoadShipped(dir, new Logger(sink));
            // Empty Bytes mark the fallback face. It still gives advances, so text can be measured
            // without a font file.
            Assert.Empty(font.Regular.Bytes);
            Assert.True(font.Regular.AdvanceEm('W') > 0.5f);
            Assert.Equal(2, sink.Lines.Count); // one for the corrupt file, one for the missing bold face
        }
        finally { Directory.Delete(dir, true); }
    }

    // A kill feed line shows its longest text mid-match: with room reserved, that costs no bytes and lays out the same.
    [Fact]
    public void AReservedLabelTakesItsFirstLongTextWithoutAllocating()
    {
        using var f = new UiFixture();
        // This label goes through SetCharacters and layout before the measurement, so one-time
        // costs of that path, such as JIT compilation, fall outside it.
        var warm = U.CreateText("Warm", f.Canvas.Transform, "", 17, TextAnchor.MiddleRight);
        var t = U.CreateText("Feed", f.Canvas.Transform, "", 17, TextAnchor.MiddleRight);
        // The line below has 64 characters and so fits the reserved 96.
        t.Reserve(96);
        warm.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(340, 24));
        t.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(340, 24));
        const string line = "Rookie Sparrow [Assault Rifle] Veteran Kestrel, headshot at 40 m";
        warm.SetCharacters(line.AsSpan(0, 4));
        f.Host.Step(2);

        // The counter covers this thread only, so allocations on other threads cannot disturb the
        // result. Nothing but the text change and the layout may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.SetCharacters(line);
        f.Ui.UpdateLayout();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // There is one glyph for each character, spaces included. Content is read only after the
        // measurement, so a string built for it would not count.
        Assert.Equal(line.Length, t.Glyphs.Length);
        Assert.Equal(line, t.Content);
    }

    [Fact]
    public void LongTextWrapsAtWordsAndLinesFollowTheAlignment()
    {
        using var f = new UiFixture();
        var t = U.CreateText("T", f.Canvas.Transform, "alpha beta gamma delta", 20, TextAnchor.UpperLeft);
        var face = t.Face;
        float word = Text.Measure("alpha beta gamma", face, 20).X;
        // Three words fit with 5 units to spare, too little for the fourth, so the text breaks
        // before delta.
        t.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(word + 5, 200));
        Assert.Equal(2, t.LineCount);
        var g = t.Glyphs;
        Assert.Equal(0, g[0].Line);
        // The index is 17, the first letter of the word that wraps.
        int gamma = "alpha beta gamma delta".IndexOf("delta");
        Assert.Equal(1, g[gamma].Line);
        Assert.Equal(t.Rect.Rect.XMin, g[gamma].X, 3);     // a wrapped line starts at the left edge
        Assert.True(g[0].Y > g[gamma].Y);                  // y up: later lines are lower

        t.Alignment = TextAnchor.LowerRight;
        // The glyphs are read again because the new alignment gives them new positions.
        g = t.Glyphs;
        var last = g[^1];
        Assert.Equal(t.Rect.Rect.XMax, last.X + last.Advance, 2);
        Assert.Equal(t.Rect.Rect.YMin, last.Y + face.DescenderEm * 20, 2); // the last line's descender sits on the bottom edge

        // Without wrapping the text stays on one line even though it is wider than its rect.
        t.Wrap = false;
        Assert.Equal(1, t.LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)] [InlineData(TextAnchor.UpperCenter)] [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)] [InlineData(TextAnchor.MiddleCenter)] [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)] [InlineData(TextAnchor.LowerCenter)] [InlineData(TextAnchor.LowerRight)]
    public void EachAlignmentPlacesTheBlockOnItsSideOfTheRect(TextAnchor a)
    {
        using var f = new UiFixture();
        var t = U.CreateText("T", f.Canvas.Transform, "Ridge", 30, a);
        t.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
        var r = t.Rect.Rect;
        var g = t.Glyphs;
        float left = g[0].X, right = g[^1].X + g[^1].Advance;
        // A glyph's Y is its baseline, so the block reaches up by the ascender and down by the
        // descender, which is negative.
        float top = g[0].Y + t.Face.AscenderEm * 30, bottom = g[0].Y + t.Face.DescenderEm * 30;
        // Relies on the anchors being numbered row by row from the upper left, 0 to 8. MiddleRight
        // is 5: column 5 % 3 = 2 and row 5 / 3 = 1.
        int col = (int)a % 3, row = (int)a / 3;
        float expectLeft = col == 0 ? r.XMin : col == 1 ? r.Center.X - (right - left) / 2 : r.XMax - (right - left);
        Assert.Equal(expectLeft, left, 2);
        if (row == 0) Assert.Equal(r.YMax, top, 2);
        else if (row == 1) Assert.Equal(r.Center.Y, (top + bottom) / 2, 2);
        else Assert.Equal(r.YMin, bottom, 2);
    }

    [Fact]
    public void UpperCaseStyleAndAutoSizeChangeOnlyWhatIsShown()
    {
        using var f = new UiFixture();
        var t = U.CreateText("T", f.Canvas.Transform, "raven", 40);
        t.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(60, 40));
        t.Style = TextStyle.UpperCase | TextStyle.Bold;
        // The upper-case style applies to the glyphs only; Content keeps the text as it was set.
        Assert.Equal("raven", t.Content);
        Assert.Equal('R', t.Glyphs[0].Codepoint);
        t.AutoSize = true; t.MinSize = 8; t.MaxSize = 40;
        // At 40 the word is wider than the 60 units available, so the size has to shrink, yet not
        // below MinSize.
        Assert.InRange(t.LaidOutSize, 8f, 20f);
        Assert.True(t.TextExtent.X <= 60.01f);
    }

    [Fact]
    public void SettingCharactersWithoutAStringStillReadsBack()
    {
        using var f = new UiFixture();
        var t = U.CreateText("T", f.Canvas.Transform, "old", 20);
        t.SetCharacters("new text".AsSpan());
        Assert.Equal(8, t.Glyphs.Length);
        Assert.Equal("new text", t.Content);
    }

    /// <summary>
    /// Adds up half the absolute cross product of each three vertices, so winding does not matter
    /// but overlapping triangles would count twice. A 200 × 100 quad made of two triangles gives
    /// 10000 + 10000.
    /// </summary>
    static float Area(ReadOnlySpan<UiVertex> v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.6f)]
    [InlineData(FillMethod.Radial360, 3, 1f)]
    public void FilledImagesCoverTheirFractionOfTheRect(FillMethod method, int origin, float amount)
    {
        using var f = new UiFixture();
        var img = U.CreateImage("Fill", f.Canvas.Transform, Color.White).SetFilled(method, origin, amount);
        img.Rect.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(200, 100));
        f.Host.Step();
        float area = Area(img.BuiltMesh);
        // Straight fills, a full circle and an eighth must match to the whole unit: 0.3 gives 6000
        // of 20000 and 0.125 gives 2500. Other radial amounts get a margin of 0.15 either way, so
        // 0.6 accepts 9000 to 15000.
        if (method == FillMethod.Radial360 && amount is > 0f and < 1f && amount != 0.125f)
            Assert.InRange(area, 200 * 100 * (amount - 0.15f), 200 * 100 * (amount + 0.15f)); // angles, not areas, are even on a wide rect
        else Assert.Equal(200 * 100 * amount, area, 0);
    }

    [Fact]
    public void HorizontalFillFromTheRightAndRadialSweepDirection()
    {
        using var f = new UiFixture();
        var img = U.CreateImage("Fill", f.Canvas.Transform, Color.White).SetFilled(FillMethod.Horizontal, FillOrigin.Right, 0.25f);
        // With its lower-left corner at the canvas origin, the rect's own coordinates and those of
        // the canvas agree, so the bounds below read directly as parts of 100.
        img.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        f.Host.Step();
        foreach (var v in img.BuiltMesh) Assert.InRange(v.Position.X, 75f, 100f);

        // A quarter clockwise from the bottom covers the lower-left quadrant (on screen, y up here).
        img.SetFilled(FillMethod.Radial360, FillOrigin.RadialBottom, 0.25f, clockwise: true);
        f.Host.Step();
        foreach (var v in img.BuiltMesh) Assert.True(v.Position.X <= 50.01f && v.Position.Y <= 50.01f);
        // The same quarter swept the other way from the bottom covers the lower-right quadrant.
        img.FillClockwise = false;
        f.Host.Step();
        foreach (var v in img.BuiltMesh) Assert.True(v.Position.X >= 49.99f && v.Position.Y <= 50.01f);
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAndUseTheSprite()
    {
        using var f = new UiFixture();
        var tex = new Texture(30, 30);
        var img = U.CreateImage("Frame", f.Canvas.Transform, Color.White, new Sprite(tex, border: new Vector4(10, 10, 10, 10)));
        img.Type = ImageType.Sliced;
        img.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 60));
        f.Host.Step();
        // Nine patches of two triangles each, 54 vertices in all.
        Assert.Equal(9 * 6, img.BuiltMesh.Length);
        var cmd = f.Canvas.DrawList.Commands[0];
        Assert.Same(tex, cmd.Texture);
        // The border stays 10 units wide although the image is 300 across, so an inner corner sits
        // at (10, 10). V runs down from the top of the texture, so 10 up from the bottom of 30 is
        // 20 / 30.
        Assert.Contains(img.BuiltMesh.ToArray(), v => v.Position == new Vector2(10, 10) && v.UV == new Vector2(10 / 30f, 20 / 30f));
    }

    [Fact]
    public void ReleasedTexturesDrawNothingButStillTakeThePointerUntilNewPixelsArrive()
    {
        using var f = new UiFixture();
        var icon = new Texture(8, 8, "icon");
        icon.Fill(Color.Red);
        var raw = U.CreateRawImage("Icon", f.Canvas.Transform, icon);
        var img = U.CreateImage("Banner", f.Canvas.Transform, Color.White);
        img.Texture = icon;
        raw.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        img.Rect.Place(Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100));
        f.Host.Step();
        Assert.Equal(12, f.Canvas.DrawList.VertexCount); // both quads, batched on the one texture

        icon.Release();   // an ad let its media go while its image still points at them
        f.Host.Step();
        Assert.Equal(0, f.Canvas.DrawList.VertexCount);
        // The pointer test goes by the rect, not by what was drawn, so the icon is hit with no
        // vertices in the draw list.
        Assert.Same(raw, f.Ui.RaycastPointer(f.Pixel(50, 50)));

        // The new pixels go into the same Texture object, so neither image has to be assigned
        // again, and the size may differ from the 8 × 8 before.
        Assert.True(icon.LoadImage(TestMedia.Png(2, 2, TestMedia.Solid(2, 2, 0, 255, 0))));
        f.Host.Step();
        Assert.Equal(12, f.Canvas.DrawList.VertexCount); // both quads, batched on the one texture
        Assert.Same(icon, f.Canvas.DrawList.Commands[0].Texture);
    }

    [Fact]
    public void FontsLoadAsResourcesByPath()
    {
        using var host = new HeadlessHost();
        // The path is given without an extension. An unknown path returns null rather than
        // throwing, as the last check shows.
        var font = host.World.Resources.Load<Font>("Fonts/DejaVuSans");
        Assert.NotNull(font);
        Assert.NotSame(font!.Regular, font.BoldFace);
        Assert.Null(host.World.Resources.Load<Font>("Fonts/NoSuchFont"));
    }
}
