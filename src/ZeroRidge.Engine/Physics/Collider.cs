using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// A shape on a scene object that queries see and bodies collide with. It takes part while enabled and its
/// object is active. Without a rigid body on its object or an ancestor it is static; with one it moves with that
/// body and its trigger contacts reach the body's object too.
/// </summary>
public abstract class Collider : Behaviour, ITransformListener
{
    bool isTrigger;
    float friction = 0.4f, bounciness;

    internal PhysicsWorld? world;
    internal WorldShape shape;
    internal int proxy = -1;        // leaf in the tree of moving colliders, or -1
    internal int staticIndex = -1;  // slot among the still colliders, or -1
    internal int registeredFrame;
    internal int version = int.MinValue;
    internal int id;
    internal int index = -1;        // slot in the world's collider list
    internal int triggerIndex = -1; // slot in the world's trigger list
    internal int bvhSlot = -1;      // slot in the still tree, or -1 (a still collider not yet in it waits in the moving tree)
    internal bool queued;           // in the world's list of moved colliders
    internal int stillStamp;        // bumped whenever it joins, leaves or changes among the still colliders
    internal ITransformListener? nextListener; // another collider on the same transform
    internal Transform? cachedParent;
    internal RigidBody? body;
    internal RigidBody? lastBody;   // the body it had when it left the world, for its exits

    /// <summary>A trigger reports contacts but never blocks bodies.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; world?.OnTriggerFlagChanged(this); }
    }

    /// <summary>Sliding resistance of contacts, 0 (ice) to 1; a contact uses the mean of both sides.</summary>
    public float Friction { get => friction; set => friction = MathUtil.Clamp01(value); }
    /// <summary>Share of the approach speed given back on impact, 0 to 1.</summary>
    public float Bounciness { get => bounciness; set => bounciness = MathUtil.Clamp01(value); }

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor, if any is active.</summary>
    public RigidBody? AttachedRigidBody => world != null ? body : FindBody(null);

    /// <summary>True while the collider takes part in physics.</summary>
    public bool IsRegistered => world != null;

    /// <summary>World-space bounds of the shape.</summary>
    public Bounds Bounds { get { var s = CurrentShape(); return Bounds.FromMinMax(s.Min, s.Max); } }

    /// <summary>The point of the solid shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => CurrentShape().ClosestPoint(position);

    /// <summary>Ray against this collider alone, whatever its layer and trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var s = CurrentShape();
        if (!Geometry.Cast(s, ray.Origin, ray.Direction, maxDistance, 0f, out float t, out var n)) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Normal = n, Point = ray.Origin + ray.Direction * t };
        return true;
    }

    internal WorldShape CurrentShape()
    {
        if (world != null) { world.RefreshIfMoved(this); return shape; }
        return ComputeShape();
    }

    internal abstract WorldShape ComputeShape();

    void ITransformListener.TransformChanged()
    {
        world?.QueueMoved(this);
        nextListener?.TransformChanged();
    }

    /// <summary>Size or offset changed: refresh the world shape now.</summary>
    protected void ShapeChanged()
    {
        if (world == null) return;
        world.RefreshShape(this);
        if (body != null) { body.massDirty = true; body.WakeUp(); }
    }

    internal RigidBody? FindBody(RigidBody? excluded)
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody b && b != excluded && b.world != null) return b;
        }
        return null;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override void EnableInternal() => World.GetModule<PhysicsWorld>().Register(this);
    internal override void DisableInternal() => world?.Unregister(this);
}

/// <summary>An oriented box: centre and size in the object's local space, scaled by its transform.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = Vector3.Abs(value); ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, size * 0.5f * Vector3.Abs(t.LossyScale));
    }
}

/// <summary>A sphere: centre in local space, radius scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Sphere(t.TransformPoint(center), radius * MaxAbs(t.LossyScale));
    }
}

/// <summary>A capsule: a cylinder with half-sphere caps along a local axis; the height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f, height = 2f;
    Axis direction = Axis.Y;
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float Height { get => height; set { height = MathF.Max(0f, value); ShapeChanged(); } }
    public Axis Direction { get => direction; set { direction = value; ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        float axisScale, sideScale;
        Vector3 local;
        switch (direction)
        {
            case Axis.X: axisScale = s.X; sideScale = MathF.Max(s.Y, s.Z); local = Vector3.UnitX; break;
            case Axis.Z: axisScale = s.Z; sideScale = MathF.Max(s.X, s.Y); local = Vector3.UnitZ; break;
            default: axisScale = s.Y; sideScale = MathF.Max(s.X, s.Z); local = Vector3.UnitY; break;
        }
        float r = radius * sideScale;
        float halfSeg = MathF.Max(0f, height * axisScale * 0.5f - r);
        var c = t.TransformPoint(center);
        var axis = Vector3.Transform(local, t.Rotation) * halfSeg;
        return halfSeg <= 0f ? WorldShape.Sphere(c, r) : WorldShape.Capsule(c - axis, c + axis, r);
    }
}
