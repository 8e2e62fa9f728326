using System.Text;
using System.Text.Json;

namespace ZeroRidge.Engine;

/// <summary>
/// Key-value preferences (int, float, string) in one JSON file in the data folder, each entry stored as
/// {"t": "i" | "f" | "s", "v": value}. Every write is saved at once through <see cref="AtomicFile"/>.
///
/// The store holds decisions a player made once ("ConsentGiven"), so reading it keeps every good entry: an
/// entry of the wrong shape, a float that is not finite or a key that appears twice costs that entry alone and
/// one log line, never the rest. Only a file that is not a JSON object at all, or is over the size cap, reads
/// as an empty store. What the reader would refuse the writer refuses too, so a store never outgrows its reader.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Larger files are not read: a store of a few settings has no business being megabytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    public const int MaxKeyLength = 256;
    public const int MaxStringLength = 16 * 1024;
    public const int MaxEntries = 1024;

    readonly struct Entry
    {
        public readonly char Type;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        public Entry(int i) { Type = 'i'; Int = i; Float = 0; Text = null; }
        public Entry(float f) { Type = 'f'; Int = 0; Float = f; Text = null; }
        public Entry(string s) { Type = 's'; Int = 0; Float = 0; Text = s; }
    }

    readonly World world;
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    public string FilePath { get; }

    internal PreferenceStore(World w, string path)
    {
        world = w;
        FilePath = path;
        LoadFromDisk();
    }

    void LoadFromDisk()
    {
        values.Clear();
        var fs = DiskFileSystem.Instance;
        byte[] bytes;
        try
        {
            if (!fs.FileExists(FilePath)) return;
            long length = fs.FileLength(FilePath);
            if (length > MaxFileBytes)
            {
                world.Log.Warning($"Preference store '{FilePath}' is unreadable ({length} bytes is over the {MaxFileBytes}-byte cap); starting with an empty store.");
                return;
            }
            bytes = fs.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Preference store '{FilePath}' is unreadable ({e.Message}); starting with an empty store.");
            return;
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e)
        {
            world.Log.Warning($"Preference store '{FilePath}' is unreadable ({e.Message}); starting with an empty store.");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                world.Log.Warning($"Preference store '{FilePath}' is unreadable (not an object); starting with an empty store.");
                return;
            }
            int dropped = 0;
            string? firstProblem = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? problem = null;
                if (!seen.Add(p.Name)) problem = $"'{Clip(p.Name)}' appears twice; the first is kept";
                else if (values.Count >= MaxEntries) problem = $"more than {MaxEntries} entries";
                else if (!TryReadEntry(p.Name, p.Value, out var entry, out problem)) { }
                else values[p.Name] = entry;
                if (problem != null) { dropped++; firstProblem ??= problem; }
            }
            if (dropped > 0)
                world.Log.Warning($"Preference store '{FilePath}': {dropped} entr{(dropped == 1 ? "y" : "ies")} dropped ({firstProblem}); the others are kept.");
        }
    }

    static bool TryReadEntry(string key, JsonElement e, out Entry entry, out string? problem)
    {
        entry = default;
        problem = null;
        if (key.Length == 0 || key.Length > MaxKeyLength) { problem = "a key is empty or too long"; return false; }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String || !e.TryGetProperty("v", out var v))
        {
            problem = $"'{Clip(key)}' is not a typed entry";
            return false;
        }
        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                entry = new Entry(i); return true;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && float.IsFinite((float)d):
                entry = new Entry((float)d); return true;
            case "s" when v.ValueKind == JsonValueKind.String && v.GetString() is { Length: <= MaxStringLength } s:
                entry = new Entry(s); return true;
        }
        problem = $"'{Clip(key)}' has a value of the wrong kind or out of range";
        return false;
    }

    static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
        => values.TryGetValue(key, out var e) && e.Type == 'i' ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => values.TryGetValue(key, out var e) && e.Type == 'f' ? e.Float : fallback;

    public string GetString(string key, string fallback = "")
        => values.TryGetValue(key, out var e) && e.Type == 's' ? e.Text ?? fallback : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { world.Log.Warning($"Preference '{key}' not stored: {value} is not a finite number."); return; }
        Set(key, new Entry(value));
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxStringLength)
        {
            world.Log.Warning($"Preference '{Clip(key)}' not stored: {value.Length} characters is over the {MaxStringLength}-character cap.");
            return;
        }
        // A lone surrogate has no UTF-8 form; it is stored as U+FFFD rather than failing the whole write.
        Set(key, new Entry(WellFormed(value)));
    }

    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }
    public void DeleteAll() { values.Clear(); Save(); }

    void Set(string key, Entry entry)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
        {
            world.Log.Warning($"Preference not stored: a key must be 1 to {MaxKeyLength} characters.");
            return;
        }
        if (!values.ContainsKey(key) && values.Count >= MaxEntries)
        {
            world.Log.Warning($"Preference '{Clip(key)}' not stored: the store holds {MaxEntries} entries already.");
            return;
        }
        values[key] = entry;
        Save();
    }

    static string WellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            var sb = new StringBuilder(s.Length);
            for (int j = 0; j < s.Length; j++)
            {
                char c = s[j];
                if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1])) { sb.Append(c).Append(s[++j]); }
                else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
            }
            return sb.ToString();
        }
        return s;
    }

    /// <summary>Writes the store; failures are logged and the in-memory values stay.</summary>
    public void Save()
    {
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                foreach (var kv in values)
                {
                    w.WriteStartObject(kv.Key);
                    w.WriteString("t", kv.Value.Type.ToString());
                    switch (kv.Value.Type)
                    {
                        case 'i': w.WriteNumber("v", kv.Value.Int); break;
                        case 'f': w.WriteNumber("v", kv.Value.Float); break;
                        default: w.WriteString("v", kv.Value.Text); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            if (buffer.Length > MaxFileBytes)
            {
                SaveFailed($"Preference store not saved: {buffer.Length} bytes would be over the {MaxFileBytes}-byte cap its reader keeps.");
                return;
            }
            AtomicFile.WriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), null,
                World.CurrentOrNull == world ? AtomicFile.FileSystem : DiskFileSystem.Instance);
            lastSaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            SaveFailed($"Preference store could not be saved: {e.Message}");
        }
    }

    string? lastSaveProblem;

    // A full disk fails every write the same way; the log says so once, and again only when the cause changes.
    void SaveFailed(string problem)
    {
        if (problem == lastSaveProblem) return;
        lastSaveProblem = problem;
        world.Log.Error(problem);
    }
}
