using Solitaire.Solver;
using ui;
using Utils;

namespace solitaire;

/// <summary>The solver's view of a table: built from a deal seed, or read from the table in play.</summary>
public static class TablePosition
{
    /// <summary>The position a seed deals, as the player sees it once the stock shows its first card.</summary>
    public static Position FromSeed(int seed)
    {
        List<string> deck = Util.GetDeck();
        Solitaire.Shuffle(deck, seed);
        var columns = new List<string>[Solitaire.ColumnCount];
        for (int i = 0; i < columns.Length; i++) columns[i] = [];
        Solitaire.Lay(deck, columns);
        return Position.FromDeal(columns, deck);
    }

    /// <summary>
    /// The position the table shows now, or null while the deal is still creating cards. A card that
    /// is about to turn up (the short wait after a move uncovers it) counts as face up, and a stock
    /// that is about to draw again after its waste card was played counts as having drawn. (Before the
    /// first draw of a game the waste reads as empty.)
    /// </summary>
    public static Position? FromTable(Solitaire table, DeckManager? stock)
    {
        ArgumentNullException.ThrowIfNull(table);
        var position = new Position();
        for (int i = 0; i < Solitaire.ColumnCount && i < table.bottoms.Length; i++)
        {
            List<string> names = table.bottoms[i];
            int down = 0;
            for (int k = 0; k < names.Count; k++)
            {
                Selectable? node = table.GetCard(names[k]);
                if (node is null) return null;
                if (k == 0 && node.IsParentBottom()) position.KingOnSlot[i] = true;
                if (!node.FaceUp && k < names.Count - 1) down = k + 1;
                position.Columns[i].Add(Cards.Parse(names[k]));
            }

            position.FaceDown[i] = down;
        }

        for (int f = 0; f < Solitaire.FoundationCount; f++)
        {
            Selectable slot = table.GetTopPos(f);
            int suit = Cards.SuitLetters.IndexOf(slot.Suit, StringComparison.Ordinal);
            if (suit >= 0 && slot.Suit.Length == 1) position.Foundations[suit] = slot.Value;
        }

        if (stock is not null)
        {
            foreach (string name in stock._deck) position.Stock.Add(Cards.Parse(name));
            int cursor = Math.Clamp(stock._currentCardId, 0, position.Stock.Count);
            if (stock._deckCard is null && stock.RedrawPending) cursor = cursor >= position.Stock.Count ? 0 : cursor + 1;
            position.Cursor = cursor;
        }

        return position;
    }
}
