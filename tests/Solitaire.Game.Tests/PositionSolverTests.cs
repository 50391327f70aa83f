using solitaire;
using Solitaire.Solver;

namespace Solitaire.Game.Tests;

/// <summary>The solver's thread on its own: newest position first, cancellation, failures, the end.</summary>
public class PositionSolverTests
{
    /// <summary>
    /// Upper limit for each wait, so a solver that never answers fails the test instead of hanging
    /// it; a signal ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The positions share one seed and differ only in the cursor, which serves as a label the
    /// search functions can recognise.
    /// </summary>
    private static Position At(int cursor)
    {
        Position p = TablePosition.FromSeed(158);
        p.Cursor = cursor;
        return p;
    }

    [Fact]
    public void Positions_handed_over_while_one_is_searched_are_dropped_for_the_newest()
    {
        using var first = new ManualResetEventSlim();
        using var bothHandedOver = new ManualResetEventSlim();
        var searched = new List<(int Cursor, bool Cancelled)>();
        using var done = new CountdownEvent(2);
        using var solver = new PositionSolver((p, token) =>
        {
            if (p.Cursor == 1)
            {
                first.Set();
                // the first search ends only once both newer positions are handed over, so the
                // thread then finds them waiting together
                bothHandedOver.Wait(Wait, CancellationToken.None);
            }

            lock (searched) searched.Add((p.Cursor, token.IsCancellationRequested));
            return new SolveResult { Verdict = Verdict.Lost };
        });

        solver.Submit(At(1), _ => done.Signal());
        // Position 1 must be in its search before the others are submitted, or it could be
        // overtaken itself.
        Assert.True(first.Wait(Wait));
        bool overtakenAnswered = false;
        solver.Submit(At(2), _ => overtakenAnswered = true);
        solver.Submit(At(3), _ => done.Signal());
        bothHandedOver.Set();
        Assert.True(done.Wait(Wait));

        Assert.False(overtakenAnswered, "a position overtaken before its search began is never searched");
        Assert.Equal([(1, true), (3, false)], searched);
        Assert.Equal(2, solver.Started);
    }

    [Fact]
    public void A_search_that_fails_answers_unknown_with_the_reason_and_the_thread_goes_on()
    {
        var answers = new List<SolveResult>();
        using var done = new CountdownEvent(2);
        using var solver = new PositionSolver((p, _) => p.Cursor == 1 ? throw new InvalidOperationException("broken table") : new SolveResult { Verdict = Verdict.Won });
        void Keep(SolveResult r)
        {
            lock (answers) answers.Add(r);
            done.Signal();
        }

        solver.Submit(At(1), Keep);
        // Waits for the first answer, since a second position submitted earlier could replace the
        // first before its search began.
        Assert.True(SpinWait.SpinUntil(() => done.CurrentCount == 1, Wait));
        solver.Submit(At(2), Keep);
        Assert.True(done.Wait(Wait));

        Assert.Equal((Verdict.Unknown, "broken table"), (answers[0].Verdict, answers[0].Problem));
        Assert.Equal(Verdict.Won, answers[1].Verdict);
    }

    [Fact]
    public void After_dispose_the_running_search_is_cancelled_and_nothing_more_is_searched()
    {
        using var started = new ManualResetEventSlim();
        bool cancelled = false;
        // Disposed by hand further down, because disposing during a search is what is tested.
        var solver = new PositionSolver((p, token) =>
        {
            started.Set();
            // True when the token is cancelled, false if the time limit runs out first.
            cancelled = token.WaitHandle.WaitOne(Wait);
            return new SolveResult();
        });
        using var answered = new ManualResetEventSlim();
        solver.Submit(At(1), _ => answered.Set());
        Assert.True(started.Wait(Wait));
        solver.Dispose();
        Assert.True(answered.Wait(Wait));
        Assert.True(cancelled);

        bool later = false;
        solver.Submit(At(2), _ => later = true);
        Thread.Sleep(50);
        Assert.False(later, "searched after dispose");
        Assert.Equal(1, solver.Started);
    }
}
