using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// Yaw and pitch from mouse movement: sensitivity scales pixels to degrees, pitch stays inside its limits.
/// The controller turns the body by the yaw and the head by the pitch.
/// </summary>
public struct MouseLook
{
    /// <summary>Degrees per pixel at sensitivity 1.</summary>
    public const float DegreesPerPixel = 0.1f;

    public float Yaw;
    public float Pitch;
    public float Sensitivity;
    public float MinPitch;
    public float MaxPitch;
    public bool InvertY;

    public static MouseLook Default => new() { Sensitivity = 1f, MinPitch = -85f, MaxPitch = 85f };

    /// <summary>Turns by a mouse movement in pixels (+X right, +Y down the screen).</summary>
    public void Apply(Vector2 mouseDelta)
    {
        float k = Sensitivity * DegreesPerPixel;
        Yaw += mouseDelta.X * k;
        Yaw %= 360f;
        // Moving the mouse up (negative Y) looks up, a negative pitch about +X.
        Pitch += (InvertY ? -mouseDelta.Y : mouseDelta.Y) * k;
        Pitch = MathUtil.Clamp(Pitch, MinPitch, MaxPitch);
    }

    public readonly Quaternion BodyRotation => MathUtil.Euler(0f, Yaw, 0f);
    public readonly Quaternion HeadRotation => MathUtil.Euler(Pitch, 0f, 0f);
}

/// <summary>The game's camera kick when a weapon fires.</summary>
public interface IRecoilHandler
{
    void AddRecoil(float x, float y, float z);
}
