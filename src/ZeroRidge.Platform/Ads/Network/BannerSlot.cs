/*
 * Runs one banner from request to removal. Load sends a query through the SDK's Serve, whose
 * answer arrives later and replaces the current view; Present then puts it on screen and reports
 * impression and revenue. Show and Hide set a flag that outlives loads, so either may be called
 * before an answer arrives. A press leads to OnClicked, which opens a landing page. The SDK lists
 * the banner from construction until Destroy, after which Load and Show do nothing.
 */
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads.Network;

/// <summary>
/// A banner view of the ad network: made for an ad unit with a size and a position, loaded with a request, then
/// shown, hidden or destroyed. A loaded banner shows at once unless it was hidden. A press on it opens a test
/// landing page over the game (opened, then closed when the player dismisses it).
/// </summary>
public sealed class BannerSlot
{
    readonly AdNetworkSdk sdk;
    BannerAdView? view;
    FullScreenAdView? landing;
    bool hidden, destroyed, impressionSent;
    /// <summary>
    /// Set from the served eCPM times 1000: an eCPM of 2.5 gives 2500 micros, or 0.0025 USD for one
    /// impression.
    /// </summary>
    long valueMicros;
    /// <summary>
    /// Raised by Load and Destroy; an answer counts only if it still carries the current number.
    /// </summary>
    int generation;

    public string UnitId { get; }
    public SlotSize Size { get; }
    public SlotPosition Position { get; }
    public AdQuery? Query { get; private set; }
    public ResponseDetails? Response { get; private set; }
    public bool IsLoading { get; private set; }
    /// <summary>
    /// Stays true during a reload and after a failed one, because the old view is kept until a new
    /// creative arrives.
    /// </summary>
    public bool IsLoaded => view != null;
    public bool IsVisible => view?.Visible == true;
    public bool IsDestroyed => destroyed;
    public ScreenRect Rect => view?.Rect ?? default;
    public BannerAdView? View => view;
    public FullScreenAdView? LandingPage => landing;

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? Impression;
    public event Action? Clicked;
    public event Action<PaidValue>? Paid;

    /// <summary>
    /// A null unit id becomes empty, which a started SDK answers with an invalid-request error
    /// through LoadFailed.
    /// </summary>
    public BannerSlot(string unitId, SlotSize size, SlotPosition position)
    {
        sdk = AdNetworkSdk.Instance;
        UnitId = unitId ?? "";
        Size = size ?? SlotSize.Banner;
        Position = position;
        sdk.Track(this);
    }

    static ScreenAnchor Anchor(SlotPosition p) => p switch
    {
        SlotPosition.Top => ScreenAnchor.Top,
        SlotPosition.TopLeft => ScreenAnchor.TopLeft,
        SlotPosition.TopRight => ScreenAnchor.TopRight,
        SlotPosition.BottomLeft => ScreenAnchor.BottomLeft,
        SlotPosition.BottomRight => ScreenAnchor.BottomRight,
        SlotPosition.Center => ScreenAnchor.Center,
        _ => ScreenAnchor.Bottom,
    };

    public void Load(AdQuery? query)
    {
        if (destroyed) { sdk.Log("Load on a destroyed banner ignored."); return; }
        Query = query ?? new AdQuery();
        IsLoading = true;
        int gen = ++generation;
        // Screen measures are taken now and captured, since the creative is painted on a worker
        // thread.
        var screen = sdk.World.Screen;
        int d = AdLayout.Density(screen);
        // Size times density, capped to the screen: 320 x 50 at density 2 gives 640 x 100 pixels,
        // but 600 x 100 on a screen 600 wide.
        int w = Math.Min(screen.Width, Size.Width * d), h = Math.Min(screen.Height, Size.Height * d);
        // Tested before density scaling, so a 250-high slot is a rectangle and a 50-high one a
        // banner on every screen.
        bool rect = Size.Height >= 200;
        sdk.Log("Loading " + Size + " for " + UnitId + " at " + Position + " with extras " + Query + ".");
        sdk.Serve(rect ? AdKind.MediumRectangle : AdKind.Banner, UnitId, Query,
            brief => rect ? TestCreativeArt.Rectangle(brief with { Headline = "TEST MREC" }, w, h, d) : TestCreativeArt.Banner(brief with { Headline = "ZERO RIDGE TEST BANNER" }, w, h, d),
            served =>
            {
                // With two quick loads the first holds 1 while the field is 2, so its answer is
                // dropped without raising Loaded or LoadFailed.
                if (gen != generation || destroyed) return;
                IsLoading = false;
                if (served.Error != null)
                {
                    sdk.Note(Size.Name + " load failed");
                    sdk.Runtime.Invoke(LoadFailed, served.Error, "banner load failed");
                    return;
                }
                Response = served.Response;
                valueMicros = served.ValueMicros;
                impressionSent = false;
                view?.Remove();
                view = new BannerAdView(sdk.Runtime, "Network " + Size.Name, served.Texture!, Anchor(Position));
                view.Clicked = OnClicked;
                sdk.Note(Size.Name + " loaded");
                sdk.Runtime.Invoke(Loaded, "banner loaded");
                // Checked again because a Loaded handler may have hidden or destroyed the banner.
                if (!hidden && !destroyed && view != null) Present();
            });
    }

    void Present()
    {
        if (view == null) return;
        view.Show();
        sdk.Touch();
        if (impressionSent) return;
        // Set before the callbacks, so a handler that calls Show cannot report the same creative
        // twice; only a new load clears it.
        impressionSent = true;
        sdk.Runtime.Invoke(Impression, "banner impression");
        sdk.Runtime.Invoke(Paid, new PaidValue("USD", valueMicros, "estimated"), "banner paid");
    }

    public void Show()
    {
        if (destroyed) return;
        hidden = false;
        Present();
    }

    public void Hide()
    {
        hidden = true;
        view?.Hide();
        sdk.Touch();
    }

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        generation++;
        IsLoading = false;
        view?.Remove();
        view = null;
        landing?.Remove();
        landing = null;
        sdk.Untrack(this);
        sdk.Note(Size.Name + " destroyed");
    }

    void OnClicked()
    {
        // Ignores presses while a landing page or a full-screen ad is up, so pages never stack.
        if (landing?.IsOpen == true || sdk.FullScreenShowing) return;
        sdk.Note(Size.Name + " clicked");
        sdk.Runtime.Invoke(Clicked, "banner clicked");
        var screen = sdk.World.Screen;
        int d = AdLayout.Density(screen);
        // Painted at half the screen in each direction, at least 64 pixels: 1920 x 1080 gives 960
        // x 540, a quarter of the pixels.
        var page = TestCreativeArt.FullScreen(new CreativeBrief("SIM AD NETWORK", "LANDING PAGE", "TEST LANDING PAGE", new Color(0.3f, 0.35f, 0.4f))
        {
            Detail = "YOU CLICKED A TEST " + Size.Name.ToUpperInvariant(),
            Footer = "CLOSE TO RETURN TO THE GAME",
        }, Math.Max(64, screen.Width / 2), Math.Max(64, screen.Height / 2), Math.Max(1, d / 2)).ToTexture("landing");
        page.Smooth = false;
        landing = new FullScreenAdView(sdk.Runtime, "Landing page", page, 0f, 0f);
        landing.Closed = _ => { landing = null; sdk.Runtime.Invoke(Closed, "banner closed"); };
        landing.Show();
        sdk.Runtime.Invoke(Opened, "banner opened");
    }
}
