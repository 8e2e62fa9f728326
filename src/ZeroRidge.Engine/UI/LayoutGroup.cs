using System.Numerics;

namespace ZeroRidge.Engine.UI;

public enum LayoutDirection { Horizontal, Vertical, Grid }

/// <summary>
/// Places its active children in a row, a column or a grid (in child order), inside padding, with spacing, and
/// aligns the block in its rectangle. Children keep their own size unless it controls them (a grid gives every
/// child <see cref="CellSize"/>). Runs in the layout pass, so children added or shown later fall into place.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    LayoutDirection direction = LayoutDirection.Vertical;
    Vector2 spacing, cellSize = new(100, 100);
    float left, right, top, bottom;
    int columns;
    TextAnchor alignment = TextAnchor.UpperLeft;
    bool controlWidth, controlHeight;

    public LayoutDirection Direction { get => direction; set { direction = value; Changed(); } }
    /// <summary>Gap between children (x between columns, y between rows).</summary>
    public Vector2 Spacing { get => spacing; set { spacing = value; Changed(); } }
    /// <summary>Grid cells' size.</summary>
    public Vector2 CellSize { get => cellSize; set { cellSize = value; Changed(); } }
    /// <summary>Grid columns; 0 fits as many as the width allows.</summary>
    public int Columns { get => columns; set { columns = Math.Max(0, value); Changed(); } }
    public TextAnchor ChildAlignment { get => alignment; set { alignment = value; Changed(); } }
    /// <summary>Rows: children take the full height; columns: the full width.</summary>
    public bool ControlChildHeight { get => controlHeight; set { controlHeight = value; Changed(); } }
    public bool ControlChildWidth { get => controlWidth; set { controlWidth = value; Changed(); } }

    public LayoutGroup SetPadding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
        Changed();
        return this;
    }

    void Changed() { if (Owner != null) UiSystem.NoteChange(World); }

    internal override void OnAttachedInternal()
    {
        var r = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        r.layout = this;
        Changed();
    }

    internal override void OnDetachedInternal()
    {
        if (SceneObject.GetComponent<UiRect>() is { } r && r.layout == this) r.layout = null;
        Changed();
    }

    internal override void EnableInternal() => Changed();
    internal override void DisableInternal() => Changed();

    /// <summary>Sets the children's anchors, positions (and sizes where it controls them) inside <paramref name="r"/>.</summary>
    internal void Arrange(Rect r)
    {
        var t = Transform;
        int n = 0;
        float sumW = 0, sumH = 0, maxW = 0, maxH = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = Child(t, i);
            if (c == null) continue;
            var s = c.SizeDelta;
            n++; sumW += s.X; sumH += s.Y; maxW = MathF.Max(maxW, s.X); maxH = MathF.Max(maxH, s.Y);
        }
        if (n == 0) return;
        float innerW = MathF.Max(0, r.Width - left - right), innerH = MathF.Max(0, r.Height - top - bottom);
        int cols = 1, rows = 1;
        Vector2 block;
        switch (direction)
        {
            case LayoutDirection.Horizontal:
                block = new Vector2(sumW + spacing.X * (n - 1), controlHeight ? innerH : maxH);
                break;
            case LayoutDirection.Vertical:
                block = new Vector2(controlWidth ? innerW : maxW, sumH + spacing.Y * (n - 1));
                break;
            default:
                cols = columns > 0 ? columns : Math.Max(1, (int)((innerW + spacing.X) / MathF.Max(1f, cellSize.X + spacing.X)));
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
                block = new Vector2(cols * cellSize.X + (cols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
                break;
        }
        int col = (int)alignment % 3, row = (int)alignment / 3;
        // Top-left corner of the block, measured from the rectangle's top-left (x right, y down).
        float x0 = left + (innerW - block.X) * (col * 0.5f);
        float y0 = top + (innerH - block.Y) * (row * 0.5f);
        float x = x0, y = y0;
        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = Child(t, i);
            if (c == null) continue;
            var size = c.SizeDelta;
            float cx, cy;
            switch (direction)
            {
                case LayoutDirection.Horizontal:
                    if (controlHeight) size.Y = innerH;
                    cx = x; cy = y0 + (block.Y - size.Y) * (row * 0.5f);
                    x += size.X + spacing.X;
                    break;
                case LayoutDirection.Vertical:
                    if (controlWidth) size.X = innerW;
                    cx = x0 + (block.X - size.X) * (col * 0.5f); cy = y;
                    y += size.Y + spacing.Y;
                    break;
                default:
                    size = cellSize;
                    cx = x0 + (k % cols) * (cellSize.X + spacing.X);
                    cy = y0 + (k / cols) * (cellSize.Y + spacing.Y);
                    break;
            }
            k++;
            c.AnchorMin = new Vector2(0, 1);
            c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = size;
            var p = c.Pivot;
            c.AnchoredPosition = new Vector2(cx + p.X * size.X, -(cy + (1f - p.Y) * size.Y));
        }
    }

    static UiRect? Child(Transform t, int i)
    {
        var o = t.GetChild(i).SceneObject;
        if (!o.ActiveSelf || o.IsDestroying) return null;
        return o.GetComponent<UiRect>();
    }
}
