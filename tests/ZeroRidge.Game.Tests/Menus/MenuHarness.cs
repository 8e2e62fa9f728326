using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Game.Tests.Menus;

/// <summary>The game started at its splash with the real menus, run up to the main menu with its first-start prompts answered.</summary>
internal static class MenuHarness
{
    public static HeadlessHost Boot(string? dataPath = null, Action<World>? before = null, string? name = "Ada")
    {
        var host = BootHarness.Prepare(backendUrl: null, dataPath);
        MenuScenes.Register(host.World);
        before?.Invoke(host.World);
        host.World.Scenes.LoadImmediately(nameof(Scenes.SplashScreen));
        Assert.True(host.RunUntil(() => host.In(Scenes.MainMenu) && host.World.FindObjectOfType<ARC_MainMenu>() != null, limitSeconds: 10f));
        host.Step(2);
        CloseDialogs();
        var menu = host.Menu();
        if (name != null && menu.EnterNameScreen!.ActiveSelf)
        {
            menu.inputName!.Content = name;
            menu.SaveName();
            host.Settle();
        }
        return host;
    }

    public static bool In(this HeadlessHost host, Scenes scene) => host.World.Scenes.ActiveScene.Name == scene.ToString();

    public static ARC_MainMenu Menu(this HeadlessHost host) => host.World.FindObjectOfType<ARC_MainMenu>()!;

    /// <summary>Long enough for a fade, a panel swap and the scrambling tweens to end.</summary>
    public static void Settle(this HeadlessHost host) => host.RunFor(2.5f);

    public static void CloseDialogs()
    {
        while (NativeServices.Dialogs.IsModalOpen) NativeServices.Dialogs.Cancel();
    }

    public static DialogRequest Dialog() => NativeServices.Dialogs.Current ?? throw new InvalidOperationException("no dialog is open");

    public static void PressDialog(string label)
    {
        var d = Dialog();
        int i = d.Buttons.FindIndex(b => b.Label == label);
        Assert.True(i >= 0, $"the dialog '{d.Title}' has no button '{label}'");
        NativeServices.Dialogs.Press(i);
    }

    /// <summary>A key held for one frame and let go.</summary>
    public static void Tap(this HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }

    public static string SaveFileText(this HeadlessHost host) => File.ReadAllText(ARC_SaveSystem.GetSavePath());

    /// <summary>Goes from the main menu to the player selection through its button.</summary>
    public static ARC_PlayerSelection ToPlayerSelection(this HeadlessHost host)
    {
        host.Menu().LoadPlayerSelection();
        Assert.True(host.RunUntil(() => host.In(Scenes.PlayerSelection), limitSeconds: 5f));
        host.Settle();
        return host.World.FindObjectOfType<ARC_PlayerSelection>()!;
    }
}
