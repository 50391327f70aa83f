using System.Numerics;
using ui;

namespace solitaire;

/// <summary>Where one card lies and how: its scene parent and place under it, its side, its flags and its links, by name.</summary>
internal readonly record struct CardPlace(
    string Parent, Vector3 Local, bool FaceUp, bool InDeckPile, bool Top, int Row,
    string? Child, string? LinkedParent, bool ParentBottom, string? Slot);

/// <summary>A pile slot's counters and links, by name.</summary>
internal readonly record struct SlotState(string Suit, int Value, string? Child, string? LinkedParent, bool ParentBottom, string? Slot);

/// <summary>
/// Everything a player action can change on one table, by the names of the scene objects: the
/// column lists, the card registry in its order, the stock's names, cursor and waste card, every card
/// on the table and every pile slot. The move history keeps one from before each action.
/// </summary>
internal sealed class TableState
{
    public required string[][] Columns { get; init; }
    public required string[] Registry { get; init; }
    public required string[] Stock { get; init; }
    public required int Cursor { get; init; }
    public required string? Waste { get; init; }

    /// <summary>The waste cards the stock shows and has not seen played; null before its first draw.</summary>
    public required string[]? WasteCards { get; init; }
    public required Dictionary<string, CardPlace> Cards { get; init; }

    /// <summary>The column slots 0 to 6, then the foundation slots 0 to 3.</summary>
    public required SlotState[] Slots { get; init; }
    public required bool AutoCompleteOffered { get; init; }

    public static TableState Capture(Solitaire table, DeckManager deck, ScoreKeeper? watch)
    {
        var cards = new Dictionary<string, CardPlace>(StringComparer.Ordinal);
        foreach (Selectable card in CardsOn(table, deck)) cards[card.SceneObject.Name] = PlaceOf(card);

        var slots = new SlotState[Solitaire.ColumnCount + Solitaire.FoundationCount];
        for (int i = 0; i < slots.Length; i++)
        {
            Selectable slot = SlotNode(table, i);
            NodeLinks links = slot.Links;
            slots[i] = new SlotState(slot.Suit, slot.Value, NameOf(links.Child), NameOf(links.Parent), links.ParentBottom, NameOf(links.Slot));
        }

        var columns = new string[Solitaire.ColumnCount][];
        for (int i = 0; i < columns.Length; i++) columns[i] = [.. table.bottoms[i]];

        return new TableState
        {
            Columns = columns,
            Registry = [.. table._cardList.Select(c => c.SceneObject.Name)],
            Stock = [.. deck._deck],
            Cursor = deck._currentCardId,
            Waste = NameOf(deck._deckCard),
            WasteCards = deck._currentCardList is { } shown ? [.. shown.Select(c => c.SceneObject.Name)] : null,
            Cards = cards,
            Slots = slots,
            AutoCompleteOffered = watch?._autoCompleteSuggested ?? false,
        };
    }

    /// <summary>Every card object on the table: the registry, then the shown waste cards not in it.</summary>
    public static List<Selectable> CardsOn(Solitaire table, DeckManager deck)
    {
        var cards = new List<Selectable>(table._cardList);
        if (deck._currentCardList is { } shown)
        {
            foreach (Selectable c in shown)
            {
                if (!cards.Contains(c)) cards.Add(c);
            }
        }

        if (deck._deckCard is { } waste && !cards.Contains(waste)) cards.Add(waste);
        return cards;
    }

    /// <summary>Column slot <paramref name="index"/> for 0 to 6, then foundation slot index − 7.</summary>
    public static Selectable SlotNode(Solitaire table, int index) => index < Solitaire.ColumnCount
        ? table.bottomPos[index]!.GetComponent<Selectable>()!
        : table.GetTopPos(index - Solitaire.ColumnCount);

    private static CardPlace PlaceOf(Selectable card)
    {
        NodeLinks links = card.Links;
        return new CardPlace(
            card.Transform.Parent?.SceneObject.Name ?? "", card.RestingLocal(), card.FaceUp, card.InDeckPile, card.Top, card.Row,
            NameOf(links.Child), NameOf(links.Parent), links.ParentBottom, NameOf(links.Slot));
    }

    private static string? NameOf(Selectable? node) => node?.SceneObject.Name;
}
