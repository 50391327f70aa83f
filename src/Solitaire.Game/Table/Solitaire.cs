using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;
using ui;
using Utils;

namespace solitaire;

/// <summary>
/// The table of one game. On its first frame it takes the current deal seed, shuffles the deck,
/// lays 28 names into the seven column lists, keeps the other 24 for the stock and deals the cards
/// out one by one. For the rest of the game it keeps the column lists and the registry of the card
/// nodes on the table, which the other card components query and update.
/// </summary>
public sealed class Solitaire : Component
{
    public const int ColumnCount = 7;
    public const int FoundationCount = 4;
    public const float DealInterval = 0.025f;
    public const float DealDepthStep = 0.03f;

    public Sprite?[] cardFaces = new Sprite?[52];
    public Template? cardPrefab;
    public SceneObject?[] bottomPos = new SceneObject?[ColumnCount];
    public SceneObject?[] topPos = new SceneObject?[FoundationCount];
    public List<string>[] bottoms = [];

    internal List<string> _bottom0 = [];
    internal List<string> _bottom1 = [];
    internal List<string> _bottom2 = [];
    internal List<string> _bottom3 = [];
    internal List<string> _bottom4 = [];
    internal List<string> _bottom5 = [];
    internal List<string> _bottom6 = [];

    internal List<Selectable> _cardList = [];
    internal DeckManager? _deckManager;
    internal List<string> _deck = [];
    public float OffsetY = 0.25f;
    public int Seed;

    /// <summary>Set once the deal routine has created the last of the 28 cards.</summary>
    public bool DealFinished { get; private set; }

    protected override void OnFirstFrame()
    {
        Seed = RemoteConfig.Instance?.GetLastSeed() ?? 0;
        bottoms = [_bottom0, _bottom1, _bottom2, _bottom3, _bottom4, _bottom5, _bottom6];
        _cardList = [];
        _deckManager = Scene.FindFirst<DeckManager>();
        PlayCards();
    }

    private void PlayCards()
    {
        for (int i = 0; i < bottoms.Length; i++) bottoms[i].Clear();
        _deck = Util.GetDeck();
        Shuffle(_deck);
        SolitaireSort();
        StartRoutine(SolitaireDeal());
        _deckManager?.Init(_deck);
    }

    private void Shuffle(List<string> list) => Shuffle(list, Seed);

    /// <summary>Shuffles the list in place with a generator of its own, made from the seed.</summary>
    internal static void Shuffle(List<string> list, int seed) => new DealGenerator(seed).Shuffle(list);

    /// <summary>Lays the deck's last names into the columns pass by pass: column j gets j + 1 cards.</summary>
    private void SolitaireSort() => Lay(_deck, bottoms);

    /// <summary>Moves names from the end of <paramref name="deck"/> into the columns, pass by pass.</summary>
    internal static void Lay(List<string> deck, List<string>[] columns)
    {
        for (int i = 0; i < ColumnCount; i++)
        {
            for (int j = i; j < ColumnCount; j++)
            {
                int last = deck.Count - 1;
                columns[j].Add(deck[last]);
                deck.RemoveAt(last);
            }
        }
    }

    /// <summary>Deals the cards column by column, one every 0.025 s, each a little lower and nearer.</summary>
    private IEnumerator<Wait> SolitaireDeal()
    {
        for (int i = 0; i < ColumnCount; i++)
        {
            List<string> column = bottoms[i];
            float yOffset = 0f;
            float zOffset = DealDepthStep;
            for (int k = 0; k < column.Count; k++)
            {
                string name = column[k];
                yield return Wait.Seconds(DealInterval);
                SceneObject slot = bottomPos[i]!;
                Vector3 p = slot.Transform.Position;
                SceneObject card = Scene.Instantiate(cardPrefab!, new Vector3(p.X, p.Y - yOffset, p.Z - zOffset), slot.Transform);
                card.Name = name;
                Selectable node = card.GetComponent<Selectable>()!;
                node.Row = i;
                if (name == column[^1]) node.OpenCard(false);
                AddToCardList(node);
                yOffset += OffsetY;
                zOffset += DealDepthStep;
            }
        }

        DealFinished = true;
    }

    /// <summary>The stock shows its next card; the waste card in the registry follows.</summary>
    public void DealFromDeck()
    {
        if (_deckManager is null) return;
        RemoveToCardList(_deckManager.GetCurrentCard());
        _deckManager.Deal();
        AddToCardList(_deckManager.GetCurrentCard());
    }

    public string? GetDeckCard() => _deckManager?.GetDeckCard();

    public void HighlightDeck() => _deckManager?.HighlightDeck();

    public void RemoveFromDeck(Selectable selectedCard) => _deckManager?.RemoveFromDeck(selectedCard);

    /// <summary>The first node on the table with exactly that name.</summary>
    public Selectable? GetCard(string? cardName)
    {
        if (cardName is null) return null;
        for (int i = 0; i < _cardList.Count; i++)
        {
            if (_cardList[i].SceneObject.Name == cardName) return _cardList[i];
        }

        return null;
    }

    public List<Selectable> GetCardList() => _cardList;

    /// <summary>The top card of the column when it is face down, otherwise none.</summary>
    public Selectable? GetLastCloseCard(int row)
    {
        List<string> column = bottoms[row];
        if (column.Count == 0) return null;
        Selectable? card = GetCard(column[^1]);
        return card is not null && !card.FaceUp ? card : null;
    }

    /// <summary>The top card of the column; the column slot when the column is empty.</summary>
    public Selectable? GetBottomCard(int id)
    {
        List<string> column = bottoms[id];
        return column.Count == 0 ? bottomPos[id]!.GetComponent<Selectable>() : GetCard(column[^1]);
    }

    /// <summary>Brings the column lists up to date for a move; called before the nodes' rows change.</summary>
    public void MoveCards(Selectable selected, Selectable target)
    {
        List<string> from = bottoms[selected.Row];
        List<string> to = bottoms[target.Row];
        AddToCardList(selected);
        string name = selected.SceneObject.Name;

        if (!target.Top && selected.InDeckPile)
        {
            to.Add(name);
            return;
        }

        if (selected.Top && !target.Top)
        {
            to.Add(name);
            return;
        }

        int k = from.IndexOf(name);
        if (k < 0) return;
        int n = from.Count;
        if (!target.Top)
        {
            for (int i = k; i < n; i++) to.Add(from[i]);
        }

        from.RemoveRange(k, n - k);
    }

    public Selectable GetTopPos(int index) => topPos[index]!.GetComponent<Selectable>()!;

    /// <summary>
    /// The first foundation slot that takes the card: an ace goes on the first empty one, any other
    /// card on the one of its suit showing one less, provided nothing lies on the card. None for a
    /// card already on a foundation. The stacking rule is not asked, nor whether the card is face up.
    /// </summary>
    public Selectable? FoundationFor(Selectable? card)
    {
        if (card is null || card.Top) return null;
        for (int i = 0; i < topPos.Length; i++)
        {
            Selectable slot = GetTopPos(i);
            bool fits = card.Value == 1
                ? slot.Value == 0
                : slot.Suit == card.Suit && slot.Value == card.Value - 1 && Util.HasNoChildren(card.SceneObject);
            if (fits) return slot;
        }

        return null;
    }

    /// <summary>The foundation takes the card's suit and value; the card now lies on it.</summary>
    public void SetTop(int row, Selectable card)
    {
        Selectable slot = GetTopPos(row);
        slot.Suit = card.Suit;
        slot.Value = card.Value;
        card.SetTopMode();
    }

    public Sprite? GetCardFace(string suit, int value)
    {
        int id = Util.GetCardId(suit, value);
        return id >= 0 && id < cardFaces.Length ? cardFaces[id] : null;
    }

    /// <summary>No card on this table is ever blocked.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The table's own question, asked of the table by the card input before every tap.")]
    public bool Blocked(Selectable card)
    {
        _ = card;
        return false;
    }

    private void AddToCardList(Selectable? card)
    {
        if (card is null || _cardList.Contains(card)) return;
        _cardList.Add(card);
    }

    private void RemoveToCardList(Selectable? card)
    {
        if (card is null) return;
        _cardList.Remove(card);
    }

    /// <summary>The stock's names, index 0 first (the cards the deal left over).</summary>
    public IReadOnlyList<string> StockNames => _deck;
}
