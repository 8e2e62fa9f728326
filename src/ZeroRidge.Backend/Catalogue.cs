namespace ZeroRidge.Backend;

/// <summary>
/// The loaded data folder, immutable once built. Replies that depend only on the data are rendered here once,
/// so a request is a lookup and a write.
/// </summary>
internal sealed class Catalogue
{
    public required string DataDir { get; init; }
    public required string MediaDir { get; init; }
    public required IReadOnlyList<Project> Projects { get; init; }
    public required IReadOnlyDictionary<int, Project> ProjectsById { get; init; }
    public required int? RegionProject { get; init; }
    public required IReadOnlyDictionary<string, byte[]> BrandReplies { get; init; }
    public required IReadOnlyDictionary<int, Promoted> PromotedById { get; init; }
    /// <summary>Media link → file under the media folder, for links that differ from their file.</summary>
    public required IReadOnlyDictionary<string, string> MediaFiles { get; init; }
    public required IReadOnlyList<string> Problems { get; init; }
    /// <summary>The base-address reply when the publisher set one; null answers with this backend's own address.</summary>
    public required byte[]? HouseAdBaseReply { get; init; }

    /// <summary>The projects a signature belongs to; empty when it matches none. Every project is compared.</summary>
    public List<Project> ProjectsOf(string signature)
    {
        var digest = SignatureHash.Of(signature);
        var owned = new List<Project>(1);
        foreach (var project in Projects)
        {
            if (SignatureHash.Matches(project.SignatureDigest, digest)) owned.Add(project);
        }
        return owned;
    }
}

internal sealed class Project
{
    public required int Id { get; init; }
    public required string Code { get; init; }
    public required string Name { get; init; }
    public required byte[] SignatureDigest { get; init; }
    public required string? Brand { get; init; }
    public required bool InEea { get; init; }
    public required IReadOnlyDictionary<string, Build> Builds { get; init; }
    /// <summary>The two-line mediation reply, or null when the project has no mediation data.</summary>
    public required byte[]? MediationReply { get; init; }
    /// <summary>The two-line promoted-projects reply per platform; null when nothing there has promo lines.</summary>
    public required IReadOnlyDictionary<string, byte[]?> PromoReplies { get; init; }
}

internal sealed class Build
{
    public required string Version { get; init; }
    public required byte[] ProjectReply { get; init; }
    public required byte[] PlacementsReply { get; init; }
}

internal sealed class Promoted
{
    public required int Id { get; init; }
    /// <summary>The project's media records as JSON objects, comma-joined, per platform it is promoted on.</summary>
    public required IReadOnlyDictionary<string, string> MediaRecords { get; init; }
}
