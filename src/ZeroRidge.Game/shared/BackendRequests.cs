using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// What every request to the publisher's backend has in common: a URL-encoded form posted to the base address
/// plus a path, fields in the order they are added, integers in decimal, enumerations by member name, and a
/// transport failure logged with the transport's message. The base address belongs to the running world; the
/// App points it at the embedded backend at start-up, or takes the game offline.
/// </summary>
public static class BackendRequests
{
    /// <summary>Where a stand-alone backend listens by default.</summary>
    public const string DefaultBaseURL = "http://127.0.0.1:5080";

    /// <summary>Not an http address: every request ends at once as a connection error and the game goes on offline.</summary>
    public const string OfflineBaseURL = WebRequest.OfflineScheme;

    /// <summary>Backend replies are short texts; anything longer is refused as a data-processing error.</summary>
    public const int MaxReplyBytes = 1 << 20;

    sealed class Address { public string BaseURL = DefaultBaseURL; }
    static readonly WorldLocal<Address> address = new(() => new Address());

    /// <summary>The backend's base address, such as "http://127.0.0.1:5080"; a trailing slash is allowed.</summary>
    public static string BaseURL
    {
        get => address.Value.BaseURL;
        set => address.Value.BaseURL = string.IsNullOrWhiteSpace(value) ? OfflineBaseURL : value.Trim();
    }

    public static bool IsOffline => BaseURL == OfflineBaseURL;

    /// <summary>Leaves the backend unreachable: requests fail straight away and the authored settings stay.</summary>
    public static void SetOffline()
    {
        BaseURL = OfflineBaseURL;
        World.Current.Log.Info("Backend: offline; the game runs with its authored settings.");
    }

    /// <summary>The base address and the path joined with exactly one slash.</summary>
    public static string UrlFor(string path)
    {
        var b = BaseURL;
        if (b == OfflineBaseURL) return OfflineBaseURL + "/" + path.TrimStart('/');
        return b.TrimEnd('/') + "/" + path.TrimStart('/');
    }

    /// <summary>Posts <paramref name="form"/> to the base address plus <paramref name="path"/>; yield the request in a routine.</summary>
    public static WebRequest Post(string path, WebForm form)
    {
        // Whatever signature goes out is one an echoed reply must never show in clear.
        foreach (var field in form.Fields)
            if (field.Key == "Signature") SharedUtils.RememberSignature(field.Value);
        var request = WebRequest.Post(UrlFor(path), form);
        request.MaxResponseBytes = MaxReplyBytes;
        return request.Send();
    }

    /// <summary>
    /// True when the transfer failed (connection, protocol or data-processing error); the transport's message then
    /// goes to <paramref name="logError"/>, the calling layer's error log function.
    /// </summary>
    public static bool Failed(WebRequest request, Action<string?> logError)
    {
        if (request.Result == WebResult.Success) return false;
        logError(request.Error ?? request.Result.ToString());
        return true;
    }
}

/// <summary>Form fields in the backend's conventions.</summary>
public static class WebFormExtensions
{
    /// <summary>Adds an enumeration by its member name (an undefined value goes as its number).</summary>
    public static WebForm AddField<TEnum>(this WebForm form, string name, TEnum value) where TEnum : struct, Enum
        => form.AddField(name, value.ToString());
}
