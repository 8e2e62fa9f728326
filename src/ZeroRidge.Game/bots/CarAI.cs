using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// A traffic car: drives its route's waypoints in order, slows for anything movable ahead of its bumper (the
/// player, bots, other cars), and stops inside a junction whose light is not green. It never moves into a
/// combatant: a step that would overlap one is not taken, so a car can only be walked into, never push.
/// </summary>
public sealed class CarAI : Behaviour
{
    public Transform? waypointsHolder;
    public int startWaypointIndex;
    public bool freezeYAxis = true;
    public float acceleration = 1.5f;
    public float deceleration = 2.5f;
    public float maxMoveSpeed = 5f;
    public float rotationSpeed = 5f;
    public float distanceBeforeDeceleration = 8f;
    public LayerMask decelerationLayer = LayerMask.DefaultRaycast;
    public Transform[] wheels = Array.Empty<Transform>();
    public bool loop = true;
    public Transform? myTransform;
    public readonly List<Transform> waypoints = new();
    public int waypointIndex;
    public int lastWaypointID;
    public float currentSpeed;
    public bool accelerating = true;
    public bool stopped;
    public bool onJunction;
    public Junction? currentJunction;

    /// <summary>The car's solid box, in its own space; the probe starts past its front and the step guard uses it.</summary>
    public Vector3 BodyCenter = new(0, 0.85f, 0);
    public Vector3 BodySize = new(1.8f, 1.3f, 4.1f);
    /// <summary>A step was refused this frame because it would have moved into somebody.</summary>
    public bool Blocked { get; private set; }

    readonly RaycastHit[] probeHits = new RaycastHit[8];
    readonly Collider[] overlaps = new Collider[16];
    RigidBody? body;

    /// <summary>Called once before the car's first frame: reads its route.</summary>
    protected override void OnStarted()
    {
        myTransform = Transform;
        body = GetComponent<RigidBody>();
        if (waypointsHolder == null)
        {
            World.Log.Warning("'WaypointsHolder' isn't set'");
            Enabled = false;
            return;
        }
        waypoints.Clear();
        for (int i = 0; i < waypointsHolder.ChildCount; i++) waypoints.Add(waypointsHolder.GetChild(i));
        if (startWaypointIndex < waypoints.Count) waypointIndex = startWaypointIndex;
        if (waypoints.Count == 0) { World.Log.Warning($"Car '{Name}': its route '{waypointsHolder.SceneObject.Name}' has no waypoints; it stays parked."); stopped = true; }
    }

    /// <summary>Every physics step: whatever movable stands in the probe ahead makes the car slow down.</summary>
    protected override void OnPhysicsStep()
    {
        if (onJunction) return;
        accelerating = !ObstacleAhead();
    }

    bool ObstacleAhead()
    {
        var t = Transform;
        var forward = t.Forward;
        var origin = t.TransformPoint(BodyCenter) + forward * (BodySize.Z * 0.5f + 0.6f);
        int n = World.GetModule<PhysicsWorld>().SphereCastAll(origin, 0.5f, forward, probeHits, distanceBeforeDeceleration, decelerationLayer, QueryTriggers.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            if (!found && IsMovable(probeHits[i].Collider!)) found = true;
            probeHits[i] = default;
        }
        return found;
    }

    /// <summary>Bodies that move (combatants, their limbs, other cars, loose props) count; the street and houses do not.</summary>
    bool IsMovable(Collider c)
    {
        if (c.IsTrigger || c.Transform.IsChildOf(Transform)) return false;
        var rb = c.AttachedRigidBody;
        if (rb != null && rb != body) return true;
        return c.GetComponent<CharacterMotor>() != null;
    }

    /// <summary>Every frame: speed, steering towards the waypoint, the step forward and the wheels.</summary>
    protected override void OnFrameStep()
    {
        Blocked = false;
        if (stopped || waypoints.Count == 0) return;
        float dt = World.Time.DeltaTime;
        currentSpeed += (accelerating ? acceleration : -deceleration) * dt;
        currentSpeed = MathUtil.Clamp(currentSpeed, 0f, maxMoveSpeed);

        var t = Transform;
        var target = waypoints[Math.Clamp(waypointIndex, 0, waypoints.Count - 1)].Position;
        var to = target - t.Position;
        var dir = to.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(to);
        if (freezeYAxis) dir.Y = 0;
        var rotation = t.Rotation;
        if (dir.LengthSquared() > 1e-10f)
            rotation = Quaternion.Slerp(rotation, MathUtil.LookRotation(dir), MathUtil.Clamp01(rotationSpeed * dt));
        var position = t.Position + Vector3.Transform(Vector3.UnitZ, rotation) * (currentSpeed * dt);

        if (WouldHitSomebody(position, rotation))
        {
            // Stand still rather than shove: a shoved combatant could end up inside a wall or off the map.
            Blocked = true;
            currentSpeed = 0f;
            return;
        }
        t.SetPositionAndRotation(position, rotation);
        float spin = currentSpeed * dt * 90f;
        foreach (var w in wheels) w.Rotate(new Vector3(spin, 0, 0));
    }

    bool WouldHitSomebody(Vector3 position, Quaternion rotation)
    {
        var center = position + Vector3.Transform(BodyCenter, rotation);
        int n = World.GetModule<PhysicsWorld>().OverlapBox(center, BodySize * 0.5f, rotation, overlaps, Layers.AllMask, QueryTriggers.Ignore);
        bool hit = false;
        for (int i = 0; i < n; i++)
        {
            if (!hit && IsMovable(overlaps[i])) hit = true;
            overlaps[i] = null!;
        }
        return hit;
    }

    /// <summary>While inside a waypoint's trigger: the route moves on once the car is within a metre of it; at a junction, green lets it go.</summary>
    protected override void OnTriggerStay(Component other)
    {
        if (other.CompareTag("Waypoint"))
        {
            if (waypoints.Count == 0) return;
            int id = other.SceneObject.Id;
            var current = waypoints[Math.Clamp(waypointIndex, 0, waypoints.Count - 1)];
            if (Vector3.Distance(Transform.Position, current.Position) < 1f && id != lastWaypointID)
            {
                waypointIndex++;
                if (waypointIndex >= waypoints.Count)
                {
                    if (loop) waypointIndex = 0;
                    else { waypointIndex = waypoints.Count - 1; stopped = true; }
                }
                lastWaypointID = id;
            }
        }
        else if (other.CompareTag("Junction") && !accelerating)
        {
            if (currentJunction != null && currentJunction.free)
            {
                onJunction = false;
                accelerating = true;
            }
        }
    }

    /// <summary>Entering a junction on red or yellow: slow to a stop and stop looking ahead until it turns green.</summary>
    protected override void OnTriggerEnter(Component other)
    {
        if (!other.CompareTag("Junction")) return;
        currentJunction = other.GetComponent<Junction>();
        if (currentJunction != null && !currentJunction.free)
        {
            onJunction = true;
            accelerating = false;
        }
    }

    /// <summary>Leaving a junction: drive on.</summary>
    protected override void OnTriggerExit(Component other)
    {
        if (!other.CompareTag("Junction")) return;
        onJunction = false;
        accelerating = true;
    }
}
