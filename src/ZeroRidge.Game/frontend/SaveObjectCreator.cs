namespace ZeroRidge.Game;

/// <summary>Builds the digest record of the save: the progress fields of the current record, nothing else.</summary>
public static class SaveObjectCreator
{
    public static SaveData CreateSaveObject() => CreateSaveObject(SaveData.Instance ?? new SaveData());

    /// <summary>The digest record of <paramref name="d"/>; its players list is <paramref name="d"/>'s own.</summary>
    public static SaveData CreateSaveObject(SaveData d)
        => new(d.Level, d.Coins, d.PlayerName, d.Rank, d.PrimaryWeaponID, d.SecondaryWeaponID, d.PlayersData,
            d.LumenAdsCounter, d.LumenAdsConditionalCounter, d.AutoFire, d.Tutorial);
}
