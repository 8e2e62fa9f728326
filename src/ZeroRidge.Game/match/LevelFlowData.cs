using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>The level flow's screens and texts; filled by the gameplay scene.</summary>
public sealed class GamePlayUI
{
    public SceneObject? PauseScreen, LevelBrief, LevelComplete, LevelFailed, GameComplete, RewardsPanel, SettingsScreen;
    /// <summary>One text per reward of the level.</summary>
    public Text?[] RewardsText = Array.Empty<Text?>();
    public SceneObject? ReasonPanel;
    public Image? ReasonIcon;
    public Text? ReasonText;
    public SceneObject? GameTimer;
    public Text? TimerText, BriefingText, ObjectiveText;
}

/// <summary>A player character the level flow can show: its object and its on-screen controls.</summary>
public sealed class PlayerAttributes
{
    public SceneObject? PlayerObject;
    public CanvasGroup? PlayerControls;
}

public sealed class PlayerSpawn
{
    /// <summary>Counted from 0 into the level flow's players.</summary>
    public int PlayerIndex;
    public Transform? SpawnPoint;
}

public sealed class ItemSpawner
{
    public SceneObject? Item;
    public Transform? SpawnPoint;
}

public sealed class ObjectivesInfo
{
    public string Instruction = "";
    public SceneObject? ObjectiveMarker;
    public Action? OnObjectiveComplete;
}

/// <summary>One reward band: the remaining-time percentages it covers and what it pays.</summary>
public sealed class RewardInfo
{
    /// <summary>Minimum and maximum remaining-time percentage, both included.</summary>
    public Vector2 MinMaxTime;
    public int RewardAmount;
}

public sealed class RewardData
{
    public CurrencyTypes RewardType = CurrencyTypes.Coins;
    public RewardInfo[] RewardConditions = Array.Empty<RewardInfo>();
}

public sealed class GameOverReason
{
    public Sprite? Icon;
    public string Reason = "";
}

/// <summary>One level of the kit; in this game one match mode.</summary>
public sealed class LevelData
{
    public string LevelName = "";
    public SceneObject? LevelObject;
    public string LevelBrief = "";
    public PlayerSpawn PrimaryPlayer = new();
    public bool EnableSecondaryPlayers;
    public PlayerSpawn[] SecondaryPlayers = Array.Empty<PlayerSpawn>();
    public ItemSpawner[] Items = Array.Empty<ItemSpawner>();
    public ObjectivesInfo[] Objectives = Array.Empty<ObjectivesInfo>();
    public bool EnableTimer;
    public int Minutes, Seconds;
    public bool EnableRewards;
    public RewardData[] LevelRewards = Array.Empty<RewardData>();
}
