using System.Xml.Linq;

namespace ZeroRidge.Engine.Tests.Architecture;

/// <summary>
/// The layering of the repository: the engine knows nothing of the window or the game, the kits nothing of the
/// game, and only the window host talks to the window library. A project that reaches past its layer fails here
/// before it becomes a knot nobody can untie.
/// </summary>
public class ProjectRulesTests
{
    static readonly string Root = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ZeroRidge.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (ZeroRidge.sln) is not above the test binaries.");
    }

    /// <summary>What each project under src may reference; a new project gets its line here.</summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["ZeroRidge.Engine"] = [],
        ["ZeroRidge.Engine.Raylib"] = ["ZeroRidge.Engine"],
        ["ZeroRidge.Platform"] = ["ZeroRidge.Engine"],
        ["ZeroRidge.Game"] = ["ZeroRidge.Engine", "ZeroRidge.Platform"],
        ["ZeroRidge.Backend"] = [],
        ["ZeroRidge.App"] = ["ZeroRidge.Engine", "ZeroRidge.Engine.Raylib", "ZeroRidge.Platform", "ZeroRidge.Game", "ZeroRidge.Backend"],
    };

    static IEnumerable<string> Projects(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Root, folder), "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    static string NameOf(string csproj) => Path.GetFileNameWithoutExtension(csproj);

    static IEnumerable<string> Items(string csproj, string kind) =>
        XDocument.Load(csproj).Descendants(kind).Select(e => (string?)e.Attribute("Include") ?? "").Where(s => s.Length > 0);

    [Fact]
    public void EachProjectReferencesOnlyTheLayersBelowIt()
    {
        var wrong = new List<string>();
        var seen = new HashSet<string>();
        foreach (var csproj in Projects("src"))
        {
            var name = NameOf(csproj);
            seen.Add(name);
            if (!Allowed.TryGetValue(name, out var allowed)) { wrong.Add($"{name} is not in the table of allowed references"); continue; }
            foreach (var reference in Items(csproj, "ProjectReference").Select(NameOf))
                if (!allowed.Contains(reference)) wrong.Add($"{name} -> {reference}");
        }
        Assert.Empty(wrong);
        Assert.Superset(new HashSet<string>(Allowed.Keys), seen); // every layer named in the table is still there
    }

    static readonly string WindowNamespace = string.Concat("Raylib", "_cs"); // spelt in two so this file does not match itself

    [Fact]
    public void OnlyTheWindowHostUsesTheWindowLibrary()
    {
        var wrong = new List<string>();
        foreach (var folder in new[] { "src", "tools", "tests", "bench" })
        {
            foreach (var csproj in Projects(folder))
                if (NameOf(csproj) != "ZeroRidge.Engine.Raylib" && Items(csproj, "PackageReference").Contains("Raylib-cs"))
                    wrong.Add($"{NameOf(csproj)} takes the window library as a package");
            var host = Path.Combine(Root, "src", "ZeroRidge.Engine.Raylib") + Path.DirectorySeparatorChar;
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories))
            {
                if (file.StartsWith(host, StringComparison.Ordinal) || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                if (File.ReadAllText(file).Contains(WindowNamespace, StringComparison.Ordinal)) wrong.Add(Path.GetRelativePath(Root, file));
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void InternalsAreOpenOnlyToTestsAndBenchmarks()
    {
        // The window host and the kits build on the engine's public surface, like the game does.
        var wrong = new List<string>();
        foreach (var csproj in Projects("src"))
            foreach (var friend in Items(csproj, "InternalsVisibleTo"))
                if (!friend.EndsWith(".Tests", StringComparison.Ordinal) && friend != "ZeroRidge.Bench") wrong.Add($"{NameOf(csproj)} -> {friend}");
        Assert.Empty(wrong);
    }
}
