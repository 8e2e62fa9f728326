using System.Numerics;

namespace ZeroRidge.Engine.UI;

/// <summary>
/// The world's UI: its canvases, the layout pass (redone only for what changed), each canvas's drawing, pointer
/// raycasts and the dispatch of presses, clicks and drags from the mouse, keyboard entry into the focused field,
/// and the back key. Reach it with <c>world.GetModule&lt;UiSystem&gt;()</c> or <see cref="Ui"/>.
/// </summary>
public sealed class UiSystem : EngineModule
{
    readonly List<Canvas> canvases = new();        // every enabled canvas, screen ones sorted by sort order
    readonly List<Canvas> drawOrder = new();       // root canvases in draw order (world space first, far to near)
    readonly List<Selectable> selectables = new();
    readonly PointerEventData pointer = new();
    int registrations;
    bool changed = true, updating;
    int passWidth, passHeight;
    bool pressActive;
    SceneObject? hoverTarget, pressTarget, clickTarget, dragTarget;
    Vector2 lastPointer;

    /// <summary>Count of layout passes run; a rectangle reached by the latest one is on screen.</summary>
    public int LayoutPass { get; private set; }
    /// <summary>Rectangles whose layout was recomputed in the last frame's passes (0 when nothing changed).</summary>
    public int RecomputedLastFrame => countFrame == World.Time.FrameCount ? frameRecomputed : 0;
    int countFrame = -1, frameRecomputed;

    /// <summary>Root canvases in the order they are drawn (the last is on top).</summary>
    public IReadOnlyList<Canvas> DrawOrder { get { UpdateLayout(); return drawOrder; } }

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? FocusedField { get; internal set; }
    /// <summary>The graphic under the pointer as of this frame's dispatch.</summary>
    public Graphic? PointerHit { get; private set; }

    /// <summary>The back key (Escape) went down this frame, and no input field took it to end its editing.</summary>
    public bool BackPressed => World.Input.GetKeyDown(Key.Escape) && escapeTakenFrame != World.Time.FrameCount;
    /// <summary>An input field has the keyboard: game keys should be left alone.</summary>
    public bool KeyboardCaptured => FocusedField != null;
    int escapeTakenFrame = -1;
    internal void TakeEscape() => escapeTakenFrame = World.Time.FrameCount;
    /// <summary>Desktop builds have no on-screen keyboard.</summary>
    public bool OnScreenKeyboardVisible => false;
    /// <summary>Whether the pointer is over a graphic that blocks it (never while the cursor is locked or absent, as no pointer event reaches the UI then).</summary>
    public bool IsPointerOverUi => World.Input is { CursorLocked: false, PointerPresent: true } input && RaycastPointer(input.MousePosition) != null;

    internal static void NoteChange(World w) { if (w.FindModule<UiSystem>() is { } s) s.changed = true; }

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++registrations;
        canvases.Add(c);
        SortCanvases();
    }

    internal void Unregister(Canvas c) { canvases.Remove(c); changed = true; }

    internal void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i]; int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        changed = true;
        static int Compare(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.registration.CompareTo(b.registration);
    }

    internal void Register(Selectable s) { if (s.slot < 0) { s.slot = selectables.Count; selectables.Add(s); } }
    internal void Unregister(Selectable s)
    {
        int i = s.slot;
        if (i < 0) return;
        int last = selectables.Count - 1;
        selectables[i] = selectables[last];
        selectables[i].slot = i;
        selectables.RemoveAt(last);
        s.slot = -1;
        if (hoverTarget == s.SceneObject) hoverTarget = null;
    }

    // ---------------------------------------------------------------- frame

    // The layout pass runs when something asks for its results (drawing, a pointer raycast, a rectangle's size or
    // place, whether it is shown), not at fixed points of the frame: a headless match has a HUD nobody looks at.
    protected internal override void OnFrameBegin()
    {
        DispatchPointer();
        if (FocusedField is { } f)
        {
            if (f.IsDestroyed || !f.IsActiveAndEnabled) FocusedField = null;
            else f.ProcessKeyboard(World.Input);
        }
    }

    protected internal override void OnAfterFrame()
    {
        StepTints();
        FocusedField?.Tick();
        changed = true; // groups' alphas and transforms may have moved this frame: the next pass sorts out what did
    }

    protected internal override void OnSceneUnloading()
    {
        hoverTarget = pressTarget = clickTarget = dragTarget = null;
        pressActive = false;
        FocusedField = null;
    }

    void StepTints()
    {
        float dt = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            var g = s.TargetGraphic;
            if (g == null) continue;
            var target = s.TintTransition ? s.TargetTint() : Color.White;
            if (target != s.tintTarget) { s.tintFrom = s.currentTint; s.tintTarget = target; s.tintT = 0f; }
            float fade = s.Colors.FadeDuration;
            s.tintT = fade <= 0f ? 1f : MathF.Min(1f, s.tintT + dt / fade);
            s.currentTint = s.tintT >= 1f ? target : Color.Lerp(s.tintFrom, target, s.tintT);
            g.SetStateTint(s.currentTint);
        }
    }

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Brings every canvas's layout and drawing up to date. Cheap when nothing changed; rectangles are recomputed
    /// only when they, their transform or their parent changed, or the window was resized.
    /// </summary>
    public void UpdateLayout()
    {
        if (updating) return;
        var screen = World.Screen;
        if (!changed && passWidth == screen.Width && passHeight == screen.Height) return;
        updating = true;
        try
        {
            bool resized = passWidth != screen.Width || passHeight != screen.Height;
            changed = false; passWidth = screen.Width; passHeight = screen.Height;
            LayoutPass++;
            recomputed = 0;
            drawOrder.Clear();
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRoot) continue;
                if (c.RenderMode == CanvasRenderMode.WorldSpace) InsertWorld(c);
            }
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRoot) continue;
                if (c.RenderMode != CanvasRenderMode.WorldSpace) drawOrder.Add(c);
            }
            for (int i = 0; i < drawOrder.Count; i++) LayOutCanvas(drawOrder[i], resized);
            if (countFrame != World.Time.FrameCount) { countFrame = World.Time.FrameCount; frameRecomputed = 0; }
            frameRecomputed += recomputed;
        }
        finally { updating = false; }
    }

    int recomputed;

    void InsertWorld(Canvas c)
    {
        ComputeWorldProjection(c);
        if (!c.visible) { LayOutHidden(c); return; }
        int at = drawOrder.Count;
        while (at > 0 && drawOrder[at - 1].viewDepth < c.viewDepth) at--; // farther first
        drawOrder.Insert(at, c);
    }

    // A world canvas the camera cannot see still gets its layout, so queries stay right.
    void LayOutHidden(Canvas c) { LayOutCanvas(c, false); c.draw.Clear(); c.hitList.Clear(); }

    void LayOutCanvas(Canvas c, bool resized)
    {
        var root = c.Rect;
        c.draw.Clear();
        c.hitList.Clear();
        Rect rootRect;
        if (c.RenderMode == CanvasRenderMode.WorldSpace)
        {
            var size = root.SizeDelta;
            rootRect = new Rect(-root.Pivot.X * size.X, -root.Pivot.Y * size.Y, size.X, size.Y);
        }
        else
        {
            float s = c.EffectiveScale;
            var screen = World.Screen;
            rootRect = new Rect(0, 0, screen.Width / s, screen.Height / s);
            c.canvasToScreen = new Matrix3x2(s, 0, 0, -s, 0, screen.Height);
            c.visible = true;
        }
        bool rootChanged = resized || root.dirty || root.rect != rootRect;
        if (rootChanged)
        {
            root.rect = rootRect;
            root.toCanvas = Matrix3x2.Identity;
            root.layoutStamp++;
            root.dirty = false;
            recomputed++;
        }
        root.seenTransformVersion = root.Transform.Version;
        Visit(c, root, rootChanged, 1f, true, true, default, false, isRoot: true);
    }

    void Visit(Canvas c, UiRect r, bool parentChanged, float alpha, bool interactable, bool blocks, Rect clip, bool clipped, bool isRoot = false)
    {
        bool moved = false;
        if (!isRoot)
        {
            var parent = r.Transform.Parent;
            if (parentChanged || r.dirty || r.Transform.Version != r.seenTransformVersion)
            {
                moved = LayOutRect(r, ParentRectOf(parent, out var parentToCanvas), parentToCanvas);
                r.dirty = false;
                r.seenTransformVersion = r.Transform.Version;
            }
        }
        else moved = parentChanged;

        var g = r.group;
        if (g != null && g.Enabled)
        {
            if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksRaycasts; }
            else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
        }
        r.inheritedAlpha = alpha;
        r.inheritedInteractable = interactable;
        r.inheritedBlocks = blocks;
        r.canvas = c;
        r.visitFrame = LayoutPass;
        r.clipped = clipped;
        r.clip = clip;

        var gr = r.graphic;
        bool visible = !clipped || (clip.Width > 0f && clip.Height > 0f);
        if (gr != null && gr.Enabled && !gr.IsDestroyed && visible)
        {
            if (alpha > 0f) { c.draw.SetClip(clipped, clip); gr.Emit(c.draw, r, alpha); }
            if (gr.RaycastTarget && blocks) c.hitList.Add(r);
        }

        // A mask narrows the clip for what is below it (its own graphic is inside its bounds anyway).
        var m = r.mask;
        if (m != null && m.Enabled)
        {
            var box = ScreenBounds(r, c);
            clip = clipped ? Intersect(clip, box) : box;
            clipped = true;
        }
        var lg = r.layout;
        if (lg != null && lg.Enabled) lg.Arrange(r.rect);

        var t = r.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroying) continue;
            var cr = child.GetComponent<UiRect>();
            if (cr != null) Visit(c, cr, moved, alpha, interactable, blocks, clip, clipped);
            else VisitPlain(c, child, moved, alpha, interactable, blocks, clip, clipped);
        }
    }

    static Rect ScreenBounds(UiRect r, Canvas c)
    {
        var m = r.toCanvas * c.canvasToScreen;
        var rr = r.rect;
        var a = Vector2.Transform(rr.Min, m); var b = Vector2.Transform(rr.Max, m);
        var d = Vector2.Transform(new Vector2(rr.XMin, rr.YMax), m); var e = Vector2.Transform(new Vector2(rr.XMax, rr.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        return Rect.FromMinMax(min, max);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    // An object without a rectangle under a canvas passes its parent's rectangle on to its children.
    void VisitPlain(Canvas c, SceneObject o, bool parentChanged, float alpha, bool interactable, bool blocks, Rect clip, bool clipped)
    {
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || child.IsDestroying) continue;
            var cr = child.GetComponent<UiRect>();
            if (cr != null) Visit(c, cr, parentChanged, alpha, interactable, blocks, clip, clipped);
            else VisitPlain(c, child, parentChanged, alpha, interactable, blocks, clip, clipped);
        }
    }

    static Rect ParentRectOf(Transform? parent, out Matrix3x2 toCanvas)
    {
        for (var p = parent; p != null; p = p.Parent)
        {
            var pr = p.SceneObject.GetComponent<UiRect>();
            if (pr != null) { toCanvas = pr.toCanvas; return pr.rect; }
        }
        toCanvas = Matrix3x2.Identity;
        return default;
    }

    /// <summary>Computes a rectangle from its parent's; true when its rectangle or placement changed.</summary>
    bool LayOutRect(UiRect r, Rect parent, Matrix3x2 parentToCanvas)
    {
        recomputed++;
        var aMin = parent.Min + r.AnchorMin * parent.Size;
        var aMax = parent.Min + r.AnchorMax * parent.Size;
        var size = aMax - aMin + r.SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * r.Pivot + r.AnchoredPosition;
        var rect = new Rect(-r.Pivot.X * size.X, -r.Pivot.Y * size.Y, size.X, size.Y);
        var t = r.Transform;
        var lp = t.LocalPosition; var ls = t.LocalScale;
        var local = Matrix3x2.CreateScale(ls.X, ls.Y);
        var q = t.LocalRotation;
        if (q.Z != 0f || q.X != 0f || q.Y != 0f)
        {
            // Only a turn about the view axis makes sense on a canvas.
            float angle = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            local *= Matrix3x2.CreateRotation(angle);
        }
        local *= Matrix3x2.CreateTranslation(pivotPos.X + lp.X, pivotPos.Y + lp.Y);
        var m = local * parentToCanvas;
        if (rect == r.rect && m == r.toCanvas) return false;
        r.rect = rect;
        r.toCanvas = m;
        r.layoutStamp++;
        return true;
    }

    void ComputeWorldProjection(Canvas c)
    {
        c.visible = false;
        var cam = c.WorldCamera ?? World.FindModule<RenderRegistry>()?.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return;
        var t = c.Transform;
        var o = t.Position;
        Vector3 ax, ay;
        if (c.FaceCamera)
        {
            var s = t.LossyScale;
            ax = cam.Transform.Right * s.X; ay = cam.Transform.Up * s.Y;
        }
        else { ax = t.TransformVector(Vector3.UnitX); ay = t.TransformVector(Vector3.UnitY); }
        var n = MathUtil.SafeNormalize(Vector3.Cross(ax, ay));
        c.canvasToWorld = new Matrix4x4(ax.X, ax.Y, ax.Z, 0, ay.X, ay.Y, ay.Z, 0, n.X, n.Y, n.Z, 0, o.X, o.Y, o.Z, 1);
        // Project over a span the size of the canvas, so the flat approximation fits what is drawn.
        var size = c.Rect.SizeDelta;
        float sx = MathF.Max(1f, MathF.Abs(size.X) * 0.5f), sy = MathF.Max(1f, MathF.Abs(size.Y) * 0.5f);
        var po = cam.WorldToScreenPoint(o);
        var px = cam.WorldToScreenPoint(o + ax * sx);
        var py = cam.WorldToScreenPoint(o + ay * sy);
        if (po.Z <= cam.NearClip || px.Z <= 1e-4f || py.Z <= 1e-4f) return;
        c.canvasToScreen = new Matrix3x2((px.X - po.X) / sx, (px.Y - po.Y) / sx, (py.X - po.X) / sy, (py.Y - po.Y) / sy, po.X, po.Y);
        c.viewDepth = po.Z;
        c.visible = true;
    }

    /// <summary>Lays everything out now, even if nothing was marked changed (after moving transforms by hand).</summary>
    public void ForceLayout() { changed = true; UpdateLayout(); }

    // ---------------------------------------------------------------- raycasts

    /// <summary>The topmost graphic at a window pixel (origin top-left) that blocks the pointer, or null.</summary>
    public Graphic? RaycastPointer(Vector2 pixel)
    {
        UpdateLayout();
        for (int ci = drawOrder.Count - 1; ci >= 0; ci--)
        {
            var c = drawOrder[ci];
            if (!c.ReceivesPointer || !c.visible) continue;
            var hits = c.hitList;
            for (int i = hits.Count - 1; i >= 0; i--)
            {
                var r = hits[i];
                var g = r.graphic;
                if (g == null || !g.RaycastTarget || !g.Enabled || g.IsDestroyed || !r.inheritedBlocks) continue;
                if (r.clipped && !r.clip.Contains(pixel)) continue;
                if (HitsRect(r, c, pixel)) return g;
            }
        }
        return null;
    }

    internal static bool HitsRect(UiRect r, Canvas c, Vector2 pixel)
        => ScreenToLocal(r, c, pixel, out var local) && r.rect.Contains(local);

    /// <summary>A window pixel in a rectangle's own space (pivot at the origin); false if the mapping is degenerate.</summary>
    public static bool ScreenToLocal(UiRect r, Canvas c, Vector2 pixel, out Vector2 local)
    {
        var m = r.toCanvas * c.canvasToScreen;
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(pixel, inv);
        return true;
    }

    // ---------------------------------------------------------------- pointer dispatch

    void DispatchPointer()
    {
        var input = World.Input;
        bool available = !input.CursorLocked && input.PointerPresent;
        var pos = input.MousePosition;
        var hit = available ? RaycastPointer(pos) : null;
        PointerHit = hit;
        pointer.Position = pos;
        pointer.Delta = pos - lastPointer;
        pointer.Hit = hit;
        pointer.Button = MouseButton.Left;
        pointer.ScrollDelta = input.MouseWheel;
        var hitObj = hit?.SceneObject;
        if (hitObj != null && input.MouseWheel != 0f && FindHandlerObject<IScrollHandler>(hitObj) is { } scroller)
            Send<IScrollHandler>(scroller, static (h, e) => h.OnScroll(e));

        // Enter and exit follow the nearest handler under the pointer.
        var hover = hitObj == null ? null : FindHandlerObject<IPointerEnterHandler>(hitObj);
        if (hover != hoverTarget)
        {
            if (hoverTarget != null && !hoverTarget.IsDestroying) Send<IPointerExitHandler>(hoverTarget, static (h, e) => h.OnPointerExit(e));
            hoverTarget = hover;
            if (hover != null) Send<IPointerEnterHandler>(hover, static (h, e) => h.OnPointerEnter(e));
        }

        if (available && input.GetMouseButtonDown(MouseButton.Left))
        {
            pressActive = true;
            pointer.PressPosition = pos;
            pointer.Dragging = false;
            pressTarget = hitObj == null ? null : FindHandlerObject<IPointerDownHandler>(hitObj);
            clickTarget = hitObj == null ? null : FindHandlerObject<IPointerClickHandler>(hitObj);
            dragTarget = hitObj == null ? null : FindHandlerObject<IDragHandler>(hitObj);
            pointer.PressTarget = pressTarget ?? clickTarget;
            // A press anywhere but on the focused field ends its editing.
            if (FocusedField != null && (hitObj == null || !IsSelfOrAncestor(FocusedField.SceneObject, hitObj))) FocusedField.DeactivateInputField();
            if (pressTarget != null) Send<IPointerDownHandler>(pressTarget, static (h, e) => h.OnPointerDown(e));
        }
        else if (pressActive && input.GetMouseButton(MouseButton.Left))
        {
            if (!pointer.Dragging && Vector2.DistanceSquared(pos, pointer.PressPosition) > 25f) pointer.Dragging = true;
            if (dragTarget != null && pos != lastPointer && !dragTarget.IsDestroying) Send<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e));
        }
        else if (pressActive && !input.GetMouseButton(MouseButton.Left))
        {
            pressActive = false;
            if (pressTarget != null && !pressTarget.IsDestroying) Send<IPointerUpHandler>(pressTarget, static (h, e) => h.OnPointerUp(e));
            var releaseClick = hitObj == null ? null : FindHandlerObject<IPointerClickHandler>(hitObj);
            // A press that became a drag of something that scrolls is not a click.
            bool draggedAway = pointer.Dragging && dragTarget != null && dragTarget != clickTarget;
            if (clickTarget != null && releaseClick == clickTarget && !clickTarget.IsDestroying && !draggedAway)
                Send<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
            pressTarget = clickTarget = dragTarget = null;
            pointer.PressTarget = null;
        }
        lastPointer = pos;
    }

    static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    /// <summary>The object nearest to <paramref name="start"/> (itself or an ancestor) with a running handler of this kind.</summary>
    static SceneObject? FindHandlerObject<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.IsActiveAndEnabled) return t.SceneObject;
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { call(h, pointer); }
            catch (Exception e) { World.Log.Error($"{comps[i].GetType().Name} on '{target.Name}' failed handling the pointer: {e}"); }
        }
    }
}
