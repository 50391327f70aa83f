using System.Globalization;

namespace Solitaire.Solver;

public enum PlayerMoveKind
{
    /// <summary>A press on the stock: the next card is shown (or the waste empties at the end of a pass).</summary>
    Draw,

    /// <summary>The card goes to its foundation.</summary>
    ToFoundation,

    /// <summary>The card, with every card lying on it, goes onto a column.</summary>
    ToColumn,
}

/// <summary>
/// One player action: a press on the stock, or a move of a card (with the cards lying on it) from a
/// column, the waste or a foundation to a foundation or a column.
/// </summary>
public readonly record struct PlayerMove(PlayerMoveKind Kind, int Card, int Column)
{
    public static PlayerMove Draw => new(PlayerMoveKind.Draw, -1, -1);

    public static PlayerMove ToFoundation(int card) => new(PlayerMoveKind.ToFoundation, card, -1);

    public static PlayerMove ToColumn(int card, int column) => new(PlayerMoveKind.ToColumn, card, column);

    /// <summary><c>draw</c>, <c>CA -> foundation</c> or <c>H10 -> column 3</c>.</summary>
    public override string ToString() => Kind switch
    {
        PlayerMoveKind.Draw => "draw",
        PlayerMoveKind.ToFoundation => Cards.Name(Card) + " -> foundation",
        _ => Cards.Name(Card) + " -> column " + Column.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Reads the form <see cref="ToString"/> writes; false for any other text.</summary>
    public static bool TryParse(string text, out PlayerMove move)
    {
        move = Draw;
        text = text.Trim();
        if (text == "draw") return true;
        int arrow = text.IndexOf(" -> ", StringComparison.Ordinal);
        if (arrow < 0) return false;
        int card = Cards.Parse(text[..arrow]);
        string target = text[(arrow + 4)..];
        if (card < 0) return false;
        if (target == "foundation")
        {
            move = ToFoundation(card);
            return true;
        }

        if (target.Length == 8 && target.StartsWith("column ", StringComparison.Ordinal) && target[7] is >= '0' and <= '6')
        {
            move = ToColumn(card, target[7] - '0');
            return true;
        }

        return false;
    }
}
