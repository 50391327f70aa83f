using System.Runtime.CompilerServices;
using Solitaire.Solver;

namespace solitaire;

/// <summary>
/// Decides positions on a thread of its own, one at a time, never on the frame loop. A newer
/// position cancels the search still running for an older one; only the newest waiting position is
/// searched next. The answer is handed to the caller's action on the solver's thread: the caller
/// posts it on to the main thread.
/// </summary>
public sealed class PositionSolver : IDisposable
{
    /// <summary>One search: the position, the token that a newer position fires.</summary>
    public delegate SolveResult Search(Position position, CancellationToken token);

    /// <summary>
    /// How long one position may be searched, and how many positions it may visit: the table of
    /// positions seen grows to some 32 MB at the limit, for as long as the search runs.
    /// </summary>
    public static SolveLimits Limits => new(TimeSpan.FromSeconds(3), 2_000_000);

    private readonly Search _search;
    private readonly object _gate = new();
    private Thread? _thread;
    private Position? _waiting;
    private Action<SolveResult>? _waitingAnswer;
    private CancellationTokenSource? _running;
    private bool _disposed;

    /// <summary>A solver with the game's own search, or <paramref name="search"/> in its place.</summary>
    public PositionSolver(Search? search = null)
    {
        if (search is null)
        {
            var own = new GameSearch(Limits, GameSearch.KeptUpTo); // used only on the solver's thread
            search = own.Solve;
        }

        _search = search;
    }

    /// <summary>Searches started so far, for watching the thread from outside.</summary>
    public int Started { get; private set; }

    /// <summary>
    /// Decides <paramref name="position"/> next: the search under way is cancelled and a position still
    /// waiting is dropped. <paramref name="answer"/> runs on the solver's thread when the search ends,
    /// also when it was cancelled (the verdict is then Unknown).
    /// </summary>
    public void Submit(Position position, Action<SolveResult> answer)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate)
        {
            if (_disposed) return;
            _running?.Cancel();
            _waiting = position;
            _waitingAnswer = answer;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Solver" };
                _thread.Start();
            }

            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Cancels the search under way and drops a waiting position.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _running?.Cancel();
            _waiting = null;
            _waitingAnswer = null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _running?.Cancel();
            _waiting = null;
            _waitingAnswer = null;
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Position position;
            Action<SolveResult> answer;
            CancellationTokenSource cancel;
            lock (_gate)
            {
                while (_waiting is null && !_disposed) Monitor.Wait(_gate);
                if (_disposed) return;
                position = _waiting!;
                answer = _waitingAnswer!;
                _waiting = null;
                _waitingAnswer = null;
                _running?.Dispose();
                _running = cancel = new CancellationTokenSource();
                Started++;
            }

            SolveResult result;
            try
            {
                result = _search(position, cancel.Token);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                result = new SolveResult { Verdict = Verdict.Unknown, Problem = ex.Message };
            }

            answer(result);
        }
    }
}

/// <summary>
/// The game's own search: one solver kept from position to position while its tables stay small.
/// After a search that visited more than <see cref="KeptUpTo"/> positions the solver and its tables
/// are dropped and their memory given back at once: a game at rest allocates nothing that would
/// prompt a collection, so one hard position kept a hundred megabytes resident for the rest of the
/// session. The collection runs on the solver's thread, after a search that took a second or more.
/// </summary>
public sealed class GameSearch(SolveLimits limits, long keptUpTo)
{
    /// <summary>The most positions a search may visit and still keep its solver for the next.</summary>
    public const long KeptUpTo = 250_000;

    /// <summary>The solver the next search uses, made when it is needed.</summary>
    public DealSolver? Solver { get; private set; }

    /// <summary>Searches after which the solver's memory was given back.</summary>
    public int Released { get; private set; }

    public SolveResult Solve(Position position, CancellationToken token)
    {
        SolveResult result = SearchWithKeptSolver(position, token);
        if (result.Positions > keptUpTo)
        {
            Solver = null;
            Released++;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        return result;
    }

    // apart, so that no reference to the solver is left in the caller's frame when it collects
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SolveResult SearchWithKeptSolver(Position position, CancellationToken token)
    {
        Solver ??= new DealSolver();
        return Solver.Solve(position, limits, token);
    }
}
