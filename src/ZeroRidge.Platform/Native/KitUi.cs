/*
 * Builds UI elements and small white textures in code, so screens need no image assets of their
 * own. The KitUi methods nest: Button and Panel go through Image, and Image and Text go through
 * Rect, which creates the object under its parent and puts it on the UI layer. They set looks and
 * behaviour but leave placement to the caller, apart from the inner parts that stretch to their
 * parent. KitTextures describes each shape as a coverage function over the 0 to 1 square; Get
 * paints it on first use and then serves it from a cache.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Platform.Native;

/// <summary>Small builders for the kits' screens (dialogs, HUD, radar, inventory), made by code.</summary>
internal static class KitUi
{
    public static readonly Color PanelColor = new(0.11f, 0.12f, 0.14f, 0.97f);
    public static readonly Color PanelEdge = new(0.3f, 0.33f, 0.38f, 1f);
    public static readonly Color TextColor = new(0.93f, 0.94f, 0.96f);
    public static readonly Color MutedText = new(0.68f, 0.71f, 0.76f);
    public static readonly Color Accent = new(0.96f, 0.62f, 0.18f);
    public static readonly Color ButtonColor = new(0.22f, 0.24f, 0.28f);

    /// <summary>
    /// Sizes under this canvas are in units of a 1280 by 720 reference screen, with width and
    /// height weighted equally when it scales.
    /// </summary>
    public static Canvas Canvas(World world, string name, int sortOrder)
    {
        var o = world.CreateObject(name);
        o.Layer = Layers.UI;
        var c = o.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        c.ReferenceResolution = new Vector2(1280, 720);
        c.MatchWidthOrHeight = 0.5f;
        c.SortOrder = sortOrder;
        return c;
    }

    public static UiRect Rect(Transform parent, string name)
    {
        var o = parent.SceneObject.World.CreateObject(name, parent);
        o.Layer = Layers.UI;
        return o.AddComponent<UiRect>();
    }

    /// <summary>
    /// Takes no pointer hits unless asked to, so decorative images don't block the controls beneath
    /// them.
    /// </summary>
    public static Image Image(Transform parent, string name, Color color, Texture? texture = null, bool raycast = false)
    {
        var r = Rect(parent, name);
        var img = r.SceneObject.AddComponent<Image>();
        img.Color = color;
        if (texture != null) img.Texture = texture;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A panel with a one-unit edge: the edge image, with the fill inside it.</summary>
    public static Image Panel(Transform parent, string name, Color fill, Color edge, float edgeWidth = 2f)
    {
        // Only the edge image takes pointer hits, and it spans the whole panel. It is also what
        // the caller gets back: the fill is stretched to it, so resizing the edge resizes both.
        var outer = Image(parent, name, edge, raycast: true);
        var inner = Image(outer.Transform, "Fill", fill, raycast: false);
        inner.Rect.Stretch(edgeWidth, edgeWidth, edgeWidth, edgeWidth);
        return outer;
    }

    public static Text Text(Transform parent, string name, string content, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var r = Rect(parent, name);
        var t = r.SceneObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        if (bold) t.Style = TextStyle.Bold;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, Color color, Action onClick, float fontSize = 20f)
    {
        // The backing image must be a raycast target, since it is the surface that receives the
        // click.
        var img = Image(parent, name, color, raycast: true);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        var t = Text(img.Transform, "Label", label, fontSize, TextColor, TextAnchor.MiddleCenter, bold: true);
        t.Rect.Stretch(6, 2, 6, 2);
        return b;
    }
}

/// <summary>White shapes with soft edges, tinted by the images that show them.</summary>
internal static class KitTextures
{
    static readonly WorldLocal<Dictionary<string, Texture>> cache = new(() => new Dictionary<string, Texture>());

    public static Texture Circle => Get("circle", 64, (x, y) => Disc(x, y, 0.5f, 0.5f, 0.48f));
    /// <summary>
    /// The band is centred at radius 0.485 with half-width 0.012. Multiplying by the 128-pixel size
    /// makes the fade about one pixel wide: coverage is 1 up to roughly 0.008 from the centre line
    /// and 0 beyond roughly 0.016.
    /// </summary>
    public static Texture Ring => Get("ring", 128, (x, y) =>
    {
        float d = Dist(x, y, 0.5f, 0.5f);
        return MathUtil.Clamp01((0.012f - MathF.Abs(d - 0.485f)) * 128f + 0.5f);
    });
    public static Texture Arrow => Get("arrow", 64, (x, y) => Polygon(x, y, stackalloc Vector2[] { new(0.5f, 0.04f), new(0.9f, 0.92f), new(0.5f, 0.7f), new(0.1f, 0.92f) }));
    public static Texture Diamond => Get("diamond", 64, (x, y) => Polygon(x, y, stackalloc Vector2[] { new(0.5f, 0.04f), new(0.94f, 0.5f), new(0.5f, 0.96f), new(0.06f, 0.5f) }));
    public static Texture Cross => Get("cross", 64, (x, y) => (MathF.Abs(x - 0.5f) < 0.15f && MathF.Abs(y - 0.5f) < 0.42f) || (MathF.Abs(y - 0.5f) < 0.15f && MathF.Abs(x - 0.5f) < 0.42f) ? 1f : 0f);
    public static Texture Square => Get("square", 32, (x, y) => MathF.Max(MathF.Abs(x - 0.5f), MathF.Abs(y - 0.5f)) < 0.42f ? 1f : 0f);
    public static Texture Star => Get("star", 64, (x, y) =>
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Points step by 36 degrees from the one at smallest y, alternating outer and inner
            // radius. Point 0 lands at (0.5, 0.05).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.48f : 0.2f;
            pts[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.53f + MathF.Sin(a) * r);
        }
        return Polygon(x, y, pts);
    });

    delegate float Shape(float x, float y);

    /// <summary>
    /// The name alone is the cache key, so each shape needs its own; size and shape count only on
    /// the first call. The texture is shared, so editing its pixels changes it for its other users.
    /// </summary>
    static Texture Get(string name, int size, Shape shape)
    {
        var d = cache.Value;
        if (d.TryGetValue(name, out var t)) return t;
        t = new Texture(size, size, "kit-" + name) { Smooth = true };
        var px = t.Pixels;
        // Four samples a pixel for soft edges.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float a = 0f;
            for (int s = 0; s < 4; s++)
            {
                // The bits of s pick the quarter points: s = 2 samples at x + 0.25, y + 0.75.
                float sx = (x + 0.25f + 0.5f * (s & 1)) / size, sy = (y + 0.25f + 0.5f * (s >> 1)) / size;
                a += MathUtil.Clamp01(shape(sx, sy));
            }
            int i = (y * size + x) * 4;
            // Colour stays white even at zero alpha, so only alpha carries the shape. Three of
            // four samples inside give 191.
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 0.25f * 255f);
        }
        t.MarkChanged();
        // Stored only once painted, so a shape that throws leaves no half-made entry.
        d[name] = t;
        return t;
    }

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    static float Disc(float x, float y, float cx, float cy, float r) => Dist(x, y, cx, cy) <= r ? 1f : 0f;

    /// <summary>
    /// Even-odd test: each edge crossed to the right of the point flips the result, so concave
    /// outlines such as the star work.
    /// </summary>
    static float Polygon(float x, float y, ReadOnlySpan<Vector2> pts)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            // The first comparison also skips horizontal edges, which keeps the division from
            // hitting zero.
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside ? 1f : 0f;
    }
}
