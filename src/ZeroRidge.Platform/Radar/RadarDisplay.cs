using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Platform.Radar;

/// <summary>
/// The HUD radar: a round panel with the player in the middle, turned so the view points up (or north up),
/// showing every running <see cref="RadarMarker"/> within <see cref="Range"/>. Markers out of range sit on the
/// rim when they ignore the radius and are hidden otherwise. Icons come from a pool; a steady frame allocates nothing.
/// </summary>
public sealed class RadarDisplay : Behaviour
{
    sealed class Icon
    {
        public Image Image = null!;
        public Image Height = null!;
        public RadarIconTemplate? Template;
    }

    readonly List<Icon> icons = new();
    readonly Dictionary<Texture, Sprite> sprites = new();
    UiRect? panel, iconLayer;
    Image? north;
    Canvas? canvas;

    /// <summary>World units from the centre to the rim.</summary>
    public float Range { get; set; } = 60f;
    /// <summary>Radius of the radar on the canvas, in canvas units.</summary>
    public float Radius { get; set; } = 96f;
    /// <summary>Where it sits: a corner anchor of the canvas and the centre's offset from it.</summary>
    public Vector2 Anchor { get; set; } = new(0, 1);
    public Vector2 Offset { get; set; } = new(130, -130);
    /// <summary>Turn the radar with the view (heading up); off, +Z is up.</summary>
    public bool RotateWithView { get; set; } = true;
    /// <summary>The tracked object at the centre (the player); its position is the radar's centre.</summary>
    public Transform? Player { get; set; }
    /// <summary>The view whose heading points up (the main camera when unset).</summary>
    public Transform? View { get; set; }
    public Canvas? Canvas => canvas;

    /// <summary>How many markers were drawn in the last frame.</summary>
    public int Shown { get; private set; }
    /// <summary>Placement of each drawn icon in the last frame, by marker (tests and debugging).</summary>
    public Vector2 IconPosition(int index) => icons[index].Image.Rect.AnchoredPosition;
    public bool IconVisible(int index) => index < icons.Count && icons[index].Image.SceneObject.ActiveSelf;

    /// <summary>Builds the radar panel when created.</summary>
    protected override void OnCreated()
    {
        canvas = GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            canvas = SceneObject.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            canvas.SortOrder = 110;
        }
        float d = Radius * 2f;
        var back = KitUi.Image(Transform, "Radar", new Color(0.05f, 0.08f, 0.07f, 0.72f), KitTextures.Circle);
        panel = back.Rect;
        panel.Place(Anchor, Offset, new Vector2(d + 8, d + 8), new Vector2(0.5f, 0.5f));
        var ring = KitUi.Image(back.Transform, "Rim", new Color(0.55f, 0.85f, 0.6f, 0.8f), KitTextures.Ring);
        ring.Rect.Stretch(2, 2, 2, 2);
        var inner = KitUi.Image(back.Transform, "Half range", new Color(0.55f, 0.85f, 0.6f, 0.28f), KitTextures.Ring);
        inner.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Radius, Radius));
        var h = KitUi.Image(back.Transform, "Cross H", new Color(0.55f, 0.85f, 0.6f, 0.2f));
        h.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(d - 8, 1));
        var v = KitUi.Image(back.Transform, "Cross V", new Color(0.55f, 0.85f, 0.6f, 0.2f));
        v.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, d - 8));
        iconLayer = KitUi.Rect(back.Transform, "Icons").Stretch();
        north = KitUi.Image(back.Transform, "North", new Color(0.9f, 0.95f, 0.9f, 0.9f), KitTextures.Diamond);
        north.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, Radius), new Vector2(8, 8));
        var me = KitUi.Image(back.Transform, "Player", new Color(1f, 1f, 1f, 0.95f), KitTextures.Arrow);
        me.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 16));
        Player ??= World.FindWithTag("Player")?.Transform;
    }

    /// <summary>Places the icons after the frame's movement.</summary>
    protected override void OnAfterFrameStep()
    {
        if (Player == null && World.Time.FrameCount % 60 == 0) Player = World.FindWithTag("Player")?.Transform;
        var player = Player;
        var view = View ?? Camera.Main?.Transform;
        var markers = RadarRegistry.Of(World).Markers;
        float yaw = view != null ? RadarMath.Yaw(view.Forward) : player != null ? RadarMath.Yaw(player.Forward) : 0f;
        // Every marker may come into range at once: the pool grows to all of them together, so the frames after
        // that make no icons, whoever walks into range.
        if (icons.Count < markers.Count) for (int i = icons.Count; i < markers.Count; i++) icons.Add(MakeIcon(markers[i].IconTemplate));
        int used = 0;
        if (player != null && !player.SceneObject.IsDestroying)
        {
            var center = player.Position;
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if (m.Transform == player || m.Transform.IsChildOf(player)) continue;
                var t = m.Transform;
                var p = RadarMath.Place(center, yaw, t.Position, RadarMath.Yaw(t.Forward), Range, Radius - 4f,
                    m.IgnoreRadarRadius, RotateWithView, m.RotateWithObject, m.RadarHeightSystem, m.HeightThreshold);
                if (!p.Visible) continue;
                var icon = Rent(used++, m.IconTemplate);
                var img = icon.Image;
                if (!img.SceneObject.ActiveSelf) img.SceneObject.SetActive(true);
                img.Rect.AnchoredPosition = p.Offset;
                float size = m.IconTemplate.Size * (p.Clamped ? 0.8f : 1f);
                img.Rect.SizeDelta = new Vector2(size, size);
                img.Transform.LocalRotation = m.RotateWithObject ? MathUtil.Euler(0, 0, -p.IconAngle) : Quaternion.Identity;
                var c = m.IconTemplate.Color;
                img.Color = p.Clamped ? c.WithAlpha(c.A * 0.65f) : c;
                bool showHeight = p.Height != RadarHeight.Level;
                var hImg = icon.Height;
                if (hImg.SceneObject.ActiveSelf != showHeight) hImg.SceneObject.SetActive(showHeight);
                if (showHeight)
                {
                    hImg.Rect.AnchoredPosition = p.Offset + new Vector2(size * 0.75f, 0);
                    hImg.Transform.LocalRotation = p.Height == RadarHeight.Above ? Quaternion.Identity : MathUtil.Euler(0, 0, 180);
                    hImg.Color = c;
                }
            }
        }
        for (int i = used; i < icons.Count; i++)
        {
            if (icons[i].Image.SceneObject.ActiveSelf) icons[i].Image.SceneObject.SetActive(false);
            if (icons[i].Height.SceneObject.ActiveSelf) icons[i].Height.SceneObject.SetActive(false);
        }
        Shown = used;
        if (north != null)
        {
            // North (+Z) on the rim: straight up on a north-up radar, turned against the view otherwise.
            float a = RotateWithView ? -yaw * MathUtil.Deg2Rad : 0f;
            north.Rect.AnchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (Radius + 1f);
        }
    }

    Icon Rent(int index, RadarIconTemplate template)
    {
        if (index >= icons.Count) icons.Add(MakeIcon(template));
        var icon = icons[index];
        if (icon.Template != template)
        {
            icon.Template = template;
            var texture = template.Sprite ?? template.Shape switch
            {
                RadarIconShape.Arrow => KitTextures.Arrow,
                RadarIconShape.Square => KitTextures.Square,
                RadarIconShape.Diamond => KitTextures.Diamond,
                _ => KitTextures.Circle,
            };
            // Icons change markers from frame to frame as they come and go: one sprite per texture, not one per change.
            if (!sprites.TryGetValue(texture, out var sprite)) sprites[texture] = sprite = new Sprite(texture);
            icon.Image.Sprite = sprite;
        }
        return icon;
    }

    /// <summary>A hidden icon and its height arrow; <see cref="Rent"/> dresses it for its marker.</summary>
    Icon MakeIcon(RadarIconTemplate template)
    {
        var img = KitUi.Image(iconLayer!.Transform, "Marker", template.Color);
        img.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(template.Size, template.Size));
        img.SceneObject.SetActive(false);
        var hi = KitUi.Image(iconLayer.Transform, "Height", template.Color, KitTextures.Arrow);
        hi.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7, 8));
        hi.SceneObject.SetActive(false);
        return new Icon { Image = img, Height = hi };
    }
}
