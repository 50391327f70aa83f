using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Solitaire.Desktop.Hosting;

/// <summary>
/// Milliseconds since the game was started: from the launcher's own clock reading when it hands one
/// over (<see cref="LaunchedAtVariable"/>), else from the system's record of the process's start. That
/// record is kept in 10 ms ticks and reads 7-15 ms late here (a launcher's reading put the start of
/// <c>Main</c> 5-6 ms after it, the record 12-21 ms).
/// </summary>
internal static class StartupClock
{
    /// <summary>The environment variable a launcher may set to the Unix time, in nanoseconds, at which it started the game.</summary>
    public const string LaunchedAtVariable = "SOLITAIRE_LAUNCHED_AT_NS";

    private static readonly DateTime MainEntered = DateTime.UtcNow;

    public static double MillisecondsSinceProcessStart() =>
        MillisecondsSince(Environment.GetEnvironmentVariable(LaunchedAtVariable), DateTime.UtcNow, ProcessStart);

    /// <summary>
    /// The milliseconds from the launcher's reading <paramref name="launchedAt"/> to <paramref name="now"/>
    /// when it is a plausible one (not ahead of now, at most ten minutes back), else from <paramref name="processStart"/>.
    /// </summary>
    public static double MillisecondsSince(string? launchedAt, DateTime now, Func<DateTime> processStart)
    {
        if (long.TryParse(launchedAt, NumberStyles.None, CultureInfo.InvariantCulture, out long nanoseconds) && nanoseconds / 100 <= DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks)
        {
            double ms = (now - DateTime.UnixEpoch.AddTicks(nanoseconds / 100)).TotalMilliseconds;
            if (ms is >= 0 and <= 10 * 60 * 1000) return ms;
        }

        return (now - processStart()).TotalMilliseconds;
    }

    private static DateTime ProcessStart()
    {
        try
        {
            using Process self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or Win32Exception)
        {
            return MainEntered;
        }
    }

    /// <summary>Touch the clock as early as possible in Main, so the fallback start is close to the real one.</summary>
    public static void Touch() => _ = MainEntered;
}
