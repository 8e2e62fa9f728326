using System.Diagnostics;
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>A map read, checked and baked, ready to build; or the one reason it cannot be used.</summary>
public sealed class PreparedMap
{
    public string Source { get; init; } = "";
    public MapData? Map { get; init; }
    public NavMeshData? NavMesh { get; init; }
    public string? Error { get; init; }
    public double ParseMilliseconds { get; init; }
    public double BakeMilliseconds { get; init; }
    public bool Ok => Error == null && Map != null && NavMesh != null;
}

/// <summary>
/// Reads a map file, bakes its navigation mesh and checks that every marker a combatant uses stands on the mesh
/// and can be reached from the player's spawn. Touches nothing of a world, so it runs in a scene's background
/// preparation; a bad file comes back as one error line instead of an exception.
/// </summary>
public static class MapLoader
{
    /// <summary>The shipped maps by map id (0 = map 1, 1 = map 2).</summary>
    public static readonly string[] MapPaths = { "Maps/Map1", "Maps/Map2" };

    /// <summary>How far from the mesh a marker may stand (it may hover a little above a floor).</summary>
    public const float MarkerTolerance = 1.2f;

    public static NavBakeSettings BakeSettings() => new() { AgentRadius = 0.4f, AgentHeight = 1.9f, MaxClimb = 0.45f, MaxSlope = 40f, CellSize = 0.5f };

    public static string PathFor(int mapId) => MapPaths[mapId == 0 ? 0 : 1];

    /// <summary>Reads "<paramref name="resourcePath"/>.json" under the content folder and prepares it.</summary>
    public static PreparedMap Prepare(string contentRoot, string resourcePath)
    {
        string file = Path.Combine(contentRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return new PreparedMap { Source = resourcePath, Error = $"Map '{resourcePath}': file not found." };
            if (info.Length > MapParser.MaxBytes) return new PreparedMap { Source = resourcePath, Error = $"Map '{resourcePath}': file is larger than {MapParser.MaxBytes} bytes." };
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PreparedMap { Source = resourcePath, Error = $"Map '{resourcePath}': could not be read: {e.Message}" };
        }
        return PrepareText(resourcePath, text);
    }

    public static PreparedMap PrepareText(string source, string text)
    {
        var sw = Stopwatch.StartNew();
        MapData map;
        try { map = MapParser.Parse(source, text); }
        catch (MapFormatException e) { return new PreparedMap { Source = source, Error = e.Message }; }
        double parsed = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var nav = Bake(map);
        double baked = sw.Elapsed.TotalMilliseconds;
        var problem = CheckMarkers(map, nav);
        return new PreparedMap { Source = source, Map = problem == null ? map : null, NavMesh = problem == null ? nav : null, Error = problem, ParseMilliseconds = parsed, BakeMilliseconds = baked };
    }

    public static NavMeshData Bake(MapData map)
    {
        var sources = MapGeometry.NavSources(MapGeometry.AllBoxes(map));
        var settings = BakeSettings();
        settings.Bounds = MapGeometry.BakeBounds(sources);
        return NavMeshBuilder.Bake(sources, settings);
    }

    /// <summary>Every point a combatant goes to, with the entry that names it.</summary>
    public static IEnumerable<(string Entry, Vector3 Position)> WalkedPoints(MapData map)
    {
        for (int i = 0; i < map.Markers.Count; i++)
        {
            var m = map.Markers[i];
            if (m.MustBeOnMesh) yield return ($"markers[{i}] \"{m.Name}\"", m.Position);
        }
        for (int i = 0; i < map.Patrols.Count; i++)
            for (int k = 0; k < map.Patrols[i].Points.Count; k++)
                yield return ($"patrols[{i}] \"{map.Patrols[i].Name}\" point {k + 1}", map.Patrols[i].Points[k]);
    }

    /// <summary>Null when every walked point is on the mesh and in the player spawn's connected region.</summary>
    public static string? CheckMarkers(MapData map, NavMeshData nav)
    {
        Vector3 spawn = default;
        foreach (var m in map.Markers) if (m.Kind == MapMarkerKind.PlayerSpawn) spawn = m.Position;
        if (!nav.SamplePosition(spawn, out var spawnHit, MarkerTolerance))
            return $"Map '{map.Source}': the player spawn at {Show(spawn)} is off the navigation mesh.";
        int region = nav.RegionAt(spawnHit.Position);
        foreach (var (entry, p) in WalkedPoints(map))
        {
            if (!nav.SamplePosition(p, out var hit, MarkerTolerance))
                return $"Map '{map.Source}': {entry}: {Show(p)} is off the navigation mesh.";
            if (nav.RegionAt(hit.Position) != region)
                return $"Map '{map.Source}': {entry}: {Show(p)} cannot be reached from the player spawn.";
        }
        return null;
    }

    static string Show(Vector3 p) => FormattableString.Invariant($"({p.X:0.#}, {p.Y:0.#}, {p.Z:0.#})");
}
