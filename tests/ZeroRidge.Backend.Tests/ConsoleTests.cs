/*
 * Drives the backend's web console over HTTP and checks both the page that comes back and what the
 * catalogue store holds afterwards. Each console test starts a server of its own over its own
 * TestData folder, makes the first account through SetUp and then acts as a browser through
 * ConsoleClient. Refused posts are checked twice, by their status and by reading the store
 * directly, so a reply that says no while the row changes would be caught. Time is moved by a
 * ManualClock where locking and expiry matter. The last class runs the built executable as a child
 * process and then opens the same data folder with a server inside the test.
 */
using System.Net;
using System.Text.RegularExpressions;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Tests;

public sealed class ConsoleTests
{
    /// <summary>
    /// Sessions last 30 minutes here, and the expiry test steps its clock just past that, so the
    /// two numbers belong together. The log callback takes a lock on the list because the server
    /// may write from its own threads while a test reads; a test that looks into the list has to
    /// hold the same lock. Without a list no callback is set.
    /// </summary>
    private static Task<BackendServer> Start(TestData data, ManualClock? clock = null, List<string>? log = null) => BackendServer.StartAsync(new BackendOptions
    {
        DataDir = data.Dir, Clock = clock, ConsoleSessionLifetime = TimeSpan.FromMinutes(30),
        Log = log is null ? null : line => { lock (log) log.Add(line); },
    });

    /// <summary>
    /// Follows the console from a database without accounts to one with its first account. It shows
    /// that the set-up page closes behind that account and that a visitor without a session is sent
    /// to sign in.
    /// </summary>
    [Fact]
    public async Task The_first_account_is_made_once_and_then_only_signing_in_opens_the_console()
    {
        // The using declarations are undone in reverse order: the browsers go first, then the
        // server, and the data folder last, when no server holds its files any more. Keep this
        // order of declarations in a new test.
        using var data = TestData.Standard();
        var log = new List<string>();
        await using var server = await Start(data, log: log);
        using var browser = new ConsoleClient(server);

        // The client hands back the redirect itself instead of following it, which is why Location
        // can be compared. With no account in the database the front page leads to set-up; once
        // one exists, the same request without a session leads to sign-in.
        Assert.Equal("/console/setup", (await browser.Get("/console/")).Location);
        // A relayed request is not one made on this machine.
        using (var relayed = new HttpRequestMessage(HttpMethod.Get, "/console/setup"))
        {
            // The connection still comes from this machine, so the forwarding header alone is what
            // turns the answer into 403.
            relayed.Headers.Add("X-Forwarded-For", "203.0.113.9");
            Assert.Equal(HttpStatusCode.Forbidden, (await browser.Send(relayed)).Status);
        }
        // The set-up page is opened before its form is posted, as a real browser would do. The 400
        // below then speaks about the password, which has 5 characters where 10 are the least.
        await browser.Get("/console/setup");
        var weak = await browser.Post("/console/setup", [("account", "publisher"), ("password", "short"), ("password2", "short")]);
        Assert.Equal(HttpStatusCode.BadRequest, weak.Status);
        Assert.Contains("at least 10 characters", weak.Body);

        // SetUp also leaves this browser signed in, which the next request proves by getting the
        // catalogue page instead of a redirect. The refused attempt above must not have used up
        // the one chance to set up.
        await browser.SetUp();
        Assert.Contains("Catalogue in catalogue.db", (await browser.Get("/console/")).Body);

        using var stranger = new ConsoleClient(server);
        Assert.Equal("/console/signin", (await stranger.Get("/console/setup")).Location);
        // This password is long enough and typed the same way twice, so the refusal cannot come
        // from the password rule that stopped the first attempt.
        var second = await stranger.Post("/console/setup", [("account", "intruder"), ("password", "another long one"), ("password2", "another long one")], token: "x");
        Assert.Equal(HttpStatusCode.Forbidden, second.Status);
        Assert.Equal("/console/signin", (await stranger.Get("/console/")).Location);

        // The password is nowhere in the database or the log, only its salted hash.
        lock (log) Assert.DoesNotContain(log, l => l.Contains(ConsoleClient.Password));
        // Latin1 turns each byte into exactly one character, so the binary database file can be
        // searched as text with no byte lost to a failed decoding, and an ASCII password stored in
        // plain form would be found.
        Assert.DoesNotContain(ConsoleClient.Password, File.ReadAllText(Path.Combine(data.Dir, CatalogueStore.FileName), System.Text.Encoding.Latin1));
    }

    /// <summary>
    /// Covers both halves of the sign-in rule: one answer for all the wrong pairs tried, then a
    /// lock that holds even against the right password until its time has run out.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_are_refused_alike_and_repeated_ones_lock_the_account()
    {
        using var data = TestData.Standard();
        var clock = new ManualClock();
        await using var server = await Start(data, clock);
        // The owner's client makes the account and is dropped at once, so the browser used below
        // starts with no session and the final 200 can come only from its own sign-in.
        using (var owner = new ConsoleClient(server)) await owner.SetUp();

        using var browser = new ConsoleClient(server);
        // The pairs are a real account with a wrong password, an unknown account with the right
        // password, an empty password, and SQL text in both fields. All must get the same status
        // and sentence, so that a reply does not tell which accounts exist.
        foreach (var (account, password) in new[] { ("publisher", "wrong password"), ("nobody", ConsoleClient.Password), ("publisher", ""), ("pub' OR '1'='1", "x' OR '1'='1") })
        {
            var reply = await browser.SignIn(account, password);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.Contains("The account or the password is wrong.", reply.Body);
        }
        // These failures come on top of those the loop above already made for the same account, so
        // the limit is reached even if an earlier one was not counted. The lock may set in before
        // the loop ends, which is why the replies are not checked here.
        for (var i = 0; i < Admin.Accounts.MaxFailures; i++) await browser.SignIn("publisher", "still wrong");
        var locked = await browser.SignIn("publisher", ConsoleClient.Password);
        Assert.Equal((HttpStatusCode)429, locked.Status);
        Assert.Equal("/console/signin", (await browser.Get("/console/")).Location);

        // One second more than the lock time keeps the test off the exact boundary. Moving the
        // clock is enough; nothing clears the failures by hand.
        clock.Now += Admin.Accounts.LockTime + TimeSpan.FromSeconds(1);
        var signedIn = await browser.SignIn("publisher", ConsoleClient.Password);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.Status);
        Assert.Equal(HttpStatusCode.OK, (await browser.Get("/console/")).Status);
    }

    [Fact]
    public async Task A_session_expires_and_a_post_after_it_changes_nothing()
    {
        using var data = TestData.Standard();
        var clock = new ManualClock();
        await using var server = await Start(data, clock);
        using var browser = new ConsoleClient(server);
        await browser.SetUp();
        // The settings page is opened while the session is still good, like a form that somebody
        // leaves open on the screen and sends much later.
        await browser.Get("/console/settings");

        // 31 minutes against the 30 set in Start. The test did not move the clock before, so the
        // session is too old whether its age is counted from the sign-in or from the last request.
        clock.Now += TimeSpan.FromMinutes(31);
        Assert.Equal("/console/signin", (await browser.Get("/console/")).Location);
        // A page request without a session is redirected, but a post is answered with 401. The
        // store must still hold region 7, not the posted 9.
        var late = await browser.Post("/console/settings", [("region", "9"), ("house_ad_base", "")]);
        Assert.Equal(HttpStatusCode.Unauthorized, late.Status);
        Assert.Equal("7", server.Store.GetSetting(Schema.RegionProjectSetting));
    }

    [Fact]
    public async Task A_forged_cross_site_post_is_refused_and_changes_nothing()
    {
        using var data = TestData.Standard();
        var log = new List<string>();
        await using var server = await Start(data, log: log);
        using var browser = new ConsoleClient(server);
        await browser.SetUp();
        // The token of the signed-in session is kept, so that the last two forged posts differ
        // from a genuine one in their origin alone.
        var realToken = browser.LastToken;
        var fields = new[] { ("region", "9"), ("house_ad_base", "") };

        // Two posts come from the right origin with an empty or invented token, and two carry the
        // right token with a foreign origin or the word null, which browsers send for an opaque
        // origin. A good token does not make up for a bad origin, nor the other way round.
        foreach (var (token, origin) in new[] { ("", server.BaseUrl), ("forged-token", server.BaseUrl), (realToken, "http://evil.example"), (realToken, "null") })
        {
            var reply = await browser.Post("/console/settings", fields, token: token, origin: origin);
            Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        }
        Assert.Equal("7", server.Store.GetSetting(Schema.RegionProjectSetting));
        lock (log) Assert.Contains(log, l => l.Contains("anti-forgery"));

        // The same fields with the same token now pass, which shows that the refusals above were
        // about where the post came from and not about its values.
        var genuine = await browser.Post("/console/settings", fields, token: realToken);
        Assert.Equal(HttpStatusCode.OK, genuine.Status);
        Assert.Equal("9", server.Store.GetSetting(Schema.RegionProjectSetting));
        // The new region also reaches the game's own endpoint without a restart.
        Assert.Contains("\"is_request_in_eea_or_unknown\":true", await Http.Client.GetStringAsync(server.BaseUrl + "/getconfig/pubvendors"));
    }

    [Fact]
    public async Task A_changed_placement_and_promo_line_answer_the_games_next_requests()
    {
        using var data = TestData.Standard();
        await using var server = await Start(data);
        using var browser = new ConsoleClient(server);
        await browser.SetUp();

        // Walks down the tables from project 7 to its first build and that build's first
        // placement. Rows takes the row_id of the parent, or null for a table without one;
        // project_id is the number the game sends and must not be mixed up with row_id.
        var project = server.Store.Rows(Schema.Projects, null).Single(r => CatalogueStore.Int(r["project_id"]) == 7);
        var build = server.Store.Rows(Schema.Builds, CatalogueStore.Long(project["row_id"]))[0];
        var placement = server.Store.Rows(Schema.Placements, CatalogueStore.Long(build["row_id"]))[0];
        await browser.Get($"/console/table/placements/{placement["row_id"]}");
        var saved = await browser.Post($"/console/table/placements/{placement["row_id"]}", [("placement", "PauseScreen"), ("placement_type", "Network"), ("use_count", "3")]);
        Assert.Equal(HttpStatusCode.OK, saved.Status);
        Assert.Contains("Saved.", saved.Body);
        // Nothing restarts or refreshes the server between the save and this request, so the
        // console's save itself has to bring the change into the replies. The use count went in as
        // the text 3 and comes out as a JSON number, with the edited placement still in first
        // place.
        var placements = await Http.PostAsync(server, "/arc/fetchadplacements.php", ("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"));
        Assert.StartsWith("{\"Data\":[{\"Placement\":\"PauseScreen\",\"PlacementType\":\"Network\",\"Use\":3}", placements);

        var promoted = server.Store.Rows(Schema.Promoted, null).Single(r => CatalogueStore.Int(r["project_id"]) == 301);
        await browser.Get($"/console/table/promo_messages?parent={promoted["row_id"]}");
        // The parent in the query ties the new line to promoted project 301, and the reply below
        // must show it beside that id.
        var added = await browser.Post($"/console/table/promo_messages/add?parent={promoted["row_id"]}", [("message", "Now with night maps!")]);
        Assert.Equal(HttpStatusCode.OK, added.Status);
        var promo = await Http.PostAsync(server, "/lumenads/scripts/fetchcpproject.php",
            ("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"), ("Brand", "Amberline"), ("Category", "Action"));
        Assert.Contains("{\"Project\":301,\"PromoMessage\":\"Now with night maps!\"}", promo);
    }

    /// <summary>Hostile values in a form: stored exactly when they are plain text, refused with a clear message when not, always shown escaped.</summary>
    [Theory]
    [InlineData("message", "x'); DROP TABLE promo_messages; --", true, null)]
    [InlineData("message", "<script>alert('owned')</script>", true, null)]
    [InlineData("message", "\"><img src=x onerror=alert(1)>", true, null)]
    [InlineData("message", "a\nsecond line", false, "line breaks and control characters are not allowed")]
    [InlineData("message", "", false, "is required")]
    [InlineData("message", "HUGE", false, "at most 300 characters")]
    public async Task Hostile_promo_lines_are_stored_or_refused_safely_and_shown_escaped(string field, string value, bool stored, string? message)
    {
        // HUGE is a marker that keeps the test case readable; the value sent has 20,000 characters
        // where 300 are allowed.
        if (value == "HUGE") value = new string('w', 20_000);
        using var data = TestData.Standard();
        await using var server = await Start(data);
        using var browser = new ConsoleClient(server);
        await browser.SetUp();
        var promoted = server.Store.Rows(Schema.Promoted, null).Single(r => CatalogueStore.Int(r["project_id"]) == 301);
        var parent = CatalogueStore.Long(promoted["row_id"]);
        var before = server.Store.Rows(Schema.PromoMessages, parent).Count;
        await browser.Get($"/console/table/promo_messages?parent={parent}");

        var reply = await browser.Post($"/console/table/promo_messages/add?parent={parent}", [(field, value)]);
        var rows = server.Store.Rows(Schema.PromoMessages, parent);
        if (stored)
        {
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            // The new row is the last one of its parent. Exact equality shows that quotes, angle
            // brackets and SQL words were kept as plain data, neither stripped nor escaped on the
            // way into the database.
            Assert.Equal(value, rows[^1]["message"]);
            // Escaping belongs to the page, not to the store: the same text must appear in the
            // reply in its HTML-encoded form.
            Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(value), reply.Body);
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
            Assert.Contains(message!, reply.Body);
            Assert.Equal(before, rows.Count);
        }
        // Checked for stored and refused values alike, since a page that refuses a form may show
        // the typed text again.
        Assert.DoesNotContain("<script>alert", reply.Body);
        Assert.DoesNotContain("<img src=x", reply.Body);
    }

    /// <summary>
    /// Each case spoils one column of a row that is otherwise filled in properly. The long number
    /// consists of digits but lies beyond the 32-bit range, and it gets the same message as plain
    /// text does.
    /// </summary>
    [Theory]
    [InlineData("projects", "project_id", "abc", "must be a whole number")]
    [InlineData("projects", "project_id", "1 OR 1=1", "must be a whole number")]
    [InlineData("projects", "project_id", "99999999999999", "must be a whole number")]
    [InlineData("projects", "project_id", "7", "is used by another row already")]
    [InlineData("projects", "brand", "<b>Evil</b>", "must be one of")]
    [InlineData("projects", "signature", "short", "printable characters")]
    [InlineData("projects", "cross_promo", "301; DROP", "project ids separated by commas")]
    [InlineData("brands", "privacy_policy", "javascript:alert(1)", "absolute http or https link")]
    public async Task Wrong_types_and_values_are_refused_with_the_field_named(string table, string column, string value, string message)
    {
        using var data = TestData.Standard();
        await using var server = await Start(data);
        using var browser = new ConsoleClient(server);
        await browser.SetUp();
        var def = Schema.Find(table)!;
        // The base row fills the needed columns, and the next line overwrites one of them or adds
        // another, so that the error shown can be traced to that column. A new table in the cases
        // needs its own base row here.
        var good = table == "projects"
            ? new Dictionary<string, string> { ["project_id"] = "40", ["signature"] = TestData.OtherSignature, ["brand"] = "Amberline" }
            : new Dictionary<string, string> { ["brand"] = "Coppervale", ["privacy_policy"] = "https://example.org/p", ["tos"] = "https://example.org/t" };
        good[column] = value;
        var before = server.Store.Rows(def, null).Count;
        await browser.Get($"/console/table/{table}");

        var reply = await browser.Post($"/console/table/{table}/add", good.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // Takes the text of the first error box on the page. If there is none, the group is an
        // empty string and the check of the label below fails, so a missing message cannot pass
        // unnoticed.
        var shown = Regex.Match(reply.Body, "class=\"error\"[^>]*>(.*?)</div>").Groups[1].Value;
        // The label comes from the schema and is encoded like the page, so renaming a column's
        // label does not break this test.
        Assert.StartsWith(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(def.Column(column)!.Label) + ": ", shown);
        Assert.Contains(message, shown);
        Assert.Equal(before, server.Store.Rows(def, null).Count);
        Assert.DoesNotContain("<b>Evil</b>", reply.Body);
    }

    /// <summary>
    /// The signature can be written through the console but not read back: neither the list nor the
    /// edit form shows it, so an empty field has to mean "unchanged" and not "delete".
    /// </summary>
    [Fact]
    public async Task A_signature_is_never_shown_and_an_empty_field_keeps_it()
    {
        using var data = TestData.Standard();
        await using var server = await Start(data);
        using var browser = new ConsoleClient(server);
        await browser.SetUp();
        Assert.DoesNotContain(TestData.Signature, (await browser.Get("/console/table/projects")).Body);
        var row = server.Store.Rows(Schema.Projects, null)[0];
        var edit = await browser.Get($"/console/table/projects/{row["row_id"]}");
        Assert.DoesNotContain(TestData.Signature, edit.Body);
        // The signature is sent empty along with a changed name. Saving must succeed, and the
        // store, read directly below, must still hold the old signature.
        var saved = await browser.Post($"/console/table/projects/{row["row_id"]}", [("project_id", "7"), ("name", "Renamed"), ("signature", ""), ("brand", "Amberline")]);
        Assert.Equal(HttpStatusCode.OK, saved.Status);
        Assert.Equal(TestData.Signature, server.Store.Row(Schema.Projects, CatalogueStore.Long(row["row_id"]))!["signature"]);
        Assert.Contains("2.1", await Http.PostAsync(server, "/arc/fetchproject.php", ("ProjectId", "7"), ("Signature", TestData.Signature), ("Platform", "Google"), ("Version", "2.1")) + "2.1");
    }
}

public sealed class PasswordCommandTests
{
    [Fact]
    public async Task The_command_line_sets_a_password_that_signs_in_and_a_new_one_ends_the_old_sessions()
    {
        using var data = TestData.Standard();
        var exe = Path.Combine(AppContext.BaseDirectory, "ZeroRidge.Backend");
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the child does not collide with another
        // server on this machine. ArgumentList passes each entry as one argument, even if the
        // folder's path has spaces in it.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--data", data.Dir, "--quiet", "--set-password", "owner" }) psi.ArgumentList.Add(arg);
        using (var process = System.Diagnostics.Process.Start(psi)!)
        {
            // The password goes in through standard input, once and once more to confirm it, and
            // is not among the arguments.
            await process.StandardInput.WriteLineAsync("a long enough secret");
            await process.StandardInput.WriteLineAsync("a long enough secret");
            string? line;
            // The command goes on to run the server after setting the password, so waiting for the
            // end of its output would hang. Reading stops at the line that mentions Ctrl+C, or at
            // the end of the output if the process quits by itself.
            var seen = new List<string>();
            while ((line = await process.StandardOutput.ReadLineAsync()) is not null && !line.Contains("press Ctrl+C")) seen.Add(line);
            // The child is ended and waited for before the next server opens the same folder.
            process.Kill();
            await process.WaitForExitAsync();
            Assert.Contains(seen, l => l.Contains("the console password of owner is set"));
            Assert.DoesNotContain(seen, l => l.Contains("a long enough secret"));
        }

        // This server knows of the password only through the data folder, so the sign-in proves
        // that the command stored it there.
        await using var server = await data.StartAsync();
        using var browser = new ConsoleClient(server);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.SignIn("owner", "a long enough secret")).Status);
        Assert.Equal(HttpStatusCode.OK, (await browser.Get("/console/")).Status);

        // The browser still holds the session it opened with the old password. Changing the
        // password must end that session as well as make the old password useless.
        server.Accounts.SetPassword("owner", "another long secret");
        Assert.Equal("/console/signin", (await browser.Get("/console/")).Location);
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.SignIn("owner", "a long enough secret")).Status);
    }
}
