using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Makes its object move under physics: gravity, velocity, forces and contacts with solid colliders. A kinematic
/// body moves only when told (<see cref="MovePosition"/>, its transform) and pushes dynamic bodies out of its way.
/// Colliders on its object and its children move with it.
/// </summary>
public sealed class RigidBody : Behaviour
{
    float mass = 1f, drag, angularDrag = 0.05f;
    bool isKinematic;

    internal PhysicsWorld? world;
    internal int index = -1;
    // Room for a few from the start: a ragdoll limb's collider only joins its body at the first death, mid-match.
    internal readonly List<Collider> colliders = new(4);
    internal Vector3 force, torque;
    internal Vector3 pendingPosition;
    internal Quaternion pendingRotation;
    internal bool hasPendingPosition, hasPendingRotation;
    internal Vector3 kinematicVelocity;      // from the last commanded move, for contacts of bodies it pushes
    internal readonly List<Joint> joints = new();   // joints on this body's object, gathered each step

    // Rotating bodies: mass spread over the colliders (offset of the centre of mass in the body's rotated frame,
    // inverse inertia in that frame), recomputed when the colliders change.
    internal bool massDirty = true;
    internal Vector3 comOffset;
    internal Matrix4x4 invInertiaLocal = Matrix4x4.Identity;
    internal int solverIndex = -1;
    internal int sleepFrames;
    internal int creepFrames;    // steps its jointed group has crept along without coming quite still
    internal float motion;       // smoothed squared speed of the body's surface, for falling asleep
    internal float gyration = 0.3f; // radius of gyration: how far its mass lies from its centre
    internal bool sleeping;
    internal bool warnedNotFinite;

    public float Mass { get => mass; set { mass = MathF.Max(1e-4f, value); massDirty = true; } }
    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }
    public bool UseGravity { get; set; } = true;
    /// <summary>Collisions with other solids are resolved (trigger contacts happen either way).</summary>
    public bool DetectCollisions { get; set; } = true;
    /// <summary>Radians per second; faster spins are clamped.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            WakeUp();
            if (value) { velocity = Vector3.Zero; angularVelocity = Vector3.Zero; }
            // Just let go: it counts as moving until the solver has seen it slow down.
            else motion = 1f;
        }
    }

    internal Vector3 velocity, angularVelocity;   // written by the solver without waking the body
    BodyConstraints constraints;
    /// <summary>Metres per second, world space (of the centre of mass for a body that turns).</summary>
    public Vector3 Velocity { get => velocity; set { velocity = value; if (value != Vector3.Zero) WakeUp(); } }
    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get => angularVelocity; set { angularVelocity = value; if (value != Vector3.Zero) WakeUp(); } }
    public BodyConstraints Constraints { get => constraints; set { constraints = value; WakeUp(); } }

    /// <summary>
    /// A dynamic body whose rotation is not frozen turns: contacts and friction act at their points and give it
    /// torque, joints hold it to others. One whose rotation is frozen only slides (a character's body).
    /// </summary>
    public bool Turns => !isKinematic && (Constraints & BodyConstraints.FreezeRotation) != BodyConstraints.FreezeRotation;

    /// <summary>A turning body that has lain still for a while is put to sleep: it costs nothing until something
    /// touches it, pushes it or changes it.</summary>
    public bool IsSleeping => sleeping;

    public void WakeUp() { if (sleeping) motion = 1f; sleeping = false; sleepFrames = 0; creepFrames = 0; }

    /// <summary>Puts a turning body to sleep now (it stops).</summary>
    public void Sleep() { if (isKinematic) return; velocity = angularVelocity = Vector3.Zero; sleeping = true; }

    /// <summary>The centre of mass in world space: the mean of the colliders' centres weighed by their volume.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (massDirty) world?.ComputeMass(this);
            return Transform.Position + Vector3.Transform(comOffset, Transform.Rotation);
        }
    }

    /// <summary>Shorthand for freezing rotation on all three axes.</summary>
    public bool FreezeRotation
    {
        get => (Constraints & BodyConstraints.FreezeRotation) == BodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | BodyConstraints.FreezeRotation : Constraints & ~BodyConstraints.FreezeRotation;
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Moves the body to this position in the next physics step (the way to drive a kinematic body).</summary>
    public void MovePosition(Vector3 position) { pendingPosition = position; hasPendingPosition = true; WakeUp(); }
    /// <summary>Turns the body to this rotation in the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) { pendingRotation = Quaternion.Normalize(rotation); hasPendingRotation = true; WakeUp(); }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f)) return;
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * mass; break;
            case ForceMode.Impulse: Velocity += f / mass; break;
            case ForceMode.VelocityChange: Velocity += f; break;
        }
    }

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(f), mode);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(t)) return;
        WakeUp();
        float inertia = Inertia;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: torque += t * inertia; break;
            case ForceMode.Impulse: AngularVelocity += Turns && world != null ? ApplyInverseInertia(t) : t / inertia; break;
            case ForceMode.VelocityChange: AngularVelocity += t; break;
        }
    }

    /// <summary>A force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(f, mode);
        AddTorque(Vector3.Cross(point - (Turns ? WorldCenterOfMass : Position), f), mode);
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - (Turns ? WorldCenterOfMass : Position));

    /// <summary>The world inertia's inverse applied to a world vector (an angular impulse into a change of spin).</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v)
    {
        if (massDirty) world?.ComputeMass(this);
        var q = Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform(Vector3.TransformNormal(local, invInertiaLocal), q);
    }

    /// <summary>A sphere's moment of inertia from the size of the body's colliders (one number: no tensor).</summary>
    internal float Inertia
    {
        get
        {
            float r = 0.5f;
            if (colliders.Count > 0)
            {
                var b = colliders[0].shape;
                var ext = (b.Max - b.Min) * 0.5f;
                r = MathF.Max(0.05f, (ext.X + ext.Y + ext.Z) / 3f);
            }
            return 0.4f * mass * r * r;
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void EnableInternal() => World.GetModule<PhysicsWorld>().Register(this);
    internal override void DisableInternal() => world?.Unregister(this);
}
