/*
 * Turns a pointer position into a number within a range, and that number into anchor positions for
 * the fill and handle. A press or drag goes through SetFromPointer, NormalizedValue and Value into
 * Set, which limits and stores the number, calls Refresh to move the rectangles, then raises the
 * event. Changes to the range or to whole-number mode take the same route silently, without the
 * event.
 */
using System.Numerics;

namespace ZeroRidge.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it. The fill
/// rectangle's anchors and the handle's follow the value; the track the pointer maps onto is the fill's parent
/// (else the handle's parent, else the slider itself).
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float min, max = 1f, value;
    bool wholeNumbers;
    SliderDirection direction;
    UiRect? fillRect, handleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Here this.value is the stored number and plain value the incoming bound. Refresh runs even
    /// when the number stays put, because its fraction may not: 5 in 0 to 10 sits at 0.5, but at
    /// 0.25 once MaxValue is 20.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, false); Refresh(); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, false); Refresh(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); Refresh(); } }
    public SliderDirection Direction { get => direction; set { direction = value; Refresh(); } }
    public UiRect? FillRect { get => fillRect; set { fillRect = value; Refresh(); } }
    public UiRect? HandleRect { get => handleRect; set { handleRect = value; Refresh(); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(max - min) < 1e-9f ? 0f : MathUtil.Clamp01((value - min) / (max - min));
        set => Value = min + (max - min) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and, being unequal to everything, also pass the
        // equality test below and be stored.
        if (float.IsNaN(v)) return;
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
        // first; a slider may run from 10 down to 0.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        // The rectangles move before listeners run, so a handler sees anchors that match the new
        // value.
        Refresh();
        if (notify) OnValueChanged.Invoke(v);
    }

    void Refresh()
    {
        float t = NormalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (fillRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            // At t = 0.25 the fill spans 0 to 0.25 along the axis, or 0.75 to 1 when reversed.
            if (reverse) Set(ref aMin, axis, 1f - t); else Set(ref aMax, axis, t);
            fillRect.AnchorMin = aMin; fillRect.AnchorMax = aMax;
        }
        if (handleRect != null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float at = reverse ? 1f - t : t;
            // Both anchors meet at one point along the axis and stay stretched from 0 to 1 across
            // it.
            Set(ref aMin, axis, at); Set(ref aMax, axis, at);
            handleRect.AnchorMin = aMin; handleRect.AnchorMax = aMax;
        }
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    UiRect Track => fillRect?.ParentRect ?? handleRect?.ParentRect ?? Rect;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.Position); }

    /// <summary>Sets the value from a window pixel on the track.</summary>
    public void SetFromPointer(Vector2 pixel)
    {
        var track = Track;
        var canvas = track.Canvas;
        if (canvas == null) return;
        if (!UiSystem.ScreenToLocal(track, canvas, pixel, out var local)) return;
        var r = track.Rect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // With XMin -50 and width 200, a local X of 0 gives 0.25, or 0.75 for RightToLeft.
        // Positions past either end are clamped by NormalizedValue.
        float t = vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0f);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    protected override void OnCreated() => Refresh();
}
