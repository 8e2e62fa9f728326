using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>
/// The current world's UI queries (the back key, the pointer, the on-screen keyboard) and builders for screens made
/// by code. Builders make an object under <c>parent</c> with a rectangle (centred, 100 × 100) and the component.
/// </summary>
public static class Ui
{
    public static UiSystem System => World.Current.GetModule<UiSystem>();
    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => System.BackPressed;
    public static bool IsPointerOverUi => System.IsPointerOverUi;
    /// <summary>Never visible on the desktop.</summary>
    public static bool OnScreenKeyboardVisible => false;
    public static Graphic? RaycastPointer(Vector2 pixel) => System.RaycastPointer(pixel);

    /// <summary>A screen-space canvas scaled from a reference resolution (1280 × 720 unless given).</summary>
    public static Canvas CreateCanvas(World world, string name, int sortOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var o = world.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        c.MatchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    /// <summary>A world-space canvas <paramref name="size"/> canvas units across, at <paramref name="unitsPerMetre"/> units to a world unit.</summary>
    public static Canvas CreateWorldCanvas(World world, string name, Vector2 size, float unitsPerMetre = 100f, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.WorldSpace;
        c.Rect.SizeDelta = size;
        o.Transform.LocalScale = new Vector3(1f / MathF.Max(1e-3f, unitsPerMetre));
        return c;
    }

    /// <summary>An empty rectangle (a container).</summary>
    public static UiRect CreateRect(string name, Transform parent)
    {
        var o = parent.SceneObject.World.CreateObject(name, parent);
        return o.AddComponent<UiRect>();
    }

    public static Image CreateImage(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var img = CreateRect(name, parent).SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static RawImage CreateRawImage(string name, Transform parent, Texture? texture = null)
    {
        var img = CreateRect(name, parent).SceneObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string content, float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = CreateRect(name, parent).SceneObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A button: an image with a label text stretched over it (the label is its child named "Text").</summary>
    public static Button CreateButton(string name, Transform parent, string label, Color color, float fontSize = 24f, Color? labelColor = null)
    {
        var img = CreateImage(name, parent, color);
        img.Rect.SizeDelta = new Vector2(200, 56);
        var b = img.SceneObject.AddComponent<Button>();
        var t = CreateText("Text", img.Transform, label, fontSize, TextAnchor.MiddleCenter, labelColor ?? Color.White);
        t.Rect.Stretch(8, 4, 8, 4);
        return b;
    }

    /// <summary>A horizontal slider: a background, a fill area with its fill, and a handle in a slide area.</summary>
    public static Slider CreateSlider(string name, Transform parent, float min, float max, float value, Color track, Color fill, Color handle)
    {
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(320, 32);
        var bg = CreateImage("Background", root.Transform, track);
        bg.Rect.Stretch(0, 10, 0, 10);
        var fillArea = CreateRect("Fill Area", root.Transform).Stretch(0, 10, 0, 10);
        var fillImg = CreateImage("Fill", fillArea.Transform, fill);
        fillImg.Rect.Stretch();
        var slideArea = CreateRect("Handle Slide Area", root.Transform).Stretch(0, 0, 0, 0);
        var handleImg = CreateImage("Handle", slideArea.Transform, handle);
        handleImg.Rect.AnchorMin = Vector2.Zero; handleImg.Rect.AnchorMax = new Vector2(0, 1);
        handleImg.Rect.SizeDelta = new Vector2(24, 0);
        var s = root.SceneObject.AddComponent<Slider>();
        s.TargetGraphic = handleImg;
        s.FillRect = fillImg.Rect;
        s.HandleRect = handleImg.Rect;
        s.MinValue = min; s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        // The background catches presses between the handle and the ends of the track.
        return s;
    }

    /// <summary>A toggle: a box with a checkmark and a label to its right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label, bool isOn, Color box, Color check, float fontSize = 22f)
    {
        var root = CreateRect(name, parent);
        root.SizeDelta = new Vector2(240, 36);
        var bg = CreateImage("Background", root.Transform, box);
        bg.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var mark = CreateImage("Checkmark", bg.Transform, check);
        mark.Rect.Stretch(6, 6, 6, 6);
        var text = CreateText("Label", root.Transform, label, fontSize, TextAnchor.MiddleLeft);
        text.Rect.Stretch(44, 0, 0, 0);
        var t = root.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Checkmark = mark;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>An input field: a box with the entered text and a hint inside.</summary>
    public static InputField CreateInputField(string name, Transform parent, string hint, Color box, Color textColor, float fontSize = 24f)
    {
        var bg = CreateImage(name, parent, box);
        bg.Rect.SizeDelta = new Vector2(360, 52);
        var ph = CreateText("Hint", bg.Transform, hint, fontSize, TextAnchor.MiddleLeft, textColor.WithAlpha(textColor.A * 0.45f));
        ph.Style = TextStyle.Italic;
        ph.Rect.Stretch(14, 4, 14, 4);
        var text = CreateText("Text", bg.Transform, "", fontSize, TextAnchor.MiddleLeft, textColor);
        text.Wrap = false;
        text.Rect.Stretch(14, 4, 14, 4);
        bg.SceneObject.AddComponent<RectMask>(); // long entries slide inside the box
        var f = bg.SceneObject.AddComponent<InputField>();
        f.TextComponent = text;
        f.Hint = ph;
        return f;
    }
}
