/*
 * Checks what a move does to the table's records by calling CardManager directly on the dealt
 * 64076 game, mostly without pointer input. Some tests first edit the column lists to lay a needed
 * card bare, then step the game so that the move and its follow-up can finish. The lists in
 * bottoms run from the lowest card to the top one, so the last entry is the card in play.
 */
using solitaire;

namespace Solitaire.Game.Tests;

/// <summary>The bookkeeping of a move: pile lists, foundation counters, links and the uncovered card.</summary>
public class MoveTests
{
    /// <summary>
    /// Besides the deal, half a second passes so that the cards are at rest before a test moves
    /// them.
    /// </summary>
    private static (TestGame Game, global::solitaire.Solitaire Table, CardManager Input) Dealt()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(0.5f);
        return (game, game.Table, game.Scene.FindFirst<CardManager>()!);
    }

    /// <summary>
    /// Builds a foundation of ace and two, then takes the two away again. The foundation must fall
    /// from 2 to 1, not to 0.
    /// </summary>
    [Fact]
    public void A_card_taken_down_from_a_foundation_lowers_it_and_joins_the_column()
    {
        (TestGame game, global::solitaire.Solitaire table, CardManager input) = Dealt();
        Selectable ace = table.GetCard("DA")!, two = table.GetCard("D2")!, three = table.GetCard("C3")!;
        Assert.True(input.CheckTop(ace));
        two.OpenCard(false);
        table.bottoms[3].Remove("C9"); // lay D2 bare for the test
        input.Stack(two, ace);
        game.StepSeconds(0.5f);
        Selectable foundation = table.GetTopPos(0);
        Assert.Equal(("D", 2), (foundation.Suit, foundation.Value));
        Assert.DoesNotContain("D2", table.bottoms[3]);

        three.OpenCard(false);
        // Keeps the first three entries, which leaves C3 last and so on top.
        table.bottoms[6].RemoveRange(3, table.bottoms[6].Count - 3); // C3 on top of column 6
        int moves = 0;
        // Subscribed after the set-up moves, so the single count belongs to the move down.
        EventManager.Instance!.OnMove += () => moves++;
        input.Stack(two, three);
        game.StepSeconds(0.5f);
        Assert.Equal(("D", 1), (foundation.Suit, foundation.Value));
        Assert.False(two.Top);
        Assert.Equal(6, two.Row);
        Assert.Equal("D2", table.bottoms[6][^1]);
        Assert.Equal(1, moves);
        Assert.Same(three.Transform, two.Transform.Parent);
    }

    /// <summary>
    /// The ace would fit on an empty foundation by rank, so the refusal comes from where it lies.
    /// No move may be counted either.
    /// </summary>
    [Fact]
    public void A_foundation_card_never_moves_to_another_foundation()
    {
        (TestGame game, global::solitaire.Solitaire table, CardManager input) = Dealt();
        Selectable ace = table.GetCard("DA")!;
        Assert.True(input.CheckTop(ace));
        int moves = 0;
        EventManager.Instance!.OnMove += () => moves++;
        input.Stack(ace, table.GetTopPos(1));
        game.StepSeconds(0.3f);
        Assert.Equal((1, 0), (table.GetTopPos(0).Value, table.GetTopPos(1).Value));
        Assert.Equal(0, moves);
    }

    [Fact]
    public void The_card_a_move_uncovers_turns_up_a_tenth_of_a_second_later()
    {
        (TestGame game, global::solitaire.Solitaire table, CardManager input) = Dealt();
        Selectable cj = table.GetCard("CJ")!;
        input.CardClicked(table.GetCard("DA")!.SceneObject); // the ace goes up, uncovering CJ
        Assert.False(cj.FaceUp);
        // Three frames are 0.05 s, short of the tenth; the 0.1 s that follows takes it to 0.15 s.
        game.Step(3);
        Assert.False(cj.FaceUp);
        game.StepSeconds(0.1f);
        Assert.True(cj.FaceUp);
        Assert.Equal(["C7", "CJ"], table.bottoms[2]);
    }

    [Fact]
    public void A_run_moved_between_columns_keeps_its_order_and_leaves_its_column()
    {
        (TestGame game, global::solitaire.Solitaire table, CardManager input) = Dealt();
        // H8 is the sole card of column 0, so its list ends up empty.
        input.CardClicked(table.GetCard("H8")!.SceneObject); // H8 onto C9 in column 3
        game.StepSeconds(0.5f);
        Assert.Equal(["SJ", "D3", "D2", "C9", "H8"], table.bottoms[3]);
        Assert.Empty(table.bottoms[0]);

        // the run C9-H8 goes onto a red ten laid bare in column 4 for the test
        Selectable ten = table.GetCard("H10")!;
        ten.OpenCard(false);
        table.bottoms[4].Remove("C5");
        // Just the run's lowest card, C9, is passed in; H8 has to come along by itself, with its
        // list entry and Row updated too.
        input.Stack(table.GetCard("C9")!, ten);
        game.StepSeconds(0.5f);
        Assert.Equal(["SJ", "D3", "D2"], table.bottoms[3]);
        Assert.Equal(["H4", "C2", "H5", "H10", "C9", "H8"], table.bottoms[4]);
        Assert.Equal(4, table.GetCard("H8")!.Row);
        Assert.True(table.GetCard("D2")!.FaceUp);
    }
}
