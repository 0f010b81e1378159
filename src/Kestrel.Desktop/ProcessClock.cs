using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Milliseconds since the process started. The kernel keeps a process's start time across exec, so the restart
/// with LuaJIT preloaded is counted, and so is the runtime's own start before Main. The start time is kept in
/// clock ticks (10 ms here), so a figure may read up to one tick long, never short. Where the start time cannot be
/// read the clock counts from its creation.
/// </summary>
public sealed class ProcessClock
{
    private const int ClockBootTime = 7;
    private const int SysconfClockTicks = 2;
    private readonly long _startNanoseconds;
    private readonly Stopwatch _fallback = Stopwatch.StartNew();
    private readonly bool _fromProcessStart;

    /// <summary>A clock whose origin is the start of this process.</summary>
    public ProcessClock()
    {
        _fromProcessStart = OperatingSystem.IsLinux() && TryReadStart(out _startNanoseconds);
    }

    /// <summary>Whether the origin is the process start (otherwise the clock's creation).</summary>
    public bool FromProcessStart => _fromProcessStart;

    /// <summary>Milliseconds since the origin.</summary>
    public long ElapsedMilliseconds =>
        _fromProcessStart && TryBootTime(out var now) ? (now - _startNanoseconds) / 1_000_000 : _fallback.ElapsedMilliseconds;

    /// <summary>The start time, field 22 of /proc/self/stat (clock ticks since boot), counted after the name's closing parenthesis.</summary>
    private static bool TryReadStart(out long nanoseconds)
    {
        nanoseconds = 0;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticksPerSecond = sysconf(SysconfClockTicks);
            if (fields.Length < 20 || ticksPerSecond <= 0 || !TryBootTime(out _))
            {
                return false;
            }
            var ticks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            nanoseconds = ticks * (1_000_000_000 / ticksPerSecond);
            return true;
        }
        catch (Exception e) when (e is IOException or FormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool TryBootTime(out long nanoseconds)
    {
        if (clock_gettime(ClockBootTime, out var time) != 0)
        {
            nanoseconds = 0;
            return false;
        }
        nanoseconds = time.Seconds * 1_000_000_000 + time.Nanoseconds;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc.so.6")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("libc.so.6")]
    private static extern long sysconf(int name);
}
