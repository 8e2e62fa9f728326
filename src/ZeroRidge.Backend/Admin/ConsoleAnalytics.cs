/*
 * Shows the collector's figures in two forms: AnalyticsPage writes HTML tables under four empty
 * canvases, and AnalyticsData returns the figures as JSON. Each handler calls Summarise for
 * itself, so the two can differ slightly when events arrive between the requests. Both pass funnel
 * subjects through ProgressionLabel, which keeps tables and JSON naming a level alike.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ZeroRidge.Backend.Admin;

// The analytics page: four plots drawn by the charting library from the collector's figures, and the same
// figures as tables beneath them.
internal sealed partial class ConsoleEndpoints
{
    private async Task AnalyticsPage(HttpContext ctx)
    {
        // A null here means Require has already answered with a redirect, so nothing more may be
        // written.
        if (Require(ctx) is not { } session) return;
        var s = server.Collector.Summarise();
        var body = new StringBuilder();
        body.Append("<div class=\"charts\">");
        foreach (var (id, title) in new[] { ("players", "Players and sessions per day"), ("funnel", "Progression per mode and map"), ("impressions", "Ad impressions and revenue per placement and network"), ("houseads", "House ads per promoted title") })
            body.Append($"<div class=\"chart\"><h2>{H(title)}</h2><div class=\"plot\"><canvas id=\"chart-{id}\" role=\"img\" aria-label=\"{H(title)}\"></canvas></div></div>");
        body.Append("</div>");
        if (s.Days.Count == 0) body.Append("<p>No events have been collected yet.</p>");
        body.Append("<h2>Figures</h2><table><tr><th>Day</th><th>Players</th><th>Sessions</th></tr>");
        foreach (var d in s.Days) body.Append($"<tr><td>{H(d.Day)}</td><td>{d.Players}</td><td>{d.Sessions}</td></tr>");
        body.Append("</table><table><tr><th>Mode and map</th><th>Start</th><th>Complete</th><th>Fail</th></tr>");
        foreach (var f in s.Funnel) body.Append($"<tr><td>{H(ProgressionLabel(f.Subject))}</td><td>{f.Start}</td><td>{f.Complete}</td><td>{f.Fail}</td></tr>");
        body.Append("</table><table><tr><th>Placement</th><th>Network</th><th>Impressions</th><th>Revenue</th></tr>");
        // Up to five decimals with trailing zeros dropped: 0.0125 stays "0.0125" and 2 becomes
        // "2".
        foreach (var i in s.Impressions) body.Append($"<tr><td>{H(i.Placement)}</td><td>{H(i.Network)}</td><td>{i.Impressions}</td><td>{H(i.Revenue.ToString("0.#####", CultureInfo.InvariantCulture))}</td></tr>");
        body.Append("</table><table><tr><th>Promoted title</th><th>Displays</th><th>Clicks</th><th>Click-through</th></tr>");
        foreach (var h in s.HouseAds) body.Append($"<tr><td>{H(h.Title)}</td><td>{h.Displays}</td><td>{h.Clicks}</td><td>{H(Ctr(h.Displays, h.Clicks))}</td></tr>");
        body.Append("</table>");
        // The scripts stand after the canvases, so those elements exist when the scripts run. They
        // are separate files because the policy set by Protect blocks inline script.
        body.Append($"<script src=\"{Root}/static/chart.umd.min.js\"></script><script src=\"{Root}/static/dashboard.js\"></script>");
        await Page(ctx, "Analytics", body.ToString(), session);
    }

    // A game's level calls name the level by its number alone ("Complete:3"); a bare "3" in a plot reads as a count.
    private static string ProgressionLabel(string subject) => subject.Length > 0 && subject.All(char.IsAsciiDigit) ? "Level " + subject : subject;

    /// <summary>
    /// No displays gives a dash instead of a division by zero; 3 clicks in 40 displays give "7.5
    /// %".
    /// </summary>
    private static string Ctr(long displays, long clicks) => displays == 0 ? "–" : (100.0 * clicks / displays).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    private async Task AnalyticsData(HttpContext ctx)
    {
        // Answers a bare 401 where Require would redirect, so a script asking for data gets a
        // plain failure and not the HTML of the sign-in page.
        if (SessionOf(ctx) is null)
        {
            ctx.Response.StatusCode = 401;
            return;
        }
        var s = server.Collector.Summarise();
        // Here ctr stays an unrounded number, and is 0 for a title without displays where the
        // table shows a dash.
        var json = JsonSerializer.Serialize(new
        {
            days = s.Days.Select(d => new { day = d.Day, players = d.Players, sessions = d.Sessions }),
            funnel = s.Funnel.Select(f => new { subject = ProgressionLabel(f.Subject), start = f.Start, complete = f.Complete, fail = f.Fail }),
            impressions = s.Impressions.Select(i => new { placement = i.Placement, network = i.Network, impressions = i.Impressions, revenue = i.Revenue }),
            houseAds = s.HouseAds.Select(h => new { title = h.Title, displays = h.Displays, clicks = h.Clicks, ctr = h.Displays == 0 ? 0 : 100.0 * h.Clicks / h.Displays }),
        });
        ctx.Response.ContentType = "application/json; charset=utf-8";
        Protect(ctx);
        await ctx.Response.WriteAsync(json, ctx.RequestAborted);
    }
}
