using System.Diagnostics;
using ZeroRidge.ContentGen.Art;
using ZeroRidge.ContentGen.Audio;

namespace ZeroRidge.ContentGen;

/// <summary>
/// Makes every texture, icon, logo, sound, music track and video the game ships, by code, into content/ and the
/// backend's sample media. Output is deterministic: the same bytes on every run. Optional arguments filter the
/// outputs by path prefix (for example "Icons/").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string root = FindRepoRoot();
        var jobs = new List<(string Path, Func<byte[]> Make)>();
        void AddContent(IEnumerable<(string Path, Func<byte[]> Make)> items)
        {
            foreach (var (p, m) in items) jobs.Add(("content/" + p, m));
        }
        AddContent(Textures.All());
        AddContent(MapTextures.All());
        AddContent(Icons.All());
        AddContent(Logos.All());
        AddContent(Sounds.All());
        AddContent(Music.All());
        AddContent(Videos.All());
        AddContent(BootArt.All());
        jobs.AddRange(Promos.All());
        if (args.Length > 0) jobs = jobs.Where(j => args.Any(a => j.Path.Contains(a, StringComparison.Ordinal))).ToList();

        var sw = Stopwatch.StartNew();
        var sizes = new long[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var (path, make) = jobs[i];
            byte[] bytes = make();
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            sizes[i] = bytes.Length;
        });
        for (int i = 0; i < jobs.Count; i++) Console.WriteLine($"{sizes[i],10:N0}  {jobs[i].Path}");
        Console.WriteLine($"{sizes.Sum(),10:N0}  total in {jobs.Count} files, {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    private static string FindRepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ZeroRidge.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("ZeroRidge.sln not found above the working directory.");
    }
}
