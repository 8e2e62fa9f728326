using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZeroRidge.Bench;

/// <summary>
/// The calling thread's own processor time, for timing single frames on a shared machine where wall time mostly
/// measures the other processes; wall time where that clock is missing (not Linux).
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    const int ThreadCpuClock = 3;

    /// <summary>True when <see cref="Now"/> reads the thread's processor time.</summary>
    public static readonly bool IsThreadTime = OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out _) == 0;

    /// <summary>Nanoseconds of the calling thread's processor time, or of wall time where that clock is missing.</summary>
    public static long Now()
    {
        if (!IsThreadTime) return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }

    public static string Describe => IsThreadTime ? "frames timed in the frame thread's processor time" : "frames timed in wall time";
}
