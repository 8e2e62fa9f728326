/*
 * Builds the scene that the controller and screen tests act on and offers helpers to press keys
 * and add boxes. The constructor works from the outside in, because each object needs its parent:
 * the controller supplies the head, which carries the lean, then the camera, the weapon holder and
 * the two weapons. It then steps the host, so tests start with the cursor already locked.
 * Disposing the rig disposes the host that owns the world.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

/// <summary>A small test scene: ground, a player with head, lean, camera, weapon holder, rifle and pistol.</summary>
internal sealed class FpsRig : IDisposable
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public readonly SceneObject Player;
    public readonly FirstPersonController Controller;
    public readonly CameraLean Lean;
    public readonly Camera Camera;
    public readonly WeaponManager Weapons;
    public readonly Weapon Rifle, Pistol;
    public readonly Inventory Inventory;
    /// <summary>
    /// One recorder serves as both hit handler and recoil handler, so a test reads shots and kicks
    /// from the same place.
    /// </summary>
    public readonly HitRecorder Hits = new();

    public sealed class HitRecorder : IShotHitHandler, IRecoilHandler
    {
        public readonly List<ShotHit> Hits = new();
        /// <summary>
        /// Counts calls only; the recoil amounts are dropped.
        /// </summary>
        public int Recoils;
        public void OnShotHit(in ShotHit hit) => Hits.Add(hit);
        public void AddRecoil(float x, float y, float z) => Recoils++;
    }

    public FpsRig(bool withGround = true, int seed = 1)
    {
        // A fixed seed and a fixed frame of 1/60 s make runs repeatable.
        Host = new HeadlessHost(seed, frameTime: 1f / 60f);
        // One unit thick and centred at -0.5, so the surface lies at y = 0 and Feet.Y reads
        // directly as height above the ground.
        if (withGround) Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));

        Player = World.CreateObject("Player");
        Player.Tag = "Player";
        Controller = Player.AddComponent<FirstPersonController>();
        var head = Controller.Head;
        var lean = World.CreateObject("Lean", head);
        Lean = lean.AddComponent<CameraLean>();
        var cam = World.CreateObject("Main Camera", lean.Transform);
        cam.Tag = "MainCamera";
        Camera = cam.AddComponent<Camera>();
        var holder = World.CreateObject("Weapon holder", cam.Transform);
        holder.AddComponent<WeaponSway>();
        Rifle = AddWeapon(holder, "Rifle", 10, 20, 0.1f, 30, 90, true);
        Pistol = AddWeapon(holder, "Pistol", 15, 25, 0.25f, 12, 36, false);
        Rifle.Spread = Pistol.Spread = 0f;
        Weapons = holder.AddComponent<WeaponManager>();
        Weapons.HitHandler = Hits;
        Weapons.RecoilHandler = Hits;
        Inventory = Player.AddComponent<Inventory>();
        Host.Step(4); // past the frames that follow the cursor lock, whose mouse movement is ignored
    }

    Weapon AddWeapon(SceneObject holder, string name, int min, int max, float interval, int mag, int reserve, bool owned)
    {
        var o = World.CreateObject(name, holder.Transform);
        var w = o.AddComponent<Weapon>();
        w.WeaponName = name;
        w.MinimumDamage = min;
        w.MaximumDamage = max;
        w.Gun.FireInterval = interval;
        w.Gun.MagazineSize = mag;
        // Starts full, so a reload is refused until a round has been fired.
        w.Gun.Magazine = mag;
        w.Gun.Reserve = reserve;
        w.Gun.ReloadTime = 1.5f;
        // Decided by the name: a weapon called anything but "Rifle" is limited to single fire.
        w.Gun.AllowAuto = name == "Rifle";
        w.IsOwned = owned;
        return w;
    }

    /// <summary>
    /// The size goes to the collider and not to the transform, and a null rotation leaves the
    /// object unturned.
    /// </summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, string tag = "Untagged")
    {
        var o = World.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = center;
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>
    /// The extra frame after the release lets the scene see the key go up, so a hold lasts one
    /// frame longer than asked.
    /// </summary>
    public void Hold(Key k, float seconds)
    {
        Host.Input.Press(k);
        Host.RunFor(seconds);
        Host.Input.Release(k);
        Host.Step();
    }

    /// <summary>
    /// Press and release fall on separate frames, so the key is down for exactly one of them. Two
    /// frames pass in all.
    /// </summary>
    public void Tap(Key k)
    {
        Host.Input.Press(k);
        Host.Step();
        Host.Input.Release(k);
        Host.Step();
    }

    public Vector3 Feet => Player.Transform.Position;

    public void Dispose() => Host.Dispose();
}
