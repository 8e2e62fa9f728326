using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>The main menu's optional buttons, as the menu's scene wires them.</summary>
public sealed class MainMenu_UI
{
    public SceneObject? SurvivalButton;
    public SceneObject? ExitScreen;
    public SceneObject? RateUs;
    public SceneObject? MoreGames;
    public SceneObject? Reset;
    public SceneObject? GameStore;
    public SceneObject? Facebook;
    public SceneObject? Youtube;
    public SceneObject? Instagram;
}
