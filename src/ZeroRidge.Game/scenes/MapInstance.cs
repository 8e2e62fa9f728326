using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads.InGame;

namespace ZeroRidge.Game;

/// <summary>
/// The root of a built map: the transforms of its markers by kind, for the match controller, the bots and the
/// ad layer to pick up, and the map's sky, fog and light.
/// </summary>
public sealed class MapInstance : Behaviour
{
    public MapData Data { get; internal set; } = null!;
    public Transform PlayerSpawn { get; internal set; } = null!;
    public Transform OverheadCamera { get; internal set; } = null!;
    public Transform[] EnemySpawnPoints { get; internal set; } = Array.Empty<Transform>();
    public Transform[] FriendlySpawnPoints { get; internal set; } = Array.Empty<Transform>();
    public Transform EnemyBase { get; internal set; } = null!;
    public Transform PlayerBase { get; internal set; } = null!;
    public Transform EnemyFlag { get; internal set; } = null!;
    public Transform PlayerFlag { get; internal set; } = null!;
    /// <summary>One headquarters position per round.</summary>
    public Transform[] HQSpawnPoints { get; internal set; } = Array.Empty<Transform>();
    public Transform[] Pickups { get; internal set; } = Array.Empty<Transform>();
    /// <summary>Boards carrying an in-world ad placement.</summary>
    public Transform[] AdSpots { get; internal set; } = Array.Empty<Transform>();
    /// <summary>The in-world ad placement on each of <see cref="AdSpots"/>, in the same order.</summary>
    public InWorldPlacement[] AdPlacements { get; internal set; } = Array.Empty<InWorldPlacement>();
    /// <summary>The screen a house-ad video plays on, if the map has one.</summary>
    public Transform? VideoScreen { get; internal set; }
    public Transform[] TutorialPoints { get; internal set; } = Array.Empty<Transform>();
    /// <summary>Patrol routes: each an object whose children are its points in order.</summary>
    public Transform[] PatrolRoutes { get; internal set; } = Array.Empty<Transform>();
    /// <summary>Car routes: each an object whose children are its waypoints (trigger spheres tagged "Waypoint").</summary>
    public Transform[] CarRoutes { get; internal set; } = Array.Empty<Transform>();
    /// <summary>Junction stop zones (box triggers tagged "Junction"), each with its traffic light.</summary>
    public Transform[] Junctions { get; internal set; } = Array.Empty<Transform>();
    /// <summary>Where the cars of each route start, route by route.</summary>
    public Transform[] CarStarts { get; internal set; } = Array.Empty<Transform>();
    /// <summary>Parent of every marker, route and junction gizmo drawn in the debug view.</summary>
    public Transform Markers { get; internal set; } = null!;

    public Transform[] PatrolPoints(int route)
    {
        var r = PatrolRoutes[route];
        var points = new Transform[r.ChildCount];
        for (int i = 0; i < points.Length; i++) points[i] = r.GetChild(i);
        return points;
    }

    /// <summary>Puts this map's light, fog and ambient colours into the world and the sky colour on the camera.</summary>
    public void ApplyAtmosphere(Camera? camera)
    {
        var rs = World.GetModule<RenderSettings>();
        rs.Fog = true;
        rs.FogColor = Data.FogColor;
        rs.FogStartDistance = Data.FogStart;
        rs.FogEndDistance = Data.FogEnd;
        rs.AmbientSkyColor = Data.AmbientSky;
        rs.AmbientGroundColor = Data.AmbientGround;
        if (camera != null)
        {
            camera.BackgroundColor = Data.Sky;
            camera.Clear = CameraClear.SolidColor;
        }
    }

    /// <summary>The overhead pose as a position and a rotation.</summary>
    public (Vector3 Position, Quaternion Rotation) OverheadPose => (OverheadCamera.Position, OverheadCamera.Rotation);
}
