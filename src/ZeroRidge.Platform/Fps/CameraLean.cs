using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// Leans the view left and right. It sits on the camera's parent, between the body and the camera, so the game
/// can re-parent the camera to it after a death view. Lean keys come from the controller's bindings.
/// </summary>
public sealed class CameraLean : Behaviour
{
    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;
    float amount, velocity;
    float? scripted;
    FirstPersonController? controller;

    /// <summary>Roll at a full lean, degrees.</summary>
    public float LeanAngle { get; set; } = 14f;
    /// <summary>Sideways shift at a full lean, world units.</summary>
    public float LeanOffset { get; set; } = 0.35f;
    /// <summary>Seconds to settle into a lean.</summary>
    public float SmoothTime { get; set; } = 0.09f;
    /// <summary>-1 full left … 1 full right, as drawn this frame.</summary>
    public float Amount => amount;

    /// <summary>Takes the rest pose when created.</summary>
    protected override void OnCreated()
    {
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
        controller = GetComponentInParent<FirstPersonController>(true);
    }

    /// <summary>Holds a lean from code (-1 … 1) instead of the keys; null gives control back to the keys.</summary>
    public void SetLean(float? value) => scripted = value is { } v ? MathUtil.Clamp(v, -1f, 1f) : null;

    /// <summary>Eases toward the wanted lean each frame.</summary>
    protected override void OnFrameStep()
    {
        float want = scripted ?? KeyLean();
        float dt = World.Time.DeltaTime;
        if (dt > 0f) amount = MathUtil.SmoothDamp(amount, want, ref velocity, SmoothTime, dt);
        Transform.LocalPosition = restPosition + new Vector3(amount * LeanOffset, -MathF.Abs(amount) * LeanOffset * 0.15f, 0f);
        // A positive roll about +Z lifts the right side; leaning right lowers it.
        Transform.LocalRotation = restRotation * MathUtil.Euler(0f, 0f, -amount * LeanAngle);
    }

    float KeyLean()
    {
        if (controller == null || !controller.IsActiveAndEnabled || !controller.AcceptsInput) return 0f;
        var input = World.Input;
        var b = controller.Bindings;
        float v = 0f;
        if (b.IsHeld(input, FpsAction.LeanLeft)) v -= 1f;
        if (b.IsHeld(input, FpsAction.LeanRight)) v += 1f;
        return v;
    }

    /// <summary>Back to the rest pose when switched off.</summary>
    protected override void OnDisabled()
    {
        amount = velocity = 0f;
        if (IsDestroyed) return;
        Transform.LocalPosition = restPosition;
        Transform.LocalRotation = restRotation;
    }
}
