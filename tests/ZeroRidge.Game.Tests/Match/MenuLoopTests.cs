using ZeroRidge.Engine;

namespace ZeroRidge.Game.Tests.Match;

/// <summary>From the main menu into a match through the loading screen, and back to the menu from its end screen.</summary>
public sealed class MenuLoopTests
{
    [Fact]
    public void The_menu_starts_a_team_deathmatch_on_map_two_and_the_end_screen_leads_back()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        BackendRequests.SetOffline();
        BootScenes.Register(host.World);
        MenuScenes.Register(host.World);
        GamePlayScene.Register(host.World);
        host.World.Scenes.LoadImmediately(nameof(Scenes.MainMenu));
        host.Step(5);
        // A fresh record holds the first match for its tutorial; this loop is about the menus and the match.
        SaveData.Instance!.Tutorial = false;
        var menu = host.World.FindObjectOfType<ARC_MainMenu>()!;
        // A fresh save opens the first match on its tutorial, which has tests of its own.
        SaveData.Instance!.Tutorial = false;
        menu.PlayDeathMatchMode();
        menu.PlayMap2();
        Assert.True(host.RunUntil(() => ZR_GameController.Instance is { TDMEnemyNPC: not null }, 60f), "the match starts");
        var match = ZR_GameController.Instance!;
        Assert.Equal(1, match.mapID);
        Assert.False(match.map1!.ActiveSelf);
        Assert.NotNull(match.TDMEnemyNPC);

        var flow = GameManager.Instance.GC!;
        flow.HideLevelBrief();
        match.playerTeamScore = 3;
        match.TimeUp();
        host.RunFor(5f);
        Assert.True(flow.Interface.LevelComplete!.ActiveSelf);
        flow.LoadPreviousLevel();
        Assert.True(host.RunUntil(() => host.World.FindObjectOfType<ARC_MainMenu>() != null, 60f), "back at the menu");
        Assert.Null(ZR_GameController.Instance);
    }
}
