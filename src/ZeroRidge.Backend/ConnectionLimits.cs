using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace ZeroRidge.Backend;

/// <summary>
/// What keeps the backend up under a connection flood. Every open connection costs a file descriptor, and at
/// the process's descriptor limit accepting fails and the runtime gives up; so the connections held open at once
/// stay well under that limit (new ones are closed at once past it), one address may hold only part of them, and
/// a client that sends its headers or its body too slowly is dropped. After the flood the backend answers again.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Never more than this many connections at once, however many descriptors the process may have.</summary>
    public const int MaxConnectionsCeiling = 1024;

    /// <summary>Descriptors kept back for the runtime itself, the data files and media files being sent.</summary>
    public const int ReservedDescriptors = 64;

    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(20);

    /// <summary>A form is under 8 KiB: a body slower than this after a short grace is a time-out, not a large form.</summary>
    public static readonly MinDataRate MinBodyRate = new(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));

    /// <summary>
    /// Connections at once for a process allowed <paramref name="descriptorLimit"/> descriptors: half of what is
    /// left after the reserve, since a connection may hold a media file open too.
    /// </summary>
    public static int MaxConnectionsFor(long descriptorLimit)
        => (int)Math.Clamp((descriptorLimit - ReservedDescriptors) / 2, 8, MaxConnectionsCeiling);

    public static int MaxPerAddressFor(int maxConnections) => Math.Max(4, maxConnections / 2);

    /// <summary>
    /// Descriptors the process holds already (every loaded assembly keeps one or two): what the connections may use is
    /// what is left of the limit after these.
    /// </summary>
    public static long OpenDescriptors()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount() : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The process's soft descriptor limit, or a generous guess where it cannot be read.</summary>
    public static long DescriptorLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return 8192;
        try
        {
            var limit = new RLimit();
            const int RLIMIT_NOFILE_LINUX = 7, RLIMIT_NOFILE_MAC = 8;
            if (getrlimit(OperatingSystem.IsLinux() ? RLIMIT_NOFILE_LINUX : RLIMIT_NOFILE_MAC, ref limit) == 0)
                return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return 1024;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, ref RLimit limit);

    public static void Apply(KestrelServerLimits limits, int maxConnections)
    {
        limits.MaxConcurrentConnections = maxConnections;
        limits.MaxConcurrentUpgradedConnections = 0;
        limits.RequestHeadersTimeout = HeadersTimeout;
        limits.KeepAliveTimeout = KeepAliveTimeout;
        limits.MinRequestBodyDataRate = MinBodyRate;
        limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
    }

    /// <summary>Closes a new connection at once when its address already holds its share.</summary>
    public sealed class PerAddress(int maxPerAddress)
    {
        private readonly ConcurrentDictionary<IPAddress, int> _open = new();

        public int MaxPerAddress { get; } = maxPerAddress;

        public async Task OnConnection(ConnectionContext connection, ConnectionDelegate next)
        {
            var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (address is null)
            {
                await next(connection).ConfigureAwait(false);
                return;
            }
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            var now = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
            try
            {
                if (now > MaxPerAddress)
                {
                    connection.Abort(new ConnectionAbortedException("too many connections from one address"));
                    return;
                }
                await next(connection).ConfigureAwait(false);
            }
            finally
            {
                if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
            }
        }
    }
}
