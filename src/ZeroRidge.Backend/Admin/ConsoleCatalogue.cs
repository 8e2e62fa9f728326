/*
 * Renders and processes the catalogue forms, driven by the table and column definitions in Schema,
 * so pages and checks follow those definitions and not code per table. A GET handler finds the
 * table and row and hands them to TableView or EditView. A post goes through RequirePost and, for
 * an add or an edit, Validate; only then is the store changed, the server refreshed and the change
 * logged. Failed checks redraw the same form with the typed values and status 400. A child table
 * is always shown under one parent row, whose id travels in the "parent" query value.
 */
using System.Globalization;
using System.Text;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Admin;

// The catalogue pages: every table listed, added to, edited and deleted from, each form checked column by column.
internal sealed partial class ConsoleEndpoints
{
    private async Task Home(HttpContext ctx)
    {
        if (Require(ctx) is not { } session) return;
        var body = new StringBuilder();
        body.Append($"<p>Catalogue in {H(server.Store.Where)}. The game's next request is answered from every change made here.</p><table><tr><th>Table</th><th>Rows</th></tr>");
        foreach (var table in Schema.Tables)
        {
            // A child table gets no link, because TablePage refuses it without a parent row; the
            // text names the table to start from instead.
            var link = table.Parent is null ? $"<a href=\"{Root}/table/{table.Name}\">{H(table.Label)}</a>" : H(table.Label) + " (open from its " + H(Schema.Find(table.Parent)!.Label.ToLowerInvariant()) + ")";
            body.Append($"<tr><td>{link}</td><td>{server.Store.Rows(table, null).Count}</td></tr>");
        }
        body.Append("</table>");
        body.Append(ProblemsBox());
        await Page(ctx, "Catalogue", body.ToString(), session);
    }

    /// <summary>
    /// Gives an empty string when there is nothing to report, so callers append the result
    /// unconditionally.
    /// </summary>
    private string ProblemsBox()
    {
        var problems = server.DataProblems;
        if (problems.Count == 0) return "";
        return "<div class=\"problems\"><strong>What the game will not see as written:</strong><ul>" + string.Concat(problems.Select(p => $"<li>{H(p)}</li>")) + "</ul></div>";
    }

    /// <summary>
    /// The route text is used only for this lookup; links and store calls afterwards take the name
    /// from the TableDef. A missing route value becomes an empty name, and callers answer a null
    /// result with 404.
    /// </summary>
    private static TableDef? TableOf(HttpContext ctx) => Schema.Find(ctx.Request.RouteValues["table"] as string ?? "");

    /// <summary>
    /// NumberStyles.None takes digits only, so "12" gives 12 while "-1", " 5" and a missing value
    /// all give null.
    /// </summary>
    private static long? ParentOf(HttpContext ctx) =>
        long.TryParse(ctx.Request.Query["parent"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : null;

    private async Task NotFound(HttpContext ctx, ConsoleSession session, string what) => await Page(ctx, "Not found", $"<p>{H(what)}</p>", session, 404);

    private async Task TablePage(HttpContext ctx)
    {
        if (Require(ctx) is not { } session) return;
        if (TableOf(ctx) is not { } table)
        {
            await NotFound(ctx, session, "There is no such table.");
            return;
        }
        var parent = ParentOf(ctx);
        // A child table needs a parent id that names an existing row. TableView relies on this
        // check, since it reads the parent row without testing for null.
        if (table.Parent is not null && (parent is null || server.Store.Row(Schema.Find(table.Parent)!, parent.Value) is null))
        {
            await NotFound(ctx, session, "Open this table from the row it belongs to.");
            return;
        }
        await TableView(ctx, session, table, parent, [], null, null);
    }

    /// <summary>
    /// Draws the rows and the add form, both for a plain visit and as the answer to a post. For a
    /// child table the caller must pass a parent whose row exists. A non-null typed refills the add
    /// form after failed checks; null gives a fresh one.
    /// </summary>
    private async Task TableView(HttpContext ctx, ConsoleSession session, TableDef table, long? parent, List<string> errors, Microsoft.AspNetCore.Http.IFormCollection? typed, string? notice, int status = 200)
    {
        var body = new StringBuilder();
        if (notice is not null) body.Append(Notice(notice));
        if (table.Parent is { } parentName)
        {
            var parentTable = Schema.Find(parentName)!;
            var parentRow = server.Store.Row(parentTable, parent!.Value)!;
            // When the parent is itself a child table, the link up must carry the grandparent's
            // id, or TablePage would refuse to open it.
            var grand = parentTable.ParentColumn is null ? "" : $"?parent={CatalogueStore.Long(parentRow[parentTable.ParentColumn])}";
            body.Append($"<p>Of <a href=\"{Root}/table/{parentTable.Name}{grand}\">{H(parentTable.Label)}</a>: {H(Describe(parentTable, parentRow))}</p>");
        }
        var rows = server.Store.Rows(table, parent);
        body.Append("<table><tr>");
        foreach (var column in table.Columns) body.Append($"<th>{H(column.Label)}</th>");
        body.Append("<th></th></tr>");
        foreach (var row in rows)
        {
            var id = CatalogueStore.Long(row["row_id"]);
            body.Append("<tr>");
            foreach (var column in table.Columns) body.Append($"<td>{H(Shown(column, row[column.Name]))}</td>");
            body.Append($"<td><a href=\"{Root}/table/{table.Name}/{id}\">edit</a>");
            // This row's id becomes the parent of the child table that the link opens.
            foreach (var child in Schema.Tables.Where(t => t.Parent == table.Name))
                body.Append($" · <a href=\"{Root}/table/{child.Name}?parent={id}\">{H(child.Label.ToLowerInvariant())}</a>");
            // Deleting is a form of its own for each row, not a link, because DeleteRow accepts
            // only a post carrying the session's token.
            body.Append($" <form class=\"inline\" method=\"post\" action=\"{Root}/table/{table.Name}/{id}/delete\">{Csrf(session)}<button type=\"submit\">delete</button></form></td></tr>");
        }
        body.Append("</table>");
        // The parent id goes into the form's address, where AddRow reads it back through ParentOf.
        var action = $"{Root}/table/{table.Name}/add" + (parent is null ? "" : $"?parent={parent}");
        body.Append($"<form method=\"post\" action=\"{H(action)}\"><fieldset><legend>Add a row</legend>");
        if (errors.Count > 0) body.Append(Error(errors));
        body.Append(Csrf(session)).Append(Inputs(table, null, typed)).Append("<br><button type=\"submit\">Add</button></fieldset></form>");
        body.Append(ProblemsBox());
        await Page(ctx, table.Label, body.ToString(), session, status);
    }

    private async Task EditPage(HttpContext ctx)
    {
        if (Require(ctx) is not { } session) return;
        if (TableOf(ctx) is not { } table || RowOf(ctx, table) is not { } row)
        {
            await NotFound(ctx, session, "There is no such row.");
            return;
        }
        await EditView(ctx, session, table, row, [], null);
    }

    /// <summary>
    /// Null covers a missing or non-digit route value as well as an id without a row, so callers
    /// need only one "no such row" answer.
    /// </summary>
    private Dictionary<string, object?>? RowOf(HttpContext ctx, TableDef table) =>
        ctx.Request.RouteValues["row"] is string text && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? server.Store.Row(table, id) : null;

    /// <summary>
    /// The title and the back link come from the stored row, while the inputs prefer typed when it
    /// is given. After a failed save the heading therefore still names the row as stored.
    /// </summary>
    private async Task EditView(HttpContext ctx, ConsoleSession session, TableDef table, Dictionary<string, object?> row, List<string> errors, Microsoft.AspNetCore.Http.IFormCollection? typed, int status = 200)
    {
        var id = CatalogueStore.Long(row["row_id"]);
        // A child row's list opens only with its parent's id, which is taken from the row itself.
        var back = $"{Root}/table/{table.Name}" + (table.ParentColumn is null ? "" : $"?parent={CatalogueStore.Long(row[table.ParentColumn])}");
        var body = new StringBuilder();
        body.Append($"<p><a href=\"{H(back)}\">Back to {H(table.Label)}</a></p>");
        body.Append($"<form method=\"post\" action=\"{Root}/table/{table.Name}/{id}\"><fieldset><legend>Edit</legend>");
        if (errors.Count > 0) body.Append(Error(errors));
        body.Append(Csrf(session)).Append(Inputs(table, row, typed)).Append("<br><button type=\"submit\">Save</button></fieldset></form>");
        await Page(ctx, table.Label + ": " + Describe(table, row), body.ToString(), session, status);
    }

    private async Task AddRow(HttpContext ctx)
    {
        if (await RequirePost(ctx) is not { } post) return;
        if (TableOf(ctx) is not { } table)
        {
            await NotFound(ctx, post.Session, "There is no such table.");
            return;
        }
        var parent = ParentOf(ctx);
        // The parent is looked up again because it may have been deleted while the form stood
        // open.
        if (table.Parent is not null && (parent is null || server.Store.Row(Schema.Find(table.Parent)!, parent.Value) is null))
        {
            await NotFound(ctx, post.Session, "The row this belongs to is gone.");
            return;
        }
        // Passing null as the existing row marks an addition: a blank secret is then not skipped,
        // and no stored row is left out of the duplicate check.
        var values = Validate(table, post.Form, null, parent, out var errors);
        if (errors.Count > 0)
        {
            await TableView(ctx, post.Session, table, parent, errors, post.Form, null, 400);
            return;
        }
        // The store is written before Refresh, so the refresh can pick up the new row. TableView
        // comes last and reads the rows again, which makes the addition show in the list.
        server.Store.AddRow(table, parent, values);
        server.Refresh();
        server.Write($"console: {post.Session.Account} added a row to {table.Name}");
        await TableView(ctx, post.Session, table, parent, [], null, "Added. The game's next request sees it.");
    }

    private async Task UpdateRow(HttpContext ctx)
    {
        if (await RequirePost(ctx) is not { } post) return;
        if (TableOf(ctx) is not { } table || RowOf(ctx, table) is not { } row)
        {
            await NotFound(ctx, post.Session, "There is no such row; it may have been deleted.");
            return;
        }
        var id = CatalogueStore.Long(row["row_id"]);
        // The parent comes from the stored row and not from the request, so the duplicate check
        // and the list shown afterwards stay with the row's own siblings.
        long? parent = table.ParentColumn is null ? null : CatalogueStore.Long(row[table.ParentColumn]);
        var values = Validate(table, post.Form, row, parent, out var errors);
        if (errors.Count > 0)
        {
            await EditView(ctx, post.Session, table, row, errors, post.Form, 400);
            return;
        }
        // Reached only with an empty error list. As in AddRow, the write, the refresh and the
        // redraw must keep this order.
        server.Store.UpdateRow(table, id, values);
        server.Refresh();
        server.Write($"console: {post.Session.Account} changed a row of {table.Name}");
        await TableView(ctx, post.Session, table, parent, [], null, "Saved. The game's next request sees it.");
    }

    private async Task DeleteRow(HttpContext ctx)
    {
        if (await RequirePost(ctx) is not { } post) return;
        if (TableOf(ctx) is not { } table || RowOf(ctx, table) is not { } row)
        {
            await NotFound(ctx, post.Session, "There is no such row; it may have been deleted already.");
            return;
        }
        // Taken from the row as read before the deletion, because the list drawn afterwards still
        // needs the parent's id.
        long? parent = table.ParentColumn is null ? null : CatalogueStore.Long(row[table.ParentColumn]);
        server.Store.DeleteRow(table, CatalogueStore.Long(row["row_id"]));
        server.Refresh();
        server.Write($"console: {post.Session.Account} deleted a row of {table.Name}");
        await TableView(ctx, post.Session, table, parent, [], null, "Deleted, with the rows beneath it.");
    }

    // ---- forms ----

    private static string Describe(TableDef table, Dictionary<string, object?> row) =>
        string.Join(" ", table.Columns.Take(2).Where(c => c.Kind != ColumnKind.Secret).Select(c => Shown(c, row[c.Name])));

    /// <summary>
    /// The text serves both table cells and the edit form's inputs, so numbers are written in the
    /// invariant culture that Validate parses: 1.5 is "1.5" on any server. A null real number shows
    /// as 0, other nulls as empty text.
    /// </summary>
    private static string Shown(ColumnDef column, object? value) => column.Kind switch
    {
        // A signature is a credential: the console says only whether one is set.
        ColumnKind.Secret => value is string { Length: > 0 } ? "(set)" : "(none)",
        ColumnKind.Bool => CatalogueStore.Int(value) != 0 ? "yes" : "no",
        ColumnKind.Real => Convert.ToDouble(value ?? 0, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Builds one labelled input per column, named after the column so that Validate can find it in
    /// the posted form.
    /// </summary>
    private static string Inputs(TableDef table, Dictionary<string, object?>? row, Microsoft.AspNetCore.Http.IFormCollection? typed)
    {
        var html = new StringBuilder();
        foreach (var column in table.Columns)
        {
            var id = "f_" + column.Name;
            // What the user typed wins over the stored row, so a rejected form keeps its entries.
            // Without either, it is a new row and takes the default.
            var value = typed is not null ? typed[column.Name].ToString() : row is null ? Default(column) : Shown(column, row[column.Name]);
            html.Append($"<label for=\"{id}\">{H(column.Label)}{(column.Required ? " *" : "")}</label>");
            switch (column.Kind)
            {
                case ColumnKind.Bool:
                    // Browsers leave an unticked box out of the post, so a missing value after a
                    // failed check means off. On a new row only show_ads starts ticked.
                    var on = typed is not null ? typed[column.Name].ToString() == "on" : row is null ? column.Name == "show_ads" : CatalogueStore.Int(row[column.Name]) != 0;
                    html.Append($"<input type=\"checkbox\" id=\"{id}\" name=\"{column.Name}\"{(on ? " checked" : "")}>");
                    break;
                case ColumnKind.Choice:
                    html.Append($"<select id=\"{id}\" name=\"{column.Name}\">");
                    // The empty option lets an optional column be cleared; a required one does not
                    // offer it.
                    if (!column.Required) html.Append("<option value=\"\">(none)</option>");
                    foreach (var choice in column.Choices!) html.Append($"<option{(choice == value ? " selected" : "")}>{H(choice)}</option>");
                    html.Append("</select>");
                    break;
                case ColumnKind.Secret:
                    // The stored secret is never written into the page. An edit form therefore
                    // starts empty, and Validate takes an empty field as "keep what is stored".
                    html.Append($"<input type=\"password\" id=\"{id}\" name=\"{column.Name}\" autocomplete=\"off\" maxlength=\"{column.MaxLength}\" placeholder=\"{(row is null ? "" : "leave empty to keep")}\">");
                    break;
                default:
                    html.Append($"<input type=\"text\" id=\"{id}\" name=\"{column.Name}\" value=\"{H(value)}\">");
                    break;
            }
        }
        return html.ToString();
    }

    /// <summary>
    /// These only prefill the form for a new row. If the user clears such a field, Validate treats
    /// it as empty and does not fall back to the value here.
    /// </summary>
    private static string Default(ColumnDef column) => column.Name switch
    {
        "banner_size" => "4",
        "banner_position" => "2",
        "ad_timer" => "20",
        _ => "",
    };

    /// <summary>The row's new values, or a clear message per field that is wrong; nothing is stored while any is.</summary>
    private Dictionary<string, object?> Validate(TableDef table, Microsoft.AspNetCore.Http.IFormCollection form, Dictionary<string, object?>? existing, long? parent, out List<string> errors)
    {
        // The caller must look at errors before using the result, because the dictionary is
        // returned even when some columns failed and are missing from it.
        errors = [];
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var column in table.Columns)
        {
            // Boxes are compared with the raw text; the other kinds use the trimmed text, so
            // length and emptiness are judged without surrounding spaces.
            var raw = form[column.Name].ToString();
            var text = raw.Trim();
            var label = column.Label;
            if (column.Kind == ColumnKind.Bool)
            {
                // An unticked box posts nothing and reads as empty text, which becomes 0; this
                // kind never yields an error.
                values[column.Name] = raw == "on" ? 1 : 0;
                continue;
            }
            // The key is left out altogether instead of being set to null, which tells a kept
            // secret from a cleared one. It also lets a required secret stay blank during an edit.
            if (column.Kind == ColumnKind.Secret && existing is not null && text.Length == 0) continue;
            if (text.Length == 0)
            {
                // An empty optional number becomes 0 and any other empty optional column null.
                // Neither goes through the checks further down.
                if (column.Required) errors.Add($"{label}: is required.");
                else values[column.Name] = column.Kind is ColumnKind.Int or ColumnKind.Real ? 0 : null;
                continue;
            }
            // A column stops at its first failure, so it reports one message, while the remaining
            // columns are still checked.
            if (text.Length > column.MaxLength)
            {
                errors.Add($"{label}: at most {column.MaxLength} characters, not {text.Length}.");
                continue;
            }
            // Trim has already removed line breaks at the ends, so this refuses only those inside
            // the text, such as a tab between two words.
            if (text.Any(char.IsControl))
            {
                errors.Add($"{label}: line breaks and control characters are not allowed.");
                continue;
            }
            switch (column.Kind)
            {
                case ColumnKind.Int:
                    // Parsing as long lets a number too big for int reach the range check. The
                    // cast below is exact only while the column's Min and Max lie within int. "+5"
                    // passes, "1,000" does not.
                    if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < column.Min || n > column.Max)
                        errors.Add($"{label}: must be a whole number from {column.Min} to {column.Max}.");
                    else values[column.Name] = (int)n;
                    break;
                case ColumnKind.Real:
                    // NumberStyles.Float accepts "1e3" as 1000 and refuses "1,5". The IsFinite
                    // test is needed because "NaN" parses too, and NaN would pass both range
                    // comparisons, as each is false for it.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < column.Min || d > column.Max)
                        errors.Add($"{label}: must be a number from {column.Min} to {column.Max}.");
                    else values[column.Name] = d;
                    break;
                case ColumnKind.Choice:
                    if (!Names.Contains(column.Choices!, text)) errors.Add($"{label}: must be one of {string.Join(", ", column.Choices!)}.");
                    else values[column.Name] = text;
                    break;
                case ColumnKind.Link:
                    if (!CatalogueLoader.IsWebLink(text)) errors.Add($"{label}: must be an absolute http or https link.");
                    else values[column.Name] = text;
                    break;
                case ColumnKind.Ids:
                    // Empty entries are kept on purpose of the check below: "301,,302" or a
                    // trailing comma yields an empty id, which fails to parse. "301, 302" is
                    // stored as "301,302".
                    var ids = text.Split(',', StringSplitOptions.TrimEntries);
                    if (ids.Any(i => !int.TryParse(i, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v <= 0))
                        errors.Add($"{label}: must be project ids separated by commas, such as 301, 302.");
                    else values[column.Name] = string.Join(",", ids);
                    break;
                case ColumnKind.Platforms:
                    // Here empty entries are dropped, so a stray comma is forgiven; the length
                    // test catches text made of nothing but commas.
                    var platforms = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                    if (platforms.Length == 0 || platforms.Any(p => !Names.Contains(Names.Platforms, p)))
                        errors.Add($"{label}: must be platforms separated by commas, from {string.Join(", ", Names.Platforms)}.");
                    else values[column.Name] = string.Join(",", platforms);
                    break;
                case ColumnKind.Secret:
                    if (!SignatureHash.IsWellFormed(text)) errors.Add($"{label}: must be {SignatureHash.MinLength} to {SignatureHash.MaxLength} printable characters without spaces.");
                    else values[column.Name] = text;
                    break;
                default:
                    values[column.Name] = text;
                    break;
            }
        }
        // Runs only when each column passed, so the comparison with other rows sees complete,
        // converted values and the store is not queried for a form that fails anyway.
        if (errors.Count == 0) CheckAcrossRows(table, values, existing, parent, errors);
        return values;
    }

    /// <summary>What one row cannot see alone: a project id, brand or platform used twice, a media path that leaves its folder.</summary>
    private void CheckAcrossRows(TableDef table, Dictionary<string, object?> values, Dictionary<string, object?>? existing, long? parent, List<string> errors)
    {
        // Names the one column that may not repeat, for the tables that have such a rule; null
        // skips the check.
        var unique = table.Name switch
        {
            "projects" or "promoted" => "project_id",
            "brands" => "brand",
            "download_links" => "platform",
            _ => null,
        };
        if (unique is not null && values.TryGetValue(unique, out var value))
        {
            // Excludes the row being edited, so saving it with its id unchanged is no clash. For a
            // new row, -1 matches no id that RowOf could look up.
            var self = existing is null ? -1 : CatalogueStore.Long(existing["row_id"]);
            // A child table is compared only among rows of the same parent, so two parents may
            // each hold the same value. Both sides are turned into text because an int 301 and a
            // long 301 are not equal as objects.
            var clash = server.Store.Rows(table, table.ParentColumn is null ? null : parent)
                .Any(r => CatalogueStore.Long(r["row_id"]) != self && Equals(Convert.ToString(r[unique], CultureInfo.InvariantCulture), Convert.ToString(value, CultureInfo.InvariantCulture)));
            if (clash) errors.Add($"{table.Column(unique)!.Label}: {value} is used by another row already.");
        }
        if (table == Schema.Media)
        {
            foreach (var column in new[] { "file_link", "file" })
            {
                // A blank path is null in values and skips this test; only an actual string is
                // checked.
                if (values.GetValueOrDefault(column) is string path && !MediaPath.IsSafeRelative(path))
                    errors.Add($"{table.Column(column)!.Label}: must be a plain relative path such as 301/icon.png.");
            }
        }
    }
}
