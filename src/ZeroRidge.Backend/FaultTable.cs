using System.Collections.Concurrent;

namespace ZeroRidge.Backend;

/// <summary>
/// Faults by request path. A key is an exact path ("/arc/fetchproject.php") or a prefix ending in '*'
/// ("/lumenads/ads/*"); an exact key wins over a prefix, a longer prefix over a shorter one. Faults set from
/// code take precedence over those in the data folder's faults.json, which is re-read when it changes.
/// </summary>
public sealed class FaultTable
{
    private readonly ConcurrentDictionary<string, FaultSpec> _code = new(StringComparer.Ordinal);
    private volatile IReadOnlyDictionary<string, FaultSpec> _file = new Dictionary<string, FaultSpec>();
    private volatile bool _any;
    private readonly Lock _fileLock = new();
    private string? _filePath;
    private DateTime _fileStamp = DateTime.MinValue;
    private long _nextFileCheck;
    private Action<string>? _log;

    /// <summary>Puts a fault on a path (replacing any set from code before).</summary>
    public void Set(string path, FaultSpec fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fault);
        if (fault.Problem() is { } problem) throw new ArgumentException(problem, nameof(fault));
        _code[NormaliseKey(path)] = fault;
        Refresh();
    }

    /// <summary>Removes the fault set from code on a path; faults.json entries stay.</summary>
    public bool Remove(string path)
    {
        var removed = _code.TryRemove(NormaliseKey(path), out _);
        Refresh();
        return removed;
    }

    /// <summary>Removes every fault set from code.</summary>
    public void Clear()
    {
        _code.Clear();
        Refresh();
    }

    internal void AttachFile(string path, Action<string>? log)
    {
        _log = log;
        lock (_fileLock)
        {
            _filePath = path;
            _fileStamp = DateTime.MinValue;
            _nextFileCheck = 0;
        }
        CheckFile();
    }

    /// <summary>The fault for a request path, or null. Cheap when no fault is set.</summary>
    internal FaultSpec? Find(string path)
    {
        CheckFile();
        if (!_any) return null;
        return Lookup(_code, path) ?? Lookup(_file, path);
    }

    private static FaultSpec? Lookup(IReadOnlyDictionary<string, FaultSpec> faults, string path)
    {
        if (faults.Count == 0) return null;
        if (faults.TryGetValue(path, out var exact)) return exact;
        FaultSpec? best = null;
        var bestLength = -1;
        foreach (var (key, fault) in faults)
        {
            if (key.Length - 1 > bestLength && key.EndsWith('*') && path.AsSpan().StartsWith(key.AsSpan(0, key.Length - 1)))
            {
                best = fault;
                bestLength = key.Length - 1;
            }
        }
        return best;
    }

    /// <summary>Looks at faults.json at most once a second, and reloads it when its time stamp moved.</summary>
    private void CheckFile()
    {
        var now = Environment.TickCount64;
        if (now < Volatile.Read(ref _nextFileCheck)) return;
        lock (_fileLock)
        {
            if (now < _nextFileCheck || _filePath is null) return;
            _nextFileCheck = now + 1000;
            DateTime stamp;
            try
            {
                stamp = File.Exists(_filePath) ? File.GetLastWriteTimeUtc(_filePath) : DateTime.MinValue;
            }
            catch (IOException)
            {
                return;
            }
            if (stamp == _fileStamp) return;
            _fileStamp = stamp;
            _file = ReadFile(_filePath);
            Refresh();
        }
    }

    private IReadOnlyDictionary<string, FaultSpec> ReadFile(string path)
    {
        var loaded = new Dictionary<string, FaultSpec>(StringComparer.Ordinal);
        var problems = new List<string>();
        var file = CatalogueLoader.ReadJson<FaultsFile>(path, required: false, problems);
        foreach (var (key, fault) in file?.Faults ?? [])
        {
            if (string.IsNullOrEmpty(key) || fault is null) continue;
            if (fault.Problem() is { } problem) problems.Add($"{CatalogueLoader.FaultsFileName}: fault on {key}: {problem}; ignored");
            else loaded[NormaliseKey(key)] = fault;
        }
        foreach (var problem in problems) _log?.Invoke(problem);
        if (loaded.Count > 0) _log?.Invoke($"{CatalogueLoader.FaultsFileName}: {loaded.Count} fault(s) in force");
        return loaded;
    }

    private void Refresh() => _any = !_code.IsEmpty || _file.Count > 0;

    private static string NormaliseKey(string path) => path.StartsWith('/') ? path : "/" + path;
}
