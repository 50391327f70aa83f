using System.Text;

namespace solitaire;

/// <summary>Writes out the layout a deal seed gives, exactly as the table deals it.</summary>
public static class DealPrinter
{
    /// <summary>
    /// One line per column, deepest card first with the face-up card in brackets, then the stock
    /// from its first card: <c>column 0: [H8]</c> … <c>stock: D7 H7 …</c>.
    /// </summary>
    public static string Format(int seed)
    {
        List<string> deck = Utils.Util.GetDeck();
        Solitaire.Shuffle(deck, seed);
        var columns = new List<string>[Solitaire.ColumnCount];
        for (int i = 0; i < columns.Length; i++) columns[i] = [];
        Solitaire.Lay(deck, columns);

        var text = new StringBuilder();
        for (int i = 0; i < columns.Length; i++)
        {
            text.Append("column ").Append(i).Append(':');
            List<string> column = columns[i];
            for (int k = 0; k < column.Count; k++)
            {
                text.Append(' ');
                if (k == column.Count - 1) text.Append('[').Append(column[k]).Append(']');
                else text.Append(column[k]);
            }

            text.Append('\n');
        }

        text.Append("stock:");
        foreach (string name in deck) text.Append(' ').Append(name);
        return text.Append('\n').ToString();
    }
}
