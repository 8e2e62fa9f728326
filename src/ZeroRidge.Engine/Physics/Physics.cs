/*
 * Gives game code a static way into the physics of whichever world is current. Each member fetches
 * the current PhysicsWorld through one accessor and forwards its arguments, so the queries
 * themselves and the settings live in that module and none are kept here. What this class adds is
 * the default arguments: unlimited distance, a layer mask and the global trigger choice. Since the
 * world is looked up on each call, the same line of code can act on a different PhysicsWorld once
 * the current world changes.
 */
using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Physics queries and settings of the current world (<see cref="World.Current"/>).</summary>
public static class Physics
{
    /// <summary>
    /// The factory reads World.Current when it runs, not when this class is initialised, so the
    /// module it finds belongs to the world current at that moment.
    /// </summary>
    static readonly WorldLocal<PhysicsWorld> module = new(() => World.Current.GetModule<PhysicsWorld>());

    /// <summary>The current world's physics.</summary>
    public static PhysicsWorld Current => module.Value;

    /// <summary>
    /// These masks must stay compile-time constants because they serve as default arguments below.
    /// The compiler copies such values into the calling code, so assemblies that use them must be
    /// rebuilt after a change.
    /// </summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastMask;
    public const int AllLayers = Layers.AllMask;
    /// <summary>
    /// A mask, not a layer number: 1 &lt;&lt; 2 gives 4. Passed where a layer number is expected,
    /// it would mean layer 4 instead of layer 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>
    /// Returns a struct by value, so one component cannot be assigned in place; build a whole
    /// vector and set that. The change reaches only the world that is current at the time.
    /// </summary>
    public static Vector3 Gravity { get => Current.Gravity; set => Current.Gravity = value; }
    public static bool QueriesHitTriggers { get => Current.QueriesHitTriggers; set => Current.QueriesHitTriggers = value; }

    /// <summary>
    /// The third argument is a distance, and an int converts to float silently: Raycast(o, d, 1
    /// &lt;&lt; 5) casts 32 units against the default layers instead of masking layer 5. Name the
    /// argument layerMask when leaving the distance out.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.Raycast(ray, out hit, maxDistance, layerMask, triggers);
    /// <summary>
    /// Runs the same query as the overload with a hit and drops the result, so it saves no work.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.Raycast(ray, out _, maxDistance, layerMask, triggers);

    public static int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.RaycastAll(ray, results, maxDistance, layerMask, triggers);
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// The segment sets the length, so there is no distance argument and a third int really is the
    /// mask, unlike in Raycast.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.Linecast(start, end, out _, layerMask, triggers);
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.Linecast(start, end, out hit, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.SphereCast(ray, radius, out hit, maxDistance, layerMask, triggers);
    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.SphereCast(ray, radius, out _, maxDistance, layerMask, triggers);
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// The overlap queries default to every layer, while the casts and the Check methods leave out
    /// layer 2. With defaults, a collider on layer 2 can therefore be reported here though
    /// CheckSphere at the same place ignores it; pass the same mask to both when their answers must
    /// agree.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.OverlapSphere(center, radius, results, layerMask, triggers);
    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.OverlapCapsule(point0, point1, radius, results, layerMask, triggers);
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.OverlapBox(center, halfExtents, rotation, results, layerMask, triggers);
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.CheckSphere(center, radius, layerMask, triggers);
    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.CheckCapsule(point0, point1, radius, layerMask, triggers);
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Current.CheckBox(center, halfExtents, rotation, layerMask, triggers);

    /// <summary>
    /// Leaving out the last argument turns ignoring on; pass false to have the pair collide again.
    /// The setting goes to the current world's module, so another world needs its own call.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Current.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Current.GetIgnoreLayerCollision(layerA, layerB);
    public static void SyncTransforms() => Current.SyncTransforms();
}
