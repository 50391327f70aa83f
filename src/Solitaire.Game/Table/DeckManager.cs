using System.Globalization;
using System.Numerics;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;

namespace ui;

/// <summary>
/// The stock: the 24 names the deal left over, shown one at a time as the waste card next to the
/// stock button. Every draw replaces the waste card by the next name; after the last name one draw
/// leaves the waste empty and the next begins again from the first. A played waste card leaves the
/// stock for good.
/// </summary>
public sealed class DeckManager : Component
{
    public static readonly Vector3 WasteOffset = new(-0.75f, 0f, -0.2f);

    public SpriteRenderer? DeckSprite;
    public Template? CardPrefab;
    public SceneObject? DeckButton;

    /// <summary>The stock's picture while names are left to draw in this pass.</summary>
    public Sprite? StockBack;

    /// <summary>The stock's picture once this pass is drawn out, and when nothing is left at all.</summary>
    public Sprite? StockEmpty;

    /// <summary>The sign on the button when the next press turns the stock over for a new pass.</summary>
    public Sprite? TurnOverSign;

    /// <summary>The signs on the button that count the names left in this pass: index n shows n.</summary>
    public Sprite?[] CountSigns = [];

    internal List<string> _deck = [];
    internal int _currentCardId;
    internal List<Selectable>? _currentCardList;
    internal Selectable? _deckCard;

    public void Init(List<string> deck)
    {
        Scene.Log.Line("DeckManager Init");
        _deck = deck;
        _currentCardId = 0;
        ShowStock();
    }

    /// <summary>A draw: the waste card makes way for the next name.</summary>
    public void Deal()
    {
        RedrawPending = false;
        RemoveCurrentCards();
        CreateNewCard();
        ShowStock();
    }

    public Selectable? GetCurrentCard() => _deckCard;

    public string? GetDeckCard() => _deckCard?.SceneObject.Name;

    private void RemoveCurrentCards()
    {
        if (_currentCardList is null)
        {
            _currentCardList = [];
            return;
        }

        for (int i = 0; i < _currentCardList.Count; i++)
        {
            Selectable node = _currentCardList[i];
            node.Remove();
            Scene.Destroy(node.SceneObject);
        }

        _currentCardList.Clear();
    }

    private void CreateNewCard()
    {
        if (_currentCardId >= _deck.Count)
        {
            _deckCard = null;
            _currentCardId = 0;
            RemoveCurrentCards();
            return;
        }

        Scene.Log.Line("Dek Card  " + _currentCardId.ToString(CultureInfo.InvariantCulture));
        Vector3 p = DeckButton!.Transform.Position;
        // The waste card lies beside the stock button but hangs under the button's parent, so the
        // button's press pulse and its resting scale do not shrink or shake the card.
        Transform parent = DeckButton.Transform.Parent ?? DeckButton.Transform;
        SceneObject card = Scene.Instantiate(CardPrefab!, p + WasteOffset, parent);
        card.Name = _deck[_currentCardId];
        _deckCard = card.GetComponent<Selectable>();
        _currentCardList!.Add(_deckCard!);
        _deckCard!.UpdateState(true, true);
        _currentCardId++;
    }

    /// <summary>The waste card went to a column or a foundation: its name leaves the stock.</summary>
    public void RemoveFromDeck(Selectable selectedCard)
    {
        _deckCard = null;
        _deck.Remove(selectedCard.SceneObject.Name);
        _currentCardId = Math.Max(0, _currentCardId - 2);
        _currentCardList?.Clear();
        RedrawPending = true;
        ShowStock();
    }

    /// <summary>The waste card was played and the draw that follows it has not come yet.</summary>
    public bool RedrawPending { get; private set; }

    /// <summary>
    /// The stock's look follows what the next press does: a card back with the number of names
    /// still to draw in this pass while it shows a card; the turn-over sign on an empty slot once
    /// this pass is drawn out and the press starts the next one; a bare slot when no name is left.
    /// </summary>
    internal void ShowStock()
    {
        int left = _deck.Count - _currentCardId;
        SpriteRenderer? sign = DeckButton?.GetComponent<SpriteRenderer>();
        if (DeckSprite is not null) DeckSprite.Sprite = left > 0 ? StockBack : StockEmpty;
        if (sign is null) return;
        if (_deck.Count == 0) sign.Sprite = null;
        else if (left <= 0) sign.Sprite = TurnOverSign;
        else sign.Sprite = CountSigns.Length > 0 ? CountSigns[Math.Min(left, CountSigns.Length - 1)] : null;
    }

    /// <summary>Flashes the stock picture yellow for a second: the player should draw.</summary>
    public void HighlightDeck()
    {
        if (DeckSprite is not null) Selectable.Flash(Scene.Tweens, DeckSprite);
    }
}
