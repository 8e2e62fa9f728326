using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZeroRidge.Game;

/// <summary>
/// Reads the backend's lists, which arrive as a JSON array wrapped in an object under the single key "Data".
/// Replies are outside input: sizes are bounded, and anything malformed gives no list rather than a partial one.
/// </summary>
public static class JsonHelper
{
    public const int MaxTextLength = 1 << 20;
    public const int MaxItems = 4096;

    /// <summary>Plain records: public fields by their exact names, enumerations by member name or number, strict numbers.</summary>
    public static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 32,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    static readonly JsonDocumentOptions documentOptions = new() { MaxDepth = 32 };

    /// <summary>The items of a {"Data": [...]} text, or null when the text is not such a wrapper of <typeparamref name="T"/>.</summary>
    public static T[]? FromJson<T>(string? json) where T : class
        => TryFromJson<T>(json, out var items, out _) ? items : null;

    /// <summary>Like <see cref="FromJson{T}"/>, with a short reason on failure that does not echo the input.</summary>
    public static bool TryFromJson<T>(string? json, out T[] items, out string error) where T : class
    {
        items = Array.Empty<T>();
        error = "";
        if (string.IsNullOrWhiteSpace(json)) { error = "the list is empty text"; return false; }
        if (json.Length > MaxTextLength) { error = $"the list is longer than {MaxTextLength} characters"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json, documentOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the list is not wrapped in an object"; return false; }
            if (!root.TryGetProperty("Data", out var data) || data.ValueKind != JsonValueKind.Array) { error = "the wrapper has no \"Data\" array"; return false; }
            int count = data.GetArrayLength();
            if (count > MaxItems) { error = $"the list has more than {MaxItems} items"; return false; }
            var list = new List<T>(count);
            foreach (var element in data.EnumerateArray())
            {
                if (element.ValueKind == JsonValueKind.Null) continue;
                if (element.ValueKind != JsonValueKind.Object) { error = "an item of the list is not an object"; return false; }
                var item = element.Deserialize<T>(RecordOptions);
                if (item != null) list.Add(item);
            }
            items = list.ToArray();
            return true;
        }
        catch (JsonException e)
        {
            error = "the list is not valid JSON" + (e.LineNumber is long line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "");
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            error = "an item of the list has the wrong shape";
            return false;
        }
    }
}
