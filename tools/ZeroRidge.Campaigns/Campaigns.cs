namespace ZeroRidge.Campaigns;

/// <summary>The campaigns by name, with the number of iterations a run on demand makes when none is given.</summary>
public static class Campaigns
{
    public static readonly string[] Names = [ReplyCampaign.Name];

    public static Task<CampaignReport> RunAsync(string name, int seed, int? iterations) => name switch
    {
        ReplyCampaign.Name => ReplyCampaign.RunAsync(seed, iterations ?? 2000),
        _ => throw new ArgumentException("no campaign named " + name, nameof(name)),
    };
}
