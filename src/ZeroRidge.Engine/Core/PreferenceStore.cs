using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZeroRidge.Engine;

/// <summary>
/// Key-value preferences (int, float, string) in one JSON file in the data folder.
/// Every write is saved at once through a temporary file and a rename; a corrupt file is an empty store.
/// </summary>
public sealed class PreferenceStore
{
    readonly World world;
    readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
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
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath));
            if (node is not JsonObject obj) throw new JsonException("not an object");
            foreach (var kv in obj)
            {
                if (kv.Value is JsonObject entry && entry["t"] is JsonValue t && entry.ContainsKey("v"))
                    values[kv.Key] = new JsonObject { ["t"] = t.GetValue<string>(), ["v"] = entry["v"]?.DeepClone() };
            }
        }
        catch (Exception e)
        {
            values.Clear();
            world.Log.Warning($"Preference store '{FilePath}' is unreadable ({e.Message}); starting with an empty store.");
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0)
        => values.TryGetValue(key, out var n) && n?["t"]?.GetValue<string>() == "i" && n["v"] is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => values.TryGetValue(key, out var n) && n?["t"]?.GetValue<string>() == "f" && n["v"] is JsonValue v && v.TryGetValue(out float f) ? f : fallback;

    public string GetString(string key, string fallback = "")
        => values.TryGetValue(key, out var n) && n?["t"]?.GetValue<string>() == "s" && n["v"] is JsonValue v && v.TryGetValue(out string? s) ? s ?? fallback : fallback;

    public void SetInt(string key, int value) => Set(key, "i", JsonValue.Create(value));
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { world.Log.Warning($"Preference '{key}' not stored: {value} is not a finite number."); return; }
        Set(key, "f", JsonValue.Create(value));
    }
    public void SetString(string key, string value) => Set(key, "s", JsonValue.Create(value ?? ""));

    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }
    public void DeleteAll() { values.Clear(); Save(); }

    void Set(string key, string type, JsonNode value)
    {
        values[key] = new JsonObject { ["t"] = type, ["v"] = value };
        Save();
    }

    /// <summary>Writes the store; failures are logged and the in-memory values stay.</summary>
    public void Save()
    {
        try
        {
            var obj = new JsonObject();
            foreach (var kv in values) obj[kv.Key] = kv.Value?.DeepClone();
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) { world.Log.Error($"Preference store could not be saved: {e.Message}"); }
    }
}

/// <summary>Writes a file by temporary file, flush to disk and rename, so a crash leaves the old or the new file whole.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) { try { File.Delete(tmp); } catch (IOException) { } }
        }
    }
}
