using System.ComponentModel;
using System.Diagnostics;

namespace Solitaire.Desktop.Hosting;

/// <summary>Milliseconds since the process started, from the system's record of the start time.</summary>
internal static class StartupClock
{
    private static readonly DateTime MainEntered = DateTime.UtcNow;

    public static double MillisecondsSinceProcessStart()
    {
        DateTime start;
        try
        {
            using Process self = Process.GetCurrentProcess();
            start = self.StartTime.ToUniversalTime();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or Win32Exception)
        {
            start = MainEntered;
        }

        return (DateTime.UtcNow - start).TotalMilliseconds;
    }

    /// <summary>Touch the clock as early as possible in Main, so the fallback start is close to the real one.</summary>
    public static void Touch() => _ = MainEntered;
}
