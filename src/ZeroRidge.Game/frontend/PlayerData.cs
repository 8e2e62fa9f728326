namespace ZeroRidge.Game;

/// <summary>The unlock flag of one selectable player, by player index in the save's list.</summary>
public sealed class PlayerData
{
    public bool isUnlocked;

    public PlayerData() { }
    public PlayerData(bool isUnlocked) { this.isUnlocked = isUnlocked; }
}
