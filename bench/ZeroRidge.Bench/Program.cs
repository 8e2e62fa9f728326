using BenchmarkDotNet.Running;

namespace ZeroRidge.Bench;

public static class BenchMain
{
    // Pick benchmarks with --filter, e.g. `dotnet run -c Release --project bench/ZeroRidge.Bench -- --filter *Frame*`;
    // `-- frames` prints the frame budgets of every scene instead, `-- match` the headless match table (see MatchTable).
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames") { FrameBudgets.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "match") { MatchTable.Run(args); return; }
        if (args.Length > 0 && args[0] == "soldiers") { SoldierAnimationBenchmarks.Quick(args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 200); return; }
        if (args.Length > 0 && args[0] == "sliding") { SlidingBodyBenchmarks.Quick(args.Length > 1 && int.TryParse(args[1], out var s) && s > 0 ? s : 200); return; }
        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
    }
}
