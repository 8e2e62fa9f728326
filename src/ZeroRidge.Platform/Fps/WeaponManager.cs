using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// The player's weapons: the ones under the weapon holder, of which the owned ones can be drawn. Switches by
/// number keys and the wheel, fires, reloads and changes fire mode from the bindings, aims with the camera,
/// drops all weapons on death and shows the current one again after a respawn, and turns the reticles on and off.
/// </summary>
public sealed class WeaponManager : Behaviour, IWeaponEquipper
{
    readonly List<Weapon> weapons = new();
    int current = -1;
    bool hidden;
    bool autoFire = true;
    float baseFov = -1f;
    KeyBindings fallbackBindings = new();

    /// <summary>Every weapon the player could hold, in slot order.</summary>
    public IReadOnlyList<Weapon> Weapons => weapons;
    public Weapon? Current => current >= 0 && current < weapons.Count ? weapons[current] : null;
    public FirstPersonController? Controller { get; set; }
    /// <summary>The view shots leave from; the main camera when unset.</summary>
    public Camera? AimCamera { get; set; }
    /// <summary>The game's hook for shots that strike something.</summary>
    public IShotHitHandler? HitHandler { get; set; }
    /// <summary>The game's camera kick.</summary>
    public IRecoilHandler? RecoilHandler { get; set; }
    /// <summary>The game's weapon sounds; without it each weapon's clips play on <see cref="Audio"/>.</summary>
    public IWeaponSoundPlayer? Sounds { get; set; }
    /// <summary>Where weapon clips play (an audio source on this object when unset).</summary>
    public AudioSource? Audio { get; set; }
    public Inventory? Inventory { get; private set; }
    /// <summary>The game's reticles switch; the HUD draws them while true and a weapon is out.</summary>
    public bool ReticlesVisible { get; private set; } = true;
    /// <summary>All weapons are put away (death) until <see cref="UnhideWeaponAfterRespawn"/>.</summary>
    public bool WeaponsHidden => hidden;
    public bool IsAiming { get; private set; }
    public KeyBindings Bindings => Controller?.Bindings ?? fallbackBindings;

    /// <summary>The auto-fire setting: on, weapons that can fire automatically do so while the trigger is held.</summary>
    public bool AutoFire
    {
        get => autoFire;
        set
        {
            autoFire = value;
            foreach (var w in weapons) w.Gun.Mode = value ? FireMode.Auto : FireMode.Single;
        }
    }

    public event Action<Weapon?>? Switched;

    /// <summary>Collects the weapons below it and draws the first owned one.</summary>
    protected override void OnCreated()
    {
        Controller ??= GetComponentInParent<FirstPersonController>(true) ?? World.FindObjectOfType<FirstPersonController>();
        Audio ??= GetComponent<AudioSource>();
        Refresh();
    }

    /// <summary>Takes in weapons added under the holder after creation.</summary>
    public void Refresh()
    {
        var found = SceneObject.GetComponentsInChildren<Weapon>(true);
        foreach (var w in found)
        {
            if (weapons.Contains(w)) continue;
            weapons.Add(w);
            w.Manager = this;
            w.Gun.Mode = autoFire ? FireMode.Auto : FireMode.Single;
            if (Inventory != null) w.Gun.AmmoSource = Inventory;
        }
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i] != Current && weapons[i].SceneObject.ActiveSelf) weapons[i].SceneObject.SetActive(false);
        if (Current == null || !Current.IsOwned) SwitchTo(NextOwned(-1, 1));
    }

    public void AttachInventory(Inventory inventory)
    {
        Inventory = inventory;
        foreach (var w in weapons) w.Gun.AmmoSource = inventory;
    }

    public Weapon? Find(string weaponName)
    {
        foreach (var w in weapons) if (string.Equals(w.WeaponName, weaponName, StringComparison.OrdinalIgnoreCase)) return w;
        return null;
    }

    /// <summary>Gives the player the named weapon and draws it; false when there is no such weapon.</summary>
    public bool Equip(string weaponName)
    {
        var w = Find(weaponName);
        if (w == null) { World.Log.Warning($"Weapons: no weapon named '{weaponName}'."); return false; }
        w.IsOwned = true;
        SwitchTo(weapons.IndexOf(w));
        return true;
    }

    /// <summary>Picks up a weapon lying in the world: equips it, takes its rounds and removes the pick-up.</summary>
    public bool PickUpWeapon(WeaponPickup pickup)
    {
        var w = Find(pickup.WeaponName);
        if (w == null) { World.Log.Warning($"Weapons: pick-up names unknown weapon '{pickup.WeaponName}'."); return false; }
        bool had = w.IsOwned;
        w.IsOwned = true;
        w.Gun.AddReserve(pickup.Ammo);
        if (!had || hidden) SwitchTo(weapons.IndexOf(w));
        pickup.Take();
        return true;
    }

    /// <summary>Draws the weapon in slot <paramref name="index"/> when it is owned (-1 puts everything away).</summary>
    public void SwitchTo(int index)
    {
        if (index >= 0 && (index >= weapons.Count || !weapons[index].IsOwned)) return;
        if (index == current && !hidden) return;
        var old = Current;
        if (old != null && old.SceneObject.ActiveSelf) old.SceneObject.SetActive(false);
        current = index;
        hidden = false;
        var now = Current;
        if (now != null)
        {
            now.Transform.LocalPosition = now.HipPosition;
            now.SceneObject.SetActive(true);
        }
        SetAiming(false);
        try { Switched?.Invoke(now); } catch (Exception e) { World.Log.Error($"Weapon switch handler failed: {e.Message}"); }
    }

    int NextOwned(int from, int step)
    {
        int n = weapons.Count;
        if (n == 0) return -1;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (weapons[i].IsOwned) return i;
        }
        return -1;
    }

    /// <summary>Puts every weapon away (the player died); they stay the player's.</summary>
    public void DropAllWeapons()
    {
        foreach (var w in weapons) if (w.SceneObject.ActiveSelf) w.SceneObject.SetActive(false);
        hidden = true;
        SetAiming(false);
    }

    /// <summary>Draws the current weapon again after a respawn.</summary>
    public void UnhideWeaponAfterRespawn()
    {
        if (!hidden) return;
        hidden = false;
        var w = Current;
        if (w == null) { SwitchTo(NextOwned(-1, 1)); return; }
        w.Transform.LocalPosition = w.HipPosition;
        w.SceneObject.SetActive(true);
    }

    /// <summary>Throws the current weapon down in front of the player as a pick-up with its rounds.</summary>
    public WeaponPickup? DropCurrentWeapon()
    {
        var w = Current;
        if (w == null || hidden) return null;
        var origin = AimTransform();
        var pos = (origin?.Position ?? Transform.Position) + (origin?.Forward ?? Transform.Forward) * 1.2f;
        var pickup = WeaponPickup.Spawn(World, w.WeaponName, w.Gun.Reserve + w.Gun.Magazine, pos, falls: true);
        w.IsOwned = false;
        w.Gun.Reserve = 0;
        w.Gun.Magazine = 0;
        w.SceneObject.SetActive(false);
        current = -1;
        SwitchTo(NextOwned(weapons.IndexOf(w), 1));
        if (Current == null) { try { Switched?.Invoke(null); } catch (Exception e) { World.Log.Error($"Weapon switch handler failed: {e.Message}"); } }
        return pickup;
    }

    /// <summary>The game's reticles switch.</summary>
    public void SetReticles(bool visible) => ReticlesVisible = visible;

    Transform? AimTransform() => (AimCamera ?? Camera.Main)?.Transform;

    /// <summary>Reads this frame's weapon keys when the controller takes input.</summary>
    protected override void OnFrameStep()
    {
        bool input = Controller == null ? !Native.NativeDialogs.ModalOpen(World) : Controller.AcceptsInput;
        var w = Current;
        if (!input || hidden || w == null)
        {
            if (IsAiming) SetAiming(false);
            if (w != null && !hidden) w.Trigger(false, false, default, false, null);
            return;
        }
        var inp = World.Input;
        var b = Bindings;
        int slot = b.WentDown(inp, FpsAction.Weapon1) ? 0 : b.WentDown(inp, FpsAction.Weapon2) ? 1 :
                   b.WentDown(inp, FpsAction.Weapon3) ? 2 : b.WentDown(inp, FpsAction.Weapon4) ? 3 : -1;
        if (slot >= 0) { SwitchToOwnedSlot(slot); return; }
        if (inp.MouseWheel > 0.5f) { SwitchTo(NextOwned(current, -1)); return; }
        if (inp.MouseWheel < -0.5f) { SwitchTo(NextOwned(current, 1)); return; }
        if (b.WentDown(inp, FpsAction.DropWeapon)) { DropCurrentWeapon(); return; }
        if (b.WentDown(inp, FpsAction.FiremodeSingle)) w.Gun.Mode = FireMode.Single;
        if (b.WentDown(inp, FpsAction.FiremodeAuto)) w.Gun.Mode = FireMode.Auto;
        if (b.WentDown(inp, FpsAction.Reload)) w.Reload();
        SetAiming(b.IsHeld(inp, FpsAction.Aim) && !w.Gun.IsReloading);

        var cam = AimTransform();
        var aim = cam != null ? new Ray(cam.Position, cam.Forward) : new Ray(Transform.Position, Transform.Forward);
        w.Trigger(b.IsHeld(inp, FpsAction.Fire), b.WentDown(inp, FpsAction.Fire), aim, IsAiming, Controller?.Transform ?? Transform.Root);

        // Ease the weapon between the hip and the sights.
        float k = 1f - MathF.Exp(-14f * World.Time.DeltaTime);
        w.Transform.LocalPosition = Vector3.Lerp(w.Transform.LocalPosition, IsAiming ? w.AimPosition : w.HipPosition, k);
    }

    /// <summary>Number keys count owned weapons: 1 is the first weapon the player has.</summary>
    void SwitchToOwnedSlot(int slot)
    {
        int seen = 0;
        for (int i = 0; i < weapons.Count; i++)
        {
            if (!weapons[i].IsOwned) continue;
            if (seen++ == slot) { SwitchTo(i); return; }
        }
    }

    /// <summary>Fires the current weapon along a ray from code (scripted sandboxes, tests); returns the shots fired.</summary>
    public int FireOnce(Ray aim)
    {
        var w = Current;
        if (w == null || hidden) return 0;
        w.Trigger(false, false, aim, false, Controller?.Transform ?? Transform.Root);
        return w.Trigger(true, true, aim, false, Controller?.Transform ?? Transform.Root);
    }

    void SetAiming(bool aiming)
    {
        if (IsAiming == aiming && baseFov >= 0f) return;
        IsAiming = aiming;
        var cam = AimCamera ?? Camera.Main;
        if (cam == null) return;
        if (baseFov < 0f) baseFov = cam.FieldOfView;
        cam.FieldOfView = aiming && Current != null ? Current.AimFieldOfView : baseFov;
    }

    /// <summary>Lets go of the aim when the manager is switched off.</summary>
    protected override void OnDisabled() => SetAiming(false);
}
