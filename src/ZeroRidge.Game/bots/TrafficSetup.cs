using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Sets a built map's traffic going: each parked car gets its driver on the route it stands on, each junction
/// its light, and each group of junctions a controller that starts from the junction marked green.
/// </summary>
public static class TrafficSetup
{
    /// <summary>Layers whose bodies a car slows for: everything but ray-ignored objects; only movable bodies count.</summary>
    public const int ObstacleLayers = Layers.DefaultRaycastMask;

    public static void Wire(MapInstance map)
    {
        foreach (var route in map.CarRoutes)
        {
            if (route.SceneObject.GetComponent<WaypointsHolder>() == null) route.SceneObject.AddComponent<WaypointsHolder>();
            for (int i = 0; i < route.ChildCount; i++)
            {
                var wp = route.GetChild(i).SceneObject;
                if (wp.GetComponent<Waypoint>() == null) wp.AddComponent<Waypoint>();
            }
        }
        int routeIndex = 0, carsLeft = map.Data.Routes.Count > 0 ? map.Data.Routes[0].Cars : 0;
        foreach (var car in map.CarStarts)
        {
            while (carsLeft <= 0 && routeIndex + 1 < map.Data.Routes.Count) carsLeft = map.Data.Routes[++routeIndex].Cars;
            carsLeft--;
            if (routeIndex >= map.CarRoutes.Length) break;
            var ai = car.SceneObject.GetComponent<CarAI>() ?? car.SceneObject.AddComponent<CarAI>();
            ai.waypointsHolder = map.CarRoutes[routeIndex];
            ai.loop = map.Data.Routes[routeIndex].Loop;
            ai.startWaypointIndex = car.SceneObject.GetComponent<CarStart>()?.NextWaypoint ?? 0;
            ai.decelerationLayer = ObstacleLayers;
            var wheels = car.Find("Wheels");
            if (wheels != null)
            {
                ai.wheels = new Transform[wheels.ChildCount];
                for (int w = 0; w < ai.wheels.Length; w++) ai.wheels[w] = wheels.GetChild(w);
            }
        }

        var groups = new Dictionary<string, List<Junction>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var jt in map.Junctions)
        {
            var o = jt.SceneObject;
            var junction = o.GetComponent<Junction>() ?? o.AddComponent<Junction>();
            junction.trafficLight = jt.Find("Traffic Light");
            var g = o.GetComponent<JunctionGroup>();
            string name = g?.Group ?? "main";
            if (!groups.TryGetValue(name, out var list)) { groups[name] = list = new List<Junction>(); order.Add(name); }
            list.Add(junction);
        }
        foreach (var name in order)
        {
            var list = groups[name];
            // The cycle begins at the junction marked green; the others follow in map order.
            int first = list.FindIndex(j => j.SceneObject.GetComponent<JunctionGroup>()?.StartsGreen == true);
            if (first < 0) first = 0;
            var ordered = new Junction[list.Count];
            for (int i = 0; i < ordered.Length; i++) ordered[i] = list[(first + i) % list.Count];
            for (int i = 0; i < ordered.Length; i++) { ordered[i].free = i == 0; ordered[i].waiting = false; }
            var controller = map.SceneObject.World.CreateObject("Lights " + name, map.Transform.Find("Traffic") ?? map.Transform).AddComponent<JunctionController>();
            controller.junctions = ordered;
        }
    }
}
