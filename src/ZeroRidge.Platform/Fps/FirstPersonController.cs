using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// The player's first-person body on the engine's character motor: walks, runs, crouches and jumps, keeps to
/// walkable slopes and climbs steps, slides along walls; turns with the mouse (sensitivity and pitch limits),
/// and holds the cursor while playing (the release key lets it go, a click takes it back). The yaw turns this
/// object; the pitch turns <see cref="Head"/>, whose child is the lean object that carries the camera.
/// </summary>
public sealed class FirstPersonController : Behaviour
{
    MouseLook look = MouseLook.Default;
    CharacterMotor? motor;
    RigidBody? body;
    float verticalSpeed;
    Vector3 planarVelocity;
    float height, eyeHeight;
    bool crouching;
    int lockedAtFrame = -1;
    int lockChangedFrame = -10;
    bool lastLocked;
    Routine? crouchRoutine;
    readonly Collider[] overlaps = new Collider[8];
    readonly RaycastHit[] probeHits = new RaycastHit[8];
    float climbBase;
    bool grounded0;

    public KeyBindings Bindings { get; set; } = new();
    public float WalkSpeed { get; set; } = 4f;
    public float RunSpeed { get; set; } = 7f;
    public float CrouchSpeed { get; set; } = 2f;
    public float JumpSpeed { get; set; } = 5f;
    /// <summary>How quickly the body reaches the wanted speed on the ground, per second.</summary>
    public float Acceleration { get; set; } = 14f;
    /// <summary>Share of that responsiveness left in the air.</summary>
    public float AirControl { get; set; } = 0.25f;
    public float StandHeight { get; set; } = 1.8f;
    public float CrouchHeight { get; set; } = 1.1f;
    public float Radius { get; set; } = 0.35f;
    /// <summary>Eye height above the feet when standing; crouching lowers it by the height lost.</summary>
    public float EyeHeight { get; set; } = 1.62f;
    public float StepOffset { get; set; } = 0.35f;
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Seconds to crouch down or stand up.</summary>
    public float CrouchTime { get; set; } = 0.15f;
    /// <summary>Pitch turns this: a child named "Head", made at eye height when there is none (also before creation, for scene builders).</summary>
    public Transform Head
    {
        get
        {
            if (head != null && !head.SceneObject.IsDestroying) return head;
            head = Transform.Find("Head");
            if (head == null)
            {
                head = World.CreateObject("Head", Transform).Transform;
                head.LocalPosition = new Vector3(0, EyeHeight, 0);
            }
            return head;
        }
        set => head = value;
    }
    Transform? head;
    /// <summary>Keep the cursor locked while playing (the window hides it and reports raw movement).</summary>
    public bool LockCursor { get; set; } = true;
    /// <summary>Set by screens that take the mouse (the inventory): no look, no move, no firing.</summary>
    public bool InputBlocked { get; set; }

    /// <summary>Look sensitivity: 1 turns 0.1 degrees per pixel.</summary>
    public float Sensitivity { get => look.Sensitivity; set => look.Sensitivity = MathUtil.Clamp(value, 0.01f, 20f); }
    public float MinPitch { get => look.MinPitch; set => look.MinPitch = MathUtil.Clamp(value, -89.9f, 0f); }
    public float MaxPitch { get => look.MaxPitch; set => look.MaxPitch = MathUtil.Clamp(value, 0f, 89.9f); }
    public bool InvertY { get => look.InvertY; set => look.InvertY = value; }
    public float Yaw => look.Yaw;
    public float Pitch => look.Pitch;

    public bool IsGrounded => motor?.IsGrounded ?? false;
    public bool IsCrouching => crouching;
    public bool IsRunning { get; private set; }
    public Vector3 Velocity => planarVelocity + new Vector3(0, verticalSpeed, 0);
    public CharacterMotor? Motor => motor;

    /// <summary>The controller reads keys and mouse this frame: running, cursor held, no modal dialog or screen open.</summary>
    public bool AcceptsInput => IsActiveAndEnabled && !InputBlocked && (!LockCursor || World.Input.CursorLocked)
                                && lockedAtFrame != World.Time.FrameCount && !Native.NativeDialogs.ModalOpen(World);

    /// <summary>Sets up the capsule, motor and head when created.</summary>
    protected override void OnCreated()
    {
        motor = GetComponent<CharacterMotor>() ?? SceneObject.AddComponent<CharacterMotor>();
        body = GetComponent<RigidBody>();
        height = StandHeight;
        eyeHeight = EyeHeight;
        ApplyCapsule();
        look.Yaw = RadarYaw(Transform.Forward);
    }

    static float RadarYaw(Vector3 f) => MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;

    /// <summary>Takes the cursor and wakes the motor when switched on.</summary>
    protected override void OnEnabled()
    {
        if (motor != null) motor.Enabled = true;
        if (LockCursor && !Native.NativeDialogs.ModalOpen(World)) SetCursorLock(true);
        verticalSpeed = 0f;
        planarVelocity = Vector3.Zero;
    }

    /// <summary>Stops moving when switched off (the cursor stays as it is).</summary>
    protected override void OnDisabled()
    {
        planarVelocity = Vector3.Zero;
        verticalSpeed = 0f;
        if (motor != null && !motor.IsDestroyed) motor.Enabled = false;
    }

    /// <summary>Locks or frees the cursor.</summary>
    public void SetCursorLock(bool locked)
    {
        if (World.Input.CursorLocked == locked) return;
        World.Input.CursorLocked = locked;
        World.Input.CursorVisible = !locked;
        if (locked) lockedAtFrame = World.Time.FrameCount;
    }

    /// <summary>The interface saw this frame's press land on one of its graphics (it dispatches before frame steps).</summary>
    bool PressTakenByUi() => World.FindModule<UiSystem>()?.PointerHit != null;

    /// <summary>Lets the cursor go (match end, menus).</summary>
    public void ReleaseCursor() => SetCursorLock(false);

    /// <summary>Cancels this controller's timed calls and routines (a crouch under way).</summary>
    public void CancelTimedCallsAndRoutines()
    {
        CancelInvoke();
        StopAllRoutines();
        crouchRoutine = null;
    }

    /// <summary>Turns the view to a heading and pitch (spawns, respawns, scripted looks).</summary>
    public void SetLook(float yaw, float pitch)
    {
        look.Yaw = yaw;
        look.Pitch = MathUtil.Clamp(pitch, look.MinPitch, look.MaxPitch);
        ApplyLook();
    }

    /// <summary>Puts the body somewhere at once, keeping it out of the motor's last contacts.</summary>
    public void Teleport(Vector3 feet)
    {
        Transform.Position = feet;
        verticalSpeed = 0f;
        planarVelocity = Vector3.Zero;
    }

    /// <summary>Every frame: cursor, look, crouch, jump and the move.</summary>
    protected override void OnFrameStep()
    {
        var input = World.Input;
        bool modal = Native.NativeDialogs.ModalOpen(World);
        if (LockCursor && !modal && !InputBlocked)
        {
            if (input.CursorLocked && Bindings.WentDown(input, FpsAction.ReleaseCursor)) SetCursorLock(false);
            // A press over the interface is the interface's (pause, briefing, end screens): the cursor stays free for it.
            else if (!input.CursorLocked && input.GetMouseButtonDown(MouseButton.Left) && input.PointerPresent && !PressTakenByUi()) SetCursorLock(true);
        }
        bool accepts = AcceptsInput;
        if (input.CursorLocked != lastLocked) { lastLocked = input.CursorLocked; lockChangedFrame = World.Time.FrameCount; }

        // Locking or freeing the cursor makes the window warp the pointer; that jump is not the player's.
        if (accepts && World.Time.FrameCount - lockChangedFrame > 2) look.Apply(input.MouseDelta);
        ApplyLook();

        if (body != null && !body.IsKinematic) body.IsKinematic = true; // the motor moves the body; a dynamic body would fight it

        Vector2 move = Vector2.Zero;
        bool runHeld = false, jump = false, crouchHeld = crouching;
        if (accepts)
        {
            if (Bindings.IsHeld(input, FpsAction.Forward)) move.Y += 1;
            if (Bindings.IsHeld(input, FpsAction.Back)) move.Y -= 1;
            if (Bindings.IsHeld(input, FpsAction.Right)) move.X += 1;
            if (Bindings.IsHeld(input, FpsAction.Left)) move.X -= 1;
            runHeld = Bindings.IsHeld(input, FpsAction.Run);
            jump = Bindings.WentDown(input, FpsAction.Jump);
            crouchHeld = Bindings.IsHeld(input, FpsAction.Crouch);
        }
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        if (crouchHeld != crouching) TryCrouch(crouchHeld);
        Step(move, runHeld, jump, World.Time.DeltaTime);
    }

    /// <summary>One move of the body: <paramref name="move"/> is the wish in local axes (X right, Y forward, length ≤ 1).</summary>
    public void Step(Vector2 move, bool run, bool jump, float dt)
    {
        if (motor == null || dt <= 0f) return;
        bool grounded = motor.IsGrounded;
        grounded0 = grounded;
        IsRunning = run && !crouching && move.Y > 0.1f && grounded;
        float speed = crouching ? CrouchSpeed : IsRunning ? RunSpeed : WalkSpeed;
        var fwd = new Vector3(MathF.Sin(look.Yaw * MathUtil.Deg2Rad), 0, MathF.Cos(look.Yaw * MathUtil.Deg2Rad));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var wish = (right * move.X + fwd * move.Y) * speed;
        float k = 1f - MathF.Exp(-Acceleration * (grounded ? 1f : AirControl) * dt);
        planarVelocity = Vector3.Lerp(planarVelocity, wish, k);

        var gravity = World.GetModule<PhysicsWorld>().Gravity.Y;
        if (grounded)
        {
            // Pressed to the ground so walking down slopes and steps keeps contact.
            verticalSpeed = jump && !crouching ? JumpSpeed : MathF.Min(verticalSpeed, -2f);
        }
        else verticalSpeed += gravity * dt;

        var before = Transform.Position;
        var motion = (planarVelocity + new Vector3(0, verticalSpeed, 0)) * dt;
        var flags = motor.Move(motion);
        if (grounded && motion.Y <= 0f) flags = CheckClimb(before, flags);
        else climbBase = Transform.Position.Y;
        if ((flags & CollisionFlags.Above) != 0 && verticalSpeed > 0f) verticalSpeed = 0f;
        if ((flags & CollisionFlags.Below) != 0 && verticalSpeed < -2f) verticalSpeed = -2f;
        if ((flags & CollisionFlags.Sides) != 0)
        {
            // Keep only what the slide along the wall let through, so nothing pushes into it (or hangs on it).
            var moved = motor.Velocity;
            var planarMoved = new Vector3(moved.X, 0, moved.Z);
            if (planarMoved.LengthSquared() < planarVelocity.LengthSquared()) planarVelocity = planarMoved;
        }
    }

    /// <summary>
    /// The motor rides up any edge it touches low on the capsule, a bit at a time, so on its own it climbs ledges
    /// higher than the step height and slopes steeper than the limit. A rise faster than the slope limit allows is
    /// taken only when the surface just ahead is walkable and within a step of where the climb began.
    /// </summary>
    CollisionFlags CheckClimb(Vector3 before, CollisionFlags flags)
    {
        var after = Transform.Position;
        var moved = after - before;
        float horizontal = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        float slopeRise = horizontal * MathF.Tan(MathUtil.Clamp(SlopeLimit, 0f, 89f) * MathUtil.Deg2Rad) + 0.005f;
        if (moved.Y <= slopeRise)
        {
            climbBase = after.Y;
            return flags;
        }
        if (horizontal < 1e-5f) return flags;
        var dir = new Vector3(moved.X / horizontal, 0f, moved.Z / horizontal);
        var probe = after + dir * (Radius + 0.05f);
        float top = after.Y + StepOffset * 2f + 0.3f;
        var physics = World.GetModule<PhysicsWorld>();
        int n = physics.RaycastAll(new Vector3(probe.X, top, probe.Z), -Vector3.UnitY, probeHits, top - climbBase + 0.1f, motor!.CollisionMask, QueryTriggers.Ignore);
        bool ok = true;
        for (int i = 0; i < n; i++)
        {
            var c = probeHits[i].Collider;
            if (c == null || c.Transform.IsChildOf(Transform)) continue;
            float cos = MathF.Cos(MathUtil.Clamp(SlopeLimit, 0f, 89.9f) * MathUtil.Deg2Rad);
            ok = probeHits[i].Normal.Y >= cos - 1e-3f && probeHits[i].Point.Y - climbBase <= StepOffset + 0.01f;
            break;
        }
        Array.Clear(probeHits, 0, n);
        if (ok) return flags;
        Transform.Position = before;
        planarVelocity = Vector3.Zero;
        return (flags & ~CollisionFlags.Below) | CollisionFlags.Sides | (grounded0 ? CollisionFlags.Below : 0);
    }

    void ApplyLook()
    {
        Transform.LocalRotation = look.BodyRotation;
        Head.LocalRotation = look.HeadRotation;
    }

    void TryCrouch(bool down)
    {
        if (!down && !HasHeadroom()) return;
        crouching = down;
        if (crouchRoutine != null) StopRoutine(crouchRoutine);
        crouchRoutine = StartRoutine(Crouch(down ? CrouchHeight : StandHeight));
    }

    /// <summary>Whether standing up now would put the head into something.</summary>
    bool HasHeadroom()
    {
        var p = Transform.Position;
        float r = Radius * 0.95f;
        var bottom = p + new Vector3(0, height - r + 0.02f, 0);
        var top = p + new Vector3(0, StandHeight - r, 0);
        if (top.Y <= bottom.Y) return true;
        int n = World.GetModule<PhysicsWorld>().OverlapCapsule(bottom, top, r, overlaps, Layers.DefaultRaycastMask, QueryTriggers.Ignore);
        bool blocked = false;
        for (int i = 0; i < n; i++)
        {
            if (!overlaps[i].Transform.IsChildOf(Transform)) blocked = true;
            overlaps[i] = null!;
        }
        return !blocked;
    }

    IEnumerator Crouch(float targetHeight)
    {
        float start = height;
        float t = 0f;
        while (t < 1f)
        {
            t = CrouchTime <= 0f ? 1f : MathF.Min(1f, t + World.Time.DeltaTime / CrouchTime);
            height = MathUtil.Lerp(start, targetHeight, t);
            eyeHeight = EyeHeight - (StandHeight - height);
            ApplyCapsule();
            yield return null;
        }
        crouchRoutine = null;
    }

    void ApplyCapsule()
    {
        if (motor == null) return;
        var c = motor.Capsule;
        c.Radius = Radius;
        c.Height = height;
        c.Center = new Vector3(0, height * 0.5f, 0);
        motor.StepOffset = StepOffset;
        motor.SlopeLimit = SlopeLimit;
        Head.LocalPosition = new Vector3(0, eyeHeight, 0);
    }
}
