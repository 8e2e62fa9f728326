namespace ZeroRidge.Engine.Media;

/// <summary>
/// A media file that cannot be used: wrong format, corrupt, truncated or beyond the size limits.
/// The message is one readable sentence meant for a single log line.
/// </summary>
public sealed class MediaFormatException : Exception
{
    public MediaFormatException(string message) : base(message) { }
    public MediaFormatException(string message, Exception inner) : base(message, inner) { }
}
