using System.Net;
using System.Text.RegularExpressions;

namespace ZeroRidge.Backend.Tests;

/// <summary>A browser's part in the console tests: cookies, no automatic redirects, and the anti-forgery token of the last page.</summary>
internal sealed partial class ConsoleClient : IDisposable
{
    public const string Account = "publisher";
    public const string Password = "correct horse battery";

    private readonly HttpClient _http;

    public ConsoleClient(BackendServer server)
    {
        Server = server;
        Cookies = new CookieContainer();
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public BackendServer Server { get; }
    public CookieContainer Cookies { get; }
    public string LastToken { get; private set; } = "";

    public async Task<(HttpStatusCode Status, string Body, string? Location)> Get(string path)
    {
        using var reply = await _http.GetAsync(path);
        var body = await reply.Content.ReadAsStringAsync();
        if (Token().Match(body) is { Success: true } m) LastToken = m.Groups[1].Value;
        return (reply.StatusCode, body, reply.Headers.Location?.ToString());
    }

    /// <summary>Posts a form with the token of the last page fetched, unless <paramref name="token"/> says otherwise.</summary>
    public async Task<(HttpStatusCode Status, string Body, string? Location)> Post(string path, IEnumerable<(string, string)> fields, string? token = null, string? origin = null)
    {
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        if ((token ?? LastToken) is { Length: > 0 } t) all.Add(new("_csrf", t));
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(all) };
        request.Headers.Add("Origin", origin ?? Server.BaseUrl);
        return await Send(request);
    }

    public async Task<(HttpStatusCode Status, string Body, string? Location)> Send(HttpRequestMessage request)
    {
        using var reply = await _http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        if (Token().Match(body) is { Success: true } m) LastToken = m.Groups[1].Value;
        return (reply.StatusCode, body, reply.Headers.Location?.ToString());
    }

    /// <summary>Makes the first account and leaves this client signed in with it.</summary>
    public async Task SetUp()
    {
        await Get("/console/setup");
        var reply = await Post("/console/setup", [("account", Account), ("password", Password), ("password2", Password)]);
        Assert.Equal(HttpStatusCode.Redirect, reply.Status);
        await Get("/console/");
    }

    public async Task<(HttpStatusCode Status, string Body, string? Location)> SignIn(string account, string password)
    {
        await Get("/console/signin");
        return await Post("/console/signin", [("account", account), ("password", password)]);
    }

    [GeneratedRegex("name=\"_csrf\" value=\"([^\"]+)\"")]
    private static partial Regex Token();

    public void Dispose() => _http.Dispose();
}

/// <summary>A clock the tests move by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}
