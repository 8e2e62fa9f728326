using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The main menu's card for the mission the player has reached and the soldier who leads them in, read from the
/// save record when the menu starts and again after a progress reset.
/// </summary>
public sealed class MissionCard : Behaviour
{
    public Text? MissionNumber, MissionName, MissionText, SoldierName;
    public string[] MissionNames = Array.Empty<string>();
    public string[] MissionTexts = Array.Empty<string>();
    /// <summary>The player selection's entries (names and unlock rules), to name the soldier who will be played.</summary>
    public ARC_PlayerSelection.PlayerAttributes[] Soldiers = Array.Empty<ARC_PlayerSelection.PlayerAttributes>();

    protected override void OnStarted() => Refresh();

    public void Refresh()
    {
        if (SaveData.Instance is not { } save) return;
        int level = Math.Clamp(save.Level, 1, Math.Max(1, ARCSettings.GetPlayableLevels()));
        if (MissionNumber != null) MissionNumber.Content = "MISSION " + level;
        if (MissionName != null && level <= MissionNames.Length) MissionName.Content = MissionNames[level - 1];
        if (MissionText != null && level <= MissionTexts.Length) MissionText.Content = MissionTexts[level - 1];
        if (SoldierName != null && Soldiers.Length > 0) SoldierName.Content = Soldiers[ARC_PlayerSelection.PlayablePrimary(Soldiers)].PlayerName;
    }
}
