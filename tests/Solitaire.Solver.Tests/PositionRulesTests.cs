/*
 * Checks the rules of the table through its text form: a position is parsed, an action applied,
 * and the result compared as text with the expected table. Further tests cover the positions
 * reported as impossible, and the reading and writing of actions and card names. The position
 * tables are full packs, because a start or an outcome is also run through the check for missing,
 * doubled or misplaced cards.
 */
using Solitaire.Solver;

namespace Solitaire.Solver.Tests;

public class PositionRulesTests
{
    // Clubs and diamonds are up; hearts and spades are up to 5, so H6…HK and S6…SK are in play.
    private const string Up = "foundations: C13 D13 H5 S5\n";

    /// <summary>
    /// Rows hold a description, the start, the action and the expected table, or null where the
    /// action must be refused. Cards before the bar are face down, deepest first; brackets mark the
    /// shown waste card, and a stock without brackets has an empty waste. An exclamation mark is a
    /// king lying on the slot of an empty column, which may not move to another one. A start must
    /// account for all 52 cards: the shared foundations hold 13 + 13 + 5 + 5 = 36, so columns and
    /// stock must hold the other 16.
    /// </summary>
    public static TheoryData<string, string, string, string?> Moves => new()
    {
        {
            "a waste card from inside the pass: the card before it is shown again",
            Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: S6 [H6] S7",
            "H6 -> foundation",
            Up.Replace("H5", "H6", StringComparison.Ordinal) + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: [S6] S7"
        },
        {
            "the first card of a pass played: the card that followed it is shown",
            Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: [H6] S6 S7",
            "H6 -> foundation",
            Up.Replace("H5", "H6", StringComparison.Ordinal) + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: [S6] S7"
        },
        {
            "the last stock card played: the waste stays empty",
            Up + "column 0: H7 H8 H9 H10 HJ HQ HK S6 S7 S8 S9 S10 SJ SQ | SK\nstock: [H6]",
            "H6 -> foundation",
            Up.Replace("H5", "H6", StringComparison.Ordinal) + "column 0: H7 H8 H9 H10 HJ HQ HK S6 S7 S8 S9 S10 SJ SQ | SK\nstock:"
        },
        {
            "a draw after the last card empties the waste",
            Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: H6 S6 [S7]",
            "draw",
            Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: H6 S6 S7"
        },
        {
            "a draw on an empty waste starts the pass again",
            Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: H6 S6 S7",
            "draw",
            Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: [H6] S6 S7"
        },
        {
            "a run moves onto a fitting top and the card under it turns up",
            "foundations: C13 D10 H5 S5\ncolumn 0: SK HQ | SJ H10\ncolumn 1: DK | DQ\ncolumn 2: H6 H7 H8 H9 HJ HK S6 S7 S8 S9 S10 SQ | DJ\nstock:",
            "SJ -> column 1",
            "foundations: C13 D10 H5 S5\ncolumn 0: SK | HQ\ncolumn 1: DK | DQ SJ H10\ncolumn 2: H6 H7 H8 H9 HJ HK S6 S7 S8 S9 S10 SQ | DJ\nstock:"
        },
        {
            "a run from inside a column takes the cards on it along",
            "foundations: C13 D10 H5 S5\ncolumn 0: HK S9 | SQ HJ S10 H9\ncolumn 1: DK | DJ\ncolumn 2: H6 H7 H8 H10 HQ S6 S7 S8 SJ DQ | SK\nstock:",
            "S10 -> column 1",
            "foundations: C13 D10 H5 S5\ncolumn 0: HK S9 | SQ HJ\ncolumn 1: DK | DJ S10 H9\ncolumn 2: H6 H7 H8 H10 HQ S6 S7 S8 SJ DQ | SK\nstock:"
        },
        {
            "the waste card goes onto a column top of the other colour, one higher",
            Up + "column 0: SK HQ | SJ H10\ncolumn 1: H9 S9 H8 S8 H7 S7 H6 S6 | HK SQ\nstock: [HJ] S10",
            "HJ -> column 1",
            Up + "column 0: SK HQ | SJ H10\ncolumn 1: H9 S9 H8 S8 H7 S7 H6 S6 | HK SQ HJ\nstock: [S10]"
        },
        { "only a king goes to an empty column", Up + "column 0: SK HQ | SJ H10\ncolumn 1: H9 S9 H8 S8 H7 S7 H6 S6 | HK SQ\nstock: [HJ] S10", "HJ -> column 5", null },
        {
            "a card comes back down from its foundation onto the other colour, one higher",
            "foundations: C13 D13 H5 S6\ncolumn 0: S7 S8 S9 S10 SJ SQ SK H8 H9 H10 HJ HQ HK | H7\nstock: H6",
            "S6 -> column 0",
            "foundations: C13 D13 H5 S5\ncolumn 0: S7 S8 S9 S10 SJ SQ SK H8 H9 H10 HJ HQ HK | H7 S6\nstock: H6"
        },
        {
            "a king from a foundation may go to an empty column, and lies there on the slot",
            "foundations: C13 D13 H13 S13\nstock:",
            "SK -> column 4",
            "foundations: C13 D13 H13 S12\ncolumn 4: !SK\nstock:"
        },
        {
            "a dealt king alone in its column may move to an empty column",
            "foundations: C13 D13 H13 S12\ncolumn 0: SK\nstock:",
            "SK -> column 1",
            "foundations: C13 D13 H13 S12\ncolumn 1: !SK\nstock:"
        },
        { "a king laid on an empty column is not offered another", "foundations: C13 D13 H13 S12\ncolumn 0: !SK\nstock:", "SK -> column 1", null },
        { "an ace never leaves its foundation", "foundations: C1 D13 H13 S13\ncolumn 0: C2 C3 C4 C5 C6 C7 C8 C9 C10 CJ CQ | CK\nstock:", "CA -> column 1", null },
        { "a card that fits no top is refused", Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: [H6] S6 S7", "H6 -> column 0", null },
        { "a face-down card cannot move", Up + "column 0: H6 H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\ncolumn 1: S7\nstock: S6", "H6 -> foundation", null },
        { "a card with cards on it does not go to a foundation", "foundations: C13 D13 H5 S4\ncolumn 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ SK | S7 H6 S5\ncolumn 1: S6\nstock:", "H6 -> foundation", null },
        { "a stock card that is not shown cannot be played", Up + "column 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ | SK\nstock: [S6] H6 S7", "H6 -> foundation", null },
        { "a card never goes onto its own column", "foundations: C13 D13 H5 S5\ncolumn 0: H7 H8 H9 H10 HJ HQ HK S8 S9 S10 SJ SQ SK | S7 H6\nstock: S6", "H6 -> column 0", null },
    };

    /// <summary>
    /// Runs every row both ways: an accepted action must give exactly the expected table, a refused
    /// one must leave the table untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_player_action_is_carried_out_or_refused_as_the_game_does(string what, string start, string action, string? after)
    {
        Position position = Position.Parse(start);
        // A row with a mistyped or forgotten card fails here, before its action can give a
        // misleading result.
        Assert.Null(position.Problem());
        Assert.True(PlayerMove.TryParse(action, out PlayerMove move), action);
        // Apply changes the position in place, so the text is taken beforehand to compare with
        // after a refusal.
        string before = position.ToString();

        bool done = position.Apply(move);

        if (after is null)
        {
            Assert.False(done, what);
            Assert.Equal(before, position.ToString());
        }
        else
        {
            Assert.True(done, what);
            // The expected text is parsed and printed again, so both sides have the same layout
            // and spacing in the row does not matter.
            Assert.Equal(Position.Parse(after).ToString(), position.ToString());
            // The move must also leave a table the game can show, with no card lost or doubled.
            Assert.Null(position.Problem());
        }
    }

    /// <summary>
    /// Mixes refused and accepted moves on one position, so a refusal that changed anything would
    /// show up in the final comparison.
    /// </summary>
    [Fact]
    public void A_run_leaves_its_column_whole_and_uncovers_the_card_under_it()
    {
        Position position = Position.Parse(Up + "column 0: SK HQ | SJ H10\ncolumn 1: H9 S9 H8 S8 H7 S7 H6 S6 | HK SQ\nstock: [HJ] S10");
        // Both are black, so the one-lower rank is not enough.
        Assert.False(position.Apply(PlayerMove.ToColumn(Cards.Parse("SJ"), 1)), "SJ does not fit on SQ");
        Assert.True(position.Apply(PlayerMove.ToColumn(Cards.Parse("HJ"), 1)));
        // Depends on the move before it: playing HJ makes S10 the shown stock card and also gives
        // it a red jack to lie on.
        Assert.True(position.Apply(PlayerMove.ToColumn(Cards.Parse("S10"), 1)));

        // Column 2 is empty, and only a king may go there.
        Assert.True(position.Apply(PlayerMove.ToColumn(Cards.Parse("H10"), 2)) is false, "H10 fits no top");
        Assert.True(position.Apply(PlayerMove.ToFoundation(Cards.Parse("H10"))) is false, "hearts are at 5");
        // Only the two stock cards have moved; column 0 still holds its run SJ H10 over the
        // face-down cards.
        Assert.Equal(Position.Parse(Up + "column 0: SK HQ | SJ H10\ncolumn 1: H9 S9 H8 S8 H7 S7 H6 S6 | HK SQ HJ S10\nstock:").ToString(), position.ToString());
    }

    /// <summary>
    /// Each text breaks one rule and is paired with the exact message. A foundation at 13 already
    /// contains its king, so a second SK in a column is a duplicate, while one at 12 with no SK
    /// elsewhere leaves it missing. In the third row the pack is complete and only the order is
    /// wrong, black on black.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "foundations: C13 D13 H13 S12\nstock:", "SK is missing" },
        { "foundations: C13 D13 H13 S13\ncolumn 0: SK\nstock:", "SK appears twice" },
        { "foundations: C13 D13 H13 S11\ncolumn 0: | SK SQ\nstock:", "SQ cannot lie on SK in column 0" },
        { "foundations: C13 D13 H13 S12\ncolumn 0: SK |\nstock:", "column 0 has 1 face-down cards of 1" },
        { "foundations: C13 D13 H13 S11\ncolumn 0: !SQ\ncolumn 1: SK\nstock:", "column 0 is marked with a king on its slot but starts with SQ" },
        { "foundations: C13 D13 H13 S14\nstock:", "foundation S holds 14" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_position_the_game_cannot_show_is_named_with_what_is_wrong(string text, string problem)
    {
        // Parsing must accept these impossible tables without throwing, since judging them is left
        // to Problem.
        Assert.Equal(problem, Position.Parse(text).Problem());
    }

    /// <summary>
    /// Only the text form is tested here, with no position involved, so whether the action would be
    /// legal plays no part.
    /// </summary>
    [Theory]
    [InlineData("draw")]
    [InlineData("CA -> foundation")]
    [InlineData("H10 -> column 3")]
    [InlineData("SK -> column 0")]
    public void A_player_action_reads_back_from_its_text(string text)
    {
        Assert.True(PlayerMove.TryParse(text, out PlayerMove move));
        Assert.Equal(text, move.ToString());
    }

    /// <summary>
    /// Near misses: trailing text after a draw, an ace written as 1, a column beyond 0 to 6, a
    /// misspelt keyword and an unknown suit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("draw 2")]
    [InlineData("C1 -> foundation")]
    [InlineData("H10 -> column 7")]
    [InlineData("H10 -> columns 3")]
    [InlineData("X5 -> foundation")]
    public void Text_that_is_not_a_player_action_is_refused(string text)
    {
        Assert.False(PlayerMove.TryParse(text, out _));
    }

    /// <summary>
    /// The ids fit suit × 13 + value − 1, with suits counted from 0 in the order C, D, H, S: D10 is
    /// 13 + 10 − 1 = 22 and SK is 39 + 13 − 1 = 51. Anything but the exact name gives −1, including
    /// a leading zero or an extra character.
    /// </summary>
    [Theory]
    [InlineData("CA", 0)]
    [InlineData("D10", 22)]
    [InlineData("SK", 51)]
    [InlineData("H1", -1)]
    [InlineData("H010", -1)]
    [InlineData("HK2", -1)]
    [InlineData("", -1)]
    public void Card_names_are_the_tables_names(string name, int id)
    {
        Assert.Equal(id, Cards.Parse(name));
        // Names are checked back only for real ids, as −1 stands for no card.
        if (id >= 0) Assert.Equal(name, Cards.Name(id));
    }
}
