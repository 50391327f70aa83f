/*
 * Checks the stock of one known deal: the order it is drawn in, what playing the waste card does
 * to the rest of the pass, what the stock shows, and how its button takes fast presses. Tests that
 * begin with a card on the waste start from Dealt and go on through Draw, which asks the table
 * directly; the tests of the button send pointer input instead. The expected names come from one
 * constant, so everything here depends on the default game dealing that layout.
 */
using System.Numerics;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using ui;

namespace Solitaire.Game.Tests;

public class StockTests
{
    /// <summary>
    /// The 24 stock names in the order they are drawn. Index 0, D7, is the card the stock turns up
    /// unasked, so a test that draws by hand starts at index 1.
    /// </summary>
    private const string Stock64076 = "D7 H7 D6 SK S7 H9 S6 CA HA C10 CK DJ S2 D10 HJ C6 DQ CQ C8 S4 S5 HK DK SA";

    /// <summary>
    /// Callers must count D7 as already drawn. Checking it here makes a different deal fail at
    /// once, before any of their own draws.
    /// </summary>
    private static (TestGame Game, global::solitaire.Solitaire Table, DeckManager Deck) Dealt()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(0.5f); // the stock shows its first card by itself
        Assert.Equal("D7", game.Table.GetDeckCard());
        return (game, game.Table, game.Scene.FindFirst<DeckManager>()!);
    }

    private static string? Draw(TestGame game, global::solitaire.Solitaire table)
    {
        table.DealFromDeck();
        game.Step(); // the replaced waste card is destroyed at the end of the frame
        return table.GetDeckCard();
    }

    [Fact]
    public void Draws_show_the_names_in_order_then_an_empty_waste_then_the_first_again()
    {
        (TestGame game, global::solitaire.Solitaire table, DeckManager _) = Dealt();
        string[] names = Stock64076.Split(' ');
        // Twenty-three draws run from H7 to SA. Clearing the waste then costs a draw of its own
        // before D7 comes round again.
        for (int i = 1; i < names.Length; i++) Assert.Equal(names[i], Draw(game, table));
        Assert.Null(Draw(game, table));
        Assert.Equal("D7", Draw(game, table));
        for (int i = 0; i < 24; i++) Assert.Contains($"Dek Card  {i}", game.Log.Lines);

        // only the waste card on show is in the registry and in the scene
        Assert.Single(table.GetCardList(), n => n.InDeckPile);
        var nodes = new List<Selectable>();
        game.Scene.FindAll(nodes);
        Assert.Single(nodes, n => n.InDeckPile);
    }

    [Theory]
    [InlineData("the fifth name played: the fourth comes back, then the sixth", 5, "S7", "SK", "H9")]
    [InlineData("the first name played: the pass goes on with the second", 1, "D7", "H7", "D6")]
    public void A_played_waste_card_leaves_the_stock(string because, int drawn, string played, string next, string after)
    {
        (TestGame game, global::solitaire.Solitaire table, DeckManager deck) = Dealt();
        // One card is already on show, so with 5 this draws four times, past H7, D6 and SK, and
        // stops at S7.
        for (int i = 1; i < drawn; i++) Draw(game, table);
        Selectable waste = deck.GetCurrentCard()!;
        Assert.True(waste.InDeckPile, because);
        string name = waste.Name;
        table.RemoveFromDeck(waste);
        Assert.Null(table.GetDeckCard());
        Assert.DoesNotContain(name, table.StockNames);
        Assert.Equal(23, table.StockNames.Count);
        Assert.Equal(played, name);
        // The pass steps back over the gap: with S7 gone, the draw shows SK a second time and then
        // H9. With D7 gone there is no earlier name to return to, so H7 follows.
        Assert.Equal(next, Draw(game, table));
        Assert.Equal(after, Draw(game, table));
    }

    [Fact]
    public void With_every_name_played_the_waste_stays_empty()
    {
        (TestGame game, global::solitaire.Solitaire table, DeckManager deck) = Dealt();
        for (int i = 0; i < 24; i++)
        {
            // The first turn plays the card already on show, so 24 removals take only 23 draws.
            if (i > 0) Assert.NotNull(Draw(game, table));
            table.RemoveFromDeck(deck.GetCurrentCard()!);
        }

        Assert.Empty(table.StockNames);
        Assert.Null(Draw(game, table));
        Assert.Null(Draw(game, table));
    }

    [Fact]
    public void The_first_card_shows_1_s_after_the_table_starts_and_the_stock_button_draws()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        Assert.Null(game.Table.GetDeckCard());
        game.StepSeconds(0.5f);
        Assert.Equal("D7", game.Table.GetDeckCard());

        var player = new Play.PlayerDriver(game);
        player.Tap(player.ScreenOf(game.Scene.FindObject("DeckButton")!.Transform.Position));
        game.StepSeconds(0.3f);
        Assert.Equal("H7", game.Table.GetDeckCard());
        Assert.Equal(new System.Numerics.Vector3(0.7f, 0.7f, 0.7f), game.Scene.FindObject("DeckButton")!.Transform.LocalScale);
    }

    /// <summary>
    /// Offsets are in world units from the button's centre, intervals in seconds between presses. A
    /// press takes two frames, about 0.0333 s, so 0.034 leaves almost no idle time.
    /// </summary>
    [Theory]
    [InlineData("centre", 0f, 0f, 0.06f)]
    [InlineData("centre", 0f, 0f, 0.04f)]
    [InlineData("centre", 0f, 0f, 0.15f)]
    [InlineData("near its left edge", -0.34f, 0f, 0.06f)]
    [InlineData("near its top right corner", 0.34f, 0.48f, 0.06f)]
    [InlineData("near its bottom edge", 0f, -0.48f, 0.1f)]
    [InlineData("near its bottom edge", 0f, -0.48f, 0.05f)]
    [InlineData("near its right edge", 0.34f, 0f, 0.034f)]
    public void Every_press_on_the_stock_draws_however_fast_and_the_button_comes_back_to_rest(string spot, float dx, float dy, float interval)
    {
        (TestGame game, global::solitaire.Solitaire table, DeckManager _) = Dealt();
        var player = new Play.PlayerDriver(game);
        Transform button = game.Scene.FindObject("DeckButton")!.Transform;
        // Worked out once with the button at rest, so the pointer stays put while the button's
        // scale moves under it.
        Vector2 at = player.ScreenOf(button.Position + new Vector3(dx, dy, 0f));
        // Null stands for the empty waste, which makes 25 states; 300 presses go round them twelve
        // times.
        List<string?> cycle = [.. Stock64076.Split(' '), null];
        float smallest = float.MaxValue, largest = float.MinValue;
        void Track(float scale) => (smallest, largest) = (MathF.Min(smallest, scale), MathF.Max(largest, scale));
        int shown = 0; // D7, drawn by itself
        float clock = 0f, nextPress = 0f;
        for (int press = 1; press <= 300; press++)
        {
            // frames of 1/60 s; the button goes down in the first frame at or after the press is due
            for (; clock + 1e-4f < nextPress; clock += TestGame.Frame)
            {
                game.Step();
                Track(button.LocalScale.X);
            }

            // Due times add up from the interval, not from the frame the press landed on, so
            // rounding to frames does not slow the rate. At 0.06 the second press is due at 0.06
            // and goes down at 0.0667, after two idle frames.
            nextPress += interval;
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
            Track(button.LocalScale.X);
            clock += TestGame.Frame;
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
            Track(button.LocalScale.X);
            clock += TestGame.Frame;
            shown = (shown + 1) % cycle.Count;
            // Checked after each release, so a lost or doubled press fails at its own number.
            Assert.True(cycle[shown] == table.GetDeckCard(), $"press {press} at the stock's {spot}: the waste shows {table.GetDeckCard() ?? "nothing"}, not {cycle[shown] ?? "nothing"}");
        }

        game.StepSeconds(0.3f);
        Assert.Equal(new Vector3(0.7f, 0.7f, 0.7f), button.LocalScale);
        // Presses that overlap the button's animation must not add up: the scale has to stay
        // between 0.57 and 0.83 in each tracked frame.
        Assert.True(smallest >= 0.7f - 0.13f && largest <= 0.7f + 0.13f, $"the button's scale went from {smallest} to {largest}");
    }

    /// <summary>What the stock shows: its own picture, and the sign on its button (none when bare).</summary>
    private static string Look(TestGame game)
    {
        DeckManager deck = game.Scene.FindFirst<DeckManager>()!;
        string? sign = deck.DeckButton!.GetComponent<SpriteRenderer>()!.Sprite?.Name;
        return deck.DeckSprite!.Sprite!.Name + (sign is null ? "" : " + " + sign);
    }

    [Fact]
    public void The_stock_shows_the_cards_left_in_the_pass_then_the_turn_over_sign_then_an_empty_slot()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        Assert.Equal("card/back + stock/count/24", Look(game)); // nothing drawn yet
        game.StepSeconds(0.5f);
        global::solitaire.Solitaire table = game.Table;
        DeckManager deck = game.Scene.FindFirst<DeckManager>()!;
        Assert.Equal("card/back + stock/count/23", Look(game));

        // Names 2 to 23 take 22 draws; with D7 that makes 23 seen and one left.
        for (int i = 2; i <= 23; i++) Draw(game, table);
        Assert.Equal("card/back + stock/count/1", Look(game));
        Assert.Equal("SA", Draw(game, table));
        Assert.Equal("slot/column + stock/button", Look(game)); // the next press turns the stock over
        Assert.Null(Draw(game, table));
        Assert.Equal("card/back + stock/count/24", Look(game));
        Assert.Equal("D7", Draw(game, table));

        // a played waste card leaves the count for good
        table.RemoveFromDeck(deck.GetCurrentCard()!);
        // Still 23, because D7 was on show and already out of the cards left to draw. Only drawing
        // H7 brings it to 22.
        Assert.Equal("card/back + stock/count/23", Look(game));
        Assert.Equal("H7", Draw(game, table));
        Assert.Equal("card/back + stock/count/22", Look(game));

        // Each turn plays the card on show and draws the next, taking the stock from 23 names down
        // to one, which ends up on the waste.
        for (int left = 22; left > 0; left--)
        {
            table.RemoveFromDeck(deck.GetCurrentCard()!);
            Assert.NotNull(Draw(game, table));
        }

        Assert.Equal("slot/column + stock/button", Look(game)); // the last name shows: nothing left behind it
        table.RemoveFromDeck(deck.GetCurrentCard()!);
        // With no names left there is nothing to turn over, so the sign goes as well.
        Assert.Equal("slot/column", Look(game));
        Assert.Null(Draw(game, table));
        Assert.Equal("slot/column", Look(game));
    }
}
