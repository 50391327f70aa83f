/*
 * Reports how the deal solver copes with a span of seeds, as a plain console run instead of a
 * benchmark harness. Run reads its arguments, pins the process where it can, then turns each seed
 * into a position and solves it under one shared set of limits. Verdict counts, times and position
 * totals build up in locals during the loop. The summary is printed only after the loop, because
 * the percentiles need the times sorted.
 */
using System.Diagnostics;
using System.Globalization;
using solitaire;
using Solitaire.Solver;

namespace Solitaire.Benchmarks;

/// <summary>
/// Solves the deals of a range of seeds one after another on one core, one second each, and prints
/// the fractions won, lost and unknown, the median, 99th percentile and worst time, the longest
/// winning line and the peak memory of the process.
/// </summary>
internal static class SolverRun
{
    /// <summary>
    /// args[0] is the switch that chose this run, so the first and last seed are read by place from
    /// args[1] and args[2]. Both must come before --each or --time, since a flag in either place
    /// fails to parse as a number.
    /// </summary>
    public static void Run(string[] args)
    {
        int from = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int to = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;
        bool verbose = args.Contains("--each");
        // A --time with no value after it is ignored and the default limits stand; with one, the
        // position cap changes as well as the time.
        int at = Array.IndexOf(args, "--time");
        SolveLimits limits = at > 0 && at + 1 < args.Length
            ? SolveLimits.Default with { Time = TimeSpan.FromMilliseconds(int.Parse(args[at + 1], CultureInfo.InvariantCulture)), MaxPositions = 20_000_000 }
            : SolveLimits.Default;
        // The affinity is a bit mask: 1 allows only the first logical processor. Other systems do
        // not support setting it.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1;

        var solver = new DealSolver();
        var times = new List<double>();
        int won = 0, lost = 0, unknown = 0, longest = 0, longestSeed = 0;
        long positions = 0;
        for (int seed = from; seed <= to; seed++)
        {
            Position position = TablePosition.FromSeed(seed);
            SolveResult result = solver.Solve(position, limits);
            // This is the solver's own elapsed time, so dealing the position and printing are left
            // out.
            times.Add(result.Elapsed.TotalMilliseconds);
            positions += result.Positions;
            switch (result.Verdict)
            {
                case Verdict.Won:
                    won++;
                    // The strict comparison keeps the earliest seed when lines tie.
                    if (result.Line.Count > longest) (longest, longestSeed) = (result.Line.Count, seed);
                    break;
                case Verdict.Lost:
                    lost++;
                    break;
                default:
                    unknown++;
                    break;
            }

            if (verbose) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seed} {result.Summary()} {result.Positions} positions"));
        }

        int count = times.Count;
        times.Sort();
        // Nearest rank in the sorted times, so at least one deal is needed: with 1000 deals, q =
        // 0.5 gives rank 500, index 499.
        double Pick(double q) => times[Math.Min(count - 1, (int)Math.Ceiling(q * count) - 1)];
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seeds {from}..{to}: {count} deals on one core, limits {limits.Time.TotalMilliseconds} ms and {limits.MaxPositions} positions each"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"won {won} ({100.0 * won / count:F1} %), lost {lost} ({100.0 * lost / count:F1} %), unknown {unknown} ({100.0 * unknown / count:F1} %)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"time per deal: median {Pick(0.5):F2} ms, p99 {Pick(0.99):F1} ms, worst {times[^1]:F1} ms, total {times.Sum() / 1000:F1} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest winning line: {longest} moves (seed {longestSeed}); positions searched: {positions}"));
        // The heap size is the one recorded at the last garbage collection, not a live reading.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory: {process.PeakWorkingSet64 / (1024.0 * 1024.0):F0} MB resident, {GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0):F0} MB managed heap at the end"));
    }
}
