using ZeroRidge.App.Sandboxes;
using ZeroRidge.Engine;

namespace ZeroRidge.App.Tests;

/// <summary>Every sandbox builds and runs headless for a few hundred frames without one error line.</summary>
public class SandboxRunTests
{
    public static TheoryData<string> Names => new(SandboxCatalog.All.Keys.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Names))]
    public void TheSandboxRunsHeadlessWithoutAnError(string name)
    {
        using var host = new HeadlessHost(seed: 3, logLevel: LogLevel.Info);
        var w = host.World;
        ZeroRidge.Game.BackendRequests.SetOffline();
        // What the executable registers: the sandboxes and the game's own scenes some of them open.
        SandboxCatalog.RegisterAll(w);
        ZeroRidge.Game.BootScenes.Register(w);
        w.Scenes.LoadImmediately("Sandbox:" + name);
        host.Step(300);

        Assert.True(w.ObjectCount > 0, $"sandbox '{name}' built nothing");
        Assert.Equal(300, w.Time.FrameCount);
        var errors = host.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.True(errors.Length == 0, $"sandbox '{name}' logged: {string.Join(" | ", errors)}");
    }

    [Fact]
    public void TheCatalogueHasTheSandboxesTheReadmeNames()
    {
        foreach (var name in new[] { "engine", "physics", "render", "ui", "kits", "ads", "bench-draw" })
            Assert.Contains(name, SandboxCatalog.All.Keys);
    }
}
