namespace Solitaire.Solver;

public enum Verdict
{
    /// <summary>A limit was reached (time, positions, cancellation) or the position was refused.</summary>
    Unknown,

    /// <summary>A winning line was found.</summary>
    Won,

    /// <summary>Every line was tried: none wins.</summary>
    Lost,
}

/// <summary>How far one search may go.</summary>
public readonly record struct SolveLimits(TimeSpan Time, int MaxPositions)
{
    /// <summary>One second and four million positions (at most 64 MB of position table).</summary>
    public static SolveLimits Default => new(TimeSpan.FromSeconds(1), 4_000_000);
}

/// <summary>The answer for one position.</summary>
public sealed class SolveResult
{
    public Verdict Verdict { get; init; }

    /// <summary>For <see cref="Verdict.Won"/>: the player actions from the position to the win; otherwise empty.</summary>
    public IReadOnlyList<PlayerMove> Line { get; init; } = [];

    public TimeSpan Elapsed { get; init; }

    /// <summary>Distinct positions the search entered and remembered (a table waiting for a move is a step between them and not counted).</summary>
    public long Positions { get; init; }

    /// <summary>Why the position was refused (the verdict is then Unknown), or null.</summary>
    public string? Problem { get; init; }

    /// <summary>The cancellation token fired before the search ended.</summary>
    public bool Cancelled { get; init; }

    /// <summary><c>Won in N moves (T ms)</c>, <c>Lost (T ms)</c> or <c>Unknown (T ms)</c>.</summary>
    public string Summary()
    {
        string ms = ((long)Elapsed.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Verdict switch
        {
            Verdict.Won => $"Won in {Line.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)} moves ({ms} ms)",
            Verdict.Lost => $"Lost ({ms} ms)",
            _ => $"Unknown ({ms} ms)",
        };
    }
}
