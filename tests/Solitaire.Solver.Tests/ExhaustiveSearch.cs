using Solitaire.Solver;

namespace Solitaire.Solver.Tests;

/// <summary>
/// The plainest search there is: every legal player action from every position, positions told
/// apart exactly (the stock cursor included), nothing skipped and nothing applied by itself. Only for
/// small positions.
/// </summary>
internal static class ExhaustiveSearch
{
    /// <summary>Won or Lost, or null when more than <paramref name="limit"/> positions were reached.</summary>
    public static Verdict? Decide(Position start, int limit = 100_000)
    {
        if (start.IsWon) return Verdict.Won;
        var seen = new HashSet<string>(StringComparer.Ordinal) { start.Key() };
        var queue = new Queue<Position>();
        queue.Enqueue(start);
        var moves = new List<PlayerMove>();
        while (queue.Count > 0)
        {
            Position position = queue.Dequeue();
            position.LegalMoves(moves);
            foreach (PlayerMove move in moves)
            {
                Position next = position.Clone();
                if (!next.Apply(move)) throw new InvalidOperationException($"{move} was offered but refused");
                if (!seen.Add(next.Key())) continue;
                if (next.IsWon) return Verdict.Won;
                if (seen.Count > limit) return null;
                queue.Enqueue(next);
            }
        }

        return Verdict.Lost;
    }

    /// <summary>
    /// A small position: every suit's foundation at <paramref name="lowest"/> or one more (11 by
    /// default, so all four kings are loose and few cards can come back down), the loose cards dealt
    /// at random into four columns (all but the top of each column face down) and the stock.
    /// </summary>
    public static Position RandomSmall(Random random, int lowest = 11)
    {
        var position = new Position();
        var cards = new List<int>();
        for (int s = 0; s < 4; s++)
        {
            position.Foundations[s] = lowest + random.Next(2);
            for (int v = position.Foundations[s] + 1; v <= 13; v++) cards.Add(Cards.Id(s, v));
        }

        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards));
        foreach (int card in cards)
        {
            int to = random.Next(5);
            if (to == 4) position.Stock.Add(card);
            else position.Columns[to].Add(card);
        }

        for (int i = 0; i < Position.ColumnCount; i++) position.FaceDown[i] = Math.Max(0, position.Columns[i].Count - 1);
        position.Cursor = random.Next(position.Stock.Count + 1);
        return position;
    }
}
