using System.Diagnostics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Campaigns;

/// <summary>
/// The game itself, headless against its embedded backend, killed at random instants of its first minutes on one
/// data folder, again and again: the save always loads (never reset, never a mixture), "ConsentGiven" once stored
/// is never lost, and the house-ad cache never holds a broken file.
/// </summary>
public static class KillCampaign
{
    public const string Name = "kills";

    /// <summary>The game's executable beside this tool (or beside the tests that reference it).</summary>
    public static string AppPath()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "ZeroRidge.exe" : "ZeroRidge");
        if (!File.Exists(exe)) throw new FileNotFoundException("the game is not beside the campaigns", exe);
        return exe;
    }

    public static CampaignReport Run(int seed, int kills, int maxDelayMs = 2500)
    {
        var report = new CampaignReport(Name, seed);
        var random = new Random(seed);
        var exe = AppPath();
        var dir = Path.Combine(Path.GetTempPath(), "zr-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool consentSeen = false, saveSeen = false;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                int delay = random.Next(maxDelayMs);
                // The last run is killed only once the consent is on disk, however slow the machine is today,
                // so that every campaign has a stored consent whose loss it can look for.
                Func<bool>? until = k == kills - 1 && !consentSeen ? () => ConsentStored(dir) : null;
                var (started, output) = RunAndKill(exe, dir, delay, until);
                if (!started) { report.Fail($"kill {k}: the game did not start: {output}"); break; }
                Check(report, k, dir, ref consentSeen, ref saveSeen);
                report.Count(delay < maxDelayMs / 3 ? "killed early" : delay < 2 * maxDelayMs / 3 ? "killed midway" : "killed late");
            }
            if (!consentSeen) report.Fail("no run lived long enough to store the consent, so its loss could not be tested");
            if (!saveSeen) report.Fail("no run lived long enough to write the save, so its loss could not be tested");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return report;
    }

    // The stored value, not the key: the key is written as pending before the region is known.
    static bool ConsentStored(string dir)
    {
        using var host = new HeadlessHost(dataPath: dir, contentRoot: Path.Combine(dir, "no-content"), logLevel: LogLevel.Error);
        return host.World.Prefs.GetInt(SY_PrivacyConsent.ConsentKey) == SY_PrivacyConsent.ConsentAccepted;
    }

    static (bool Started, string Output) RunAndKill(string exe, string dir, int delayMs, Func<bool>? until)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "1000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // The clock starts at the first line: the process is up and holds the folder from there on.
        var first = p.StandardOutput.ReadLineAsync();
        bool up = first.Wait(TimeSpan.FromSeconds(30)) && first.Result != null;
        var rest = p.StandardOutput.ReadToEndAsync();
        if (up) Thread.Sleep(delayMs);
        for (var limit = DateTime.UtcNow.AddSeconds(60); up && until != null && !until() && DateTime.UtcNow < limit && !p.HasExited;) Thread.Sleep(200);
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        rest.Wait(TimeSpan.FromSeconds(10));
        return (up, up ? "" : (err.Wait(TimeSpan.FromSeconds(5)) ? err.Result : ""));
    }

    static void Check(CampaignReport report, int k, string dir, ref bool consentSeen, ref bool saveSeen)
    {
        bool saveOnDisk = File.Exists(Path.Combine(dir, ARC_SaveSystem.FileName)) || File.Exists(Path.Combine(dir, ARC_SaveSystem.PreviousFileName));
        using var host = new HeadlessHost(dataPath: dir, contentRoot: Path.Combine(dir, "no-content"));
        host.World.MakeCurrent();
        SaveData.Instance = new SaveData();
        ARC_SaveSystem.LoadProgress();
        foreach (var (level, message) in host.Log.Lines)
            if (level >= LogLevel.Warning) report.Fail($"kill {k}: reading back: {message}");
        if (saveOnDisk) saveSeen = true;
        else if (saveSeen) report.Fail($"kill {k}: the save file is gone");

        int consent = host.World.Prefs.GetInt(SY_PrivacyConsent.ConsentKey);
        if (consent == SY_PrivacyConsent.ConsentAccepted) consentSeen = true;
        else if (consentSeen) report.Fail($"kill {k}: \"{SY_PrivacyConsent.ConsentKey}\" was stored before and reads {consent} now");

        foreach (var broken in GameBoot.BrokenCacheFiles(Path.Combine(dir, LumenCache.FolderName)))
            report.Fail($"kill {k}: the house-ad cache holds a broken file: {broken}");
    }
}
