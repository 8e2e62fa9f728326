using ZeroRidge.App;

namespace ZeroRidge.App.Tests;

/// <summary>What the executable opens: the game's splash by default, a sandbox only when asked for one.</summary>
public sealed class DefaultStartTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zr-start-" + Guid.NewGuid().ToString("N"));

    public DefaultStartTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (Exception) { } }

    [Fact]
    public void Without_a_sandbox_the_game_starts_at_its_splash_which_creates_the_save_and_schedules_the_reminder()
    {
        Assert.Equal(0, AppMain.Main(["--headless", "--frames", "30", "--offline", "--data-dir", dir]));
        Assert.True(File.Exists(Path.Combine(dir, "SavedGame.json")));
        Assert.Contains("notification-default", File.ReadAllText(Path.Combine(dir, "notifications.json")));
    }

    [Fact]
    public void A_named_sandbox_starts_instead_and_leaves_the_save_alone()
    {
        Assert.Equal(0, AppMain.Main(["--headless", "--frames", "30", "--offline", "--data-dir", dir, "--sandbox", "engine"]));
        Assert.False(File.Exists(Path.Combine(dir, "SavedGame.json")));
        Assert.Equal(2, AppMain.Main(["--headless", "--frames", "2", "--offline", "--data-dir", dir, "--sandbox", "no-such-sandbox"]));
    }
}
