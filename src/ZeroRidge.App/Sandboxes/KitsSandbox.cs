/*
 * Builds one test yard that nine sandbox names share, differing only in the start state they pass
 * to KitsYard.Build. Build lays out the cover, crates, targets and pickups, then Player assembles
 * the character and returns a PlayerRig with the parts a script needs. That rig and the start
 * state go to KitsDirector, whose Script routine plays the chosen opening once while its frame
 * step keeps the function keys working. Shots travel from the WeaponManager to DummyHits, which
 * passes damage to the TargetDummy that was struck; SandboxRecoil kicks the camera and eases it
 * back.
 */
using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;
using ZeroRidge.Platform.Native;
using ZeroRidge.Game;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The kits on their own: a yard with cover, target dummies that walk and show on the radar, crates that break,
/// a rifle in hand and a pistol and a medkit to pick up. F1 alert, F2 share sheet, F3 review, F4 a notification
/// in five seconds, I inventory, Escape frees the mouse. The "kits-…" names start it in a given state for pictures.
/// </summary>
[Sandbox("kits")]
public sealed class KitsSandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Play);
}

[Sandbox("kits-fire")]
public sealed class KitsFireSandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Fire);
}

[Sandbox("kits-pickup")]
public sealed class KitsPickupSandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Pickup);
}

[Sandbox("kits-inventory")]
public sealed class KitsInventorySandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Inventory);
}

[Sandbox("kits-alert")]
public sealed class KitsAlertSandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Alert);
}

[Sandbox("kits-share")]
public sealed class KitsShareSandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Share);
}

[Sandbox("kits-review")]
public sealed class KitsReviewSandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Review);
}

[Sandbox("kits-permission")]
public sealed class KitsPermissionSandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Permission);
}

[Sandbox("kits-notify")]
public sealed class KitsNotifySandbox : ISandbox
{
    public void Build(World world, Scene scene) => KitsYard.Build(world, KitsYard.Start.Notify);
}

internal static class KitsYard
{
    /// <summary>
    /// Each value except Play has a case in KitsDirector.Script. Play falls through the switch,
    /// leaving the yard to the player.
    /// </summary>
    public enum Start { Play, Fire, Pickup, Inventory, Alert, Share, Review, Permission, Notify }

    static readonly Color Sand = new(0.55f, 0.5f, 0.4f);
    static readonly Color Concrete = new(0.52f, 0.53f, 0.55f);
    static readonly Color Crate = new(0.55f, 0.38f, 0.2f);
    static readonly Color Olive = new(0.33f, 0.38f, 0.24f);
    static readonly Color Gunmetal = new(0.16f, 0.17f, 0.19f);

    public static void Build(World world, Start start)
    {
        world.Time.TimeScale = 1f;
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, 0, 20);
        ground.Transform.LocalScale = new Vector3(8, 1, 8);
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane, Sand);
        // The collider has an object of its own because the ground's scale of 8 would also stretch
        // it. It covers 80 by 80, and its top is at -0.5 + 0.5 = 0, level with the drawn plane.
        var groundBody = world.CreateObject("Ground collider");
        groundBody.Transform.Position = new Vector3(0, -0.5f, 20);
        groundBody.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        Block(world, "Wall north", new Vector3(0, 2, 60), new Vector3(80, 4, 1), Concrete);
        Block(world, "Wall west", new Vector3(-40, 2, 20), new Vector3(1, 4, 80), Concrete);
        Block(world, "Wall east", new Vector3(40, 2, 20), new Vector3(1, 4, 80), Concrete);
        Block(world, "Cover", new Vector3(-6, 0.6f, 12), new Vector3(5, 1.2f, 0.6f), Concrete);
        Block(world, "Cover 2", new Vector3(7, 0.6f, 16), new Vector3(0.6f, 1.2f, 5), Concrete);
        // Tilted by 15 degrees over a length of 9, it climbs 9 * sin 15, about 2.3, which brings
        // its far end up to the platform's top at 2.2. Moving or resizing either one breaks the
        // join.
        Block(world, "Ramp", new Vector3(-14, 1.1f, 20), new Vector3(4, 0.3f, 9), Concrete, MathUtil.Euler(-15, 0, 0));
        Block(world, "Platform", new Vector3(-14, 1.1f, 28), new Vector3(4, 2.2f, 7), Concrete);
        // Each step is a full column from the ground up: the height grows by 0.3 and the centre by
        // half of that. For i = 2 the height is 0.9 and the centre 0.45, so it spans 0 to 0.9. The
        // z step equals the depth of 0.5, so there are no gaps.
        for (int i = 0; i < 4; i++) Block(world, "Stair " + i, new Vector3(12, 0.15f + i * 0.15f, 6 + i * 0.5f), new Vector3(3, 0.3f + i * 0.3f, 0.5f), Concrete);

        for (int i = 0; i < 3; i++)
        {
            // Crates are 1 wide and 1.3 apart, leaving gaps of 0.3, and the middle one stands 0.4
            // further back.
            var crate = Block(world, "Crate " + i, new Vector3(-3 + i * 1.3f, 0.5f, 7.5f + (i % 2) * 0.4f), Vector3.One, Crate);
            var hp = crate.AddComponent<DestructibleHealth>();
            // Both values are set, so a crate starts at full health.
            hp.health = hp.MaxHealth = 60;
        }

        // One handler is shared: the dummies register with it here, and Player later installs it
        // on the weapons.
        var hits = new DummyHits();
        Dummy(world, "Dummy A", new Vector3(-4, 0, 18), new Vector3(4, 0, 18), hits);
        Dummy(world, "Dummy B", new Vector3(3, 0, 26), new Vector3(3, 0, 34), hits);
        Dummy(world, "Dummy C", new Vector3(-20, 0, 40), new Vector3(-10, 0, 44), hits);
        var flag = Block(world, "Objective", new Vector3(30, 1.5f, 55), new Vector3(0.3f, 3, 0.3f), new Color(0.95f, 0.8f, 0.2f));
        var fm = flag.AddComponent<RadarMarker>();
        fm.IconTemplate = RadarIconTemplate.Objective;
        fm.IgnoreRadarRadius = true;
        fm.RotateWithObject = false;

        var medkit = Block(world, "Medkit", new Vector3(1.6f, 0.9f, 3.2f), new Vector3(0.45f, 0.25f, 0.35f), new Color(0.85f, 0.88f, 0.86f));
        var redCross = world.CreateObject("Cross", medkit.Transform);
        redCross.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.8f, 0.12f, 0.1f));
        // Child offsets are multiplied by the medkit's scale: 0.51 * 0.25 = 0.1275, just past the
        // box's half height of 0.125, so the cross shows on top instead of being buried.
        redCross.Transform.LocalPosition = new Vector3(0, 0.51f, 0);
        redCross.Transform.LocalScale = new Vector3(0.5f, 0.05f, 0.2f);
        // The table top is at 0.38 + 0.38 = 0.76 and the medkit's underside at 0.775, so the two
        // do not overlap. Keep these heights in step.
        Block(world, "Table", new Vector3(1.6f, 0.38f, 3.2f), new Vector3(1.2f, 0.76f, 0.8f), Olive);
        medkit.AddComponent<ItemPickup>().Item = InventoryItem.Consumable(1, "Medkit", "A field dressing kit.", health: 50);
        var pistol = WeaponPickup.Spawn(world, "Pistol", 24, new Vector3(-1.6f, 0.86f, 3.2f));
        pistol.Transform.Rotation = MathUtil.Euler(0, 70, 90);
        Block(world, "Table 2", new Vector3(-1.6f, 0.38f, 3.2f), new Vector3(1.2f, 0.76f, 0.8f), Olive);
        var ammoBox = Block(world, "Rifle rounds", new Vector3(2.6f, 0.15f, 1.5f), new Vector3(0.5f, 0.3f, 0.3f), new Color(0.35f, 0.4f, 0.25f));
        ammoBox.AddComponent<ItemPickup>().Item = InventoryItem.AmmoBox(2, "5.56", 60);

        var rig = Player(world, hits);
        world.GetModule<PhysicsWorld>();

        var help = world.CreateObject("Help").AddComponent<Label>();
        help.Position = new Vector2(16, 662);
        help.FontSize = 16;
        help.Color = new Color(1, 1, 1, 0.8f);
        help.Text = "WASD move  Shift run  C crouch  Space jump  Q/E lean  Mouse aim and fire  R reload\n1/2 or wheel: weapon  F pick up  I inventory  F1 alert  F2 share  F3 review  F4 notify  Esc mouse";

        // The director gets its rig and start state here, right after it is added. Its Script
        // reads both, so they must be set before OnStarted runs.
        var director = world.CreateObject("Sandbox").AddComponent<KitsDirector>();
        director.Rig = rig;
        director.StartAs = start;
    }

    /// <summary>
    /// The point given is the block's centre, so a block standing on the ground needs a y of half
    /// its height. The collider's size is left alone because the object's scale sizes it along with
    /// the mesh. With no rotation given, the object keeps the one it was created with.
    /// </summary>
    static SceneObject Block(World world, string name, Vector3 at, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        if (rotation is { } r) o.Transform.Rotation = r;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Set(Mesh.Box, color);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Builds a target whose root sits at its feet and walks from a to b. The tag, collider and
    /// TargetDummy all belong on the root, because DummyHits reads the tag and the component from
    /// the collider that was hit.
    /// </summary>
    static void Dummy(World world, string name, Vector3 a, Vector3 b, DummyHits hits)
    {
        var o = world.CreateObject(name);
        o.Tag = "EnemyNPC";
        o.Transform.Position = a;
        // TargetDummy finds this child by the name "Body" to flash it, and takes its colour as the
        // one to return to, so it is built and coloured before that component is added.
        var body = world.CreateObject("Body", o.Transform);
        body.AddComponent<MeshRenderer>().Set(Mesh.Capsule, new Color(0.62f, 0.22f, 0.18f));
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        body.Transform.LocalScale = new Vector3(0.7f, 0.9f, 0.7f);
        var head = world.CreateObject("Head", o.Transform);
        head.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Color(0.85f, 0.7f, 0.55f));
        head.Transform.LocalPosition = new Vector3(0, 1.95f, 0);
        head.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        var visor = world.CreateObject("Visor", head.Transform);
        visor.AddComponent<MeshRenderer>().Set(Mesh.Box, Gunmetal);
        visor.Transform.LocalPosition = new Vector3(0, 0.05f, 0.42f);
        visor.Transform.LocalScale = new Vector3(0.8f, 0.25f, 0.2f);
        var col = o.AddComponent<CapsuleCollider>();
        // Centred at 1.1 with a height of 2.2, the capsule runs from the feet at 0 to 2.2 and
        // takes in the head, which is centred at 1.95.
        col.Height = 2.2f;
        col.Radius = 0.4f;
        col.Center = new Vector3(0, 1.1f, 0);
        var marker = o.AddComponent<RadarMarker>();
        marker.IconTemplate = RadarIconTemplate.Enemy;
        marker.RadarHeightSystem = true;
        var d = o.AddComponent<TargetDummy>();
        d.A = a;
        d.B = b;
        hits.Dummies.Add(d);
    }

    /// <summary>
    /// The parts of the player that KitsDirector's scripted starts act on. Player fills in each
    /// field, which is why they are declared non-null.
    /// </summary>
    internal sealed class PlayerRig
    {
        public FirstPersonController Controller = null!;
        public WeaponManager Weapons = null!;
        public Inventory Inventory = null!;
        public InventoryScreen Screen = null!;
        public Camera Camera = null!;
    }

    /// <summary>
    /// Creates the player and its screens, and wires the sandbox's own handlers into the weapons
    /// and inventory. BuildArms supplies the camera, both guns and the weapon manager, so it has to
    /// run before anything below that uses them.
    /// </summary>
    static PlayerRig Player(World world, DummyHits hits)
    {
        var player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 0);
        var controller = player.AddComponent<FirstPersonController>();
        var arms = GamePlayPlayer.BuildArms(world, controller);
        var camObj = arms.CameraObject;
        var cam = arms.Camera;
        cam.BackgroundColor = new Color(0.56f, 0.7f, 0.86f);
        // Sits on the camera's object because it works by turning its own transform.
        var recoil = camObj.AddComponent<SandboxRecoil>();
        camObj.AddComponent<PickupInteractor>();
        // A lighter load than a match's, and the pistol lies on the table to be picked up.
        arms.Rifle.Gun.Reserve = 90;
        arms.Pistol.Gun.Reserve = 24;
        arms.Pistol.IsOwned = false;
        var weapons = arms.Weapons;
        // From here on, hits and recoil from these weapons reach the sandbox's classes. The hits
        // object is the one the dummies were registered with.
        weapons.HitHandler = hits;
        weapons.RecoilHandler = recoil;
        var inventory = player.AddComponent<Inventory>();
        // Decides what using a consumable does here: a medkit only shows a message, while food and
        // water have no effect.
        inventory.ConsumableHandler = new SandboxStats(world);
        world.CreateObject("HUD").AddComponent<FpsHud>();
        var radarObj = world.CreateObject("Radar HUD");
        var radar = radarObj.AddComponent<RadarDisplay>();
        radar.Player = player.Transform;
        var screen = world.CreateObject("Inventory screen").AddComponent<InventoryScreen>();
        return new PlayerRig { Controller = controller, Weapons = weapons, Inventory = inventory, Screen = screen, Camera = cam };
    }

    /// <summary>Shots on dummies come here, as the game routes them to its bots.</summary>
    sealed class DummyHits : IShotHitHandler
    {
        public readonly List<TargetDummy> Dummies = new();
        public void OnShotHit(in ShotHit hit)
        {
            // Walls, crates and other colliders without one of these two tags are ignored. The
            // yard's own dummies carry "EnemyNPC".
            if (!hit.Collider.CompareTag("EnemyNPC") && !hit.Collider.CompareTag("F4ANPC")) return;
            // A tagged collider with no TargetDummy on its object is passed over.
            hit.Collider.GetComponent<TargetDummy>()?.GetHit(hit.Damage);
        }
    }

    /// <summary>The game's player statistics stand-in: logs what a consumable gives.</summary>
    sealed class SandboxStats : IConsumableHandler
    {
        readonly World world;
        public SandboxStats(World w) { world = w; }
        /// <summary>
        /// Only reports the amount, so the yard's medkit of 50 shows "+50 health".
        /// </summary>
        public void AddHealth(int hp) => NativeDialogs.Of(world).ShowToast("Medkit used", "+" + hp + " health", 3f);
        public void AddSatiety(int points) { }
        public void AddHydratation(int points) { }
    }
}

/// <summary>Walks between two points, flashes when hit, falls at zero health and stands up again.</summary>
internal sealed class TargetDummy : Behaviour
{
    /// <summary>
    /// Ends of the walk, at foot height. The position is set straight from them, without physics,
    /// so obstacles between them do not stop the dummy.
    /// </summary>
    public Vector3 A, B;
    public int Health = 100;
    /// <summary>
    /// Progress along the walk, growing without limit; PingPong folds it into the range 0 to 1. It
    /// stands still while the dummy is down, so the walk resumes where it stopped.
    /// </summary>
    float t;
    /// <summary>
    /// Game time at which the hit colour ends.
    /// </summary>
    double flashUntil;
    MeshRenderer? body;
    Color baseColor;
    bool down;

    protected override void OnCreated()
    {
        body = Transform.Find("Body")?.SceneObject.GetComponent<MeshRenderer>();
        if (body != null) baseColor = body.Material.Color;
    }

    /// <summary>
    /// Called by DummyHits for each hit. With shots of 35 damage, health goes 65, 30, -5, and the
    /// third one starts the fall.
    /// </summary>
    public void GetHit(int damage)
    {
        // The routine sets this flag as its first step, so later shots at a fallen dummy neither
        // hurt it nor start another fall.
        if (down) return;
        Health -= damage;
        // A new hit moves the end of the flash on, so rapid fire keeps the body lit.
        flashUntil = World.Time.GameTime + 0.08;
        if (Health <= 0) StartRoutine(FallAndRise());
    }

    /// <summary>
    /// Tips the dummy over in about a quarter of a second, leaves it lying for three, then restores
    /// it. While down is true the frame step leaves position and rotation alone, so the two do not
    /// fight over the transform.
    /// </summary>
    IEnumerator FallAndRise()
    {
        down = true;
        // Requires a RadarMarker on the same object, which Dummy adds. It is switched off for the
        // whole time the dummy is down and must be switched on again at the end.
        GetComponent<RadarMarker>()!.Enabled = false;
        // The upright pose, kept as the base for each tilt so the angles do not pile up, and put
        // back when the dummy rises.
        var q = Transform.Rotation;
        // k grows by 4 a second. The loop ends once it reaches 1, so the last tilt applied is a
        // little short of 90 degrees.
        for (float k = 0; k < 1f; k += World.Time.DeltaTime * 4f)
        {
            Transform.Rotation = q * MathUtil.Euler(-90f * k, 0, 0);
            yield return null;
        }
        yield return Wait.Seconds(3f);
        Transform.Rotation = q;
        Health = 100;
        down = false;
        GetComponent<RadarMarker>()!.Enabled = true;
    }

    protected override void OnFrameStep()
    {
        // Done before the check for down, so the flash from the final hit still fades while the
        // dummy is falling.
        if (body != null) body.Material.Color = World.Time.GameTime < flashUntil ? new Color(1f, 0.9f, 0.85f) : baseColor;
        if (down) return;
        // At 0.12 a second one crossing takes about 8.3 seconds whatever the distance. A path of 8
        // units is walked at roughly 0.96 units a second, and a longer one faster.
        t += World.Time.DeltaTime * 0.12f;
        // Runs up to 1 and back down: t = 0.25 gives 0.25, and t = 1.25 gives 0.75 on the way
        // back.
        float k = MathUtil.PingPong(t, 1f);
        var p = Vector3.Lerp(A, B, k);
        var dir = p - Transform.Position;
        Transform.Position = p;
        // Faces along the step just taken, so the dummy turns round by itself at each end. Height
        // is left out to keep it upright, and a step too small to give a direction keeps the old
        // facing.
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0, dir.Z));
    }
}

/// <summary>A camera kick that eases back, in the manner of the game's own recoil.</summary>
internal sealed class SandboxRecoil : Behaviour, IRecoilHandler
{
    /// <summary>
    /// Multiplies onto the current rotation, so quick shots build up before the easing below has
    /// cleared the earlier kicks.
    /// </summary>
    public void AddRecoil(float x, float y, float z) => Transform.LocalRotation *= MathUtil.Euler(x, y, z);
    /// <summary>
    /// Closes a share of the remaining angle each frame: at 60 frames a second 8 / 60, about 13
    /// percent. The clamp stops a frame longer than 0.125 seconds from overshooting. Identity is
    /// the resting pose, so any other local rotation given to this object is eased away too.
    /// </summary>
    protected override void OnFrameStep()
        => Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, Quaternion.Identity, MathUtil.Clamp01(World.Time.DeltaTime * 8f));
}

/// <summary>Native service keys, and the scripted start states of the picture sandboxes.</summary>
internal sealed class KitsDirector : Behaviour
{
    public KitsYard.PlayerRig Rig = null!;
    public KitsYard.Start StartAs;

    protected override void OnStarted() => StartRoutine(Script());

    /// <summary>
    /// Runs once. A common view and one frame's wait come first, and then the chosen start state
    /// takes over.
    /// </summary>
    IEnumerator Script()
    {
        var c = Rig.Controller;
        c.SetLook(0f, 4f);
        yield return null;
        switch (StartAs)
        {
            case KitsYard.Start.Fire:
                c.SetLook(-6f, 2f);
                // Lets 30 frames pass before the first shot.
                for (int i = 0; i < 30; i++) yield return null;
                // 24 shots, 0.1 seconds apart, give about 2.4 seconds of fire.
                for (int i = 0; i < 24; i++)
                {
                    // The ray is rebuilt from the camera for each shot, so the recoil of earlier
                    // shots moves the aim.
                    var cam = Rig.Camera.Transform;
                    Rig.Weapons.FireOnce(new Ray(cam.Position, cam.Forward));
                    yield return Wait.Seconds(0.1f);
                }
                break;
            case KitsYard.Start.Pickup:
                c.SetLook(-25f, 28f);
                // Puts the player about 1.2 units from the pistol on its table at x = -1.6, z =
                // 3.2.
                c.Teleport(new Vector3(-0.9f, 0, 2.2f));
                break;
            case KitsYard.Start.Inventory:
                // The numbers 10 to 14 stay apart from the 1 and 2 used by the pickups lying in
                // the yard. The screen is opened one frame after the items are given.
                Rig.Inventory.GiveItem(InventoryItem.Consumable(10, "Ration", "Dry food for a long day.", satiety: 40));
                Rig.Inventory.GiveItem(InventoryItem.Consumable(11, "Water", "A litre of clean water.", hydration: 50));
                Rig.Inventory.GiveItem(InventoryItem.Consumable(12, "Medkit", "A field dressing kit.", health: 50));
                Rig.Inventory.GiveItem(InventoryItem.AmmoBox(13, "5.56", 60));
                Rig.Inventory.GiveItem(InventoryItem.WeaponItem(14, "Pistol", "A compact sidearm."));
                yield return null;
                Rig.Screen.Open();
                break;
            case KitsYard.Start.Alert: Alert(); break;
            case KitsYard.Start.Share: Share(); break;
            case KitsYard.Start.Review: NativeServices.RequestReview(); break;
            case KitsYard.Start.Permission: AskAndRemind(); break;
            case KitsYard.Start.Notify:
                // The whole way a reminder goes: permission asked and given, scheduled, shown when due.
                AskAndRemind(1f);
                yield return null;
                // Buttons are pressed by their text, Continue first and then Allow, so these
                // strings and their order must match the permission dialogs.
                NativeServices.Dialogs.Press("Continue");
                NativeServices.Dialogs.Press("Allow");
                break;
        }
    }

    /// <summary>
    /// Purchase only opens the second alert; no coins are taken and no item is given. Cancel has no
    /// action of its own.
    /// </summary>
    void Alert() => NativeServices.ShowAlert("Confirm your purchase", "Do you want to buy Medkit for 100 Coins?",
        new DialogButton("Cancel"), new DialogButton("Purchase", () => NativeServices.ShowAlert("Item Purchased", "Medkit Added to Your Inventory !", "Ok")));

    /// <summary>
    /// The thank-you alert appears only for a result of Done; other results pass silently.
    /// </summary>
    void Share() => NativeServices.Share(World.Application.ProductName + "\n Get this game now , It is awesome !", "https://example.org/zero-ridge",
        r => { if (r == ShareResult.Done) NativeServices.ShowAlert("Share Successfull", "Thank you for sharing our game.", "Ok"); });

    /// <summary>
    /// These keys work in each start state, also while Script is still running.
    /// </summary>
    protected override void OnFrameStep()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.F1)) Alert();
        if (input.GetKeyDown(Key.F2)) Share();
        if (input.GetKeyDown(Key.F3)) NativeServices.RequestReview();
        if (input.GetKeyDown(Key.F4)) AskAndRemind();
    }

    /// <summary>Asks for permission (once) and schedules a one-off reminder a few seconds out.</summary>
    void AskAndRemind(float seconds = 5f)
    {
        // Scheduling happens inside the callback, so the delay counts from the moment permission
        // is answered, not from the key press. Any status other than Authorized is logged and
        // nothing is scheduled.
        var n = NativeServices.Notifications;
        n.RequestAuthorization(NotificationOptions.Badge | NotificationOptions.Sound | NotificationOptions.Alert | NotificationOptions.ProvidesAppNotificationSettings, true, status =>
        {
            if (status != AuthorizationStatus.Authorized) { World.Log.Info($"Sandbox: notifications are {status}."); return; }
            n.Schedule(new NotificationRequest
            {
                Identifier = "sandbox-reminder", Title = World.Application.ProductName, Body = "Your squad is waiting on the ridge. Jump back in!",
                Trigger = TimeIntervalTrigger.Seconds(seconds),
            });
        });
    }
}
