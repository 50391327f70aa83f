/*
 * Checks what follows a move on a dealt table: the win, the offer to auto-complete, the
 * developer's win key, and which sprites a hint flashes. Tests start from Dealt, then bend the
 * state directly (foundation values, face-up flags) and raise EventManager's Move, or play real
 * input, to make the game look at it. Results are read from event counters, log lines and running
 * tweens.
 */
using solitaire;
using Solitaire.Engine.Input;
using Solitaire.Engine.Storage;
using ui;

namespace Solitaire.Game.Tests;

public class CompletionAndHintTests
{
    /// <summary>
    /// The extra half second after the deal lets the table settle before a test changes it or aims
    /// at a card.
    /// </summary>
    private static TestGame Dealt(bool winKey = false)
    {
        TestGame game = TestGame.Start(options: new GameOptions { DeveloperWinKey = winKey });
        game.DealAll();
        game.StepSeconds(0.5f);
        return game;
    }

    [Fact]
    public void Only_the_52nd_card_on_the_foundations_wins_and_it_is_announced_once()
    {
        TestGame game = Dealt();
        int wins = 0;
        EventManager.Instance!.OnGameCompleted += () => wins++;
        ScoreKeeper watch = game.Scene.FindFirst<ScoreKeeper>()!;
        // These add up to 51, one short of a win. No cards are moved: the values on the foundation
        // nodes alone decide, so raising the last to 13 makes 52.
        int[] values = [13, 13, 13, 12];
        for (int i = 0; i < 4; i++) game.Table.GetTopPos(i).Value = values[i];

        EventManager.Instance.Move();
        Assert.Equal(0, wins);
        game.Table.GetTopPos(3).Value = 13;
        EventManager.Instance.Move();
        Assert.Equal(1, wins);
        Assert.Equal(1, game.Log.Count("You have won!"));
        Assert.True(watch._isComplete);
        Assert.DoesNotContain("we can auto complete", game.Log.Lines); // the winning move makes no offer
    }

    [Fact]
    public void Auto_complete_is_offered_once_when_every_dealt_card_shows_its_face()
    {
        TestGame game = Dealt();
        int offers = 0;
        EventManager.Instance!.OnAutoCompleteReady += () => offers++;
        List<Selectable> cards = game.Table.GetCardList();
        // One closed card among the 28 must hold the offer back; the stock's cards are not in this
        // list and do not delay it.
        Selectable last = game.Table.GetCard("S9")!; // face down in column 6
        foreach (Selectable card in cards.Where(c => c != last)) card.OpenCard(true);
        EventManager.Instance.Move();
        Assert.Equal(0, offers);
        last.OpenCard(true);
        EventManager.Instance.Move();
        EventManager.Instance.Move();
        Assert.Equal(1, offers);
        Assert.Equal(1, game.Log.Count("we can auto complete"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_A_key_in_the_frame_of_a_move_wins_only_with_the_developer_setting(bool winKey, int expectedWins)
    {
        TestGame game = Dealt(winKey);
        var player = new Play.PlayerDriver(game);
        var at = player.ScreenOf(game.Table.GetCard("DA")!.Transform.Position);
        var keys = default(KeySet).With(Key.A);
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
        // The press and the release are separate frames, and the tap plays the ace on release, so
        // A has to go down in this same frame to coincide with the move.
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true, KeysDown = keys });
        // Without this check, zero wins could simply mean that the tap missed the card.
        Assert.True(game.Table.GetTopPos(0).Value == 1, "the tap did not move the ace");
        Assert.Equal(expectedWins, game.Log.Count("You have won!"));
    }

    [Fact]
    public void With_nothing_to_play_the_hint_flashes_the_stock_and_draws_nothing()
    {
        TestGame game = Dealt();
        global::solitaire.Solitaire table = game.Table;
        // make every face-up card unplayable: no foundation takes them and no column top accepts them
        foreach (List<string> column in table.bottoms)
        {
            foreach (string name in column) table.GetCard(name)!.FaceUp = false;
        }

        DeckManager deck = game.Scene.FindFirst<DeckManager>()!;
        deck.GetCurrentCard()!.Value = 50; // no legal place for the waste card either
        // Noted before the hint, so that an unchanged name afterwards shows that no card was
        // drawn.
        string? waste = table.GetDeckCard();
        game.Handle.Controller.Hint();
        Assert.True(game.Scene.Tweens.IsTweening(deck.DeckSprite!), "the stock does not flash");
        Assert.Equal(waste, table.GetDeckCard());
    }

    [Fact]
    public void A_hint_flashes_every_playable_card_but_not_the_stock()
    {
        TestGame game = Dealt();
        game.Handle.Controller.Hint();
        global::solitaire.Solitaire table = game.Table;
        // DA goes to a foundation, D4 fits on C5, C4 on D5 and H8 on C9. The other three tops stay
        // dark: C9 would need a red ten, C5 a red six and D5 a black six, and no column shows one.
        string[] playable = ["DA", "D4", "C4", "H8"];
        foreach (string name in new[] { "H8", "D4", "DA", "C9", "C5", "C4", "D5" })
        {
            Assert.True(playable.Contains(name) == game.Scene.Tweens.IsTweening(table.GetCard(name)!.Renderer!), name);
        }

        Assert.False(game.Scene.Tweens.IsTweening(game.Scene.FindFirst<DeckManager>()!.DeckSprite!));
    }
}
