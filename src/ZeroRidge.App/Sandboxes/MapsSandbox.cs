/*
 * Lets a developer inspect either map with a free camera, debug lines and a navigation overlay.
 * Each small sandbox class supplies only a starting tuple; the shared base builds the maps, a
 * camera and two labels, then hands the map set and read-out label to the fly camera. From then on
 * the camera drives everything: its frame step handles keys, movement and line drawing, while a
 * routine refreshes the read-out. The navigation overlay is costlier, so the camera has it built
 * once per map on first use and afterwards only switches it on or off.
 */
using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// Fly through the two maps as the gameplay scene loads them (files read, checked and baked, then built).
/// Keys:
///   1 / 2        map 1 (Crossroads) / map 2 (Foundry Yard)
///   O            the map's overhead camera pose          P   a player's eyes at the player spawn
///   W A S D      fly, Q / E down / up, Shift faster      right mouse button held: look around
///   M            markers (spawns, bases, flags, headquarters, pick-ups, patrols, ads, tutorial points)
///   N            the navigation mesh (green ground, yellow streets)
///   R            car routes, junction stop zones and their lights
/// Variants for pictures: maps-eyes, maps-debug, maps2, maps2-eyes, maps2-debug.
/// </summary>
[Sandbox("maps")] public sealed class MapsSandbox : MapsSandboxBase { protected override (int, bool, bool) Start => (0, true, false); }
/// <summary>
/// The tuple reads map id, overhead, debug, with map ids counted from zero: (0, false, false) is
/// map 1 from the player's eyes without debug views.
/// </summary>
[Sandbox("maps-eyes")] public sealed class MapsEyesSandbox : MapsSandboxBase { protected override (int, bool, bool) Start => (0, false, false); }
[Sandbox("maps-debug")] public sealed class MapsDebugSandbox : MapsSandboxBase { protected override (int, bool, bool) Start => (0, true, true); }
[Sandbox("maps2")] public sealed class Maps2Sandbox : MapsSandboxBase { protected override (int, bool, bool) Start => (1, true, false); }
[Sandbox("maps2-eyes")] public sealed class Maps2EyesSandbox : MapsSandboxBase { protected override (int, bool, bool) Start => (1, false, false); }
[Sandbox("maps2-debug")] public sealed class Maps2DebugSandbox : MapsSandboxBase { protected override (int, bool, bool) Start => (1, true, true); }

public abstract class MapsSandboxBase : ISandbox
{
    /// <summary>Map id, overhead (else the player's eyes), debug views on.</summary>
    protected abstract (int Map, bool Overhead, bool Debug) Start { get; }

    /// <summary>
    /// Maps must be assigned before ShowMap runs, because ShowMap reads it straight away. The
    /// opening map id is used twice: once to build the set and once to place the camera.
    /// </summary>
    public void Build(World world, Scene scene)
    {
        var prepared = MapSet.PrepareAll(world.Resources.ContentRoot);
        var set = MapSet.Build(world, prepared, Start.Map);

        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 400f;
        var fly = cam.AddComponent<MapFlyCamera>();
        fly.Maps = set;

        var hud = world.CreateObject("Read-out");
        var label = hud.AddComponent<Label>();
        label.Position = new Vector2(16, 12);
        label.FontSize = 20;
        fly.Readout = label;
        var keys = world.CreateObject("Keys").AddComponent<Label>();
        keys.Position = new Vector2(16, 40);
        keys.FontSize = 18;
        keys.Color = new Color(1f, 1f, 1f, 0.85f);
        keys.Text = "1/2 map   O overhead   P player's eyes   WASD/QE fly (Shift fast, right mouse look)   M markers   N navigation mesh   R car routes";

        var (map, overhead, debug) = Start;
        fly.ShowMap(map, overhead);
        // The navigation mesh is only requested here, through NavMeshAtStart; the other two flags
        // take effect directly. Setting ShowNavMesh at this point would cast rays before the
        // colliders are in physics.
        fly.ShowMarkers = fly.ShowRoutes = fly.NavMeshAtStart = debug;
    }
}

/// <summary>The sandbox's camera: flies, jumps to a map's poses, and draws the debug views.</summary>
public sealed class MapFlyCamera : Behaviour
{
    public MapSet Maps = null!;
    public Label? Readout;
    /// <summary>
    /// Plain flags read every frame, so changing them needs no refresh, unlike ShowNavMesh.
    /// </summary>
    public bool ShowMarkers, ShowRoutes;
    /// <summary>Colliders of a scene being built join physics when the build ends, so the view is made at start.</summary>
    public bool NavMeshAtStart;
    bool showNav;
    /// <summary>
    /// Look angles in degrees, kept apart from the transform so that mouse movement adds up and
    /// pitch can be clamped. Code that turns the camera must update both, or the next mouse look
    /// snaps back to the old angles.
    /// </summary>
    float yaw, pitch;
    /// <summary>
    /// One cached overlay per map, indexed by map id and null until that map's overlay is first
    /// wanted.
    /// </summary>
    readonly SceneObject?[] navViews = new SceneObject?[2];

    /// <summary>
    /// Assign through this property rather than showNav, since the setter is what builds, shows or
    /// hides the overlay.
    /// </summary>
    public bool ShowNavMesh
    {
        get => showNav;
        set { showNav = value; RefreshNavView(); }
    }

    /// <summary>
    /// Shows the map first, then reads the shown instance for its atmosphere and pose; with no
    /// instance the camera stays where it was. The overlay is refreshed last because it depends on
    /// which map is now shown.
    /// </summary>
    public void ShowMap(int id, bool overhead)
    {
        Maps.Show(id);
        var inst = Maps.Shown;
        if (inst == null) return;
        inst.ApplyAtmosphere(GetComponent<Camera>());
        var pose = overhead ? inst.OverheadCamera : inst.PlayerSpawn;
        // The spawn pose lies at foot level, so the eye view is raised by 1.65: a spawn at height
        // 2 puts the camera at 3.65. The overhead pose is used unchanged.
        var pos = pose.Position + (overhead ? Vector3.Zero : new Vector3(0, 1.65f, 0));
        var e = pose.EulerAngles;
        // The eye view takes only its heading from the spawn and uses a fixed pitch of 4 degrees.
        // Roll is dropped in both views.
        yaw = e.Y; pitch = overhead ? e.X : 4f;
        Transform.SetPositionAndRotation(pos, MathUtil.Euler(pitch, yaw, 0));
        RefreshNavView();
    }

    protected override void OnStarted()
    {
        if (NavMeshAtStart) ShowNavMesh = true;
        StartRoutine(Tick());
    }

    /// <summary>Every frame: keys, flying, debug lines.</summary>
    protected override void OnFrameStep()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Alpha1)) ShowMap(0, true);
        if (input.GetKeyDown(Key.Alpha2)) ShowMap(1, true);
        if (input.GetKeyDown(Key.O)) ShowMap(Maps.ShownMap, true);
        if (input.GetKeyDown(Key.P)) ShowMap(Maps.ShownMap, false);
        if (input.GetKeyDown(Key.M)) ShowMarkers = !ShowMarkers;
        if (input.GetKeyDown(Key.R)) ShowRoutes = !ShowRoutes;
        if (input.GetKeyDown(Key.N)) ShowNavMesh = !ShowNavMesh;

        // Unscaled time keeps flying speed the same when the game's time scale changes.
        float dt = World.Time.UnscaledDeltaTime;
        if (input.GetMouseButton(MouseButton.Right))
        {
            var d = input.MouseDelta;
            yaw += d.X * 0.15f;
            // Stopping at 89 degrees keeps the view just short of vertical, where heading and roll
            // would become indistinguishable.
            pitch = Math.Clamp(pitch + d.Y * 0.15f, -89f, 89f);
            Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);
        }
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += Transform.Forward;
        if (input.GetKey(Key.S)) move -= Transform.Forward;
        if (input.GetKey(Key.D)) move += Transform.Right;
        if (input.GetKey(Key.A)) move -= Transform.Right;
        if (input.GetKey(Key.E)) move += Vector3.UnitY;
        if (input.GetKey(Key.Q)) move -= Vector3.UnitY;
        float speed = input.GetKey(Key.LeftShift) ? 40f : 10f;
        // Normalizing keeps diagonal flight at the same speed as straight flight. The zero test
        // covers no keys and opposite keys cancelling out, where normalizing would give NaN and
        // lose the camera position.
        if (move != Vector3.Zero) Transform.Position += Vector3.Normalize(move) * speed * dt;

        // Read after the keys, so a map switched in this frame already has its own markers and
        // routes drawn.
        var inst = Maps.Shown;
        if (inst == null) return;
        if (ShowMarkers) DrawMarkers(inst);
        if (ShowRoutes) DrawRoutes(inst);
    }

    static readonly Color SpawnEnemy = new(1f, 0.3f, 0.25f), SpawnFriend = new(0.3f, 0.6f, 1f), Hq = new(1f, 0.85f, 0.2f);
    static readonly Color PickupColour = new(0.3f, 1f, 0.4f), Patrol = new(0.9f, 0.5f, 1f), Other = new(1f, 1f, 1f), Route = new(1f, 0.6f, 0.1f);

    /// <summary>
    /// Draws an upright line with a flat cross at its foot, 1.6 wide and lifted 0.05 so the ground
    /// does not hide it. Different heights help tell marker kinds apart.
    /// </summary>
    static void Post(Vector3 p, Color c, float height = 3f)
    {
        DebugDraw.Line(p, p + new Vector3(0, height, 0), c);
        DebugDraw.Line(p + new Vector3(-0.8f, 0.05f, 0), p + new Vector3(0.8f, 0.05f, 0), c);
        DebugDraw.Line(p + new Vector3(0, 0.05f, -0.8f), p + new Vector3(0, 0.05f, 0.8f), c);
    }

    static void Posts(Transform[] ts, Color c, float height = 3f)
    {
        for (int i = 0; i < ts.Length; i++) Post(ts[i].Position, c, height);
    }

    static void DrawMarkers(MapInstance m)
    {
        Posts(m.EnemySpawnPoints, SpawnEnemy);
        Posts(m.FriendlySpawnPoints, SpawnFriend);
        Posts(m.HQSpawnPoints, Hq, 8f);
        Posts(m.Pickups, PickupColour, 2f);
        Posts(m.TutorialPoints, Other, 2f);
        Posts(m.AdSpots, Other, 1f);
        Post(m.PlayerSpawn.Position, new Color(0.4f, 1f, 1f), 5f);
        Post(m.EnemyBase.Position, SpawnEnemy, 10f);
        Post(m.PlayerBase.Position, SpawnFriend, 10f);
        for (int r = 0; r < m.PatrolRoutes.Length; r++)
        {
            var route = m.PatrolRoutes[r];
            for (int i = 0; i < route.ChildCount; i++)
            {
                var a = route.GetChild(i).Position + new Vector3(0, 0.3f, 0);
                // The remainder closes the loop: with four points, the last one (index 3) joins
                // back to index 0.
                var b = route.GetChild((i + 1) % route.ChildCount).Position + new Vector3(0, 0.3f, 0);
                DebugDraw.Line(a, b, Patrol);
                Post(route.GetChild(i).Position, Patrol, 1.5f);
            }
        }
    }

    static void DrawRoutes(MapInstance m)
    {
        for (int r = 0; r < m.CarRoutes.Length; r++)
        {
            var route = m.CarRoutes[r];
            for (int i = 0; i < route.ChildCount; i++)
            {
                var a = route.GetChild(i).Position + new Vector3(0, 0.4f, 0);
                var b = route.GetChild((i + 1) % route.ChildCount).Position + new Vector3(0, 0.4f, 0);
                DebugDraw.Line(a, b, Route);
                // An arrow head shows which way the cars drive.
                var dir = MathUtil.SafeNormalize(b - a);
                // The cross product with up gives a horizontal direction at right angles to
                // travel. The arrow's tip sits at the segment's midpoint, with its barbs ending 2
                // behind and 1.2 to either side.
                var side = Vector3.Cross(Vector3.UnitY, dir);
                var mid = (a + b) * 0.5f;
                DebugDraw.Line(mid, mid - dir * 2f + side * 1.2f, Route);
                DebugDraw.Line(mid, mid - dir * 2f - side * 1.2f, Route);
            }
        }
        for (int j = 0; j < m.Junctions.Length; j++)
        {
            var t = m.Junctions[j];
            var box = t.SceneObject.GetComponent<BoxCollider>();
            if (box == null) continue;
            var h = box.Size * 0.5f;
            // The corners are worked out in the junction's local space from half the box size,
            // then transformed, so the outline follows its rotation and scale. A junction without
            // a box collider is skipped, including its line to the light.
            var c0 = t.TransformPoint(new Vector3(-h.X, 0.3f, -h.Z)); var c1 = t.TransformPoint(new Vector3(h.X, 0.3f, -h.Z));
            var c2 = t.TransformPoint(new Vector3(h.X, 0.3f, h.Z)); var c3 = t.TransformPoint(new Vector3(-h.X, 0.3f, h.Z));
            var c = new Color(1f, 0.2f, 0.2f);
            DebugDraw.Line(c0, c1, c); DebugDraw.Line(c1, c2, c); DebugDraw.Line(c2, c3, c); DebugDraw.Line(c3, c0, c);
            if (t.Find("Traffic Light") is { } light) DebugDraw.Line(t.Position + new Vector3(0, 0.3f, 0), light.Position + new Vector3(0, 3.5f, 0), c);
        }
    }

    /// <summary>
    /// Visits both maps so that the overlay of the map just left is switched off too. An overlay is
    /// built only when first wanted, and is parented to its map; later calls reuse it, so changes
    /// to the mesh after that do not appear.
    /// </summary>
    void RefreshNavView()
    {
        for (int i = 0; i < 2; i++)
        {
            bool want = showNav && i == Maps.ShownMap && Maps[i] != null;
            if (want && navViews[i] == null)
                navViews[i] = NavMeshView.Build(World, Maps.NavMeshOf(i)!, Maps[i]!.Transform);
            navViews[i]?.SetActive(want);
        }
    }

    IEnumerator Tick()
    {
        // Updates the text four times a second in real time, so it keeps running when game time is
        // slowed. The loop has no exit of its own.
        var wait = new WaitRealSeconds(0.25f);
        var stats = World.GetModule<RenderRegistry>().Stats;
        while (true)
        {
            var inst = Maps.Shown;
            if (Readout != null && inst != null)
            {
                var p = Transform.Position;
                Readout.Text = FormattableString.Invariant(
                    $"maps sandbox  |  map {Maps.ShownMap + 1}: {inst.Data.Name}  |  {stats.DrawCalls} draw calls, {stats.MeshesDrawn} meshes, {stats.Culled} culled  |  at {p.X:0}, {p.Y:0}, {p.Z:0}");
            }
            yield return wait;
        }
    }
}

/// <summary>
/// The navigation mesh as flat strips laid just above the ground it covers, one mesh per area colour: the
/// topmost walkable surface of each cell, found by a ray from above and checked against the mesh.
/// </summary>
public static class NavMeshView
{
    /// <summary>
    /// Scans the grid row by row along X and merges neighbouring cells of equal mask and nearly
    /// equal height into one strip, which needs far fewer vertices than a quad per cell. Strips are
    /// gathered by area mask, and each mask becomes one mesh under the returned root.
    /// </summary>
    public static SceneObject Build(World world, NavMeshData nav, Transform parent)
    {
        var root = world.CreateObject("Navigation mesh view", parent);
        var physics = world.GetModule<PhysicsWorld>();
        // Brings colliders up to date with their transforms before the rays below are cast.
        physics.SyncTransforms();
        var b = nav.Bounds;
        float cs = nav.CellSize;
        var groups = new Dictionary<int, (List<Vector3> V, List<int> T)>();
        for (int z = 0; z < nav.Depth; z++)
        {
            float cz = b.Min.Z + (z + 0.5f) * cs;
            // A runStart of -1 means no strip is open; runMask and runY count only while one is.
            int runStart = -1, runMask = 0; float runY = 0;
            // Goes one column past the grid on purpose: that extra column keeps mask 0, which
            // closes a strip still open at the row's end.
            for (int x = 0; x <= nav.Width; x++)
            {
                int mask = 0; float y = 0;
                if (x < nav.Width)
                {
                    float cx = b.Min.X + (x + 0.5f) * cs;
                    // The ray starts 5 above the bounds and ends 5 below: for heights 0 to 12 it
                    // starts at 17 and runs 22, down to -5. A hit counts only if the mesh has a
                    // point near it at almost the same height, so a roof above walkable ground
                    // leaves the cell empty.
                    if (physics.Raycast(new Vector3(cx, b.Max.Y + 5f, cz), -Vector3.UnitY, out var hit, b.Max.Y - b.Min.Y + 10f)
                        && nav.SamplePosition(hit.Point, out var nh, 0.3f) && MathF.Abs(nh.Position.Y - hit.Point.Y) < 0.3f)
                    { mask = nh.Mask; y = nh.Position.Y; }
                }
                // Height is compared with the strip's first cell, not the previous one, so a
                // gentle slope cannot drift away from its flat strip. Starting at 1.00, cells at
                // 1.02 and 1.04 join, while 1.06 begins a new strip.
                if (runStart >= 0 && (mask != runMask || MathF.Abs(y - runY) > 0.05f))
                {
                    if (!groups.TryGetValue(runMask, out var g)) groups[runMask] = g = (new List<Vector3>(), new List<int>());
                    // Column x is the first cell outside the strip, so its left edge is the
                    // strip's end: with cells of 0.5 from 0, columns 2 to 4 span 1.0 to 2.5. The
                    // 0.08 lift keeps the strip from flickering against the ground.
                    float x0 = b.Min.X + runStart * cs, x1 = b.Min.X + x * cs, h = runY + 0.08f;
                    // Taken before the four corners are added, so the indices below point at this
                    // strip within the shared list.
                    int i0 = g.V.Count;
                    // Each strip covers 80 percent of its row's depth and stops 0.05 short at the
                    // end, leaving gaps that make rows and strips visible.
                    g.V.Add(new Vector3(x0, h, cz - cs * 0.4f)); g.V.Add(new Vector3(x0, h, cz + cs * 0.4f));
                    g.V.Add(new Vector3(x1 - 0.05f, h, cz + cs * 0.4f)); g.V.Add(new Vector3(x1 - 0.05f, h, cz - cs * 0.4f));
                    g.T.Add(i0); g.T.Add(i0 + 1); g.T.Add(i0 + 2); g.T.Add(i0); g.T.Add(i0 + 2); g.T.Add(i0 + 3);
                    runStart = -1;
                }
                // Runs after the closing step, so the cell that ended one strip can open the next.
                if (mask != 0 && runStart < 0) { runStart = x; runMask = mask; runY = y; }
            }
        }
        foreach (var (mask, g) in groups)
        {
            var mesh = new Mesh("Navigation " + mask) { Vertices = g.V.ToArray(), Triangles = g.T.ToArray() };
            var up = new Vector3[g.V.Count];
            Array.Fill(up, Vector3.UnitY);
            mesh.Normals = up;
            mesh.MarkChanged();
            // Yellow needs the road bit alone; a mask that combines it with other bits is drawn
            // green.
            var colour = mask == 1 << MapAreas.Road ? new Color(1f, 0.85f, 0.2f, 0.55f) : new Color(0.2f, 1f, 0.35f, 0.5f);
            var o = world.CreateObject("Area mask " + mask, root.Transform);
            o.AddComponent<MeshRenderer>().Set(mesh, new Material(colour, "navigation view") { Unlit = true });
        }
        return root;
    }
}
