/*
 * Drives resets, replays, new games and wins through GameManager and EventManager and checks the
 * seed and the cards of the table that follows. Each test starts a fresh TestGame, so its seeds
 * come in the order 64076, 9176, 40477. The other tests cover a replay inside and after the
 * ad-free time, and when the tutorial hint flashes and on which cards.
 */
using solitaire;

namespace Solitaire.Game.Tests;

/// <summary>Which deal the next table shows after each thing a player can do.</summary>
public class SeedTableTests
{
    /// <summary>
    /// Reset and replay keep the current seed, while a new game and a win each move on to the next.
    /// A win followed by a new game therefore passes over 9176 and deals 40477.
    /// </summary>
    public static TheoryData<string, string[], int> Cases => new()
    {
        { "start of the run", [], 64076 },
        { "reset", ["reset"], 64076 },
        { "replay", ["replay"], 64076 },
        { "new game", ["new"], 9176 },
        { "win", ["win", "reset"], 9176 },
        { "win, then replay", ["win", "replay"], 9176 },
        { "win, then new game", ["win", "new"], 40477 },
        { "new game twice, then replay", ["new", "new", "replay"], 40477 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_table_deals_the_expected_seed(string because, string[] actions, int expectedSeed)
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        GameManager controller = game.Handle.Controller;
        foreach (string action in actions)
        {
            switch (action)
            {
                case "reset": controller.ResetScene(); break;
                case "replay": controller.ReplayGame(); break;
                case "new": controller.ResetNewGame(); break;
                case "win": EventManager.Instance!.GameCompleted(); break;
            }

            game.DealAll();
        }

        Assert.True(expectedSeed == game.Table.Seed, because);
        // A right seed could still go with wrong cards, so the layout is compared with the printed
        // deal as well.
        Assert.Equal(DealPrinter.Format(expectedSeed), game.Layout());
    }

    [Fact]
    public void Within_the_ad_free_time_a_replay_resets_at_once()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.Handle.Controller.ReplayGame();
        Assert.Contains("wait for first inter", game.Log.Lines);
        // This goes past the default ad-free time of 60. The log is then cleared, so lines of the
        // first replay cannot affect the checks below.
        game.StepSeconds(61f);
        game.Log.Clear();
        game.Handle.Controller.ReplayGame();
        Assert.DoesNotContain("wait for first inter", game.Log.Lines);
        Assert.Contains("GameStarted Seed: 64076", game.Log.Lines); // with no advertising the reset still comes at once
    }

    [Fact]
    public void A_pending_tutorial_hint_flashes_1_4_s_after_each_start_and_a_reset_reschedules_it()
    {
        TestGame game = TestGame.Start();
        game.Step();
        Assert.True(game.Handle.Controller.IsInvoking("Hint"));
        game.StepSeconds(1f);
        game.Handle.Controller.ResetScene();
        Assert.True(game.Handle.Controller.IsInvoking("Hint"));
        // An unchanged schedule would fire 0.4 s after the reset. Still pending at 1.3 s and gone
        // at 1.5 s, the hint was scheduled anew.
        game.StepSeconds(1.3f);
        Assert.True(game.Handle.Controller.IsInvoking("Hint"));
        Assert.False(game.Scene.Tweens.IsTweening(game.Table.GetCard("DA")!.Renderer!));
        game.StepSeconds(0.2f);
        Assert.False(game.Handle.Controller.IsInvoking("Hint"));
        Assert.True(game.Scene.Tweens.IsTweening(game.Table.GetCard("DA")!.Renderer!), "the playable ace does not flash");
        Assert.True(game.Scene.Tweens.IsTweening(game.Table.GetCard("C4")!.Renderer!), "C4, which fits on D5, does not flash");
        Assert.False(game.Scene.Tweens.IsTweening(game.Table.GetCard("C9")!.Renderer!), "C9 fits nowhere but flashes");

        game.Prefs.SetInt("tutorial", 1);
        game.Handle.Controller.ResetScene();
        Assert.False(game.Handle.Controller.IsInvoking("Hint"));
    }
}
