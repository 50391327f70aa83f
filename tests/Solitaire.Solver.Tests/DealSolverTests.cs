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

    [Fact]
    public void Verdicts_on_small_positions_agree_with_a_search_that_tries_every_action()
    {
        var random = new Random(20261223);
        var solver = new DealSolver();
        int won = 0, lost = 0;
        for (int n = 0; n < 40; n++)
        {
            Position position = ExhaustiveSearch.RandomSmall(random);
            Verdict? expected = ExhaustiveSearch.Decide(position, 20_000);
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

        Assert.True(won >= 8, $"a poor sample: {won} won, {lost} lost");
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
}
