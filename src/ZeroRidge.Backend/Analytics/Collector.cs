/*
 * Take validates a whole posted batch, turning each event into a row through Row, and opens the
 * database only when all have passed, so a batch is stored entire or not at all. Row fills the
 * columns that Summarise later groups and counts, and keeps the event's raw JSON beside them. The
 * two sides meet only in the events table, so the category names and columns chosen in Row must
 * stay in step with the queries in Summarise. No state is kept in memory between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Analytics;

/// <summary>
/// Takes the analytics batches games post and stores each once: a batch carries its own id, so a retry after a
/// lost reply is recognised and not counted twice. What the plots need is taken out of each event as it is stored.
/// </summary>
internal sealed class Collector(CatalogueStore store, TimeProvider clock)
{
    /// <summary>
    /// Inside this class the plain name Path means this route, not System.IO.Path.
    /// </summary>
    public const string Path = "/collect/batch";
    public const int MaxBodyBytes = 1024 * 1024;
    public const int MaxEvents = 2000;
    public const int MaxEventBytes = 8 * 1024;

    /// <summary>
    /// Duplicate reports the event count just as Stored does; Refused leaves the count at 0 and
    /// fills the message.
    /// </summary>
    public enum Outcome { Stored, Duplicate, Refused }

    /// <summary>Stores a batch; <paramref name="message"/> says what was wrong with a refused one.</summary>
    public Outcome Take(ReadOnlySpan<byte> body, out int count, out string message)
    {
        count = 0;
        message = "";
        JsonDocument doc;
        try
        {
            // The document needs memory that can outlive a span, hence the copy. Nesting deeper
            // than 16 throws JsonException and is reported as not JSON; the root, the array and
            // the event use three of those levels.
            doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            message = "the body is not JSON";
            return Outcome.Refused;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The object test must come first, because TryGetProperty throws on any other kind of
            // value.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("batch_id", out var idElement) || idElement.ValueKind != JsonValueKind.String
                || idElement.GetString() is not { } batchId || !IsBatchId(batchId))
            {
                message = "batch_id must be 8 to 64 letters, digits or '-'";
                return Outcome.Refused;
            }
            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                message = "events must be an array";
                return Outcome.Refused;
            }
            // An empty array passes: its batch id is recorded with a count of 0.
            if (events.GetArrayLength() > MaxEvents)
            {
                message = $"a batch holds at most {MaxEvents} events";
                return Outcome.Refused;
            }
            var rows = new List<EventRow>();
            // Read once, so received_at and the fallback day of every event in the batch agree.
            var today = clock.GetUtcNow();
            foreach (var e in events.EnumerateArray())
            {
                // One bad event refuses the batch. rows.Count is then that event's index counted
                // from zero: if the third is bad, the message says "event 2".
                if (Row(e, today) is not { } row)
                {
                    message = $"event {rows.Count} is not an analytics event (category, event_id, session_id and user_id are text, at most {MaxEventBytes} bytes)";
                    return Outcome.Refused;
                }
                rows.Add(row);
            }

            using var c = store.Open();
            using var tx = c.BeginTransaction();
            // The conflict clause lets the database decide whether the id is new, with no separate
            // lookup that two simultaneous retries could both pass. The id shares a transaction
            // with the events, so if an insert below throws, the id is rolled back too and a retry
            // is not taken for a duplicate.
            var fresh = store.Exec(c, tx, "INSERT INTO event_batches (batch_id, received_at, event_count) VALUES (@b, @t, @n) ON CONFLICT (batch_id) DO NOTHING",
                ("@b", batchId), ("@t", today.ToUnixTimeMilliseconds()), ("@n", rows.Count)) > 0;
            if (!fresh)
            {
                tx.Rollback();
                count = rows.Count;
                return Outcome.Duplicate;
            }
            for (var i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                store.Exec(c, tx, "INSERT INTO events (batch_id, seq, category, event_id, day, player, session, action, subject, network, revenue, body) VALUES (@b, @s, @c, @e, @d, @p, @ss, @a, @sub, @net, @rev, @body)",
                    ("@b", batchId), ("@s", i), ("@c", r.Category), ("@e", r.EventId), ("@d", r.Day), ("@p", r.Player), ("@ss", r.Session),
                    ("@a", r.Action), ("@sub", r.Subject), ("@net", r.Network), ("@rev", r.Revenue), ("@body", r.Body));
            }
            tx.Commit();
            count = rows.Count;
            return Outcome.Stored;
        }
    }

    /// <summary>
    /// The nullable members are filled only for the categories that Row's switch knows, and even
    /// there may be null.
    /// </summary>
    private sealed record EventRow(string Category, string EventId, string Day, string Player, string Session, string? Action, string? Subject, string? Network, double? Revenue, string Body);

    /// <summary>
    /// Both length bounds are included; a GUID in its dashed 36-character form passes.
    /// </summary>
    internal static bool IsBatchId(string id) => id.Length is >= 8 and <= 64 && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-');

    private static EventRow? Row(JsonElement e, DateTimeOffset now)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        var raw = e.GetRawText();
        // Measures the text as it was sent, spacing included, since that same text is stored as
        // the body.
        if (Encoding.UTF8.GetByteCount(raw) > MaxEventBytes) return null;
        // These four are required: one that is missing, not text or too long rejects the event.
        if (Text(e, "category", 32) is not { } category || Text(e, "event_id", 300) is not { } eventId
            || Text(e, "session_id", 100) is not { } session || Text(e, "user_id", 100) is not { } player)
            return null;

        // The device's clock decides the day, unless it is absent or far off.
        var when = now;
        // A fraction, or a time outside the window of five years back to two days ahead, falls
        // back to the server's clock. A timestamp in milliseconds lands far beyond the window and
        // does too. Testing the range first also keeps FromUnixTimeSeconds from throwing.
        if (e.TryGetProperty("client_ts", out var ts) && ts.ValueKind == JsonValueKind.Number && ts.TryGetInt64(out var seconds)
            && seconds > now.AddYears(-5).ToUnixTimeSeconds() && seconds < now.AddDays(2).ToUnixTimeSeconds())
            when = DateTimeOffset.FromUnixTimeSeconds(seconds);
        // The UTC day in year-month-day order sorts as text in date order, which ORDER BY day in
        // Summarise relies on.
        var day = when.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        string? action = null, subject = null, network = null;
        double? revenue = null;
        switch (category)
        {
            case "progression":
                // "Start:Mode:Map": the status, then what was played.
                var colon = eventId.IndexOf(':');
                // Only the first colon splits: "Start:Mode:Map" gives action "Start" and subject
                // "Mode Map". Without a colon the whole id is the action and the subject is empty.
                action = colon < 0 ? eventId : eventId[..colon];
                subject = colon < 0 ? "" : eventId[(colon + 1)..].Replace(':', ' ');
                break;
            case "ads":
                // Unlike the required fields, a missing or overlong value here only leaves its
                // column null; the event is still stored.
                action = Text(e, "ad_action", 40);
                subject = Text(e, "ad_placement", 100);
                network = Text(e, "ad_sdk_name", 64);
                break;
            case "impression":
                if (e.TryGetProperty("impression", out var imp) && imp.ValueKind == JsonValueKind.Object)
                {
                    subject = Text(imp, "placement", 100);
                    network = Text(imp, "ad_network", 64);
                    // Negative or non-finite revenue is left null, so the impression still counts
                    // but adds nothing to the sum.
                    if (imp.TryGetProperty("revenue", out var rev) && rev.ValueKind == JsonValueKind.Number && rev.TryGetDouble(out var r) && double.IsFinite(r) && r >= 0) revenue = r;
                }
                break;
        }
        // Any other category is stored as well, with the plot columns null; it still counts
        // towards the players and sessions of its day.
        return new EventRow(category, eventId, day, player, session, action, subject, network, revenue, raw);
    }

    /// <summary>
    /// Text that is too long gives null and is not cut short. The element must be an object, which
    /// both callers check beforehand.
    /// </summary>
    private static string? Text(JsonElement e, string name, int max) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length <= max ? s : null;

    // ---- what the console plots ----

    public sealed record Summary(
        List<(string Day, long Players, long Sessions)> Days,
        List<(string Subject, long Start, long Complete, long Fail)> Funnel,
        List<(string Placement, string Network, long Impressions, double Revenue)> Impressions,
        List<(string Title, long Displays, long Clicks)> HouseAds);

    /// <summary>
    /// Runs four queries, each over everything stored, with no limit on the days covered.
    /// </summary>
    public Summary Summarise()
    {
        using var c = store.Open();
        var days = new List<(string, long, long)>();
        // Distinct counts are per day, so a player active on two days counts once in each, and
        // adding up the days does not give the number of different players.
        using (var cmd = store.Command(c, null, "SELECT day, COUNT(DISTINCT player), COUNT(DISTINCT session) FROM events GROUP BY day ORDER BY day"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) days.Add((r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)));
        }
        var funnel = new List<(string, long, long, long)>();
        // A status other than these three still gives its subject a row, with nothing added to the
        // counts.
        using (var cmd = store.Command(c, null,
            "SELECT subject, SUM(CASE WHEN action = 'Start' THEN 1 ELSE 0 END), SUM(CASE WHEN action = 'Complete' THEN 1 ELSE 0 END), SUM(CASE WHEN action = 'Fail' THEN 1 ELSE 0 END) FROM events WHERE category = 'progression' GROUP BY subject ORDER BY subject"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) funnel.Add((r.IsDBNull(0) ? "" : r.GetString(0), L(r.GetValue(1)), L(r.GetValue(2)), L(r.GetValue(3))));
        }
        var impressions = new List<(string, string, long, double)>();
        // COALESCE puts a missing name and an empty one in the same group, and turns the null sum
        // of a group without revenue into 0.
        using (var cmd = store.Command(c, null,
            "SELECT COALESCE(subject, ''), COALESCE(network, ''), COUNT(*), COALESCE(SUM(revenue), 0) FROM events WHERE category = 'impression' GROUP BY COALESCE(subject, ''), COALESCE(network, '') ORDER BY 1, 2"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) impressions.Add((r.GetString(0), r.GetString(1), L(r.GetValue(2)), Convert.ToDouble(r.GetValue(3), CultureInfo.InvariantCulture)));
        }
        var house = new List<(string, long, long)>();
        // House ads are recognised by the start of their network name. Only 'show' and 'clicked'
        // are counted, but other actions still bring their subject into the list.
        using (var cmd = store.Command(c, null,
            "SELECT COALESCE(subject, ''), SUM(CASE WHEN action = 'show' THEN 1 ELSE 0 END), SUM(CASE WHEN action = 'clicked' THEN 1 ELSE 0 END) FROM events WHERE category = 'ads' AND network LIKE 'lumenad%' GROUP BY COALESCE(subject, '') ORDER BY 1"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) house.Add((r.GetString(0), L(r.GetValue(1)), L(r.GetValue(2))));
        }
        return new Summary(days, funnel, impressions, house);

        // GetValue returns whichever number type the database driver uses for a count or a sum, so
        // it is converted and not cast.
        static long L(object v) => Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }
}
