/*
 * Checks how items pass from the world to the player in a mode 1 match without bots. PlayerView
 * starts the match, finds the components the tests read and offers helpers that place a medkit or
 * tap a key. The tests put an item or a spot into the world, step the host so that the game sees
 * it, and then read the prompt, the inventory and the spot. The steps matter: a read straight
 * after placing or pressing would still see the frame before.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Game.Tests.Match;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game.Tests.Modes;

public class PickupTests
{
    sealed class PlayerView : IDisposable
    {
        public readonly MatchHarness M = new(1, bots: false);
        public readonly UseObjects Use;
        public readonly Inventory Inventory;
        public readonly Transform Eye;

        public PlayerView()
        {
            Use = M.World.FindObjectOfType<UseObjects>()!;
            Inventory = M.Player.GetComponent<Inventory>()!;
            // The eye is the object that carries UseObjects, so an item placed along its forward
            // axis lies on the line the prompt is tested on.
            Eye = Use.Transform;
            // Headless there is no window to hold the cursor.
            M.Player.GetComponent<FirstPersonController>()!.LockCursor = false;
            M.Host.Step();
        }

        /// <summary>
        /// Puts a 0.4-m cube with its centre the given distance down the view line. Seen square on,
        /// its near face is 0.2 m closer: 1.2 gives 1.0, inside the 1.5-m reach, and 1.85 gives
        /// 1.65, outside it.
        /// </summary>
        public Item Medkit(float ahead)
        {
            var o = M.World.CreateObject("Medkit");
            o.Transform.Position = Eye.Position + Eye.Forward * ahead;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            var item = o.AddComponent<Item>();
            item.title = "Medkit"; item.type = ItemType.consumable; item.health = 50;
            return item;
        }

        /// <summary>
        /// The key is down for one step and up for another, so a second tap counts as a new press;
        /// each call costs two frames.
        /// </summary>
        public void Tap(Key k) { M.Host.Input.Press(k); M.Host.Step(); M.Host.Input.Release(k); M.Host.Step(); }
        public bool CursorShown => Use.useCursor!.ActiveSelf;
        public void Dispose() => M.Dispose();
    }

    [Theory]
    // (centre of the item ahead of the eye, within the 1.5-m reach)
    [InlineData(0.9f, true)]
    [InlineData(1.2f, true)]
    [InlineData(1.85f, false)]
    [InlineData(3f, false)]
    public void Looking_at_an_item_within_reach_shows_its_name_and_the_use_key_takes_it(float ahead, bool reachable)
    {
        using var v = new PlayerView();
        var item = v.Medkit(ahead);
        v.M.Host.Step(2);
        Assert.Equal(reachable, v.CursorShown);
        Assert.Equal(reachable ? "Medkit" : "", v.Use.useText!.Content);
        v.Tap(Key.F);
        Assert.Equal(reachable, item.Taken);
        Assert.Equal(reachable ? 1 : 0, v.Inventory.CountOf(ItemType.consumable));
        if (reachable) Assert.False(v.CursorShown, "the prompt goes with the item");
    }

    [Fact]
    public void The_prompt_names_the_key_and_nothing_is_taken_without_pressing_it()
    {
        using var v = new PlayerView();
        var item = v.Medkit(1f);
        // Thirty frames of looking without a press would expose an item that is taken on sight.
        v.M.Host.Step(30);
        Assert.True(v.CursorShown);
        Assert.Contains("press F to pick up", v.Use.useCursor!.GetComponentsInChildren<Text>(true).Select(t => t.Content));
        Assert.False(item.Taken);
        Assert.Empty(v.Inventory.Items);
    }

    [Fact]
    public void Ammo_taken_is_counted_and_feeds_the_rifle_and_a_taken_spot_fills_again()
    {
        using var v = new PlayerView();
        var spotObject = v.M.World.CreateObject("Spot");
        var eye = v.Eye.Position;
        // The height is dropped and the rest normalised again, so the spot stands exactly 1 m away
        // along the ground whatever the pitch of the eye.
        var flat = Vector3.Normalize(new Vector3(v.Eye.Forward.X, 0, v.Eye.Forward.Z));
        spotObject.Transform.Position = new Vector3(eye.X, 0, eye.Z) + flat * 1.0f;
        var spot = spotObject.AddComponent<PickupSpot>();
        spot.Offer = "ammo";
        spot.RespawnSeconds = 5f;
        var check = v.M.Player.SceneObject.AddComponent<AmmoCheck>();
        v.M.Host.Step(2);
        // Look down at the box on its stand.
        var box = spot.Current!;
        v.Eye.LookAt(box.Transform.Position);
        var rifle = v.M.Player.GetComponentInChildren<WeaponManager>(true)!.Weapons.First(w => w.WeaponName == "Rifle");
        // The rifle may hold spare rounds already, so the pickup is measured as a difference.
        int before = rifle.Gun.SpareRounds;
        v.M.Host.Step();
        Assert.Equal(PickupSpot.RoundsName, v.Use.useText!.Content);
        v.Tap(Key.F);
        v.M.Host.Step();
        Assert.Equal(spot.AmmoAmount, check.CountAmmo());
        Assert.Equal(before + spot.AmmoAmount, rifle.Gun.SpareRounds);
        Assert.Null(spot.Current);
        // Just past the 5-s respawn time. The new box lies on the spot only; the player's list
        // still holds the one that was taken.
        v.M.Host.RunFor(5.2f);
        Assert.NotNull(spot.Current);
        Assert.Single(check.ammoItems);
    }

    [Fact]
    public void A_spot_offering_something_unknown_says_so_and_stays_empty()
    {
        using var v = new PlayerView();
        var spot = v.M.World.CreateObject("Odd spot").AddComponent<PickupSpot>();
        // The offer is set before the first step, so the spot starts up with it.
        spot.Offer = "jetpack";
        v.M.Host.Step(3);
        Assert.Null(spot.Current);
        Assert.Contains(v.M.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("unknown item 'jetpack'"));
    }
}
