using Solitaire.Solver;

namespace Solitaire.Solver.Tests;

public class DealSolverTests
{
    // seed 64076 as the table deals it, deepest card first; the stock from its first card
    private const string Deal64076 =
        "foundations: C0 D0 H0 S0\n" +
        "column 0: | H8\n" +
        "column 1: S8 | D4\n" +
        "column 2: C7 CJ | DA\n" +
        "column 3: SJ D3 D2 | C9\n" +
        "column 4: H4 C2 H5 H10 | C5\n" +
        "column 5: D8 D9 H3 SQ H6 | C4\n" +
        "column 6: H2 S9 C3 S3 HQ S10 | D5\n" +
        "stock: [D7] H7 D6 SK S7 H9 S6 CA HA C10 CK DJ S2 D10 HJ C6 DQ CQ C8 S4 S5 HK DK SA\n";

    // seed 229: no line wins, and it takes some 70 000 positions to show it
    private const string Deal229 =
        "column 0: | D6\n" +
        "column 1: CA | D2\n" +
        "column 2: S3 DA | S7\n" +
        "column 3: D9 H5 S2 | H4\n" +
        "column 4: H3 SQ C2 S8 | D8\n" +
        "column 5: H7 CJ C5 C8 S4 | D10\n" +
        "column 6: DJ C3 H9 SJ H10 S10 | S6\n" +
        "stock: [DQ] H2 SK SA S9 C9 D5 C6 C10 HJ D3 C4 CK HK C7 H8 HA HQ S5 H6 DK D4 CQ D7\n";

    // seed 85: undecided after ten seconds, so a search of it runs until it is stopped
    private const string Deal85 =
        "column 0: | C7\n" +
        "column 1: HK | C4\n" +
        "column 2: C10 D9 | S4\n" +
        "column 3: H9 HA D6 | S2\n" +
        "column 4: H2 SQ C5 C8 | CJ\n" +
        "column 5: SA H8 S5 S6 H5 | C6\n" +
        "column 6: S7 C3 DQ H10 CA S9 | C9\n" +
        "stock: [DA] DJ SK CQ H4 C2 D2 D8 S10 D3 H6 D7 HQ H3 HJ D4 H7 S3 S8 SJ D5 D10 CK DK\n";

    // seed 490: won, but only by lines where a run lifted off a card waits for the same move as a
    // card laid from the stock (a search that makes both take their move at once finds no win)
    private const string Deal490 =
        "column 0: | HQ\n" +
        "column 1: H5 | CK\n" +
        "column 2: DA HA | D3\n" +
        "column 3: C8 S3 S8 | H7\n" +
        "column 4: D8 S6 C2 SK | DQ\n" +
        "column 5: HJ CA SQ H4 C7 | D6\n" +
        "column 6: S9 D7 H2 H8 S7 C6 | S10\n" +
        "stock: [DJ] D5 CQ H9 S5 S2 H6 S4 SA HK C10 C9 C3 C4 C5 D2 D10 SJ DK H3 CJ H10 D4 D9\n";

    private static readonly SolveLimits Generous = new(TimeSpan.FromSeconds(20), 4_000_000);

    private static void AssertLineWins(Position start, SolveResult result)
    {
        Assert.Equal(Verdict.Won, result.Verdict);
        Position position = start.Clone();
        foreach (PlayerMove move in result.Line) Assert.True(position.Apply(move), $"{move} refused in\n{position}");
        Assert.True(position.IsWon, $"the line ends in\n{position}");
    }

    [Fact]
    public void A_deal_is_won_with_a_line_of_player_actions_that_the_rules_accept_to_the_end()
    {
        Position deal = Position.Parse(Deal64076);
        Assert.Null(deal.Problem());

        SolveResult result = new DealSolver().Solve(deal, Generous);

        AssertLineWins(deal, result);
        Assert.Contains(PlayerMove.Draw, result.Line);
        Assert.Equal($"Won in {result.Line.Count} moves", result.Summary()[..result.Summary().IndexOf(" (", StringComparison.Ordinal)]);
    }

    [Theory]
    [InlineData(11, 20261223, 40, 20_000, 8, 0)] // kings and queens loose
    [InlineData(11, 20261225, 40, 20_000, 8, 0)]
    public void Verdicts_on_small_positions_agree_with_a_search_that_tries_every_action(int lowest, int seed, int count, int limit, int minWon, int minLost)
    {
        var random = new Random(seed);
        var solver = new DealSolver();
        int won = 0, lost = 0;
        for (int n = 0; n < count; n++)
        {
            Position position = ExhaustiveSearch.RandomSmall(random, lowest);
            Verdict? expected = ExhaustiveSearch.Decide(position, limit);
            if (expected is null) continue;

            SolveResult result = solver.Solve(position, Generous);

            Assert.True(expected == result.Verdict, $"expected {expected}, the solver says {result.Verdict} for\n{position}");
            if (result.Verdict == Verdict.Won)
            {
                AssertLineWins(position, result);
                won++;
            }
            else
            {
                lost++;
            }
        }

        Assert.True(won >= minWon && lost >= minLost, $"a poor sample: {won} won, {lost} lost");
    }

    [Theory]
    // the club jack must leave the ten it covers, and only a red queen takes it: the diamond queen
    // laid from the stock, or the heart queen taken back from its foundation (under the heart king,
    // which comes back first); a card laid from the stock or a foundation must take another at once
    [InlineData("foundations: C9 D11 H13 S13\ncolumn 0: | CK\ncolumn 1: C10 | CJ\nstock: DQ [DK] CQ\n")]
    [InlineData("foundations: C9 D11 H12 S13\ncolumn 0: | CK\ncolumn 1: C10 | CJ\ncolumn 2: | HK\nstock: DQ [DK] CQ\n")]
    [InlineData(Deal490)]
    // the spade five must go onto the heart six to free what lies under it, and the heart six comes
    // back from its foundation only once the heart seven is off it: the seven goes onto the club
    // eight with no card to take (the black sixes are face down or under the club seven)
    [InlineData("foundations: C7 D5 H7 S3\ncolumn 0: S4 S6 D6 | S5\ncolumn 1: | C8\ncolumn 2: | S7\ncolumn 3: | CK DQ SJ H10 S9 D8\n" +
        "column 4: | SK HQ CJ D10 C9 H8\ncolumn 5: | DK SQ HJ S10 H9 S8 D7\ncolumn 6: | HK CQ DJ\nstock: D9 [C10]\n")]
    // the same, with the club eight sent up at once from the diamond nine it lies on: it comes back
    // there to take the heart seven
    [InlineData("foundations: C7 D5 H7 S3\ncolumn 0: S4 S6 D6 | S5\ncolumn 1: | D9 C8\ncolumn 2: | S7\ncolumn 3: | CK DQ SJ H10 S9 D8\n" +
        "column 4: | SK HQ CJ D10 C9 H8\ncolumn 5: | DK SQ HJ S10 H9 S8 D7\ncolumn 6: | HK CQ DJ\nstock: [C10]\n")]
    // the heart six must go onto the spade seven from the stock (or the club seven back from its
    // foundation), and the heart seven must come off it first: the card laid waits while the seven
    // comes back
    [InlineData("foundations: C7 D5 H7 S3\ncolumn 0: S4 S6 D6 | S5\ncolumn 1: | C8\ncolumn 3: | CK DQ SJ H10 S9 D8\n" +
        "column 4: | SK HQ CJ D10 C9 H8\ncolumn 5: | DK SQ HJ S10 H9 S8 D7\ncolumn 6: | HK CQ DJ\nstock: D9 [C10] S7\n")]
    public void A_card_laid_only_to_take_another_at_once_still_wins(string text)
    {
        Position position = Position.Parse(text);
        Assert.Null(position.Problem());
        SolveResult result = new DealSolver().Solve(position, Generous);
        AssertLineWins(position, result);
    }

    /// <summary>
    /// A table with nothing on the foundations: each column is the given face-up cards over the given
    /// face-down ones (deepest first), then every card not named lies face down under column 0 to 6
    /// in turn, aces first, so that none of them is ever reached.
    /// </summary>
    private static string Buried(string[] columns, string stock)
    {
        var named = new HashSet<string>(string.Join(' ', [.. columns, stock]).Split(" ", StringSplitOptions.RemoveEmptyEntries).Where(w => w != "|").Select(w => w.Trim('[', ']')));
        var rest = new List<string>[7];
        for (int i = 0; i < 7; i++) rest[i] = [];
        int next = 0;
        for (int v = 1; v <= 13; v++)
        {
            for (int s = 0; s < 4; s++)
            {
                string name = Cards.Name(Cards.Id(s, v));
                if (!named.Contains(name)) rest[next++ % 7].Add(name);
            }
        }

        var text = new System.Text.StringBuilder("foundations: C0 D0 H0 S0\n");
        for (int i = 0; i < 7; i++)
        {
            string column = columns[i].Contains('|', StringComparison.Ordinal) ? columns[i] : "| " + columns[i];
            text.Append("column ").Append(i).Append(": ").Append(string.Join(' ', rest[i])).Append(' ').Append(column).Append('\n');
        }

        return text.Append("stock: ").Append(stock).Append('\n').ToString();
    }

    public static TheoryData<string, string> DeadPositions => new()
    {
        { "no card fits anywhere and the stock is empty", Buried(["SK", "HK", "CK", "DK", "S5", "C5", "D9"], "") },
        { "the stock goes round and round, but its cards fit nowhere", Buried(["SK", "HK", "CK", "DK", "S5", "C5", "D9"], "H9 [S9]") },
        { "the one move there is turns up a king with no empty column for it", Buried(["H8", "SK | C7", "HK", "CK", "DK", "S5", "D9"], "") },
    };

    [Theory]
    [MemberData(nameof(DeadPositions))]
    public void A_dead_position_is_proved_lost_by_both_searches(string what, string text)
    {
        Position position = Position.Parse(text);
        Assert.Null(position.Problem());

        SolveResult result = new DealSolver().Solve(position, Generous);

        Assert.Equal(Verdict.Lost, ExhaustiveSearch.Decide(position));
        Assert.True(result.Verdict == Verdict.Lost, what);
        Assert.Empty(result.Line);
    }

    [Theory]
    // the heart seven fits only on the black eights and goes up only after the heart six: with all
    // three face down under it the column never turns; with one of them in the stock it does
    [InlineData("column 0: C8 S8 H6 | H7\nstock: [H8] H9 H10 HJ HQ HK C9 C10 CJ CQ CK S9 S10 SJ SQ SK\n", Verdict.Lost)]
    [InlineData("column 0: C8 S8 | H7\nstock: [H6] H8 H9 H10 HJ HQ HK C9 C10 CJ CQ CK S9 S10 SJ SQ SK\n", Verdict.Won)]
    [InlineData("column 0: C8 H6 | H7\nstock: [S8] H8 H9 H10 HJ HQ HK C9 C10 CJ CQ CK S9 S10 SJ SQ SK\n", Verdict.Won)]
    public void A_column_is_given_up_only_when_its_face_up_card_can_never_leave_the_cards_under_it(string columns, Verdict expected)
    {
        Position position = Position.Parse("foundations: C7 D13 H5 S7\n" + columns);
        Assert.Null(position.Problem());

        SolveResult result = new DealSolver().Solve(position, Generous);

        if (expected == Verdict.Won) AssertLineWins(position, result);
        else Assert.Equal(Verdict.Lost, result.Verdict);
    }

    // the cards under the kings, and the stock of those tables
    private const string KingsOverLowCards = "column 0: CA D6 | SK\ncolumn 1: DA H6 | HK\ncolumn 2: D2 C10 | CK\ncolumn 3: SA S10 | DK\n";
    private const string RestOfThePack = "C6 C7 C8 C9 CJ CQ HA D3 D4 D5 D7 D8 D10 DJ DQ H2 H3 H4 H5 H7 H8 H9 H10 HJ HQ S2 S3 S4 S6 S7 S8 S9 SJ SQ";

    public static TheoryData<string, string, Verdict> CardsThatNeverTurnUp => new()
    {
        // the heart seven fits only on the black eights and goes up only after the heart six; the
        // spade eight turns up once the club nine leaves for the heart ten from the stock, but the
        // heart jack then uncovered fits only on the black queens, face down under the seven
        {
            "a column that opens one card only to close on the cards under the other",
            "foundations: C7 D13 H5 S7\ncolumn 0: C8 H6 CQ SQ | H7\ncolumn 1: S8 HJ | C9\ncolumn 2: | SJ\ncolumn 3: | HK\n" +
            "stock: [H10] C10 CJ CK H8 H9 HQ S9 S10 SK\n",
            Verdict.Lost
        },
        {
            "the same with the black queens out of the way",
            "foundations: C7 D13 H5 S7\ncolumn 0: C8 H6 | H7\ncolumn 1: S8 HJ | C9\ncolumn 2: | SJ\ncolumn 3: | HK\n" +
            "stock: [H10] SQ CQ C10 CJ CK H8 H9 HQ S9 S10 SK\n",
            Verdict.Won
        },
        // the heart seven fits only on the black eights and goes up only after the heart six; the
        // spade eight is in the stock, but it can only be laid on a red nine, and both lie under
        // the seven
        {
            "a card that could take it lies in the stock with nothing to lie on",
            "foundations: C7 D7 H5 S7\ncolumn 0: C8 H6 H9 D9 | H7\n" +
            "stock: [S8] C9 C10 CJ CQ CK D8 D10 DJ DQ DK H8 H10 HJ HQ HK S9 S10 SJ SQ SK\n",
            Verdict.Lost
        },
        {
            "the same with the diamond nine in the stock",
            "foundations: C7 D7 H5 S7\ncolumn 0: C8 H6 H9 | H7\n" +
            "stock: [S8] D9 C9 C10 CJ CQ CK D8 D10 DJ DQ DK H8 H10 HJ HQ HK S9 S10 SJ SQ SK\n",
            Verdict.Won
        },
        // the aces, bar the heart ace, and the red sixes and black tens that the low cards need lie
        // under the kings, and a king leaves only for an empty column, which no column can become:
        // the club five at the foot of one is stuck as well
        {
            "kings with no empty column to go to on the cards the others need",
            KingsOverLowCards + "column 4: C5 | D4\ncolumn 5: C3 | S5\ncolumn 6: C4 | D9\nstock: [C2] C6 " + RestOfThePack[3..].Replace("D4 ", "", StringComparison.Ordinal) + "\n",
            Verdict.Lost
        },
        {
            "the same with one column empty for a king",
            KingsOverLowCards + "column 5: C3 | S5\ncolumn 6: C4 | D9\nstock: [C2] C5 " + RestOfThePack + "\n",
            Verdict.Won
        },
    };

    [Theory]
    [MemberData(nameof(CardsThatNeverTurnUp))]
    public void A_deal_whose_face_down_cards_can_never_all_turn_up_is_lost_before_any_search(string what, string text, Verdict expected)
    {
        Position position = Position.Parse(text);
        Assert.True(position.Problem() is null, position.Problem());

        SolveResult quick = new DealSolver().Solve(position, new SolveLimits(TimeSpan.FromSeconds(20), 1));
        SolveResult full = new DealSolver().Solve(position, Generous);

        if (expected == Verdict.Lost)
        {
            Assert.True(quick.Verdict == Verdict.Lost, what);
            Assert.Equal(0, quick.Positions);
            Assert.Equal(Verdict.Lost, full.Verdict);
        }
        else
        {
            Assert.NotEqual(Verdict.Lost, quick.Verdict);
            AssertLineWins(position, full);
        }
    }

    [Fact]
    public void A_position_the_game_cannot_show_is_refused_with_its_problem()
    {
        Position position = Position.Parse("foundations: C13 D13 H13 S12\nstock:");

        SolveResult result = new DealSolver().Solve(position, Generous);

        Assert.Equal(Verdict.Unknown, result.Verdict);
        Assert.Equal("SK is missing", result.Problem);
    }

    [Fact]
    public void A_position_limit_ends_the_search_with_unknown_and_the_solver_serves_again_after_it()
    {
        Position deal = Position.Parse(Deal64076);
        var solver = new DealSolver();

        SolveResult cut = solver.Solve(deal, new SolveLimits(TimeSpan.FromSeconds(20), 3));
        SolveResult whole = solver.Solve(deal, Generous);

        Assert.Equal(Verdict.Unknown, cut.Verdict);
        Assert.Empty(cut.Line);
        AssertLineWins(deal, whole);
    }

    [Fact]
    public void A_cancelled_search_ends_with_unknown_and_says_so()
    {
        Position deal = Position.Parse(Deal85);
        using var cancel = new CancellationTokenSource();
        var solver = new DealSolver();

        cancel.CancelAfter(TimeSpan.FromMilliseconds(30));
        SolveResult result = solver.Solve(deal, new SolveLimits(TimeSpan.FromMinutes(5), 50_000_000), cancel.Token);

        Assert.Equal(Verdict.Unknown, result.Verdict);
        Assert.True(result.Cancelled);
        Assert.Empty(result.Line);
    }

    [Fact]
    public void A_deal_with_no_winning_line_is_proved_lost_and_a_reused_solver_allocates_next_to_nothing_while_it_searches()
    {
        Position deal = Position.Parse(Deal229);
        var solver = new DealSolver();
        SolveResult first = solver.Solve(deal, Generous);

        long before = GC.GetAllocatedBytesForCurrentThread();
        SolveResult again = solver.Solve(deal, Generous);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Verdict.Lost, first.Verdict);
        Assert.Equal(Verdict.Lost, again.Verdict);
        Assert.Equal(first.Positions, again.Positions);
        Assert.True(again.Positions > 5_000, $"only {again.Positions} positions");
        Assert.True(allocated < 16_384, $"{allocated} bytes allocated for {again.Positions} positions");
    }
}
