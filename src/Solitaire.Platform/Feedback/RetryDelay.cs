namespace Solitaire.Platform.Feedback;

/// <summary>
/// How long to wait after a failed request before the next try: exponential from
/// <see cref="FirstSeconds"/>, doubling with each failure in a row up to <see cref="CapSeconds"/>, with
/// "equal jitter" (between half and all of that) so many players' games do not retry in step. When
/// the service is busy or failing (429, 5xx) the wait is at least <see cref="BusySeconds"/>, and never
/// shorter than the Retry-After the service sent.
/// </summary>
public static class RetryDelay
{
    public const double FirstSeconds = 2;
    public const double CapSeconds = 300;
    public const double BusySeconds = 10;

    /// <param name="failures">Failures in a row, this one included (1 for the first).</param>
    /// <param name="serviceBusy">The answer was 429 or 5xx.</param>
    /// <param name="retryAfter">The wait the service asked for, if any.</param>
    /// <param name="unit">A random number from 0 to 1.</param>
    public static double Seconds(int failures, bool serviceBusy, TimeSpan? retryAfter, double unit)
    {
        double full = Math.Min(CapSeconds, FirstSeconds * Math.Pow(2, Math.Clamp(failures, 1, 30) - 1));
        double wait = full * (0.5 + (0.5 * Math.Clamp(unit, 0, 1)));
        if (serviceBusy) wait = Math.Max(wait, BusySeconds);
        if (retryAfter is TimeSpan asked) wait = Math.Max(wait, asked.TotalSeconds);
        return wait;
    }
}
