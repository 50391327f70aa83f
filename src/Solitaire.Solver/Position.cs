using System.Globalization;
using System.Text;

namespace Solitaire.Solver;

/// <summary>
/// A table as the rules see it: seven columns (deepest card first, with the number of face-down
/// cards at the bottom of each), the value on each suit's foundation, and the stock in drawing order
/// with its cursor. The waste card is <c>Stock[Cursor - 1]</c> while <see cref="Cursor"/> is above 0;
/// at 0 the waste is empty. <see cref="Apply"/> plays one player action with the game's own rules;
/// it is the plain, unhurried statement of the rules that the search is checked against.
/// </summary>
public sealed class Position
{
    public const int ColumnCount = 7;

    /// <summary>Card ids of each column, deepest first.</summary>
    public readonly List<int>[] Columns = [[], [], [], [], [], [], []];

    /// <summary>How many cards at the bottom of each column lie face down.</summary>
    public readonly int[] FaceDown = new int[ColumnCount];

    /// <summary>
    /// The column's deepest card is a king that was laid directly on the empty column; such a king is
    /// not offered another empty column. A dealt king, or one that came down from a foundation, is.
    /// </summary>
    public readonly bool[] KingOnSlot = new bool[ColumnCount];

    /// <summary>The value on top of each suit's foundation (C, D, H, S), 0 while empty.</summary>
    public readonly int[] Foundations = new int[Cards.SuitCount];

    /// <summary>The stock's cards in drawing order.</summary>
    public readonly List<int> Stock = [];

    /// <summary>The index of the card the next draw shows; the waste card is the one before it.</summary>
    public int Cursor;

    public int Waste => Cursor > 0 && Cursor <= Stock.Count ? Stock[Cursor - 1] : -1;

    public int CardsOnFoundations => Foundations[0] + Foundations[1] + Foundations[2] + Foundations[3];

    public bool IsWon => CardsOnFoundations == Cards.Count;

    public Position Clone()
    {
        var copy = new Position { Cursor = Cursor };
        for (int i = 0; i < ColumnCount; i++)
        {
            copy.Columns[i].AddRange(Columns[i]);
            copy.FaceDown[i] = FaceDown[i];
            copy.KingOnSlot[i] = KingOnSlot[i];
        }

        Array.Copy(Foundations, copy.Foundations, Cards.SuitCount);
        copy.Stock.AddRange(Stock);
        return copy;
    }

    /// <summary>
    /// The position of a deal: 28 card names in seven columns (column j holds j + 1, deepest first,
    /// only the last face up), the other 24 in the stock, with the stock's first card shown as the
    /// game shows it when play starts.
    /// </summary>
    public static Position FromDeal(IReadOnlyList<IReadOnlyList<string>> columns, IReadOnlyList<string> stock, bool firstCardShown = true)
    {
        ArgumentNullException.ThrowIfNull(columns);
        ArgumentNullException.ThrowIfNull(stock);
        var position = new Position();
        for (int i = 0; i < ColumnCount && i < columns.Count; i++)
        {
            foreach (string name in columns[i]) position.Columns[i].Add(Cards.Parse(name));
            position.FaceDown[i] = Math.Max(0, columns[i].Count - 1);
        }

        foreach (string name in stock) position.Stock.Add(Cards.Parse(name));
        position.Cursor = firstCardShown && position.Stock.Count > 0 ? 1 : 0;
        return position;
    }

    /// <summary>What is wrong with the position, or null when it is a table the game can show.</summary>
    public string? Problem()
    {
        var seen = new bool[Cards.Count];
        for (int s = 0; s < Cards.SuitCount; s++)
        {
            if (Foundations[s] is < 0 or > 13) return $"foundation {Cards.SuitLetters[s]} holds {Foundations[s]}";
            for (int v = 1; v <= Foundations[s]; v++) seen[Cards.Id(s, v)] = true;
        }

        for (int i = 0; i < ColumnCount; i++)
        {
            List<int> column = Columns[i];
            if (column.Count == 0 && (FaceDown[i] != 0 || KingOnSlot[i])) return $"column {i} is empty but has face-down cards or a king";
            if (column.Count > 0 && (FaceDown[i] < 0 || FaceDown[i] >= column.Count)) return $"column {i} has {FaceDown[i]} face-down cards of {column.Count}";
            if (KingOnSlot[i] && (Cards.Value(column[0]) != 13 || FaceDown[i] != 0)) return $"column {i} is marked with a king on its slot but starts with {Cards.Name(column[0])}";
            for (int k = 0; k < column.Count; k++)
            {
                if (!Mark(seen, column[k], out string? problem)) return problem;
                if (k > FaceDown[i] && !Cards.Fits(column[k], column[k - 1])) return $"{Cards.Name(column[k])} cannot lie on {Cards.Name(column[k - 1])} in column {i}";
            }
        }

        foreach (int card in Stock)
        {
            if (!Mark(seen, card, out string? problem)) return problem;
        }

        if (Cursor < 0 || Cursor > Stock.Count) return $"stock cursor {Cursor} outside 0 to {Stock.Count}";
        for (int c = 0; c < Cards.Count; c++)
        {
            if (!seen[c]) return $"{Cards.Name(c)} is missing";
        }

        return null;
    }

    private static bool Mark(bool[] seen, int card, out string? problem)
    {
        problem = null;
        if (card is < 0 or >= Cards.Count)
        {
            problem = $"unknown card {card}";
            return false;
        }

        if (seen[card])
        {
            problem = $"{Cards.Name(card)} appears twice";
            return false;
        }

        seen[card] = true;
        return true;
    }

    // ---- the rules ------------------------------------------------------------------------------

    private enum Place { None, Column, Waste, Foundation }

    private (Place Place, int Column, int Index) Find(int card)
    {
        if (card is < 0 or >= Cards.Count) return (Place.None, -1, -1);
        for (int i = 0; i < ColumnCount; i++)
        {
            int k = Columns[i].IndexOf(card);
            if (k >= 0) return k >= FaceDown[i] ? (Place.Column, i, k) : (Place.None, i, k);
        }

        if (card == Waste) return (Place.Waste, -1, -1);
        int suit = Cards.Suit(card);
        if (Foundations[suit] == Cards.Value(card)) return (Place.Foundation, suit, -1);
        return (Place.None, -1, -1);
    }

    /// <summary>Would the game carry out this action here?</summary>
    public bool IsLegal(PlayerMove move)
    {
        if (move.Kind == PlayerMoveKind.Draw) return Stock.Count > 0;
        (Place place, int from, int index) = Find(move.Card);
        int card = move.Card;
        if (move.Kind == PlayerMoveKind.ToFoundation)
        {
            bool free = place == Place.Waste || (place == Place.Column && index == Columns[from].Count - 1);
            return free && Foundations[Cards.Suit(card)] == Cards.Value(card) - 1;
        }

        int to = move.Column;
        if (to is < 0 or >= ColumnCount || place == Place.None) return false;
        if (place == Place.Column && from == to) return false;
        if (place == Place.Foundation && Cards.Value(card) == 1) return false;
        List<int> target = Columns[to];
        if (target.Count > 0) return Cards.Fits(card, target[^1]);
        bool kingLaidOnSlot = place == Place.Column && index == 0 && KingOnSlot[from];
        return Cards.Value(card) == 13 && !kingLaidOnSlot;
    }

    /// <summary>Plays the action as the game does; false (and nothing changes) when the game would refuse it.</summary>
    public bool Apply(PlayerMove move)
    {
        if (!IsLegal(move)) return false;
        if (move.Kind == PlayerMoveKind.Draw)
        {
            Draw();
            return true;
        }

        int card = move.Card;
        (Place place, int from, int index) = Find(card);
        List<int> run = [];
        switch (place)
        {
            case Place.Column:
                List<int> source = Columns[from];
                run.AddRange(source.GetRange(index, source.Count - index));
                source.RemoveRange(index, source.Count - index);
                if (index == 0) KingOnSlot[from] = false;
                if (source.Count > 0 && FaceDown[from] == source.Count) FaceDown[from]--; // the uncovered card turns up
                break;
            case Place.Waste:
                int shown = Cursor - 1;
                Stock.RemoveAt(shown);
                Cursor = Math.Max(0, shown - 1);
                Draw(); // the stock draws again once the waste card is played
                run.Add(card);
                break;
            default:
                Foundations[Cards.Suit(card)]--;
                run.Add(card);
                break;
        }

        if (move.Kind == PlayerMoveKind.ToFoundation)
        {
            Foundations[Cards.Suit(card)]++;
        }
        else
        {
            List<int> target = Columns[move.Column];
            if (target.Count == 0) KingOnSlot[move.Column] = true;
            target.AddRange(run);
        }

        return true;
    }

    private void Draw()
    {
        if (Cursor >= Stock.Count) Cursor = 0;
        else Cursor++;
    }

    /// <summary>Every action the game would carry out here, into <paramref name="moves"/> (cleared first).</summary>
    public void LegalMoves(List<PlayerMove> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        moves.Clear();
        if (Stock.Count > 0) moves.Add(PlayerMove.Draw);
        for (int i = 0; i < ColumnCount; i++)
        {
            for (int k = FaceDown[i]; k < Columns[i].Count; k++) AddMovesOf(Columns[i][k], moves);
        }

        if (Waste >= 0) AddMovesOf(Waste, moves);
        for (int s = 0; s < Cards.SuitCount; s++)
        {
            if (Foundations[s] > 0) AddMovesOf(Cards.Id(s, Foundations[s]), moves);
        }
    }

    private void AddMovesOf(int card, List<PlayerMove> moves)
    {
        PlayerMove up = PlayerMove.ToFoundation(card);
        if (IsLegal(up)) moves.Add(up);
        for (int c = 0; c < ColumnCount; c++)
        {
            PlayerMove down = PlayerMove.ToColumn(card, c);
            if (IsLegal(down)) moves.Add(down);
        }
    }

    /// <summary>A text that tells two positions apart exactly (the stock cursor included).</summary>
    public string Key() => ToString();

    // ---- text form --------------------------------------------------------------------------------

    /// <summary>
    /// The text form <see cref="Parse"/> reads, one line each:
    /// <c>foundations: C0 D3 H0 S1</c>, then <c>column N: face-down cards | face-up cards</c> (a king
    /// laid on the empty column written <c>!SK</c>), then <c>stock: D7 [H7] D6</c> with the waste card
    /// in brackets (none while the waste is empty).
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder(300);
        text.Append("foundations:");
        for (int s = 0; s < Cards.SuitCount; s++) text.Append(' ').Append(Cards.SuitLetters[s]).Append(Foundations[s].ToString(CultureInfo.InvariantCulture));
        text.Append('\n');
        for (int i = 0; i < ColumnCount; i++)
        {
            text.Append("column ").Append(i.ToString(CultureInfo.InvariantCulture)).Append(':');
            List<int> column = Columns[i];
            for (int k = 0; k < column.Count; k++)
            {
                if (k == FaceDown[i]) text.Append(" |");
                text.Append(' ');
                if (k == 0 && KingOnSlot[i]) text.Append('!');
                text.Append(Cards.Name(column[k]));
            }

            text.Append('\n');
        }

        text.Append("stock:");
        for (int k = 0; k < Stock.Count; k++)
        {
            text.Append(' ');
            if (k == Cursor - 1) text.Append('[').Append(Cards.Name(Stock[k])).Append(']');
            else text.Append(Cards.Name(Stock[k]));
        }

        return text.Append('\n').ToString();
    }

    /// <summary>Reads the text form; throws <see cref="FormatException"/> naming the first thing it cannot read.</summary>
    public static Position Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var position = new Position();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0) throw new FormatException($"no ':' in \"{line}\"");
            string head = line[..colon].Trim();
            string[] words = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (head == "foundations")
            {
                foreach (string word in words)
                {
                    int suit = Cards.SuitLetters.IndexOf(word[0], StringComparison.Ordinal);
                    if (suit < 0 || !int.TryParse(word.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int value)) throw new FormatException($"not a foundation: \"{word}\"");
                    position.Foundations[suit] = value;
                }
            }
            else if (head.StartsWith("column ", StringComparison.Ordinal) && int.TryParse(head.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < ColumnCount)
            {
                bool up = !words.Contains("|");
                foreach (string word in words)
                {
                    if (word == "|")
                    {
                        up = true;
                        continue;
                    }

                    string name = word;
                    if (name.StartsWith('!'))
                    {
                        position.KingOnSlot[i] = true;
                        name = name[1..];
                    }

                    position.Columns[i].Add(ParseCard(name));
                    if (!up) position.FaceDown[i]++;
                }
            }
            else if (head == "stock")
            {
                foreach (string word in words)
                {
                    bool shown = word.StartsWith('[') && word.EndsWith(']');
                    position.Stock.Add(ParseCard(shown ? word[1..^1] : word));
                    if (shown) position.Cursor = position.Stock.Count;
                }
            }
            else
            {
                throw new FormatException($"unknown line \"{line}\"");
            }
        }

        return position;
    }

    private static int ParseCard(string name)
    {
        int card = Cards.Parse(name);
        return card >= 0 ? card : throw new FormatException($"not a card name: \"{name}\"");
    }
}
