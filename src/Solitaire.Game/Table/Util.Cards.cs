using solitaire;
using Solitaire.Engine;

namespace Utils;

/// <summary>The card vocabulary, the ordered deck and the stacking rule.</summary>
public static partial class Util
{
    internal static readonly string[] _suits = ["C", "D", "H", "S"];
    internal static readonly string[] _values = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    /// <summary>The 52 card names suit by suit (C, D, H, S), rank by rank (A … K): CA is 0, SK is 51.</summary>
    public static List<string> GetDeck()
    {
        var deck = new List<string>(52);
        foreach (string suit in _suits)
        {
            foreach (string value in _values) deck.Add(suit + value);
        }

        return deck;
    }

    /// <summary>Clubs and spades are black; every other suit text, an empty one included, is red.</summary>
    public static bool IsBlack(string? suit) => suit is "C" or "S";

    /// <summary>The value of a rank text: A 1, 2 … 10, J 11, Q 12, K 13; anything else 1.</summary>
    public static int GetCardValue(string? valueString)
    {
        if (valueString is null) return 1;
        int index = Array.IndexOf(_values, valueString);
        return index < 0 ? 1 : index + 1;
    }

    /// <summary>Index of the suit × 13 + value − 1: 0 to 51.</summary>
    public static int GetCardId(string suit, int value) => (Array.IndexOf(_suits, suit) * 13) + value - 1;

    /// <summary>True when no scene object is parented to it (no card lies on it).</summary>
    public static bool HasNoChildren(SceneObject obj) => obj.Transform.ChildCount == 0;

    /// <summary>May <paramref name="card1"/> be laid on <paramref name="card2"/>? The first matching rule decides.</summary>
    public static bool Stackable(Selectable? card1, Selectable? card2)
    {
        if (card1 is null || card2 is null) return false;
        if (card1.Value == 1 && card1.Top) return false; // an ace on a foundation stays there
        if (!card1.InDeckPile && !card1.Top && !card2.Top && card1.Row == card2.Row) return false; // same column
        if (card2.InDeckPile) return false; // nothing goes on the waste card

        if (card2.Top)
        {
            bool suitFits = card1.Suit == card2.Suit || (card1.Value == 1 && string.IsNullOrEmpty(card2.Suit));
            return suitFits && HasNoChildren(card1.SceneObject) && card1.Value == card2.Value + 1;
        }

        if (card2.Value == card1.Value + 1) return IsBlack(card1.Suit) != IsBlack(card2.Suit);
        if (card1.Value == 13 && card2.Value == 0) return !card1.IsParentBottom();
        return false;
    }
}
