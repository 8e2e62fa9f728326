using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>How a box of a map takes part: as a collider, in the navigation bake, or both.</summary>
public enum MapBoxUse { Both, PhysicsOnly, NavigationOnly }

/// <summary>One solid box of a map in world space: a collider in the scene and a source of the navigation bake.</summary>
public readonly record struct MapBox(string Name, Vector3 Center, Vector3 Size, Quaternion Rotation, int Area, MapBoxUse Use = MapBoxUse.Both);

/// <summary>
/// What collides on a map, worked out from its data alone. Physics and the navigation bake both take their boxes
/// from here, so what a bot can walk is what a player can stand on; being pure data it runs on a worker while the
/// gameplay scene loads.
/// </summary>
public static class MapGeometry
{
    public const float RoofSlab = 0.3f;
    public const float ParapetHeight = 0.9f;
    public const float ParapetThickness = 0.3f;
    /// <summary>Thickness of the slab that carries a ramp's or stair's slope.</summary>
    public const float SlopeSlab = 0.3f;

    public static void CollisionBoxes(MapSolid s, List<MapBox> into)
    {
        if (!s.Solid) return;
        var rot = s.Rotation;
        Vector3 World(Vector3 local) => s.Position + Vector3.Transform(local, rot);
        switch (s.Shape)
        {
            case MapSolidShape.Box:
                into.Add(new MapBox(s.Name, World(new Vector3(0, s.Size.Y / 2, 0)), s.Size, rot, s.Area));
                break;
            case MapSolidShape.Cylinder:
                // A square a little inside the round: corners stick out 6 %, a face lies 10 % inside.
                var inner = new Vector3(s.Size.X * 0.8f, s.Size.Y, s.Size.Z * 0.8f);
                into.Add(new MapBox(s.Name, World(new Vector3(0, s.Size.Y / 2, 0)), inner, rot, s.Area));
                break;
            case MapSolidShape.Building:
                float h = s.Size.Y;
                into.Add(new MapBox(s.Name, World(new Vector3(0, h / 2, 0)), s.Size, rot, s.Area));
                var (roofCenter, roof) = Roof(s.Size, s.Open);
                into.Add(new MapBox(s.Name + " roof", World(roofCenter), roof, rot, s.Area));
                foreach (var (side, center, size) in Parapets(s.Size, s.Open))
                    into.Add(new MapBox(s.Name + " parapet " + side, World(center + new Vector3(0, ParapetHeight / 2, 0)), size, rot, NavAreas.NotWalkable));
                break;
            case MapSolidShape.Ramp:
            case MapSolidShape.Stairs:
                Slope(s, rot, into);
                break;
        }
    }

    /// <summary>The roof slab overhangs the walls by this much, except on an open side, where it stops flush so
    /// the slope arriving there meets it on the half-metre grid of the bake.</summary>
    public const float Overhang = 0.2f;

    /// <summary>The roof slab: its centre above the building's base and its size.</summary>
    public static (Vector3 Center, Vector3 Size) Roof(Vector3 building, string? open)
    {
        float minX = -building.X / 2 - (open == "west" ? 0 : Overhang), maxX = building.X / 2 + (open == "east" ? 0 : Overhang);
        float minZ = -building.Z / 2 - (open == "south" ? 0 : Overhang), maxZ = building.Z / 2 + (open == "north" ? 0 : Overhang);
        return (new Vector3((minX + maxX) / 2, building.Y + RoofSlab / 2, (minZ + maxZ) / 2), new Vector3(maxX - minX, RoofSlab, maxZ - minZ));
    }

    /// <summary>The parapet walls of a roof, by side, leaving out the open one: centre of each wall's base relative to the building's base, and size.</summary>
    public static IEnumerable<(string Side, Vector3 Center, Vector3 Size)> Parapets(Vector3 building, string? open)
    {
        var (c, roof) = Roof(building, open);
        float y = building.Y + RoofSlab, th = ParapetThickness, ph = ParapetHeight;
        float hx = roof.X / 2 - th / 2, hz = roof.Z / 2 - th / 2;
        if (open != "north") yield return ("north", new Vector3(c.X, y, c.Z + hz), new Vector3(roof.X, ph, th));
        if (open != "south") yield return ("south", new Vector3(c.X, y, c.Z - hz), new Vector3(roof.X, ph, th));
        if (open != "east") yield return ("east", new Vector3(c.X + hx, y, c.Z), new Vector3(th, ph, roof.Z - 2 * th));
        if (open != "west") yield return ("west", new Vector3(c.X - hx, y, c.Z), new Vector3(th, ph, roof.Z - 2 * th));
    }

    /// <summary>
    /// A slope is a slab whose top runs from the front edge on the ground to the full height at the back, with
    /// blocks underneath so no gap under it is tall enough to walk into (the wedge looks solid).
    /// </summary>
    static void Slope(MapSolid s, Quaternion rot, List<MapBox> into)
    {
        float h = s.Size.Y, len = s.Size.Z;
        float angle = MathF.Atan2(h, len);
        float slopeLength = MathF.Sqrt(h * h + len * len);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        // Left-handed axes: turning about +X by -angle lifts the +Z end.
        var slabRot = Quaternion.Normalize(rot * tilt);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        var mid = new Vector3(0, h / 2, 0) - normal * (SlopeSlab / 2);
        into.Add(new MapBox(s.Name, s.Position + Vector3.Transform(mid, rot), new Vector3(s.Size.X, SlopeSlab, slopeLength), slabRot, s.Area, MapBoxUse.PhysicsOnly));
        // For the bake the slab runs on a metre past its foot, under the floor, so the cells at the foot are covered
        // by its top rather than cut by its edge (an edge through a cell blocks it).
        var along = Vector3.Transform(Vector3.UnitZ, tilt);
        into.Add(new MapBox(s.Name, s.Position + Vector3.Transform(mid - along * 0.5f, rot), new Vector3(s.Size.X, SlopeSlab, slopeLength + 1f), slabRot, s.Area, MapBoxUse.NavigationOnly));
        float backHeight = MathF.Max(0.1f, h - 0.4f);
        into.Add(new MapBox(s.Name + " back", s.Position + Vector3.Transform(new Vector3(0, backHeight / 2, len / 2 - 0.1f), rot), new Vector3(s.Size.X, backHeight, 0.2f), rot, NavAreas.NotWalkable));
        // Fillers: each stands a metre back from where the slope passes its top, so no cell the slope crosses has a
        // filler edge above the slope in it, and the gap left under the slope stays lower than anyone standing.
        float top = h - 1f;
        while (top > 0.05f)
        {
            float z0 = -len / 2 + len * (top / h) + 1f;
            float depth = len / 2 - 0.2f - z0;
            if (depth > 0.1f)
                into.Add(new MapBox(s.Name + " fill", s.Position + Vector3.Transform(new Vector3(0, top / 2, z0 + depth / 2), rot), new Vector3(s.Size.X * 0.98f, top, depth), rot, NavAreas.NotWalkable));
            top -= 1f;
        }
    }

    public static List<MapBox> AllBoxes(MapData map)
    {
        var list = new List<MapBox>(map.Solids.Count * 2);
        foreach (var s in map.Solids) CollisionBoxes(s, list);
        return list;
    }

    /// <summary>
    /// Bake sources: every box a hair smaller than it is. Low slabs (roads, pavements) are laid out on the half
    /// metre and the bake grid starts on a whole metre, so their edges fall between cells instead of cutting
    /// through a row of them, which would leave a blocked line along every kerb.
    /// </summary>
    public static List<NavBuildSource> NavSources(IReadOnlyList<MapBox> boxes)
    {
        var list = new List<NavBuildSource>(boxes.Count);
        var inset = new Vector3(0.04f, 0f, 0.04f);
        foreach (var b in boxes)
            if (b.Use != MapBoxUse.PhysicsOnly)
                list.Add(NavBuildSource.Box(b.Center, Vector3.Max(b.Size - inset, new Vector3(0.01f)), b.Rotation, b.Area));
        return list;
    }

    /// <summary>The bake's box: the sources' extent widened to whole metres, so cell edges lie on the half-metre grid.</summary>
    public static Bounds BakeBounds(IReadOnlyList<NavBuildSource> sources)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var s in sources) { min = Vector3.Min(min, s.Bounds.Min); max = Vector3.Max(max, s.Bounds.Max); }
        if (sources.Count == 0) return default;
        min = new Vector3(MathF.Floor(min.X), min.Y, MathF.Floor(min.Z));
        max = new Vector3(MathF.Ceiling(max.X), max.Y, MathF.Ceiling(max.Z));
        return Bounds.FromMinMax(min, max);
    }
}
