using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// One pick-up spot of a map: a low stand with the item on it (a medkit, a box of rounds or a rifle) turning
/// slowly, put back <see cref="RespawnSeconds"/> after someone takes it. What the spot offers is the map
/// marker's item: "health", "ammo" or "weapon:Name".
/// </summary>
public sealed class PickupSpot : Behaviour
{
    public const float StandHeight = 0.8f;
    public const string RoundsName = "5.56";

    public string Offer = "";
    public float RespawnSeconds = 30f;
    public int HealthAmount = 50, AmmoAmount = 60;
    /// <summary>The pick-up standing on the spot now, or null while it waits to come back.</summary>
    public SceneObject? Current { get; private set; }
    float waitLeft;
    static readonly Material StandMaterial = new(new Color(0.34f, 0.3f, 0.26f), "pick-up stand");

    /// <summary>Called once before the first frame: builds the stand and the first pick-up.</summary>
    protected override void OnStarted()
    {
        var stand = World.CreateObject("Stand", Transform);
        stand.Transform.LocalPosition = new Vector3(0, StandHeight / 2, 0);
        stand.Transform.LocalScale = new Vector3(0.6f, StandHeight, 0.6f);
        stand.AddComponent<MeshRenderer>().Set(Mesh.Box, StandMaterial);
        stand.AddComponent<BoxCollider>();
        Spawn();
    }

    /// <summary>Every frame: counts down to the pick-up's return once it has been taken.</summary>
    protected override void OnFrameStep()
    {
        if (Current != null && !Current.IsDestroying) return;
        if (Current != null) { Current = null; waitLeft = RespawnSeconds; }
        waitLeft -= World.Time.DeltaTime;
        if (waitLeft <= 0f) Spawn();
    }

    void Spawn()
    {
        var top = Transform.Position + new Vector3(0, StandHeight, 0);
        if (Offer.StartsWith("weapon:", StringComparison.Ordinal))
        {
            string weapon = Offer.Substring(7);
            var p = WeaponPickup.Spawn(World, weapon, AmmoAmount, top + new Vector3(0, 0.25f, 0));
            p.Transform.SetParent(Transform, true);
            Current = p.SceneObject;
        }
        else if (Offer == "health")
            Current = Box("Medkit", 1, top, new Vector3(0.5f, 0.3f, 0.4f), new Color(0.92f, 0.92f, 0.9f), new Color(0.85f, 0.1f, 0.1f),
                it => { it.type = ItemType.consumable; it.title = "Medkit"; it.description = $"Restores {HealthAmount} health"; it.health = HealthAmount; });
        else if (Offer == "ammo")
            Current = Box("Ammo box", 2, top, new Vector3(0.5f, 0.3f, 0.3f), new Color(0.32f, 0.36f, 0.22f), new Color(0.85f, 0.7f, 0.2f),
                it => { it.type = ItemType.ammo; it.title = RoundsName; it.description = $"{AmmoAmount} rounds"; it.ammo = AmmoAmount; });
        else
        {
            World.Log.Warning($"Pick-up spot '{Name}': unknown item '{Offer}'; the stand stays empty.");
            Enabled = false;
            return;
        }
        var turn = Current.AddComponent<RotationWeapon>();
        turn.rotate = true;
        turn.speed = 40f;
    }

    SceneObject Box(string name, int id, Vector3 top, Vector3 size, Color body, Color mark, Action<Item> fill)
    {
        var o = World.CreateObject(name, Transform);
        o.Tag = "Item";
        o.Transform.Position = top + new Vector3(0, size.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = size;
        var shell = World.CreateObject("Shell", o.Transform);
        shell.Transform.LocalScale = size;
        shell.AddComponent<MeshRenderer>().Set(Mesh.Box, body);
        var band = World.CreateObject("Mark", o.Transform);
        band.Transform.LocalScale = new Vector3(size.X * 0.2f, size.Y * 1.02f, size.Z * 1.02f);
        band.AddComponent<MeshRenderer>().Set(Mesh.Box, mark);
        var band2 = World.CreateObject("Mark 2", o.Transform);
        band2.Transform.LocalScale = new Vector3(size.X * 1.02f, size.Y * 1.02f, size.Z * 0.25f);
        band2.AddComponent<MeshRenderer>().Set(Mesh.Box, mark);
        var item = o.AddComponent<Item>();
        item.id = id;
        fill(item);
        return o;
    }
}
