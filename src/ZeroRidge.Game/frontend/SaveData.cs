using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// All of the player's progress and settings: the one record the save file holds. Reach it through
/// <see cref="Instance"/> on every use, since a reset replaces the object.
/// </summary>
public sealed class SaveData
{
    // Fields in the file's order. The four settings come first and are not covered by the digest.
    public int GraphicsSetting = 1;
    public float Sensitivity = 3.0f;
    public float MusicVolume = 1.0f;
    public float SFXVolume = 1.0f;
    // The desktop settings: kept beside the four above, outside the digest and out of the digest's text, so a
    // file written before they existed still verifies.
    public bool InvertLook;
    public float FieldOfView = DefaultFieldOfView;
    public bool FullScreen;
    public BotSkill BotSkill = BotSkill.Normal;
    /// <summary>The FPS kit's rebindable keys as their JSON object; none keeps the kit's defaults.</summary>
    public string? KeyBindings;
    public int Level = 1;
    public int Coins;
    public string? PlayerName;
    public int Rank = 1;
    public int PrimaryWeaponID = 1;
    public int SecondaryWeaponID;
    public bool AutoFire = true;
    public bool Tutorial = true;
    /// <summary>Bought in the coin store and not yet taken into a match: rounds, medkits, radar scans.</summary>
    public int StoreBullets, StoreMedkits, StoreRadarScans;
    /// <summary>One unlock flag per selectable player; it grows to the number of players and never shrinks.</summary>
    public List<PlayerData> PlayersData = new();
    public int LumenAdsCounter;
    /// <summary>Rotation counter of placements that alternate network and house ads; cycles 1 to 6.</summary>
    public int LumenAdsConditionalCounter;
    /// <summary>SHA-256 of the progress fields, 64 lower-case hexadecimal digits.</summary>
    public string? hashOfSaveData;

    /// <summary>The quality levels the game has: low, mid, high.</summary>
    public const int MinGraphicsSetting = 0, MaxGraphicsSetting = 2;
    /// <summary>The look controller's own range.</summary>
    public const float MinSensitivity = 0.01f, MaxSensitivity = 20f;
    /// <summary>A name longer than this is cut where it is entered; the save, the menus and the log all stay small.</summary>
    public const int MaxPlayerNameLength = 24;
    /// <summary>Vertical field of view of the player's camera, in degrees.</summary>
    public const float MinFieldOfView = 55f, MaxFieldOfView = 100f, DefaultFieldOfView = 70f;
    /// <summary>Stored bindings longer than this are not the kit's object; they are dropped rather than parsed.</summary>
    public const int MaxKeyBindingsLength = 4096;

    /// <summary>
    /// A name as the name field should store it: control characters dropped, surrounding blanks trimmed, at most
    /// <see cref="MaxPlayerNameLength"/> characters, never cutting a character pair in half.
    /// </summary>
    public static string BoundName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, MaxPlayerNameLength));
        for (int i = 0; i < name.Length && sb.Length < MaxPlayerNameLength; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]) && sb.Length + 2 <= MaxPlayerNameLength) sb.Append(c).Append(name[++i]);
                else if (i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) break;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    static readonly WorldLocal<SaveData?> instance = new();

    /// <summary>The one in-memory save record; missing until the game initialises.</summary>
    public static SaveData? Instance { get => instance.Value; set => instance.Value = value; }

    /// <summary>A fresh record.</summary>
    public SaveData() { }

    /// <summary>
    /// A digest record: fresh values, then the eleven progress fields. The settings and the digest keep their fresh
    /// values, which is why hand-edited settings still verify. The players list is shared, not copied.
    /// </summary>
    public SaveData(int level, int coins, string? playerName, int rank, int primaryWeaponID, int secondaryWeaponID,
        List<PlayerData> playersData, int lumenAdsCounter, int lumenAdsConditionalCounter, bool autoFire, bool tutorial)
    {
        Level = level;
        Coins = coins;
        PlayerName = playerName;
        Rank = rank;
        PrimaryWeaponID = primaryWeaponID;
        SecondaryWeaponID = secondaryWeaponID;
        PlayersData = playersData ?? new List<PlayerData>();
        LumenAdsCounter = lumenAdsCounter;
        LumenAdsConditionalCounter = lumenAdsConditionalCounter;
        AutoFire = autoFire;
        Tutorial = tutorial;
    }

    internal SaveData Clone()
    {
        var c = (SaveData)MemberwiseClone();
        c.PlayersData = new List<PlayerData>(PlayersData);
        return c;
    }

    internal void CopyFrom(SaveData o)
    {
        GraphicsSetting = o.GraphicsSetting; Sensitivity = o.Sensitivity; MusicVolume = o.MusicVolume; SFXVolume = o.SFXVolume;
        InvertLook = o.InvertLook; FieldOfView = o.FieldOfView; FullScreen = o.FullScreen; BotSkill = o.BotSkill; KeyBindings = o.KeyBindings;
        Level = o.Level; Coins = o.Coins; PlayerName = o.PlayerName; Rank = o.Rank;
        PrimaryWeaponID = o.PrimaryWeaponID; SecondaryWeaponID = o.SecondaryWeaponID; AutoFire = o.AutoFire; Tutorial = o.Tutorial;
        StoreBullets = o.StoreBullets; StoreMedkits = o.StoreMedkits; StoreRadarScans = o.StoreRadarScans;
        PlayersData = o.PlayersData; LumenAdsCounter = o.LumenAdsCounter; LumenAdsConditionalCounter = o.LumenAdsConditionalCounter;
        hashOfSaveData = o.hashOfSaveData;
    }
}
