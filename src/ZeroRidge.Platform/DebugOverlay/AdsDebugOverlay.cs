using System.Numerics;
using System.Text;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Platform.DebugOverlay;

/// <summary>
/// A read-out of every SDK in the world (state, consent flags, loaded ads, last events), toggled with F3.
/// The text is rebuilt only when an SDK reports a change, so an open overlay costs nothing in a quiet frame.
/// </summary>
public sealed class AdsDebugOverlay : Behaviour
{
    readonly List<string> scratch = new();
    readonly StringBuilder sb = new(2048);
    char[] buffer = new char[2048];
    Canvas? canvas;
    Image? backdrop;
    ZeroRidge.Engine.UI.Text? text;
    int builtVersion = -1;
    int builtCount = -1;

    public Key ToggleKey { get; set; } = Key.F3;
    public bool Visible { get; private set; }
    /// <summary>Events shown per SDK, newest last.</summary>
    public int EventsPerSdk { get; set; } = 3;
    /// <summary>Top-left corner of the panel in window pixels.</summary>
    public Vector2 Position { get; set; } = new(10, 32);
    public float FontSize { get; set; } = 14;
    /// <summary>Above the ads themselves, so it can be read over a full-screen ad.</summary>
    public const int CanvasSortOrder = 30100;
    const float Padding = 8;
    /// <summary>The text as last drawn (tests read it).</summary>
    public string Text => text != null && Visible ? text.Content : "";
    /// <summary>Size of the panel in window pixels.</summary>
    public Vector2 PanelSize { get; private set; }
    public event Action<bool>? VisibilityChanged;

    /// <summary>Adds a persistent overlay to the world (hidden until F3).</summary>
    public static AdsDebugOverlay Install(World world, bool visible = false)
    {
        var existing = world.FindObjectOfType<AdsDebugOverlay>(includeInactive: true);
        if (existing != null) { existing.SetVisible(visible); return existing; }
        var o = world.CreateObject("Ads Debug Overlay");
        world.DontDestroyOnLoad(o);
        var overlay = o.AddComponent<AdsDebugOverlay>();
        overlay.SetVisible(visible);
        return overlay;
    }

    /// <summary>Once: a pixel-sized canvas with a dark panel and the text on it; the panel lets no press through.</summary>
    protected override void OnCreated()
    {
        canvas = SceneObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        canvas.SortOrder = CanvasSortOrder;
        backdrop = Ui.CreateImage("Overlay panel", Transform, new Color(0.02f, 0.03f, 0.05f, 0.82f));
        text = backdrop.SceneObject.World.CreateObject("Overlay text", backdrop.Transform).AddComponent<ZeroRidge.Engine.UI.Text>();
        text.Rect.Stretch(Padding, Padding, Padding, Padding);
        text.Wrap = false;
        text.Color = new Color(0.86f, 1f, 0.88f);
        ApplyVisibility();
    }

    public void SetVisible(bool v)
    {
        if (Visible == v) return;
        Visible = v;
        ApplyVisibility();
        VisibilityChanged?.Invoke(v);
    }

    void ApplyVisibility()
    {
        if (backdrop == null) return;
        backdrop.SceneObject.SetActive(Visible);
        if (Visible) Rebuild();
    }

    /// <summary>Every frame: the toggle key, then a rebuild if an SDK changed.</summary>
    protected override void OnFrameStep()
    {
        if (World.Input.GetKeyDown(ToggleKey)) SetVisible(!Visible);
        if (!Visible) return;
        var all = SdkStatusRegistry.All;
        int v = 0;
        for (int i = 0; i < all.Count; i++) v = unchecked(v * 31 + all[i].StatusVersion);
        if (v != builtVersion || all.Count != builtCount) Rebuild();
    }

    void Rebuild()
    {
        if (text == null || backdrop == null) return;
        var all = SdkStatusRegistry.All;
        int v = 0;
        sb.Clear();
        sb.Append("ADS DEBUG  (F3 to hide)\n");
        if (all.Count == 0) sb.Append("no SDK has been used yet\n");
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            v = unchecked(v * 31 + s.StatusVersion);
            sb.Append('\n').Append(s.Title).Append('\n');
            scratch.Clear();
            s.DescribeState(scratch);
            foreach (var line in scratch) sb.Append("  ").Append(line).Append('\n');
            var ev = s.Events;
            int from = Math.Max(0, ev.Count - EventsPerSdk);
            for (int k = from; k < ev.Count; k++) sb.Append("    > ").Append(ev[k]).Append('\n');
        }
        // Copied into a reused buffer: the text takes characters, so a rebuild makes no string.
        int n = sb.Length;
        if (n > 0 && sb[n - 1] == '\n') n--;
        if (buffer.Length < n) buffer = new char[n * 2];
        sb.CopyTo(0, buffer, 0, n);
        text.FontSize = FontSize;
        text.SetCharacters(buffer.AsSpan(0, n));
        var size = text.PreferredSize + new Vector2(2 * Padding, 2 * Padding);
        PanelSize = size;
        // Pinned to the window's top-left corner (canvas y runs up).
        backdrop.Rect.Place(new Vector2(0, 1), new Vector2(Position.X, -Position.Y), size, new Vector2(0, 1));
        builtVersion = v;
        builtCount = all.Count;
    }
}
