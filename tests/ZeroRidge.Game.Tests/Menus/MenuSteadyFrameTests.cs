using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>
/// The menus allocate nothing a frame once they have settled: the main menu, the settings panel over it, and the
/// player selection with its soldier turning on the stand. What may allocate (the scene load, the fades, the first
/// layout) stays before the measured frames.
/// </summary>
public sealed class MenuSteadyFrameTests
{
    [Theory]
    [InlineData("main menu")]
    [InlineData("settings")]
    [InlineData("player selection")]
    public void A_settled_menu_allocates_nothing_a_frame(string screen)
    {
        using var host = MenuHarness.Boot();
        var menu = host.Menu();
        if (screen == "settings") menu.OpenSettingsScreen();
        if (screen == "player selection") menu.LoadPlayerSelection();
        host.Settle();
        host.RunFor(1.5f);
        MenuHarness.CloseDialogs();
        var expected = screen == "player selection" ? Scenes.PlayerSelection : Scenes.MainMenu;
        Assert.True(host.In(expected), $"on {host.World.Scenes.ActiveScene.Name}, not {expected}");
        if (screen == "settings") Assert.True(menu.SettingsScreen!.ActiveInHierarchy, "the settings panel is not open");

        // The quietest of three windows counts, so a one-off of the runtime's own (code compiled as it first runs
        // on a loaded machine) does not fail the test, while anything the screen does every frame or every few does.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(180);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(host.In(expected));
        Assert.Equal(0, least);
    }
}
