using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (off by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared, over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes along which a body may not move or turn (world axes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A local axis of a capsule.</summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>What a character move touched.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One result of a ray or shape cast.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray (or the cast shape) touched the collider's surface, in world space.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the touch point, pointing out of the collider.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast direction until the touch.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
    /// <summary>The body the hit collider belongs to (its own object's or an ancestor's), if any.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => Collider == null ? "no hit" : $"hit {Collider.Name} at {Point} (d={Distance:0.###})";
}
