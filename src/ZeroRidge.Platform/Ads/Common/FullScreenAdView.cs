using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Ads;

/// <summary>
/// A full-screen test ad on screen: the page, a close button at the top right and, for rewarded videos, a
/// countdown. The close button (or the back key) works once the close delay or the countdown is over; a press
/// elsewhere on the page is a click. Steps on the SDK's frame-loop runtime and holds while the app is paused.
/// </summary>
public sealed class FullScreenAdView : ISdkTicker
{
    readonly SdkRuntime runtime;
    readonly AdSurface surface;
    readonly AdLayer page, close, countdown;
    readonly float closeDelay, videoSeconds;
    readonly int density;
    float elapsed;
    int shownSecond = -1;
    int screenW, screenH;
    bool closeEnabled, clicked, finished, open;

    /// <summary>A press on the page (once per show).</summary>
    public Action? Clicked;
    /// <summary>The countdown of a video reached its end.</summary>
    public Action? VideoCompleted;
    /// <summary>The ad was closed; the flag tells whether a video ran to its end.</summary>
    public Action<bool>? Closed;

    public bool IsOpen => open;
    public bool CloseEnabled => closeEnabled;
    public bool VideoFinished => finished;
    public float Elapsed => elapsed;
    public AdSurface Surface => surface;
    /// <summary>Where the close button is, in window pixels.</summary>
    public ScreenRect CloseRect => close.Rect;

    /// <param name="videoSeconds">Length of the video countdown; 0 for a static page.</param>
    public FullScreenAdView(SdkRuntime runtime, string name, Texture pageTexture, float closeDelay, float videoSeconds)
    {
        this.runtime = runtime;
        this.closeDelay = MathF.Max(0f, closeDelay);
        this.videoSeconds = MathF.Max(0f, videoSeconds);
        var screen = runtime.World.Screen;
        density = AdLayout.Density(screen);
        surface = new AdSurface(name, 1000, fullScreen: true);
        page = surface.AddLayer(pageTexture, default);
        page.Fill = Color.Black;
        close = surface.AddLayer(null, default);
        countdown = surface.AddLayer(null, default);
        countdown.Visible = this.videoSeconds > 0f;
        Place();
        SetCloseEnabled(false, force: true);
    }

    /// <summary>Lays the page over the whole window, the close button top right and the countdown top left.</summary>
    void Place()
    {
        var screen = runtime.World.Screen;
        screenW = screen.Width; screenH = screen.Height;
        page.Rect = new ScreenRect(0, 0, screen.Width, screen.Height);
        int size = 28 * density, margin = 10 * density;
        close.Rect = new ScreenRect(screen.Width - size - margin, margin, size, size);
        // Top centre, clear of the page's badge in the corner.
        countdown.Rect = new ScreenRect((screen.Width - countdown.Rect.Width) / 2, margin, countdown.Rect.Width, countdown.Rect.Height);
        surface.Touch();
    }

    public void Show()
    {
        if (open) return;
        open = true;
        surface.Visible = true;
        runtime.World.GetModule<AdSurfaceRegistry>().Add(surface);
        runtime.AddTicker(this);
        UpdateChrome();
    }

    /// <summary>Closes it as the player would; ignored while closing is not yet allowed.</summary>
    public bool TryClose()
    {
        if (!open || !closeEnabled) return false;
        Dismiss();
        return true;
    }

    /// <summary>Takes it off screen without the player (the SDK is shut down); raises no callback.</summary>
    public void Remove()
    {
        if (!open) return;
        open = false;
        surface.Visible = false;
        runtime.World.GetModule<AdSurfaceRegistry>().Remove(surface);
        runtime.RemoveTicker(this);
    }

    void Dismiss()
    {
        Remove();
        runtime.Invoke(Closed, finished, "closed");
    }

    public void Tick(float dt)
    {
        if (!open) return;
        if (!runtime.Paused) elapsed += dt;
        var screen = runtime.World.Screen;
        if (screen.Width != screenW || screen.Height != screenH) Place();
        UpdateChrome();
        var input = runtime.World.Input;
        if (input.GetKeyDown(Key.Escape) && closeEnabled) { Dismiss(); return; }
        if (!input.GetMouseButtonDown(MouseButton.Left)) return;
        Vector2 m = input.MousePosition;
        if (close.Visible && Inflate(close.Rect, 4 * density).Contains(m))
        {
            if (closeEnabled) Dismiss();
            return;
        }
        if (!clicked && page.Rect.Contains(m))
        {
            clicked = true;
            runtime.Invoke(Clicked, "clicked");
        }
    }

    static ScreenRect Inflate(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    void UpdateChrome()
    {
        if (videoSeconds > 0f)
        {
            if (!finished && elapsed >= videoSeconds)
            {
                finished = true;
                runtime.Invoke(VideoCompleted, "video completed");
            }
            int left = finished ? 0 : (int)MathF.Ceiling(videoSeconds - elapsed);
            if (left != shownSecond)
            {
                shownSecond = left;
                string text = finished ? "REWARD EARNED" : "REWARD IN " + left + " S";
                var p = TestCreativeArt.Countdown(text, density, videoSeconds <= 0 ? 1 : elapsed / videoSeconds);
                var tex = p.ToTexture("countdown");
                tex.Smooth = false;
                countdown.Texture = tex;
                countdown.Rect = new ScreenRect((runtime.World.Screen.Width - p.Width) / 2, countdown.Rect.Y, p.Width, p.Height);
                surface.Touch();
            }
            SetCloseEnabled(finished);
        }
        else SetCloseEnabled(elapsed >= closeDelay);
    }

    void SetCloseEnabled(bool enabled, bool force = false)
    {
        if (enabled == closeEnabled && !force) return;
        closeEnabled = enabled;
        var tex = TestCreativeArt.CloseButton((int)close.Rect.Width, enabled).ToTexture("close");
        tex.Smooth = false;
        close.Texture = tex;
        surface.Touch();
    }
}
