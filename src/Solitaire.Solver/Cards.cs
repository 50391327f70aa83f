using System.Globalization;

namespace Solitaire.Solver;

/// <summary>
/// Cards as small integers: id = suit × 13 + value − 1 with the suits C, D, H, S in this order, so
/// CA is 0 and SK is 51. Names are the table's card names: suit letter, then A, 2 … 10, J, Q, K.
/// </summary>
public static class Cards
{
    public const int Count = 52;
    public const int SuitCount = 4;
    public const string SuitLetters = "CDHS";

    public static int Id(int suit, int value) => (suit * 13) + value - 1;
    public static int Suit(int card) => card / 13;
    public static int Value(int card) => (card % 13) + 1;

    /// <summary>Diamonds and hearts are red, clubs and spades black.</summary>
    public static bool IsRed(int card) => Suit(card) is 1 or 2;

    public static string Name(int card) => SuitLetters[Suit(card)] + Value(card) switch
    {
        1 => "A",
        11 => "J",
        12 => "Q",
        13 => "K",
        int v => v.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The id of a card name such as "H10" or "SK", or −1 when the text names no card.</summary>
    public static int Parse(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < 2) return -1;
        int suit = SuitLetters.IndexOf(name[0], StringComparison.Ordinal);
        if (suit < 0) return -1;
        int value = name[1..] switch
        {
            "A" => 1,
            "J" => 11,
            "Q" => 12,
            "K" => 13,
            string v when int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 2 and <= 10 && v[0] != '0' => n,
            _ => 0,
        };
        return value == 0 ? -1 : Id(suit, value);
    }

    /// <summary>May <paramref name="card"/> lie on <paramref name="target"/> in a column: one lower, other colour.</summary>
    public static bool Fits(int card, int target) => Value(target) == Value(card) + 1 && IsRed(target) != IsRed(card);
}
