/*
 * Runs several workers in parallel; each repeatedly starts the save probe on its own temporary
 * folder, kills it after a short random delay and loads what is left on disk through
 * ARC_SaveSystem. The probe's output lines ("ready", "saving" and "saved", each with a number)
 * tell which coin counts are acceptable. The count read after one kill is the floor the next probe
 * must report as its start, so one worker's kills form a chain and run in order. Workers add to a
 * shared failure list under a lock, and the test judges it once they have finished.
 */
using System.Diagnostics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>
/// A child process saves in a loop and is killed at random instants; after every kill the progress read back is
/// the last completed save or the one in flight, never a reset and never a mixture.
/// </summary>
public class SaveCrashTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Workers = 4;
    const int KillsPerWorker = 75;

    static string ProbePath()
    {
        var dir = AppContext.BaseDirectory;
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "ZeroRidge.Game.SaveProbe.exe" : "ZeroRidge.Game.SaveProbe");
        Assert.True(File.Exists(exe), "the save probe is not beside the tests: " + exe);
        return exe;
    }

    [Fact]
    public async Task Killing_a_saving_process_at_random_instants_never_loses_progress()
    {
        var exe = ProbePath();
        var failures = new List<string>();
        var runs = new Task<(int Kills, int MidSave)>[Workers];
        for (int w = 0; w < Workers; w++)
        {
            // Seeds 1000 to 1003 give each worker its own repeatable sequence of delays; where a
            // kill lands still depends on process timing.
            int seed = 1000 + w;
            runs[w] = Task.Run(() => Worker(exe, seed, failures));
        }
        var clock = Stopwatch.StartNew();
        var results = await Task.WhenAll(runs);
        output.WriteLine($"{results.Sum(r => r.Kills)} kills, {results.Sum(r => r.MidSave)} inside a save, {clock.Elapsed.TotalSeconds:F1} s");
        // Checked before the kill count, because a worker that gives up early lowers that count
        // and its message explains why.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        Assert.Equal(Workers * KillsPerWorker, results.Sum(r => r.Kills));
        // Enough kills must land inside a save, or the test proves little.
        Assert.True(results.Sum(r => r.MidSave) >= Workers * KillsPerWorker / 10, $"only {results.Sum(r => r.MidSave)} kills landed inside a save");
    }

    static (int Kills, int MidSave) Worker(string exe, int seed, List<string> failures)
    {
        var random = new Random(seed);
        var dir = Path.Combine(Path.GetTempPath(), "zr-savecrash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int floor = 0, midSave = 0;
        try
        {
            for (int kill = 0; kill < KillsPerWorker; kill++)
            {
                // Next(0, 25) yields 0 to 24 ms, counted from the moment the probe reports ready.
                var (lastSaved, lastSaving, ready, stderr) = RunAndKill(exe, dir, random.Next(0, 25));
                if (ready is null) { Fail(failures, $"probe did not start: {stderr}"); return (kill, midSave); }
                if (ready != floor) Fail(failures, $"kill {kill}: the probe started from {ready}, the last check read {floor}");
                // "saving 12" after "saved 11" counts as inside a save. With no "saving" line the
                // comparison with null is false, so the kill is not counted.
                if (lastSaving > (lastSaved ?? 0)) midSave++;

                using var host = new HeadlessHost(dataPath: dir, contentRoot: Path.Combine(dir, "no-content"));
                SaveData.Instance = new SaveData();
                ARC_SaveSystem.LoadProgress();
                var d = SaveData.Instance!;
                // With floor 41 and only "saving 42" reported, 41 or 42 is accepted; with neither
                // line, both fall back to 41.
                int done = lastSaved ?? floor, flight = lastSaving ?? floor;
                if (d.Coins != done && d.Coins != flight)
                    Fail(failures, $"kill {kill}: read {d.Coins}, expected {done} (completed) or {flight} (in flight)");
                if (!SaveProbeRecord.IsWhole(d)) Fail(failures, $"kill {kill}: the record read back for {d.Coins} is not one save");
                // "esetting" matches "Resetting" and "resetting" alike under the ordinal
                // comparison.
                if (host.Log.Lines.Any(l => l.Level >= LogLevel.Warning && l.Message.Contains("esetting", StringComparison.Ordinal)))
                    Fail(failures, $"kill {kill}: {string.Join(" | ", host.Log.Messages)}");
                // Takes the count actually read, since the save in flight may have landed.
                floor = d.Coins;
            }
            return (KillsPerWorker, midSave);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Fail(List<string> failures, string message) { lock (failures) failures.Add(message); }

    static (int? LastSaved, int? LastSaving, int? Ready, string Stderr) RunAndKill(string exe, string dir, int delayMs)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        // Drained in the background, as a full error pipe would block the probe.
        var stderr = p.StandardError.ReadToEndAsync();
        int? ready = null, saved = null, saving = null;
        var readyLine = new TaskCompletionSource();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                int space = line.IndexOf(' ');
                // "saved 12" splits at index 5 and gives 12; lines without a number after the
                // first space are skipped.
                if (space < 0 || !int.TryParse(line.AsSpan(space + 1), out int n)) continue;
                switch (line[..space])
                {
                    case "ready": ready = n; readyLine.TrySetResult(); break;
                    case "saving": saving = n; break;
                    case "saved": saved = n; break;
                }
            }
            // Output has ended, so a probe that exits without "ready" releases the wait below at
            // once instead of after 30 seconds.
            readyLine.TrySetResult();
        });
        readyLine.Task.Wait(TimeSpan.FromSeconds(30));
        if (ready != null && delayMs > 0) Thread.Sleep(delayMs);
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        // Lines may still sit in the pipe after the exit; returning before they are read could
        // report an outdated save.
        reader.Wait(TimeSpan.FromSeconds(30));
        // A save that completed but was not reported yet is the one in flight.
        return (saved, saving, ready, stderr.Wait(TimeSpan.FromSeconds(5)) ? stderr.Result : "");
    }
}
