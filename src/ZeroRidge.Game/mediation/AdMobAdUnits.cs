namespace ZeroRidge.Game;

/// <summary>The AdMob ad units of one platform.</summary>
public sealed class AdMobAdUnits
{
    public string BannerId = "";
    public string InterstitialId = "";
    public string RewardedVideoId = "";
    public string AppOpenId = "";
    public string NativeId = "";
    public string MrecId = "";
}
