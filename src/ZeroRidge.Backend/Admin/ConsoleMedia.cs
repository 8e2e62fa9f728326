/*
 * The settings page and the media page each have a page method that checks the session, a view
 * method that draws the form, and a post method that validates, writes and draws the same view
 * again with a notice or the errors. A successful post calls server.Refresh() once its store
 * writes are done. An upload goes through the form checks, then MediaCheck on the bytes, then a
 * generated link, the file on disk, the store's copy of the bytes, and last the media row that
 * points at the link.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Admin;

// Settings and media: the region project, the house-ad base address, and uploads checked to be what they claim.
internal sealed partial class ConsoleEndpoints
{
    private async Task SettingsPage(HttpContext ctx)
    {
        if (Require(ctx) is not { } session) return;
        await SettingsView(ctx, session, [], server.Store.GetSetting(Schema.RegionProjectSetting) ?? "", server.Store.GetSetting(Schema.HouseAdBaseSetting) ?? "", null);
    }

    /// <summary>
    /// Draws the values it is given instead of reading the store, so a refused post shows the
    /// publisher's own typing beside the errors.
    /// </summary>
    private async Task SettingsView(HttpContext ctx, ConsoleSession session, List<string> errors, string region, string houseAdBase, string? notice, int status = 200)
    {
        var body = (notice is null ? "" : Notice(notice)) + (errors.Count > 0 ? Error(errors) : "")
            + $"<form method=\"post\" action=\"{Root}/settings\">{Csrf(session)}"
            + $"<label for=\"region\">Project whose region answer is given when a request names none (empty: the first project)</label><input type=\"text\" id=\"region\" name=\"region\" value=\"{H(region)}\">"
            + $"<label for=\"house_ad_base\">House-ad media base address (empty: this backend's own address)</label><input type=\"text\" id=\"house_ad_base\" name=\"house_ad_base\" value=\"{H(houseAdBase)}\">"
            + "<br><button type=\"submit\">Save</button></form>" + ProblemsBox();
        await Page(ctx, "Settings", body, session, status);
    }

    private async Task SaveSettings(HttpContext ctx)
    {
        if (await RequirePost(ctx) is not { } post) return;
        var region = post.Form["region"].ToString().Trim();
        var houseAdBase = post.Form["house_ad_base"].ToString().Trim();
        var errors = new List<string>();
        // NumberStyles.None lets only digits through: "-5" and "+5" fail, and so does a number too
        // large for an int. Empty text skips the check because it means the first project.
        if (region.Length > 0 && (!int.TryParse(region, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !server.Catalogue.ProjectsById.ContainsKey(id)))
            errors.Add("Region project: must be the id of a project in the catalogue.");
        // && binds tighter than ||, so this refuses text over 400 characters, or text that is not
        // empty and not a web link. Empty text passes.
        if (houseAdBase.Length > 400 || houseAdBase.Length > 0 && !CatalogueLoader.IsWebLink(houseAdBase))
            errors.Add("House-ad media base address: must be an absolute http or https link of at most 400 characters.");
        if (errors.Count > 0)
        {
            await SettingsView(ctx, post.Session, errors, region, houseAdBase, null, 400);
            return;
        }
        // Empty text is stored as null, which SettingsPage reads back as an empty box.
        server.Store.SetSetting(Schema.RegionProjectSetting, region.Length == 0 ? null : region);
        server.Store.SetSetting(Schema.HouseAdBaseSetting, houseAdBase.Length == 0 ? null : houseAdBase);
        // Must follow both writes, since the notice below promises that the next request sees the
        // new values.
        server.Refresh();
        server.Write($"console: {post.Session.Account} changed the settings");
        await SettingsView(ctx, post.Session, [], region, houseAdBase, "Saved. The game's next request sees it.");
    }

    private async Task MediaPage(HttpContext ctx)
    {
        if (Require(ctx) is not { } session) return;
        await MediaView(ctx, session, [], null);
    }

    /// <summary>
    /// Draws one table row per media record and collects the records on the way, because the
    /// "Replaces" menu further down needs the same list.
    /// </summary>
    private async Task MediaView(HttpContext ctx, ConsoleSession session, List<string> errors, string? notice, int status = 200)
    {
        var body = new StringBuilder();
        if (notice is not null) body.Append(Notice(notice));
        if (errors.Count > 0) body.Append(Error(errors));
        var promoted = server.Store.Rows(Schema.Promoted, null);
        var media = new List<(Dictionary<string, object?> Promoted, Dictionary<string, object?> Media)>();
        body.Append("<table><tr><th>Promoted project</th><th>Ad type</th><th>Link</th><th>File</th><th>On disk</th></tr>");
        foreach (var p in promoted)
        {
            foreach (var m in server.Store.Rows(Schema.Media, CatalogueStore.Long(p["row_id"])))
            {
                media.Add((p, m));
                // Uploads store a null file and only a link, so the link then names the file on
                // disk.
                var file = CatalogueStore.Text(m["file"]) ?? CatalogueStore.Text(m["file_link"]) ?? "";
                // "missing" covers two cases: the name does not resolve to a path in the media
                // folder, or no file exists at that path.
                var onDisk = MediaPath.Resolve(server.Catalogue.MediaDir, file) is { } full && File.Exists(full) ? $"{new FileInfo(full).Length:N0} bytes" : "missing";
                body.Append($"<tr><td>{H(p["project_id"])} {H(p["name"])}</td><td>{H(m["ad_type"])}</td><td>{H(m["file_link"])}</td><td>{H(m["file"])}</td><td>{H(onDisk)}</td></tr>");
            }
        }
        body.Append("</table>");
        body.Append($"<form method=\"post\" action=\"{Root}/media\" enctype=\"multipart/form-data\"><fieldset><legend>Upload a picture or video</legend>{Csrf(session)}");
        body.Append("<label for=\"promoted\">Promoted project</label><select id=\"promoted\" name=\"promoted\">");
        foreach (var p in promoted) body.Append($"<option value=\"{H(p["row_id"])}\">{H(p["project_id"])} {H(p["name"])}</option>");
        body.Append("</select><label for=\"ad_type\">Ad type</label><select id=\"ad_type\" name=\"ad_type\">");
        foreach (var (type, label) in new[] { (1, "1 icon"), (2, "2 interstitial picture"), (4, "4 video"), (7, "7 interstitial video") })
            body.Append($"<option value=\"{type}\">{H(label)}</option>");
        body.Append("</select><label for=\"replace\">Replaces</label><select id=\"replace\" name=\"replace\"><option value=\"\">(nothing: a new record)</option>");
        // Lists the records of all promoted projects, whichever one is chosen above; Upload checks
        // that the two choices belong together.
        foreach (var (p, m) in media) body.Append($"<option value=\"{H(m["row_id"])}\">{H(p["project_id"])}: {H(m["file_link"])}</option>");
        body.Append($"</select><label for=\"file\">File (.png, .jpg, .avi or .mp4, at most {MediaCheck.MaxBytes / (1024 * 1024)} MB)</label><input type=\"file\" id=\"file\" name=\"file\" accept=\".png,.jpg,.jpeg,.avi,.mp4\">");
        body.Append("<br><button type=\"submit\">Upload</button></fieldset></form>");
        await Page(ctx, "Media", body.ToString(), session, status);
    }

    private async Task Upload(HttpContext ctx)
    {
        // The extra 64 KB leaves room for the other form fields and the multipart framing, so that
        // a file of exactly MaxBytes still fits: 33,554,432 + 65,536 = 33,619,968 bytes.
        if (await RequirePost(ctx, MediaCheck.MaxBytes + 64 * 1024) is not { } post) return;
        var errors = new List<string>();
        // Both conditions must hold: the sample folder with a store that is not in memory goes on
        // to the checks below.
        if (server.Catalogue.DataDir == Path.GetFullPath(BackendServer.SampleDataDir) && server.Store.Where == "memory")
        {
            await MediaView(ctx, post.Session, ["This backend serves the shipped sample from memory; start it with --data DIR to upload media."], null, 409);
            return;
        }
        Dictionary<string, object?>? promoted = null;
        // When the text does not parse, promotedRow is 0 and promoted stays null, so the error
        // below stops the request before the 0 could be used as a row id.
        if (long.TryParse(post.Form["promoted"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var promotedRow)) promoted = server.Store.Row(Schema.Promoted, promotedRow);
        // A record without a project id is refused too, because that id becomes the folder name in
        // the link.
        if (promoted is null || promoted["project_id"] is null) errors.Add("Promoted project: choose one from the list.");
        if (!int.TryParse(post.Form["ad_type"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var adType) || !Names.MediaAdTypes.Contains(adType))
            errors.Add("Ad type: must be 1, 2, 4 or 7.");
        Dictionary<string, object?>? replaced = null;
        var replace = post.Form["replace"].ToString();
        if (replace.Length > 0)
        {
            if (long.TryParse(replace, NumberStyles.None, CultureInfo.InvariantCulture, out var mediaRow)) replaced = server.Store.Row(Schema.Media, mediaRow);
            // A replace value that is malformed or unknown is an error and does not quietly become
            // a new record. The ownership test is skipped when no promoted project was found, as
            // that has its own error already.
            if (replaced is null || promoted is not null && CatalogueStore.Long(replaced["promoted_row"]) != promotedRow)
                errors.Add("Replaces: choose a media record of the same promoted project, or nothing.");
        }
        var file = post.Form.Files["file"];
        // The length is tested before any buffer is allocated for the file.
        if (file is null || file.Length == 0) errors.Add("File: choose a file to upload.");
        else if (file.Length > MediaCheck.MaxBytes) errors.Add($"File: at most {MediaCheck.MaxBytes / (1024 * 1024)} MB.");
        if (errors.Count > 0)
        {
            await MediaView(ctx, post.Session, errors, null, 400);
            return;
        }

        // file and promoted cannot be null from here on, since either would have added an error
        // and returned above. ReadExactlyAsync throws if the stream ends early, so the array is
        // never partly filled.
        var bytes = new byte[file!.Length];
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes, ctx.RequestAborted);
        // The extension comes from the detected type, not from the upload's name: JPEG bytes named
        // "photo.JPEG" give ".jpg".
        if (MediaCheck.Problem(bytes, file.FileName, adType, out var extension) is { } problem)
        {
            server.Write($"console: {post.Session.Account} uploaded a file that was refused: {problem}");
            await MediaView(ctx, post.Session, ["File: " + problem], null, 400);
            return;
        }

        // The backend names the file: the upload's own name never reaches the disk, and a new name makes games fetch it anew.
        var projectId = CatalogueStore.Int(promoted!["project_id"]);
        var kind = adType switch { 1 => "icon", 2 => "picture", 4 => "video", _ => "interstitial-video" };
        // Eight random bytes make 16 hex digits, so a PNG icon for project 12 becomes "12/icon-",
        // 16 digits, then ".png".
        var link = $"{projectId.ToString(CultureInfo.InvariantCulture)}/{kind}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant()}{extension}";
        var mediaDir = server.Catalogue.MediaDir;
        Directory.CreateDirectory(mediaDir);
        var target = MediaPath.Resolve(mediaDir, link);
        if (target is null)
        {
            await MediaView(ctx, post.Session, ["The media folder cannot take this file (a link inside it points elsewhere)."], null, 500);
            return;
        }
        // Creates the project's own folder, which its first upload needs; an existing folder is
        // left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The bytes go to a temporary name in the same folder and are then renamed, so an aborted
        // request can leave a partial ".upload" file but not a partial file under the final name.
        // With overwrite false the move throws if the target exists.
        var temp = target + ".upload";
        await File.WriteAllBytesAsync(temp, bytes, ctx.RequestAborted);
        File.Move(temp, target, overwrite: false);
        // Other instances on the same database write it into their own media folders from here.
        server.Store.SaveMediaFile(link, bytes, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        // The row is written after the file and the stored copy, so a failure in either leaves no
        // record pointing at a link without content.
        var values = new Dictionary<string, object?> { ["ad_type"] = adType, ["file_link"] = link, ["file"] = null };
        // Replacing keeps the record's row and changes its link and ad type; otherwise a new row
        // is added under the promoted project.
        if (replaced is not null) server.Store.UpdateRow(Schema.Media, CatalogueStore.Long(replaced["row_id"]), values);
        else server.Store.AddRow(Schema.Media, promotedRow, values);
        server.Refresh();
        server.Write($"console: {post.Session.Account} uploaded {link} ({bytes.Length} bytes)");
        await MediaView(ctx, post.Session, [], $"Stored as {link}. The game's next request sees it.");
    }
}
