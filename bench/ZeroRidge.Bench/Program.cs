using BenchmarkDotNet.Running;

namespace ZeroRidge.Bench;

public static class BenchMain
{
    // Pick benchmarks with --filter, e.g. `dotnet run -c Release --project bench/ZeroRidge.Bench -- --filter *Frame*`.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
}
