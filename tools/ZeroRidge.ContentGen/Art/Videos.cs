/*
 * Renders a short animated test clip and packs it into an AVI file in memory. All offers the clip
 * as a path with a delegate, which runs Sample. Sample draws and JPEG-encodes the frames in
 * parallel through SampleFrame, then passes them in order to MjpegAviWriter. A frame depends only
 * on its index, so the order of rendering doesn't matter.
 */
using ZeroRidge.ContentGen.Gfx;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.ContentGen.Art;

/// <summary>The engine's sample clip: 4 s of Motion-JPEG at 320×180, 15 fps, with a frame counter burnt in.</summary>
public static class Videos
{
    public const int SampleWidth = 320, SampleHeight = 180, SampleFps = 15, SampleFrames = 60;

    public static IEnumerable<(string Path, Func<byte[]> Make)> All()
    {
        yield return ("Videos/sample.avi", Sample);
    }

    private static byte[] Sample()
    {
        var frames = new byte[SampleFrames][];
        // Each iteration writes only its own slot, so no lock is needed, and the call returns once
        // the array is full. SampleFrame must stay free of shared mutable state.
        Parallel.For(0, SampleFrames, i => frames[i] = ImageFiles.Jpeg(SampleFrame(i), 75));
        return MjpegAviWriter.Build(SampleWidth, SampleHeight, SampleFps, frames);
    }

    private static Canvas SampleFrame(int i)
    {
        const int w = SampleWidth, h = SampleHeight;
        float t = i / (float)SampleFps;
        var c = new Canvas(w, h);
        var top = Rgba.Hsv(0.58f + t * 0.05f, 0.55f, 0.55f);
        var bottom = Rgba.Hsv(0.7f + t * 0.05f, 0.6f, 0.2f);
        c.FillPaint((_, y) => Rgba.Lerp(top, bottom, y / h));
        // Floor grid scrolling toward the viewer.
        for (int k = 0; k < 8; k++)
        {
            // Lines slide one step in half a second, then wrap onto the next line's old place, so
            // the motion has no jump. Squaring z widens the gaps near the viewer: z = 0.5 gives y
            // = 135, not 150.
            float z = (k + (t * 2 % 1)) / 8f;
            float y = 120 + z * z * 60;
            c.FillSdf(Shapes.Segment(0, y, w, y, 0.6f), new Rgba(1, 1, 1, 0.15f + 0.3f * z));
        }
        // A bouncing ball with its shadow.
        float bx = 40 + (w - 80) * (0.5f + 0.5f * MathF.Sin(t * 1.7f));
        float by = 130 - MathF.Abs(MathF.Sin(t * 4.2f)) * 80;
        // The shadow shrinks as the ball rises, from a half-width of 18 at by = 130 to 11.6 at by
        // = 50.
        c.FillSdf(Shapes.Ellipse(bx, 140, 18 - (130 - by) * 0.08f, 4), new Rgba(0, 0, 0, 0.35f), 3);
        c.FillSdf(Shapes.Circle(bx, by, 14), (x, y) => Rgba.Lerp(Rgba.Hex(0xFFD54F), Rgba.Hex(0xE65100), Math.Clamp((x - bx + y - by) / 28f + 0.5f, 0, 1)));
        // A spinning square.
        c.FillSdf(Shapes.Rotate(Shapes.Box(270, 50, 16, 16, 3), 270, 50, t * 2.5f), Rgba.Hex(0x4DD0E1));
        // Progress bar along the bottom.
        c.FillRect(10, h - 12, w - 10, h - 6, new Rgba(0, 0, 0, 0.4f));
        // Integer arithmetic is exact here: 300 px over 60 frames is 5 px each, and the last frame
        // ends at w - 10.
        c.FillRect(10, h - 12, 10 + (w - 20) * (i + 1) / SampleFrames, h - 6, Rgba.Hex(0x80E27E));
        var title = new TextStyle { Fill = (_, _) => Rgba.White, Weight = 0.18f, Outline = 2, OutlineColor = new Rgba(0, 0, 0, 0.8f) };
        StrokeFont.Draw(c, "ZERO RIDGE", 12, 12, 18, title);
        var counter = new TextStyle { Fill = (_, _) => Rgba.Hex(0xFFF59D), Weight = 0.18f, Outline = 2, OutlineColor = new Rgba(0, 0, 0, 0.8f) };
        StrokeFont.Draw(c, $"FRAME {i + 1:00}", 12, 40, 12, counter);
        return c;
    }
}
