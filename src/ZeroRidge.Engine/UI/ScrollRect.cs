using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging or by the mouse wheel, clamped to the content's
/// extent. Put a <see cref="RectMask"/> on the viewport so only what is inside shows and takes the pointer, and
/// a graphic on this object so drags that start between the items are caught.
/// A drag that starts on a button inside scrolls and does not click it.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    Vector2 pressContent, lastPress = new(float.NaN);

    /// <summary>The rectangle that moves (usually a child of <see cref="Viewport"/>, anchored at its top).</summary>
    public UiRect? Content { get; set; }
    /// <summary>The visible window (defaults to this object's rectangle).</summary>
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 40f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    UiRect View => Viewport ?? GetComponent<UiRect>()!;

    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (range, off) = Range();
            return new Vector2(range.X > 0 ? -off.X / range.X : 0f, range.Y > 0 ? off.Y / range.Y : 0f);
        }
        set
        {
            var (range, _) = Range();
            SetOffset(new Vector2(-MathUtil.Clamp01(value.X) * range.X, MathUtil.Clamp01(value.Y) * range.Y));
        }
    }

    // How far the content can move on each axis, and how far it has (x ≤ 0 scrolls right, y ≥ 0 scrolls down).
    (Vector2 Range, Vector2 Offset) Range()
    {
        if (Content == null) return (Vector2.Zero, Vector2.Zero);
        var view = View.Size;
        var content = Content.Size;
        return (Vector2.Max(Vector2.Zero, content - view), Content.AnchoredPosition - basePosition);
    }

    Vector2 basePosition;
    bool baseTaken;

    void TakeBase()
    {
        if (baseTaken || Content == null) return;
        basePosition = Content.AnchoredPosition;
        baseTaken = true;
    }

    void SetOffset(Vector2 offset)
    {
        if (Content == null) return;
        TakeBase();
        var (range, _) = Range();
        offset.X = Horizontal ? Math.Clamp(offset.X, -range.X, 0f) : 0f;
        offset.Y = Vertical ? Math.Clamp(offset.Y, 0f, range.Y) : 0f;
        var target = basePosition + offset;
        if (target == Content.AnchoredPosition) return;
        Content.AnchoredPosition = target;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnDrag(PointerEventData e)
    {
        var canvas = View.Canvas;
        if (Content == null || canvas == null) return;
        TakeBase();
        // A new press (maybe on a button inside, which took the press itself): drag from where the content is now.
        if (e.PressPosition != lastPress) { lastPress = e.PressPosition; pressContent = Content.AnchoredPosition - basePosition; }
        // Pointer travel since the press, in the viewport's units (window y runs down).
        var m = canvas.CanvasToScreen;
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        if (scale <= 0f) return;
        var d = (e.Position - e.PressPosition) / scale;
        SetOffset(pressContent + new Vector2(d.X, -d.Y));
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        TakeBase();
        var off = Content.AnchoredPosition - basePosition;
        if (Vertical) off.Y -= e.ScrollDelta * WheelStep;
        else off.X += e.ScrollDelta * WheelStep;
        SetOffset(off);
    }
}
