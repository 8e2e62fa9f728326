/*
 * Puts the gameplay player together in code and returns references to the pieces that other code
 * has to wire up. Build makes the root object and its controller, has BuildArms hang the lean,
 * camera and guns under the controller's head, then adds what that shared step leaves out, such as
 * the listener, recoil, saved settings, stats, HUD and radar. BuildArms gets both weapons from
 * Gun, which shapes them from scaled boxes through Part. The controller has to come first, because
 * its Head is the parent of the whole view.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game;

/// <summary>
/// The player of the gameplay scene on the FPS kit: body and controller, head, lean and main camera with its
/// recoil, a rifle and a pistol under a swaying holder, inventory, the kit's HUD and radar, and the stats
/// that make it a combatant.
/// </summary>
public static class GamePlayPlayer
{
    static readonly Color Gunmetal = new(0.16f, 0.17f, 0.19f);
    static readonly Color Olive = new(0.33f, 0.38f, 0.24f);

    /// <summary>
    /// Build fills every field in one initializer; a Rig created elsewhere would hold nulls in
    /// spite of its non-nullable types.
    /// </summary>
    public sealed class Rig
    {
        public SceneObject Player = null!;
        public PlayerStats Stats = null!;
        public FirstPersonController Controller = null!;
        public WeaponManager Weapons = null!;
        public Camera Camera = null!;
        public RadarDisplay Radar = null!;
        public FpsHud Hud = null!;
    }

    /// <summary>The eyes and hands on a controller: lean, camera, a swaying holder with the two guns, the weapon manager.</summary>
    public sealed class Arms
    {
        public SceneObject CameraObject = null!;
        public Camera Camera = null!;
        public Weapon Rifle = null!, Pistol = null!;
        public WeaponManager Weapons = null!;
    }

    /// <summary>
    /// The player's view and weapons as every scene that puts a player on the kit has them (the match and the kits
    /// sandbox): the caller adds its own recoil, prompts and reserves.
    /// </summary>
    public static Arms BuildArms(World world, FirstPersonController controller)
    {
        // Lean has its own object between head and camera, so moving it carries the camera and
        // both guns along.
        var lean = world.CreateObject("Lean", controller.Head);
        lean.AddComponent<CameraLean>();
        var camObj = world.CreateObject("Main Camera", lean.Transform);
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.NearClip = 0.05f;
        cam.FarClip = 400f;
        cam.FieldOfView = 70f;

        var holder = world.CreateObject("Weapon holder", camObj.Transform);
        holder.AddComponent<WeaponSway>();
        var rifle = Gun(world, holder, "Rifle", rifle: true);
        rifle.MinimumDamage = 18; rifle.MaximumDamage = 30;
        // The gun starts loaded: 30 rounds in the magazine plus 180 in reserve make 210.
        rifle.Gun.MagazineSize = rifle.Gun.Magazine = 30; rifle.Gun.Reserve = 180;
        // The ammo name is PickupSpot's own constant, so the two still match if the text changes.
        rifle.Gun.FireInterval = 0.1f; rifle.Gun.ReloadTime = 2f; rifle.Gun.AmmoName = PickupSpot.RoundsName;
        rifle.Spread = 1.2f;
        rifle.IsOwned = true;
        var pistol = Gun(world, holder, "Pistol", rifle: false);
        pistol.MinimumDamage = 25; pistol.MaximumDamage = 40;
        pistol.Gun.MagazineSize = pistol.Gun.Magazine = 12; pistol.Gun.Reserve = 48;
        pistol.Gun.FireInterval = 0.22f; pistol.Gun.ReloadTime = 1.4f; pistol.Gun.AllowAuto = false;
        pistol.RecoilKick = new Vector3(2.2f, 0.6f, 0f);
        pistol.IsOwned = true;
        var shot = world.Resources.Load<AudioClip>("Sounds/gunshot");
        var reload = world.Resources.Load<AudioClip>("Sounds/reload");
        rifle.ShotClip = pistol.ShotClip = shot;
        rifle.ReloadClip = pistol.ReloadClip = reload;
        holder.AddComponent<AudioSource>().PlayOnAwake = false;
        // No guns are passed to the manager; both already hang under the holder with their figures
        // and clips set when it is added.
        var weapons = holder.AddComponent<WeaponManager>();
        return new Arms { CameraObject = camObj, Camera = cam, Rifle = rifle, Pistol = pistol, Weapons = weapons };
    }

    public static Rig Build(World world)
    {
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        var controller = player.AddComponent<FirstPersonController>();
        if (SaveData.Instance is { } save) controller.Sensitivity = save.Sensitivity;
        var arms = BuildArms(world, controller);
        var camObj = arms.CameraObject;
        var cam = arms.Camera;
        // This needs the camera, so it follows BuildArms, and whatever it sets replaces the values
        // given earlier.
        ARC_GameSettings.ApplyStoredLook(controller, cam);
        camObj.AddComponent<AudioListener>();
        var recoil = camObj.AddComponent<Recoil>();
        UsePrompt.Attach(camObj, controller);
        var weapons = arms.Weapons;
        weapons.RecoilHandler = recoil;
        // A variable declared in an if condition stays in scope for the enclosing block, so "save"
        // is taken and this one needs another name. Without a save the manager keeps its own
        // default.
        if (SaveData.Instance is { } s2) weapons.AutoFire = s2.AutoFire;
        player.AddComponent<Inventory>();
        var source = player.AddComponent<AudioSource>();
        source.PlayOnAwake = false;

        var stats = player.AddComponent<PlayerStats>();
        stats.respawnSound = world.Resources.Load<AudioClip>("Sounds/button");
        stats.deathCamEffect = true;
        // From the overhead pose back to the eyes in about a second and a half, not a long wait after the respawn.
        stats.deathCamMoveSpeed = 40f;

        // HUD and radar are separate root objects, not children of the player, and reach it
        // through the references set here. GamePlayDirector picks up their canvases later, in
        // OnStarted.
        var hud = world.CreateObject("HUD").AddComponent<FpsHud>();
        hud.Weapons = weapons;
        hud.Controller = controller;
        var radar = world.CreateObject("Radar HUD").AddComponent<RadarDisplay>();
        radar.Player = player.Transform;
        radar.View = camObj.Transform;
        return new Rig { Player = player, Stats = stats, Controller = controller, Weapons = weapons, Camera = cam, Radar = radar, Hud = hud };
    }

    /// <summary>
    /// Sets shape, poses and muzzle; damage, ammo and timing are left to BuildArms.
    /// </summary>
    static Weapon Gun(World world, SceneObject holder, string name, bool rifle)
    {
        var o = world.CreateObject(name, holder.Transform);
        var w = o.AddComponent<Weapon>();
        w.WeaponName = name;
        if (rifle)
        {
            Part(world, o, "Receiver", new Vector3(0, 0, 0.02f), new Vector3(0.055f, 0.075f, 0.3f), Gunmetal);
            Part(world, o, "Handguard", new Vector3(0, 0.005f, 0.25f), new Vector3(0.06f, 0.065f, 0.18f), Olive);
            Part(world, o, "Barrel", new Vector3(0, 0.012f, 0.42f), new Vector3(0.022f, 0.022f, 0.18f), Gunmetal);
            Part(world, o, "Sight", new Vector3(0, 0.055f, 0.02f), new Vector3(0.02f, 0.035f, 0.08f), Gunmetal);
            Part(world, o, "Magazine", new Vector3(0, -0.085f, 0.09f), new Vector3(0.04f, 0.11f, 0.06f), new Color(0.24f, 0.22f, 0.2f));
            Part(world, o, "Stock", new Vector3(0, -0.015f, -0.2f), new Vector3(0.045f, 0.085f, 0.16f), Olive);
            Part(world, o, "Grip", new Vector3(0, -0.07f, -0.06f), new Vector3(0.035f, 0.08f, 0.04f), Olive);
            w.HipPosition = new Vector3(0.17f, -0.17f, 0.42f);
            // Zero x centres the gun. The sight's top is at 0.055 + 0.0175 = 0.0725, so lowering
            // the gun by 0.092 leaves it about 0.02 under the line of view.
            w.AimPosition = new Vector3(0f, -0.092f, 0.32f);
        }
        else
        {
            Part(world, o, "Slide", new Vector3(0, 0.02f, 0.05f), new Vector3(0.04f, 0.05f, 0.2f), Gunmetal);
            Part(world, o, "Grip", new Vector3(0, -0.06f, -0.02f), new Vector3(0.035f, 0.11f, 0.05f), new Color(0.25f, 0.2f, 0.15f));
            w.HipPosition = new Vector3(0.16f, -0.16f, 0.34f);
            w.AimPosition = new Vector3(0f, -0.07f, 0.3f);
            w.AimFieldOfView = 55f;
        }
        var muzzle = world.CreateObject("Muzzle", o.Transform);
        // Just ahead of the front face: the rifle's barrel ends at 0.42 + 0.09 = 0.51, the
        // pistol's slide at 0.05 + 0.1 = 0.15. Move this if those parts change.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.012f, rifle ? 0.52f : 0.17f);
        w.Muzzle = muzzle.Transform;
        var flash = world.CreateObject("Flash", muzzle.Transform);
        var fr = flash.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Sphere;
        // Unlit keeps the flash equally bright in dark places.
        fr.Material = new Material(new Color(1f, 0.82f, 0.35f)) { Unlit = true };
        fr.CastShadows = false;
        flash.Transform.LocalScale = new Vector3(0.09f, 0.09f, 0.16f);
        w.MuzzleFlash = flash;
        return w;
    }

    /// <summary>
    /// Size goes straight into the scale, which works because the gun object itself is left
    /// unscaled. The part gets a renderer and no collider.
    /// </summary>
    static void Part(World world, SceneObject parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var p = world.CreateObject(name, parent.Transform);
        p.AddComponent<MeshRenderer>().Set(Mesh.Box, color);
        p.Transform.LocalPosition = at;
        p.Transform.LocalScale = size;
    }
}
