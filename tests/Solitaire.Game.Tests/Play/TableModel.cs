using System.Text;

namespace Solitaire.Game.Tests.Play;

/// <summary>
/// A compact copy of a table's state with the game's own move rules (taps go to the first
/// foundation that fits, then the first column; drags onto a chosen column; draws from the stock with
/// its cursor rules), used to search for a winning line. Cards are numbered suit × 13 + value − 1
/// with suits in the order C, D, H, S.
/// </summary>
internal sealed class TableModel
{
    public readonly List<int>[] Columns = new List<int>[7];
    public readonly int[] Down = new int[7];

    /// <summary>The deepest card of the column is a king that was laid directly on the empty slot.</summary>
    public readonly bool[] KingOnSlot = new bool[7];

    public readonly int[] FoundationSuit = [-1, -1, -1, -1];
    public readonly int[] FoundationValue = new int[4];
    public List<int> Stock = [];
    public int Cursor;
    public bool WasteShown;

    public TableModel()
    {
        for (int i = 0; i < 7; i++) Columns[i] = [];
    }

    public static int Suit(int card) => card / 13;
    public static int Value(int card) => (card % 13) + 1;
    public static bool IsBlack(int card) => Suit(card) is 0 or 3;

    public static string Name(int card) => "CDHS"[Suit(card)] + Value(card) switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        int v => v.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static int Parse(string name)
    {
        int suit = "CDHS".IndexOf(name[0], StringComparison.Ordinal);
        int value = name[1..] switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, string v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) };
        return (suit * 13) + value - 1;
    }

    public int Waste => WasteShown ? Stock[Cursor - 1] : -1;

    public int FoundationCount => FoundationValue.Sum();

    public TableModel Clone()
    {
        var copy = new TableModel { Stock = [.. Stock], Cursor = Cursor, WasteShown = WasteShown };
        for (int i = 0; i < 7; i++)
        {
            copy.Columns[i].AddRange(Columns[i]);
            copy.Down[i] = Down[i];
            copy.KingOnSlot[i] = KingOnSlot[i];
        }

        Array.Copy(FoundationSuit, copy.FoundationSuit, 4);
        Array.Copy(FoundationValue, copy.FoundationValue, 4);
        return copy;
    }

    public string Key()
    {
        var b = new StringBuilder(160);
        for (int i = 0; i < 7; i++)
        {
            b.Append(Down[i]).Append(KingOnSlot[i] ? '!' : ':');
            foreach (int c in Columns[i]) b.Append((char)('0' + c));
            b.Append('|');
        }

        for (int f = 0; f < 4; f++) b.Append(FoundationSuit[f]).Append(',').Append(FoundationValue[f]).Append(';');
        foreach (int c in Stock) b.Append((char)('0' + c));
        b.Append('@').Append(Cursor).Append(WasteShown ? 'w' : '-');
        return b.ToString();
    }

    // ---- rules ---------------------------------------------------------------------------------

    /// <summary>The foundation a card goes to when tapped, or −1.</summary>
    public int FoundationFor(int card)
    {
        for (int f = 0; f < 4; f++)
        {
            bool fits = Value(card) == 1
                ? FoundationValue[f] == 0
                : FoundationSuit[f] == Suit(card) && FoundationValue[f] == Value(card) - 1;
            if (fits) return f;
        }

        return -1;
    }

    /// <summary>May <paramref name="card"/> from column <paramref name="from"/> (−1: the waste) go on column <paramref name="to"/>?</summary>
    public bool FitsColumn(int card, int from, int to, bool kingOnSlot)
    {
        if (from == to) return false;
        List<int> target = Columns[to];
        if (target.Count == 0) return Value(card) == 13 && !kingOnSlot;
        int top = target[^1];
        return Value(top) == Value(card) + 1 && IsBlack(top) != IsBlack(card);
    }

    /// <summary>Where a tap sends the card: (foundation, −1), (−1, column) or (−1, −1).</summary>
    public (int Foundation, int Column) TapTarget(int from, int index)
    {
        int card = from < 0 ? Waste : Columns[from][index];
        bool last = from < 0 || index == Columns[from].Count - 1;
        if (last)
        {
            int f = FoundationFor(card);
            if (f >= 0) return (f, -1);
        }

        bool kingOnSlot = from >= 0 && index == 0 && KingOnSlot[from];
        for (int c = 0; c < 7; c++)
        {
            if (FitsColumn(card, from, c, kingOnSlot)) return (-1, c);
        }

        return (-1, -1);
    }

    // ---- moves ---------------------------------------------------------------------------------

    public void Draw()
    {
        if (Cursor >= Stock.Count)
        {
            WasteShown = false;
            Cursor = 0;
            return;
        }

        Cursor++;
        WasteShown = true;
    }

    /// <summary>Lays the card (and the run on it) from a column or the waste on a foundation or a column.</summary>
    public void Apply(int from, int index, int foundation, int column)
    {
        int card;
        List<int>? run = null;
        if (from < 0)
        {
            card = Waste;
            Stock.RemoveAt(Cursor - 1);
            Cursor = Math.Max(0, Cursor - 2);
            WasteShown = false;
        }
        else
        {
            List<int> source = Columns[from];
            card = source[index];
            run = source.GetRange(index, source.Count - index);
            source.RemoveRange(index, source.Count - index);
            if (index == 0) KingOnSlot[from] = false;
            if (source.Count > 0 && Down[from] == source.Count) Down[from]--; // the uncovered card turns up
        }

        if (foundation >= 0)
        {
            FoundationSuit[foundation] = Suit(card);
            FoundationValue[foundation] = Value(card);
        }
        else
        {
            List<int> target = Columns[column];
            if (target.Count == 0) KingOnSlot[column] = true;
            if (run is null) target.Add(card);
            else target.AddRange(run);
        }

        if (from < 0) Draw(); // the stock draws again after a waste card was played
    }
}

/// <summary>One player action: a stock press, a tap on a card, or a drag of a card onto a column.</summary>
internal readonly record struct PlayerMove(PlayerMoveKind Kind, int From, int Index, int Column)
{
    public static PlayerMove Press => new(PlayerMoveKind.Stock, -1, -1, -1);

    public override string ToString() => Kind switch
    {
        PlayerMoveKind.Stock => "stock",
        PlayerMoveKind.Tap => $"tap {(From < 0 ? "waste" : $"{From}/{Index}")}",
        _ => $"drag {(From < 0 ? "waste" : $"{From}/{Index}")} to column {Column}",
    };
}

internal enum PlayerMoveKind { Stock, Tap, Drag }

/// <summary>Depth-first search for a line of player moves that wins, with a node budget.</summary>
internal static class Solver
{
    public static List<PlayerMove>? Solve(TableModel start, int budget = 400_000)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var line = new List<PlayerMove>();
        int nodes = 0;
        return Search(start, seen, line, ref nodes, budget) ? line : null;
    }

    private static bool Search(TableModel state, HashSet<string> seen, List<PlayerMove> line, ref int nodes, int budget)
    {
        if (state.FoundationCount == 52) return true;
        if (++nodes > budget || !seen.Add(state.Key())) return false;
        foreach (PlayerMove move in Moves(state))
        {
            TableModel next = state.Clone();
            Play(next, move);
            line.Add(move);
            if (Search(next, seen, line, ref nodes, budget)) return true;
            line.RemoveAt(line.Count - 1);
        }

        return false;
    }

    public static void Play(TableModel state, PlayerMove move)
    {
        switch (move.Kind)
        {
            case PlayerMoveKind.Stock:
                state.Draw();
                break;
            case PlayerMoveKind.Tap:
                (int f, int c) = state.TapTarget(move.From, move.Index);
                state.Apply(move.From, move.Index, f, c);
                break;
            default:
                state.Apply(move.From, move.Index, -1, move.Column);
                break;
        }
    }

    /// <summary>Candidate moves, most promising first; moves that cannot change anything useful are left out.</summary>
    private static IEnumerable<PlayerMove> Moves(TableModel s)
    {
        var foundation = new List<PlayerMove>();
        var uncover = new List<PlayerMove>();
        var other = new List<PlayerMove>();

        for (int i = 0; i < 7; i++)
        {
            List<int> column = s.Columns[i];
            if (column.Count == 0) continue;
            int last = column.Count - 1;
            if (s.TapTarget(i, last).Foundation >= 0) foundation.Add(new PlayerMove(PlayerMoveKind.Tap, i, last, -1));

            for (int k = s.Down[i]; k < column.Count; k++)
            {
                int card = column[k];
                bool whole = k == s.Down[i];
                bool kingOnSlot = k == 0 && s.KingOnSlot[i];
                // a king alone in its column gains nothing by moving to another empty column
                bool pointless = k == 0 && TableModel.Value(card) == 13;
                bool freesFoundationCard = k > 0 && !whole && s.FoundationFor(column[k - 1]) >= 0;
                if (pointless || !(whole || freesFoundationCard)) continue;
                (int tapF, int tapC) = s.TapTarget(i, k);
                for (int c = 0; c < 7; c++)
                {
                    if (!s.FitsColumn(card, i, c, kingOnSlot)) continue;
                    var move = c == tapC && tapF < 0
                        ? new PlayerMove(PlayerMoveKind.Tap, i, k, -1)
                        : new PlayerMove(PlayerMoveKind.Drag, i, k, c);
                    (whole && k > 0 ? uncover : other).Add(move);
                }
            }
        }

        if (s.WasteShown)
        {
            int waste = s.Waste;
            (int tapF, int tapC) = s.TapTarget(-1, -1);
            if (tapF >= 0) foundation.Add(new PlayerMove(PlayerMoveKind.Tap, -1, -1, -1));
            for (int c = 0; c < 7; c++)
            {
                if (!s.FitsColumn(waste, -1, c, false)) continue;
                other.Add(tapF < 0 && c == tapC ? new PlayerMove(PlayerMoveKind.Tap, -1, -1, -1) : new PlayerMove(PlayerMoveKind.Drag, -1, -1, c));
            }
        }

        foreach (PlayerMove m in foundation) yield return m;
        foreach (PlayerMove m in uncover) yield return m;
        foreach (PlayerMove m in other) yield return m;
        if (s.Stock.Count > 0) yield return PlayerMove.Press;
    }
}
