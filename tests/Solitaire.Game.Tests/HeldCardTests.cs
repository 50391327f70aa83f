/*
 * Holds the ace of diamonds with the pointer and checks that neither the table's keys nor a pass
 * of auto-complete disturbs it. State turns the table into text, so that one comparison before and
 * after covers piles, waste and tints. Each test then lets the card go and repeats the same action
 * with the hand free, which proves that it was the held card that blocked it.
 */
using System.Numerics;
using Common;
using solitaire;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Storage;
using Solitaire.Game.Tests.Play;
using ui;

namespace Solitaire.Game.Tests;

/// <summary>The keys of the game's buttons while the pointer holds a card.</summary>
public class HeldCardTests
{
    /// <summary>The table's piles, the waste card and every card's tint, as text.</summary>
    private static string State(TestGame game)
    {
        // The positions of the cards are left out, so dragging one does not change the text. The
        // tints are in it so that a hint which only colours a card or the stock is noticed.
        global::solitaire.Solitaire table = game.Table;
        string columns = string.Concat(table.bottoms.Select((c, i) => $"column {i}: {string.Join(' ', c)}\n"));
        string foundations = string.Join(' ', Enumerable.Range(0, 4).Select(table.GetTopPos).Select(s => s.Suit + s.Value));
        // White is the untinted state, so only cards with another colour are listed.
        string tinted = string.Join(' ', table.GetCardList().Where(n => n.Renderer!.Color != Color4.White).Select(n => n.Name));
        Color4 stock = game.Scene.FindFirst<DeckManager>()!.DeckSprite!.Color;
        return $"{columns}foundations: {foundations}\nwaste: {table.GetDeckCard()}\ntinted: {tinted}\nstock tint: {stock}\n";
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.N)]
    [InlineData(Key.F2)]
    [InlineData(Key.R)]
    [InlineData(Key.H)]
    public void A_key_of_the_table_is_ignored_while_a_card_is_held(Key key)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Tutorial, 1); // no tutorial hint of its own to flash the cards
        TestGame game = TestGame.Start(prefs);
        game.DealAll();
        game.StepSeconds(0.5f);
        EventManager.Instance!.AutoCompleteReady(); // the auto-complete button shows, so Enter has a button to press
        game.Step();
        global::solitaire.Solitaire table = game.Table;
        var player = new PlayerDriver(game);

        // DA, on top of column 2, is what auto-complete and the hint would take first
        Selectable ace = table.GetCard("DA")!;
        // Kept from before the press, as the place the card must glide back to.
        Vector3 rest = ace.Transform.Position;
        string before = State(game);
        Vector2 from = player.ScreenOf(rest), to = player.ScreenOf(rest + new Vector3(0f, -3f, 0f));
        game.Step(1, new InputSnapshot { PointerPosition = from, PrimaryDown = true, PrimaryHeld = true });
        // Ten frames move the pointer from 0.1 to 1.0 of the way with the button held, so the card
        // is dragged in steps and not in one jump.
        for (int i = 1; i <= 10; i++) game.Step(1, new InputSnapshot { PointerPosition = Vector2.Lerp(from, to, i / 10f), PrimaryHeld = true });

        // The key is down for this one frame only. The thirty frames after it give an action that
        // starts late time to show.
        game.Step(1, new InputSnapshot { PointerPosition = to, PrimaryHeld = true, KeysDown = default(KeySet).With(key) });
        for (int i = 0; i < 30; i++) game.Step(1, new InputSnapshot { PointerPosition = to, PrimaryHeld = true });

        // A key that deals anew would replace the table object, which the text of the state alone
        // might not reveal.
        Assert.Same(table, game.Handle.Controller.Table);
        Assert.Equal(before, State(game));
        Assert.True(ace.Dragging, "the card is no longer held");
        Vector3 held = ace.Transform.Position;
        // The shift of half a unit is made in world space and turned back into a screen point, so
        // the card is expected to move by the same half unit.
        Vector2 further = player.ScreenOf(game.Scene.MainCamera!.ScreenToWorld(to) + new Vector3(0.5f, 0f, 0f));
        game.Step(1, new InputSnapshot { PointerPosition = further, PrimaryHeld = true });
        Assert.True(Vector3.Distance(ace.Transform.Position, held + new Vector3(0.5f, 0f, 0f)) < 0.01f, "the card no longer follows the pointer");

        // let go over empty table: the press ends as any other, the card glides back
        game.Step(1, new InputSnapshot { PointerPosition = further, PrimaryUp = true });
        game.StepSeconds(0.5f);
        Assert.False(ace.Dragging);
        Assert.True(Vector3.Distance(ace.Transform.Position, rest) < 0.01f, $"DA rests at {ace.Transform.Position}, not back at {rest}");
        Assert.Equal(before, State(game));

        // with the hand free the same key acts again
        game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key) });
        game.StepSeconds(0.5f);
        // A key may act by replacing the table or by changing its state, so either one counts.
        Assert.True(!ReferenceEquals(table, game.Handle.Controller.Table) || State(game) != before, $"{key} did nothing with no card held");
    }

    [Fact]
    public void A_pass_of_auto_complete_still_to_come_leaves_the_held_card_alone()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(0.5f);
        global::solitaire.Solitaire table = game.Table;
        // AutoClick is called on this object directly, so the test needs neither the button nor
        // the timing of a real pass.
        CardManager input = game.Scene.FindFirst<CardManager>()!;
        var player = new PlayerDriver(game);
        Selectable ace = table.GetCard("DA")!;
        Vector3 rest = ace.Transform.Position;
        Vector2 from = player.ScreenOf(rest), to = player.ScreenOf(rest + new Vector3(0f, -3f, 0f));
        game.Step(1, new InputSnapshot { PointerPosition = from, PrimaryDown = true, PrimaryHeld = true });
        for (int i = 1; i <= 10; i++) game.Step(1, new InputSnapshot { PointerPosition = Vector2.Lerp(from, to, i / 10f), PrimaryHeld = true });

        input.AutoClick(); // as a pass started before the card was picked up runs, 0.1 s after the last
        game.Step(10, new InputSnapshot { PointerPosition = to, PrimaryHeld = true });
        // A value of 0 is an empty foundation, so the ace was not taken from under the pointer.
        Assert.Equal(0, table.GetTopPos(0).Value);
        Assert.True(ace.Dragging, "the card is no longer held");

        game.Step(1, new InputSnapshot { PointerPosition = to, PrimaryUp = true });
        game.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(ace.Transform.Position, rest) < 0.01f, $"DA rests at {ace.Transform.Position}, not back at {rest}");
        // The same call now has to move the ace. Without this, the test would also pass if
        // auto-complete had never had a move to make.
        input.AutoClick();
        game.StepSeconds(0.5f);
        // The ace counts as 1, so the first foundation goes from value 0 to diamonds with value 1.
        Assert.Equal(("D", 1), (table.GetTopPos(0).Suit, table.GetTopPos(0).Value));
    }
}
