using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests;

/// <summary>Headless worlds for the game's tests; each has its own data folder and statics.</summary>
internal static class TestHosts
{
    /// <summary>A world whose built-in resources are the shipped content.</summary>
    public static HeadlessHost Shipped() => new();

    /// <summary>A world with no built-in resources at all.</summary>
    public static HeadlessHost Bare()
    {
        var empty = Path.Combine(Path.GetTempPath(), "zr-nocontent-" + Guid.NewGuid().ToString("N"));
        return new HeadlessHost(contentRoot: empty);
    }

    /// <summary>A world whose resource at <paramref name="path"/> is this JSON text.</summary>
    public static HeadlessHost WithAsset(string path, string json)
    {
        var host = Bare();
        host.World.Resources.Register(path, new TextAsset(Path.GetFileName(path), json));
        return host;
    }

    /// <summary>Info lines that start with a prefix.</summary>
    public static List<string> LinesStartingWith(this CaptureLogSink log, string prefix)
        => log.Lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public static int WarningsAndErrors(this CaptureLogSink log) => log.Lines.Count(l => l.Level >= LogLevel.Warning);
}
