using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// The bot's legs: <see cref="Move"/> turns the agent's wish into the animator's gait and a turn of the body, the
/// animator's root motion becomes the rigid body's velocity, and the searches for a random spot to wander to and a
/// spot the target cannot see.
/// </summary>
public sealed partial class NPC
{
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.1f;
    public RigidBody? m_Rigidbody;
    public bool m_IsGrounded;
    public float m_OrigGroundCheckDistance;
    public float m_TurnAmount;
    public float m_ForwardAmount;
    public Vector3 m_GroundNormal;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public CapsuleCollider? m_Capsule;
    public bool m_Crouching;

    /// <summary>The bot faces and aims at its target; once set it stays set for the bot's life.</summary>
    public bool lookAtTarget;

    readonly RaycastHit[] coverHits = new RaycastHit[8];

    /// <summary>Ground probes start this far above the feet.</summary>
    const float ProbeLift = 0.1f;

    void RestartLocomotion()
    {
        m_Rigidbody = GetComponent<RigidBody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Capsule != null) { m_CapsuleHeight = m_Capsule.Height; m_CapsuleCenter = m_Capsule.Center; }
        if (m_Rigidbody != null) m_Rigidbody.FreezeRotation = true;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        // A bot facing its target while its path runs sideways sidesteps ("Horizontal"), rather than standing still.
        if (animator?.Locomotion is { StrafeSpeed: <= 0f } gait) gait.StrafeSpeed = SidestepSpeed;
    }

    /// <summary>Metres per second sideways at full "Horizontal", when the soldier's gait leaves sidesteps to us.</summary>
    public const float SidestepSpeed = 2.2f;

    /// <summary>One step of the legs: <paramref name="move"/> is a world-space wish (length up to 1 walks to runs).</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        _ = crouch; _ = jump;
        float dt = World.Time.DeltaTime;
        var a = animator;
        a?.SetBool(SoldierParams.LookAtTarget, lookAtTarget);
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        var t = Transform;
        move = t.InverseTransformDirection(move);
        CheckGroundStatus();
        move = MathUtil.ProjectOnPlane(move, m_GroundNormal);

        // A flag carrier runs facing its way home: turned towards a chaser it could only sidestep and be caught.
        if (!lookAtTarget || flagObject != null) m_TurnAmount = MathF.Atan2(move.X, move.Z);
        else if (target != null)
        {
            var to = target.Transform.Position - t.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f)
                t.Rotation = Quaternion.Slerp(t.Rotation, MathUtil.LookRotation(to), MathUtil.Clamp01(4f * dt));
        }
        m_ForwardAmount = move.Z;

        float turnSpeed = m_StationaryTurnSpeed + (m_MovingTurnSpeed - m_StationaryTurnSpeed) * MathUtil.Clamp01(m_ForwardAmount);
        float degrees = m_TurnAmount * turnSpeed * dt;
        if (degrees != 0f) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad) * t.Rotation);

        if (!m_IsGrounded && m_Rigidbody != null && !m_Rigidbody.IsKinematic)
        {
            var g = Physics.Gravity;
            m_Rigidbody.AddForce(g * m_GravityMultiplier - g);
            m_GroundCheckDistance = m_Rigidbody.Velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.01f;
        }

        if (m_Capsule != null && (m_Capsule.Height != m_CapsuleHeight || m_Capsule.Center != m_CapsuleCenter))
        {
            m_Capsule.Height = m_CapsuleHeight;
            m_Capsule.Center = m_CapsuleCenter;
        }
        m_Crouching = false;

        if (a == null || !a.IsActiveAndEnabled) return;
        a.SetFloat(SoldierParams.Forward, m_ForwardAmount, 0.1f, dt);
        a.SetFloat(SoldierParams.Turn, m_TurnAmount, 0.1f, dt);
        a.SetFloat(SoldierParams.Horizontal, move.X, 0.1f, dt);
        a.SetBool(SoldierParams.Crouch, m_Crouching);
        a.SetBool(SoldierParams.OnGround, m_IsGrounded);
        if (!m_IsGrounded) a.SetFloat(SoldierParams.Jump, m_Rigidbody?.Velocity.Y ?? 0f);
        else
        {
            float cycle = a.GetCurrentStateInfo(0).NormalizedTime + m_RunCycleLegOffset;
            cycle -= MathF.Floor(cycle);
            a.SetFloat(SoldierParams.JumpLeg, cycle < 0.5f ? m_ForwardAmount : -m_ForwardAmount);
        }
        a.Speed = m_IsGrounded && move.LengthSquared() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    void CheckGroundStatus()
    {
        var origin = Transform.Position + new Vector3(0, ProbeLift, 0);
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, m_GroundCheckDistance)
            && !hit.Collider!.Transform.IsChildOf(Transform))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            if (animator != null) animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (animator != null) animator.ApplyRootMotion = false;
        }
    }

    /// <summary>After the animator has computed this frame's motion: it becomes the body's horizontal velocity.</summary>
    protected override void OnRootMotion()
    {
        float dt = World.Time.DeltaTime;
        if (!m_IsGrounded || dt <= 0f || animator == null || m_Rigidbody == null || m_Rigidbody.IsKinematic) return;
        var v = animator.DeltaPosition * m_MoveSpeedMultiplier / dt;
        v.Y = m_Rigidbody.Velocity.Y;
        m_Rigidbody.Velocity = v;
    }

    /// <summary>A random mesh point near the bot (the origin is not used: callers pass the bot's own position); zero when there is none.</summary>
    public Vector3 GetRandomPosition(Vector3 origin, float dist, int layermask)
    {
        _ = origin;
        var p = Transform.Position + World.Random.InsideUnitSphere() * dist;
        var nav = World.GetModule<NavigationWorld>();
        return nav.SamplePosition(p, out var hit, dist, layermask) ? hit.Position : Vector3.Zero;
    }

    /// <summary>Up to ten tries for a mesh point within <paramref name="dist"/> that the target cannot see; the first becomes the wanted position.</summary>
    public void GetRandomPositonOutsideEnemyFOV(Vector3 origin, float dist)
    {
        _ = origin;
        var probe = visibilityCheckObject;
        if (probe == null) return;
        var nav = World.GetModule<NavigationWorld>();
        for (int attempt = 0; attempt < 10; attempt++)
        {
            var p = Transform.Position + World.Random.InsideUnitSphere() * dist;
            if (!nav.SamplePosition(p, out var hit, dist, 1)) continue;
            if (probeCollider != null) probeCollider.Enabled = true;
            probe.Transform.Position = hit.Position + Vector3.UnitY;
            if (target == null) continue;
            if (!CheckTargetTransformVisibility())
            {
                desiredPosition = hit.Position;
                if (debug) World.Log.Info($"Founded position is safe. Updating desiredPosition to it : Attempt {attempt}");
                break;
            }
            if (debug) World.Log.Info($"No safe position found : Attempt {attempt}");
        }
        if (probeCollider != null) probeCollider.Enabled = false;
    }

    /// <summary>Can the target see the probe: a ray from the target towards it hits nothing or the probe itself.</summary>
    public bool CheckTargetTransformVisibility()
    {
        if (target == null || visibilityCheckObject == null) return true;
        var from = target.Transform.Position;
        var to = visibilityCheckObject.Transform.Position - from;
        if (to.LengthSquared() < 1e-10f) return true;
        // The ray starts on the target (the player's feet are the bottom of its own capsule): its own body is not
        // what hides the spot, so the nearest hit past it decides.
        var owner = target.GetComponentInParent<NPC>(true)?.Transform ?? target.Transform;
        int n = Physics.RaycastAll(from, to, coverHits);
        for (int i = 0; i < n; i++)
        {
            var c = coverHits[i].Collider!;
            if (c.Transform.IsChildOf(owner)) continue;
            return c.SceneObject.Name == visibilityCheckObject.Name;
        }
        return true;
    }
}

/// <summary>The soldier animator's parameter names the bot code drives.</summary>
public static class SoldierParams
{
    public const string Forward = "Forward", Turn = "Turn", Horizontal = "Horizontal", Crouch = "Crouch", OnGround = "OnGround",
        Jump = "Jump", JumpLeg = "JumpLeg", LookAtTarget = "LookAtTarget";
}
