/*
 * Checks how an Inventory stores items, uses them up and supplies rounds to guns. Items go in
 * through GiveItem; UseItem then passes a consumable to the consumable handler or a weapon to the
 * equipper on the same object, and takes the item out only if that worked. Ammo boxes are drawn on
 * by round name through Available and Take instead. Stats and Equipper are small recorders that
 * stand in for the game's side.
 */
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

public class InventoryTests
{
    /// <summary>
    /// Amounts are added up and not overwritten, so a consumable applied twice would show as a
    /// doubled total.
    /// </summary>
    sealed class Stats : IConsumableHandler
    {
        public int Health, Satiety, Hydration;
        public void AddHealth(int hp) => Health += hp;
        public void AddSatiety(int points) => Satiety += points;
        public void AddHydratation(int points) => Hydration += points;
    }

    sealed class Equipper : Behaviour, IWeaponEquipper
    {
        public readonly List<string> Equipped = new();
        public Inventory? Attached;
        /// <summary>
        /// Refuses the single name "Nope", which gives the tests a weapon that cannot be equipped.
        /// </summary>
        public bool Equip(string weaponName) { if (weaponName == "Nope") return false; Equipped.Add(weaponName); return true; }
        public void AttachInventory(Inventory inventory) => Attached = inventory;
    }

    [Fact]
    public void A_consumable_feeds_the_game_hooks_once_and_leaves_the_bag()
    {
        using var host = new HeadlessHost();
        var player = host.World.CreateObject("Player");
        var inv = player.AddComponent<Inventory>();
        var stats = new Stats();
        inv.ConsumableHandler = stats;
        var meal = InventoryItem.Consumable(1, "Ration", "Food and water", health: 25, satiety: 40, hydration: 30);
        int used = 0, picked = 0;
        meal.OnUse += () => used++;
        meal.OnPickup += () => picked++;

        Assert.True(inv.GiveItem(meal));
        Assert.Equal(1, picked);
        Assert.True(inv.UseItem(meal));
        // The item left the bag on the first use, so the second is refused and neither the handler
        // nor OnUse runs again.
        Assert.False(inv.UseItem(meal));
        Assert.Equal((25, 40, 30), (stats.Health, stats.Satiety, stats.Hydration));
        Assert.Equal(1, used);
        Assert.Empty(inv.Items);
    }

    [Fact]
    public void Weapon_items_equip_through_the_manager_on_the_player()
    {
        using var host = new HeadlessHost();
        var player = host.World.CreateObject("Player");
        var eq = player.AddComponent<Equipper>();
        var inv = player.AddComponent<Inventory>();
        // The equipper is added first, and the inventory finds it on the player and attaches
        // itself without being told to.
        Assert.Same(inv, eq.Attached);
        var pistol = InventoryItem.WeaponItem(2, "Pistol");
        inv.GiveItem(pistol);
        Assert.True(inv.UseItem(pistol));
        Assert.Equal(new[] { "Pistol" }, eq.Equipped);
        Assert.Empty(inv.Items);

        var bad = InventoryItem.WeaponItem(3, "Nope");
        inv.GiveItem(bad);
        Assert.False(inv.UseItem(bad));
        // A refused weapon stays in the bag, so the player does not lose it.
        Assert.Contains(bad, inv.Items);
    }

    [Fact]
    public void Ammo_boxes_feed_reloads_of_their_rounds_and_empty_boxes_go()
    {
        using var host = new HeadlessHost();
        var inv = host.World.CreateObject("Player").AddComponent<Inventory>();
        inv.GiveItem(InventoryItem.AmmoBox(10, "5.56", 30));
        inv.GiveItem(InventoryItem.AmmoBox(11, "5.56", 30));
        inv.GiveItem(InventoryItem.AmmoBox(12, "9mm", 15));
        Assert.Equal(60, inv.Available("5.56"));
        // 40 rounds need both boxes of 30: one is emptied and removed, the other keeps 20. With
        // the 9mm box, two items remain.
        Assert.Equal(40, inv.Take("5.56", 40));
        Assert.Equal(20, inv.Available("5.56"));
        Assert.Equal(2, inv.Items.Count);
        Assert.Equal(15, inv.Available("9mm"));
        // Rounds that no box holds give 0 and not an error.
        Assert.Equal(0, inv.Take("12ga", 5));
    }

    [Fact]
    public void A_full_bag_refuses_more_with_a_log_line()
    {
        using var host = new HeadlessHost();
        var inv = host.World.CreateObject("Player").AddComponent<Inventory>();
        inv.Capacity = 2;
        Assert.True(inv.GiveItem(InventoryItem.AmmoBox(1, "9mm", 5)));
        Assert.True(inv.GiveItem(InventoryItem.AmmoBox(2, "9mm", 5)));
        Assert.False(inv.GiveItem(InventoryItem.AmmoBox(3, "9mm", 5)));
        Assert.True(host.Log.Contains("Inventory full"));
        // A null item is answered with false instead of an exception.
        Assert.False(inv.GiveItem(null));
    }
}
