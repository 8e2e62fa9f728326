using ZeroRidge.Engine;
using ZeroRidge.Game;

// Saves progress in a loop until it is killed, for the crash test. Usage: ZeroRidge.Game.SaveProbe DATA_DIR
// Before each save it prints "saving N", after it "saved N"; a save N holds Coins = Level = N and a name and
// player list derived from N, so a reader can tell a whole save from a mixture.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ZeroRidge.Game.SaveProbe DATA_DIR");
    return 2;
}

var world = new World(new WorldOptions { DataPath = args[0], LogSink = new ProbeLogSink() });
world.MakeCurrent();
SaveData.Instance = new SaveData();
ARC_SaveSystem.LoadProgress();
int n = SaveData.Instance!.Coins;
var output = Console.Out;
output.WriteLine("ready " + n);
output.Flush();
while (true)
{
    n++;
    var d = SaveData.Instance!;
    SaveProbeRecord.Fill(d, n);
    output.WriteLine("saving " + n);
    output.Flush();
    ARC_SaveSystem.SaveProgress();
    output.WriteLine("saved " + n);
    output.Flush();
}

/// <summary>The record a probe writes for save number N, and the check that a record is exactly one of them.</summary>
public static class SaveProbeRecord
{
    public static void Fill(SaveData d, int n)
    {
        d.Coins = n;
        d.Level = n;
        d.Rank = n % 50 + 1;
        d.PlayerName = "Zoë \"Ace\" 🎯 #" + n;
        d.MusicVolume = (n % 10) / 10f;
        while (d.PlayersData.Count < 10) d.PlayersData.Add(new PlayerData(false));
        for (int i = 0; i < d.PlayersData.Count; i++) d.PlayersData[i].isUnlocked = ((n >> i) & 1) == 1;
    }

    public static bool IsWhole(SaveData d)
    {
        int n = d.Coins;
        if (n == 0) return d.Level == 1 && d.PlayersData.Count == 0;
        if (d.Level != n || d.Rank != n % 50 + 1 || d.PlayerName != "Zoë \"Ace\" 🎯 #" + n || d.PlayersData.Count != 10) return false;
        for (int i = 0; i < 10; i++) if (d.PlayersData[i].isUnlocked != (((n >> i) & 1) == 1)) return false;
        return true;
    }
}

/// <summary>Warnings and errors go to standard error, where the test can show them; information lines are dropped.</summary>
sealed class ProbeLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {message}");
    }
}
