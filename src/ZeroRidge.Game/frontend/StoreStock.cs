using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game;

/// <summary>
/// What the coin store sold and the player has not yet taken into a match. A purchase adds to the stock in the save;
/// the next match puts all of it into the player's bag at the start (rounds for the rifle, medkits, radar scans to
/// use from the bag) and the stock goes back to nothing. What the bag has no room for stays in stock for later.
/// </summary>
public static class StoreStock
{
    public const string MedkitIdentifier = "field_medkit", RadarScanIdentifier = "radar_scan";
    public const int BulletsPerPack = 100, MedkitHealth = 50;
    /// <summary>Seconds a radar scan shows every soldier on the map, however far.</summary>
    public const float RadarScanSeconds = 20f;

    /// <summary>Whether the store can hand over an item of this identifier; an item it cannot is not sold.</summary>
    public static bool Knows(string identifier) => identifier is ARC_StoreManager.BulletsIdentifier or MedkitIdentifier or RadarScanIdentifier;

    /// <summary>Adds one bought item to the stock; false for an identifier the game has nothing for.</summary>
    public static bool Add(SaveData save, string identifier)
    {
        switch (identifier)
        {
            case ARC_StoreManager.BulletsIdentifier: save.StoreBullets += BulletsPerPack; return true;
            case MedkitIdentifier: save.StoreMedkits++; return true;
            case RadarScanIdentifier: save.StoreRadarScans++; return true;
            default: return false;
        }
    }

    /// <summary>True while anything bought waits for a match.</summary>
    public static bool Any(SaveData save) => save.StoreBullets > 0 || save.StoreMedkits > 0 || save.StoreRadarScans > 0;

    /// <summary>
    /// Puts the stock into <paramref name="bag"/>, the radar scans wired to <paramref name="radar"/>, and takes from
    /// the stock what went in; the save is written when anything did. Returns the number of items given.
    /// </summary>
    public static int Deliver(SaveData save, Inventory bag, RadarDisplay? radar)
    {
        if (!Any(save)) return 0;
        int given = 0;
        if (save.StoreBullets > 0 && bag.GiveItem(new InventoryItem(2, PickupSpot.RoundsName, save.StoreBullets + " rounds from the store", null, ItemType.ammo) { Ammo = save.StoreBullets }))
        {
            save.StoreBullets = 0;
            given++;
        }
        while (save.StoreMedkits > 0 && bag.GiveItem(new InventoryItem(1, "Medkit", $"Restores {MedkitHealth} health", null, ItemType.consumable) { Health = MedkitHealth }))
        {
            save.StoreMedkits--;
            given++;
        }
        while (save.StoreRadarScans > 0)
        {
            var scan = new InventoryItem(3, "Radar Scan", $"Shows every soldier on the radar for {RadarScanSeconds:0} seconds", null, ItemType.consumable);
            if (radar != null) scan.OnUse += () => RadarScan.On(radar).Begin(RadarScanSeconds);
            if (!bag.GiveItem(scan)) break;
            save.StoreRadarScans--;
            given++;
        }
        if (given > 0)
        {
            bag.World.Log.Info($"Store items taken into the match: {given}.");
            ARC_SaveSystem.SaveProgress();
        }
        return given;
    }
}

/// <summary>A radar scan at work: the radar reaches across the whole map for a while, then back to its own range.</summary>
public sealed class RadarScan : Behaviour
{
    /// <summary>Far enough to take in either map from any point on it.</summary>
    public const float ScanRange = 1000f;

    RadarDisplay? radar;
    float normalRange, left;

    public bool Scanning => left > 0f;

    public static RadarScan On(RadarDisplay radar)
    {
        var scan = radar.GetComponent<RadarScan>() ?? radar.SceneObject.AddComponent<RadarScan>();
        scan.radar = radar;
        return scan;
    }

    /// <summary>Starts a scan, or lengthens the one running to <paramref name="seconds"/> from now.</summary>
    public void Begin(float seconds)
    {
        if (radar == null) return;
        if (!Scanning) normalRange = radar.Range;
        left = MathF.Max(left, seconds);
        radar.Range = ScanRange;
    }

    protected override void OnFrameStep()
    {
        if (!Scanning) return;
        left -= World.Time.DeltaTime;
        if (left <= 0f && radar != null) radar.Range = normalRange;
    }
}
