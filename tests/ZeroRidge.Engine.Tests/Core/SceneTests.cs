using ZeroRidge.Engine;

namespace ZeroRidge.Engine.Tests.Core;

public class SceneTests
{
    static HeadlessHost Make(out List<(string Old, string New)> changes)
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.Register("MainMenu", 2, s => w.CreateObject("Menu"));
        w.Scenes.Register(new SceneDefinition("GamePlay", 5, (s, prepared) => w.CreateObject("Map " + prepared), () => "baked"));
        var list = new List<(string, string)>();
        w.Scenes.ActiveSceneChanged += (o, n) => list.Add((o.Name, n.Name));
        changes = list;
        return host;
    }

    [Fact]
    public void SingleLoadHappensAtEndOfFrameAndKeepsPersistentObjects()
    {
        using var host = Make(out var changes);
        var w = host.World;
        w.Scenes.LoadImmediately("MainMenu");
        var keeper = w.CreateObject("Keeper");
        var child = w.CreateObject("KeeperChild", keeper.Transform);
        w.DontDestroyOnLoad(child); // applies to the root
        var menu = w.Find("Menu")!;
        Assert.True(w.Scenes.Load("GamePlay"));
        Assert.False(menu.IsDestroyed); // not until the end of the frame
        host.Step();
        Assert.True(menu.IsDestroyed);
        Assert.NotNull(w.Find("Map baked"));
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.IsPersistent);
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
        Assert.Equal(("MainMenu", "GamePlay"), changes[^1]);
    }

    [Fact]
    public void UnknownSceneIsOneLogLineAndNoChange()
    {
        using var host = Make(out var changes);
        host.World.Scenes.LoadImmediately("MainMenu");
        changes.Clear();
        Assert.False(host.World.Scenes.Load("Nowhere"));
        Assert.Null(host.World.Scenes.LoadInBackground("Nowhere"));
        host.Step();
        Assert.Empty(changes);
        Assert.Equal("MainMenu", host.World.Scenes.ActiveScene.Name);
        Assert.Equal(2, host.Log.Count("Nowhere"));
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilAllowedThenDoneAFrameLater()
    {
        using var host = Make(out var changes);
        var w = host.World;
        w.Scenes.LoadImmediately("MainMenu");
        var op = w.Scenes.LoadInBackground("GamePlay")!;
        op.AllowActivation = false;
        float last = 0f;
        Assert.True(host.RunUntil(() => op.Progress >= 0.9f - 1e-4f, 10f));
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.True(op.Progress >= last);
            last = op.Progress;
        }
        Assert.Equal(0.9f, op.Progress, 4);
        Assert.False(op.IsDone);
        Assert.Equal("MainMenu", w.Scenes.ActiveScene.Name);
        op.AllowActivation = true;
        host.Step();
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Find("Map baked"));
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }
}
