using System.Runtime.CompilerServices;

namespace ZeroRidge.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>Where log lines go; the host picks one (console, file, a test's capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>Keeps every line in memory; what tests read back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> lines = new();
    readonly object gate = new();

    public void Write(LogLevel level, string message) { lock (gate) lines.Add((level, message)); }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (gate) return lines.ToArray(); } }
    public IEnumerable<string> Messages => Lines.Select(l => l.Message);
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (gate) lines.Clear(); }
}

/// <summary>Appends lines to a file, flushed per line so a crash keeps what was said.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate) writer.WriteLine($"{DateTime.UtcNow:O} {level}: {message}");
    }

    public void Dispose() { lock (gate) writer.Dispose(); }
}

public sealed class TeeLogSink : ILogSink
{
    readonly ILogSink[] sinks;
    public TeeLogSink(params ILogSink[] sinks) { this.sinks = sinks; }
    public void Write(LogLevel level, string message) { foreach (var s in sinks) s.Write(level, message); }
}

/// <summary>The world's logger. Lines below <see cref="MinimumLevel"/> cost one comparison.</summary>
public sealed class Logger
{
    public ILogSink Sink { get; set; }
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public Logger(ILogSink sink) { Sink = sink; }

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        try { Sink.Write(level, message); }
        catch (Exception) { /* a broken sink must never take the frame loop down */ }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);

    // An interpolated line goes through these: with its level off, nothing of it is formatted.
    public void Debug([InterpolatedStringHandlerArgument("")] ref LogLine<DebugLevel> message) => Write(ref message);
    public void Info([InterpolatedStringHandlerArgument("")] ref LogLine<InfoLevel> message) => Write(ref message);

    internal void Write<TLevel>(ref LogLine<TLevel> message) where TLevel : struct, ILogLevelTag
    {
        if (message.Take() is { } text) Write(TLevel.Level, text);
    }
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
}

/// <summary>Static access to the running world's logger.</summary>
public static class Log
{
    public static void Debug(string message) => World.Current.Log.Debug(message);
    public static void Info(string message) => World.Current.Log.Info(message);
    public static void Debug([InterpolatedStringHandlerArgument] ref LogLine<DebugLevel> message) => World.Current.Log.Write(ref message);
    public static void Info([InterpolatedStringHandlerArgument] ref LogLine<InfoLevel> message) => World.Current.Log.Write(ref message);
    public static void Warning(string message) => World.Current.Log.Warning(message);
    public static void Error(string message) => World.Current.Log.Error(message);
    public static bool IsEnabled(LogLevel level) => World.Current.Log.IsEnabled(level);
}

/// <summary>
/// The text of an interpolated log line, built only when its level is on. The compiler skips every
/// <c>Append</c> of a line whose handler says it is off, so the holes are not even evaluated.
/// </summary>
public ref struct LogLineText
{
    DefaultInterpolatedStringHandler inner;

    internal LogLineText(int literalLength, int formattedCount) { inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount); }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);
    internal string ToStringAndClear() => inner.ToStringAndClear();
}

/// <summary>Names the level of an interpolated line at compile time, so one handler serves every level.</summary>
public interface ILogLevelTag { static abstract LogLevel Level { get; } }
public readonly struct DebugLevel : ILogLevelTag { public static LogLevel Level => LogLevel.Debug; }
public readonly struct InfoLevel : ILogLevelTag { public static LogLevel Level => LogLevel.Info; }

/// <summary>An interpolated line of the level <typeparamref name="TLevel"/>; see <see cref="LogLineText"/>.</summary>
[InterpolatedStringHandler]
public ref struct LogLine<TLevel> where TLevel : struct, ILogLevelTag
{
    internal LogLineText Text;
    internal readonly bool Enabled;

    public LogLine(int literalLength, int formattedCount, Logger logger, out bool isEnabled)
    {
        Enabled = isEnabled = logger.IsEnabled(TLevel.Level);
        Text = isEnabled ? new LogLineText(literalLength, formattedCount) : default;
    }

    public LogLine(int literalLength, int formattedCount, out bool isEnabled)
        : this(literalLength, formattedCount, World.Current.Log, out isEnabled) { }

    public void AppendLiteral(string value) => Text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => Text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => Text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => Text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => Text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => Text.AppendFormatted(value);
    public void AppendFormatted(string? value) => Text.AppendFormatted(value);

    /// <summary>The line's text when its level is on, otherwise null (and nothing was formatted).</summary>
    internal string? Take() => Enabled ? Text.ToStringAndClear() : null;
}
