namespace ZeroRidge.Engine;

/// <summary>Bones of a humanoid rig. An animator finds each among its object's descendants by name (by default the
/// member's name, e.g. "Chest"), unless mapped otherwise.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, UpperChest, Neck, Head, Jaw, LeftEye, RightEye,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
    RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
}

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops while the time scale is 0.</summary>
    Normal,
    /// <summary>Real frame time: runs while the game is paused (overlays, menus).</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    public string Name { get; init; }
    public int NameHash { get; init; }
    /// <summary>Time in the state over its length: 0 at the start, 1 at the end, growing on (2 after two loops).</summary>
    public float NormalizedTime { get; init; }
    /// <summary>Seconds.</summary>
    public float Length { get; init; }
    public float Speed { get; init; }
    public bool Loop { get; init; }
    public bool IsName(string name) => Name == name;
    public bool IsValid => Name != null;
}

/// <summary>
/// Root motion from locomotion parameters: a forward speed that rises from standing (Forward 0) through a walk
/// (0.5) to a run (1), a turn rate proportional to Turn, and an optional sidestep from Horizontal. Distances are
/// per second of animator time (so the animator's speed scales them).
/// </summary>
public sealed class LocomotionModel
{
    public string ForwardParameter { get; set; } = "Forward";
    public string TurnParameter { get; set; } = "Turn";
    public string StrafeParameter { get; set; } = "Horizontal";
    /// <summary>Metres per second at Forward 0.5.</summary>
    public float WalkSpeed { get; set; } = 1.6f;
    /// <summary>Metres per second at Forward 1.</summary>
    public float RunSpeed { get; set; } = 5.2f;
    /// <summary>Metres per second backwards at Forward -1.</summary>
    public float BackwardSpeed { get; set; } = 1.4f;
    /// <summary>Degrees per second at Turn 1 (Turn is usually an angle in radians, so this is the gain).</summary>
    public float TurnSpeed { get; set; } = 60f;
    /// <summary>Metres per second sideways at Horizontal 1; 0 leaves sidesteps to the caller.</summary>
    public float StrafeSpeed { get; set; }

    /// <summary>Forward speed for a Forward value.</summary>
    public float SpeedFor(float forward)
    {
        if (forward < 0f) return MathF.Max(forward, -1f) * BackwardSpeed;
        if (forward <= 0.5f) return forward / 0.5f * WalkSpeed;
        return WalkSpeed + (MathF.Min(forward, 1.5f) - 0.5f) / 0.5f * (RunSpeed - WalkSpeed);
    }
}
