using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>What kind of thing an item is. Member names match the game's own item type.</summary>
public enum ItemType { none = 0, weapon = 1, ammo = 2, consumable = 3 }

/// <summary>What a consumable does to the player; the game's player statistics fill it.</summary>
public interface IConsumableHandler
{
    void AddHealth(int hp);
    void AddSatiety(int points);
    void AddHydratation(int points);
}

/// <summary>One thing in the inventory: a weapon, a box of rounds or a consumable.</summary>
public sealed class InventoryItem
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public ItemType Type { get; set; }
    public Texture? Icon { get; set; }
    /// <summary>Rounds in an ammo item; the title names the rounds ("Rifle rounds").</summary>
    public int Ammo { get; set; }
    /// <summary>For a weapon item: the weapon it equips.</summary>
    public string WeaponName { get; set; } = "";
    public int Health { get; set; }
    public int Satiety { get; set; }
    public int Hydration { get; set; }
    /// <summary>Raised when the item is used from the inventory.</summary>
    public event Action? OnUse;
    /// <summary>Raised when the item is given to an inventory.</summary>
    public event Action? OnPickup;

    public InventoryItem() { }

    public InventoryItem(int id, string title, string description, Texture? icon, ItemType type)
    {
        Id = id; Title = title ?? ""; Description = description ?? ""; Icon = icon; Type = type;
    }

    /// <summary>A copy of the identity fields (id, title, description, icon, type) and the payload.</summary>
    public InventoryItem(InventoryItem other) : this(other.Id, other.Title, other.Description, other.Icon, other.Type)
    {
        Ammo = other.Ammo; WeaponName = other.WeaponName;
        Health = other.Health; Satiety = other.Satiety; Hydration = other.Hydration;
    }

    public static InventoryItem Consumable(int id, string title, string description, int health = 0, int satiety = 0, int hydration = 0, Texture? icon = null)
        => new(id, title, description, icon, ItemType.consumable) { Health = health, Satiety = satiety, Hydration = hydration };

    public static InventoryItem AmmoBox(int id, string roundsName, int rounds, Texture? icon = null)
        => new(id, roundsName, rounds + " rounds", icon, ItemType.ammo) { Ammo = rounds };

    public static InventoryItem WeaponItem(int id, string weaponName, string description = "", Texture? icon = null)
        => new(id, weaponName, description, icon, ItemType.weapon) { WeaponName = weaponName };

    internal void RaiseUse(Logger log)
    {
        try { OnUse?.Invoke(); } catch (Exception e) { log.Error($"Item '{Title}' use handler failed: {e.Message}"); }
    }

    internal void RaisePickup(Logger log)
    {
        try { OnPickup?.Invoke(); } catch (Exception e) { log.Error($"Item '{Title}' pick-up handler failed: {e.Message}"); }
    }

    public override string ToString() => $"{Title} ({Type})";
}
