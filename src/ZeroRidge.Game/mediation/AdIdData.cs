namespace ZeroRidge.Game;

/// <summary>One id from the backend: the platform, the name of the <see cref="AdIds"/> field, and its value.</summary>
public sealed class AdIdData
{
    public string Platform = "";
    public string Network = "";
    public string AdKey = "";
}
