/*
 * Keeps the latest requests in a fixed ring, where each new one overwrites the oldest once the
 * ring is full. A running count gives both the next slot and the range still held, and one lock
 * guards the two so readers see them in step.
 */
namespace ZeroRidge.Backend;

/// <summary>The most recent requests, oldest dropped first; read from tests while the server runs.</summary>
internal sealed class RequestLog
{
    public const int Capacity = 256;

    private readonly RecordedRequest?[] _ring = new RecordedRequest?[Capacity];
    private readonly Lock _lock = new();
    /// <summary>
    /// Requests added since the last Clear; it keeps growing past Capacity.
    /// </summary>
    private long _count;

    public long Count
    {
        get { lock (_lock) return _count; }
    }

    public void Add(RecordedRequest request)
    {
        lock (_lock)
        {
            // With _count at 256 the index is 0, so the 257th request replaces the first.
            _ring[_count % Capacity] = request;
            _count++;
        }
    }

    /// <summary>
    /// Searches newest first; a null path matches any request, and null comes back when nothing
    /// matches.
    /// </summary>
    public RecordedRequest? Last(string? path)
    {
        lock (_lock)
        {
            var oldest = Math.Max(0, _count - Capacity);
            for (var i = _count - 1; i >= oldest; i--)
            {
                var request = _ring[i % Capacity]!;
                if (path is null || request.Path == path) return request;
            }
            return null;
        }
    }

    public IReadOnlyList<RecordedRequest> Snapshot()
    {
        lock (_lock)
        {
            // With _count at 300, oldest is 44, so entries 44 to 299 are copied.
            var oldest = Math.Max(0, _count - Capacity);
            var list = new List<RecordedRequest>((int)(_count - oldest));
            for (var i = oldest; i < _count; i++) list.Add(_ring[i % Capacity]!);
            return list;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            Array.Clear(_ring);
            _count = 0;
        }
    }
}
