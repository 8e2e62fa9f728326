using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// Hit points of a destructible object (a crate, a barrel, a target). Every shot that strikes one of its
/// colliders takes damage off it, the player's and the bots' alike; at zero it breaks once.
/// </summary>
public sealed class DestructibleHealth : Behaviour
{
    /// <summary>Hit points left; game code may subtract from it directly.</summary>
    public int health = 100;
    public int MaxHealth { get; set; } = 100;
    /// <summary>Destroy the object when it breaks (otherwise it is only deactivated).</summary>
    public bool DestroyWhenBroken { get; set; } = true;
    public float DestroyDelay { get; set; }
    public bool IsBroken { get; private set; }
    /// <summary>Raised once when the health reaches zero.</summary>
    public event Action<DestructibleHealth>? Broken;
    /// <summary>Raised on every hit with the damage taken.</summary>
    public event Action<DestructibleHealth, int>? Damaged;

    public int Health { get => health; set => health = value; }

    public void ApplyDamage(int damage)
    {
        if (damage <= 0 || IsBroken) return;
        health -= damage;
        try { Damaged?.Invoke(this, damage); } catch (Exception e) { World.Log.Error($"Destructible '{Name}' damage handler failed: {e.Message}"); }
        CheckBroken();
    }

    /// <summary>Breaks the object on the frame its health is found at zero, also when game code lowered it directly.</summary>
    protected override void OnFrameStep() => CheckBroken();

    void CheckBroken()
    {
        if (IsBroken || health > 0) return;
        health = 0;
        IsBroken = true;
        try { Broken?.Invoke(this); } catch (Exception e) { World.Log.Error($"Destructible '{Name}' break handler failed: {e.Message}"); }
        if (DestroyWhenBroken) World.Destroy(SceneObject, DestroyDelay);
        else SceneObject.SetActive(false);
    }

    /// <summary>Restores full health (a respawned target).</summary>
    public void Repair()
    {
        health = MaxHealth;
        IsBroken = false;
    }

    /// <summary>The destructible that owns a struck component (on its object or a parent), or null.</summary>
    public static DestructibleHealth? Of(Component? struck) => struck?.GetComponentInParent<DestructibleHealth>();

    /// <summary>Damages whatever destructible owns the struck component; false when there is none.</summary>
    public static bool Damage(Component? struck, int damage)
    {
        var d = Of(struck);
        if (d == null) return false;
        d.ApplyDamage(damage);
        return true;
    }
}
