using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>Keeps a list of the ammo items that have entered the inventory and counts their rounds.</summary>
public sealed class AmmoCheck : Behaviour
{
    public string neededAmmoName = "";
    public Inventory? inventory;
    /// <summary>Every ammo item seen in the inventory; items are never taken off the list.</summary>
    public readonly List<InventoryItem> ammoItems = new();
    int seenVersion = -1;

    /// <summary>Called once before the first frame: finds the inventory.</summary>
    protected override void OnStarted()
    {
        inventory ??= GetComponentInParent<Inventory>(true) ?? World.FindObjectOfType<Inventory>();
    }

    /// <summary>Every frame: adds ammo items new to the list (only when the inventory changed).</summary>
    protected override void OnFrameStep()
    {
        if (inventory == null || inventory.Version == seenVersion) return;
        seenVersion = inventory.Version;
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Type == ItemType.ammo && !ammoItems.Contains(items[i])) ammoItems.Add(items[i]);
    }

    public int CountAmmo()
    {
        int n = 0;
        foreach (var it in ammoItems) n += it.Ammo;
        return n;
    }
}
