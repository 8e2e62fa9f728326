using System.Numerics;

namespace ZeroRidge.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D scene, covering the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>A plane placed by the canvas object's transform (one canvas unit = one local unit), drawn where the camera sees it.</summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps its reference resolution's layout and scales with the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree. Screen-space canvases cover the window and draw in <see cref="SortOrder"/> (higher on top);
/// world-space canvases are planes in the scene drawn beneath them, farther first.
/// </summary>
public sealed class Canvas : Behaviour
{
    CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 referenceResolution = new(1280, 720);
    float match = 0.5f, scaleFactor = 1f;
    int sortOrder;

    internal int registration;             // tie-break for equal sort orders: earlier enabled draws first
    internal readonly UiDrawList draw = new();
    internal readonly List<UiRect> hitList = new(); // rects with raycast targets in draw order
    internal Matrix3x2 canvasToScreen = Matrix3x2.Identity;
    internal Matrix4x4 canvasToWorld = Matrix4x4.Identity;
    internal bool visible = true;          // world canvases behind the camera are not drawn
    internal float viewDepth;

    public CanvasRenderMode RenderMode { get => renderMode; set { if (renderMode != value) { renderMode = value; Changed(); } } }
    public CanvasScaleMode ScaleMode { get => scaleMode; set { if (scaleMode != value) { scaleMode = value; Changed(); } } }
    /// <summary>The window size the layout is authored for (scale-with-screen-size).</summary>
    public Vector2 ReferenceResolution { get => referenceResolution; set { if (referenceResolution != value) { referenceResolution = value; Changed(); } } }
    /// <summary>0 scales with the window's width, 1 with its height, in between a blend (logarithmic).</summary>
    public float MatchWidthOrHeight { get => match; set { value = MathUtil.Clamp01(value); if (match != value) { match = value; Changed(); } } }
    /// <summary>Pixels per canvas unit for constant pixel size.</summary>
    public float ScaleFactor { get => scaleFactor; set { value = MathF.Max(0.01f, value); if (scaleFactor != value) { scaleFactor = value; Changed(); } } }
    /// <summary>Screen-space draw order: higher draws later, on top, and gets the pointer first.</summary>
    public int SortOrder { get => sortOrder; set { if (sortOrder != value) { sortOrder = value; if (Owner != null) World.GetModule<UiSystem>().SortCanvases(); } } }
    /// <summary>Whether graphics of this canvas can be hit by the pointer.</summary>
    public bool ReceivesPointer { get; set; } = true;
    /// <summary>World space: the camera that looks at it (else the main camera).</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>World space: turn the plane to face the camera each frame (health bars).</summary>
    public bool FaceCamera { get; set; }
    /// <summary>
    /// World space: hidden by scene geometry in front of it, like any object in the scene (a bot's health bar behind
    /// cover). Off, the canvas is drawn over the scene wherever the camera sees its plane (a marker meant to show through).
    /// </summary>
    public bool DepthTested { get; set; } = true;

    public UiRect Rect => GetComponent<UiRect>()!;

    /// <summary>Canvas units to window pixels (origin top-left), as of the last layout.</summary>
    public Matrix3x2 CanvasToScreen { get { World.GetModule<UiSystem>().UpdateLayout(); return canvasToScreen; } }
    /// <summary>World space: canvas units to world points (row vectors: x axis, y axis, normal, origin), as of the last layout.</summary>
    public Matrix4x4 CanvasToWorld { get { World.GetModule<UiSystem>().UpdateLayout(); return canvasToWorld; } }
    /// <summary>World space: the camera drew it in the last layout (in front of the camera, camera enabled).</summary>
    public bool IsVisible { get { World.GetModule<UiSystem>().UpdateLayout(); return visible; } }

    /// <summary>Pixels per canvas unit on the current window (screen space).</summary>
    public float EffectiveScale
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
            var s = World.Screen;
            float rw = MathF.Max(1f, referenceResolution.X), rh = MathF.Max(1f, referenceResolution.Y);
            float lw = MathF.Log2(Math.Max(1, s.Width) / rw), lh = MathF.Log2(Math.Max(1, s.Height) / rh);
            return MathF.Pow(2f, lw + (lh - lw) * match);
        }
    }

    /// <summary>The drawing of this canvas as it stands (what the window shows); lays out first if anything changed.</summary>
    public UiDrawList DrawList { get { if (Owner != null) World.GetModule<UiSystem>().UpdateLayout(); return draw; } }

    void Changed() { if (Owner != null) UiSystem.NoteChange(World); }

    internal override void OnAttachedInternal()
    {
        var r = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        r.ownCanvas = this;
        r.MarkDirty();
    }

    internal override void OnDetachedInternal()
    {
        if (SceneObject.GetComponent<UiRect>() is { } r && r.ownCanvas == this) r.ownCanvas = null;
    }

    internal override void EnableInternal() => World.GetModule<UiSystem>().Register(this);
    internal override void DisableInternal() => World.GetModule<UiSystem>().Unregister(this);

    /// <summary>True when no ancestor carries an enabled canvas: this canvas is drawn on its own.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }
}
