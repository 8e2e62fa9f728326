using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>Equips weapons by name for weapon items (the weapon manager).</summary>
public interface IWeaponEquipper
{
    bool Equip(string weaponName);
    /// <summary>Lets the weapons reload from this inventory's ammo items.</summary>
    void AttachInventory(Inventory inventory);
}

/// <summary>
/// The player's bag: items given by pick-ups, used from the inventory screen. Ammo items feed the weapons'
/// reloads; consumables call the game's <see cref="ConsumableHandler"/>; weapon items equip their weapon.
/// </summary>
public sealed class Inventory : Behaviour, IAmmoSource
{
    readonly List<InventoryItem> items = new();

    public int Capacity { get; set; } = 24;
    public IReadOnlyList<InventoryItem> Items => items;
    /// <summary>Bumped on every change; screens redraw when it moves.</summary>
    public int Version { get; private set; }
    /// <summary>The game's hook for health, satiety and hydration.</summary>
    public IConsumableHandler? ConsumableHandler { get; set; }
    /// <summary>Weapon items equip through this (the weapon manager, found on the player or in the scene when unset).</summary>
    public IWeaponEquipper? Weapons { get; set; }

    public event Action<InventoryItem>? ItemAdded;
    public event Action<InventoryItem>? ItemRemoved;
    public event Action<InventoryItem>? ItemUsed;

    public bool IsFull => items.Count >= Capacity;

    /// <summary>Finds the weapon manager when created and lets its weapons reload from this bag.</summary>
    protected override void OnCreated()
    {
        Weapons ??= GetComponent<IWeaponEquipper>() ?? GetComponentInChildren<IWeaponEquipper>() ?? World.FindObjectOfType<IWeaponEquipper>();
        Weapons?.AttachInventory(this);
    }

    /// <summary>Adds an item; false (with a log line) when the bag is full or the item is missing.</summary>
    public bool GiveItem(InventoryItem? item)
    {
        if (item == null) { World.Log.Warning("Inventory: no item to give."); return false; }
        if (items.Contains(item)) return true;
        if (IsFull) { World.Log.Info($"Inventory full: '{item.Title}' left where it was."); return false; }
        items.Add(item);
        Version++;
        item.RaisePickup(World.Log);
        Raise(ItemAdded, item);
        return true;
    }

    public bool RemoveItem(InventoryItem item)
    {
        if (!items.Remove(item)) return false;
        Version++;
        Raise(ItemRemoved, item);
        return true;
    }

    public bool Contains(InventoryItem item) => items.Contains(item);

    public int CountOf(ItemType type)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++) if (items[i].Type == type) n++;
        return n;
    }

    /// <summary>
    /// Uses an item: a consumable feeds the game's hook and is gone; a weapon item equips its weapon and is
    /// gone; ammo stays for reloads. Returns whether something happened.
    /// </summary>
    public bool UseItem(InventoryItem item)
    {
        if (!items.Contains(item)) return false;
        switch (item.Type)
        {
            case ItemType.consumable:
                if (ConsumableHandler != null)
                {
                    try
                    {
                        if (item.Health != 0) ConsumableHandler.AddHealth(item.Health);
                        if (item.Satiety != 0) ConsumableHandler.AddSatiety(item.Satiety);
                        if (item.Hydration != 0) ConsumableHandler.AddHydratation(item.Hydration);
                    }
                    catch (Exception e) { World.Log.Error($"Consumable '{item.Title}' handler failed: {e.Message}"); }
                }
                else World.Log.Warning($"Inventory: '{item.Title}' used with no consumable handler set.");
                item.RaiseUse(World.Log);
                RemoveItem(item);
                break;
            case ItemType.weapon:
                if (Weapons == null || !Weapons.Equip(item.WeaponName))
                {
                    World.Log.Warning($"Inventory: weapon '{item.WeaponName}' cannot be equipped.");
                    return false;
                }
                item.RaiseUse(World.Log);
                RemoveItem(item);
                break;
            default:
                item.RaiseUse(World.Log);
                break;
        }
        Raise(ItemUsed, item);
        return true;
    }

    public int Available(string ammoName)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Type == ItemType.ammo && items[i].Title == ammoName) n += Math.Max(0, items[i].Ammo);
        return n;
    }

    public int Take(string ammoName, int count)
    {
        int taken = 0;
        for (int i = 0; i < items.Count && taken < count; i++)
        {
            var it = items[i];
            if (it.Type != ItemType.ammo || it.Title != ammoName || it.Ammo <= 0) continue;
            int t = Math.Min(count - taken, it.Ammo);
            it.Ammo -= t;
            taken += t;
        }
        if (taken == 0) return 0;
        Version++;
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].Type == ItemType.ammo && items[i].Title == ammoName && items[i].Ammo <= 0) RemoveItem(items[i]);
        return taken;
    }

    void Raise(Action<InventoryItem>? handler, InventoryItem item)
    {
        if (handler == null) return;
        try { handler(item); } catch (Exception e) { World.Log.Error($"Inventory handler failed: {e.Message}"); }
    }
}
