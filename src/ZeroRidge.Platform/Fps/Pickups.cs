using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>A weapon lying in the world (tag "Item"); picking it up equips the named weapon with its rounds.</summary>
public sealed class WeaponPickup : Behaviour
{
    public string WeaponName { get; set; } = "";
    /// <summary>Rounds that come with it.</summary>
    public int Ammo { get; set; }
    public bool Taken { get; private set; }

    /// <summary>Marks its object as a pick-up when created.</summary>
    protected override void OnCreated()
    {
        if (SceneObject.Tag == "Untagged") SceneObject.Tag = "Item";
    }

    /// <summary>Removes the pick-up from the world (the weapon manager calls it).</summary>
    public void Take()
    {
        if (Taken) return;
        Taken = true;
        World.Destroy(SceneObject);
    }

    /// <summary>A pick-up with a simple gun shape and a collider the use ray can strike; a falling one drops to the ground.</summary>
    public static WeaponPickup Spawn(World world, string weaponName, int ammo, Vector3 position, bool falls = false)
    {
        var o = world.CreateObject("Pickup " + weaponName);
        o.Tag = "Item";
        o.Transform.Position = position;
        var body = world.CreateObject("Body", o.Transform);
        body.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.18f, 0.19f, 0.21f));
        body.Transform.LocalScale = new Vector3(0.12f, 0.16f, 0.7f);
        var grip = world.CreateObject("Grip", o.Transform);
        grip.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.3f, 0.22f, 0.14f));
        grip.Transform.LocalPosition = new Vector3(0, -0.14f, -0.15f);
        grip.Transform.LocalScale = new Vector3(0.1f, 0.22f, 0.1f);
        var col = o.AddComponent<BoxCollider>();
        col.Size = new Vector3(0.3f, 0.4f, 0.8f);
        col.IsTrigger = false;
        if (falls)
        {
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 3f;
            rb.Drag = 0.5f;
        }
        var p = o.AddComponent<WeaponPickup>();
        p.WeaponName = weaponName;
        p.Ammo = ammo;
        return p;
    }
}

/// <summary>An inventory item lying in the world (tag "Item"); using it gives the item to an inventory.</summary>
public sealed class ItemPickup : Behaviour
{
    public InventoryItem Item { get; set; } = new();
    public bool Taken { get; private set; }

    /// <summary>Marks its object as a pick-up when created.</summary>
    protected override void OnCreated()
    {
        if (SceneObject.Tag == "Untagged") SceneObject.Tag = "Item";
    }

    /// <summary>Gives the item to <paramref name="inventory"/> and removes the pick-up; false when the bag is full.</summary>
    public bool PickUp(Inventory inventory)
    {
        if (Taken || !inventory.GiveItem(Item)) return false;
        Taken = true;
        World.Destroy(SceneObject);
        return true;
    }
}

/// <summary>
/// Looks where the camera looks for pick-ups within reach and takes one when the use key goes down.
/// <see cref="Prompt"/> says what is in view ("Medkit") for the HUD.
/// </summary>
public sealed class PickupInteractor : Behaviour
{
    static readonly KeyBindings DefaultBindings = new();
    public float Distance { get; set; } = 1.5f;
    public Inventory? Inventory { get; set; }
    public WeaponManager? Weapons { get; set; }
    public FirstPersonController? Controller { get; set; }
    /// <summary>The pick-up in view, or null.</summary>
    public Behaviour? Target { get; private set; }
    public string Prompt { get; private set; } = "";

    /// <summary>Finds the player's inventory, weapons and controller when created.</summary>
    protected override void OnCreated()
    {
        Controller ??= GetComponentInParent<FirstPersonController>(true);
        var root = Controller?.SceneObject ?? Transform.Root.SceneObject;
        Inventory ??= root.GetComponentInChildren<Inventory>(true);
        Weapons ??= root.GetComponentInChildren<WeaponManager>(true);
    }

    /// <summary>Casts the use ray and takes the pick-up on the use key.</summary>
    protected override void OnFrameStep()
    {
        Target = null;
        var physics = World.GetModule<PhysicsWorld>();
        if (!physics.Raycast(Transform.Position, Transform.Forward, out var hit, Distance) || hit.Collider == null || !hit.Collider.CompareTag("Item"))
        {
            Prompt = "";
            return;
        }
        var item = hit.Collider.GetComponentInParent<ItemPickup>();
        var weapon = item == null ? hit.Collider.GetComponentInParent<WeaponPickup>() : null;
        Target = (Behaviour?)item ?? weapon;
        if (item != null) Prompt = item.Item.Title;
        else if (weapon != null) Prompt = weapon.WeaponName;
        if (Target == null) return;
        bool accepts = Controller == null || Controller.AcceptsInput;
        var bindings = Controller?.Bindings ?? DefaultBindings;
        if (!accepts || !bindings.WentDown(World.Input, FpsAction.Use)) return;
        if (item != null && Inventory != null) item.PickUp(Inventory);
        else if (weapon != null && Weapons != null) Weapons.PickUpWeapon(weapon);
    }
}
