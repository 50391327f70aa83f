/*
 * Runs two complete games in parallel and checks that neither sees the other's state. The local
 * function Play starts one game from its own preference store, steps it 240 frames in time with
 * the other, and leaves its layout, tutorial flag and bus in the slot given by its index. The
 * assertions on those slots run after both tasks have ended, so the arrays need no lock: each task
 * writes its own slot.
 */
using solitaire;
using Solitaire.Engine.Storage;
using Utils;

namespace Solitaire.Game.Tests;

/// <summary>Two games, each on a thread of its own, share nothing: their buses, seed sources, colours and tutorial flags are their own.</summary>
public class SideBySideTests
{
    [Fact]
    public async Task Two_games_stepped_at_once_on_two_threads_keep_their_own_state()
    {
        var first = new MemoryPreferenceStore();
        first.SetString("seed_list", "64076");
        first.SetString("color", "102030");
        var second = new MemoryPreferenceStore();
        second.SetString("seed_list", "9176");
        second.SetString("color", "405060");
        second.SetInt("tutorial", 1);

        using var lockstep = new Barrier(2);
        var layouts = new string[2];
        var tutorials = new bool[2];
        var buses = new EventManager?[2];
        void Play(int index, MemoryPreferenceStore prefs)
        {
            TestGame game;
            try
            {
                game = TestGame.Start(prefs);
                for (int frame = 0; frame < 240; frame++)
                {
                    // Both games meet here before each frame, so their steps overlap in time
                    // instead of running one game after the other.
                    Assert.True(lockstep.SignalAndWait(TimeSpan.FromSeconds(30)), "the other game stopped");
                    game.Step();
                }
            }
            finally
            {
                lockstep.RemoveParticipant(); // a game that failed does not hold the other one up
            }

            layouts[index] = game.Layout();
            tutorials[index] = game.Handle.Controller.UIManager!.TutorialText!.ActiveSelf;
            Assert.Equal(Util.GetColor(prefs), game.Scene.MainCamera!.BackgroundColor);
            // Read inside Play because it must be the instance this game's thread sees; the test
            // compares the two afterwards.
            buses[index] = EventManager.Instance;
        }

        Task a = Task.Factory.StartNew(() => Play(0, first), TaskCreationOptions.LongRunning);
        Task b = Task.Factory.StartNew(() => Play(1, second), TaskCreationOptions.LongRunning);
        await Task.WhenAll(a, b);

        Assert.Equal(DealPrinter.Format(64076), layouts[0]);
        Assert.Equal(DealPrinter.Format(9176), layouts[1]);
        Assert.Equal([true, false], tutorials);
        Assert.NotSame(buses[0], buses[1]);
        Assert.Equal("0,1,64076", first.GetString("played_seeds", ""));
        Assert.Equal("0,1,9176", second.GetString("played_seeds", ""));
    }
}
