using System.Numerics;
using System.Text;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.DebugOverlay;

/// <summary>
/// A read-out of every SDK in the world (state, consent flags, loaded ads, last events), toggled with F3.
/// The text is rebuilt only when an SDK reports a change, so an open overlay costs nothing in a quiet frame.
/// </summary>
public sealed class AdsDebugOverlay : Behaviour
{
    readonly List<string> scratch = new();
    readonly StringBuilder sb = new(2048);
    Label? text, shadow;
    int builtVersion = -1;
    int builtCount = -1;

    public Key ToggleKey { get; set; } = Key.F3;
    public bool Visible { get; private set; }
    /// <summary>Events shown per SDK, newest last.</summary>
    public int EventsPerSdk { get; set; } = 4;
    public Vector2 Position { get; set; } = new(14, 36);
    public float FontSize { get; set; } = 18;
    /// <summary>The text as last drawn (tests read it).</summary>
    public string Text => text?.Text ?? "";
    /// <summary>The overlay's text block in window pixels (for a backdrop).</summary>
    public Vector2 TextSize { get; private set; }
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

    /// <summary>Once: makes the two labels (a dark copy offset by a pixel keeps the text readable on any scene).</summary>
    protected override void OnCreated()
    {
        shadow = World.CreateObject("Overlay shadow", Transform).AddComponent<Label>();
        text = World.CreateObject("Overlay text", Transform).AddComponent<Label>();
        shadow.Color = new Color(0, 0, 0, 0.9f);
        text.Color = new Color(0.85f, 1f, 0.85f);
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
        if (text == null || shadow == null) return;
        text.SceneObject.SetActive(Visible);
        shadow.SceneObject.SetActive(Visible);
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
        if (text == null || shadow == null) return;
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
            if (ev.Count > 0)
            {
                sb.Append("  last: ");
                for (int k = from; k < ev.Count; k++) { if (k > from) sb.Append(" | "); sb.Append(ev[k]); }
                sb.Append('\n');
            }
        }
        var str = sb.ToString();
        text.Text = str;
        shadow.Text = str;
        text.FontSize = shadow.FontSize = FontSize;
        text.Position = Position;
        shadow.Position = Position + new Vector2(1, 1);
        int lines = 1, longest = 0, cur = 0;
        foreach (var c in str) { if (c == '\n') { lines++; longest = Math.Max(longest, cur); cur = 0; } else cur++; }
        TextSize = new Vector2(Math.Max(longest, cur) * FontSize * 0.55f, lines * FontSize * 1.1f);
        builtVersion = v;
        builtCount = all.Count;
    }
}
