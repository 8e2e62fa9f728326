namespace ZeroRidge.Game;

/// <summary>House-ad campaign scope, overwritten from the backend.</summary>
public enum CampaignType { LocalCampaign = 0, BrandCampaign = 1, CategoryCampaign = 2, UniversalCampaign = 3 }

/// <summary>Production hides the progress-reset button and tightens the build checks.</summary>
public enum Stage { TESTING = 0, PRODUCTION = 1 }

public enum BuildLocations { REMOTE = 0, LOCAL = 1 }

public enum BuildTypes { AppBundle = 0, APK = 1 }
