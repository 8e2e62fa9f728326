using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Both maps of the gameplay scene under one object, one shown at a time with its navigation mesh. A map whose
/// file was bad is absent (its error was logged) and showing it leaves the scene without a map, but running.
/// </summary>
public sealed class MapSet : Behaviour
{
    readonly MapInstance?[] maps = new MapInstance?[2];
    readonly NavMeshData?[] meshes = new NavMeshData?[2];

    /// <summary>Names the maps' meshes are loaded under in the navigation, "Map1" and "Map2".</summary>
    public static string MeshName(int mapId) => mapId == 0 ? "Map1" : "Map2";

    public MapInstance? Map1 => maps[0];
    public MapInstance? Map2 => maps[1];
    public int ShownMap { get; private set; } = -1;
    public MapInstance? Shown => ShownMap < 0 ? null : maps[ShownMap];

    public MapInstance? this[int mapId] => maps[mapId == 0 ? 0 : 1];
    public NavMeshData? NavMeshOf(int mapId) => meshes[mapId == 0 ? 0 : 1];

    /// <summary>Map 1 for 0, map 2 for any other id (as the match reads its map id).</summary>
    public void Show(int mapId)
    {
        int i = mapId == 0 ? 0 : 1;
        for (int k = 0; k < 2; k++) maps[k]?.SceneObject.SetActive(k == i);
        ShownMap = i;
        var nav = World.GetModule<NavigationWorld>();
        if (meshes[i] != null) nav.Activate(MeshName(i));
        else nav.Mesh = null;
        if (maps[i] == null) World.Log.Warning($"Map {i + 1} is not available; the scene runs without it.");
        // The in-world ad layer reports the placements of the map being played.
        Switchyard.Instance?._Gadsme?.SetPlacements(maps[i]?.AdPlacements);
    }

    /// <summary>Builds the maps prepared in the background under a new "Maps" object and shows one.</summary>
    public static MapSet Build(World world, IReadOnlyList<PreparedMap> prepared, int showMapId)
    {
        var root = world.CreateObject("Maps");
        var set = root.AddComponent<MapSet>();
        for (int i = 0; i < 2 && i < prepared.Count; i++)
        {
            var p = prepared[i];
            if (!p.Ok) { world.Log.Error(p.Error ?? $"Map '{p.Source}' could not be prepared."); continue; }
            set.maps[i] = MapBuilder.Build(world, p.Map!, "Map" + (i + 1), root.Transform);
            set.meshes[i] = p.NavMesh;
            // Loaded by name, so obstacles close cells on both maps and either can be made active.
            world.GetModule<NavigationWorld>().Load(MeshName(i), p.NavMesh!);
            world.Log.Info(FormattableString.Invariant($"Map '{p.Source}' ready: {p.Map!.Solids.Count} solids, {p.Map.Markers.Count} markers, navigation {p.NavMesh!.SpanCount} cells baked in {p.BakeMilliseconds:0} ms."));
        }
        set.Show(showMapId);
        return set;
    }

    // The meshes go with the maps: a menu after the match must not keep two maps' cells alive.
    protected override void OnDestroyed()
    {
        var nav = World.GetModule<NavigationWorld>();
        for (int i = 0; i < 2; i++)
            if (meshes[i] != null && nav.GetMesh(MeshName(i)) == meshes[i]) nav.Unload(MeshName(i));
    }

    /// <summary>The area masks the game's path queries use: bots and the autopilot walk every area, streets included
    /// (the wander and cover searches keep to area 1 only when picking a point, which needs no graph).</summary>
    public static readonly int[] PathAreaMasks = { NavAreas.AllAreas };

    /// <summary>Reads, checks and bakes both maps; safe on a worker thread.</summary>
    public static PreparedMap[] PrepareAll(string contentRoot)
    {
        var result = new PreparedMap[MapLoader.MapPaths.Length];
        Parallel.For(0, result.Length, i =>
        {
            var p = MapLoader.Prepare(contentRoot, MapLoader.MapPaths[i]);
            // A path query in areas without a graph yet builds one first (about 20 ms on these maps): every mask the
            // game plans paths with is readied here, behind the loading screen, not on a bot's first path in play.
            foreach (int mask in PathAreaMasks) p.NavMesh?.PrepareAreas(mask);
            result[i] = p;
        });
        return result;
    }

    /// <summary>
    /// A scene holding both maps: the files are read and the meshes baked in the background preparation, the
    /// objects made when the scene activates. <paramref name="mapId"/> is asked when the scene builds;
    /// <paramref name="then"/> adds the rest of the scene.
    /// </summary>
    public static SceneDefinition Definition(World world, string name, int buildIndex, Func<int> mapId, Action<Scene, MapSet>? then = null)
    {
        string root = world.Resources.ContentRoot;
        return new SceneDefinition(name, buildIndex,
            (scene, prepared) =>
            {
                var maps = prepared as PreparedMap[] ?? PrepareAll(root);
                var set = Build(world, maps, mapId());
                then?.Invoke(scene, set);
            },
            () => PrepareAll(root));
    }
}
