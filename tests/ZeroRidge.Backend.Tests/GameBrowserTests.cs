using System.Diagnostics;
using System.Text.Json;
using ZeroRidge.Campaigns;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Backend.Tests;

/// <summary>
/// The console and the game together: what a publisher edits in the browser is what the game's next boot uses,
/// and what a real match sends is what the dashboard plots. The backend serves the sample catalogue, whose first
/// project is the game itself, from a fresh data folder.
/// </summary>
public sealed class GameBrowserTests
{
    private const string OldPromoLine = "Race the fastest shell in town and leave the hares behind!";
    private const string NewPromoLine = "Night races <b>now</b> on every track!";

    [BrowserFact]
    public async Task The_games_next_boot_uses_the_placement_and_promo_line_edited_in_the_console()
    {
        using var data = new TestData();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataDir = data.Dir, Port = 0 });
        await using var console = await ConsoleBrowser.OpenAsync(server);
        var page = console.Page;
        await console.SetUpAsync();

        // The game's own project: the main menu's placement goes from both kinds of ad to network ads only.
        await page.ClickAsync("a:has-text('Projects')");
        await page.ClickAsync("tr:has(td:text-is('Zero Ridge')) >> a:has-text('builds and switches')");
        await page.ClickAsync("a:has-text('placements')");
        await page.ClickAsync("tr:has(td:text-is('MainMenu')) >> a:has-text('edit')");
        Assert.Equal("Both", await page.InputValueAsync("#f_placement_type"));
        await page.SelectOptionAsync("#f_placement_type", "Network");
        await page.ClickAsync("main button:has-text('Save')");
        await page.WaitForSelectorAsync("text=Saved. The game's next request sees it.");

        // A promo line of a promoted game rewritten, with markup that must reach the game as plain text.
        await page.GotoAsync(console.Root + "table/promoted");
        await page.ClickAsync("tr:has(td:text-is('Turbo Tortoise')) >> a:has-text('promo lines')");
        await page.ClickAsync($"tr:has(td:text-is('{OldPromoLine}')) >> a:has-text('edit')");
        await page.FillAsync("#f_message", NewPromoLine);
        await page.ClickAsync("main button:has-text('Save')");
        await page.WaitForSelectorAsync("text=Saved. The game's next request sees it.");
        console.AssertNoScriptErrors();

        var gameDir = Path.Combine(data.Dir, "game");
        using var boot = new GameBoot(server.BaseUrl, gameDir);
        // Up to the main menu with the placements fetched and the house ads configured from the backend.
        bool ready = boot.RunUntil(() => boot.InMainMenu && LumenAds.Instance is { isInitialized: true }
            && boot.Host.Log.Contains("Project ad placements fetched from server"), TimeSpan.FromSeconds(120));
        Assert.True(ready, "the game did not reach its menu with the backend's settings:\n" + string.Join("\n", boot.Host.Log.Messages.TakeLast(30)));

        boot.World.MakeCurrent();
        var mainMenu = ARCSettings.GetPlacementByName(PlacementNames.MainMenu);
        Assert.NotNull(mainMenu);
        Assert.Equal(PlacementTypes.Network, mainMenu.PlacementType);
        Assert.True(mainMenu.Use);
        // The other rows are as the sample has them: the edit changed one placement, not the table's shape.
        Assert.Equal(PlacementTypes.CrossPromo, ARCSettings.GetPlacementByName(PlacementNames.LevelSelection)?.PlacementType);

        var tortoise = Assert.Single(LumenAds.Instance!.adData, d => d.project == 101);
        Assert.NotNull(tortoise.promoMessage);
        Assert.Contains(NewPromoLine, tortoise.promoMessage);
        Assert.DoesNotContain(OldPromoLine, tortoise.promoMessage);
    }

    [BrowserFact]
    public async Task A_real_headless_match_is_plotted_on_the_dashboard()
    {
        // An online match does not repeat exactly (ad and backend replies come in on the real clock), so a seed that
        // is decided on one run can end in a draw on another. A draw reports no ending to plot: play the next seed.
        string[] seeds = ["4244", "4245", "4246"];
        for (int attempt = 0; attempt < seeds.Length; attempt++)
            if (await PlayAndPlot(seeds[attempt], lastTry: attempt == seeds.Length - 1)) return;
    }

    static async Task<bool> PlayAndPlot(string seed, bool lastTry)
    {
        using var data = new TestData();
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataDir = data.Dir, Port = 0 });
        var gameDir = Path.Combine(data.Dir, "game");
        var (exit, output) = await RunGame(["--headless", "--match", "tdm", "--map", "1", "--autoplay", "--seed", seed,
            "--backend", server.BaseUrl, "--data-dir", gameDir]);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var stopped = (output.Split('\n').LastOrDefault(l => l.Contains("Headless match stopped")) ?? "").TrimEnd();
        bool won = stopped.EndsWith("victory.", StringComparison.Ordinal);
        if (stopped.EndsWith("draw.", StringComparison.Ordinal) && !lastTry) return false;
        Assert.True(won || stopped.EndsWith("defeat.", StringComparison.Ordinal), "the match was not decided:\n" + output);

        // What the game itself wrote of its session, read from its own event file.
        var events = Directory.GetFiles(Path.Combine(gameDir, "analytics"), "events-*.jsonl")
            .SelectMany(File.ReadAllLines).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.Single(events.Select(e => e.GetProperty("session_id").GetString()).Distinct());
        var progressions = events.Where(e => e.GetProperty("category").GetString() == "progression").Select(e => e.GetProperty("event_id").GetString()).ToList();
        Assert.Contains(won ? "Complete:1" : "Fail:1", progressions);
        Assert.True(Directory.GetFiles(Path.Combine(gameDir, "analytics", "outbox"), "*.json").Length == 0, "batches were left unsent at quit");

        await using var console = await ConsoleBrowser.OpenAsync(server);
        await console.SetUpAsync();
        await console.OpenAnalyticsAsync();
        await BrowserTests.Shot(console.Page, "console-analytics-match");

        // One player, one session, today (by the game's clock).
        var day = DateTimeOffset.FromUnixTimeSeconds(events[0].GetProperty("client_ts").GetInt64()).UtcDateTime.ToString("yyyy-MM-dd");
        Assert.Equal($"[\"{day}\"]", await console.ChartData("players"));
        Assert.Equal("[1]", await console.ChartData("players", 0));
        Assert.Equal("[1]", await console.ChartData("players", 1));
        // The level the match was, with its one ending in the column the outcome names.
        Assert.Equal("[\"Level 1\"]", await console.ChartData("funnel"));
        Assert.Equal(won ? "[1]" : "[0]", await console.ChartData("funnel", 1));
        Assert.Equal(won ? "[0]" : "[1]", await console.ChartData("funnel", 2));
        // Ads the match showed, if any, are plotted as the game counted them.
        long houseShows = events.Count(e => e.GetProperty("category").GetString() == "ads" && e.TryGetProperty("ad_sdk_name", out var sdk)
            && sdk.GetString()!.StartsWith("lumenad", StringComparison.Ordinal) && e.GetProperty("ad_action").GetString() == "show");
        var houseChart = JsonSerializer.Deserialize<long[]>(await console.ChartData("houseads", 0))!;
        Assert.Equal(houseShows, houseChart.Sum());
        long impressions = events.Count(e => e.GetProperty("category").GetString() == "impression");
        Assert.Equal(impressions, JsonSerializer.Deserialize<long[]>(await console.ChartData("impressions", 0))!.Sum());
        console.AssertNoScriptErrors();
        return true;
    }

    /// <summary>The game's executable as a child process, with a generous limit for a busy machine.</summary>
    private static async Task<(int Exit, string Output)> RunGame(string[] args)
    {
        var psi = new ProcessStartInfo(KillCampaign.AppPath()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        try { await game.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
            return (-1, "timed out\n" + await stdout + await stderr);
        }
        return (game.ExitCode, await stdout + await stderr);
    }
}
