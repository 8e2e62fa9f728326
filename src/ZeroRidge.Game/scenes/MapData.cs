using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>Shapes a map's solid entries can take.</summary>
public enum MapSolidShape
{
    /// <summary>A block standing on its base.</summary>
    Box,
    /// <summary>A wedge rising from its front edge (local -Z) to full height at its back edge (+Z).</summary>
    Ramp,
    /// <summary>An upright cylinder; the size's X is its diameter.</summary>
    Cylinder,
    /// <summary>A block with a textured facade and a roof slab with a low parapet a player can stand behind.</summary>
    Building,
    /// <summary>A flight of steps rising towards +Z: a custom mesh, walked like a ramp.</summary>
    Stairs,
}

/// <summary>Named spots of a map the match, the bots and the ad layer look up.</summary>
public enum MapMarkerKind
{
    PlayerSpawn,
    OverheadCamera,
    EnemySpawn,
    FriendlySpawn,
    EnemyBase,
    PlayerBase,
    EnemyFlag,
    PlayerFlag,
    Headquarters,
    Pickup,
    AdSpot,
    VideoScreen,
    Tutorial,
}

public sealed class MapMaterial
{
    public string Name = "";
    /// <summary>Resource path of the texture, or null for a plain colour.</summary>
    public string? Texture;
    public Color Color = Color.White;
    /// <summary>Texture repeats per metre of surface, across and up.</summary>
    public Vector2 TilesPerMetre = new(0.25f, 0.25f);
    public bool Unlit;
}

public sealed class MapSolid
{
    public string Name = "";
    public MapSolidShape Shape;
    /// <summary>Centre of the base.</summary>
    public Vector3 Position;
    public Vector3 Size = Vector3.One;
    /// <summary>Turn about the vertical axis, degrees.</summary>
    public float Yaw;
    public string Material = "";
    /// <summary>Roof slab of a building.</summary>
    public string? RoofMaterial;
    /// <summary>Side of a building's roof left without parapet ("north", "south", "east", "west" in its own turn), where stairs or a ramp arrive.</summary>
    public string? Open;
    /// <summary>False: drawn only, no collider and not in the navigation bake.</summary>
    public bool Solid = true;
    /// <summary>Navigation area of its top surface.</summary>
    public int Area = NavAreas.Walkable;

    public Quaternion Rotation => MathUtil.Euler(0f, Yaw, 0f);
}

public sealed class MapMarker
{
    public MapMarkerKind Kind;
    public string Name = "";
    public Vector3 Position;
    public float Yaw;
    /// <summary>Downward tilt of a camera pose, degrees.</summary>
    public float Pitch;
    /// <summary>What a pick-up spot offers ("health", "ammo", a weapon name), or a tutorial step's key.</summary>
    public string Item = "";
    /// <summary>Width and height of an ad board or screen.</summary>
    public Vector2 Size = new(4f, 2f);

    /// <summary>Markers that combatants stand on or walk to: they must be on the navigation mesh.</summary>
    public bool MustBeOnMesh => Kind is not (MapMarkerKind.OverheadCamera or MapMarkerKind.AdSpot or MapMarkerKind.VideoScreen);
}

public sealed class MapPatrol
{
    public string Name = "";
    public List<Vector3> Points = new();
}

public sealed class MapCarRoute
{
    public string Name = "";
    public bool Loop = true;
    public List<Vector3> Points = new();
    /// <summary>Cars that drive it, spread along the route.</summary>
    public int Cars = 1;
}

public sealed class MapJunction
{
    public string Name = "";
    /// <summary>Centre of the stop zone on the road.</summary>
    public Vector3 Position;
    /// <summary>Width and depth of the stop zone.</summary>
    public Vector2 Size = new(6f, 4f);
    public float Yaw;
    /// <summary>Where the traffic light post stands.</summary>
    public Vector3 Light;
    /// <summary>Junctions of one group switch to green in turn.</summary>
    public string Group = "main";
    public bool StartsGreen;
}

/// <summary>A map as read from its file: what to build, where everything is, and its light.</summary>
public sealed class MapData
{
    /// <summary>Resource path the map was read from ("Maps/Map1").</summary>
    public string Source = "";
    public string Name = "";
    public Vector2 Extent = new(200f, 200f);
    public Color Sky = new(0.55f, 0.7f, 0.88f);
    public Color FogColor = new(0.64f, 0.72f, 0.82f);
    public float FogStart = 60f, FogEnd = 300f;
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    public Color SunColor = new(1f, 0.96f, 0.88f);
    public float SunIntensity = 1f;
    public Color AmbientSky = new(0.5f, 0.55f, 0.64f), AmbientGround = new(0.3f, 0.28f, 0.26f);

    public readonly Dictionary<string, MapMaterial> Materials = new(StringComparer.Ordinal);
    public readonly List<MapSolid> Solids = new();
    public readonly List<MapMarker> Markers = new();
    public readonly List<MapPatrol> Patrols = new();
    public readonly List<MapCarRoute> Routes = new();
    public readonly List<MapJunction> Junctions = new();

    public int Count(MapMarkerKind kind)
    {
        int n = 0;
        foreach (var m in Markers) if (m.Kind == kind) n++;
        return n;
    }
}
