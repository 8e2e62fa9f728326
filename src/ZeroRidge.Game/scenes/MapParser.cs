/*
 * Turns the JSON text of a map into a MapData, checking each value as it is read and stopping at
 * the first problem. Parse runs the whole job: it reads the world settings, then calls one Read
 * method per list, and last counts the markers. Materials are read before solids because each
 * solid looks up its material by name in the map being filled. The Read methods share that map and
 * one Reader, which fetches typed fields and puts the source and entry into the error.
 * MapLoader.PrepareText catches MapFormatException alone, so problems in a map have to surface as
 * that type.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>A map file that cannot be used: the file and the entry are in the message.</summary>
public sealed class MapFormatException : Exception
{
    /// <summary>
    /// Exception has a Source property of its own, which a property named plain Source would hide.
    /// </summary>
    public string MapSource { get; }
    /// <summary>
    /// Empty when the problem concerns the whole file or a field of the root object; the message
    /// then leaves out the entry part.
    /// </summary>
    public string Entry { get; }
    public MapFormatException(string source, string entry, string problem)
        : base($"Map '{source}': {(entry.Length > 0 ? entry + ": " : "")}{problem}")
    { MapSource = source; Entry = entry; }
}

/// <summary>
/// Reads the map text format (JSON with comments and trailing commas allowed, so a map stays easy to edit by
/// hand; see content/Maps/README.md). Every problem is one <see cref="MapFormatException"/> naming the entry, so
/// whoever edits a map learns what to fix from a single line.
/// </summary>
public static class MapParser
{
    /// <summary>
    /// Going past the depth limit raises a JsonException, which Parse reports like any other syntax
    /// error. The format needs five levels at its deepest: root, solids, one solid, its repeat, the
    /// step list.
    /// </summary>
    static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>Largest map text accepted; the shipped maps are a few dozen kilobytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Ordinal comparison makes the names case-sensitive, so "Box" is refused. The keys also form
    /// the "known:" list in the error for an unknown type.
    /// </summary>
    static readonly Dictionary<string, MapSolidShape> shapes = new(StringComparer.Ordinal)
    {
        ["box"] = MapSolidShape.Box, ["ramp"] = MapSolidShape.Ramp, ["cylinder"] = MapSolidShape.Cylinder,
        ["building"] = MapSolidShape.Building, ["stairs"] = MapSolidShape.Stairs,
    };

    /// <summary>
    /// Used in both directions: ReadMarkers goes from name to kind, NameOf from kind back to name.
    /// Keep one name per kind, or NameOf returns whichever it meets first.
    /// </summary>
    static readonly Dictionary<string, MapMarkerKind> markerKinds = new(StringComparer.Ordinal)
    {
        ["playerSpawn"] = MapMarkerKind.PlayerSpawn, ["overheadCamera"] = MapMarkerKind.OverheadCamera,
        ["enemySpawn"] = MapMarkerKind.EnemySpawn, ["friendlySpawn"] = MapMarkerKind.FriendlySpawn,
        ["enemyBase"] = MapMarkerKind.EnemyBase, ["playerBase"] = MapMarkerKind.PlayerBase,
        ["enemyFlag"] = MapMarkerKind.EnemyFlag, ["playerFlag"] = MapMarkerKind.PlayerFlag,
        ["headquarters"] = MapMarkerKind.Headquarters, ["pickup"] = MapMarkerKind.Pickup,
        ["adSpot"] = MapMarkerKind.AdSpot, ["videoScreen"] = MapMarkerKind.VideoScreen, ["tutorial"] = MapMarkerKind.Tutorial,
    };

    /// <summary>
    /// A solid without an 'area' never looks here and keeps the value a new MapSolid starts with.
    /// </summary>
    static readonly Dictionary<string, int> areas = new(StringComparer.Ordinal)
    {
        ["walkable"] = NavAreas.Walkable, ["notWalkable"] = NavAreas.NotWalkable, ["road"] = MapAreas.Road,
    };

    /// <summary>How many of each marker a map must carry so that every mode can be played on it.</summary>
    public static readonly (MapMarkerKind Kind, int Min, int Max)[] RequiredMarkers =
    {
        (MapMarkerKind.PlayerSpawn, 1, 1), (MapMarkerKind.OverheadCamera, 1, 1),
        (MapMarkerKind.EnemySpawn, 5, int.MaxValue), (MapMarkerKind.FriendlySpawn, 5, int.MaxValue),
        (MapMarkerKind.EnemyBase, 1, 1), (MapMarkerKind.PlayerBase, 1, 1),
        (MapMarkerKind.EnemyFlag, 1, 1), (MapMarkerKind.PlayerFlag, 1, 1),
        (MapMarkerKind.Headquarters, 3, int.MaxValue),
    };

    /// <summary>
    /// The map is returned only after the last check, so a caller gets a complete map or an
    /// exception, not a half-filled one. Optional settings that are absent keep the values a new
    /// MapData starts with.
    /// </summary>
    public static MapData Parse(string source, string text)
    {
        // MapLoader.Prepare compares the file's length before reading it; text handed straight to
        // MapLoader.PrepareText meets the limit only here, counted in characters.
        if (text.Length > MaxBytes) throw new MapFormatException(source, "", $"file is larger than {MaxBytes} bytes");
        JsonDocument doc;
        // JsonException counts lines from zero, hence the + 1 to match what an editor shows.
        try { doc = JsonDocument.Parse(text, options); }
        catch (JsonException e) { throw new MapFormatException(source, "", $"not valid map text (line {e.LineNumber + 1}): {FirstSentence(e.Message)}"); }
        // The elements can be read only while the document is open, so everything the map keeps is
        // copied out as strings, numbers and vectors inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            var r = new Reader(source);
            // This has to come before any field access, because looking up a property on an
            // element that is not an object throws InvalidOperationException.
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "the file must hold one object");
            var map = new MapData { Source = source };
            r.CheckFields(root, "", "name", "extent", "sky", "fog", "sun", "ambient", "materials", "solids", "markers", "patrols", "routes", "junctions");
            map.Name = r.String(root, "", "name");
            var ext = r.Vec2(root, "", "extent");
            // Both limits are themselves allowed: 10 and 2000 pass, 9.9 fails.
            if (ext.X < 10 || ext.Y < 10 || ext.X > 2000 || ext.Y > 2000) throw r.Fail("extent", "must be between 10 and 2000 metres each way");
            map.Extent = ext;
            if (r.Has(root, "sky")) map.Sky = r.Colour(root, "", "sky");
            // Fog may be left out whole, but once present it needs all three fields. Leaving it
            // out does not switch fog off: MapInstance.ApplyAtmosphere turns it on regardless and
            // uses the values in MapData.
            if (root.TryGetProperty("fog", out var fog))
            {
                r.Object(fog, "fog");
                r.CheckFields(fog, "fog", "color", "start", "end");
                map.FogColor = r.Colour(fog, "fog", "color");
                map.FogStart = r.Number(fog, "fog", "start");
                map.FogEnd = r.Number(fog, "fog", "end");
                // Equal distances fail too, so there is a real span between start and end.
                if (!(map.FogEnd > map.FogStart)) throw r.Fail("fog", "'end' must lie beyond 'start'");
            }
            if (root.TryGetProperty("sun", out var sun))
            {
                r.Object(sun, "sun");
                r.CheckFields(sun, "sun", "direction", "color", "intensity");
                var d = r.Vec3(sun, "sun", "direction");
                // Normalizing a zero vector would give NaN components. The limit is on the squared
                // length, so directions shorter than 0.001 are refused; otherwise length does not
                // matter, and (0, -2, 0) becomes (0, -1, 0).
                if (d.LengthSquared() < 1e-6f) throw r.Fail("sun", "'direction' must not be zero");
                map.SunDirection = Vector3.Normalize(d);
                if (r.Has(sun, "color")) map.SunColor = r.Colour(sun, "sun", "color");
                if (r.Has(sun, "intensity")) map.SunIntensity = r.Number(sun, "sun", "intensity");
            }
            if (root.TryGetProperty("ambient", out var amb))
            {
                r.Object(amb, "ambient");
                r.CheckFields(amb, "ambient", "sky", "ground");
                map.AmbientSky = r.Colour(amb, "ambient", "sky");
                map.AmbientGround = r.Colour(amb, "ambient", "ground");
            }
            ReadMaterials(r, root, map);
            ReadSolids(r, root, map);
            ReadMarkers(r, root, map);
            ReadPatrols(r, root, map);
            ReadRoutes(r, root, map);
            ReadJunctions(r, root, map);
            // Runs after all markers are read, since it needs the totals. Four enemy spawns give
            // "needs at least 5 'enemySpawn' (has 4)". The two wordings fit a table where the
            // maximum either equals the minimum or is unlimited. MapLoader.CheckMarkers relies on
            // there being exactly one player spawn.
            foreach (var (kind, min, max) in RequiredMarkers)
            {
                int n = map.Count(kind);
                if (n < min || n > max)
                    throw r.Fail("markers", max == min ? $"needs exactly {min} '{NameOf(kind)}' (has {n})" : $"needs at least {min} '{NameOf(kind)}' (has {n})");
            }
            return map;
        }
    }

    /// <summary>
    /// Searches the table by value, so error messages use the word a map author types; a kind
    /// without an entry falls back to its enum name.
    /// </summary>
    public static string NameOf(MapMarkerKind kind)
    {
        foreach (var (k, v) in markerKinds) if (v == kind) return k;
        return kind.ToString();
    }

    static void ReadMaterials(Reader r, JsonElement root, MapData map)
    {
        var mats = r.Required(root, "", "materials");
        r.Object(mats, "materials");
        // The property names are the material names, so they are free text and not checked against
        // a list. If a name occurs twice, both entries are checked and the later one replaces the
        // earlier.
        foreach (var p in mats.EnumerateObject())
        {
            string entry = $"materials.{p.Name}";
            r.Object(p.Value, entry);
            r.CheckFields(p.Value, entry, "texture", "color", "tiles", "unlit");
            var m = new MapMaterial { Name = p.Name };
            if (r.Has(p.Value, "texture")) m.Texture = r.String(p.Value, entry, "texture");
            if (r.Has(p.Value, "color")) m.Color = r.Colour(p.Value, entry, "color");
            // A single number applies to both directions: 0.5 becomes (0.5, 0.5), while [1, 0.5]
            // sets them apart.
            if (r.Has(p.Value, "tiles")) m.TilesPerMetre = p.Value.GetProperty("tiles").ValueKind == JsonValueKind.Number ? new Vector2(r.Number(p.Value, entry, "tiles")) : r.Vec2(p.Value, entry, "tiles");
            if (r.Has(p.Value, "unlit")) m.Unlit = r.Bool(p.Value, entry, "unlit");
            if (m.TilesPerMetre.X <= 0f || m.TilesPerMetre.Y <= 0f) throw r.Fail(entry, "'tiles' must be above 0");
            map.Materials[p.Name] = m;
        }
    }

    static void ReadSolids(Reader r, JsonElement root, MapData map)
    {
        // Counts entries in the file, not solids in the map. A repeated entry adds several solids,
        // so map.Solids.Count would give error messages the wrong index.
        int i = 0;
        foreach (var e in r.Array(root, "", "solids"))
        {
            string entry = $"solids[{i}]";
            r.Object(e, entry);
            // Adds the name to the label before the remaining checks so that their errors carry
            // it, as in solids[4] "fence". A name that is not text is skipped here and refused
            // below when it is read.
            if (e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String) entry += $" \"{nm.GetString()}\"";
            r.CheckFields(e, entry, "type", "name", "at", "size", "yaw", "material", "roof", "open", "solid", "area", "repeat");
            string type = r.String(e, entry, "type");
            if (!shapes.TryGetValue(type, out var shape)) throw r.Fail(entry, $"unknown solid type '{type}' (known: {string.Join(", ", shapes.Keys)})");
            // Serves as a template: it is checked here and then copied once per piece, and is not
            // itself added to the map. A missing 'solid' means true, and a missing 'yaw' means 0.
            var s = new MapSolid
            {
                Shape = shape,
                Name = r.Has(e, "name") ? r.String(e, entry, "name") : $"{type} {i}",
                Position = r.Vec3(e, entry, "at"),
                Size = r.Vec3(e, entry, "size"),
                Yaw = r.Has(e, "yaw") ? r.Number(e, entry, "yaw") : 0f,
                Material = r.String(e, entry, "material"),
                RoofMaterial = r.Has(e, "roof") ? r.String(e, entry, "roof") : null,
                Solid = !r.Has(e, "solid") || r.Bool(e, entry, "solid"),
                Open = r.Has(e, "open") ? r.String(e, entry, "open") : null,
            };
            if (s.Open is not (null or "north" or "south" or "east" or "west")) throw r.Fail(entry, $"'open' must be north, south, east or west (not '{s.Open}')");
            if (s.Open != null && shape != MapSolidShape.Building) throw r.Fail(entry, "only a building has a roof to leave 'open'");
            if (s.Size.X <= 0 || s.Size.Y <= 0 || s.Size.Z <= 0) throw r.Fail(entry, "every side of 'size' must be above 0");
            // Depends on ReadMaterials having run first; otherwise every name would be unknown
            // here.
            if (!map.Materials.ContainsKey(s.Material)) throw r.Fail(entry, $"unknown material '{s.Material}'");
            if (s.RoofMaterial != null && !map.Materials.ContainsKey(s.RoofMaterial)) throw r.Fail(entry, $"unknown material '{s.RoofMaterial}'");
            if (r.Has(e, "area"))
            {
                string a = r.String(e, entry, "area");
                // The lookup writes straight into s.Area. On a miss it leaves 0 there, but the
                // throw discards the template.
                if (!areas.TryGetValue(a, out s.Area)) throw r.Fail(entry, $"unknown area '{a}' (known: {string.Join(", ", areas.Keys)})");
            }
            // Without 'repeat' these values make the loop below run once and place the piece
            // exactly at its position.
            int count = 1;
            Vector3 step = Vector3.Zero;
            if (e.TryGetProperty("repeat", out var rep))
            {
                r.Object(rep, entry + ".repeat");
                r.CheckFields(rep, entry + ".repeat", "count", "step");
                count = r.Int(rep, entry + ".repeat", "count");
                step = r.Vec3(rep, entry + ".repeat", "step");
                // Caps how many solids one entry can add. A count of 1 is allowed and gives the
                // same result as no repeat, with no number added to the name.
                if (count < 1 || count > 200) throw r.Fail(entry, "'repeat.count' must be 1 to 200");
            }
            // A row of equal pieces (a fence, a stack of crates) is one entry; each piece keeps its own name.
            var along = Vector3.Transform(step, s.Rotation);
            // The step has been turned by the solid's rotation, so it follows the piece's own
            // axes. With no turn, position (10, 0, 5), step (2, 0, 0) and count 3 put "fence 1" to
            // "fence 3" at x = 10, 12 and 14.
            for (int k = 0; k < count; k++)
            {
                // Copies member by member, and even a single solid passes through here. A member
                // added to the template must be added here as well, or its value is lost.
                map.Solids.Add(new MapSolid
                {
                    Shape = s.Shape, Name = count > 1 ? $"{s.Name} {k + 1}" : s.Name, Position = s.Position + along * k, Size = s.Size,
                    Yaw = s.Yaw, Material = s.Material, RoofMaterial = s.RoofMaterial, Solid = s.Solid, Area = s.Area, Open = s.Open,
                });
            }
            i++;
        }
    }

    /// <summary>
    /// Each entry adds exactly one marker, in file order. MapLoader.WalkedPoints relies on that
    /// when it labels a problem markers[i] from the position in map.Markers.
    /// </summary>
    static void ReadMarkers(Reader r, JsonElement root, MapData map)
    {
        int i = 0;
        foreach (var e in r.Array(root, "", "markers"))
        {
            string entry = $"markers[{i}]";
            r.Object(e, entry);
            if (e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String) entry += $" \"{nm.GetString()}\"";
            r.CheckFields(e, entry, "type", "name", "at", "yaw", "pitch", "item", "size");
            string type = r.String(e, entry, "type");
            if (!markerKinds.TryGetValue(type, out var kind)) throw r.Fail(entry, $"unknown marker '{type}'");
            // The default name counts markers of the same kind already added, named ones included:
            // after two pick-ups, an unnamed one becomes "pickup 3".
            var m = new MapMarker
            {
                Kind = kind,
                Name = r.Has(e, "name") ? r.String(e, entry, "name") : $"{type} {map.Count(kind) + 1}",
                Position = r.Vec3(e, entry, "at"),
                Yaw = r.Has(e, "yaw") ? r.Number(e, entry, "yaw") : 0f,
                Pitch = r.Has(e, "pitch") ? r.Number(e, entry, "pitch") : 0f,
                Item = r.Has(e, "item") ? r.String(e, entry, "item") : "",
            };
            if (r.Has(e, "size")) m.Size = r.Vec2(e, entry, "size");
            // Item is "" when the field is absent, so this catches both a missing and an empty
            // 'item'. Whether the item exists is not checked here.
            if (kind == MapMarkerKind.Pickup && m.Item.Length == 0) throw r.Fail(entry, "a pick-up needs its 'item'");
            if (kind == MapMarkerKind.Tutorial && m.Item.Length == 0) throw r.Fail(entry, "a tutorial point needs its 'item' (the step it shows)");
            map.Markers.Add(m);
            i++;
        }
    }

    static void ReadPatrols(Reader r, JsonElement root, MapData map)
    {
        // The list may be missing, but if present it must be a list; an empty one passes.
        if (!r.Has(root, "patrols")) return;
        int i = 0;
        foreach (var e in r.Array(root, "", "patrols"))
        {
            string entry = $"patrols[{i}]";
            r.Object(e, entry);
            r.CheckFields(e, entry, "name", "points");
            // Default names count from 1 while entry labels count from 0, so an unnamed patrols[0]
            // is called "patrol 1".
            var p = new MapPatrol { Name = r.Has(e, "name") ? r.String(e, entry, "name") : $"patrol {i + 1}" };
            p.Points.AddRange(r.Points(e, entry, "points", 2));
            map.Patrols.Add(p);
            i++;
        }
    }

    static void ReadRoutes(Reader r, JsonElement root, MapData map)
    {
        if (!r.Has(root, "routes")) return;
        int i = 0;
        foreach (var e in r.Array(root, "", "routes"))
        {
            string entry = $"routes[{i}]";
            r.Object(e, entry);
            r.CheckFields(e, entry, "name", "loop", "points", "cars");
            // A route loops unless 'loop' is false and has one car unless 'cars' says otherwise.
            var route = new MapCarRoute
            {
                Name = r.Has(e, "name") ? r.String(e, entry, "name") : $"route {i + 1}",
                Loop = !r.Has(e, "loop") || r.Bool(e, entry, "loop"),
                Cars = r.Has(e, "cars") ? r.Int(e, entry, "cars") : 1,
            };
            route.Points.AddRange(r.Points(e, entry, "points", 3));
            // The Reader only ensures a whole number, so the range is checked here. Zero is valid
            // and gives a route without cars.
            if (route.Cars < 0 || route.Cars > 20) throw r.Fail(entry, "'cars' must be 0 to 20");
            map.Routes.Add(route);
            i++;
        }
    }

    static void ReadJunctions(Reader r, JsonElement root, MapData map)
    {
        if (!r.Has(root, "junctions")) return;
        int i = 0;
        foreach (var e in r.Array(root, "", "junctions"))
        {
            string entry = $"junctions[{i}]";
            r.Object(e, entry);
            r.CheckFields(e, entry, "name", "at", "size", "yaw", "light", "group", "green");
            // Only 'at' and 'light' are required. Junctions that name no group share "main", and a
            // light starts green only if 'green' is present and true, the opposite default to a
            // route's 'loop'.
            map.Junctions.Add(new MapJunction
            {
                Name = r.Has(e, "name") ? r.String(e, entry, "name") : $"junction {i + 1}",
                Position = r.Vec3(e, entry, "at"),
                Size = r.Has(e, "size") ? r.Vec2(e, entry, "size") : new Vector2(6f, 4f),
                Yaw = r.Has(e, "yaw") ? r.Number(e, entry, "yaw") : 0f,
                Light = r.Vec3(e, entry, "light"),
                Group = r.Has(e, "group") ? r.String(e, entry, "group") : "main",
                StartsGreen = r.Has(e, "green") && r.Bool(e, entry, "green"),
            });
            i++;
        }
    }

    /// <summary>
    /// The parser's message may go on with position details that Parse already gives as a line
    /// number. "Bad value. LineNumber: 3" becomes "Bad value"; a message of one sentence only loses
    /// its full stop.
    /// </summary>
    static string FirstSentence(string s)
    {
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s.TrimEnd('.');
    }

    /// <summary>Typed field access that fails with the entry's name.</summary>
    sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw r.Fail(...)"
        /// and the compiler knows the path ends there.
        /// </summary>
        public MapFormatException Fail(string entry, string problem) => new(source, entry, problem);

        /// <summary>
        /// A field set to null counts as present, so "yaw": null is an error and does not fall back
        /// to the default.
        /// </summary>
        public bool Has(JsonElement e, string field) => e.TryGetProperty(field, out _);

        /// <summary>
        /// Call this before Has, CheckFields or any typed read on an element, since those throw
        /// InvalidOperationException on anything but an object.
        /// </summary>
        public void Object(JsonElement e, string entry)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(entry, "must be an object");
        }

        /// <summary>
        /// Turns a misspelt optional field into an error; otherwise it would be ignored and the
        /// default used. A new field must be added to the caller's list as well as read.
        /// System.Array is spelt out because Reader has a method called Array.
        /// </summary>
        public void CheckFields(JsonElement e, string entry, params string[] known)
        {
            foreach (var p in e.EnumerateObject())
                if (System.Array.IndexOf(known, p.Name) < 0) throw Fail(entry, $"unknown field '{p.Name}'");
        }

        public JsonElement Required(JsonElement e, string entry, string field)
        {
            if (!e.TryGetProperty(field, out var v)) throw Fail(entry, $"field '{field}' is missing");
            return v;
        }

        /// <summary>
        /// Empty text is accepted; callers that need content test for it themselves.
        /// </summary>
        public string String(JsonElement e, string entry, string field)
        {
            var v = Required(e, entry, field);
            if (v.ValueKind != JsonValueKind.String) throw Fail(entry, $"field '{field}' must be text");
            return v.GetString()!;
        }

        public float Number(JsonElement e, string entry, string field)
        {
            var v = Required(e, entry, field);
            if (v.ValueKind != JsonValueKind.Number) throw Fail(entry, $"field '{field}' must be a number");
            // A number beyond the range of float, such as 1e50, can come back as infinity, which
            // the next test refuses. Callers can therefore compare values without considering NaN.
            float f = v.GetSingle();
            if (!float.IsFinite(f)) throw Fail(entry, $"field '{field}' must be a finite number");
            return f;
        }

        public int Int(JsonElement e, string entry, string field)
        {
            var v = Required(e, entry, field);
            // Refuses fractions such as 2.5 and values outside the int range such as 3000000000.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw Fail(entry, $"field '{field}' must be a whole number");
            return n;
        }

        public bool Bool(JsonElement e, string entry, string field)
        {
            var v = Required(e, entry, field);
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(entry, $"field '{field}' must be true or false");
            return v.GetBoolean();
        }

        public JsonElement.ArrayEnumerator Array(JsonElement e, string entry, string field)
        {
            var v = Required(e, entry, field);
            // Lists of the root object have an empty entry, so the field's own name becomes the
            // label.
            if (v.ValueKind != JsonValueKind.Array) throw Fail(entry.Length > 0 ? entry : field, $"field '{field}' must be a list");
            return v.EnumerateArray();
        }

        float[] Numbers(JsonElement v, string entry, string field, int n)
        {
            // The length must match exactly: a position with two or four numbers is refused, not
            // padded or cut.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Fail(entry, $"field '{field}' must be a list of {n} numbers");
            var a = new float[n];
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                // The kind is tested first because GetSingle throws InvalidOperationException on
                // anything that is not a number.
                if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())) throw Fail(entry, $"field '{field}' must be a list of {n} numbers");
                a[i++] = x.GetSingle();
            }
            return a;
        }

        public Vector3 Vec3(JsonElement e, string entry, string field)
        {
            var a = Numbers(Required(e, entry, field), entry, field, 3);
            return new Vector3(a[0], a[1], a[2]);
        }

        public Vector2 Vec2(JsonElement e, string entry, string field)
        {
            var a = Numbers(Required(e, entry, field), entry, field, 2);
            return new Vector2(a[0], a[1]);
        }

        public List<Vector3> Points(JsonElement e, string entry, string field, int min)
        {
            var v = Required(e, entry, field);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(entry, $"field '{field}' must be a list of points");
            var list = new List<Vector3>();
            foreach (var p in v.EnumerateArray())
            {
                var a = Numbers(p, entry, field, 3);
                list.Add(new Vector3(a[0], a[1], a[2]));
            }
            // Counted after reading, so a malformed point is reported ahead of a list that is too
            // short. An empty list fails for any minimum above zero.
            if (list.Count < min) throw Fail(entry, $"field '{field}' needs at least {min} points");
            return list;
        }

        /// <summary>A colour as "#RRGGBB" or a list of three or four numbers from 0 to 1.</summary>
        public Color Colour(JsonElement e, string entry, string field)
        {
            var v = Required(e, entry, field);
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                // The length test leaves room for six digits after the '#', so short forms like
                // "#FFF" are refused. "#FF8000" is split by shifting into 255, 128 and 0, giving
                // 1, about 0.502 and 0.
                if (s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
                    return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
                throw Fail(entry, $"field '{field}' must be a colour like \"#A0B0C0\"");
            }
            // A list of any other length falls through to the final error.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
            {
                var a = Numbers(v, entry, field, v.GetArrayLength());
                foreach (var x in a) if (x < 0f || x > 1f) throw Fail(entry, $"field '{field}' must hold numbers from 0 to 1");
                // With three numbers the colour is opaque; a fourth is the alpha.
                return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
            }
            throw Fail(entry, $"field '{field}' must be a colour like \"#A0B0C0\"");
        }
    }
}

/// <summary>Navigation areas of the maps beyond the engine's own.</summary>
public static class MapAreas
{
    /// <summary>Streets: walked and crossed, but never picked as a wander or cover point (those search area mask 1).</summary>
    public const int Road = 3;
}
