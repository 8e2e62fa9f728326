using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Campaigns;

/// <summary>
/// The game started on a data folder that already holds progress, while the disk misbehaves: full, read-only,
/// or a folder standing where a file should be. The boot reaches the main menu, a save made in play is refused
/// with a line and no line repeats, and afterwards the earlier progress and the consent read back as they were.
/// </summary>
public static class IoFaultCampaign
{
    public const string Name = "io-faults";

    public static readonly string[] Faults = ["full disk", "read-only folder", "folder in the way"];

    const int EarlierCoins = 777;
    const string EarlierName = "Earlier Player";

    public static CampaignReport Run(int seed, int iterations)
    {
        var report = new CampaignReport(Name, seed);
        var random = new Random(seed);
        for (int i = 0; i < iterations; i++)
            foreach (var fault in Faults)
                OneBoot(report, fault, random);
        return report;
    }

    static void OneBoot(CampaignReport report, string fault, Random random)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zr-iofault-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            WriteEarlierProgress(dir);
            var before = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).ToList();
            RecordingFileSystem? faulty = null;
            if (fault == "folder in the way")
            {
                // Every file the game replaces goes through its temporary twin: a folder by that name blocks it.
                foreach (var f in new[] { ARC_SaveSystem.TemporaryFileName, "prefs.json.tmp", "notifications.json" })
                    Directory.CreateDirectory(Path.Combine(dir, f));
            }
            else
            {
                Exception Failure(string path) => fault == "full disk"
                    ? new IOException("No space left on device : '" + path + "'")
                    : new UnauthorizedAccessException("Access to the path '" + path + "' is denied.");
                // Reads go through; writing, renaming and making folders meet the fault, from a random first call on.
                int spare = random.Next(3);
                faulty = new RecordingFileSystem { Fail = (op, path) => op is "write" or "move" or "mkdir" && spare-- <= 0 ? Failure(path) : null };
            }

            using (var boot = new GameBoot(null, dir, prepare: w => { if (faulty != null) AtomicFile.FileSystem = faulty; }))
            {
                SharedUtils.EnableLogs = true;
                if (!boot.RunUntil(() => boot.InMainMenu, TimeSpan.FromSeconds(20))) { report.Fail($"{fault}: the main menu was not reached"); return; }
                boot.RunFor(TimeSpan.FromSeconds(1));
                if (SaveData.Instance?.Coins != EarlierCoins) report.Fail($"{fault}: the game plays on {SaveData.Instance?.Coins} coins, not the {EarlierCoins} on disk");
                // Progress made in play, saved onto the faulty disk.
                SaveData.Instance!.Coins += 50;
                ARC_SaveSystem.SaveProgress();
                ARC_SaveSystem.SaveProgress();
                boot.RunFor(TimeSpan.FromSeconds(0.5));
                var problems = boot.Host.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
                if (problems.Count == 0) report.Fail($"{fault}: not one line said that writing failed");
                foreach (var repeated in problems.GroupBy(m => m).Where(g => g.Count() > 1))
                    report.Fail($"{fault}: logged {repeated.Count()} times: {ReplyCampaign.Clip(repeated.Key)}");
                if (SaveData.Instance.Coins != EarlierCoins + 50) report.Fail($"{fault}: the progress in memory was lost");
                report.Count($"{fault}: {problems.Count} warning lines");
            }

            // Read back on a sound disk: what was there before is still there.
            using var check = new HeadlessHost(dataPath: dir, contentRoot: Path.Combine(dir, "no-content"));
            check.World.MakeCurrent();
            SaveData.Instance = new SaveData();
            ARC_SaveSystem.LoadProgress();
            var d = SaveData.Instance!;
            if (d.Coins is not (EarlierCoins or EarlierCoins + 50) || d.PlayerName != EarlierName)
                report.Fail($"{fault}: the save reads {d.Coins} coins for '{d.PlayerName}' afterwards");
            if (check.World.Prefs.GetInt(SY_PrivacyConsent.ConsentKey) != SY_PrivacyConsent.ConsentAccepted)
                report.Fail($"{fault}: \"{SY_PrivacyConsent.ConsentKey}\" was lost");
            foreach (var name in before)
                if (!File.Exists(Path.Combine(dir, name)) && !File.Exists(Path.Combine(dir, name + ".bak")))
                    report.Fail($"{fault}: {name} is gone");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // A folder as an earlier session leaves it: a save with coins and a name, the consent given.
    static void WriteEarlierProgress(string dir)
    {
        using var host = new HeadlessHost(dataPath: dir, contentRoot: Path.Combine(dir, "no-content"));
        host.World.MakeCurrent();
        SaveData.Instance = new SaveData();
        ARC_SaveSystem.LoadProgress();
        SaveData.Instance!.Coins = EarlierCoins;
        SaveData.Instance.PlayerName = EarlierName;
        ARC_SaveSystem.SaveProgress();
        host.World.Prefs.SetInt(SY_PrivacyConsent.ConsentKey, SY_PrivacyConsent.ConsentAccepted);
        host.World.Prefs.Save();
    }
}
