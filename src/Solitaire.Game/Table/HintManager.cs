/*
 * Looks up playable cards by name and flashes them through the table component. Hint passes each
 * column's names, then the deck card's, to CheckCard, which finds the card and tries CheckTop
 * before CheckBottom. The checks share the cached table reference and answer false while it is
 * null.
 */
using Solitaire.Engine;
using Utils;

namespace solitaire;

/// <summary>
/// Shows the player what can be played: every face-up card with a legal place flashes; when none
/// has one, the stock flashes instead. A hint moves nothing.
/// </summary>
public sealed class HintManager : Component
{
    internal Solitaire? _solitaire;

    protected override void OnFirstFrame() => _solitaire = GetComponent<Solitaire>();

    public void Hint()
    {
        // A call before the first frame finds the field still unset, so it is fetched here too.
        _solitaire ??= GetComponent<Solitaire>();
        if (_solitaire is null) return;
        bool found = false;
        List<string>[] columns = _solitaire.bottoms;
        for (int i = 0; i < columns.Length; i++)
        {
            List<string> column = columns[i];
            for (int k = 0; k < column.Count; k++)
            {
                // CheckCard also does the flashing, so stopping at the first hit would leave later
                // playable cards unlit.
                if (CheckCard(column[k])) found = true;
            }
        }

        if (CheckCard(_solitaire.GetDeckCard())) found = true;
        if (!found) _solitaire.HighlightDeck();
    }

    /// <summary>
    /// An empty name is refused silently, an unknown one with a log line.
    /// </summary>
    public bool CheckCard(string? cardName)
    {
        if (string.IsNullOrEmpty(cardName) || _solitaire is null) return false;
        Selectable? card = _solitaire.GetCard(cardName);
        if (card is null)
        {
            Scene.Log.Line("card not found " + cardName);
            return false;
        }

        if (card.FaceUp && (CheckTop(card) || CheckBottom(card)))
        {
            card.Highlight();
            return true;
        }

        return false;
    }

    public bool CheckTop(Selectable? card) => _solitaire?.FoundationFor(card) is not null;

    public bool CheckBottom(Selectable? card)
    {
        if (card is null || _solitaire is null) return false;
        for (int id = 0; id < Solitaire.ColumnCount; id++)
        {
            if (Util.Stackable(card, _solitaire.GetBottomCard(id))) return true;
        }

        return false;
    }
}
