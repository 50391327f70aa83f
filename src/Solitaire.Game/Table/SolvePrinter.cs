using System.Text;
using Solitaire.Solver;

namespace solitaire;

/// <summary>Writes out whether the deal of a seed can be won, and how.</summary>
public static class SolvePrinter
{
    /// <summary>Ten seconds and eight million positions: enough for nearly every deal.</summary>
    public static readonly SolveLimits Limits = new(TimeSpan.FromSeconds(10), 8_000_000);

    /// <summary>
    /// The verdict and the time on the first line (<c>Won in N moves (T ms)</c>, <c>Lost (T ms)</c> or
    /// <c>Unknown (T ms)</c>); for a win then the line from the deal, one player action a line:
    /// <c>draw</c>, <c>CA -> foundation</c>, <c>H10 -> column 3</c>.
    /// </summary>
    public static string Format(int seed) => Format(TablePosition.FromSeed(seed), Limits);

    public static string Format(Position position, SolveLimits limits)
    {
        SolveResult result = new DealSolver().Solve(position, limits);
        var text = new StringBuilder(result.Line.Count * 20);
        text.Append(result.Summary()).Append('\n');
        foreach (PlayerMove move in result.Line) text.Append(move.ToString()).Append('\n');
        return text.ToString();
    }
}
