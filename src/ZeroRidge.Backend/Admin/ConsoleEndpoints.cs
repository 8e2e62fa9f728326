/*
 * Maps the console's routes and holds what its handlers share: the page frame, escaping, response
 * headers, session lookup, form reading and the first-account and sign-in flow. Page handlers
 * start with Require and signed-in posts with RequirePost; a null from either means the response
 * is already written and the handler must stop. Before a session exists, setup and sign-in forms
 * are tied to a short-lived cookie through PreToken and PreTokenMatches. A successful setup or
 * sign-in ends in StartSession, which swaps that cookie for the session cookie.
 */
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http.Features;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Admin;

/// <summary>
/// The publisher's console under <see cref="Root"/>: sign-in, every catalogue table, settings, media and the
/// analytics plots. Every page escapes what it shows, every post carries the session's anti-forgery token, and
/// every change is rendered into the catalogue the game's next request is answered from.
/// </summary>
internal sealed partial class ConsoleEndpoints(BackendServer server)
{
    /// <summary>
    /// Also the path of both cookies. A cookie is removed only when the path given matches the one
    /// it was set with, so setting and deleting must both use this value.
    /// </summary>
    public const string Root = "/console";
    public const string SessionCookie = "zr_console";
    public const string PreCookie = "zr_console_pre";
    /// <summary>
    /// The same field name carries the session's token in signed-in forms and the cookie's token in
    /// the setup and sign-in forms.
    /// </summary>
    public const string CsrfField = "_csrf";

    private static readonly HtmlEncoder Encoder = HtmlEncoder.Default;

    /// <summary>
    /// Mapping adds no access check of its own, so a new handler is open to anyone unless it calls
    /// Require or RequirePost itself.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapGet(Root + "/", Home);
        app.MapGet(Root + "/setup", SetupPage);
        app.MapPost(Root + "/setup", Setup);
        app.MapGet(Root + "/signin", SignInPage);
        app.MapPost(Root + "/signin", SignIn);
        app.MapPost(Root + "/signout", SignOut);
        app.MapGet(Root + "/table/{table}", TablePage);
        app.MapPost(Root + "/table/{table}/add", AddRow);
        // The long constraint keeps text such as "abc" from reaching the handler. It does let a
        // negative number through, which RowOf then turns into "no such row".
        app.MapGet(Root + "/table/{table}/{row:long}", EditPage);
        app.MapPost(Root + "/table/{table}/{row:long}", UpdateRow);
        app.MapPost(Root + "/table/{table}/{row:long}/delete", DeleteRow);
        app.MapGet(Root + "/settings", SettingsPage);
        app.MapPost(Root + "/settings", SaveSettings);
        app.MapGet(Root + "/media", MediaPage);
        app.MapPost(Root + "/media", Upload);
        app.MapGet(Root + "/analytics", AnalyticsPage);
        app.MapGet(Root + "/analytics/data", AnalyticsData);
        app.MapGet(Root + "/static/{file}", Static);
    }

    /// <summary>
    /// Quotes are encoded too, so the result fits inside a quoted attribute as well as in text.
    /// Null gives empty text. Apply it once per value, or the escapes themselves become visible.
    /// </summary>
    internal static string H(object? value) => Encoder.Encode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    // ---- pages and their frame ----

    private static async Task Page(HttpContext ctx, string title, string body, ConsoleSession? session, int status = 200)
    {
        // The title is escaped here but the body is inserted as it stands, so each caller must
        // have put its values through H already.
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(H(title)).Append(" · Zero Ridge console</title>");
        html.Append("<link rel=\"icon\" href=\"data:,\"><link rel=\"stylesheet\" href=\"").Append(Root).Append("/static/console.css\"></head><body><header><strong>Zero Ridge console</strong>");
        // Without a session there is no menu and no sign-out form, since that form needs the
        // session's token.
        if (session is not null)
        {
            html.Append($"<a href=\"{Root}/\">Catalogue</a><a href=\"{Root}/settings\">Settings</a><a href=\"{Root}/media\">Media</a><a href=\"{Root}/analytics\">Analytics</a>");
            html.Append($"<form class=\"inline\" method=\"post\" action=\"{Root}/signout\">{Csrf(session)}<span>{H(session.Account)}</span> <button type=\"submit\">Sign out</button></form>");
        }
        html.Append("</header><main><h1>").Append(H(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        // Status and headers must be set before the first write, because they can no longer change
        // once the body has started.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        Protect(ctx);
        await ctx.Response.WriteAsync(html.ToString(), ctx.RequestAborted);
    }

    /// <summary>No page runs inline script, loads from elsewhere or may be framed by another site.</summary>
    private static void Protect(HttpContext ctx)
    {
        var h = ctx.Response.Headers;
        // Inline style is barred along with inline script, so page markup must leave looks to
        // console.css and behaviour to a script file. The "data:" source covers the empty icon in
        // the page head.
        h["Content-Security-Policy"] = "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data:; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";
        h["X-Frame-Options"] = "DENY";
        h["X-Content-Type-Options"] = "nosniff";
        // "no-referrer" would make the browser send "Origin: null" with our own forms, which the origin check refuses.
        h["Referrer-Policy"] = "same-origin";
        // Pages contain the session's token and current data, so the browser is told to keep no
        // copy.
        h["Cache-Control"] = "no-store";
    }

    /// <summary>
    /// Each form that posts to a RequirePost handler must include this field, or the post is
    /// refused with 403.
    /// </summary>
    private static string Csrf(ConsoleSession session) => $"<input type=\"hidden\" name=\"{CsrfField}\" value=\"{H(session.Csrf)}\">";

    private static string Error(IEnumerable<string> messages) => "<div class=\"error\" role=\"alert\">" + string.Join("<br>", messages.Select(H)) + "</div>";

    private static string Notice(string message) => $"<div class=\"notice\" role=\"status\">{H(message)}</div>";

    // ---- who is asking ----

    private ConsoleSession? SessionOf(HttpContext ctx) => server.Accounts.Find(ctx.Request.Cookies[SessionCookie]);

    /// <summary>The session of a page request, or null after sending the browser to sign in (or to set up the first account).</summary>
    private ConsoleSession? Require(HttpContext ctx)
    {
        if (SessionOf(ctx) is { } session) return session;
        // With no account at all, sign-in would be impossible, so the browser goes to setup
        // instead.
        ctx.Response.Redirect(server.Accounts.Any() ? Root + "/signin" : Root + "/setup");
        return null;
    }

    /// <summary>
    /// The form of a post, when it comes from a page of this console: same origin when the browser says where
    /// it comes from, and the anti-forgery token of the session in the form. Anything else is refused and logged.
    /// </summary>
    private async Task<(ConsoleSession Session, IFormCollection Form)?> RequirePost(HttpContext ctx, long maxBody = 0)
    {
        // The session is checked before the body is read, so a signed-out post is answered without
        // parsing its form. A maxBody of 0 leaves the server's own size limit in place.
        var session = SessionOf(ctx);
        if (session is null)
        {
            await Page(ctx, "Signed out", $"<p>Your session has ended. <a href=\"{Root}/signin\">Sign in again</a>; the change was not made.</p>", null, 401);
            return null;
        }
        var form = await ReadForm(ctx, maxBody);
        if (form is null) return null;
        // Both tests must pass. The token is the one that decides when the browser sends no Origin
        // header.
        if (!SameOrigin(ctx) || !TokenMatches(form[CsrfField].ToString(), session.Csrf))
        {
            server.Write($"console: refused a {ctx.Request.Path} post without this console's anti-forgery token");
            await Page(ctx, "Refused", "<p>This form did not come from a page of this console, so nothing was changed. Reload the page and try again.</p>", session, 403);
            return null;
        }
        return (session, form);
    }

    /// <summary>
    /// Returns null after answering the request itself, so callers simply stop.
    /// </summary>
    private async Task<IFormCollection?> ReadForm(HttpContext ctx, long maxBody)
    {
        // The limit has to be set before reading begins; after that the feature turns read-only
        // and the condition skips it.
        if (maxBody > 0 && ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = maxBody;
        if (!ctx.Request.HasFormContentType)
        {
            await Page(ctx, "Refused", "<p>The request is not a form.</p>", null, 400);
            return null;
        }
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            // The three exception types share one answer, as a body over the limit and one that
            // breaks off both end here. If a response is already under way, a second page can't be
            // written.
            if (!ctx.Response.HasStarted) await Page(ctx, "Too large", "<p>The form is too large or cut off; nothing was changed.</p>", null, 413);
            return null;
        }
    }

    private static bool SameOrigin(HttpContext ctx)
    {
        // The comparison covers scheme, host and port, so the request's Scheme and Host must be
        // the ones the browser saw. An Origin of "null" never matches.
        var origin = ctx.Request.Headers.Origin.ToString();
        // Browsers send it with every post; a tool that does not still needs the session's token.
        if (origin.Length == 0) return true;
        return string.Equals(origin, $"{ctx.Request.Scheme}://{ctx.Request.Host}", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The comparison takes the same time wherever the first difference lies. Two empty strings
    /// would match, so a caller must rule out an empty expected value, as PreTokenMatches does.
    /// </summary>
    private static bool TokenMatches(string sent, string expected) =>
        sent.Length == expected.Length && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(expected));

    /// <summary>Only a request made on this machine itself, not relayed by a proxy, may create the first account.</summary>
    private static bool IsLocalDirect(HttpContext ctx) =>
        ctx.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip)
        && !ctx.Request.Headers.ContainsKey("X-Forwarded-For") && !ctx.Request.Headers.ContainsKey("Forwarded");

    // ---- first account, sign-in, sign-out ----

    /// <summary>Forms before sign-in carry a token that must match a cookie this console set: a page elsewhere cannot read or set it.</summary>
    private static string PreToken(HttpContext ctx)
    {
        // Has a side effect: it sets the cookie that goes with the field, so it must run before
        // the response starts. Each drawn form replaces the cookie, so a form left open in another
        // tab stops matching. 24 bytes give 32 characters.
        var token = Accounts.Base64Url(RandomNumberGenerator.GetBytes(24));
        ctx.Response.Cookies.Append(PreCookie, token, new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Path = Root });
        return $"<input type=\"hidden\" name=\"{CsrfField}\" value=\"{H(token)}\">";
    }

    /// <summary>
    /// The length test comes first because a missing cookie must fail, not be compared as empty
    /// text.
    /// </summary>
    private static bool PreTokenMatches(HttpContext ctx, IFormCollection form) =>
        ctx.Request.Cookies[PreCookie] is { Length: > 0 } cookie && TokenMatches(form[CsrfField].ToString(), cookie) && SameOrigin(ctx);

    /// <summary>
    /// Only words the log entry, and only makes sense after PreTokenMatches has failed: the last
    /// text is what remains once the other two causes are ruled out.
    /// </summary>
    private static string PreTokenProblem(HttpContext ctx, IFormCollection form) =>
        !SameOrigin(ctx) ? "it came from another site" : ctx.Request.Cookies[PreCookie] is not { Length: > 0 } ? "the browser sent no form cookie" : "its form token does not match the cookie";

    private async Task SetupPage(HttpContext ctx) => await SetupForm(ctx, [], "");

    /// <summary>
    /// Draws the form for a first visit and again after failed checks. The account name is filled
    /// in again, the passwords are not.
    /// </summary>
    private async Task SetupForm(HttpContext ctx, List<string> errors, string account, int status = 200)
    {
        if (server.Accounts.Any())
        {
            ctx.Response.Redirect(Root + "/signin");
            return;
        }
        if (!IsLocalDirect(ctx))
        {
            await Page(ctx, "Setup", "<p>The first account can only be made from the machine the backend runs on.</p>", null, 403);
            return;
        }
        var body = (errors.Count > 0 ? Error(errors) : "")
            + "<p>No console account exists yet. Choose the name and password of the first one.</p>"
            + $"<form method=\"post\" action=\"{Root}/setup\">{PreToken(ctx)}"
            + $"<label for=\"account\">Account name</label><input type=\"text\" id=\"account\" name=\"account\" value=\"{H(account)}\" maxlength=\"40\">"
            + $"<label for=\"password\">Password (at least {Accounts.MinPasswordLength} characters)</label><input type=\"password\" id=\"password\" name=\"password\" maxlength=\"{Accounts.MaxPasswordLength}\">"
            + "<label for=\"password2\">Password again</label><input type=\"password\" id=\"password2\" name=\"password2\">"
            + "<br><button type=\"submit\">Create the account</button></form>";
        await Page(ctx, "Setup", body, null, status);
    }

    private async Task Setup(HttpContext ctx)
    {
        // Repeats the checks of the form page, because a post can be sent without ever opening
        // that page.
        if (server.Accounts.Any() || !IsLocalDirect(ctx))
        {
            await Page(ctx, "Setup", "<p>The first account exists already, or this request did not come from this machine.</p>", null, 403);
            return;
        }
        var form = await ReadForm(ctx, 0);
        if (form is null) return;
        if (!PreTokenMatches(ctx, form))
        {
            server.Write($"console: refused a setup post: {PreTokenProblem(ctx, form)}");
            await Page(ctx, "Refused", "<p>This form did not come from a page of this console. Reload the page and try again.</p>", null, 403);
            return;
        }
        // The name is trimmed but the password is taken exactly as typed, so spaces in it count.
        var account = form["account"].ToString().Trim();
        var password = form["password"].ToString();
        var errors = new List<string>();
        if (Accounts.NameProblem(account) is { } badName) errors.Add(badName);
        if (Accounts.PasswordProblem(password) is { } badPassword) errors.Add(badPassword);
        if (password != form["password2"].ToString()) errors.Add("The two passwords differ.");
        if (errors.Count > 0)
        {
            await SetupForm(ctx, errors, account, 400);
            return;
        }
        // The test at the top may be out of date by now. CreateFirst looks again under its lock,
        // so of two setups at once only one succeeds and the other gets 409.
        if (!server.Accounts.CreateFirst(account, password))
        {
            await Page(ctx, "Setup", "<p>Another first account was made a moment ago.</p>", null, 409);
            return;
        }
        server.Write($"console: first account {account} created");
        await StartSession(ctx, account);
    }

    /// <summary>
    /// Checks nothing itself: the caller must already have verified the password or just created
    /// the account.
    /// </summary>
    private async Task StartSession(HttpContext ctx, string account)
    {
        var token = server.Accounts.OpenSession(account, out _);
        // MaxAge equals the lifetime stored with the session, so the browser drops the cookie at
        // about the time Find stops accepting the token.
        ctx.Response.Cookies.Append(SessionCookie, token, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Path = Root, MaxAge = server.Accounts.SessionLifetime,
        });
        ctx.Response.Cookies.Delete(PreCookie, new CookieOptions { Path = Root });
        // Redirecting means that reloading the next page does not send the password again.
        ctx.Response.Redirect(Root + "/");
        await Task.CompletedTask;
    }

    private async Task SignInPage(HttpContext ctx) => await SignInForm(ctx, [], "");

    private async Task SignInForm(HttpContext ctx, List<string> errors, string account, int status = 200)
    {
        // The counterpart of the redirect in SetupForm: one page opens only without accounts, the
        // other only with one, so they can't send the browser back and forth.
        if (!server.Accounts.Any())
        {
            ctx.Response.Redirect(Root + "/setup");
            return;
        }
        var body = (errors.Count > 0 ? Error(errors) : "")
            + $"<form method=\"post\" action=\"{Root}/signin\">{PreToken(ctx)}"
            + $"<label for=\"account\">Account name</label><input type=\"text\" id=\"account\" name=\"account\" value=\"{H(account)}\" maxlength=\"40\">"
            + "<label for=\"password\">Password</label><input type=\"password\" id=\"password\" name=\"password\">"
            + "<br><button type=\"submit\">Sign in</button></form>";
        await Page(ctx, "Sign in", body, null, status);
    }

    private async Task SignIn(HttpContext ctx)
    {
        var form = await ReadForm(ctx, 0);
        if (form is null) return;
        var account = form["account"].ToString().Trim();
        if (!PreTokenMatches(ctx, form))
        {
            server.Write($"console: refused a sign-in post: {PreTokenProblem(ctx, form)}");
            await SignInForm(ctx, ["This form did not come from a page of this console. Try again."], account, 403);
            return;
        }
        var password = form["password"].ToString();
        // Input that no account could have is turned away before any hashing, and adds no entry to
        // the failure counts. The answer equals that for a wrong password, so it does not reveal
        // which part was at fault.
        if (Accounts.NameProblem(account) is not null || password.Length is 0 or > Accounts.MaxPasswordLength)
        {
            await SignInForm(ctx, ["The account or the password is wrong."], account, 401);
            return;
        }
        // The fifth wrong password in a row still answers "wrong"; the sixth try within a minute
        // is Locked, even with the right password. Tries during the lock do not extend it. The
        // count stays after the minute, so one more failure locks the account again at once.
        switch (server.Accounts.Check(account, password))
        {
            case Accounts.SignInResult.Ok:
                server.Write($"console: {account} signed in");
                await StartSession(ctx, account);
                return;
            case Accounts.SignInResult.Locked:
                server.Write($"console: sign-in for {account} refused, too many failures");
                await SignInForm(ctx, ["Too many failed sign-ins for this account; wait a minute and try again."], account, 429);
                return;
            default:
                server.Write($"console: sign-in for {account} failed");
                await SignInForm(ctx, ["The account or the password is wrong."], account, 401);
                return;
        }
    }

    private async Task SignOut(HttpContext ctx)
    {
        // Signing out needs the token as well, so another site can't end someone's session. A
        // session that has already ended gets the 401 page from RequirePost.
        if (await RequirePost(ctx) is not { } post) return;
        // Deletes the stored session first, so the token is useless even if a copy of the cookie
        // survives.
        server.Accounts.CloseSession(ctx.Request.Cookies[SessionCookie]);
        ctx.Response.Cookies.Delete(SessionCookie, new CookieOptions { Path = Root });
        server.Write($"console: {post.Session.Account} signed out");
        ctx.Response.Redirect(Root + "/signin");
    }

    // ---- static files: the style sheet, the plots' script and the charting library with its licence ----

    private static readonly Dictionary<string, string> StaticTypes = new(StringComparer.Ordinal)
    {
        ["console.css"] = "text/css; charset=utf-8",
        ["dashboard.js"] = "text/javascript; charset=utf-8",
        ["chart.umd.min.js"] = "text/javascript; charset=utf-8",
        ["chart.LICENSE.md"] = "text/plain; charset=utf-8",
    };

    private static async Task Static(HttpContext ctx)
    {
        // Needs no session, because the sign-in and setup pages use the style sheet too.
        var name = ctx.Request.RouteValues["file"] as string ?? "";
        // Only names listed in StaticTypes get as far as the resource lookup, so a request can't
        // reach other embedded resources. A listed name that is not embedded also gives 404.
        if (!StaticTypes.TryGetValue(name, out var type) || Assembly.GetExecutingAssembly().GetManifestResourceStream("console/" + name) is not { } stream)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        await using (stream)
        {
            ctx.Response.ContentType = type;
            ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
            // Unlike pages, these files may be cached for an hour, so a browser can go on using an
            // old script for that long after an update.
            ctx.Response.Headers["Cache-Control"] = "max-age=3600";
            ctx.Response.ContentLength = stream.Length;
            await stream.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
        }
    }
}
