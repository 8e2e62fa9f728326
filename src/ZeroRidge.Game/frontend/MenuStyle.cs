using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The look the menus share: colours, and builders for the panels, buttons, headings and rows every screen uses,
/// so the screens read as one game. Sizes are canvas units of the 1280×720 reference canvas.
/// </summary>
public static class MenuStyle
{
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.08f);
    public static readonly Color Shade = new(0.03f, 0.04f, 0.06f, 0.72f);
    public static readonly Color PanelColor = new(0.09f, 0.1f, 0.13f, 1f);
    public static readonly Color Card = new(0.14f, 0.16f, 0.2f, 1f);
    public static readonly Color ButtonColor = new(0.18f, 0.2f, 0.25f);
    public static readonly Color Accent = new(0.96f, 0.62f, 0.16f);
    public static readonly Color AccentDark = new(0.08f, 0.06f, 0.03f);
    public static readonly Color TextColor = new(0.93f, 0.94f, 0.96f);
    public static readonly Color Muted = new(0.6f, 0.64f, 0.7f);
    public static readonly Color Line = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Danger = new(0.74f, 0.24f, 0.2f);
    public static readonly Color Good = new(0.36f, 0.72f, 0.4f);
    public static readonly Color Track = new(0.2f, 0.22f, 0.27f);

    public const string CoinIconPath = "Icons/coin";
    public const string LockIconPath = "Icons/lock";
    public const string StarIconPath = "Icons/star";
    public const string BackIconPath = "Icons/back";
    public const string SettingsIconPath = "Icons/settings";

    /// <summary>A dark panel with a thin accent line along its top.</summary>
    public static Image Panel(string name, Transform parent, Color? color = null)
    {
        var panel = Ui.CreateImage(name, parent, color ?? PanelColor);
        var edge = Ui.CreateImage("Edge", panel.Transform, Accent);
        edge.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -3), Vector2.Zero);
        return panel;
    }

    /// <summary>A full-screen shade that takes every press beneath a modal panel.</summary>
    public static Image Shader(string name, Transform parent)
    {
        var shade = Ui.CreateImage(name, parent, Shade);
        shade.Rect.Stretch();
        return shade;
    }

    public static Text Heading(Transform parent, string text, float size = 40f, TextAnchor anchor = TextAnchor.MiddleLeft)
    {
        var t = Ui.CreateText("Heading", parent, text, size, anchor, TextColor);
        t.Style = TextStyle.Bold | TextStyle.UpperCase;
        return t;
    }

    public static Text Label(Transform parent, string name, string text, float size = 20f, TextAnchor anchor = TextAnchor.MiddleLeft, Color? color = null)
        => Ui.CreateText(name, parent, text, size, anchor, color ?? TextColor);

    /// <summary>A plain button; <paramref name="primary"/> draws it in the accent colour for the screen's main action.</summary>
    public static Button Button(string name, Transform parent, string label, bool primary = false, float fontSize = 22f)
    {
        var b = Ui.CreateButton(name, parent, label, primary ? Accent : ButtonColor, fontSize, primary ? AccentDark : TextColor);
        var text = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.Style = TextStyle.Bold | TextStyle.UpperCase;
        b.Colors = Tints;
        return b;
    }

    /// <summary>Hover brightens, a press darkens, a disabled button greys out: the same on every screen.</summary>
    public static ColorBlock Tints => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.22f, 1.22f, 1.22f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    public static Text LabelOf(Button b) => b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;

    /// <summary>A coin icon and an amount, right-aligned; returns the amount's text.</summary>
    public static Text CoinReadout(World world, Transform parent, Vector2 anchor, Vector2 position, float size = 28f)
    {
        var box = Ui.CreateImage("Coins", parent, new Color(0f, 0f, 0f, 0.35f));
        box.Rect.Place(anchor, position, new Vector2(200, 48), anchor);
        var icon = Ui.CreateImage("Coin Icon", box.Transform, Color.White);
        icon.Texture = world.Resources.TryLoad<Texture>(CoinIconPath);
        if (icon.Texture == null) icon.Color = Accent;
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(30, 30));
        var amount = Ui.CreateText("Coins Amount", box.Transform, "0", size, TextAnchor.MiddleRight, Accent);
        amount.Style = TextStyle.Bold;
        amount.Rect.Stretch(50, 0, 16, 0);
        return amount;
    }

    /// <summary>An icon from the built-in resources, tinted; a missing icon leaves a tinted square.</summary>
    public static Image Icon(World world, string name, Transform parent, string path, Color tint)
    {
        var icon = Ui.CreateImage(name, parent, tint);
        icon.Texture = world.Resources.TryLoad<Texture>(path);
        return icon;
    }

    /// <summary>A thin frame of four bars over a rectangle, drawn above its content (the focus ring, highlights).</summary>
    public static UiRect Frame(string name, Transform parent, Color color, float thickness = 3f)
    {
        var frame = Ui.CreateRect(name, parent);
        frame.Stretch();
        var bars = new[]
        {
            (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, thickness)),
            (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -thickness), new Vector2(0, 0)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0), new Vector2(thickness, 0)),
            (new Vector2(1, 0), new Vector2(1, 1), new Vector2(-thickness, 0), new Vector2(0, 0)),
        };
        foreach (var (aMin, aMax, oMin, oMax) in bars)
        {
            var bar = Ui.CreateImage("Bar", frame.Transform, color);
            bar.Rect.Span(aMin, aMax, oMin, oMax);
            bar.RaycastTarget = false;
        }
        return frame;
    }
}
