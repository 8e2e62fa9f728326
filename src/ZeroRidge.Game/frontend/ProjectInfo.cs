namespace ZeroRidge.Game;

/// <summary>The project's identity on one store platform.</summary>
public sealed class ProjectInfo
{
    public string? ProjectName;
    public Brands Brand;
    public ProjectCategory Category;
    public string? BundleIdentifier;
    public string? Version;
    public int BuildCode;

    public ProjectInfo() { }

    /// <summary>A record with an empty version and build code 0.</summary>
    public ProjectInfo(string projectName, Brands brand, ProjectCategory category, string bundleIdentifier)
    {
        ProjectName = projectName;
        Brand = brand;
        Category = category;
        BundleIdentifier = bundleIdentifier;
        Version = "";
        BuildCode = 0;
    }
}
