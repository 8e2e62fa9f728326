using System.Collections.Concurrent;

namespace ZeroRidge.Engine;

/// <summary>
/// Built-in content the game declares once per process at start-up: templates (the fader, the consent dialogue,
/// house-ad formats) and assets made by code, each under its resource path. Every world's
/// <see cref="ResourceStore"/> finds them after its own registrations and before files under the content folder,
/// and makes each at most once per world (a world never shares a made asset with another).
/// </summary>
public static class ContentRegistry
{
    static readonly ConcurrentDictionary<string, Func<World, object?>> factories = new(StringComparer.Ordinal);

    /// <summary>Declares what a path resolves to; a later declaration of the same path replaces it.</summary>
    public static void Register(string path, Func<World, object?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        factories[ResourceStore.NormalizePath(Check(path))] = factory;
    }

    /// <summary>Declares a template; templates are builders, so one serves every world.</summary>
    public static void Register(string path, Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Register(path, _ => template);
    }

    /// <summary>Declares several paths at once, each to what <paramref name="factory"/> makes for it.</summary>
    public static void RegisterAll(IEnumerable<string> paths, Func<World, string, object?> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        foreach (var p in paths) { var path = p; Register(path, w => factory(w, path)); }
    }

    public static bool IsRegistered(string path) => !string.IsNullOrWhiteSpace(path) && factories.ContainsKey(ResourceStore.NormalizePath(path));

    /// <summary>Every declared path, sorted (for a start-up check or a debug listing).</summary>
    public static IReadOnlyList<string> Paths
    {
        get { var list = new List<string>(factories.Keys); list.Sort(StringComparer.Ordinal); return list; }
    }

    internal static bool TryGet(string normalizedPath, out Func<World, object?> factory) => factories.TryGetValue(normalizedPath, out factory!);

    static string Check(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A resource path cannot be empty.", nameof(path));
        return path;
    }
}

/// <summary>
/// Built-in resources of the current world by path, as the game's code looks them up:
/// <c>Resources.Load&lt;Template&gt;("LumenStudio/FadeSystem/Fader (Landscape)")</c>.
/// </summary>
public static class Resources
{
    /// <summary>The resource at a path in the current world, or null (with one log line) when there is none or
    /// it is of another type.</summary>
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);

    /// <summary>Declares content for every world of the process (see <see cref="ContentRegistry"/>).</summary>
    public static void Register(string path, Func<World, object?> factory) => ContentRegistry.Register(path, factory);
    public static void Register(string path, Template template) => ContentRegistry.Register(path, template);

    public static bool Exists(string path) => World.Current.Resources.Exists(path);
}
