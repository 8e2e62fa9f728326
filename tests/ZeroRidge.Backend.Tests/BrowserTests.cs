using System.Net;
using Microsoft.Playwright;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Tests;

/// <summary>Runs only where a Chromium is on PATH; elsewhere it is skipped with one plain line that says why.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (BrowserTests.ChromiumPath is null) Skip = "Browser tests skipped: no chromium on PATH (the CI service script installs it)";
    }
}

/// <summary>The console driven in a real Chromium: what a publisher clicks, and what the game's next requests get.</summary>
public sealed class BrowserTests
{
    public static readonly string? ChromiumPath = FindChromium();

    private static string? FindChromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }

    /// <summary>Where the pages are photographed, when ZR_SCREENSHOTS names a folder; nowhere otherwise.</summary>
    internal static async Task Shot(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("ZR_SCREENSHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(dir, name + ".png"), FullPage = true });
        }
    }

    [BrowserFact]
    public async Task A_publisher_signs_in_edits_uploads_and_sees_posted_events_plotted()
    {
        using var data = TestData.Standard();
        var log = new List<string>();
        await using var server = await data.StartAsync(log);
        await using var console = await ConsoleBrowser.OpenAsync(server);
        var page = console.Page;
        var root = console.Root;
        await console.SetUpAsync();

        await page.ClickAsync("header button:has-text('Sign out')");
        await page.WaitForURLAsync("**/console/signin");
        await page.FillAsync("#account", ConsoleClient.Account);
        await page.FillAsync("#password", "wrong password!");
        await page.ClickAsync("main button[type=submit]");
        await page.WaitForSelectorAsync("text=The account or the password is wrong.");
        await page.FillAsync("#password", ConsoleClient.Password);
        await page.ClickAsync("main button[type=submit]");
        await page.WaitForSelectorAsync("text=Catalogue in catalogue.db");
        await Shot(page, "console-home");

        // A placement of project 7, reached the way a publisher would: projects, its builds, their placements.
        await page.ClickAsync("a:has-text('Projects')");
        await page.ClickAsync("tr:has(td:text-is('7')) >> a:has-text('builds and switches')");
        await page.ClickAsync("a:has-text('placements')");
        await page.ClickAsync("tr:has(td:text-is('LevelFailed')) >> a:has-text('edit')");
        await page.SelectOptionAsync("#f_placement", "PauseScreen");
        await page.SelectOptionAsync("#f_placement_type", "Network");
        await page.FillAsync("#f_use_count", "4");
        await page.ClickAsync("main button:has-text('Save')");
        await page.WaitForSelectorAsync("text=Saved. The game's next request sees it.");
        await Shot(page, "console-placements");
        var placements = await Http.PostAsync(server, "/arc/fetchadplacements.php", ("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"));
        Assert.StartsWith("{\"Data\":[{\"Placement\":\"PauseScreen\",\"PlacementType\":\"Network\",\"Use\":4}", placements);

        // A promo line for promoted project 301, with markup in it that must stay text.
        await page.GotoAsync(root + "table/promoted");
        await page.ClickAsync("tr:has(td:text-is('301')) >> a:has-text('promo lines')");
        await page.FillAsync("#f_message", "Night maps <b>now</b> in!");
        await page.ClickAsync("main button:has-text('Add')");
        await page.WaitForSelectorAsync("text=Added. The game's next request sees it.");
        Assert.Equal(0, await page.Locator("main td b").CountAsync());
        var promo = await Http.PostAsync(server, "/lumenads/scripts/fetchcpproject.php",
            ("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"), ("Brand", "Amberline"), ("Category", "Action"));
        Assert.Contains("{\"Project\":301,\"PromoMessage\":\"Night maps <b>now</b> in!\"}", promo);

        // A new icon for promoted project 302.
        await page.GotoAsync(root + "media");
        var promotedRow = server.Store.Rows(Schema.Promoted, null).Single(r => CatalogueStore.Int(r["project_id"]) == 302)["row_id"]!.ToString()!;
        await page.SelectOptionAsync("#promoted", promotedRow);
        await page.SelectOptionAsync("#ad_type", "1");
        await page.SetInputFilesAsync("#file", Path.Combine(BackendServer.SampleDataDir, "media", "promo2", "icon.png"));
        await page.ClickAsync("main button:has-text('Upload')");
        await page.WaitForSelectorAsync("text=Stored as 302/icon-");
        await Shot(page, "console-media");
        var link = server.Store.Rows(Schema.Media, long.Parse(promotedRow)).Select(r => (string)r["file_link"]!).Single(l => l.StartsWith("302/icon-"));
        using (var served = await Http.GetAsync(server, "/lumenads/ads/" + link)) Assert.Equal(HttpStatusCode.OK, served.StatusCode);

        // Events a game posted, plotted.
        var day1 = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeSeconds();
        var day2 = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(HttpStatusCode.OK, (await CollectorTests.Post(server, CollectorTests.Batch("browser-batch-1", CollectorTests.SampleEvents(day1, day2)))).Item1);
        await console.OpenAnalyticsAsync();
        await Shot(page, "console-analytics");
        Assert.Equal("[2,1]", await console.ChartData("players", 0));
        Assert.Equal("[\"CTF Foundry\",\"TDM Crossroads\"]", await console.ChartData("funnel"));
        Assert.Equal("[2,1]", await console.ChartData("funnel", 0));
        Assert.Equal("[2]", await console.ChartData("houseads", 0));
        Assert.Equal(0, await page.Locator("main td b").CountAsync());
        console.AssertNoScriptErrors();
    }
}

/// <summary>A headless Chromium on the console of one backend, collecting every script error its pages raise.</summary>
internal sealed class ConsoleBrowser : IAsyncDisposable
{
    private readonly IPlaywright _playwright;
    private readonly IBrowser _browser;
    private readonly List<string> _errors = [];

    private ConsoleBrowser(IPlaywright playwright, IBrowser browser, IPage page, string root)
    {
        _playwright = playwright;
        _browser = browser;
        Page = page;
        Root = root;
        // Script errors on any page, such as a plot that cannot be drawn or a script the page's policy blocks.
        page.PageError += (_, e) => { lock (_errors) _errors.Add(e); };
        page.Console += (_, m) => { if (m.Type == "error" && !m.Text.StartsWith("Failed to load resource", StringComparison.Ordinal)) lock (_errors) _errors.Add(m.Text); };
    }

    public IPage Page { get; }

    /// <summary>The console's address, ending in a slash.</summary>
    public string Root { get; }

    public static async Task<ConsoleBrowser> OpenAsync(BackendServer server)
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = BrowserTests.ChromiumPath, Headless = true, Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        // Generous: the browser shares the machine with the other test projects running beside it.
        page.SetDefaultTimeout(90_000);
        return new ConsoleBrowser(playwright, browser, page, server.BaseUrl + "/console/");
    }

    /// <summary>First start: the console asks for the first account, then signs it in.</summary>
    public async Task SetUpAsync()
    {
        await Page.GotoAsync(Root);
        Assert.EndsWith("/console/setup", Page.Url);
        await Page.FillAsync("#account", ConsoleClient.Account);
        await Page.FillAsync("#password", ConsoleClient.Password);
        await Page.FillAsync("#password2", ConsoleClient.Password);
        await Page.ClickAsync("button[type=submit]");
        await Page.WaitForSelectorAsync("text=Catalogue in catalogue.db");
    }

    /// <summary>The analytics page once its plots are drawn; <see cref="ChartData"/> then reads what they show.</summary>
    public async Task OpenAnalyticsAsync()
    {
        await Page.GotoAsync(Root + "analytics");
        await Page.WaitForSelectorAsync("body[data-charts-drawn=yes]", new PageWaitForSelectorOptions { State = WaitForSelectorState.Attached });
    }

    /// <summary>A plot's labels (<paramref name="dataset"/> null) or one data set's values, as the charting library holds them, in JSON.</summary>
    public Task<string> ChartData(string chart, int? dataset = null) =>
        Page.EvaluateAsync<string>($"JSON.stringify(Chart.getChart(document.getElementById('chart-{chart}')).data.{(dataset is { } d ? $"datasets[{d}].data" : "labels")})");

    public void AssertNoScriptErrors()
    {
        lock (_errors) Assert.True(_errors.Count == 0, string.Join("\n", _errors));
    }

    public async ValueTask DisposeAsync()
    {
        await _browser.DisposeAsync();
        _playwright.Dispose();
    }
}
