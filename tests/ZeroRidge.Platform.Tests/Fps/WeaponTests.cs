/*
 * Checks shooting, weapon handling and pickups by driving a headless game frame by frame through
 * simulated input. Each test builds its own FpsRig, which carries the world, the player's rifle
 * and pistol, and a recorder of hits and recoils. It then places boxes in front of the player,
 * holds or taps buttons while the host runs, and compares weapon, world and recorder state. Input
 * is seen only when the host steps, so a state change needs a frame after it before it can be
 * asserted. The expected numbers follow from box sizes, the fire rate and the starting ammunition.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

public class WeaponTests
{
    /// <summary>The rig's player looks along +Z from eye height; the target stands 10 m ahead.</summary>
    static BoxCollider Target(FpsRig rig, float z = 10f, string tag = "EnemyNPC")
        => rig.Box("Target", new Vector3(0, 1.6f, z), new Vector3(1, 2, 0.4f), tag: tag);

    /// <summary>
    /// Presses the left button, runs the host for the given time and lets go. The closing Step
    /// gives the game a frame in which the button is up; without it, a second call straight after
    /// could look like one long press, which matters for single fire and for the dry-fire click.
    /// </summary>
    static void HoldFire(FpsRig rig, float seconds)
    {
        rig.Host.Input.SetMouseButton(MouseButton.Left, true);
        rig.Host.RunFor(seconds);
        rig.Host.Input.SetMouseButton(MouseButton.Left, false);
        rig.Host.Step();
    }

    /// <summary>
    /// Fires for half a second at a lone target, so each recorded hit must name that target and the
    /// rifle. The damage roll is checked as a range, 10 to 19 inclusive, because it differs from
    /// shot to shot.
    /// </summary>
    [Fact]
    public void A_shot_calls_the_hit_hook_with_the_struck_collider_and_a_roll_in_range()
    {
        using var rig = new FpsRig();
        var target = Target(rig);
        rig.Host.RunFor(0.2f);
        HoldFire(rig, 0.5f);
        Assert.NotEmpty(rig.Hits.Hits);
        foreach (var h in rig.Hits.Hits)
        {
            Assert.Same(target, h.Collider);
            Assert.Same(rig.Rifle, h.Weapon);
            Assert.InRange(h.Damage, 10, 19);
            // The box is 0.4 m deep and centred on z = 10, so the face towards the player lies at
            // 10 - 0.2 = 9.8, and its normal points back along -Z.
            Assert.Equal(10f - 0.2f, h.Point.Z, 2);
            Assert.Equal(-1f, h.Normal.Z, 2);
        }
        // Recoil is reported once per shot fired, whatever the shot strikes.
        Assert.Equal(rig.Rifle.ShotsFired, rig.Hits.Recoils);
        Assert.True(ImpactMarks.Of(rig.World).Placed >= rig.Hits.Hits.Count);
    }

    /// <summary>
    /// Runs the same shots against three kinds of target. A plain box is fixed geometry, so its
    /// marks have no holder; a rigid body or a destructible can move or vanish, so its marks are
    /// held by it and must share its fate. The checks go in order: placement, following a move,
    /// staying untouched at rest, and hiding with the holder.
    /// </summary>
    [Theory]
    [InlineData("fixed", false)]
    [InlineData("body", true)]
    [InlineData("breaks", true)]
    public void A_mark_follows_what_can_move_or_break_and_goes_out_with_it_and_stays_put_on_fixed_geometry(string kind, bool follows)
    {
        using var rig = new FpsRig();
        var target = Target(rig);
        // Kinematic, so that neither gravity nor the shots move the body, and only the explicit
        // move further down changes its pose.
        if (kind == "body") target.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        // Far more health than 0.3 s of fire can take at up to 19 a shot, so the target is still
        // there for the later steps.
        if (kind == "breaks") target.SceneObject.AddComponent<DestructibleHealth>().health = 1_000_000;
        rig.Host.RunFor(0.2f);
        HoldFire(rig, 0.3f);
        Assert.NotEmpty(rig.Hits.Hits);
        var marks = ImpactMarks.Of(rig.World);
        // Marks are found by object name across the whole world because they are not children of
        // the target. Their number must equal the number of hits, one mark for each.
        var placed = rig.World.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name == "Impact mark").Select(r => r.SceneObject).ToArray();
        Assert.Equal(rig.Hits.Hits.Count, placed.Length);
        // Marks are never put under what they mark: a shot leaves the struck hierarchy as it was.
        Assert.All(placed, m => Assert.Null(m.Transform.Parent));
        Assert.Equal(0, target.Transform.ChildCount);
        Assert.All(placed, m => Assert.Equal(follows ? target.Transform : null, marks.HolderOf(m)));
        // The near face is at 9.8 and a mark sits 5 mm in front of it, at 9.795, so that it does
        // not lie in the same plane as the surface.
        Assert.All(placed, m => Assert.Equal(10f - 0.2f - 0.005f, m.Transform.Position.Z, 2));

        // Turned a quarter and moved two metres up: a held mark keeps its place on the face.
        var before = placed.Select(m => target.Transform.InverseTransformPoint(m.Transform.Position)).ToArray();
        target.Transform.SetPositionAndRotation(target.Transform.Position + new Vector3(0, 2, 0), MathUtil.Euler(0, 90, 0));
        rig.Host.Step();
        for (int i = 0; i < placed.Length; i++)
        {
            var local = target.Transform.InverseTransformPoint(placed[i].Transform.Position);
            // Held marks may drift by less than a millimetre in local space. Marks on fixed
            // geometry must keep their world depth of 9.795 even though the box beneath them has
            // gone elsewhere.
            if (follows) Assert.True(Vector3.Distance(before[i], local) < 1e-3f, $"mark {i} slid from {before[i]} to {local}");
            else Assert.Equal(10f - 0.2f - 0.005f, placed[i].Transform.Position.Z, 2);
        }

        // A holder that stays put leaves its marks alone: nothing is written, so nothing below is marked as moved.
        var versions = placed.Select(m => m.Transform.Version).ToArray();
        rig.Host.Step(2);
        Assert.Equal(versions, placed.Select(m => m.Transform.Version).ToArray());

        // Switching the target off stands in for its disappearance: after one frame held marks are
        // inactive too, while unheld ones remain active.
        target.SceneObject.SetActive(false);
        rig.Host.Step();
        Assert.All(placed, m => Assert.Equal(!follows, m.ActiveSelf));
    }

    /// <summary>
    /// The wall at z = 5 stands between the player and the target at z = 10, so the shots must stop
    /// at the wall. The last check also rules out the shooter's own collider, recognised by the
    /// Player tag.
    /// </summary>
    [Fact]
    public void Nothing_is_hit_through_a_wall_and_the_player_never_hits_himself()
    {
        using var rig = new FpsRig();
        var target = Target(rig);
        var wall = rig.Box("Wall", new Vector3(0, 2, 5), new Vector3(6, 4, 0.3f));
        rig.Host.RunFor(0.2f);
        HoldFire(rig, 0.3f);
        Assert.NotEmpty(rig.Hits.Hits);
        Assert.All(rig.Hits.Hits, h => Assert.Same(wall, h.Collider));
        Assert.DoesNotContain(rig.Hits.Hits, h => h.Collider == target || h.Collider.CompareTag("Player"));
    }

    /// <summary>
    /// The same layout as the wall test, except that the pane in front is on the IgnoreRaycast
    /// layer. Shots must pass it and reach the target behind.
    /// </summary>
    [Fact]
    public void Ignore_raycast_layer_objects_are_shot_through()
    {
        using var rig = new FpsRig();
        var target = Target(rig);
        var glass = rig.Box("Glass", new Vector3(0, 2, 5), new Vector3(6, 4, 0.3f));
        glass.SceneObject.Layer = Layers.IgnoreRaycast;
        rig.Host.RunFor(0.2f);
        HoldFire(rig, 0.2f);
        Assert.NotEmpty(rig.Hits.Hits);
        Assert.All(rig.Hits.Hits, h => Assert.Same(target, h.Collider));
    }

    /// <summary>
    /// A one-second hold gives ten rounds in automatic mode, or eleven when the timing lets one
    /// more fall inside the hold, hence the range of shots to shots + 1. The magazine starts at 30
    /// and must be short by exactly the number fired.
    /// </summary>
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 1)]
    public void Auto_fire_shoots_while_the_button_is_held_and_single_fire_once_per_press(bool autoFire, int shots)
    {
        using var rig = new FpsRig();
        Target(rig);
        rig.Weapons.AutoFire = autoFire;
        rig.Host.RunFor(0.2f);
        HoldFire(rig, 1f);
        Assert.InRange(rig.Rifle.ShotsFired, shots, shots + 1);
        Assert.Equal(30 - rig.Rifle.ShotsFired, rig.Rifle.Gun.Magazine);
    }

    [Fact]
    public void The_fire_mode_keys_switch_the_current_weapon()
    {
        using var rig = new FpsRig();
        rig.Tap(Key.B);
        Assert.Equal(FireMode.Single, rig.Rifle.Gun.Mode);
        rig.Tap(Key.N);
        Assert.Equal(FireMode.Auto, rig.Rifle.Gun.Mode);
    }

    /// <summary>
    /// Follows one reload along the clock. Ten of 30 rounds are fired, leaving 20; at 1.2 s the
    /// reload is still running, and after the 0.2 s trigger pull and another 0.3 s it is over.
    /// Rounds move only at the end, ten of them, from a reserve of 90 down to 80.
    /// </summary>
    [Fact]
    public void Reload_takes_the_weapon_reload_time_and_fills_the_magazine_from_the_reserve()
    {
        using var rig = new FpsRig();
        HoldFire(rig, 1f); // ten rounds gone
        Assert.Equal(20, rig.Rifle.Gun.Magazine);
        rig.Tap(Key.R);
        Assert.True(rig.Rifle.Gun.IsReloading);
        rig.Host.RunFor(1.2f);
        Assert.Equal(20, rig.Rifle.Gun.Magazine);
        HoldFire(rig, 0.2f); // no shots while reloading
        Assert.Equal(20, rig.Rifle.Gun.Magazine);
        rig.Host.RunFor(0.3f);
        Assert.False(rig.Rifle.Gun.IsReloading);
        Assert.Equal(30, rig.Rifle.Gun.Magazine);
        Assert.Equal(80, rig.Rifle.Gun.Reserve);
    }

    /// <summary>
    /// At 10 to 19 damage a shot, 60 health lasts four to six shots, and a second of fire gives
    /// about ten. The surplus must neither raise Broken again nor push health below zero.
    /// </summary>
    [Fact]
    public void Destructibles_lose_health_to_shots_and_break_once()
    {
        using var rig = new FpsRig();
        var crate = rig.Box("Crate", new Vector3(0, 1.6f, 6), new Vector3(1, 1, 1));
        var hp = crate.SceneObject.AddComponent<DestructibleHealth>();
        hp.health = 60;
        int broken = 0;
        hp.Broken += _ => broken++;
        rig.Host.RunFor(0.2f);
        HoldFire(rig, 1f);
        Assert.True(hp.IsBroken);
        Assert.Equal(1, broken);
        Assert.Equal(0, hp.health);
        rig.Host.Step();
        // Accepts either stage of removal, since the object may still be marked for destruction or
        // already be gone from the world after this frame.
        Assert.True(crate.SceneObject.IsDestroying || !rig.World.AllObjects.Contains(crate.SceneObject));

        // A bot's shot goes through the same door.
        var barrel = rig.Box("Barrel", new Vector3(3, 0.5f, 3), Vector3.One).SceneObject.AddComponent<DestructibleHealth>();
        // Damage takes a collider and answers whether something there could be hurt. The barrel
        // drops from its default 100 to 90, while the ground gives false.
        Assert.True(DestructibleHealth.Damage(barrel.GetComponent<BoxCollider>(), 10));
        Assert.Equal(90, barrel.health);
        Assert.False(DestructibleHealth.Damage(rig.World.Find("Ground")!.GetComponent<BoxCollider>(), 10));
    }

    /// <summary>
    /// A key for a weapon the player does not own is ignored. Equip grants ownership as well as
    /// switching, and afterwards both the number keys and the wheel reach the pistol. Only the
    /// current weapon's object is active.
    /// </summary>
    [Fact]
    public void Weapons_switch_by_keys_and_wheel_only_among_owned_ones()
    {
        using var rig = new FpsRig();
        Assert.Same(rig.Rifle, rig.Weapons.Current);
        rig.Tap(Key.Alpha2);
        Assert.Same(rig.Rifle, rig.Weapons.Current); // the pistol is not ours yet
        Assert.True(rig.Weapons.Equip("Pistol"));
        Assert.Same(rig.Pistol, rig.Weapons.Current);
        Assert.True(rig.Pistol.SceneObject.ActiveSelf);
        Assert.False(rig.Rifle.SceneObject.ActiveSelf);
        rig.Tap(Key.Alpha1);
        Assert.Same(rig.Rifle, rig.Weapons.Current);
        rig.Host.Input.AddWheel(-1);
        rig.Host.Step();
        Assert.Same(rig.Pistol, rig.Weapons.Current);
        rig.Host.Input.AddWheel(1);
        rig.Host.Step();
        Assert.Same(rig.Rifle, rig.Weapons.Current);
    }

    /// <summary>
    /// Dropping everything disarms the player, so holding fire gives no shots. The unhide call
    /// brings back the rifle as the current weapon without a new pickup.
    /// </summary>
    [Fact]
    public void Dropping_all_weapons_hides_them_until_the_respawn_unhide_and_reticles_switch()
    {
        using var rig = new FpsRig();
        rig.Weapons.DropAllWeapons();
        Assert.False(rig.Rifle.SceneObject.ActiveSelf);
        HoldFire(rig, 0.3f);
        Assert.Equal(0, rig.Rifle.ShotsFired);
        rig.Weapons.UnhideWeaponAfterRespawn();
        Assert.True(rig.Rifle.SceneObject.ActiveSelf);
        Assert.Same(rig.Rifle, rig.Weapons.Current);
        rig.Weapons.SetReticles(false);
        Assert.False(rig.Weapons.ReticlesVisible);
        rig.Weapons.SetReticles(true);
        Assert.True(rig.Weapons.ReticlesVisible);
    }

    /// <summary>
    /// Covers both sound routes in one run: first no hook, with the clip going to the manager's
    /// audio source, then a hook that counts calls. The counters start with the hook, so the
    /// earlier shot is not included.
    /// </summary>
    [Fact]
    public void Without_a_sound_hook_the_weapon_clips_play_on_the_manager_source_and_with_one_the_hook_gets_them()
    {
        using var rig = new FpsRig();
        var source = rig.Weapons.SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        rig.Weapons.Audio = source;
        // 4410 samples at 44100 Hz last 0.1 s, longer than the 0.05 s hold, so the voice is still
        // playing when it is checked.
        rig.Rifle.ShotClip = AudioClip.Create("shot", 4410, 1, 44100);
        HoldFire(rig, 0.05f);
        Assert.True(source.ActiveVoices > 0);

        var sounds = new Sounds();
        rig.Weapons.Sounds = sounds;
        rig.Host.RunFor(0.2f);
        HoldFire(rig, 0.25f);
        // The magazine is emptied by hand so that the next press finds no round. That one press
        // must give one dry-fire sound and also start one reload.
        rig.Rifle.Gun.Magazine = 0;
        rig.Host.Input.SetMouseButton(MouseButton.Left, true);
        rig.Host.Step();
        rig.Host.Input.SetMouseButton(MouseButton.Left, false);
        rig.Host.Step();
        Assert.True(sounds.Shots >= 2);
        Assert.Equal(1, sounds.Dry);
        Assert.Equal(1, sounds.Reloads);
    }

    sealed class Sounds : IWeaponSoundPlayer
    {
        public int Shots, Dry, Reloads;
        public void PlayShot(Weapon weapon) => Shots++;
        public void PlayDryFire(Weapon weapon) => Dry++;
        public void PlayReload(Weapon weapon) => Reloads++;
    }

    [Fact]
    public void A_modal_dialog_stops_firing()
    {
        using var rig = new FpsRig();
        ZeroRidge.Platform.Native.NativeServices.ShowAlert("Paused", "", "Ok");
        HoldFire(rig, 0.3f);
        Assert.Equal(0, rig.Rifle.ShotsFired);
    }
}

/// <summary>
/// The interactor sits on the camera and offers whatever pickup the camera looks at within reach;
/// the F key takes it. Items are placed at 1.6 m, the height of the player's eyes, so they are in
/// the line of sight without turning.
/// </summary>
public class PickupTests
{
    [Fact]
    public void Looking_at_an_item_in_reach_and_pressing_use_puts_it_in_the_inventory()
    {
        using var rig = new FpsRig();
        var use = rig.Camera.SceneObject.AddComponent<PickupInteractor>();
        var o = rig.World.CreateObject("Medkit");
        o.Transform.Position = new Vector3(0, 1.6f, 1.2f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var pickup = o.AddComponent<ItemPickup>();
        pickup.Item = InventoryItem.Consumable(5, "Medkit", "Restores 50 health", health: 50);
        rig.Host.Step();
        // The test never sets this tag; the pickup component puts it on its object.
        Assert.Equal("Item", o.Tag);
        Assert.Equal("Medkit", use.Prompt);
        rig.Tap(Key.F);
        Assert.Contains(pickup.Item, rig.Inventory.Items);
        Assert.True(pickup.Taken);
        rig.Host.Step();
        Assert.Equal("", use.Prompt);
    }

    /// <summary>
    /// The near face of this box is at z = 2.05, against 1.05 for the medkit in the test above, so
    /// the reach ends somewhere between the two.
    /// </summary>
    [Fact]
    public void An_item_beyond_reach_shows_no_prompt()
    {
        using var rig = new FpsRig();
        var use = rig.Camera.SceneObject.AddComponent<PickupInteractor>();
        var o = rig.World.CreateObject("Far");
        o.Transform.Position = new Vector3(0, 1.6f, 2.2f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        o.AddComponent<ItemPickup>();
        rig.Host.Step(2);
        Assert.Null(use.Target);
        rig.Tap(Key.F);
        Assert.Empty(rig.Inventory.Items);
    }

    [Fact]
    public void A_weapon_pick_up_equips_the_named_weapon_with_its_rounds_and_a_dropped_weapon_can_be_taken_back()
    {
        using var rig = new FpsRig();
        var use = rig.Camera.SceneObject.AddComponent<PickupInteractor>();
        var p = WeaponPickup.Spawn(rig.World, "Pistol", 24, new Vector3(0, 1.6f, 1.2f));
        rig.Host.Step();
        Assert.Equal("Pistol", use.Prompt);
        rig.Tap(Key.F);
        Assert.True(rig.Pistol.IsOwned);
        Assert.Same(rig.Pistol, rig.Weapons.Current);
        // The pistol's own reserve of 36 grows by the 24 rounds that came with the pickup, making
        // 60.
        Assert.Equal(36 + 24, rig.Pistol.Gun.Reserve);
        Assert.True(p.Taken);

        rig.Host.Step();
        var dropped = rig.Weapons.DropCurrentWeapon()!;
        Assert.False(rig.Pistol.IsOwned);
        Assert.Same(rig.Rifle, rig.Weapons.Current);
        Assert.Equal("Pistol", dropped.WeaponName);
        // A dropped weapon carries its magazine and reserve together: 12 + 60 = 72. Taking it back
        // puts all 72 in the reserve, not on top of the old 60.
        Assert.Equal(12 + 60, dropped.Ammo);
        Assert.True(rig.Weapons.PickUpWeapon(dropped));
        Assert.Equal(72, rig.Pistol.Gun.Reserve);
    }
}
