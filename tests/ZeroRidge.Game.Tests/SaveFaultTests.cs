/*
 * Prepares save files in a data folder, damages them or makes file operations fail, then drives
 * ARC_SaveSystem and checks the coins, the files and the log. Started supplies a host and a fresh
 * SaveData.Instance, so a test that starts a second host on the same folder sees what a new run
 * would load. TwoSaves leaves two generations of progress with different coin counts, which shows
 * which copy a load used. Faults are injected by replacing the static AtomicFile.FileSystem once
 * the host has started, and lifted by putting DiskFileSystem.Instance back.
 */
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>Faults of the machine and of the file's content around the save: progress must never be lost.</summary>
public class SaveFaultTests
{
    static HeadlessHost Started(string? dataPath = null)
    {
        var host = new HeadlessHost(dataPath: dataPath, contentRoot: Path.Combine(Path.GetTempPath(), "zr-nocontent"));
        // Replaces the static record, so coins seen after a load cannot be left over from an
        // earlier step.
        SaveData.Instance = new SaveData();
        return host;
    }

    static string SavePath(HeadlessHost h) => Path.Combine(h.DataPath, ARC_SaveSystem.FileName);
    static string PreviousPath(HeadlessHost h) => Path.Combine(h.DataPath, ARC_SaveSystem.PreviousFileName);

    /// <summary>A data folder the test owns and removes.</summary>
    sealed class Scratch : IDisposable
    {
        /// <summary>
        /// Only a path is made here, so Dispose tolerates a folder that was never created. Tests
        /// declare the scratch before their hosts, and using disposes in reverse order, so the
        /// folder goes last.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "zr-savefault-" + Guid.NewGuid().ToString("N"));
        public void Dispose() { try { Directory.Delete(Dir, true); } catch (DirectoryNotFoundException) { } }
    }

    // 777 coins in the previous copy, 999 in the file: the newer progress is the one at stake.
    static string TwoSaves(Scratch scratch)
    {
        // The host is disposed on return but the files stay for the next Started on this folder.
        // The order of the saves matters: the second one turns the 777 record into the previous
        // copy.
        using var host = Started(scratch.Dir);
        SaveData.Instance!.Coins = 777;
        ARC_SaveSystem.SaveProgress();
        SaveData.Instance.Coins = 999;
        ARC_SaveSystem.SaveProgress();
        return host.DataPath;
    }

    /// <summary>
    /// Covers the main file unreadable alone, both copies unreadable, and a damaged or missing main
    /// file whose previous copy is unreadable. In each case good progress may still be on disk, so
    /// loading must hold later saves rather than start fresh over it.
    /// </summary>
    [Theory]
    [InlineData("file", "")]
    [InlineData("file", "bak")]
    [InlineData("damaged file", "bak")]
    [InlineData("no file", "bak")]
    public void A_save_that_cannot_be_read_is_left_untouched_and_never_written_over(string file, string unreadable)
    {
        using var scratch = new Scratch();
        var dir = TwoSaves(scratch);
        using var host = Started(dir);
        if (file == "damaged file") File.WriteAllText(SavePath(host), "{ \"Coins\": ");
        if (file == "no file") File.Delete(SavePath(host));
        // Taken after the damage, so any later difference comes from the load or the saves.
        var before = Snapshot(host);
        // && binds tighter than ||: the main file's read fails only in the "file" cases, the
        // previous copy's only with "bak".
        var fs = new RecordingFileSystem
        {
            Fail = (op, p) => op == "read" && (p == SavePath(host) && file == "file" || p == PreviousPath(host) && unreadable == "bak")
                ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null,
        };
        AtomicFile.FileSystem = fs;

        ARC_SaveSystem.LoadProgress();
        SaveData.Instance!.Coins += 5;
        ARC_SaveSystem.SaveProgress();
        ARC_SaveSystem.SaveProgress();

        Assert.Equal(before, Snapshot(host));
        // The snapshot would miss a rewrite with identical bytes or a file whose name does not
        // start with SavedGame; the recorded calls show both.
        Assert.DoesNotContain(fs.Calls, c => c.StartsWith("write", StringComparison.Ordinal) || c.StartsWith("move", StringComparison.Ordinal) || c.StartsWith("delete", StringComparison.Ordinal));
        var errors = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Equal(2, errors.Length); // the read, then the first held save; not one per save
        Assert.StartsWith("Game save file cannot be read (", errors[0]);
        Assert.Contains("is denied", errors[0]);
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("successfully", StringComparison.Ordinal) || m.Contains("esetting", StringComparison.Ordinal));
        Assert.True(ARC_SaveSystem.IsWritingHeld);

        // Once the disk reads again, the newer progress is there.
        AtomicFile.FileSystem = DiskFileSystem.Instance;
        using var later = Started(dir);
        // Only the "file" cases still have the 999 record on disk; the others damaged or deleted
        // it themselves.
        if (file == "file") { ARC_SaveSystem.LoadProgress(); Assert.Equal(999, SaveData.Instance!.Coins); }
    }

    /// <summary>
    /// Base64 turns each file's bytes into a string, so the dictionaries compare by content.
    /// </summary>
    static Dictionary<string, string> Snapshot(HeadlessHost h)
        => Directory.GetFiles(h.DataPath, "SavedGame*").ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_stripped()
    {
        using var scratch = new Scratch();
        var dir = TwoSaves(scratch);
        using var host = Started(dir);
        // Puts the three UTF-8 mark bytes before an otherwise unchanged save, so the load must
        // give 999 without a warning.
        File.WriteAllBytes(SavePath(host), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(SavePath(host))]);

        ARC_SaveSystem.LoadProgress();
        Assert.Equal(999, SaveData.Instance!.Coins);
        Assert.Equal(0, host.Log.WarningsAndErrors());
    }

    /// <summary>
    /// "damaged" is cut-off JSON; "edited" is well-formed but has 777 changed to 5000. Both must
    /// end at 0 coins: 5000 would mean the edited copy was accepted, 777 that the replacement found
    /// nothing to change.
    /// </summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("edited")]
    public void A_missing_save_with_an_unusable_previous_copy_says_the_progress_was_reset(string previous)
    {
        using var scratch = new Scratch();
        var dir = TwoSaves(scratch);
        using var host = Started(dir);
        File.Delete(SavePath(host));
        if (previous == "damaged") File.WriteAllText(PreviousPath(host), "{ \"Coins\": ");
        else File.WriteAllText(PreviousPath(host), File.ReadAllText(PreviousPath(host)).Replace("\"Coins\": 777", "\"Coins\": 5000"));

        ARC_SaveSystem.LoadProgress();
        Assert.Equal(0, SaveData.Instance!.Coins);
        var warning = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.StartsWith("Game save file was missing and the previous copy ", warning);
        Assert.EndsWith("your progress was reset to a fresh start.", warning);
        Assert.Contains(host.Log.Messages, m => m.StartsWith("ArcFrame: Game save file successfully created at: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_save_that_cannot_be_written_is_not_reported_created_and_is_logged_once()
    {
        using var host = Started();
        AtomicFile.FileSystem = new RecordingFileSystem { Fail = (op, _) => op == "write" ? new IOException("No space left on device") : null };

        ARC_SaveSystem.LoadProgress();
        // The single error expected below has to cover the load and all hundred saves together.
        for (int i = 0; i < 100; i++) ARC_SaveSystem.SaveProgress(); // a save every frame must not flood the log

        var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Equal("Game save file could not be written (No space left on device); there is no save on disk yet.", error);
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains("successfully", StringComparison.Ordinal));

        // The disk has room again: the next save lands, and a new failure is worth a new line.
        AtomicFile.FileSystem = DiskFileSystem.Instance;
        // A successful save rearms the logging. The next failure also ends differently, because a
        // good save now exists to be kept.
        ARC_SaveSystem.SaveProgress();
        Assert.True(File.Exists(SavePath(host)));
        AtomicFile.FileSystem = new RecordingFileSystem { Fail = (op, _) => op == "write" ? new IOException("No space left on device") : null };
        ARC_SaveSystem.SaveProgress();
        Assert.EndsWith("the last good save is kept.", host.Log.Lines.Last(l => l.Level == LogLevel.Error).Message);
    }

    /// <summary>
    /// Makes the record too large in one of two ways: a name of 5,242,880 characters, or 4097 added
    /// players, as the loop includes 4096. Two refused saves must log one error and leave the
    /// file's text as it was.
    /// </summary>
    [Theory]
    [InlineData("name")]
    [InlineData("players")]
    public void The_writer_refuses_a_record_the_loader_would_refuse(string what)
    {
        using var scratch = new Scratch();
        var dir = TwoSaves(scratch);
        using var host = Started(dir);
        ARC_SaveSystem.LoadProgress();
        var good = File.ReadAllText(SavePath(host));
        if (what == "name") SaveData.Instance!.PlayerName = new string('n', 5 * 1024 * 1024);
        else for (int i = 0; i <= 4096; i++) SaveData.Instance!.PlayersData.Add(new PlayerData(true));
        ARC_SaveSystem.SaveProgress();
        ARC_SaveSystem.SaveProgress();

        Assert.Equal(good, File.ReadAllText(SavePath(host)));
        var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("Game save file not written: ", error);
        // A fresh host and record prove that the file left behind still loads.
        using var next = Started(dir);
        ARC_SaveSystem.LoadProgress();
        Assert.Equal(999, SaveData.Instance!.Coins);
    }

    /// <summary>
    /// The limit is 24 UTF-16 units: 26 letters are cut to 24, while 23 letters plus an emoji of
    /// two units make 25, and a cut at 24 would split the pair. Control characters go but the
    /// printable "[31m" stays, outer spaces are trimmed and null becomes empty. "&lt;lone&gt;" is
    /// swapped for half a surrogate pair when the test runs.
    /// </summary>
    [Theory]
    [InlineData("Ace", "Ace")]
    [InlineData("  Zoë  ", "Zoë")]
    [InlineData("a\r\nFAKE\u001b[31m", "aFAKE[31m")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvw🎯", "abcdefghijklmnopqrstuvw")] // the pair would cross the limit: dropped whole
    [InlineData("<lone>lone", "lone")]
    [InlineData(null, "")]
    public void A_name_is_bounded_where_it_is_entered(string? typed, string stored)
        => Assert.Equal(stored, SaveData.BoundName(typed?.Replace("<lone>", "\uD800", StringComparison.Ordinal)));

    /// <summary>
    /// Unlike edited coins, edited settings do not cost the record: each value moves to its nearest
    /// bound (7.5 to 1, -0.25 to 0) and the 999 coins remain. Four bad values share one warning.
    /// </summary>
    [Fact]
    public void Settings_out_of_range_are_clamped_on_load_and_the_progress_stays()
    {
        using var scratch = new Scratch();
        var dir = TwoSaves(scratch);
        using var host = Started(dir);
        var text = File.ReadAllText(SavePath(host))
            .Replace("\"GraphicsSetting\": 1,", "\"GraphicsSetting\": 2147483647,")
            .Replace("\"Sensitivity\": 3,", "\"Sensitivity\": -1E+30,")
            .Replace("\"MusicVolume\": 1,", "\"MusicVolume\": 7.5,")
            .Replace("\"SFXVolume\": 1,", "\"SFXVolume\": -0.25,");
        File.WriteAllText(SavePath(host), text);

        ARC_SaveSystem.LoadProgress();
        var d = SaveData.Instance!;
        // Also guards the replacements above: had the sensitivity text not matched, the value
        // would still be 3.
        Assert.Equal((2, SaveData.MinSensitivity, 1f, 0f, 999), (d.GraphicsSetting, d.Sensitivity, d.MusicVolume, d.SFXVolume, d.Coins));
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("out of range", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(SavePath(host))); // the file keeps its text until the next save
    }
}
