using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>One picture of an on-screen ad: a texture at a rectangle in window pixels.</summary>
public sealed class AdLayer
{
    public Texture? Texture { get; set; }
    public ScreenRect Rect { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>Flat colour drawn under (or instead of) the texture; clear draws nothing.</summary>
    public Color Fill { get; set; } = Color.Clear;
}

/// <summary>
/// An ad on screen (a banner strip, a full-screen interstitial and its buttons). The SDK that owns it lays it out
/// and handles its pointer presses; whatever draws the screen reads the surfaces and draws their layers in order.
/// </summary>
public sealed class AdSurface
{
    readonly List<AdLayer> layers = new();

    public AdSurface(string name, int sortOrder, bool fullScreen)
    {
        Name = name;
        SortOrder = sortOrder;
        FullScreen = fullScreen;
    }

    public string Name { get; }
    /// <summary>Higher draws on top: banners 100, full-screen ads 1000.</summary>
    public int SortOrder { get; }
    /// <summary>Covers the window and takes every press while shown.</summary>
    public bool FullScreen { get; }
    public bool Visible { get; set; }
    public IReadOnlyList<AdLayer> Layers => layers;
    /// <summary>Bumped when layers are added or their textures replaced, so a drawer can rebuild.</summary>
    public int Version { get; private set; }

    public AdLayer AddLayer(Texture? texture, ScreenRect rect)
    {
        var l = new AdLayer { Texture = texture, Rect = rect };
        layers.Add(l);
        Version++;
        return l;
    }

    public void Touch() => Version++;

    /// <summary>The area that takes presses: the union of the visible layers.</summary>
    public bool Contains(System.Numerics.Vector2 p)
    {
        if (!Visible) return false;
        if (FullScreen) return true;
        foreach (var l in layers) if (l.Visible && l.Rect.Contains(p)) return true;
        return false;
    }
}

/// <summary>Every ad surface of a world, for the drawer and for pointer tests ("is an ad under the pointer?").</summary>
public sealed class AdSurfaceRegistry : EngineModule
{
    readonly List<AdSurface> surfaces = new();
    public IReadOnlyList<AdSurface> Surfaces => surfaces;
    /// <summary>Bumped when a surface is added or removed.</summary>
    public int Version { get; private set; }

    public void Add(AdSurface s)
    {
        if (surfaces.Contains(s)) return;
        AdSurfaceDrawer.Ensure(World);
        int i = 0;
        while (i < surfaces.Count && surfaces[i].SortOrder <= s.SortOrder) i++;
        surfaces.Insert(i, s);
        Version++;
    }

    public void Remove(AdSurface s) { if (surfaces.Remove(s)) Version++; }

    /// <summary>True while a full-screen ad is up (game input underneath should be ignored).</summary>
    public bool FullScreenShowing
    {
        get
        {
            foreach (var s in surfaces) if (s.Visible && s.FullScreen) return true;
            return false;
        }
    }

    /// <summary>The top-most visible surface under a window pixel.</summary>
    public AdSurface? HitTest(System.Numerics.Vector2 p)
    {
        for (int i = surfaces.Count - 1; i >= 0; i--) if (surfaces[i].Contains(p)) return surfaces[i];
        return null;
    }
}

/// <summary>Sizes in density-independent units, turned into window pixels the way a phone would.</summary>
public static class AdLayout
{
    /// <summary>Pixels per unit: the short side of the window is 360 units, as on a phone in landscape.</summary>
    public static int Density(ScreenInfo s) => Math.Max(1, Math.Min(s.Width, s.Height) / 360);

    /// <summary>The rectangle of a <paramref name="w"/>×<paramref name="h"/>-pixel ad anchored at a position.</summary>
    public static ScreenRect Anchor(ScreenInfo s, int w, int h, ScreenAnchor a)
    {
        float x = a switch
        {
            ScreenAnchor.TopLeft or ScreenAnchor.BottomLeft => 0,
            ScreenAnchor.TopRight or ScreenAnchor.BottomRight => s.Width - w,
            _ => (s.Width - w) / 2,
        };
        float y = a switch
        {
            ScreenAnchor.Top or ScreenAnchor.TopLeft or ScreenAnchor.TopRight => 0,
            ScreenAnchor.Center => (s.Height - h) / 2,
            _ => s.Height - h,
        };
        return new ScreenRect(x, y, w, h);
    }
}

/// <summary>Where on screen a banner sits.</summary>
public enum ScreenAnchor { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
