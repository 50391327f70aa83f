using System.Numerics;
using Solitaire.Engine;
using ui;

namespace solitaire;

/// <summary>
/// Takes moves back and plays them again, back to the deal. Before every player action (a move
/// from a tap, a drop or auto-complete, or a draw from a press on the stock) it keeps the whole table
/// as it was; an undo puts that back, gliding the cards there the way a move does and turning an
/// uncovered card face down again, and a redo puts back the table as the undo found it. Both count
/// as a move (the HUD counts <c>OnCardChange</c>), so the score stays 250 minus the moves.
/// <para>An action that starts while the last one is still settling (cards gliding, a card turning
/// up, the stock drawing again) joins that one: one undo takes both back. Undo and redo are refused,
/// with a log line, while cards glide or a draw is due, while a card is held, while a panel is open,
/// during auto-complete and after a win. The history lives on the table, so a new game, a replay
/// and a reset start with none.</para>
/// </summary>
public sealed class MoveHistory : Component
{
    public const float GlideTime = 0.2f;

    private readonly List<TableState> _undo = [];
    private readonly List<TableState> _redo = [];
    private Solitaire? _table;
    private CardManager? _input;
    private int _leaving;

    /// <summary>Actions that can be taken back.</summary>
    public int UndoCount => _undo.Count;

    /// <summary>Undone actions that can be played again.</summary>
    public int RedoCount => _redo.Count;

    private Solitaire? Table => _table ??= GetComponent<Solitaire>();
    private DeckManager? Deck => Table?._deckManager;
    private CardManager? Input => _input ??= FindInput();
    private ScoreKeeper? Watch => GetComponent<ScoreKeeper>();

    private CardManager? FindInput()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<CardManager>() is { } input) return input;
        }

        return null;
    }

    /// <summary>A move is about to be made with <paramref name="card"/>; its own glide is completed by the move anyway.</summary>
    internal void BeforeMove(Selectable card)
    {
        Scene.Tweens.Complete(card.Transform);
        Record(card);
    }

    /// <summary>The stock is about to draw for a press; the waste card it replaces may still be popping up.</summary>
    internal void BeforeDraw()
    {
        DeckManager? deck = Deck;
        if (deck is null || deck._deck.Count == 0) return; // a stock with nothing left changes nothing
        if (deck._deckCard is { } waste) Scene.Tweens.Complete(waste.Transform);
        Record(deck._deckCard);
    }

    private void Record(Selectable? moving)
    {
        Solitaire? table = Table;
        DeckManager? deck = Deck;
        if (table is null || deck is null || !table.DealFinished || Watch is { _isComplete: true }) return;
        _redo.Clear();
        if (Settling(moving) is null) _undo.Add(TableState.Capture(table, deck, Watch));
        // otherwise the action joins the one still settling
    }

    /// <summary>Takes the last action back. False, with a log line, when there is none or it is refused now.</summary>
    public bool Undo() => Change(_undo, _redo, "Undo");

    /// <summary>Plays the last undone action again. False, with a log line, when there is none or it is refused now.</summary>
    public bool Redo() => Change(_redo, _undo, "Redo");

    private bool Change(List<TableState> from, List<TableState> to, string what)
    {
        string? refusal = Refusal();
        if (refusal is not null)
        {
            Scene.Log.Line(what + " refused: " + refusal);
            return false;
        }

        if (from.Count == 0)
        {
            Scene.Log.Line(what + ": nothing to " + (from == _undo ? "take back" : "play again"));
            return false;
        }

        Solitaire table = Table!;
        DeckManager deck = Deck!;
        TableState now = TableState.Capture(table, deck, Watch);
        TableState state = from[^1];
        from.RemoveAt(from.Count - 1);
        Restore(table, deck, state);
        to.Add(now);
        Scene.Log.Line(what);
        EventManager.Instance?.CardChange();
        return true;
    }

    /// <summary>Why the table cannot be changed back or forth now, or null when it can.</summary>
    private string? Refusal()
    {
        Solitaire? table = Table;
        if (table is null || Deck is null) return "no table";
        if (Watch is { _isComplete: true }) return "the game is won";
        CardManager? input = Input;
        if (input is { AutoCompleting: true }) return "auto-complete is running";
        if (input is { _isSettingPanelOpened: true }) return "a panel is open";
        if (input is { HoldsCard: true }) return "a card is held";
        if (input is { DrawPending: true }) return "cards are moving";
        return Settling(null);
    }

    /// <summary>Why the table is still settling, leaving <paramref name="moving"/> out of it, or null when it is at rest.</summary>
    private string? Settling(Selectable? moving)
    {
        Solitaire table = Table!;
        if (!table.DealFinished || _leaving > 0) return "cards are moving";
        List<Selectable> cards = TableState.CardsOn(table, Deck!);
        for (int i = 0; i < cards.Count; i++)
        {
            Selectable card = cards[i];
            if (card == moving) continue;
            if (card.Dragging) return "a card is held";
            if (Scene.Tweens.IsTweening(card.Transform)) return "cards are moving";
        }

        for (int i = 0; i < Solitaire.ColumnCount; i++)
        {
            if (table.GetLastCloseCard(i) is not null) return "cards are moving"; // a card is about to turn up
        }

        return null;
    }

    private void Restore(Solitaire table, DeckManager deck, TableState state)
    {
        var nodes = new Dictionary<string, Selectable>(StringComparer.Ordinal);
        var parents = new Dictionary<string, Transform>(StringComparer.Ordinal);
        for (int i = 0; i < state.Slots.Length; i++)
        {
            Selectable slot = TableState.SlotNode(table, i);
            nodes[slot.SceneObject.Name] = slot;
            parents[slot.SceneObject.Name] = slot.Transform;
        }

        parents[deck.SceneObject.Name] = deck.Transform;
        List<Selectable> current = TableState.CardsOn(table, deck);
        foreach (Selectable card in current)
        {
            if (state.Cards.ContainsKey(card.SceneObject.Name)) nodes[card.SceneObject.Name] = card;
            else Leave(card, deck);
        }

        Vector3 stock = deck.DeckButton?.Transform.Position ?? deck.Transform.Position;
        foreach (string name in state.Cards.Keys)
        {
            if (nodes.ContainsKey(name)) continue;
            SceneObject obj = Scene.Instantiate(table.cardPrefab!, stock, deck.Transform);
            obj.Name = name;
            Selectable card = obj.GetComponent<Selectable>()!;
            card.ParseName();
            card.InitSprite();
            nodes[name] = card;
        }

        foreach (Selectable card in nodes.Values) parents.TryAdd(card.SceneObject.Name, card.Transform);

        // the cards' flags and links first, so a glide lifts the whole run it carries
        foreach ((string name, CardPlace place) in state.Cards)
        {
            Selectable card = nodes[name];
            card.ShowSide(place.FaceUp, place.InDeckPile);
            card.Top = place.Top;
            card.Row = place.Row;
            card.Links = new NodeLinks(Node(nodes, place.Child), Node(nodes, place.LinkedParent), place.ParentBottom, Node(nodes, place.Slot));
        }

        for (int i = 0; i < state.Slots.Length; i++)
        {
            SlotState s = state.Slots[i];
            Selectable slot = TableState.SlotNode(table, i);
            slot.Suit = s.Suit;
            slot.Value = s.Value;
            slot.Links = new NodeLinks(Node(nodes, s.Child), Node(nodes, s.LinkedParent), s.ParentBottom, Node(nodes, s.Slot));
        }

        // cards that change parent leave their old one first, so no card is ever parented to its own run
        Transform root = table.Transform;
        foreach ((string name, CardPlace place) in state.Cards)
        {
            Transform t = nodes[name].Transform;
            if (t.Parent != parents[place.Parent]) t.SetParent(root, keepWorldPosition: true);
        }

        foreach ((string name, CardPlace place) in state.Cards) nodes[name].GlideBack(parents[place.Parent], place.Local);

        for (int i = 0; i < Solitaire.ColumnCount; i++)
        {
            table.bottoms[i].Clear();
            table.bottoms[i].AddRange(state.Columns[i]);
        }

        table._cardList.Clear();
        foreach (string name in state.Registry) table._cardList.Add(nodes[name]);

        deck._deck.Clear();
        deck._deck.AddRange(state.Stock);
        deck._currentCardId = state.Cursor;
        deck._deckCard = Node(nodes, state.Waste);
        if (state.WasteCards is null)
        {
            deck._currentCardList = null;
        }
        else
        {
            deck._currentCardList ??= [];
            deck._currentCardList.Clear();
            foreach (string name in state.WasteCards) deck._currentCardList.Add(nodes[name]);
        }

        deck.ShowStock();

        // the auto-complete offer follows the table: taken back with the move that made it, made again with its redo
        if (Watch is { } watch && watch._autoCompleteSuggested != state.AutoCompleteOffered)
        {
            watch._autoCompleteSuggested = state.AutoCompleteOffered;
            Scene.FindFirst<UIManager>()?.AutoCompleteButton?.SceneObject.SetActive(state.AutoCompleteOffered);
        }
    }

    /// <summary>A card the earlier table did not show goes back into the stock and is gone.</summary>
    private void Leave(Selectable card, DeckManager deck)
    {
        card.Remove();
        SceneObject obj = card.SceneObject;
        Transform stock = deck.DeckButton?.Transform ?? deck.Transform;
        obj.Transform.SetParent(deck.Transform, keepWorldPosition: true);
        _leaving++;
        card.ForwardUp();
        Scene.Tweens.Move(obj.Transform, stock.Position, GlideTime).OnComplete(() =>
        {
            _leaving--;
            Scene.Destroy(obj);
        });
    }

    private static Selectable? Node(Dictionary<string, Selectable> nodes, string? name) =>
        name is not null && nodes.TryGetValue(name, out Selectable? node) ? node : null;
}
