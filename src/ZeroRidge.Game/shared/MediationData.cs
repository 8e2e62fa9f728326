namespace ZeroRidge.Game;

/// <summary>A mediation SDK key for one platform, as the backend and the authoring tools exchange it.</summary>
public sealed class MediationData
{
    public string MediationKey = "";
    public string Platform = "";

    public MediationData() { }
    public MediationData(string mediationKey, string platform) { MediationKey = mediationKey; Platform = platform; }
}
