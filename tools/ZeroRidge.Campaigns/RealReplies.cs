/*
 * Collects one set of genuine backend replies for ReplyCampaign to mutate. FetchAsync reads the
 * game's identity from a short-lived headless host, requests each reply from the backend in turn
 * and keeps the raw bodies. Before handing them over, Check puts them through the game's own
 * readers, or an error test for the house-ad bodies, and throws InvalidOperationException at the
 * first one that fails. The backend must already be running, and the caller keeps ownership of it.
 */
using ZeroRidge.Backend;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Campaigns;

/// <summary>The replies the sample backend really gives the shipped game, fetched once, as seeds for mutations.</summary>
public sealed record RealReplies(string Project, string Placements, string MediationIds, string BrandLinks, string RegionOutside, string RegionInside,
    string HouseAdBase, string HouseAdProjects, string HouseAdMedia)
{
    /// <param name="signature">The signature to send; null sends the shipped game's.</param>
    public static async Task<RealReplies> FetchAsync(BackendServer backend, string? signature = null)
    {
        // Declared outside the block because the host that supplies these values is disposed
        // before the first request goes out.
        string version, platform;
        int projectId;
        Brands brand;
        ProjectCategory category;
        using (var host = new HeadlessHost())
        {
            // ARCSettings is read through static calls that take no world, so this host's world is
            // made current first.
            host.World.MakeCurrent();
            signature ??= ARCSettings.GetSignature();
            projectId = ARCSettings.GetProjectID();
            platform = ARCSettings.GetPlatform().ToString();
            version = host.World.Application.Version;
            brand = ARCSettings.GetBrand();
            category = ARCSettings.GetProjectInfo().Category;
        }
        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
        // The status code is not looked at: PostAsync does not throw for an error status, so an
        // error body comes back as text and is left to Check. GetStringAsync, used for the
        // regions, does throw on one.
        async Task<string> Post(string path, params (string, string)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            using var reply = await http.PostAsync(path, content).ConfigureAwait(false);
            return await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        var id = projectId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The awaits run left to right, one request at a time. All nine arguments are strings
        // matched by position, so two swapped lines would still compile; keep them in the order of
        // the record's parameters.
        var replies = new RealReplies(
            await Post(ARC_Initializer.ProjectPath, ("ProjectId", id), ("Signature", signature), ("Version", version), ("Platform", platform)).ConfigureAwait(false),
            await Post(ARC_Initializer.PlacementsPath, ("ProjectId", id), ("Signature", signature), ("Platform", platform)).ConfigureAwait(false),
            await Post(SYSettings.IdsPath, ("Signature", signature), ("ProjectId", id), ("Platform", platform)).ConfigureAwait(false),
            await Post(SY_PrivacyConsent.BrandLinksPath, ("Signature", signature), ("Brand", brand.ToString())).ConfigureAwait(false),
            await http.GetStringAsync(SY_PrivacyConsent.RegionPath + "?project=1").ConfigureAwait(false),
            await http.GetStringAsync("/region/2" + SY_PrivacyConsent.RegionPath).ConfigureAwait(false),
            await Post("/" + LumenAds.BaseUrlPath, ("Signature", signature), ("UrlType", "LumenAds")).ConfigureAwait(false),
            await Post(LumenAds.ProjectPath, ("ProjectId", id), ("Signature", signature), ("Platform", platform), ("Brand", brand.ToString()), ("Category", category.ToString())).ConfigureAwait(false),
            // The sample project promotes these three.
            await Post(LumenAds.MediaPath, ("ProjectId1", "101"), ("ProjectId2", "102"), ("ProjectId3", "103"), ("Signature", signature), ("Platform", platform), ("Count", "3")).ConfigureAwait(false));
        replies.Check();
        return replies;
    }

    // Mutating an error reply would prove nothing: each seed must be what the parser accepts.
    void Check()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        if (!ARC_Initializer.TryReadVariables(Project, out _, out var why)) throw new InvalidOperationException("project reply not accepted: " + why + ": " + Project);
        if (!ARC_Initializer.TryReadPlacements(Placements, out _, out why)) throw new InvalidOperationException("placement reply not accepted: " + why + ": " + Placements);
        // Unlike the TryRead calls, which hand values back through out parameters, this one
        // applies the reply to the game's settings and reports only success.
        if (!SYSettings.SetMediationDataFromServer(MediationIds)) throw new InvalidOperationException("mediation reply not accepted: " + MediationIds);
        if (!SY_PrivacyConsent.TryReadBrandLinks(BrandLinks, out _, out why)) throw new InvalidOperationException("brand links not accepted: " + why);
        if (SY_PrivacyConsent.ReadRegion(RegionOutside, out _) != SY_PrivacyConsent.EEARegionStatus.NotInEEA) throw new InvalidOperationException("region reply not outside: " + RegionOutside);
        // These bodies are held to a weaker test than the others: not empty, and no error found by
        // HasError_SY.
        foreach (var (name, text) in new[] { ("house-ad base", HouseAdBase), ("house-ad projects", HouseAdProjects), ("house-ad media", HouseAdMedia) })
            if (text.Length == 0 || SharedUtils.HasError_SY(text)) throw new InvalidOperationException(name + " reply is an error: " + text);
        if (SY_PrivacyConsent.ReadRegion(RegionInside, out _) != SY_PrivacyConsent.EEARegionStatus.InEEA) throw new InvalidOperationException("region reply not inside: " + RegionInside);
    }
}
