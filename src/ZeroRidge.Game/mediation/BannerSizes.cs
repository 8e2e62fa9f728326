namespace ZeroRidge.Game;

/// <summary>Network banner sizes as the settings and the backend number them.</summary>
public enum BannerSizes { LARGE = 1, RECTANGLE = 2, BANNER = 3, SMART = 4 }
