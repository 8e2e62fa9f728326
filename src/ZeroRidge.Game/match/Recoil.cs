using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>On the main camera: a weapon's shot kicks the view by a rotation, which eases back every frame.</summary>
public sealed class Recoil : Behaviour, IRecoilHandler
{
    public float recoilReleaseSpeed = 2f;

    /// <summary>Every frame: back toward the rest pose.</summary>
    protected override void OnFrameStep()
    {
        var t = Transform;
        t.LocalRotation = System.Numerics.Quaternion.Slerp(t.LocalRotation, System.Numerics.Quaternion.Identity, World.Time.DeltaTime * recoilReleaseSpeed);
    }

    /// <summary>Kicks the camera by Euler angles in degrees, after its current rotation.</summary>
    public void AddRecoil(float x, float y, float z)
    {
        if (!IsActiveAndEnabled) return;
        Transform.LocalRotation = Transform.LocalRotation * MathUtil.Euler(x, y, z);
    }
}
