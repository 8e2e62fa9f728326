namespace ZeroRidge.Game;

/// <summary>Banner and ad-timer settings of one platform as the backend sends them.</summary>
public sealed class BannerData
{
    /// <summary>"Google", "Apple" or "Amazon".</summary>
    public string Platform = "";
    /// <summary>A <see cref="BannerSizes"/> number.</summary>
    public int BannerSize;
    /// <summary>In the mediation SDK's terms: 1 top, 2 bottom.</summary>
    public int BannerPosition;
    /// <summary>Seconds.</summary>
    public float AdTimer;
}
