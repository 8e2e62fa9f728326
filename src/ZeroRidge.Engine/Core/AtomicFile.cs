using System.Runtime.InteropServices;

namespace ZeroRidge.Engine;

/// <summary>
/// The few file operations the stores need, behind one seam so a test can record their order or make one of
/// them fail the way a full disk or an unreadable file does.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);
    long FileLength(string path);
    byte[] ReadAllBytes(string path);
    void CreateDirectory(string path);
    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteFlushed(string path, ReadOnlySpan<byte> bytes);
    /// <summary>Renames, replacing a file already at <paramref name="to"/>.</summary>
    void Move(string from, string to);
    void Delete(string path);
    /// <summary>Flushes the folder's entries, so a rename in it survives a power cut.</summary>
    void FlushDirectory(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskFileSystem : IFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);
    public long FileLength(string path) => new FileInfo(path).Length;
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public void Move(string from, string to) => File.Move(from, to, overwrite: true);
    public void Delete(string path) => File.Delete(path);

    public void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void FlushDirectory(string path)
    {
        // The runtime opens no folders as files; on Unix the folder's descriptor is synced directly. Windows
        // commits a rename with the file's own metadata.
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(path, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"the folder '{path}' cannot be opened to flush it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Native.fsync(fd) != 0)
            {
                int err = Marshal.GetLastPInvokeError();
                // Some file systems (network and virtual ones) cannot sync a folder; the rename is then as safe as they make it.
                if (err != 22 /* EINVAL */) throw new IOException($"the folder '{path}' could not be flushed (error {err})");
            }
        }
        finally { Native.close(fd); }
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

/// <summary>
/// Writes a file so a crash, a full disk or a power cut at any instant leaves the old or the new file whole:
/// the bytes go to a temporary file beside it and are flushed to disk, the current file optionally becomes the
/// previous copy, the temporary file is renamed into place, and the folder is flushed so the renames last.
/// </summary>
public static class AtomicFile
{
    static readonly WorldLocal<IFileSystem> fileSystem = new(() => DiskFileSystem.Instance);

    /// <summary>The running world's file system (the disk unless a test put a recorder in); the disk off any world.</summary>
    public static IFileSystem FileSystem
    {
        get => World.CurrentOrNull == null ? DiskFileSystem.Instance : fileSystem.Value;
        set => fileSystem.Value = value ?? DiskFileSystem.Instance;
    }

    public static string TemporaryPathFor(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text, IFileSystem? fs = null)
        => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), null, fs);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>; with <paramref name="previousPath"/> the file
    /// it replaces is kept there. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot, with the file as it was and no temporary file left behind.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? previousPath = null, IFileSystem? fs = null)
    {
        fs ??= FileSystem;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = TemporaryPathFor(full);
        fs.CreateDirectory(dir);
        try
        {
            fs.WriteFlushed(tmp, bytes);
            // Between these two renames there is no file, only the previous copy and the new one; a reader that
            // finds no file takes the previous copy.
            if (previousPath != null && fs.FileExists(full)) fs.Move(full, Path.GetFullPath(previousPath));
            fs.Move(tmp, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (fs.FileExists(tmp)) fs.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* the write's own error is the one to report */ }
            throw;
        }
        fs.FlushDirectory(dir);
    }
}

/// <summary>
/// The disk, with every call noted in order and a hook that can make any call fail; the headless host's way to
/// check that a store flushes, renames and flushes its folder in that order, or survives an unreadable file.
/// </summary>
public sealed class RecordingFileSystem : IFileSystem
{
    readonly IFileSystem inner;
    readonly Lock gate = new();
    readonly List<string> calls = new();

    public RecordingFileSystem(IFileSystem? inner = null) { this.inner = inner ?? DiskFileSystem.Instance; }

    /// <summary>Called with the operation's name ("read", "write", "move", "delete", "flush-dir", …) and its path; return an exception to throw it.</summary>
    public Func<string, string, Exception?>? Fail { get; set; }

    /// <summary>"operation path" (and " -> target" for a move), oldest first.</summary>
    public IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    public void Clear() { lock (gate) calls.Clear(); }

    void Note(string op, string path, string? to = null)
    {
        lock (gate) calls.Add(to == null ? op + " " + path : op + " " + path + " -> " + to);
        if (Fail?.Invoke(op, path) is { } e) throw e;
    }

    public bool FileExists(string path) { Note("exists", path); return inner.FileExists(path); }
    public long FileLength(string path) { Note("length", path); return inner.FileLength(path); }
    public byte[] ReadAllBytes(string path) { Note("read", path); return inner.ReadAllBytes(path); }
    public void CreateDirectory(string path) { Note("mkdir", path); inner.CreateDirectory(path); }
    public void WriteFlushed(string path, ReadOnlySpan<byte> bytes) { Note("write", path); inner.WriteFlushed(path, bytes); }
    public void Move(string from, string to) { Note("move", from, to); inner.Move(from, to); }
    public void Delete(string path) { Note("delete", path); inner.Delete(path); }
    public void FlushDirectory(string path) { Note("flush-dir", path); inner.FlushDirectory(path); }
}
