/*
 * Builds one-collider scene objects for the physics tests and records trigger callbacks. The
 * builders create the object, place it, then add and size its collider, and return the collider,
 * through which a test reaches the object to add a body or joint. TriggerLog turns enter, stay and
 * exit callbacks into text lines in the order they arrive.
 */
using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsTestKit
{
    /// <summary>
    /// A null rotation means unrotated, since a Quaternion is no compile-time constant other than
    /// default.
    /// </summary>
    public static BoxCollider Box(World w, string name, Vector3 pos, Vector3 size, Quaternion? rot = null, int layer = 0)
    {
        var o = new SceneObject(w, name) { Layer = layer };
        o.Transform.SetPositionAndRotation(pos, rot ?? Quaternion.Identity);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Sphere(World w, string name, Vector3 pos, float radius, int layer = 0)
    {
        var o = new SceneObject(w, name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public static CapsuleCollider Capsule(World w, string name, Vector3 pos, float radius, float height, Axis axis = Axis.Y, int layer = 0)
    {
        var o = new SceneObject(w, name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = axis;
        return c;
    }

    /// <summary>
    /// The slab is 1 m thick and centred at y=-0.5, so its top face lies exactly at y=0.
    /// </summary>
    public static BoxCollider Ground(World w, float size = 100f) => Box(w, "Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));
}

/// <summary>Writes every trigger callback of its object into a shared log as "object:Kind:other".</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Each instance starts with its own list; assign one list to several instances to get their
    /// callbacks in a single order.
    /// </summary>
    public List<string> Log = new();
    protected override void OnTriggerEnter(Component other) => Log.Add($"{Name}:Enter:{other.Name}");
    protected override void OnTriggerStay(Component other) => Log.Add($"{Name}:Stay:{other.Name}");
    protected override void OnTriggerExit(Component other) => Log.Add($"{Name}:Exit:{other.Name}");
}
