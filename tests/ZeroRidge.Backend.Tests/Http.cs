using System.Text.Json;

namespace ZeroRidge.Backend.Tests;

/// <summary>Form posts and GETs against a running backend, the way the game sends them.</summary>
internal static class Http
{
    public static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task<string> PostAsync(BackendServer server, string path, params (string Name, string Value)[] fields)
    {
        using var response = await PostRawAsync(server, path, fields);
        return await response.Content.ReadAsStringAsync();
    }

    public static Task<HttpResponseMessage> PostRawAsync(BackendServer server, string path, params (string Name, string Value)[] fields)
    {
        var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return Client.PostAsync(server.BaseUrl + path, content);
    }

    public static Task<HttpResponseMessage> GetAsync(BackendServer server, string path) => Client.GetAsync(server.BaseUrl + path);

    /// <summary>A GET whose path goes out exactly as written: no dot-segment folding or escaping by the client.</summary>
    public static Task<HttpResponseMessage> GetRawAsync(BackendServer server, string rawPath)
    {
        var uri = new Uri(server.BaseUrl + rawPath, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        return Client.SendAsync(new HttpRequestMessage(HttpMethod.Get, uri));
    }

    public static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>The two JSON lines of a two-line reply.</summary>
    public static (JsonElement First, JsonElement Second) TwoLines(string text)
    {
        var lines = text.Split('\n');
        Assert.Equal(2, lines.Length);
        return (Json(lines[0]), Json(lines[1]));
    }

    public static List<JsonElement> Data(JsonElement wrapper) => wrapper.GetProperty("Data").EnumerateArray().ToList();
}
