/*
 * Holds one platform's ad, analytics and SDK ids as plain strings that start empty. They are
 * filled all at once by the long constructor, or one at a time by TrySet, which picks the field
 * from its name given as text and leaves the others as they were. Neither way checks the value it
 * stores.
 */
namespace ZeroRidge.Game;

/// <summary>The ids of one platform as last received from the backend.</summary>
public sealed class AdIds
{
    /// <summary>The mediation SDK's app key.</summary>
    public string ISKey = "";
    public string AdmobAppId = "";
    public string FBAppId = "";
    public string GAGameKey = "";
    public string GASecretKey = "";
    /// <summary>The in-game ad SDK's key.</summary>
    public string FPGameId = "";
    public string FPAPIKey = "";
    public string AdmobBannerid = "";
    public string AdmobInterstitialid = "";
    public string AdmobRewardedid = "";
    public string AdmobAppOpenid = "";
    public string AdmobNativeid = "";
    public string AdmobMrecid = "";

    public AdIds() { }

    /// <summary>
    /// All thirteen arguments are strings matched by position, so two swapped ids still compile and
    /// end up in each other's fields.
    /// </summary>
    public AdIds(string isKey, string admobAppId, string fbAppId, string gaGameKey, string gaSecretKey, string fpGameId, string fpApiKey,
        string admobBannerid, string admobInterstitialid, string admobRewardedid, string admobAppOpenid, string admobNativeid, string admobMrecid)
    {
        ISKey = isKey; AdmobAppId = admobAppId; FBAppId = fbAppId; GAGameKey = gaGameKey; GASecretKey = gaSecretKey;
        FPGameId = fpGameId; FPAPIKey = fpApiKey; AdmobBannerid = admobBannerid; AdmobInterstitialid = admobInterstitialid;
        AdmobRewardedid = admobRewardedid; AdmobAppOpenid = admobAppOpenid; AdmobNativeid = admobNativeid; AdmobMrecid = admobMrecid;
    }

    /// <summary>Stores <paramref name="value"/> in the field named exactly <paramref name="network"/>; false when no field has that name.</summary>
    public bool TrySet(string? network, string value)
    {
        // The case labels are the field names themselves, so renaming a field also changes the
        // name a caller must send, and a new field needs its own case. Case matters:
        // "AdmobBannerid" stores the value, "AdmobBannerId" returns false and changes nothing.
        switch (network)
        {
            case nameof(ISKey): ISKey = value; return true;
            case nameof(AdmobAppId): AdmobAppId = value; return true;
            case nameof(FBAppId): FBAppId = value; return true;
            case nameof(GAGameKey): GAGameKey = value; return true;
            case nameof(GASecretKey): GASecretKey = value; return true;
            case nameof(FPGameId): FPGameId = value; return true;
            case nameof(FPAPIKey): FPAPIKey = value; return true;
            case nameof(AdmobBannerid): AdmobBannerid = value; return true;
            case nameof(AdmobInterstitialid): AdmobInterstitialid = value; return true;
            case nameof(AdmobRewardedid): AdmobRewardedid = value; return true;
            case nameof(AdmobAppOpenid): AdmobAppOpenid = value; return true;
            case nameof(AdmobNativeid): AdmobNativeid = value; return true;
            case nameof(AdmobMrecid): AdmobMrecid = value; return true;
            // A null name ends here too, since no label matches it.
            default: return false;
        }
    }
}
