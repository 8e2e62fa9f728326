using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>The house ads' media base address: where the media links are fetched from.</summary>
public static class LumenURLs
{
    public const string MediaFolder = "lumenads/ads/";

    sealed class Holder { public string? Base; }
    static readonly WorldLocal<Holder> holder = new(() => new Holder());

    /// <summary>The backend's address followed by the media folder until the backend names another base address.</summary>
    public static string AD_BASE
    {
        get => holder.Value.Base ?? BackendRequests.UrlFor(MediaFolder);
        set => holder.Value.Base = value;
    }

    /// <summary>
    /// True when a base-address reply can stand in front of the media links: an absolute https address, or http
    /// to this machine (the same rule downloads follow on redirects), with no user name in it.
    /// </summary>
    public static bool IsUsableBase(string? reply, out string normalised)
    {
        normalised = "";
        if (string.IsNullOrWhiteSpace(reply) || reply.Length > 1024) return false;
        var text = reply.Trim();
        if (!ApplicationServices.IsOpenable(text, out var uri) || uri == null || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return false;
        normalised = text.EndsWith('/') ? text : text + "/";
        return true;
    }
}
