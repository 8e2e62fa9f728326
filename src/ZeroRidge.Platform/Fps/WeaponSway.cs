using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// Lets the weapon lag behind the view: mouse movement pushes the weapon holder the other way and it eases back.
/// It sits on the weapon holder under the camera; the game switches it off while the player is dead.
/// </summary>
public sealed class WeaponSway : Behaviour
{
    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;
    Vector3 offset;
    float tilt;

    /// <summary>World units of shift per pixel of mouse movement.</summary>
    public float Amount { get; set; } = 0.0015f;
    public float MaxAmount { get; set; } = 0.05f;
    /// <summary>Degrees of roll at the largest shift.</summary>
    public float MaxTilt { get; set; } = 4f;
    /// <summary>How fast the weapon catches up, per second.</summary>
    public float Smoothness { get; set; } = 8f;
    public Vector3 Offset => offset;

    /// <summary>Takes the rest pose when created.</summary>
    protected override void OnCreated()
    {
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    /// <summary>Follows this frame's mouse movement.</summary>
    protected override void OnFrameStep()
    {
        var d = World.Input.MouseDelta;
        if (!World.Input.CursorLocked) d = Vector2.Zero;
        var target = new Vector3(MathUtil.Clamp(-d.X * Amount, -MaxAmount, MaxAmount), MathUtil.Clamp(d.Y * Amount, -MaxAmount, MaxAmount), 0f);
        float k = 1f - MathF.Exp(-Smoothness * World.Time.DeltaTime);
        offset = Vector3.Lerp(offset, target, k);
        tilt = MathUtil.LerpUnclamped(tilt, MaxAmount > 0 ? target.X / MaxAmount * MaxTilt : 0f, k);
        Transform.LocalPosition = restPosition + offset;
        Transform.LocalRotation = restRotation * MathUtil.Euler(0f, 0f, tilt);
    }

    /// <summary>Back to the rest pose when switched off.</summary>
    protected override void OnDisabled()
    {
        offset = Vector3.Zero;
        tilt = 0f;
        if (IsDestroyed) return;
        Transform.LocalPosition = restPosition;
        Transform.LocalRotation = restRotation;
    }
}
