using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Moves a character's capsule with collisions, for controllers that drive the body themselves: slides along
/// walls, stands on walkable slopes and steps up small ledges. Needs a <see cref="CapsuleCollider"/> on the same
/// object (one is added if missing). A rigid body on the object should be kinematic, or it fights the motor.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    CapsuleCollider? capsule;
    Vector3 fallVelocity;

    /// <summary>Highest ledge climbed without a jump, metres.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask { get; set; } = Layers.AllMask;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    /// <summary>Speed of the last move (distance moved over the frame or step time).</summary>
    public Vector3 Velocity { get; private set; }

    public CapsuleCollider Capsule => capsule ??= GetComponent<CapsuleCollider>() ?? SceneObject.AddComponent<CapsuleCollider>();

    protected override void OnCreated() { _ = Capsule; }

    /// <summary>Moves by <paramref name="motion"/> (already multiplied by the time step).</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled) return CollisionFlags.None;
        var r = World.GetModule<PhysicsWorld>().MoveCapsule(Capsule, motion, StepOffset, SlopeLimit, CollisionMask);
        CollisionFlags = r.Flags;
        IsGrounded = r.Grounded;
        GroundNormal = r.GroundNormal;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? r.Moved / dt : Vector3.Zero;
        return r.Flags;
    }

    /// <summary>Walks at <paramref name="speed"/> (metres per second, horizontal) under gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = World.Time.DeltaTime;
        var g = World.GetModule<PhysicsWorld>().Gravity;
        fallVelocity = IsGrounded ? g * dt : fallVelocity + g * dt;
        Move((new Vector3(speed.X, 0f, speed.Z) + fallVelocity) * dt);
        if (IsGrounded) fallVelocity = Vector3.Zero;
        return IsGrounded;
    }
}
