using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>One shot that struck something.</summary>
public readonly struct ShotHit
{
    public Weapon Weapon { get; init; }
    public Collider Collider { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public float Distance { get; init; }
    /// <summary>The damage roll: from the weapon's minimum up to, not including, its maximum.</summary>
    public int Damage { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Where the player's shots go once they strike (the game routes them to its bots).</summary>
public interface IShotHitHandler
{
    void OnShotHit(in ShotHit hit);
}

/// <summary>Sounds of the weapons; the game plays them on its audio sources.</summary>
public interface IWeaponSoundPlayer
{
    void PlayShot(Weapon weapon);
    void PlayDryFire(Weapon weapon);
    void PlayReload(Weapon weapon);
}
