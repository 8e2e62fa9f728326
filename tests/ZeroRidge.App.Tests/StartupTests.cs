using ZeroRidge.App;
using ZeroRidge.Engine;
using ZeroRidge.Engine.Raylib;

namespace ZeroRidge.App.Tests;

/// <summary>Faults of the machine the game starts on: none of them may abort it.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zr-app-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (Exception) { } }

    static int RunGame(params string[] args) => AppMain.Main([.. args, "--headless", "--frames", "2", "--offline"]);

    Dictionary<string, long> Files() => Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => new FileInfo(f).Length);

    [Fact]
    public void A_second_copy_on_one_data_folder_stops_before_touching_a_file_or_plays_on_a_temporary_one()
    {
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(dir, out var first, out _));
        using (first)
        {
            Assert.Equal(DataFolderLock.Outcome.Busy, DataFolderLock.TryAcquire(dir, out var second, out _));
            Assert.Null(second);
            var before = Files();

            Assert.Equal(3, RunGame("--data-dir", dir));
            Assert.Equal(before, Files());

            var temps = Directory.GetDirectories(Path.GetTempPath(), "ZeroRidge-" + Environment.ProcessId + "-*").Length;
            Assert.Equal(0, RunGame("--data-dir", dir, "--temp-if-busy"));
            Assert.Equal(before, Files());
            Assert.Equal(temps, Directory.GetDirectories(Path.GetTempPath(), "ZeroRidge-" + Environment.ProcessId + "-*").Length);
        }
        // The first copy has gone: the folder is free again.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(dir, out var again, out _));
        again!.Dispose();
        Assert.Equal(0, RunGame("--data-dir", dir));
        Assert.True(File.Exists(Path.Combine(dir, AppLogFile.FileName)));
    }

    [Fact]
    public void A_data_dir_that_names_a_file_is_one_clear_message_and_an_exit()
    {
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        Assert.False(DataFolderCheck.Prepare(file, out var problem));
        Assert.Contains("is a file, not a folder", problem);
        Assert.Equal(2, RunGame("--data-dir", file));
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_game_on_the_console_log()
    {
        // A folder where the log should be fails the open as a read-only folder does.
        Directory.CreateDirectory(Path.Combine(dir, AppLogFile.FileName));
        Assert.Null(AppLogFile.TryOpen(Path.Combine(dir, AppLogFile.FileName), out var problem));
        Assert.NotEmpty(problem);
        Assert.Equal(0, RunGame("--data-dir", dir));
    }

    [Fact]
    public void A_full_disk_costs_log_lines_never_the_exit()
    {
        if (!File.Exists("/dev/full")) return; // the device that is always full exists on Linux only
        var log = AppLogFile.TryOpen("/dev/full", out var problem);
        Assert.True(log != null, problem);
        for (int i = 0; i < 3; i++) log!.Write(LogLevel.Info, "line " + i);
        log!.Dispose();
        log.Write(LogLevel.Info, "after closing");
    }

    [Theory]
    [InlineData("https://backend.example.org/api", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://backend.example.org", false)]
    [InlineData("http://10.0.0.5:5080", false)]
    [InlineData("https://user:pass@backend.example.org", false)]
    [InlineData("ftp://backend.example.org", false)]
    [InlineData("backend.example.org", false)]
    public void The_backend_is_https_or_http_on_this_machine_only(string url, bool accepted)
        => Assert.Equal(accepted, BackendLink.IsAcceptable(url, out _));

    [Fact]
    public void The_desktop_opener_comes_from_an_absolute_path_folder_never_the_working_folder()
    {
        var planted = Path.Combine(dir, "work");
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(planted);
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(planted, DesktopUrlOpener.Program), "#!/bin/sh\n");
        var cwd = Environment.CurrentDirectory;

        // Relative and empty PATH entries name the working folder; they are skipped.
        var relative = "." + Path.PathSeparator + Path.PathSeparator + "work";
        Assert.Null(ProgramPath.Find(DesktopUrlOpener.Program, relative));
        Assert.Null(ProgramPath.Find("../work/" + DesktopUrlOpener.Program, bin));
        File.WriteAllText(Path.Combine(bin, DesktopUrlOpener.Program), "#!/bin/sh\n");
        Assert.Equal(Path.Combine(bin, DesktopUrlOpener.Program), ProgramPath.Find(DesktopUrlOpener.Program, relative + Path.PathSeparator + bin));
        Assert.Equal(cwd, Environment.CurrentDirectory);

        var log = new Logger(new CaptureLogSink());
        var found = new DesktopUrlOpener(log, () => ProgramPath.Find(DesktopUrlOpener.Program, relative + Path.PathSeparator + bin));
        var psi = found.StartInfoFor(new Uri("https://example.org/x"))!;
        Assert.Equal(Path.Combine(bin, DesktopUrlOpener.Program), psi.FileName);
        Assert.Equal(["https://example.org/x"], psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
        Assert.Null(new DesktopUrlOpener(log, () => ProgramPath.Find(DesktopUrlOpener.Program, relative)).StartInfoFor(new Uri("https://example.org/x")));
    }
}
