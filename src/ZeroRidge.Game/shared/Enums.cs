namespace ZeroRidge.Game;

// The game's shared enumerations. Their numbers are part of the save file, the settings assets and the
// backend's replies, so every member keeps the number it is given here.

/// <summary>Scenes, registered and loaded by these member names.</summary>
public enum Scenes { SplashScreen = 0, LoadingScreen = 1, MainMenu = 2, LevelSelection = 3, PlayerSelection = 4, GamePlay = 5 }

public enum GameMode { LevelMode = 0, SurvivalMode = 1 }

/// <summary>The session's state; <see cref="GameWin"/> exists but nothing assigns it.</summary>
public enum GameState { None = 0, GamePaused = 1, GameResumed = 2, GameWin = 3, GameLoose = 4 }

/// <summary>The kit's sounds.</summary>
public enum SoundType { GameSplash, MenusMusic, GamePlayMusic, LevelComplete, LevelFailed, ButtonPressed, CountDown, VirtualItemPurchased, FireShot }

/// <summary>How a selectable player is unlocked.</summary>
public enum ItemPurchaseTypes { None = 0, LevelBased = 1, VirtualItem = 2 }

/// <summary>Only coins are ever credited or spent.</summary>
public enum CurrencyTypes { Coins = 0, Other = 1 }

/// <summary>The named moments of the game at which ads may be shown.</summary>
public enum PlacementNames { MainMenu = 0, LevelSelection = 1, PlayerSelection = 2, LoadingScreen = 3, PauseScreen = 4, LevelComplete = 5, LevelFailed = 6 }

public enum PlacementTypes { Network = 0, CrossPromo = 1, Both = 2 }

/// <summary>House-ad formats; numbering starts at 1.</summary>
public enum AdTypes { ICON = 1, INTERSTITIAL = 2, NATIVE = 3, VIDEO = 4, BANNER = 5, REWARDED = 6, INTERSTITIALVIDEO = 7, NATIVEVIDEO = 8 }

/// <summary>Publishing brands; sent to the backend by member name.</summary>
public enum Brands { Amberline = 0, Coppervale = 1, Driftmoor = 2, Elmstone = 3, Fernhollow = 4, Glimmerstack = 5, Harrowgate = 6 }

/// <summary>Store platforms; sent to the backend by member name.</summary>
public enum Platforms { Google = 0, Apple = 1, Amazon = 2, UDP = 3 }

public enum ProjectCategory
{
    Action = 0, Adventure = 1, Arcade = 2, Board = 3, Card = 4, Casino = 5, Casual = 6, Education = 7, Music = 8,
    Puzzle = 9, Racing = 10, RolePlaying = 11, Simulation = 12, Sports = 13, Strategy = 14, Trivia = 15, Word = 16,
}

public enum Orientation { Landscape = 0, Portrait = 1 }
