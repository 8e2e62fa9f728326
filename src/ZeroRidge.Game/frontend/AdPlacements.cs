namespace ZeroRidge.Game;

/// <summary>One row of the ad placement table: whether the placement shows ads, and which kind.</summary>
public sealed class AdPlacements
{
    public bool Use;
    public PlacementNames PlacementName;
    public PlacementTypes PlacementType;

    public AdPlacements() { }
    public AdPlacements(bool use, PlacementNames name, PlacementTypes type) { Use = use; PlacementName = name; PlacementType = type; }
}
