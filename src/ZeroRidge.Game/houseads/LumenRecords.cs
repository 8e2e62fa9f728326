namespace ZeroRidge.Game;

// The backend's house-ad records, read through JsonHelper; field names are the reply's keys.

/// <summary>A promoted project's id.</summary>
public sealed class CrossPromoId
{
    public int Project;
}

/// <summary>One promo line of a project; a project may have several.</summary>
public sealed class PromoText
{
    public int Project;
    public string PromoMessage = "";
}

/// <summary>One media file of a project: its format number, its path below the media base address, the project's name and store link.</summary>
public sealed class CrossPromoURL
{
    public string Name = "";
    public int Project;
    public int AdType;
    public string FileLink = "";
    public string DownloadLink = "";
}

/// <summary>What the house ads know of one promoted project, in the order of the project list.</summary>
public sealed class AdData
{
    public int project;
    public string[]? promoMessage;
    public string? name;
    public string? iconFileLink;
    public int interstitialFileCounter = -1;
    public string[] interstitialFileLink = Array.Empty<string>();
    public int videoFileCounter = -1;
    public string[] videoFileLink = Array.Empty<string>();
    public int interstitialVideoCounter = -1;
    public string[] interstitialVideoLink = Array.Empty<string>();
    public string? downloadLink;
}
