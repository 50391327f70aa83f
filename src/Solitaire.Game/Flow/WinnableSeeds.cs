using System.Globalization;
using Common;
using solitaire;
using Solitaire.Engine;
using Solitaire.Solver;

namespace Utils;

/// <summary>
/// Keeps one random seed ready that the solver has proved winnable, for the deal seed source's
/// random fallback when only winnable deals are wanted. Candidates are drawn on the main thread
/// from the game's random source, a batch at a time, and judged on a worker thread; the verdict
/// comes back through the scene's main-thread queue. Nothing on the main thread ever waits for a
/// search: a choice that finds no seed ready takes a plain random one and says so in the log.
/// The ready seed is stored, so the first random game of the next run is winnable too.
/// </summary>
public sealed class WinnableSeeds
{
    /// <summary>Candidates drawn at once; a batch without a winnable deal draws the next.</summary>
    public const int BatchSize = 16;

    /// <summary>
    /// Each candidate gets a short search: most deals are decided in well under a millisecond, and
    /// a deal the search cannot decide quickly is passed over (only a proved win counts). The
    /// position limit keeps the worker's table to a few megabytes.
    /// </summary>
    public static readonly SolveLimits Limits = new(TimeSpan.FromMilliseconds(250), 250_000);

    private readonly EngineServices _services;
    private readonly int _seedLimit;
    private readonly Func<int, Verdict> _judge;
    private DealSolver? _solver; // the worker's; one search at a time
    private volatile bool _stopped;
    private int _ready;
    private bool _searching;
    private int _checked;

    /// <param name="services">The game's store, log, random source and main-thread queue.</param>
    /// <param name="seedLimit">Candidates are drawn from 0 to this limit − 1 (0 is never a candidate).</param>
    /// <param name="judge">Decides a seed on the worker thread; by default the solver on the seed's deal.</param>
    public WinnableSeeds(EngineServices services, int seedLimit, Func<int, Verdict>? judge = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        _seedLimit = seedLimit;
        _judge = judge ?? Solve;
    }

    /// <summary>The proved seed waiting for the next choice; 0 while none is.</summary>
    public int Ready => _ready;

    /// <summary>A batch is being judged on the worker.</summary>
    public bool Searching => _searching;

    /// <summary>Reads the seed kept from the last run and starts looking for one if there is none.</summary>
    public void Load()
    {
        int stored = _services.Prefs.GetInt(PrefKeys.WinnableSeed, 0);
        _ready = stored > 0 ? stored : 0;
        Prepare();
    }

    /// <summary>Hands out the ready seed (0 when none is ready yet) and starts looking for the next.</summary>
    public int Take()
    {
        int seed = _ready;
        if (seed > 0)
        {
            _ready = 0;
            _services.Prefs.SetInt(PrefKeys.WinnableSeed, 0);
        }

        Prepare();
        return seed;
    }

    /// <summary>Ends the search in progress; nothing more is found.</summary>
    public void Stop() => _stopped = true;

    private void Prepare()
    {
        if (_ready > 0 || _searching || _stopped) return;
        var batch = new int[BatchSize];
        for (int i = 0; i < batch.Length; i++) batch[i] = _services.Random.Range(0, _seedLimit);
        _searching = true;
        MainThreadQueue main = _services.MainThread;
        _ = Task.Run(() =>
        {
            int found = 0, tried = 0;
            try
            {
                foreach (int seed in batch)
                {
                    if (_stopped) break;
                    if (seed <= 0) continue;
                    tried++;
                    if (_judge(seed) != Verdict.Won) continue;
                    found = seed;
                    break;
                }
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                string message = ex.Message;
                main.Post(() => _services.Log.Line("Winnable seed search failed: " + message));
                found = -1;
            }

            main.Post(() => Found(found, tried));
        }, CancellationToken.None);
    }

    // main thread: the worker's answer for one batch (0: none of it was proved winnable, −1: it failed)
    private void Found(int seed, int tried)
    {
        _searching = false;
        _checked += tried;
        if (seed < 0) return; // a search that fails is not retried over and over
        if (seed == 0)
        {
            Prepare();
            return;
        }

        _ready = seed;
        _services.Prefs.SetInt(PrefKeys.WinnableSeed, seed);
        _services.Log.Line(string.Create(CultureInfo.InvariantCulture, $"Winnable seed {seed} ready ({_checked} checked)"));
        _checked = 0;
    }

    private Verdict Solve(int seed)
    {
        _solver ??= new DealSolver();
        return _solver.Solve(TablePosition.FromSeed(seed), Limits).Verdict;
    }
}
