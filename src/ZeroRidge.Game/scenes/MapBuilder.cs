/*
 * Build runs one pass over a MapData and fills the MapInstance it puts on the new root object. It
 * draws the solids, adds colliders from MapGeometry.AllBoxes and sets the sun; Markers then places
 * the named spots and Traffic the routes, cars and junctions. Both helpers collect transforms in
 * lists and store them on the instance as arrays, so MapLife.Wire is called only after both have
 * finished. Drawing and collision are separate paths: a solid's mesh never carries its collider.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Ads.InGame;

namespace ZeroRidge.Game;

/// <summary>
/// Turns map data into scene objects: drawn geometry, the colliders of <see cref="MapGeometry"/>, the sun, and
/// every marker as a named transform on a <see cref="MapInstance"/>. Flags, bases, ad boards, the video screen,
/// traffic lights and parked cars get their models here; what drives them belongs to the match and the traffic.
/// </summary>
public static class MapBuilder
{
    /// <summary>
    /// A base pad is drawn at 0.85 of this colour, while a flag's cloth takes it only when the flag
    /// texture fails to load.
    /// </summary>
    public static readonly Color EnemyColour = new(0.82f, 0.2f, 0.17f);
    public static readonly Color PlayerTeamColour = new(0.18f, 0.42f, 0.86f);
    public static readonly Color LampOff = new(0.5f, 0.5f, 0.5f);

    public static MapInstance Build(World world, MapData map, string rootName, Transform? parent = null)
    {
        var root = world.CreateObject(rootName, parent);
        var inst = root.AddComponent<MapInstance>();
        inst.Data = map;
        // Solids that name the same material share one Material object, and the cache lives for
        // one Build call. Names are compared by exact case.
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        Material Mat(string name)
        {
            if (materials.TryGetValue(name, out var m)) return m;
            // The name must be a key of map.Materials; an unknown one throws KeyNotFoundException
            // and ends the build, whereas a missing texture below only logs a warning.
            var def = map.Materials[name];
            m = new Material(def.Color, name) { Unlit = def.Unlit };
            if (def.Texture != null)
            {
                var tex = world.Resources.Load<Texture>(def.Texture);
                // The material is cached even without its texture, so the warning appears once per
                // material and not once per solid.
                if (tex == null) world.Log.Warning($"Map '{map.Source}': texture '{def.Texture}' of material '{name}' not found; drawn in its colour.");
                else { tex.Repeat = true; tex.Mipmaps = true; m.Texture = tex; }
            }
            materials[name] = m;
            return m;
        }

        var meshes = new MapMeshes();
        var geometry = world.CreateObject("Geometry", root.Transform);
        // Without a RoofMaterial the walls' material and tiling serve for the roof too. The roof
        // arguments are worked out for every shape, but Solid uses them only for buildings.
        foreach (var s in map.Solids) Solid(world, s, geometry.Transform, meshes, Mat(s.Material), s.RoofMaterial != null ? Mat(s.RoofMaterial) : Mat(s.Material), map.Materials[s.Material].TilesPerMetre, s.RoofMaterial != null ? map.Materials[s.RoofMaterial].TilesPerMetre : map.Materials[s.Material].TilesPerMetre);

        var colliders = world.CreateObject("Colliders", root.Transform);
        foreach (var b in MapGeometry.AllBoxes(map))
        {
            // A ramp or stair yields its slab twice: once for physics and once, a metre longer and
            // running under the floor, for the navigation bake. Only the physics one may become a
            // collider here.
            if (b.Use == MapBoxUse.NavigationOnly) continue;
            var o = world.CreateObject(b.Name, colliders.Transform);
            // Boxes are already in world space, one object for each. A closed building gives six:
            // the block, the roof slab and four parapets.
            o.Transform.SetPositionAndRotation(b.Center, b.Rotation);
            o.AddComponent<BoxCollider>().Size = b.Size;
        }

        var sun = world.CreateObject("Sun", root.Transform);
        // The up vector must not be parallel to the view direction. When the sun shines almost
        // straight down, Y would be, so Z takes its place. The 0.99 test expects a unit-length
        // direction; the default's Y is about -0.87 and keeps Y as up.
        sun.Transform.Rotation = MathUtil.LookRotation(map.SunDirection, MathF.Abs(map.SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = map.SunColor;
        light.Intensity = map.SunIntensity;

        Markers(world, map, inst, root.Transform);
        Traffic(world, map, inst, root.Transform);
        MapLife.Wire(inst);
        return inst;
    }

    /// <summary>
    /// Draws one solid without looking at its Solid flag, so an entry that has no collider still
    /// shows. The size goes into the mesh and the object's scale is left alone.
    /// </summary>
    static void Solid(World world, MapSolid s, Transform parent, MapMeshes meshes, Material mat, Material roofMat, Vector2 tiles, Vector2 roofTiles)
    {
        var o = world.CreateObject(s.Name, parent);
        o.Transform.SetPositionAndRotation(s.Position, s.Rotation);
        // A building's walls are a plain box mesh; its roof is a second object so that it can have
        // its own material and tiling.
        var shape = s.Shape == MapSolidShape.Building ? MapSolidShape.Box : s.Shape;
        o.AddComponent<MeshRenderer>().Set(meshes.For(shape, s.Size, tiles), mat);
        if (s.Shape != MapSolidShape.Building) return;
        var roof = world.CreateObject(s.Name + " roof", o.Transform);
        // Position is the centre of the base, so the wall top lies at Size.Y, where MapGeometry's
        // roof slab begins. As a child, the roof turns with the building and its open side stays
        // on the right edge.
        roof.Transform.LocalPosition = new Vector3(0, s.Size.Y, 0);
        roof.AddComponent<MeshRenderer>().Set(meshes.Roof(s.Size, roofTiles, s.Open), roofMat);
    }

    static void Markers(World world, MapData map, MapInstance inst, Transform root)
    {
        var markers = world.CreateObject("Markers", root);
        inst.Markers = markers.Transform;
        var enemy = new List<Transform>(); var friendly = new List<Transform>(); var hq = new List<Transform>();
        var pickups = new List<Transform>(); var ads = new List<Transform>(); var adPlacements = new List<InWorldPlacement>(); var tutorial = new List<Transform>();
        foreach (var m in map.Markers)
        {
            var o = world.CreateObject(m.Name, markers.Transform);
            o.Transform.SetPositionAndRotation(m.Position, MathUtil.Euler(m.Pitch, m.Yaw, 0f));
            var t = o.Transform;
            // Kinds with a single slot keep the last marker read: an earlier one still gets its
            // object, but the instance no longer points to it. Kinds with a list keep the order of
            // the map data.
            switch (m.Kind)
            {
                case MapMarkerKind.PlayerSpawn: inst.PlayerSpawn = t; break;
                case MapMarkerKind.OverheadCamera: inst.OverheadCamera = t; break;
                case MapMarkerKind.EnemySpawn: enemy.Add(t); break;
                case MapMarkerKind.FriendlySpawn: friendly.Add(t); break;
                case MapMarkerKind.Headquarters: hq.Add(t); break;
                case MapMarkerKind.Pickup: pickups.Add(t); break;
                case MapMarkerKind.Tutorial: tutorial.Add(t); break;
                case MapMarkerKind.EnemyBase: inst.EnemyBase = t; BasePad(world, t, EnemyColour); break;
                case MapMarkerKind.PlayerBase: inst.PlayerBase = t; BasePad(world, t, PlayerTeamColour); break;
                case MapMarkerKind.EnemyFlag: inst.EnemyFlag = t; FlagModel(world, t, "Textures/flag_red", EnemyColour); break;
                case MapMarkerKind.PlayerFlag: inst.PlayerFlag = t; FlagModel(world, t, "Textures/flag_blue", PlayerTeamColour); break;
                case MapMarkerKind.AdSpot:
                    // The transform and its placement are added in the same case, so AdSpots[i]
                    // and AdPlacements[i] belong to the same board.
                    ads.Add(t);
                    var quad = Board(world, t, m.Size, new Color(0.92f, 0.92f, 0.9f));
                    var placement = quad.AddComponent<InWorldPlacement>();
                    adPlacements.Add(placement);
                    placement.PlacementId = m.Name;
                    placement.TextureWidth = 1024;
                    // The height follows the board's proportions: 4 by 2 gives 1024 * 2 / 4 = 512.
                    // A 2 by 4 board works out at 2048 and is held at 1024. The 0.1 floor prevents
                    // division by a zero width.
                    placement.TextureHeight = Math.Clamp((int)(1024 * m.Size.Y / MathF.Max(0.1f, m.Size.X)), 64, 1024);
                    break;
                case MapMarkerKind.VideoScreen:
                    inst.VideoScreen = t;
                    Board(world, t, m.Size, new Color(0.05f, 0.06f, 0.08f));
                    break;
            }
        }
        // A kind with no markers leaves an empty array here, not null.
        inst.EnemySpawnPoints = enemy.ToArray();
        inst.FriendlySpawnPoints = friendly.ToArray();
        inst.HQSpawnPoints = hq.ToArray();
        inst.Pickups = pickups.ToArray();
        inst.AdSpots = ads.ToArray();
        inst.AdPlacements = adPlacements.ToArray();
        inst.TutorialPoints = tutorial.ToArray();

        var patrols = new List<Transform>();
        foreach (var p in map.Patrols)
        {
            var route = world.CreateObject(p.Name, markers.Transform);
            // Points become children of the route object in driving order, and only the route's
            // transform goes into PatrolRoutes. Names count from 1, the index from 0.
            for (int i = 0; i < p.Points.Count; i++)
                world.CreateObject($"{p.Name} point {i + 1}", route.Transform).Transform.Position = p.Points[i];
            patrols.Add(route.Transform);
        }
        inst.PatrolRoutes = patrols.ToArray();
    }

    static void BasePad(World world, Transform at, Color colour)
    {
        var pad = world.CreateObject("Pad", at);
        pad.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        pad.Transform.LocalScale = new Vector3(5f, 0.03f, 5f);
        pad.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material(colour * 0.85f, "base pad"));
        var ring = world.CreateObject("Ring", at);
        // The ring sits 0.02 above the wider pad at the same thickness, so its top shows as an
        // inner disc instead of coinciding with the pad's.
        ring.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        ring.Transform.LocalScale = new Vector3(3.6f, 0.03f, 3.6f);
        ring.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material(new Color(0.92f, 0.9f, 0.84f), "base ring"));
    }

    /// <summary>A pole with its cloth, as it stands on its base before anyone takes it.</summary>
    static void FlagModel(World world, Transform at, string texture, Color colour)
    {
        var model = world.CreateObject("Flag Model", at);
        var pole = world.CreateObject("Pole", model.Transform);
        pole.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        pole.Transform.LocalScale = new Vector3(0.08f, 1.5f, 0.08f);
        pole.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material(new Color(0.85f, 0.85f, 0.82f), "flag pole"));
        var cloth = world.CreateObject("Cloth", model.Transform);
        // Half the 1.2 width plus 0.05 puts the cloth's inner edge just beside the pole.
        cloth.Transform.LocalPosition = new Vector3(0.65f, 2.55f, 0);
        cloth.Transform.LocalScale = new Vector3(1.2f, 0.8f, 0.03f);
        var m = new Material(Color.White, "flag cloth") { Texture = world.Resources.Load<Texture>(texture) };
        // White leaves a loaded texture untinted; only a cloth without one is painted in the team
        // colour.
        if (m.Texture == null) m.Color = colour;
        cloth.AddComponent<MeshRenderer>().Set(Mesh.Box, m);
    }

    /// <summary>A framed board on two legs; returns the face quad (facing the marker's forward).</summary>
    static SceneObject Board(World world, Transform at, Vector2 size, Color face)
    {
        var frameMat = new Material(new Color(0.2f, 0.21f, 0.23f), "board frame");
        var frame = world.CreateObject("Frame", at);
        // Raising the centre by half the height puts the face's lower edge at the marker. The
        // frame reaches 0.15 beyond the face on each side.
        frame.Transform.LocalPosition = new Vector3(0, size.Y / 2, -0.06f);
        frame.Transform.LocalScale = new Vector3(size.X + 0.3f, size.Y + 0.3f, 0.1f);
        frame.AddComponent<MeshRenderer>().Set(Mesh.Box, frameMat);
        var quad = world.CreateObject("Face", at);
        // The frame's front lies at -0.06 + 0.05 = -0.01, so the face stands 0.02 clear of it and
        // the two surfaces don't flicker.
        quad.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0.01f);
        quad.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        quad.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        quad.AddComponent<MeshRenderer>().Set(Mesh.Quad, new Material(face, "board face") { Unlit = true });
        return quad;
    }

    static void Traffic(World world, MapData map, MapInstance inst, Transform root)
    {
        var traffic = world.CreateObject("Traffic", root);
        var routes = new List<Transform>(); var starts = new List<Transform>(); var junctions = new List<Transform>();
        var carColours = new[] { new Color(0.85f, 0.75f, 0.2f), new Color(0.9f, 0.92f, 0.94f), new Color(0.2f, 0.5f, 0.3f), new Color(0.45f, 0.15f, 0.55f), new Color(0.15f, 0.2f, 0.3f) };
        int carIndex = 0;
        foreach (var r in map.Routes)
        {
            // Holds only the waypoints; cars are parented to Traffic instead. That keeps a child's
            // index here equal to its index in r.Points, which is what CarStart.NextWaypoint
            // counts in.
            var holder = world.CreateObject(r.Name, traffic.Transform);
            for (int i = 0; i < r.Points.Count; i++)
            {
                var wp = world.CreateObject($"Waypoint {i + 1}", holder.Transform);
                wp.Tag = "Waypoint";
                wp.Transform.Position = r.Points[i];
                var trigger = wp.AddComponent<SphereCollider>();
                trigger.Radius = 1.5f;
                trigger.IsTrigger = true;
            }
            routes.Add(holder.Transform);
            for (int c = 0; c < r.Cars; c++)
            {
                // The half step centres each car in its share of the route: two cars stand at 0.25
                // and 0.75. With zero cars the loop body, and so the division, is never reached.
                var (pos, dir, next) = AlongRoute(r, (c + 0.5f) / r.Cars);
                // The index runs on across routes, so colours don't restart with each one; the
                // sixth car gets the first colour again.
                var car = CarModel.Build(world, $"{r.Name} car {c + 1}", carColours[carIndex++ % carColours.Length], traffic.Transform);
                car.Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(dir));
                car.AddComponent<CarStart>().NextWaypoint = next;
                starts.Add(car.Transform);
            }
        }
        foreach (var j in map.Junctions)
        {
            var o = world.CreateObject(j.Name, traffic.Transform);
            o.Tag = "Junction";
            o.Transform.SetPositionAndRotation(j.Position, MathUtil.Euler(0, j.Yaw, 0));
            var zone = o.AddComponent<BoxCollider>();
            // Lifting the 3 high box by 1.5 rests it on the road. Size.Y of the junction is a
            // depth and so goes to Z.
            zone.Center = new Vector3(0, 1.5f, 0);
            zone.Size = new Vector3(j.Size.X, 3f, j.Size.Y);
            zone.IsTrigger = true;
            o.AddComponent<JunctionGroup>().Group = j.Group;
            o.GetComponent<JunctionGroup>()!.StartsGreen = j.StartsGreen;
            TrafficLight(world, o.Transform, j.Light);
            junctions.Add(o.Transform);
        }
        inst.CarRoutes = routes.ToArray();
        inst.CarStarts = starts.ToArray();
        inst.Junctions = junctions.ToArray();
    }

    /// <summary>A point a share of the way round a route, the direction on, and the index of the waypoint ahead.</summary>
    public static (Vector3 Position, Vector3 Direction, int Next) AlongRoute(MapCarRoute r, float share)
    {
        // A loop has an extra segment from the last point back to the first: four points give 4
        // segments, or 3 when open. The route needs at least one point.
        int n = r.Points.Count, segments = r.Loop ? n : n - 1;
        float total = 0;
        for (int i = 0; i < segments; i++) total += Vector3.Distance(r.Points[i], r.Points[(i + 1) % n]);
        float goal = MathUtil.Clamp01(share) * total;
        // Walks the segments, taking each length off the goal until the rest fits. On a square
        // loop with 10 m sides, share 0.5 gives goal 20: the first side leaves 10, which fits the
        // second, so the result is its end, with Next = 2.
        for (int i = 0; i < segments; i++)
        {
            var a = r.Points[i]; var b = r.Points[(i + 1) % n];
            float len = Vector3.Distance(a, b);
            // The last segment accepts whatever is left, so rounding in the subtractions can't
            // carry the goal past the end. A zero-length segment returns its start.
            if (goal <= len || i == segments - 1)
                return (Vector3.Lerp(a, b, len > 0 ? MathUtil.Clamp01(goal / len) : 0), MathUtil.SafeNormalize(b - a), (i + 1) % n);
            goal -= len;
        }
        // Reached when there are no segments, as on an open route with a single point: there is no
        // direction to take, so +Z stands in and Next is 0.
        return (r.Points[0], Vector3.UnitZ, 1 % n);
    }

    /// <summary>A post with three lamps named "Red Lamp", "Yellow Lamp" and "Green Lamp", each with its own material, all off.</summary>
    static void TrafficLight(World world, Transform junction, Vector3 at)
    {
        var post = world.CreateObject("Traffic Light", junction);
        // The light's place is a world position, although the post is a child of the junction; the
        // junction's pose must be set before this call, as its rotation is copied next.
        post.Transform.Position = at;
        post.Transform.Rotation = junction.Rotation;
        var dark = new Material(new Color(0.16f, 0.17f, 0.18f), "light post");
        var pole = world.CreateObject("Pole", post.Transform);
        pole.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        pole.Transform.LocalScale = new Vector3(0.15f, 1.6f, 0.15f);
        pole.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, dark);
        var head = world.CreateObject("Head", post.Transform);
        head.Transform.LocalPosition = new Vector3(0, 3.55f, 0);
        head.Transform.LocalScale = new Vector3(0.4f, 1.1f, 0.35f);
        head.AddComponent<MeshRenderer>().Set(Mesh.Box, dark);
        string[] names = { "Red Lamp", "Yellow Lamp", "Green Lamp" };
        for (int i = 0; i < 3; i++)
        {
            var lamp = world.CreateObject(names[i], post.Transform);
            // Lamps run down from red at 3.9 to 3.56 and 3.22, within the head's 3.0 to 4.1. The
            // head's front is at -0.175, so at -0.19 they bulge out on its -Z side.
            lamp.Transform.LocalPosition = new Vector3(0, 3.9f - i * 0.34f, -0.19f);
            lamp.Transform.LocalScale = new Vector3(0.24f, 0.24f, 0.08f);
            lamp.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Material(LampOff, names[i]) { Unlit = true });
        }
    }
}

/// <summary>Which light group a junction switches with, and whether it starts on green.</summary>
public sealed class JunctionGroup : Behaviour
{
    public string Group { get; set; } = "main";
    public bool StartsGreen { get; set; }
}

/// <summary>The waypoint a parked car of a route drives to first.</summary>
public sealed class CarStart : Behaviour
{
    /// <summary>
    /// Zero-based index into the route's points: 2 means the object named "Waypoint 3".
    /// </summary>
    public int NextWaypoint { get; set; }
}
