using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
namespace ZeroRidge.Platform.Ads;

/// <summary>
/// Keeps a screen's content out from under the ads on it. The rectangle it sits on stretches over its parent and
/// gives way, every frame, to each banner or medium rectangle that is showing: a strip across the top or bottom of
/// the window pushes that edge in, a box in a corner pushes in the side it stands on. Full-screen ads are left
/// alone: they cover everything by design and go away on their own.
/// </summary>
public sealed class AdClearance : Behaviour
{
    /// <summary>Canvas units kept free between an ad and the content.</summary>
    public float Margin = 16f;
    /// <summary>Give way to banners along an edge only, not to boxes in a corner (a HUD that an MREC over a paused match
    /// would otherwise push about under the pause card).</summary>
    public bool StripsOnly;

    UiRect? rect;
    Canvas? canvas;
    Insets applied = new(-1, -1, -1, -1);

    /// <summary>Window pixels taken from each side of the window.</summary>
    public readonly record struct Insets(float Left, float Bottom, float Right, float Top)
    {
        public static readonly Insets None = new(0, 0, 0, 0);
    }

    /// <summary>What the ads showing now take from each side of a <paramref name="width"/>×<paramref name="height"/> window.</summary>
    public static Insets Measure(IReadOnlyList<AdSurface> surfaces, float width, float height, bool stripsOnly = false)
    {
        float left = 0, bottom = 0, right = 0, top = 0;
        for (int i = 0; i < surfaces.Count; i++)
        {
            var s = surfaces[i];
            if (!s.Visible || s.FullScreen) continue;
            if (!Bounds(s, out var r)) continue;
            if (r.Width >= width * 0.5f)
            {
                // A strip: it belongs to the edge it is nearer to.
                if (r.Y + r.Height * 0.5f >= height * 0.5f) bottom = MathF.Max(bottom, height - r.Y);
                else top = MathF.Max(top, r.Y + r.Height);
            }
            else if (stripsOnly) continue;
            else if (r.X + r.Width * 0.5f < width * 0.5f) left = MathF.Max(left, r.X + r.Width);
            else right = MathF.Max(right, width - r.X);
        }
        return new Insets(MathF.Min(left, width), MathF.Min(bottom, height), MathF.Min(right, width), MathF.Min(top, height));
    }

    // The union of a surface's visible layers, in window pixels.
    static bool Bounds(AdSurface s, out ScreenRect r)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var layers = s.Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            if (!l.Visible || l.Rect.Width <= 0 || l.Rect.Height <= 0) continue;
            x0 = MathF.Min(x0, l.Rect.X); y0 = MathF.Min(y0, l.Rect.Y);
            x1 = MathF.Max(x1, l.Rect.X + l.Rect.Width); y1 = MathF.Max(y1, l.Rect.Y + l.Rect.Height);
        }
        r = x1 > x0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : default;
        return x1 > x0;
    }

    protected override void OnStarted()
    {
        rect = GetComponent<UiRect>();
        canvas = GetComponentInParent<Canvas>();
        Apply();
    }

    protected override void OnFrameStep() => Apply();

    void Apply()
    {
        if (rect == null) return;
        var screen = World.Screen;
        var px = World.FindModule<AdSurfaceRegistry>() is { } ads ? Measure(ads.Surfaces, screen.Width, screen.Height, StripsOnly) : Insets.None;
        if (px == applied) return;
        applied = px;
        float scale = MathF.Max(0.01f, canvas?.EffectiveScale ?? 1f);
        float Unit(float pixels) => pixels > 0 ? pixels / scale + Margin : 0f;
        rect.Stretch(Unit(px.Left), Unit(px.Bottom), Unit(px.Right), Unit(px.Top));
    }
}
