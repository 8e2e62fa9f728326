using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle. Canvas units, y up, origin at the parent's
/// lower-left corner. Anchors are fractions of the parent (min = max pins a point, min ≠ max stretches); the pivot is a
/// fraction of this rectangle; <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point and
/// <see cref="SizeDelta"/> is the size beyond the anchors' span. The object's transform adds on top: its local position
/// (x, y) offsets, its local scale (x, y) scales about the pivot and its local rotation about z turns the rectangle.
/// </summary>
public sealed class UiRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition, sizeDelta = new(100f, 100f);

    // Layout results, valid after the UI system's layout pass of this frame (or an explicit ForceLayout).
    internal Rect rect;
    internal Matrix3x2 toCanvas = Matrix3x2.Identity;
    internal bool dirty = true;
    internal int seenTransformVersion = -1;
    internal int layoutStamp;              // bumped whenever rect/toCanvas changed, for graphics' caches
    internal int visitFrame = -1;          // layout pass that last reached this rect (reached = shown)
    internal float inheritedAlpha = 1f;
    internal bool inheritedInteractable = true, inheritedBlocks = true;
    internal Canvas? canvas;               // root canvas of the last pass
    internal bool clipped;                 // under a mask: drawn and hit only inside clip (window pixels)
    internal Rect clip;

    // Components on this object the UI system needs every frame, cached to avoid searching.
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal Canvas? ownCanvas;
    internal LayoutGroup? layout;
    internal RectMask? mask;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; MarkDirty(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; MarkDirty(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; MarkDirty(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; MarkDirty(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; MarkDirty(); } } }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = sizeDelta - d;
            AnchoredPosition = anchoredPosition + d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = sizeDelta + d;
            AnchoredPosition = anchoredPosition + d * pivot;
        }
    }

    /// <summary>This rectangle in its own space (the pivot at the origin), as of the last layout.</summary>
    public Rect Rect { get { EnsureLayout(); return rect; } }
    /// <summary>Width and height in canvas units, as of the last layout.</summary>
    public Vector2 Size => Rect.Size;
    /// <summary>Own space to canvas space, as of the last layout.</summary>
    public Matrix3x2 LocalToCanvas { get { EnsureLayout(); return toCanvas; } }
    /// <summary>The root canvas this rectangle was last laid out under (null if it is under none).</summary>
    public Canvas? Canvas { get { EnsureLayout(); return canvas; } }

    /// <summary>Whether the last layout pass reached this rectangle (under an enabled canvas, active).</summary>
    public bool IsShown
    {
        get
        {
            if (World.FindModule<UiSystem>() is not { } s) return false;
            s.UpdateLayout();
            return visitFrame == s.LayoutPass && SceneObject.ActiveInHierarchy;
        }
    }

    /// <summary>Product of the canvas groups' alphas above and on this object, as of the last layout.</summary>
    public float InheritedAlpha { get { EnsureLayout(); return inheritedAlpha; } }

    public UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    internal void MarkDirty() { dirty = true; if (Owner != null) UiSystem.NoteChange(World); }

    void EnsureLayout()
    {
        if (Owner == null) return;
        var ui = World.GetModule<UiSystem>();
        if (Transform.Version != seenTransformVersion) ui.ForceLayout(); else ui.UpdateLayout();
    }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = Rect; var m = toCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The four corners in window pixels (origin top-left): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetCanvasCorners(corners);
        var c = canvas;
        if (c == null) return;
        var m = c.CanvasToScreen;
        for (int i = 0; i < 4; i++) corners[i] = Vector2.Transform(corners[i], m);
    }

    /// <summary>True when the window pixel (origin top-left) lies inside this rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        EnsureLayout();
        return canvas != null && UiSystem.HitsRect(this, canvas, pixel);
    }

    /// <summary>
    /// Where the pivot is drawn, in window pixels (origin top-left). Setting it moves <see cref="AnchoredPosition"/>
    /// so the pivot lands there (ads placed at a screen point).
    /// </summary>
    public Vector2 PivotScreenPosition
    {
        get
        {
            EnsureLayout();
            var p = Vector2.Transform(Vector2.Zero, toCanvas);
            return canvas == null ? p : Vector2.Transform(p, canvas.canvasToScreen);
        }
        set
        {
            EnsureLayout();
            if (canvas == null) return;
            var parentToScreen = ParentToCanvas() * canvas.canvasToScreen;
            if (!Matrix3x2.Invert(parentToScreen, out var inv)) return;
            var delta = value - PivotScreenPosition;
            // Only the linear part: a pixel offset becomes an offset in the parent's units.
            var local = new Vector2(delta.X * inv.M11 + delta.Y * inv.M21, delta.X * inv.M12 + delta.Y * inv.M22);
            AnchoredPosition += local;
        }
    }

    Matrix3x2 ParentToCanvas()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UiRect>() is { } pr) return pr.toCanvas;
        return Matrix3x2.Identity;
    }

    /// <summary>
    /// Moves under another parent keeping the place and size it has on the canvas (the anchors stay; the offsets
    /// are worked out again), as re-parenting with the world pose kept does for a 3D object.
    /// </summary>
    public void SetParentKeepingPlace(Transform newParent)
    {
        EnsureLayout();
        var before = toCanvas;
        var r = rect;
        var minC = Vector2.Transform(r.Min, before);
        var maxC = Vector2.Transform(r.Max, before);
        Transform.SetParent(newParent, false);
        World.GetModule<UiSystem>().ForceLayout();
        if (!Matrix3x2.Invert(ParentToCanvas(), out var inv)) return;
        var parent = ParentRect?.rect ?? default;
        var minL = Vector2.Transform(minC, inv);
        var maxL = Vector2.Transform(maxC, inv);
        var lp = Transform.LocalPosition;
        var off = new Vector2(lp.X, lp.Y);
        OffsetMin = Vector2.Min(minL, maxL) - (parent.Min + anchorMin * parent.Size) - off;
        OffsetMax = Vector2.Max(minL, maxL) - (parent.Min + anchorMax * parent.Size) - off;
    }

    // ---- building helpers (fluent, for screens made by code) ----

    /// <summary>Stretches over the parent with margins (left, bottom, right, top) in canvas units.</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom); OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Pins to one anchor point of the parent with a size; the pivot defaults to the same point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = pivotAt ?? anchor;
        AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    /// <summary>Spans anchors with offsets of its corners from them.</summary>
    public UiRect Span(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax;
        OffsetMin = offsetMin; OffsetMax = offsetMax;
        return this;
    }

    internal override void OnAttachedInternal()
    {
        var o = SceneObject;
        graphic = o.GetComponent<Graphic>();
        group = o.GetComponent<CanvasGroup>();
        ownCanvas = o.GetComponent<Canvas>();
        layout = o.GetComponent<LayoutGroup>();
        mask = o.GetComponent<RectMask>();
        MarkDirty();
    }

    internal override void OnDetachedInternal() => UiSystem.NoteChange(World);
}

/// <summary>An axis-aligned rectangle by its lower-left corner and size.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X, Y, Width, Height;
    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"Rect({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})";
}
