using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// A pick-up lying in the world (tag "Item"): what it gives the inventory when the player takes it. The kit's
/// inventory keeps items of its own kind, so taking one hands over a copy made from these fields.
/// </summary>
public sealed class Item : Behaviour
{
    public int id;
    public string title = "", description = "";
    public ItemType type;
    public Texture? icon;
    /// <summary>Rounds in an ammo item; its title is the rounds' name the guns draw on.</summary>
    public int ammo;
    /// <summary>Health a consumable gives when used.</summary>
    public int health;
    public event Action? onUseEvent;
    public event Action? onPickupEvent;
    public bool Taken { get; private set; }

    /// <summary>Marks its object as a pick-up when created.</summary>
    protected override void OnCreated()
    {
        if (SceneObject.Tag == "Untagged") SceneObject.Tag = "Item";
    }

    /// <summary>The inventory's copy of this item.</summary>
    public InventoryItem ToInventoryItem()
    {
        var copy = new InventoryItem(id, title, description, icon, type) { Ammo = ammo, Health = health };
        if (type == ItemType.weapon) copy.WeaponName = title;
        if (onUseEvent != null) copy.OnUse += onUseEvent;
        return copy;
    }

    /// <summary>Gives the item to <paramref name="inventory"/> and takes it out of the world; false when the bag is full or it is gone.</summary>
    public bool GiveTo(Inventory inventory)
    {
        if (Taken || !inventory.GiveItem(ToInventoryItem())) return false;
        Taken = true;
        onPickupEvent?.Invoke();
        World.Destroy(SceneObject);
        return true;
    }
}
