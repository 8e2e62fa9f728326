/*
 * Reads a file into one array in a single pass, checking its size against the caller's limit
 * before allocating, and turns the listed file-access exceptions into an error text and a false
 * result.
 */
using System.Diagnostics.CodeAnalysis;

namespace ZeroRidge.Engine.Media;

/// <summary>Bounded whole-file reads that report a missing or unreadable file as a message, not an exception.</summary>
internal static class MediaFile
{
    public static bool TryReadAll(string path, long maxBytes, [NotNullWhen(true)] out byte[]? bytes, out string error)
    {
        bytes = null;
        error = "";
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, since the loop below
            // already reads straight into the final array.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length > maxBytes)
            {
                error = $"{Path.GetFileName(path)} is {length} bytes, more than the {maxBytes} allowed";
                return false;
            }
            var buffer = new byte[length];
            int read = 0;
            // Read may return fewer bytes than asked, so it repeats until the buffer is full or
            // the file ends.
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n <= 0) break;
                read += n;
            }
            // The file ended before its reported length, so the unread tail is cut off.
            if (read != buffer.Length) Array.Resize(ref buffer, read);
            bytes = buffer;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {Path.GetFileName(path)}: {ex.Message}";
            return false;
        }
    }
}
