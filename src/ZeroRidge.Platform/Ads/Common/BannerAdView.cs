/*
 * Puts one texture on an ad surface at a screen anchor, keeps it anchored when the window size
 * changes, and turns a left press on it into the Clicked callback. The constructor only lays the
 * surface out; the first Show registers it with the world's registry and starts the ticking. Hide
 * leaves both in place, so a later Show just flips visibility. Remove undoes both, after which
 * Show can attach again.
 */
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>
/// A banner-style test ad on screen (strip or rectangle) at an anchor. It follows window resizes, can be shown and
/// hidden, and reports a press on it as a click.
/// </summary>
public sealed class BannerAdView : ISdkTicker
{
    readonly SdkRuntime runtime;
    readonly AdSurface surface;
    readonly AdLayer layer;
    int lastW, lastH;
    bool attached;

    public Action? Clicked;
    public ScreenAnchor Anchor { get; private set; }
    public bool Visible => surface.Visible;
    public AdSurface Surface => surface;
    public ScreenRect Rect => layer.Rect;

    public BannerAdView(SdkRuntime runtime, string name, Texture texture, ScreenAnchor anchor)
    {
        this.runtime = runtime;
        Anchor = anchor;
        surface = new AdSurface(name, 100, fullScreen: false);
        layer = surface.AddLayer(texture, default);
        Place();
    }

    public void SetTexture(Texture t) { layer.Texture = t; Place(); surface.Touch(); }

    public void SetAnchor(ScreenAnchor a) { Anchor = a; Place(); }

    void Place()
    {
        var s = runtime.World.Screen;
        lastW = s.Width; lastH = s.Height;
        var t = layer.Texture;
        // The ad keeps its texture's pixel size: 320×50 at Bottom in a 1280×720 window lands at x
        // (1280 - 320) / 2 = 480, y 720 - 50 = 670. Without a texture the rectangle is empty and
        // takes no press.
        layer.Rect = t == null ? default : AdLayout.Anchor(s, t.Width, t.Height, Anchor);
    }

    public void Show()
    {
        surface.Visible = true;
        if (attached) return;
        attached = true;
        runtime.World.GetModule<AdSurfaceRegistry>().Add(surface);
        runtime.AddTicker(this);
    }

    public void Hide() => surface.Visible = false;

    public void Remove()
    {
        surface.Visible = false;
        if (!attached) return;
        attached = false;
        runtime.World.GetModule<AdSurfaceRegistry>().Remove(surface);
        runtime.RemoveTicker(this);
    }

    public void Tick(float dt)
    {
        var s = runtime.World.Screen;
        // Comes before the visibility test, so a hidden banner still follows resizes and is in
        // place when shown again.
        if (s.Width != lastW || s.Height != lastH) Place();
        if (!surface.Visible) return;
        var input = runtime.World.Input;
        if (!input.GetMouseButtonDown(MouseButton.Left) || !layer.Rect.Contains(input.MousePosition)) return;
        // A full-screen ad above takes the press.
        if (runtime.World.GetModule<AdSurfaceRegistry>().HitTest(input.MousePosition) != surface) return;
        runtime.Invoke(Clicked, "banner clicked");
    }
}
