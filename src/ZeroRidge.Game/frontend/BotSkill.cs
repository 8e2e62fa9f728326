namespace ZeroRidge.Game;

/// <summary>How well the bots fight, as the player picks it in the settings; stored by number in the save.</summary>
public enum BotSkill { Easy = 0, Normal = 1, Hard = 2 }
