/*
 * Checks how a map goes from JSON text to a running scene, and what is reported when that fails.
 * Most cases build a small valid map as text, break one thing in it, and pass it to
 * MapLoader.PrepareText, which returns a result holding either a map or an error. The remaining
 * tests go further: they build a map into a headless world, or register the MapSet scene and load
 * it, then watch the log, the shown map and the mesh held by NavigationWorld. Each test creates
 * its own host, so no world state passes between them.
 */
using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Maps;

/// <summary>A bad map file is one error naming the file and the entry, never an exception out of the loader.</summary>
public sealed class MapFileErrorTests
{
    // A small valid map: a floor, and every marker the modes need.
    const string Markers = """
        { "type": "playerSpawn", "at": [0, 0, 0] }, { "type": "overheadCamera", "at": [0, 50, -30], "pitch": 50 },
        { "type": "enemySpawn", "at": [10, 0, 10] }, { "type": "enemySpawn", "at": [12, 0, 10] }, { "type": "enemySpawn", "at": [14, 0, 10] },
        { "type": "enemySpawn", "at": [16, 0, 10] }, { "type": "enemySpawn", "at": [18, 0, 10] },
        { "type": "friendlySpawn", "at": [-10, 0, -10] }, { "type": "friendlySpawn", "at": [-12, 0, -10] }, { "type": "friendlySpawn", "at": [-14, 0, -10] },
        { "type": "friendlySpawn", "at": [-16, 0, -10] }, { "type": "friendlySpawn", "at": [-18, 0, -10] },
        { "type": "enemyBase", "at": [20, 0, 20] }, { "type": "enemyFlag", "at": [20, 0, 20] },
        { "type": "playerBase", "at": [-20, 0, -20] }, { "type": "playerFlag", "at": [-20, 0, -20] },
        { "type": "headquarters", "at": [0, 0, 10] }, { "type": "headquarters", "at": [0, 0, -10] }, { "type": "headquarters", "at": [10, 0, 0] }
        """;

    /// <summary>
    /// Fills the template by plain text insertion, so every argument must be a JSON fragment that
    /// fits its slot. The solids, markers and materials go inside brackets already written here,
    /// while extra lands after the closing bracket of the markers and so has to begin with its own
    /// comma. The doubled dollar sign makes double braces the insertion marks and leaves single
    /// braces as JSON. The comment line at the top of the text also requires the loader to accept
    /// comments.
    /// </summary>
    static string Map(string solids = """{ "type": "box", "name": "Floor", "at": [0, -1, 0], "size": [60, 1, 60], "material": "floor" }""",
                      string markers = Markers, string extra = "", string materials = """ "floor": { "color": "#808080" } """)
        => $$"""
           // a test map
           { "name": "Test", "extent": [60, 60], "materials": { {{materials}} },
             "solids": [ {{solids}} ], "markers": [ {{markers}} ] {{extra}} }
           """;

    /// <summary>
    /// Guards the baseline for the broken cases: if the unmodified map failed, their errors might
    /// come from the template instead of the change under test.
    /// </summary>
    [Fact]
    public void The_small_map_is_valid()
    {
        var p = MapLoader.PrepareText("Maps/Test", Map());
        Assert.True(p.Ok, p.Error);
        // One player spawn, one camera, five enemy and five friendly spawns, four bases and flags,
        // and three headquarters make 19. A marker appended to the list therefore has index 19,
        // which the expected messages of the broken cases rely on.
        Assert.Equal(19, p.Map!.Markers.Count);
    }

    /// <summary>
    /// Each row holds a label, the map text and a fragment of the expected error. Rows made with
    /// Replace need the searched text to match the template exactly, spaces included; otherwise
    /// nothing is removed and the map stays valid. Solids rise from their 'at' height: the floor at
    /// -1 with height 1 has its top at 0, and the tower at 0 with height 8 has its top at 8, so the
    /// ammo at 8 stands on a roof with no way up. The 1e39 size is valid JSON but exceeds the float
    /// range.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "not map text", "{ \"name\": \"Test\", ", "not valid map text (line" },
        { "a list at the top", "[1, 2]", "the file must hold one object" },
        { "missing field", Map().Replace("\"extent\": [60, 60],", ""), "field 'extent' is missing" },
        { "wrong type", Map(solids: """{ "type": "box", "name": "Floor", "at": [0, -1, 0], "size": "big", "material": "floor" }"""), "solids[0] \"Floor\": field 'size' must be a list of 3 numbers" },
        { "wrong number type", Map(solids: """{ "type": "box", "name": "Floor", "at": [0, "x", 0], "size": [1, 1, 1], "material": "floor" }"""), "solids[0] \"Floor\": field 'at' must be a list of 3 numbers" },
        { "unknown solid", Map(solids: """{ "type": "sphere", "at": [0, 0, 0], "size": [1, 1, 1], "material": "floor" }"""), "solids[0]: unknown solid type 'sphere'" },
        { "unknown material", Map(solids: """{ "type": "box", "name": "Floor", "at": [0, -1, 0], "size": [60, 1, 60], "material": "gold" }"""), "solids[0] \"Floor\": unknown material 'gold'" },
        { "unknown field", Map(solids: """{ "type": "box", "name": "Floor", "at": [0, -1, 0], "size": [60, 1, 60], "material": "floor", "colour": "#fff" }"""), "solids[0] \"Floor\": unknown field 'colour'" },
        { "unknown marker", Map(markers: Markers + """, { "type": "treasure", "name": "Gold", "at": [0, 0, 0] }"""), "markers[19] \"Gold\": unknown marker 'treasure'" },
        { "too few spawns", Map(markers: Markers.Replace("""{ "type": "enemySpawn", "at": [18, 0, 10] },""", "")), "markers: needs at least 5 'enemySpawn' (has 4)" },
        { "two player spawns", Map(markers: Markers + """, { "type": "playerSpawn", "at": [1, 0, 1] }"""), "markers: needs exactly 1 'playerSpawn' (has 2)" },
        { "marker off the mesh", Map(markers: Markers + """, { "type": "pickup", "name": "Sky ammo", "at": [0, 9, 0], "item": "ammo" }"""), "markers[19] \"Sky ammo\": (0, 9, 0) is off the navigation mesh" },
        { "marker out of reach", Map(solids: """{ "type": "box", "name": "Floor", "at": [0, -1, 0], "size": [60, 1, 60], "material": "floor" }, { "type": "box", "name": "Tower", "at": [0, 0, 25], "size": [6, 8, 6], "material": "floor" }""",
                                      markers: Markers + """, { "type": "pickup", "name": "Tower ammo", "at": [0, 8, 25], "item": "ammo" }"""), "markers[19] \"Tower ammo\": (0, 8, 25) cannot be reached from the player spawn" },
        { "pick-up without item", Map(markers: Markers + """, { "type": "pickup", "name": "Box", "at": [1, 0, 1] }"""), "markers[19] \"Box\": a pick-up needs its 'item'" },
        { "open side on a box", Map(solids: """{ "type": "box", "name": "Floor", "at": [0, -1, 0], "size": [60, 1, 60], "material": "floor", "open": "north" }"""), "only a building has a roof to leave 'open'" },
        { "short route", Map(extra: """, "routes": [ { "name": "Lap", "points": [[0, 0, 0], [5, 0, 0]] } ]"""), "routes[0]: field 'points' needs at least 3 points" },
        { "junction without light", Map(extra: """, "junctions": [ { "name": "Cross", "at": [0, 0, 0] } ]"""), "junctions[0]: field 'light' is missing" },
        { "bad colour", Map(materials: """ "floor": { "color": "grey" } """), "materials.floor: field 'color' must be a colour like" },
        { "non-finite", Map(solids: """{ "type": "box", "name": "Floor", "at": [0, -1, 0], "size": [60, 1, 1e39], "material": "floor" }"""), "solids[0] \"Floor\": field 'size' must be a list of 3 numbers" },
    };

    /// <summary>
    /// Only part of the message is compared, so the wording around it may change, but the prefix
    /// naming the map must come first.
    /// </summary>
    [Theory, MemberData(nameof(Broken))]
    public void Each_broken_file_gives_its_one_error(string why, string text, string expected)
    {
        var p = MapLoader.PrepareText("Maps/Test", text);
        Assert.False(p.Ok, why);
        Assert.Null(p.Map);
        Assert.StartsWith("Map 'Maps/Test': ", p.Error);
        Assert.Contains(expected, p.Error);
    }

    [Fact]
    public void A_missing_texture_is_one_warning_and_the_surface_keeps_its_colour()
    {
        // Preparing succeeds although the texture does not exist; the warning is only looked for
        // after the build, in the host's log.
        var p = MapLoader.PrepareText("Maps/Test", Map(materials: """ "floor": { "texture": "Textures/no_such_thing", "color": "#406080" } """));
        Assert.True(p.Ok, p.Error);
        using var host = TestHosts.Shipped();
        host.World.MakeCurrent();
        var inst = MapBuilder.Build(host.World, p.Map!, "Map");
        var floor = inst.Transform.Find("Geometry/Floor")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Null(floor.Material.Texture);
        // The hex pairs 40, 60 and 80 are 64, 96 and 128 out of 255.
        Assert.Equal(new Color(0x40 / 255f, 0x60 / 255f, 0x80 / 255f), floor.Material.Color);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("texture 'Textures/no_such_thing' of material 'floor' not found"));
    }

    [Fact]
    public void A_missing_file_is_an_error_and_the_scene_runs_on_without_that_map()
    {
        // A fresh GUID in the name keeps parallel or repeated runs out of each other's directory.
        var dir = Path.Combine(Path.GetTempPath(), "zr-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Maps"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Maps", "Map1.json"), Map());
            File.WriteAllText(Path.Combine(dir, "Maps", "Map2.json"), "{ broken");
            // Declared inside the try block, the host is disposed before the finally clause
            // deletes its content directory.
            using var host = new HeadlessHost(contentRoot: dir);
            host.World.MakeCurrent();
            // The callback picks index 1, the broken Map2, as the map to show. That is why no mesh
            // is current after loading even though Map1 was built.
            host.World.Scenes.Register(MapSet.Definition(host.World, "GamePlay", 5, () => 1));
            host.World.Scenes.LoadImmediately("GamePlay");
            host.Step(3);
            var set = host.World.FindObjectOfType<MapSet>()!;
            Assert.NotNull(set.Map1);
            Assert.Null(set.Map2);
            Assert.Null(host.World.GetModule<NavigationWorld>().Mesh);
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Map 'Maps/Map2': not valid map text", StringComparison.Ordinal));
            // Showing the good map brings its mesh.
            set.Show(0);
            Assert.NotNull(host.World.GetModule<NavigationWorld>().Mesh);
            // The map already in the scene is not involved here: Prepare goes back to the disk and
            // must return the missing file as an error instead of throwing.
            File.Delete(Path.Combine(dir, "Maps", "Map1.json"));
            Assert.Equal("Map 'Maps/Map1': file not found.", MapLoader.Prepare(dir, "Maps/Map1").Error);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_gameplay_scene_bakes_in_its_background_preparation()
    {
        using var host = TestHosts.Shipped();
        host.World.MakeCurrent();
        host.World.Scenes.Register(MapSet.Definition(host.World, "GamePlay", 5, () => 0));
        var op = host.World.Scenes.LoadInBackground("GamePlay")!;
        // Set before any frame runs, so the load cannot activate the scene before the test has
        // looked at the held state.
        op.AllowActivation = false;
        Assert.True(host.RunUntil(() => op.Progress >= 0.9f, 60f));
        // Held at 0.9: the maps are prepared but not built, and the frame loop kept running.
        Assert.Null(host.World.FindObjectOfType<MapSet>());
        op.AllowActivation = true;
        Assert.True(host.RunUntil(() => op.IsDone, 10f));
        var set = host.World.FindObjectOfType<MapSet>()!;
        Assert.Equal(0, set.ShownMap);
        Assert.True(set.Map1!.SceneObject.ActiveSelf);
        Assert.False(set.Map2!.SceneObject.ActiveSelf);
        Assert.Same(set.NavMeshOf(0), host.World.GetModule<NavigationWorld>().Mesh);
        // The module belongs to the world, not the scene, so this reference can still be queried
        // after the scene is left.
        var nav = host.World.GetModule<NavigationWorld>();
        // Both meshes are loaded by name, with the graph of every mask the game plans paths with ready.
        for (int id = 0; id < 2; id++)
        {
            Assert.Same(set.NavMeshOf(id), nav.GetMesh(MapSet.MeshName(id)));
            foreach (int mask in MapSet.PathAreaMasks) Assert.True(set.NavMeshOf(id)!.AreasPrepared(mask));
        }
        set.Show(1);
        Assert.Same(set.NavMeshOf(1), nav.Mesh);
        Assert.False(set.Map1.SceneObject.ActiveSelf);
        // Leaving the match lets both maps' meshes go.
        host.World.Scenes.Register("Menu", 1, _ => { });
        // The change of scene takes effect over later frames, so the meshes are checked only once
        // the MapSet is gone.
        host.World.Scenes.Load("Menu");
        Assert.True(host.RunUntil(() => host.World.FindObjectOfType<MapSet>() == null, 5f));
        Assert.Null(nav.GetMesh(MapSet.MeshName(0)));
        Assert.Null(nav.GetMesh(MapSet.MeshName(1)));
        Assert.Null(nav.Mesh);
    }
}
