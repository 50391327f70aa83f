using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;
using Solitaire.Solver;
using Utils;

namespace Solitaire.Game.Tests;

public class WinnableDealTests
{
    // seeds whose deals the solver proves lost, and won, in a few milliseconds
    private static readonly int[] LostSeeds = [222, 333, 45, 460, 667];
    private static readonly int[] WonSeeds = [820, 823, 824, 825];

    /// <summary>Every built-in seed played, so the next choice goes to the random fallback unless a list is stored.</summary>
    private static MemoryPreferenceStore ListUsedUp()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("played_seeds", "0,1,64076,9176,40477,6636");
        return prefs;
    }

    private static void WaitForReadySeed(TestGame game)
    {
        WinnableSeeds winnable = RemoteConfig.Instance!.Winnable!;
        for (int i = 0; i < 2000 && winnable.Ready == 0; i++)
        {
            Thread.Sleep(5);
            game.Step();
        }

        Assert.True(winnable.Ready > 0, "no winnable seed was found within 10 s");
    }

    [Fact]
    public void Winnable_only_keeps_the_listed_seeds_and_deals_random_seeds_only_when_the_solver_proves_them_won()
    {
        MemoryPreferenceStore prefs = ListUsedUp();
        prefs.SetString("seed_list", "222,333");
        // the draws: lost deals first and in between, so a fallback that takes any draw deals a lost one
        var random = new ScriptedRandom([.. LostSeeds, WonSeeds[0], 0, 333, 222, WonSeeds[1], 45, WonSeeds[2], 460, 667, WonSeeds[3]]);
        TestGame game = TestGame.Start(prefs, random: random, options: new GameOptions { WinnableOnly = true });
        game.DealAll();
        Assert.Equal(222, game.Table.Seed); // the list's own seeds are dealt as listed, lost or not
        RemoteConfig source = RemoteConfig.Instance!;
        Assert.Equal(333, source.GetSeed());

        var dealt = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            WaitForReadySeed(game);
            dealt.Add(source.GetSeed());
        }

        Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("No winnable seed ready", StringComparison.Ordinal));
        Assert.All(dealt, seed => Assert.Contains(seed, WonSeeds));
        var solver = new DealSolver();
        Assert.All(dealt, seed => Assert.Equal(Verdict.Won, solver.Solve(TablePosition.FromSeed(seed), SolveLimits.Default).Verdict));
        Assert.EndsWith("," + dealt[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), prefs.GetString("played_seeds", ""), StringComparison.Ordinal);
    }

    [Fact]
    public void The_seed_found_for_the_next_game_is_kept_for_the_next_run()
    {
        MemoryPreferenceStore prefs = ListUsedUp();
        prefs.SetInt("winnable_seed", WonSeeds[1]); // found in the last run and never dealt
        var random = new ScriptedRandom([LostSeeds[0], WonSeeds[2]]);
        TestGame game = TestGame.Start(prefs, random: random, options: new GameOptions { WinnableOnly = true });
        game.DealAll();
        Assert.Equal(WonSeeds[1], game.Table.Seed);

        WaitForReadySeed(game);
        Assert.Equal(WonSeeds[2], prefs.GetInt("winnable_seed", 0));
        Assert.Contains($"Winnable seed {WonSeeds[2]} ready (2 checked)", game.Log.Lines);

        TestGame next = TestGame.Start(prefs, random: new ScriptedRandom(LostSeeds[1]), options: new GameOptions { WinnableOnly = true });
        next.DealAll();
        Assert.Equal(WonSeeds[2], next.Table.Seed);
        Assert.Equal(0, prefs.GetInt("winnable_seed", -1)); // handed out: nothing waits any more
    }

    [Fact]
    public void Off_by_default_the_random_fallback_deals_every_draw_as_drawn()
    {
        MemoryPreferenceStore prefs = ListUsedUp();
        TestGame game = TestGame.Start(prefs, random: new ScriptedRandom(LostSeeds[0], LostSeeds[1], WonSeeds[0], LostSeeds[2]));
        game.DealAll();
        Assert.Equal(LostSeeds[0], game.Table.Seed);
        RemoteConfig source = RemoteConfig.Instance!;
        Assert.Null(source.Winnable);
        Assert.Equal([LostSeeds[1], WonSeeds[0], LostSeeds[2]], new[] { source.GetSeed(), source.GetSeed(), source.GetSeed() });
        Assert.Equal(-1, prefs.GetInt("winnable_seed", -1));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("innable", StringComparison.Ordinal));
    }

    /// <summary>A deal seed source alone on a bare scene, its winnable seeds judged by <paramref name="judge"/>.</summary>
    private static (Scene Scene, RemoteConfig Source, MemoryLog Log) Source(Func<int, Verdict> judge, params int[] draws)
    {
        var log = new MemoryLog();
        var services = new EngineServices { Log = log, Prefs = ListUsedUp(), Random = new ScriptedRandom(draws) };
        RemoteConfig.Init(services, new WinnableSeeds(services, 100000, judge));
        RemoteConfig.Instance!.Connect();
        return (new Scene(services), RemoteConfig.Instance!, log);
    }

    [Fact]
    public async Task A_choice_never_waits_for_the_search_and_a_frame_takes_its_answer_when_it_comes()
    {
        using var gate = new ManualResetEventSlim();
        int judged = 0;
        Verdict Judge(int seed)
        {
            gate.Wait();
            Interlocked.Increment(ref judged);
            return seed == 823 ? Verdict.Won : Verdict.Lost;
        }

        // every step on a worker of the test, so a choice or a frame that waits for the judge fails the test instead of hanging it
        var steps = Task.Run(() =>
        {
            (Scene scene, RemoteConfig source, MemoryLog log) = Source(Judge, 222, 333, 823, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 41);
            for (int i = 0; i < 30; i++) scene.Step(default, TestGame.Frame);
            int unchecked1 = source._lastSeed; // the first seed of the run: nothing was ready
            int unchecked2 = source.GetSeed();
            Assert.Equal(0, Volatile.Read(ref judged));
            gate.Set();
            for (int i = 0; i < 2000 && source.Winnable!.Ready == 0; i++)
            {
                Thread.Sleep(5);
                scene.Step(default, TestGame.Frame);
            }

            return (unchecked1, unchecked2, source.GetSeed(), log.Lines);
        });
        bool finished = await Task.WhenAny(steps, Task.Delay(TimeSpan.FromSeconds(30))) == steps;
        gate.Set();
        Assert.True(finished, "a choice or a frame waited for the search");

        (int first, int second, int proved, IReadOnlyList<string> lines) = await steps;
        Assert.Equal((41, 222), (first, second)); // the draws after the first batch: the 17th, then the 1st again
        Assert.Equal(823, proved);
        Assert.Equal(2, lines.Count(l => l.StartsWith("No winnable seed ready yet; seed ", StringComparison.Ordinal)));
        Assert.Contains("No winnable seed ready yet; seed 41 is dealt unchecked", lines);
        Assert.Contains("Winnable seed 823 ready (3 checked)", lines);
    }

    [Fact]
    public void A_search_that_fails_is_logged_and_the_game_keeps_dealing()
    {
        (Scene scene, RemoteConfig source, MemoryLog log) = Source(_ => throw new InvalidOperationException("no deal"), 222);
        for (int i = 0; i < 400 && source.Winnable!.Searching; i++)
        {
            Thread.Sleep(5);
            scene.Step(default, TestGame.Frame);
        }

        scene.Step(default, TestGame.Frame);
        Assert.False(source.Winnable!.Searching);
        Assert.Contains("Winnable seed search failed: no deal", log.Lines);
        Assert.Equal(222, source.GetSeed());
        Assert.Equal(222, source._lastSeed);
    }
}
