using Solitaire.Desktop.Hosting;

namespace Solitaire.Desktop.Tests.Hosting;

public class StartupClockTests
{
    private static readonly DateTime Now = new(2026, 12, 24, 2, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime KernelStart = Now.AddMilliseconds(-160);

    private static string NanosecondsBefore(double milliseconds) =>
        ((Now - DateTime.UnixEpoch).Ticks * 100 - (long)(milliseconds * 1_000_000)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string?, double> Readings() => new()
    {
        { NanosecondsBefore(142.5), 142.5 }, // the launcher's reading
        { NanosecondsBefore(0), 0 },
        { NanosecondsBefore(-5), 160 }, // ahead of now: another clock
        { NanosecondsBefore(11 * 60 * 1000), 160 }, // from an earlier launch, inherited
        { null, 160 },
        { "", 160 },
        { "soon", 160 },
        { "-1766541600000000000", 160 },
        { "99999999999999999999999", 160 },
        { long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), 160 },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_start_is_the_launcher_s_reading_when_plausible_else_the_process_s(string? launchedAt, double expected)
    {
        Assert.Equal(expected, StartupClock.MillisecondsSince(launchedAt, Now, () => KernelStart), 3);
    }
}
