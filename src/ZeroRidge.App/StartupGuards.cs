using System.Text;
using ZeroRidge.Engine;

namespace ZeroRidge.App;

/// <summary>
/// Holds the data folder for one running copy of the game. Two copies on one folder would replace each other's
/// save, preferences and schedules many times a second; the second one is stopped before it touches any of
/// them. The lock is the operating system's on an open file, so it goes away with the process however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zeroridge.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) { this.stream = stream; }

    public enum Outcome { Held, Busy, NotLockable }

    /// <summary>
    /// Takes the folder (and writes this process's id into the lock file). <see cref="Outcome.Busy"/> when another
    /// copy has it; <see cref="Outcome.NotLockable"/> when no lock file can be made (a read-only folder: no copy
    /// can write there, so there is nothing to protect), with the reason in <paramref name="detail"/>.
    /// </summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string detail)
    {
        held = null;
        var path = Path.Combine(folder, FileName);
        FileStream? fs = null;
        try
        {
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            fs.Write(pid);
            fs.Flush();
            held = new DataFolderLock(fs);
            detail = "";
            return Outcome.Held;
        }
        catch (IOException e) when (IsSharingViolation(e, path))
        {
            fs?.Dispose();
            // The holder's process id is in the file for a person to read; the lock itself keeps this copy out of it.
            detail = "";
            return Outcome.Busy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs?.Dispose();
            detail = e.Message;
            return Outcome.NotLockable;
        }
    }

    // The runtime reports a lock held elsewhere as a sharing violation.
    static bool IsSharingViolation(IOException e, string path)
        => e.HResult == unchecked((int)0x80070020) || (e is not (FileNotFoundException or DirectoryNotFoundException) && File.Exists(path) && e.Message.Contains("used by another process", StringComparison.Ordinal));

    public void Dispose() => stream.Dispose();
}

/// <summary>
/// The game's log file. It never stops the game: a folder it cannot write in leaves the game on the console
/// log alone, and a full disk costs log lines, not the process (each line is written straight through, so
/// closing has nothing left to flush).
/// </summary>
public sealed class AppLogFile : ILogSink, IDisposable
{
    public const string FileName = "zeroridge.log";
    const long MaxLogBytes = 4 * 1024 * 1024;

    readonly FileStream stream;
    readonly Lock gate = new();
    bool failed;

    AppLogFile(FileStream stream) { this.stream = stream; }

    /// <summary>Opens (and first rotates) the log; null with the reason when it cannot be written.</summary>
    public static AppLogFile? TryOpen(string path, out string problem)
    {
        problem = "";
        Rotate(path);
        try
        {
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
            return new AppLogFile(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Keeps the log from growing without end: a large one becomes the ".1" copy at start-up.</summary>
    static void Rotate(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxLogBytes) File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log not rotated: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        var bytes = Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} {level}: {message}\n");
        lock (gate)
        {
            try { stream.Write(bytes); failed = false; }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // One console line when the log stops taking lines, not one per line lost.
                if (!failed) Console.Error.WriteLine($"Log file is not taking lines ({e.Message}).");
                failed = true;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { stream.Dispose(); }
            catch (IOException e) { Console.Error.WriteLine($"Log file not closed cleanly ({e.Message})."); }
        }
    }
}

/// <summary>Checks the data folder before anything is written in it.</summary>
public static class DataFolderCheck
{
    /// <summary>Creates the folder when missing; false with one clear message when it is a file or cannot be made.</summary>
    public static bool Prepare(string folder, out string problem)
    {
        problem = "";
        if (File.Exists(folder))
        {
            problem = $"The data folder '{folder}' is a file, not a folder; name a folder with --data-dir.";
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"The data folder '{folder}' cannot be made ({e.Message}); name another with --data-dir.";
            return false;
        }
    }
}
