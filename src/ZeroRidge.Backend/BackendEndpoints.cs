/*
 * Serves the game's calls over HTTP from the server's current catalogue. Map binds the paths; form
 * posts run through Form, while Region and Media answer the GET requests. Form reads and parses
 * the body, finds the projects that match its signature and hands both to a handler, which only
 * picks a Reply and never touches the response. Send writes that reply and Record keeps a trace of
 * it with the signature masked. A request takes the catalogue from the server once and works on
 * that instance to its end. The set of form paths is filled while Map runs and only read
 * afterwards.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace ZeroRidge.Backend;

/// <summary>
/// The endpoints the game calls. Every form endpoint checks, in this order: the form itself, the shape of its
/// fields ("Invalid request"), the signature ("Invalid Signature"), then what the data knows ("Sorry", "No Data", …).
/// </summary>
internal sealed class BackendEndpoints(BackendServer server)
{
    /// <summary>
    /// Largest form body accepted, in bytes: 16384 bytes pass, 16385 get TooLarge.
    /// </summary>
    public const int MaxFormBytes = 16 * 1024;
    /// <summary>
    /// Bounds the id array in FetchMediaLinks and the duplicate search there, which scans the array
    /// again for each id.
    /// </summary>
    public const int MaxPromoCount = 64;
    /// <summary>
    /// Used both to build the media route and to cut the file name out of the request line. It must
    /// keep its closing slash, or the rest would start with one and no longer be a relative path.
    /// </summary>
    public const string MediaPrefix = "/lumenads/ads/";

    private const int MaxNameLength = 32;

    /// <summary>
    /// One instance answers all such requests, so its body bytes must not be changed.
    /// </summary>
    private static readonly Reply MethodNotAllowed = new(405, "Only POST is served here"u8.ToArray(), Reply.Text, "not allowed");

    /// <summary>
    /// Compared by exact case, while routing ignores case: a GET on a form path in other casing is
    /// answered with NotFound instead of the 405.
    /// </summary>
    private readonly HashSet<string> _formPaths = new(StringComparer.Ordinal);

    public void Map(WebApplication app)
    {
        MapForm(app, "/arc/fetchproject.php", FetchProject);
        MapForm(app, "/arc/fetchadplacements.php", FetchPlacements);
        MapForm(app, "/sy/fetchServerAdIds.php", FetchMediation);
        MapForm(app, "/sy/fetchPrivacyURL.php", FetchBrandLinks);
        MapForm(app, "/utilities/fetchBaseURLs.php", FetchBaseUrl);
        MapForm(app, "/lumenads/scripts/fetchcpproject.php", FetchPromotedProjects);
        MapForm(app, "/lumenads/scripts/fetchcpadurl.php", FetchMediaLinks);
        // A missing query value becomes an empty string here, which Region reads as "no project
        // named".
        app.MapGet("/getconfig/pubvendors", ctx => Region(ctx, ctx.Request.Query["project"].ToString()));
        app.MapGet("/region/{project}/getconfig/pubvendors", ctx => Region(ctx, ctx.Request.RouteValues["project"] as string ?? ""));
        app.MapGet(MediaPrefix + "{**path}", Media);
        // The fallback outranks routing's own 405, so it answers wrong methods on the form paths itself.
        app.MapFallback("{**path}", ctx => Send(ctx, _formPaths.Contains(ctx.Request.Path.Value ?? "") ? MethodNotAllowed : Reply.NotFound, [], null));
    }

    /// <summary>
    /// Registers the path in both places at once: the route serves POST, and the set lets the
    /// fallback tell a wrong method from an unknown path.
    /// </summary>
    private void MapForm(WebApplication app, string path, Func<FormBody, Catalogue, List<Project>, Reply> handle)
    {
        _formPaths.Add(path);
        app.MapPost(path, ctx => Form(ctx, handle));
    }

    // ---- form endpoints ----

    private Reply FetchProject(FormBody form, Catalogue data, List<Project> owned)
    {
        // The field checks return null when the field is good, so a non-null value is the finished
        // refusal and ends the handler.
        if (Int(form, "ProjectId", out var id) is { } bad) return bad;
        // Only the shape of the version is checked; its value has no influence on the reply.
        if (Version(form) is { } badVersion) return badVersion;
        if (Name(form, "Platform", out var platform) is { } badPlatform) return badPlatform;
        // The list is empty when the signature is absent, malformed or matches no project. The
        // test stands after the field checks, so a malformed field is reported first even when the
        // signature is wrong too.
        if (owned.Count == 0) return Reply.InvalidSignature;
        if (Find(owned, id) is not { } project) return UnknownProject(id);
        if (!project.Builds.TryGetValue(platform, out var build)) return UnknownPlatform(id, platform);
        return Reply.Ok(build.ProjectReply, Reply.Json);
    }

    /// <summary>
    /// Runs the checks of FetchProject without the version and answers with the placements of the
    /// same build.
    /// </summary>
    private Reply FetchPlacements(FormBody form, Catalogue data, List<Project> owned)
    {
        if (Int(form, "ProjectId", out var id) is { } bad) return bad;
        if (Name(form, "Platform", out var platform) is { } badPlatform) return badPlatform;
        if (owned.Count == 0) return Reply.InvalidSignature;
        if (Find(owned, id) is not { } project) return UnknownProject(id);
        if (!project.Builds.TryGetValue(platform, out var build)) return UnknownPlatform(id, platform);
        return Reply.Ok(build.PlacementsReply, Reply.Json);
    }

    /// <summary>
    /// The platform must be one the project has a build for, but the reply belongs to the project,
    /// so all its platforms get the same bytes.
    /// </summary>
    private Reply FetchMediation(FormBody form, Catalogue data, List<Project> owned)
    {
        if (Int(form, "ProjectId", out var id) is { } bad) return bad;
        if (Name(form, "Platform", out var platform) is { } badPlatform) return badPlatform;
        if (owned.Count == 0) return Reply.InvalidSignature;
        if (Find(owned, id) is not { } project) return UnknownProject(id);
        if (!project.Builds.ContainsKey(platform)) return UnknownPlatform(id, platform);
        return project.MediationReply is { } reply ? Reply.Ok(reply, Reply.Text) : Reply.NoData;
    }

    /// <summary>
    /// The signature only opens the door here: a caller who owns any project may ask for any brand
    /// in the catalogue.
    /// </summary>
    private Reply FetchBrandLinks(FormBody form, Catalogue data, List<Project> owned)
    {
        if (Name(form, "Brand", out var brand) is { } bad) return bad;
        if (owned.Count == 0) return Reply.InvalidSignature;
        return data.BrandReplies.TryGetValue(brand, out var reply)
            ? Reply.Ok(reply, Reply.Json)
            : Reply.Sorry($"no links for brand {brand}.");
    }

    /// <summary>
    /// An address set in the catalogue wins over the server's own. The type is compared by exact
    /// case, so "lumenads" is refused.
    /// </summary>
    private Reply FetchBaseUrl(FormBody form, Catalogue data, List<Project> owned)
    {
        if (Name(form, "UrlType", out var urlType) is { } bad) return bad;
        if (owned.Count == 0) return Reply.InvalidSignature;
        if (urlType != "LumenAds") return Reply.Sorry($"no base address of type {urlType}.");
        // The game appends "lumenads/ads/" to this, so it ends in a slash.
        return Reply.Ok(data.HouseAdBaseReply ?? server.BaseUrlReply, Reply.Text);
    }

    private Reply FetchPromotedProjects(FormBody form, Catalogue data, List<Project> owned)
    {
        if (Int(form, "ProjectId", out var id) is { } bad) return bad;
        if (Name(form, "Platform", out var platform) is { } badPlatform) return badPlatform;
        if (Name(form, "Brand", out var brand) is { } badBrand) return badBrand;
        if (Name(form, "Category", out var category) is { } badCategory) return badCategory;
        if (owned.Count == 0) return Reply.InvalidSignature;
        if (Find(owned, id) is not { } project) return UnknownProject(id);
        // The house-ad layer reports a UDP build as Google, so a UDP build answers for Google here.
        if (!project.Builds.ContainsKey(platform) && !(platform == "Google" && project.Builds.ContainsKey("UDP")))
            return UnknownPlatform(id, platform);
        // These two lists are consulted only after the signature and project have passed, so an
        // unknown brand gets "Sorry" and not "Invalid request". The category must be a listed one
        // but does not select the reply.
        if (!Names.Contains(Names.Brands, brand)) return Reply.Sorry($"{brand} is not a brand.");
        if (!Names.Contains(Names.Categories, category)) return Reply.Sorry($"{category} is not a category.");
        // A project without a brand of its own accepts any listed brand.
        if (project.Brand is not null && project.Brand != brand) return Reply.BrandMismatch;
        // The lookup uses the platform as it was sent. A project with only a UDP build that is
        // asked for Google therefore needs its reply stored under "Google"; a missing or null
        // entry gives NoPromo.
        return project.PromoReplies.TryGetValue(platform, out var reply) && reply is not null
            ? Reply.Ok(reply, Reply.Text)
            : Reply.NoPromo;
    }

    private Reply FetchMediaLinks(FormBody form, Catalogue data, List<Project> owned)
    {
        if (Int(form, "Count", out var count) is { } badCount) return badCount;
        if (count < 1 || count > MaxPromoCount) return Reply.Invalid($"Count must be 1 to {MaxPromoCount}");
        // Counts the fields whose name is "ProjectId" plus at least one more character; a bare
        // "ProjectId" is left out.
        var numbered = 0;
        foreach (var field in form.Fields)
        {
            if (field.Key.Length > "ProjectId".Length && field.Key.StartsWith("ProjectId", StringComparison.Ordinal)) numbered++;
        }
        // Together with the loop below this demands the names ProjectId1 to ProjectIdN without
        // gaps. With Count=2 and the fields ProjectId1 and ProjectId3 the count agrees, but the
        // loop then misses ProjectId2 and refuses the form.
        if (numbered != count) return Reply.Invalid("Count does not match the ProjectId fields");
        var ids = new int[count];
        for (var i = 0; i < count; i++)
        {
            if (Int(form, "ProjectId" + (i + 1).ToString(CultureInfo.InvariantCulture), out ids[i]) is { } bad) return bad;
        }
        if (Name(form, "Platform", out var platform) is { } badPlatform) return badPlatform;
        // The ids are looked up among the promoted projects and not in the caller's own list,
        // since an ad may point to a project under another signature.
        if (owned.Count == 0) return Reply.InvalidSignature;
        if (!Names.Contains(Names.Platforms, platform)) return Reply.Sorry($"{platform} is not a platform.");

        var body = new StringBuilder("{\"Data\":[");
        var any = false;
        for (var i = 0; i < ids.Length; i++)
        {
            // IndexOf finds the first position of an id, so repeats are dropped: for 7, 9, 7 the
            // third entry finds index 0 instead of 2 and is skipped.
            if (Array.IndexOf(ids, ids[i]) != i) continue;
            if (!data.PromotedById.TryGetValue(ids[i], out var promoted)) continue;
            if (!promoted.MediaRecords.TryGetValue(platform, out var records)) continue;
            // Set before the test for empty text, so a project that is promoted on this platform
            // but has no records yields an empty Data list and not "Sorry".
            any = true;
            if (records.Length == 0) continue;
            // The text starts with an opening bracket, so a closing brace at its end means records
            // were already added and a comma is due. This relies on each non-empty records text
            // ending in a closing brace and bringing its own inner commas.
            if (body[^1] == '}') body.Append(',');
            body.Append(records);
        }
        if (!any) return Reply.Sorry($"none of these projects is promoted on {platform}.");
        body.Append("]}");
        return Reply.Ok(Encoding.UTF8.GetBytes(body.ToString()), Reply.Json);
    }

    // ---- region and media ----

    private Task Region(HttpContext ctx, string selector)
    {
        var data = server.Catalogue;
        Project? project;
        if (selector.Length > 0)
        {
            // Accepts digits with an optional sign and no spaces. A number beyond the int range,
            // such as 2147483648, fails here as well. A selector that is given but wrong is
            // refused and never falls back to the default project.
            if (!int.TryParse(selector, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                return Send(ctx, Reply.Invalid("the project must be a decimal id"), [], null);
            if (!data.ProjectsById.TryGetValue(id, out project))
                return Send(ctx, UnknownProject(id), [], null);
        }
        else
        {
            // The server's setting goes before the catalogue's. If the chosen id is not in the
            // catalogue, the first project answers: with 5 set on the server but unknown, and 3
            // set in the catalogue, the result is the first project and not 3.
            var id = server.RegionProject ?? data.RegionProject;
            project = id is { } chosen && data.ProjectsById.TryGetValue(chosen, out var p) ? p
                : data.Projects.Count > 0 ? data.Projects[0] : null;
        }
        // With no project to ask, the honest answer is "unknown", which the game treats like the EEA.
        var inEea = project?.InEea ?? true;
        var body = inEea ? """{"is_request_in_eea_or_unknown":true}"""u8.ToArray() : """{"is_request_in_eea_or_unknown":false}"""u8.ToArray();
        return Send(ctx, Reply.Ok(body, Reply.Json), [], null);
    }

    /// <summary>
    /// Streams the file itself instead of going through Send, whose replies are held in memory, and
    /// so has to record the request on its own, after the file has gone out.
    /// </summary>
    private async Task Media(HttpContext ctx)
    {
        var path = MediaFile(ctx, server.Catalogue, out var contentType);
        if (path is null)
        {
            await Send(ctx, Reply.NotFound, [], null);
            return;
        }
        try
        {
            // Throws an IOException if the file has vanished since MediaFile saw it, which the
            // handler below turns into NotFound. The same length goes into the header and the send
            // call, so the two agree.
            var length = new FileInfo(path).Length;
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = length;
            await ctx.Response.SendFileAsync(path, 0, length, ctx.RequestAborted);
            Record(ctx, 200, "ok", [], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Until the headers are sent the answer can still become NotFound. After that the
            // status is fixed, so the connection is broken off and the client sees a failed
            // transfer.
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Headers.ContentLength = null;
                await Send(ctx, Reply.NotFound, [], null);
            }
            else
            {
                server.Write($"media read failed for {ctx.Request.Path}: {e.Message}");
                ctx.Abort();
            }
        }
    }

    /// <summary>
    /// The file behind a media request, or null. The relative path is taken from the request line as sent, since
    /// the server has already folded dot segments in the routed path; it is decoded once and must then be plain.
    /// </summary>
    internal static string? MediaFile(HttpContext ctx, Catalogue data, out string contentType)
    {
        contentType = "";
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget;
        // The request line need not start with a slash, for example when it carries a full
        // address; the routed path is used then.
        if (string.IsNullOrEmpty(raw) || raw[0] != '/') raw = ctx.Request.Path.Value ?? "";
        // The query is cut off before decoding, so an encoded question mark stays part of the file
        // name.
        var query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        if (!raw.StartsWith(MediaPrefix, StringComparison.Ordinal)) return null;
        var relative = raw[MediaPrefix.Length..];
        if (relative.Contains('%'))
        {
            try
            {
                // Decodes a single level: "%2561" becomes "%61" and is judged in that form.
                relative = Uri.UnescapeDataString(relative);
            }
            catch (UriFormatException)
            {
                return null;
            }
        }
        // Must come after the decoding, so that "%2e%2e%2f" is judged as "../".
        if (!MediaPath.IsSafeRelative(relative)) return null;
        // The catalogue may map a public name to another file. Resolve runs on the result, so an
        // alias passes through it just like a name from the request.
        var file = data.MediaFiles.TryGetValue(relative, out var alias) ? alias : relative;
        var full = MediaPath.Resolve(data.MediaDir, file);
        // A file whose content type is not known is refused even if it exists.
        if (full is null || MediaPath.ContentTypeOf(full) is not { } type || !File.Exists(full)) return null;
        contentType = type;
        return full;
    }

    // ---- the form pipeline ----

    private async Task Form(HttpContext ctx, Func<FormBody, Catalogue, List<Project>, Reply> handle)
    {
        var contentType = ctx.Request.ContentType;
        // A missing content type is accepted, and comparing only the start lets a charset
        // parameter follow.
        if (contentType is not null && !contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            await Send(ctx, Reply.Invalid("the body must be a URL-encoded form"), [], null);
            return;
        }
        // The length is null when the client does not announce it; the comparison is then false
        // and the read loop below enforces the limit.
        if (ctx.Request.ContentLength > MaxFormBytes)
        {
            await Send(ctx, Reply.TooLarge, [], null);
            return;
        }

        // One byte more than the limit tells a full body from one that is too long. The rented
        // array may be larger than asked for, so the code below limits itself by MaxFormBytes and
        // not by the array's length.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxFormBytes + 1);
        try
        {
            var length = 0;
            int read;
            // Reads until the body ends or one byte too many has arrived. At exactly 16384 bytes
            // one byte of room is left, so the read never gets an empty buffer, whose result of 0
            // would look like the end.
            while (length <= MaxFormBytes
                && (read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length, MaxFormBytes + 1 - length), ctx.RequestAborted)) > 0)
            {
                length += read;
            }
            if (length > MaxFormBytes)
            {
                await Send(ctx, Reply.TooLarge, [], null);
                return;
            }

            var form = FormBody.Parse(buffer.AsSpan(0, length), out var error);
            if (form is null)
            {
                await Send(ctx, Reply.Invalid(error ?? "the form cannot be read"), [], null);
                return;
            }

            // The signature is hashed once and compared with every project; its clear text goes no further.
            var data = server.Catalogue;
            var signature = form.Get("Signature");
            var owned = SignatureHash.IsWellFormed(signature) ? data.ProjectsOf(signature!) : [];
            var reply = handle(form, data, owned);
            // The last value is null when no signature was sent, and otherwise tells whether it
            // matched a project. The earlier exits pass null and no fields, because no form was
            // parsed by then.
            await Send(ctx, reply, form.Fields, signature is null ? null : owned.Count > 0);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own body limit (413), a body that came too slowly (408), or one cut off mid-way.
            if (!ctx.Response.HasStarted)
                await Send(ctx, e.StatusCode switch { 413 => Reply.TooLarge, 408 => Reply.TimedOut, _ => Reply.Invalid("the form was cut off") }, [], null);
        }
        finally
        {
            // Runs on each way out, early returns included, so the rented buffer goes back to the
            // pool exactly once.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Status and headers must be set before the first body byte. The request is recorded before
    /// the write, so it is kept even if the client has gone by then.
    /// </summary>
    private async Task Send(HttpContext ctx, Reply reply, List<KeyValuePair<string, string>> fields, bool? signatureValid)
    {
        ctx.Response.StatusCode = reply.Status;
        ctx.Response.ContentType = reply.ContentType;
        ctx.Response.ContentLength = reply.Body.Length;
        Record(ctx, reply.Status, reply.Outcome, fields, signatureValid);
        await ctx.Response.Body.WriteAsync(reply.Body, ctx.RequestAborted);
    }

    private void Record(HttpContext ctx, int status, string outcome, List<KeyValuePair<string, string>> fields, bool? signatureValid)
    {
        // Copies the fields into a new array, so masking leaves the form's own list unchanged.
        var masked = new KeyValuePair<string, string>[fields.Count];
        for (var i = 0; i < masked.Length; i++)
        {
            var field = fields[i];
            masked[i] = field.Key == "Signature" ? new(field.Key, RecordedRequest.MaskedValue) : field;
        }
        var path = ctx.Request.Path.Value ?? "";
        server.Requests.Add(new RecordedRequest
        {
            Method = ctx.Request.Method,
            Path = path,
            Query = ctx.Request.QueryString.Value ?? "",
            Fields = masked,
            SignatureValid = signatureValid,
            Status = status,
            Outcome = outcome,
        });
        if (server.LogRequests) server.Write($"{ctx.Request.Method} {path} -> {status} {outcome}");
    }

    // ---- field checks ----

    /// <summary>
    /// Only projects of the caller's own signature are visible, so a signature cannot probe for other projects.
    /// </summary>
    private static Project? Find(List<Project> owned, int id)
    {
        foreach (var project in owned)
        {
            if (project.Id == id) return project;
        }
        return null;
    }

    private static Reply UnknownProject(int id) => Reply.Sorry($"project {id} is not on this backend.");

    private static Reply UnknownPlatform(int id, string platform) => Reply.Sorry($"project {id} has no build for platform {platform}.");

    /// <summary>
    /// Returns null on success and a refusal otherwise; the value is usable only after null.
    /// </summary>
    private static Reply? Int(FormBody form, string name, out int value)
    {
        value = 0;
        var text = form.Get(name);
        if (text is null) return Reply.Invalid($"{name} is missing");
        // Eleven characters are the length of "-2147483648", the longest int without padding.
        // "2147483648" has only ten and is stopped by TryParse, because it overflows.
        if (text.Length == 0 || text.Length > 11
            || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return Reply.Invalid($"{name} must be a decimal integer");
        return null;
    }

    /// <summary>A member name: letters, digits and underscores, so it can be named back in a reply.</summary>
    private static Reply? Name(FormBody form, string name, out string value)
    {
        // A missing field leaves an empty string here, so the out value is never null even when
        // the check fails.
        value = form.Get(name) ?? "";
        if (form.Get(name) is null) return Reply.Invalid($"{name} is missing");
        if (value.Length == 0 || value.Length > MaxNameLength) return Reply.Invalid($"{name} must be a member name");
        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return Reply.Invalid($"{name} must be a member name");
        }
        return null;
    }

    /// <summary>
    /// Follows the rules of Name but also allows dot, hyphen and plus: "1.4.0-beta+7" passes, "1.4
    /// beta" fails on the space.
    /// </summary>
    private static Reply? Version(FormBody form)
    {
        var value = form.Get("Version");
        if (value is null) return Reply.Invalid("Version is missing");
        if (value.Length == 0 || value.Length > MaxNameLength) return Reply.Invalid("Version must be a version string");
        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-' or '+' or '_')) return Reply.Invalid("Version must be a version string");
        }
        return null;
    }
}
