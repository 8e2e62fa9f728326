namespace ZeroRidge.Game;

/// <summary>Social links for one platform; a link not set holds a text containing "Not" and its button is hidden.</summary>
public sealed class SocialMediaLinks
{
    public string? Facebook;
    public string? Instagram;
    public string? Youtube;
}
