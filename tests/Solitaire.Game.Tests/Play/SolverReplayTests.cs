using System.Numerics;
using solitaire;
using Solitaire.Solver;
using ui;
using SolverMove = Solitaire.Solver.PlayerMove;
using SolverMoveKind = Solitaire.Solver.PlayerMoveKind;

namespace Solitaire.Game.Tests.Play;

/// <summary>
/// Winning lines found by the solver, played in the real scene with the pointer: a press on the
/// stock for a draw, a tap where a tap sends the card to the line's target, a drag onto the target
/// column otherwise. After every action the table must be exactly what the solver's rules expect.
/// </summary>
public class SolverReplayTests
{
    private const float CardTopStrip = (1.06f / 2f) - 0.08f;

    [Theory]
    [InlineData(64076)]
    [InlineData(67)]
    [InlineData(75)]
    [InlineData(77)]
    public void A_winning_line_played_with_the_pointer_wins_the_game(int seed)
    {
        TestGame game = TestGame.Start(random: new ScriptedRandom(seed));
        game.Prefs.SetString("seed_list", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.DealAll();
        game.StepSeconds(1.2f); // the stock shows its first card
        var player = new PlayerDriver(game);
        DeckManager stock = game.Scene.FindFirst<DeckManager>()!;
        Position expected = TablePosition.FromTable(game.Table, stock)!;
        Assert.Equal(TablePosition.FromSeed(seed).ToString(), expected.ToString());

        SolveResult result = new DealSolver().Solve(expected, new SolveLimits(TimeSpan.FromSeconds(30), 4_000_000));
        Assert.Equal(Verdict.Won, result.Verdict);

        int step = 0;
        foreach (SolverMove move in result.Line)
        {
            Perform(game, player, stock, expected, move);
            Assert.True(expected.Apply(move), $"{move} refused by the rules");
            step++;
            if (expected.IsWon) break;
            // read at once, while the card glides, the uncovered card waits to turn up and the stock to draw
            string atOnce = TablePosition.FromTable(game.Table, stock)!.ToString();
            game.StepSeconds(0.5f);
            Assert.True(expected.ToString() == atOnce, $"right after action {step} ({move}) the table reads\n{atOnce}\nbut the rules expect\n{expected}");
            Assert.True(expected.ToString() == TablePosition.FromTable(game.Table, stock)!.ToString(), $"after action {step} ({move}) the table is\n{TablePosition.FromTable(game.Table, stock)}\nbut the rules expect\n{expected}");
        }

        Assert.Equal(result.Line.Count, step);
        Assert.Equal(1, game.Log.Count("You have won!"));
    }

    private static void Perform(TestGame game, PlayerDriver player, DeckManager stock, Position position, SolverMove move)
    {
        global::solitaire.Solitaire table = game.Table;
        if (move.Kind == SolverMoveKind.Draw)
        {
            player.Tap(player.ScreenOf(game.Scene.FindObject("DeckButton")!.Transform.Position));
        }
        else
        {
            string name = Cards.Name(move.Card);
            Selectable card = name == stock.GetDeckCard() ? stock.GetCurrentCard()! : table.GetCard(name)!;
            Vector3 at = card.Transform.Position;
            bool onTop = card.Top || card.InDeckPile || table.bottoms[card.Row][^1] == name;
            Vector2 press = player.ScreenOf(onTop ? at : at + new Vector3(0f, CardTopStrip, 0f));
            if (move.Kind == SolverMoveKind.ToFoundation || TapTarget(position, move.Card) == move.Column) player.Tap(press);
            else player.Drag(press, player.ScreenOf(table.GetBottomCard(move.Column)!.Transform.Position));
        }
    }

    /// <summary>Where a tap sends the card: −1 for a foundation (tried first), else the first column that takes it.</summary>
    private static int TapTarget(Position position, int card)
    {
        if (position.IsLegal(SolverMove.ToFoundation(card))) return -1;
        for (int c = 0; c < Position.ColumnCount; c++)
        {
            if (position.IsLegal(SolverMove.ToColumn(card, c))) return c;
        }

        return -2;
    }
}
