using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Radar;

public enum RadarIconShape { Dot, Arrow, Square, Diamond }

/// <summary>How a marker's icon looks on the radar: a texture or a drawn shape, tinted, at a pixel size.</summary>
public sealed class RadarIconTemplate
{
    public Texture? Sprite { get; init; }
    public RadarIconShape Shape { get; init; } = RadarIconShape.Dot;
    public Color Color { get; init; } = Color.Red;
    public float Size { get; init; } = 12f;

    public static readonly RadarIconTemplate Enemy = new() { Shape = RadarIconShape.Arrow, Color = new Color(0.95f, 0.25f, 0.2f), Size = 14f };
    public static readonly RadarIconTemplate Friend = new() { Shape = RadarIconShape.Arrow, Color = new Color(0.3f, 0.85f, 0.35f), Size = 14f };
    public static readonly RadarIconTemplate Objective = new() { Shape = RadarIconShape.Diamond, Color = new Color(1f, 0.8f, 0.2f), Size = 16f };
}

/// <summary>
/// Puts its object on the HUD radar while enabled. Bots carry one; their death disables it.
/// </summary>
public sealed class RadarMarker : Behaviour
{
    public RadarIconTemplate IconTemplate { get; set; } = RadarIconTemplate.Enemy;
    /// <summary>Out of range, keep the icon at the radar's rim instead of hiding it.</summary>
    public bool IgnoreRadarRadius { get; set; }
    /// <summary>Turn the icon with the object's heading.</summary>
    public bool RotateWithObject { get; set; } = true;
    /// <summary>Mark whether the object is above or below the player.</summary>
    public bool RadarHeightSystem { get; set; }
    /// <summary>Height difference, in world units, beyond which a marker shows as above or below.</summary>
    public float HeightThreshold { get; set; } = 2f;

    /// <summary>Joins the radar's list when it starts running.</summary>
    protected override void OnEnabled() => RadarRegistry.Of(World).Add(this);
    /// <summary>Leaves the radar's list when it stops running.</summary>
    protected override void OnDisabled() => RadarRegistry.Of(World).Remove(this);
}

/// <summary>The running markers of a world, for the radars to draw.</summary>
public sealed class RadarRegistry : EngineModule
{
    readonly List<RadarMarker> markers = new();
    public IReadOnlyList<RadarMarker> Markers => markers;

    public static RadarRegistry Of(World world) => world.GetModule<RadarRegistry>();

    internal void Add(RadarMarker m) { if (!markers.Contains(m)) markers.Add(m); }
    internal void Remove(RadarMarker m) => markers.Remove(m);
}
