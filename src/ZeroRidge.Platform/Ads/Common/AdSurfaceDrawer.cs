using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Platform.Ads;

/// <summary>
/// Shows the world's ad surfaces with the engine UI: one screen canvas above every game canvas, a raw image per
/// layer at its pixel rectangle. The images take the pointer, so game buttons under an ad do not get the press
/// (the SDKs read the press themselves). Runs after the game's frame steps so it shows what the SDKs did this frame.
/// </summary>
public sealed class AdSurfaceDrawer : Behaviour
{
    /// <summary>Above every canvas the game makes.</summary>
    public const int CanvasSortOrder = 30000;

    sealed class Shown
    {
        public AdSurface Surface = null!;
        public SceneObject Root = null!;
        public readonly List<(AdLayer Layer, Image Fill, RawImage Picture)> Layers = new();
        public int Version = -1;
    }

    readonly List<Shown> shown = new();
    readonly List<Shown> scratch = new();
    Canvas? canvas;
    int registryVersion = -1;

    /// <summary>Adds the drawer to the world once (the surface registry calls it when the first surface appears).</summary>
    public static void Ensure(World world)
    {
        if (world.FindObjectOfType<AdSurfaceDrawer>(includeInactive: true) != null) return;
        var o = world.CreateObject("Ad Surfaces");
        world.DontDestroyOnLoad(o);
        o.AddComponent<AdSurfaceDrawer>();
    }

    /// <summary>Once: the overlay canvas, one canvas unit to a pixel.</summary>
    protected override void OnCreated()
    {
        canvas = SceneObject.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        canvas.SortOrder = CanvasSortOrder;
    }

    /// <summary>Every frame, after the SDKs stepped: mirrors the surfaces into the canvas.</summary>
    protected override void OnAfterFrameStep()
    {
        var reg = World.GetModule<AdSurfaceRegistry>();
        if (reg.Version != registryVersion) Resync(reg);
        for (int i = 0; i < shown.Count; i++) Update(shown[i]);
    }

    void Resync(AdSurfaceRegistry reg)
    {
        registryVersion = reg.Version;
        scratch.Clear();
        scratch.AddRange(shown);
        shown.Clear();
        foreach (var s in reg.Surfaces)
        {
            Shown? found = null;
            foreach (var x in scratch) if (x.Surface == s) { found = x; break; }
            if (found != null) scratch.Remove(found);
            else
            {
                found = new Shown { Surface = s, Root = World.CreateObject(s.Name, Transform) };
                found.Root.AddComponent<UiRect>().Stretch();
            }
            // Siblings draw in order: keep the registry's (sort order) order.
            found.Root.Transform.SetAsLastSibling();
            shown.Add(found);
        }
        foreach (var gone in scratch) World.Destroy(gone.Root);
        scratch.Clear();
    }

    void Update(Shown s)
    {
        var surface = s.Surface;
        if (s.Root.ActiveSelf != surface.Visible) s.Root.SetActive(surface.Visible);
        if (!surface.Visible) return;
        if (s.Version != surface.Version)
        {
            s.Version = surface.Version;
            while (s.Layers.Count < surface.Layers.Count)
            {
                var layer = surface.Layers[s.Layers.Count];
                var fill = Ui.CreateImage("Fill", s.Root.Transform, Color.Clear);
                var pic = Ui.CreateRawImage("Picture", fill.Transform);
                pic.Rect.Stretch();
                s.Layers.Add((layer, fill, pic));
            }
        }
        var screenH = World.Screen.Height;
        for (int i = 0; i < s.Layers.Count; i++)
        {
            var (layer, fill, pic) = s.Layers[i];
            bool visible = layer.Visible && !layer.Rect.IsEmpty;
            if (fill.SceneObject.ActiveSelf != visible) fill.SceneObject.SetActive(visible);
            if (!visible) continue;
            var r = layer.Rect;
            // Canvas units are pixels with y up from the bottom-left corner.
            fill.Rect.Place(Vector2.Zero, new Vector2(r.X, screenH - r.Y - r.Height), new Vector2(r.Width, r.Height), Vector2.Zero);
            fill.Color = layer.Fill;
            fill.RaycastTarget = true;
            pic.Texture = layer.Texture;
            pic.Color = layer.Texture == null ? Color.Clear : Color.White;
            pic.RaycastTarget = false;
        }
    }
}
