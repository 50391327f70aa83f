using solitaire;
using Solitaire.Solver;

namespace Solitaire.Game.Tests;

/// <summary>The game's own search and its memory: measured on the heap, so no other test runs beside it.</summary>
[Collection(AloneCollection.Name)]
public class GameSearchTests
{
    [Fact]
    public void The_game_s_search_keeps_its_solver_after_small_searches_and_gives_a_large_table_s_memory_back()
    {
        var search = new GameSearch(new SolveLimits(TimeSpan.FromSeconds(30), 600_000), keptUpTo: 100_000);
        Verdict easy = SmallSearchesKeepTheSolver(search);

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long before = GC.GetTotalMemory(forceFullCollection: false);
        SolveResult hard = search.Solve(TablePosition.FromSeed(85), CancellationToken.None); // a deal no search decides quickly
        long after = GC.GetTotalMemory(forceFullCollection: false);

        Assert.True(hard.Positions > 100_000, $"the hard deal took only {hard.Positions} positions");
        Assert.Null(search.Solver);
        Assert.Equal(1, search.Released);
        Assert.True(after - before < 8 << 20, $"{(after - before) >> 20} MB still held after a search of {hard.Positions} positions");
        Assert.Equal(easy, search.Solve(TablePosition.FromSeed(158), CancellationToken.None).Verdict); // a fresh solver for the next
    }

    // apart, so that this frame's temporaries are gone before the test above measures the heap
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Verdict SmallSearchesKeepTheSolver(GameSearch search)
    {
        SolveResult easy = search.Solve(TablePosition.FromSeed(158), CancellationToken.None);
        Assert.InRange(easy.Positions, 1, 100_000);
        DealSolver? kept = search.Solver;
        Assert.NotNull(kept);
        search.Solve(TablePosition.FromSeed(158), CancellationToken.None);
        Assert.Same(kept, search.Solver);
        Assert.Equal(0, search.Released);
        return easy.Verdict;
    }
}

/// <summary>Tests that measure the whole process's heap: they run with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
