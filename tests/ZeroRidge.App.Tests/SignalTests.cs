using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZeroRidge.App.Tests;

/// <summary>The game with its backend inside still ends when the desktop or a terminal asks it to.</summary>
public sealed class SignalTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zr-signal-" + Guid.NewGuid().ToString("N"));

    public SignalTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (Exception) { } }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15)] // SIGTERM: the session ending, a process manager
    [InlineData(2)]  // SIGINT: Ctrl+C in the terminal
    public void A_termination_signal_ends_the_game_and_not_only_its_embedded_backend(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "ZeroRidge")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            // The signal goes only once the embedded backend is serving, since that is what used to swallow it.
            var log = Path.Combine(dir, "zeroridge.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && ReadShared(log).Contains("Backend: backend on", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < until && !game.HasExited, "the game never brought its backend up");
                Thread.Sleep(50);
            }
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game plays on after the signal");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
