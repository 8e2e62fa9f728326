/*
 * Checks the inventory screen and the HUD on top of a full FpsRig, using key taps and simulated
 * clicks. The screen takes the cursor and blocks the controller while open and gives both back on
 * closing; the HUD takes its ammo, reticle and prompt from the weapons and the pickup interactor.
 * Both follow the game as frames run, so the tests step the host after a change before reading
 * them.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

public class ScreenTests
{
    /// <summary>
    /// Only health is recorded, because the medkit used here restores nothing else.
    /// </summary>
    sealed class Stats : IConsumableHandler
    {
        public int Health;
        public void AddHealth(int hp) => Health += hp;
        public void AddSatiety(int points) { }
        public void AddHydratation(int points) { }
    }

    [Fact]
    public void The_inventory_key_opens_the_screen_frees_the_cursor_and_a_used_consumable_calls_the_hook()
    {
        using var rig = new FpsRig();
        var screen = rig.World.CreateObject("Inventory UI").AddComponent<InventoryScreen>();
        // The game's sounds and tooltip hang on these.
        var heard = new List<string>();
        screen.Opened += () => heard.Add("open");
        screen.ItemSelected += i => heard.Add("select " + i.Title);
        screen.Closed += () => heard.Add("close");
        var stats = new Stats();
        rig.Inventory.ConsumableHandler = stats;
        var medkit = InventoryItem.Consumable(1, "Medkit", "A field dressing kit.", health: 40);
        // Given first, so the ammo box takes slot 0 and the medkit slot 1.
        rig.Inventory.GiveItem(InventoryItem.AmmoBox(2, "5.56", 30));
        rig.Inventory.GiveItem(medkit);
        rig.Host.Step();

        rig.Tap(Key.I);
        Assert.True(screen.IsOpen);
        Assert.False(rig.Host.Input.CursorLocked);
        Assert.False(rig.Controller.AcceptsInput);
        Assert.Equal("Medkit", screen.SlotButtons[1].GetComponentInChildren<Text>()!.Content);

        UiClicks.Click(rig.Host, screen.SlotButtons[1].Rect);
        Assert.Same(medkit, screen.Selected);
        // The use button acts on the selected item, so the slot has to be clicked first.
        UiClicks.Click(rig.Host, screen.UseButton!.Rect);
        Assert.Equal(40, stats.Health);
        Assert.DoesNotContain(medkit, rig.Inventory.Items);
        // The medkit was the last item, so no other moves up and its slot goes blank.
        Assert.Equal("", screen.SlotButtons[1].GetComponentInChildren<Text>()!.Content);
        UiClicks.Click(rig.Host, screen.SlotButtons[1].Rect);

        rig.Tap(Key.I);
        Assert.False(screen.IsOpen);
        Assert.True(rig.Host.Input.CursorLocked);
        Assert.False(rig.Controller.InputBlocked);
        // An empty slot selects nothing and says nothing.
        Assert.Equal(new[] { "open", "select Medkit", "close" }, heard);
    }

    [Fact]
    public void The_hud_shows_ammo_the_pick_up_prompt_and_hides_the_reticle_when_told()
    {
        using var rig = new FpsRig();
        rig.Camera.SceneObject.AddComponent<PickupInteractor>();
        var hud = rig.World.CreateObject("HUD").AddComponent<FpsHud>();
        rig.Host.Step();
        Assert.Equal("30", hud.AmmoText);
        Assert.True(hud.ReticleShown);

        rig.Host.Input.SetMouseButton(MouseButton.Left, true);
        rig.Host.RunFor(0.35f);
        rig.Host.Input.SetMouseButton(MouseButton.Left, false);
        rig.Host.Step();
        // Compared with the rifle's own count and not a fixed number, so the test does not depend
        // on how many rounds go off in 0.35 s.
        Assert.Equal(rig.Rifle.Gun.Magazine.ToString(), hud.AmmoText);

        rig.Weapons.SetReticles(false);
        rig.Host.Step();
        Assert.False(hud.ReticleShown);
        // Reticles are switched on again first, so that the next hiding can come only from having
        // no weapon.
        rig.Weapons.SetReticles(true);
        rig.Weapons.DropAllWeapons();
        rig.Host.Step();
        Assert.False(hud.ReticleShown);
        rig.Weapons.UnhideWeaponAfterRespawn();

        // Placed 1.2 ahead of the player and almost at the eye height of 1.62, right where the
        // camera looks.
        WeaponPickup.Spawn(rig.World, "Pistol", 12, new Vector3(0, 1.6f, 1.2f));
        rig.Host.Step(2);
        Assert.Equal("[F]  Pick up Pistol", hud.PromptText);
    }
}
