/*
 * Pins down how picture names are parsed into a kind, suit, rank and colour. One test builds the
 * full deck of face names and checks each field, another lists fixed names beside near misses that
 * must come out as Unknown, and the last covers the stock count. The tests share no changing
 * state, so their order does not matter.
 */
using Solitaire.Desktop.Art;

namespace Solitaire.Desktop.Tests.Art;

public class ArtNameTests
{
    /// <summary>
    /// The position plus one is the rank: "A" at index 0 is 1 and "K" at index 12 is 13.
    /// </summary>
    private static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    [Fact]
    public void The_52_face_names_map_to_their_suit_and_rank_and_colour()
    {
        var seen = new HashSet<(CardSuit, int)>();
        foreach ((char letter, CardSuit suit, bool red) in new[] { ('C', CardSuit.Clubs, false), ('D', CardSuit.Diamonds, true), ('H', CardSuit.Hearts, true), ('S', CardSuit.Spades, false) })
        {
            for (int i = 0; i < Ranks.Length; i++)
            {
                string name = "card/" + letter + Ranks[i];
                ArtName art = ArtName.Parse(name);
                Assert.True(art.Kind == ArtKind.CardFace && art.Suit == suit && art.Rank == i + 1, $"{name} read as {art}");
                Assert.Equal(red, art.IsRed);
                Assert.Equal(Ranks[i], art.RankText);
                seen.Add((art.Suit, art.Rank));
            }
        }

        // The set drops duplicates, so 52 proves that no two names gave the same suit and rank.
        Assert.Equal(52, seen.Count);
    }

    /// <summary>
    /// The near misses fix the limits of the grammar: a count has no leading zero, sign or zero
    /// value, suit letters are upper case, an ace is "A" and not "1", and a trailing space is not
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData("card/back", ArtKind.CardBack)]
    [InlineData("slot/foundation", ArtKind.FoundationSlot)]
    [InlineData("slot/column", ArtKind.ColumnSlot)]
    [InlineData("stock/button", ArtKind.StockButton)]
    [InlineData("fx/spark", ArtKind.Spark)]
    [InlineData("ui/star", ArtKind.Star)]
    [InlineData("ui/switch-on", ArtKind.SwitchOn)]
    [InlineData("ui/switch-off", ArtKind.SwitchOff)]
    [InlineData("ui/gear", ArtKind.Gear)]
    [InlineData("ui/switch", ArtKind.Unknown)]
    [InlineData("fx/bar", ArtKind.Bar)]
    [InlineData("stock/count/0", ArtKind.Unknown)]
    [InlineData("stock/count/07", ArtKind.Unknown)]
    [InlineData("stock/count/100", ArtKind.Unknown)]
    [InlineData("stock/count/-3", ArtKind.Unknown)]
    [InlineData("stock/count/", ArtKind.Unknown)]
    [InlineData("card/C11", ArtKind.Unknown)]
    [InlineData("card/C1", ArtKind.Unknown)]
    [InlineData("card/X5", ArtKind.Unknown)]
    [InlineData("card/c5", ArtKind.Unknown)]
    [InlineData("card/C", ArtKind.Unknown)]
    [InlineData("card/", ArtKind.Unknown)]
    [InlineData("card/HA ", ArtKind.Unknown)]
    [InlineData("CA", ArtKind.Unknown)]
    [InlineData("layout/reference", ArtKind.Unknown)]
    [InlineData("", ArtKind.Unknown)]
    public void Other_names(string name, ArtKind kind)
    {
        ArtName art = ArtName.Parse(name);
        Assert.Equal(kind, art.Kind);
        Assert.False(art.IsRed);
    }

    [Theory]
    [InlineData("stock/count/1", 1)]
    [InlineData("stock/count/9", 9)]
    [InlineData("stock/count/24", 24)]
    public void A_stock_count_carries_its_number(string name, int count)
    {
        ArtName art = ArtName.Parse(name);
        // The parsed count travels in Rank, the same property that holds a face card's rank.
        Assert.Equal((ArtKind.StockCount, count), (art.Kind, art.Rank));
    }
}
