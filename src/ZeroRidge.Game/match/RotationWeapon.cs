using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>A turntable for a weapon on show (a pick-up lying in the world): spins about its own vertical axis.</summary>
public sealed class RotationWeapon : Behaviour
{
    public bool rotate;
    /// <summary>Degrees per second of game time (it stops while the game is paused).</summary>
    public float speed = 2f;

    /// <summary>Every frame.</summary>
    protected override void OnFrameStep()
    {
        if (rotate) Transform.Rotate(new System.Numerics.Vector3(0f, -speed * World.Time.DeltaTime, 0f));
    }
}
