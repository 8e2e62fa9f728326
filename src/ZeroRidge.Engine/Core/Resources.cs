using System.Collections.Concurrent;

namespace ZeroRidge.Engine;

/// <summary>A built-in text or binary resource.</summary>
public sealed class TextAsset
{
    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => text ??= System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
    string? text;
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public TextAsset(string name, string text) { Name = name; this.text = text; Bytes = System.Text.Encoding.UTF8.GetBytes(text); }
}

/// <summary>
/// Built-in resources by path: this world's registered factories first, then what the process declared in the
/// <see cref="ContentRegistry"/>, then files under the content folder ("a/b" finds content/a/b.* by the loaders'
/// extensions). Missing paths and wrong types give null and one log line per path.
/// </summary>
public sealed class ResourceStore
{
    readonly World world;
    readonly Dictionary<string, Func<object?>> factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    // File loaders by target type; shared by every world (they are stateless).
    static readonly ConcurrentDictionary<Type, (string[] Extensions, Func<string, byte[], object?> Load)> loaders = new();

    static ResourceStore()
    {
        RegisterLoader<TextAsset>(new[] { ".json", ".txt", ".bytes", ".csv", "" }, (path, bytes) => new TextAsset(Path.GetFileNameWithoutExtension(path), bytes));
    }

    public string ContentRoot { get; set; }

    internal ResourceStore(World w, string contentRoot) { world = w; ContentRoot = contentRoot; }

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Teaches every world to load files of these extensions as <typeparamref name="T"/>.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, byte[], T?> load) where T : class
        => loaders[typeof(T)] = (extensions, (p, b) => load(p, b));

    public void Register(string path, Func<object?> factory) { factories[Normalize(path)] = factory; cache.Remove(Normalize(path)); }
    public void Register(string path, object value) => Register(path, () => value);

    /// <summary>The resource at a path, or null with one log line per path when nothing is there or it is of
    /// another type.</summary>
    public T? Load<T>(string path) where T : class => Load<T>(path, quiet: false);

    /// <summary>As <see cref="Load{T}(string)"/>, but a missing path or another type is no log line: for callers that
    /// report the absence in their own words. Broken files and failing factories are still logged.</summary>
    public T? TryLoad<T>(string path) where T : class => Load<T>(path, quiet: true);

    T? Load<T>(string path, bool quiet) where T : class
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = Normalize(path);
        if (factories.TryGetValue(key, out var f))
        {
            try { return f() as T; }
            catch (Exception e) { world.Log.Error($"Resource '{path}' failed to load: {e.Message}"); return null; }
        }
        if (ContentRegistry.TryGet(key, out var declared)) return Declared<T>(path, key, declared, quiet);
        var cacheKey = typeof(T).FullName + "|" + key;
        if (!cache.TryGetValue(cacheKey, out var cached)) cache[cacheKey] = cached = LoadFile<T>(key);
        var loaded = cached as T;
        if (loaded != null || quiet || !Warn(cacheKey)) return loaded;
        if (FindFile(key, null) == null)
            world.Log.Warning($"Resource '{path}' ({typeof(T).Name}) not found: nothing registered at that path and no content file for it.");
        else if (!loaders.ContainsKey(typeof(T)))
            world.Log.Warning($"Resource '{path}' is a file, and files do not load as {typeof(T).Name}.");
        return null;
    }

    // What the process declared is made once per world, so every lookup of one path gets the same object.
    T? Declared<T>(string path, string key, Func<World, object?> factory, bool quiet) where T : class
    {
        var cacheKey = "declared|" + key;
        if (!cache.TryGetValue(cacheKey, out var made))
        {
            try { made = factory(world); }
            catch (Exception e) { world.Log.Error($"Resource '{path}' failed to load: {e.Message}"); made = null; warned.Add("failed|" + key); }
            cache[cacheKey] = made;
        }
        if (made is T typed) return typed;
        if (!quiet && !warned.Contains("failed|" + key) && Warn(typeof(T).FullName + "|" + key))
            world.Log.Warning(made == null ? $"Resource '{path}' is declared but made nothing." : $"Resource '{path}' is a {made.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    bool Warn(string key) => warned.Add(key);

    public bool Exists(string path) => !string.IsNullOrWhiteSpace(path) && (factories.ContainsKey(Normalize(path)) || ContentRegistry.IsRegistered(path) || FindFile(Normalize(path), null) != null);

    T? LoadFile<T>(string key) where T : class
    {
        if (!loaders.TryGetValue(typeof(T), out var loader)) return null;
        var file = FindFile(key, loader.Extensions);
        if (file == null) return null;
        try { return loader.Load(file, File.ReadAllBytes(file)) as T; }
        catch (Exception e) { world.Log.Error($"Resource '{key}' could not be read: {e.Message}"); return null; }
    }

    string? FindFile(string key, string[]? extensions)
    {
        // Resource paths are authored, but keep them inside the content folder anyway.
        if (key.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(key)) return null;
        var basePath = Path.Combine(ContentRoot, key.Replace('/', Path.DirectorySeparatorChar));
        if (extensions == null)
        {
            if (File.Exists(basePath)) return basePath;
            var dir = Path.GetDirectoryName(basePath);
            if (dir == null || !Directory.Exists(dir)) return null;
            var name = Path.GetFileName(basePath);
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*")) return f;
            return null;
        }
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static string Normalize(string path) => NormalizePath(path);
    internal static string NormalizePath(string path) => path.Replace('\\', '/').Trim('/');
}
