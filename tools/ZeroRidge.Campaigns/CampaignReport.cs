namespace ZeroRidge.Campaigns;

/// <summary>What one campaign run found: how many cases it tried, how they ended, and every broken promise.</summary>
public sealed class CampaignReport(string name, int seed)
{
    readonly List<string> failures = new();
    readonly SortedDictionary<string, int> outcomes = new(StringComparer.Ordinal);

    public string Name { get; } = name;
    public int Seed { get; } = seed;
    public int Cases { get; private set; }
    public IReadOnlyList<string> Failures { get { lock (failures) return failures.ToArray(); } }
    public IReadOnlyDictionary<string, int> Outcomes { get { lock (outcomes) return new Dictionary<string, int>(outcomes); } }

    public void Count(string outcome)
    {
        lock (outcomes)
        {
            Cases++;
            outcomes[outcome] = outcomes.TryGetValue(outcome, out var n) ? n + 1 : 1;
        }
    }

    public void Fail(string what) { lock (failures) failures.Add(what); }

    /// <summary>A few lines for a console or a test's output: the tallies, then the first failures.</summary>
    public string Summary(int maxFailures = 20)
    {
        var lines = new List<string> { $"{Name} (seed {Seed}): {Cases} cases, {Failures.Count} failures" };
        foreach (var (k, v) in Outcomes) lines.Add($"  {k}: {v}");
        foreach (var f in Failures.Take(maxFailures)) lines.Add("  FAIL " + f);
        return string.Join("\n", lines);
    }
}
