namespace ZeroRidge.Backend;

/// <summary>The names the game sends by member name, and the record fields the backend is allowed to fill.</summary>
internal static class Names
{
    public static readonly string[] Platforms = ["Google", "Apple", "Amazon", "UDP"];

    public static readonly string[] Brands =
        ["Amberline", "Coppervale", "Driftmoor", "Elmstone", "Fernhollow", "Glimmerstack", "Harrowgate"];

    public static readonly string[] Categories =
    [
        "Action", "Adventure", "Arcade", "Board", "Card", "Casino", "Casual", "Education", "Music", "Puzzle",
        "Racing", "RolePlaying", "Simulation", "Sports", "Strategy", "Trivia", "Word",
    ];

    public static readonly string[] Placements =
        ["MainMenu", "LevelSelection", "PlayerSelection", "LoadingScreen", "PauseScreen", "LevelComplete", "LevelFailed"];

    public static readonly string[] PlacementTypes = ["Network", "CrossPromo", "Both"];

    /// <summary>Field names of the game's id record; a mediation row must name one of them.</summary>
    public static readonly string[] AdIdNetworks =
    [
        "ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey", "FPGameId", "FPAPIKey", "AdmobBannerid",
        "AdmobInterstitialid", "AdmobRewardedid", "AdmobAppOpenid", "AdmobNativeid", "AdmobMrecid",
    ];

    /// <summary>Platforms a banner row may carry; the game skips any other.</summary>
    public static readonly string[] BannerPlatforms = ["Google", "Apple", "Amazon"];

    /// <summary>Media formats that occur in media links: icon, interstitial image, video, interstitial video.</summary>
    public static readonly int[] MediaAdTypes = [1, 2, 4, 7];

    /// <summary>Words the game takes as an error anywhere in a reply, case-insensitive.</summary>
    public static readonly string[] ErrorWords = ["failed", "sorry", "invalid", "mismatch"];

    public static bool Contains(string[] names, string value) => Array.IndexOf(names, value) >= 0;

    /// <summary>
    /// True when the game would read this text as an error reply. The placements reply is read without the word
    /// "failed", which the placement LevelFailed carries.
    /// </summary>
    public static bool ReadsAsError(string text, bool ignoreFailed = false)
    {
        foreach (var word in ErrorWords)
        {
            if (ignoreFailed && word == "failed") continue;
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return text.Contains("No Data", StringComparison.Ordinal)
            || text.Contains("No Promo Message Synced", StringComparison.Ordinal);
    }
}
