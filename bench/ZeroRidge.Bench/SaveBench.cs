using BenchmarkDotNet.Attributes;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Bench;

/// <summary>One save and one load of a record with ten players, through the real files in a temporary data folder.</summary>
[MemoryDiagnoser]
public class SaveBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(contentRoot: Path.Combine(Path.GetTempPath(), "zr-bench-nocontent"));
        // Kit logs off: the captured log would otherwise grow by a line per load.
        SharedUtils.EnableLogs = false;
        SaveData.Instance = new SaveData();
        var d = SaveData.Instance;
        (d.Coins, d.Level, d.PlayerName, d.Rank) = (12345, 4, "Zoë \"Ace\" 🎯", 17);
        for (int i = 0; i < 10; i++) d.PlayersData.Add(new PlayerData(i % 3 == 0));
        ARC_SaveSystem.SaveProgress();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int SaveAndLoad()
    {
        if (World.CurrentOrNull != host.World) host.World.MakeCurrent();
        ARC_SaveSystem.SaveProgress();
        ARC_SaveSystem.LoadProgress();
        return SaveData.Instance!.Coins;
    }

    [Benchmark]
    public string DigestOnly()
    {
        if (World.CurrentOrNull != host.World) host.World.MakeCurrent();
        return ARC_SaveSystem.HashGenerator(ARC_SaveSystem.SaveObjectJSON());
    }
}
