namespace Solitaire.Desktop.Art;

/// <summary>What a sprite's name asks the painter for.</summary>
public enum ArtKind : byte
{
    Unknown,
    CardFace,
    CardBack,
    FoundationSlot,
    ColumnSlot,
    StockButton,
    StockCount,
    Spark,
    Star,
    SwitchOn,
    SwitchOff,
    Gear,
    Bar,
}

public enum CardSuit : byte { Clubs, Diamonds, Hearts, Spades }

/// <summary>
/// A sprite name read as art: "card/&lt;suit letter&gt;&lt;rank&gt;" (CA, D10, SK …) for the 52 faces,
/// "card/back", "slot/foundation", "slot/column", "stock/button", "stock/count/&lt;n&gt;" (the number
/// of cards left to draw, 1 to 99; in <see cref="Rank"/>), "fx/spark", "ui/star", the settings switch's knobs "ui/switch-on" and "ui/switch-off",
/// the settings button's "ui/gear" and "fx/bar" (a plain white rectangle, tinted and stretched where it is drawn).
/// </summary>
internal readonly record struct ArtName(ArtKind Kind, CardSuit Suit = CardSuit.Clubs, int Rank = 0)
{
    private static readonly string[] RankTexts = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    /// <summary>Diamonds and hearts are red; clubs and spades black.</summary>
    public bool IsRed => Kind == ArtKind.CardFace && Suit is CardSuit.Diamonds or CardSuit.Hearts;

    /// <summary>"A", "2" … "10", "J", "Q", "K" for a face; empty otherwise.</summary>
    public string RankText => Kind == ArtKind.CardFace ? RankTexts[Rank - 1] : "";

    public static ArtName Parse(string name) => name switch
    {
        "card/back" => new ArtName(ArtKind.CardBack),
        "slot/foundation" => new ArtName(ArtKind.FoundationSlot),
        "slot/column" => new ArtName(ArtKind.ColumnSlot),
        "stock/button" => new ArtName(ArtKind.StockButton),
        "fx/spark" => new ArtName(ArtKind.Spark),
        "ui/star" => new ArtName(ArtKind.Star),
        "ui/switch-on" => new ArtName(ArtKind.SwitchOn),
        "ui/switch-off" => new ArtName(ArtKind.SwitchOff),
        "ui/gear" => new ArtName(ArtKind.Gear),
        "fx/bar" => new ArtName(ArtKind.Bar),
        _ when name.StartsWith("card/", StringComparison.Ordinal) => ParseFace(name.AsSpan(5)),
        _ when name.StartsWith(CountPrefix, StringComparison.Ordinal) => ParseCount(name.AsSpan(CountPrefix.Length)),
        _ => new ArtName(ArtKind.Unknown),
    };

    private const string CountPrefix = "stock/count/";

    private static ArtName ParseCount(ReadOnlySpan<char> digits)
    {
        bool plain = digits.Length is 1 or 2 && digits[0] != '0' && char.IsAsciiDigit(digits[0]) && char.IsAsciiDigit(digits[^1]);
        return plain ? new ArtName(ArtKind.StockCount, Rank: int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture)) : new ArtName(ArtKind.Unknown);
    }

    private static ArtName ParseFace(ReadOnlySpan<char> card)
    {
        if (card.Length < 2) return new ArtName(ArtKind.Unknown);
        CardSuit suit;
        switch (card[0])
        {
            case 'C': suit = CardSuit.Clubs; break;
            case 'D': suit = CardSuit.Diamonds; break;
            case 'H': suit = CardSuit.Hearts; break;
            case 'S': suit = CardSuit.Spades; break;
            default: return new ArtName(ArtKind.Unknown);
        }

        ReadOnlySpan<char> rank = card[1..];
        for (int i = 0; i < RankTexts.Length; i++)
        {
            if (rank.SequenceEqual(RankTexts[i])) return new ArtName(ArtKind.CardFace, suit, i + 1);
        }

        return new ArtName(ArtKind.Unknown);
    }
}
