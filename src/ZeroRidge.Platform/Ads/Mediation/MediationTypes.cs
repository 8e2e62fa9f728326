using System.Globalization;
using System.Text;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Platform.Ads.Mediation;

/// <summary>Banner sizes the mediation SDK knows.</summary>
public enum BannerSizeKind { Standard, Large, Rectangle, Smart }

/// <summary>A banner size; a smart banner can be made adaptive (full window width, height from the width).</summary>
public sealed class BannerSize
{
    public BannerSizeKind Kind { get; }
    /// <summary>Only smart banners adapt; the flag is kept for the others but changes nothing.</summary>
    public bool Adaptive { get; set; }

    public BannerSize(BannerSizeKind kind) { Kind = kind; }

    public static BannerSize Standard => new(BannerSizeKind.Standard);
    public static BannerSize Large => new(BannerSizeKind.Large);
    public static BannerSize Rectangle => new(BannerSizeKind.Rectangle);
    public static BannerSize Smart => new(BannerSizeKind.Smart);

    /// <summary>Size in density units for a window <paramref name="screenWidthUnits"/> wide.</summary>
    public (int Width, int Height) Resolve(int screenWidthUnits, int screenHeightUnits)
    {
        switch (Kind)
        {
            case BannerSizeKind.Large: return (320, 90);
            case BannerSizeKind.Rectangle: return (300, 250);
            case BannerSizeKind.Smart:
                // Never taller than 15% of the window, as a phone's adaptive banner: on a landscape screen an
                // eighth of the width would take a fifth of the height from the game.
                if (Adaptive) return (screenWidthUnits, Math.Clamp(Math.Min(screenWidthUnits / 8, screenHeightUnits * 15 / 100), 50, 90));
                return screenWidthUnits >= 728 && screenHeightUnits >= 600 ? (728, 90) : (320, 50);
            default: return (320, 50);
        }
    }

    public override string ToString() => Kind == BannerSizeKind.Smart && Adaptive ? "Smart (adaptive)" : Kind.ToString();
}

/// <summary>Where the mediation banner sits.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>Facts about a served ad that every ad callback carries.</summary>
public sealed class MediationAdInfo
{
    public string AuctionId { get; init; } = "";
    /// <summary>"banner", "interstitial" or "rewarded_video".</summary>
    public string AdUnit { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string InstanceName { get; init; } = "";
    public string InstanceId { get; init; } = "";
    public string Country { get; init; } = "";
    /// <summary>The winning eCPM, encrypted for the publisher's reporting; opaque to the game.</summary>
    public string EncryptedCpm { get; init; } = "";
    public string Placement { get; init; } = "";
    public string Precision { get; init; } = "estimated";
    public string SegmentName { get; init; } = "";

    public override string ToString() => $"{AdUnit} from {NetworkName} ({Country})";
}

/// <summary>Impression-level revenue of one shown ad.</summary>
public sealed class ImpressionData
{
    public string AuctionId { get; init; } = "";
    public string AdUnit { get; init; } = "";
    public string AdNetwork { get; init; } = "";
    public string InstanceName { get; init; } = "";
    public string Country { get; init; } = "";
    public string Placement { get; init; } = "";
    /// <summary>Revenue of this impression in US dollars.</summary>
    public double Revenue { get; init; }
    /// <summary>Revenue of every impression this run so far, this one included.</summary>
    public double LifetimeRevenue { get; init; }
    public string Precision { get; init; } = "estimated";
    public string EncryptedCpm { get; init; } = "";

    /// <summary>The record as one JSON object (for analytics and logs).</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(256);
        sb.Append('{');
        Json.Field(sb, "auction_id", AuctionId); sb.Append(',');
        Json.Field(sb, "ad_unit", AdUnit); sb.Append(',');
        Json.Field(sb, "ad_network", AdNetwork); sb.Append(',');
        Json.Field(sb, "instance_name", InstanceName); sb.Append(',');
        Json.Field(sb, "country", Country); sb.Append(',');
        Json.Field(sb, "placement", Placement); sb.Append(',');
        sb.Append("\"revenue\":").Append(Revenue.ToString("R", CultureInfo.InvariantCulture)).Append(',');
        sb.Append("\"lifetime_revenue\":").Append(LifetimeRevenue.ToString("R", CultureInfo.InvariantCulture)).Append(',');
        Json.Field(sb, "precision", Precision); sb.Append(',');
        Json.Field(sb, "encrypted_cpm", EncryptedCpm);
        sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>What a rewarded video pays out.</summary>
public sealed record MediationReward(string Name, int Amount, string Placement);
