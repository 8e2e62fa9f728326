namespace ZeroRidge.Campaigns;

/// <summary>The campaigns by name, with the number of iterations a run on demand makes when none is given.</summary>
public static class Campaigns
{
    public static readonly string[] Names = [ReplyCampaign.Name, BootFaultCampaign.Name, KillCampaign.Name, HostileCampaign.Name, IoFaultCampaign.Name];

    public static Task<CampaignReport> RunAsync(string name, int seed, int? iterations) => name switch
    {
        ReplyCampaign.Name => ReplyCampaign.RunAsync(seed, iterations ?? 2000),
        BootFaultCampaign.Name => BootFaultCampaign.RunAsync(seed, iterations ?? 3, TimeSpan.FromSeconds(20)),
        KillCampaign.Name => Task.FromResult(KillCampaign.Run(seed, iterations ?? 100)),
        HostileCampaign.Name => HostileCampaign.RunAsync(seed, iterations ?? 40),
        IoFaultCampaign.Name => Task.FromResult(IoFaultCampaign.Run(seed, iterations ?? 10)),
        _ => throw new ArgumentException("no campaign named " + name, nameof(name)),
    };
}
