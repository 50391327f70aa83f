using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Physics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Tweening;
using ui;
using Utils;

namespace solitaire;

/// <summary>
/// Turns the pointer into card moves. A press on the stock button draws; a press on a face-up card
/// picks it up; holding and moving drags it with every card lying on it; a release within 0.2 s is a
/// tap that sends the card to its first legal place, a later release drops a dragged card on a legal
/// target under the pointer. Every move goes through <see cref="Stack"/>. It also runs auto-complete,
/// starts the finale after a win and pauses while a panel is open.
/// </summary>
public sealed class CardManager : Component
{
    public const float TapTime = 0.2f;
    public const float DragStartDistance = 0.35f;
    public const float DropRadius = 0.5f;
    public const float FirstDrawDelay = 1f;
    public const float DrawAfterWasteDelay = 0.1f;
    public const float UncoverDelay = 0.1f;
    public const float AutoCompleteStep = 0.1f;
    public const string DeckTag = "Deck";

    private static readonly Vector3 StockPunch = new(-0.13f, -0.13f, -0.13f);
    private static readonly Vector3 StockRestScale = new(0.7f, 0.7f, 0.7f);

    /// <summary>The layers whose colliders the drop search sees.</summary>
    public int CardLayer = Physics2D.AllLayers;

    internal Camera? _mainCamera;
    internal bool _isSettingPanelOpened;
    internal Solitaire? _solitaire;
    private SoundManager? _sound;
    internal Selectable? _selectedCard;
    internal bool _dragging;
    internal Vector3 _dragOffset = Vector3.Zero;
    internal float _dragTime;

    private readonly BoxCollider[] _hits = new BoxCollider[64];
    private readonly Action _dealFromDeck;
    private readonly Action _autoClick;
    private readonly Action _onGameCompleted;
    private readonly Action<bool> _onSettingPanelToggle;
    private Transform? _stockButton;
    private readonly Action _stockButtonRest;
    private MoveHistory? _history;
    private int _drawsPending;
    private TweenHandle _nextPass;

    public CardManager()
    {
        _dealFromDeck = DealFromDeck;
        _autoClick = AutoClick;
        _onGameCompleted = OnGameCompleted;
        _onSettingPanelToggle = OnSettingPanelToggle;
        _stockButtonRest = StockButtonRest;
    }

    protected override void OnFirstFrame()
    {
        _mainCamera = Scene.MainCamera;
        _solitaire = Scene.FindFirst<Solitaire>();
        _sound = Scene.FindFirst<SoundManager>();
        _history = _solitaire?.GetComponent<MoveHistory>();
        Deck(FirstDrawDelay);
        EventManager bus = EventManager.Instance!;
        bus.OnGameCompleted += _onGameCompleted;
        bus.OnSettingPanelToggle += _onSettingPanelToggle;
    }

    protected override void OnFrame()
    {
        if (_isSettingPanelOpened) return;
        var input = Scene.Input;
        if (input.GetPointerDown())
        {
            Press();
        }
        else if (input.GetPointerUp())
        {
            DeSelectCard();
        }
        else if (input.GetPointerHeld() && _selectedCard is not null)
        {
            Drag();
        }
    }

    private void Press()
    {
        if (_mainCamera is null) return;
        Vector3 world = _mainCamera.ScreenToWorld(Scene.Input.PointerPosition);
        int count = Scene.Physics.RayCastPoint(new Vector2(world.X, world.Y), _hits);
        if (count == 0) return;
        SceneObject hit = _hits[0].SceneObject;
        if (hit.CompareTag(DeckTag))
        {
            PressStock(hit);
        }
        else if (hit.CompareTag(Selectable.CardTag))
        {
            _dragTime = Scene.Clock.Time;
            SelectCard(hit);
        }
    }

    /// <summary>
    /// A press on the stock: its button punches and the stock draws at once. The stock's own object
    /// takes the press, so its hit area keeps its size while its button punches. A press while the
    /// last punch still runs starts again from the rest scale: punches never build on one another and
    /// the button comes back to its size.
    /// </summary>
    internal void PressStock(SceneObject stock)
    {
        _stockButton = stock.GetComponent<DeckManager>()?.DeckButton?.Transform ?? stock.Transform;
        Scene.Tweens.Kill(_stockButton);
        _stockButton.LocalScale = StockRestScale;
        Scene.Tweens.PunchScale(_stockButton, StockPunch, 0.2f, 2, 1f).OnComplete(_stockButtonRest);
        _sound?.PlayDraw();
        _history?.BeforeDraw();
        Deck(0f);
    }

    private void StockButtonRest()
    {
        if (_stockButton is not null) _stockButton.LocalScale = StockRestScale;
    }

    private void Drag()
    {
        Selectable card = _selectedCard!;
        Vector3 p = GetMousePosition();
        if (Vector3.Distance(card.Transform.Position, p) > DragStartDistance || _dragging)
        {
            if (_dragOffset == Vector3.Zero) _dragOffset = card.Transform.Position - p;
            card.Transform.Position = p + _dragOffset;
            _dragging = true;
        }
    }

    public void OnSettingPanelToggle(bool isOpened)
    {
        _isSettingPanelOpened = isOpened;
        if (isOpened) LetGoOfHeldCard();
    }

    /// <summary>A card held when a panel opens goes back: its release is the panel's, not the table's.</summary>
    private void LetGoOfHeldCard()
    {
        if (_selectedCard is not null) EndPress(_selectedCard);
    }

    /// <summary>The pointer holds a card picked up by the current press.</summary>
    public bool HoldsCard => _selectedCard is not null;

    public void SelectCard(SceneObject obj) => _selectedCard = obj.GetComponent<Selectable>()?.Select();

    /// <summary>The pointer in world space, on the table's plane (z = 0).</summary>
    public Vector3 GetMousePosition()
    {
        if (_mainCamera is null) return Vector3.Zero;
        Vector3 world = _mainCamera.ScreenToWorld(Scene.Input.PointerPosition);
        return new Vector3(world.X, world.Y, 0f);
    }

    /// <summary>The press ends: a tap, a drop on a legal target, or the card goes back.</summary>
    public void DeSelectCard()
    {
        Selectable? card = _selectedCard;
        if (card is null) return;
        if (Scene.Clock.Time - _dragTime < TapTime)
        {
            _dragging = false;
            CardClicked(card.SceneObject);
        }
        else if (card.IsDragged())
        {
            Selectable? target = DropTarget(card, GetMousePosition());
            if (target is not null)
            {
                Scene.Log.Line("ow yeeee " + target.SceneObject.Name);
                Stack(card, target);
                AnalyticsManager.CardDragged();
            }
        }

        EndPress(card);
    }

    /// <summary>The press is over: the card settles (or glides back when nothing took it) and the hand is free.</summary>
    private void EndPress(Selectable card)
    {
        card.DeSelect();
        _selectedCard = null;
        _dragging = false;
        _dragOffset = Vector3.Zero;
    }

    /// <summary>
    /// Where a dragged card let go at <paramref name="p"/> lands: of the cards and slots within the
    /// drop radius that take it, the one whose centre is nearest the pointer; on a tie, the one the
    /// overlap query lists first. None when nothing there takes it.
    /// </summary>
    private Selectable? DropTarget(Selectable card, Vector3 p)
    {
        var pointer = new Vector2(p.X, p.Y);
        int count = Scene.Physics.OverlapCircle(pointer, DropRadius, _hits, CardLayer);
        Selectable? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            SceneObject obj = _hits[i].SceneObject;
            if (!obj.CompareTag(Selectable.CardTag) && !obj.CompareTag(Selectable.TopTag)) continue;
            Selectable? node = obj.GetComponent<Selectable>();
            if (node is null || !node.CanBeTarget() || !TakesCards(node) || !Util.Stackable(card, node)) continue;
            Vector3 centre = obj.Transform.Position;
            float distance = Vector2.DistanceSquared(pointer, new Vector2(centre.X, centre.Y));
            if (distance >= bestDistance) continue;
            best = node;
            bestDistance = distance;
        }

        return best;
    }

    /// <summary>
    /// A card takes the dropped card on itself; a slot only while its pile is empty. Dealt cards lie
    /// on a column slot without being linked to it, so the slot's own links cannot tell.
    /// </summary>
    internal bool TakesCards(Selectable node)
    {
        if (node.SceneObject.CompareTag(Selectable.CardTag)) return true;
        if (node.Top) return node.Value == 0;
        return _solitaire is not null && _solitaire.GetBottomCard(node.Row) == node;
    }

    /// <summary>A tap: the card goes to a foundation if it can, else to a column, else it shakes.</summary>
    public void CardClicked(SceneObject obj)
    {
        Selectable? card = obj.GetComponent<Selectable>();
        if (card is null || _solitaire is null) return;
        if (_solitaire.Blocked(card) || !card.FaceUp) return;
        if (CheckTop(card)) return;
        if (CheckBottom(card)) return;
        _sound?.PlayRefused();
        card.CannotMove();
    }

    /// <summary>Lays the card on the first foundation that takes it.</summary>
    public bool CheckTop(Selectable? card)
    {
        Selectable? slot = _solitaire?.FoundationFor(card);
        if (slot is null) return false;
        Stack(card!, slot);
        return true;
    }

    /// <summary>Lays the card on the first column whose last card (or empty slot) takes it.</summary>
    public bool CheckBottom(Selectable card)
    {
        if (_solitaire is null) return false;
        for (int id = 0; id < Solitaire.ColumnCount; id++)
        {
            Selectable? target = _solitaire.GetBottomCard(id);
            if (!Util.Stackable(card, target)) continue;
            Stack(card, target!);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The whole move, validated by the caller: glide, links, pile lists, foundation counters, the
    /// uncovered card, then <c>OnStacked</c> for a foundation and <c>OnMove</c>.
    /// </summary>
    public void Stack(Selectable selectedCard, Selectable target)
    {
        if (selectedCard.Top && target.Top) return;
        _history?.BeforeMove(selectedCard);
        Solitaire table = _solitaire!;
        selectedCard.Move(target);
        target.SetChild(selectedCard);
        MobileManager.VibrateSuccess();

        if (selectedCard.InDeckPile)
        {
            table.MoveCards(selectedCard, target);
            table.RemoveFromDeck(selectedCard);
            Deck(DrawAfterWasteDelay);
        }
        else
        {
            table.MoveCards(selectedCard, target);
            AutoOpenCard(selectedCard);
        }

        if (target.Top)
        {
            table.SetTop(target.Row, selectedCard);
            EventManager.Instance?.Stacked();
        }
        else if (selectedCard.Top && selectedCard.Value >= 2)
        {
            table.GetTopPos(selectedCard.Row).Value--;
            selectedCard.Top = false;
        }
        else
        {
            selectedCard.Top = false;
        }

        selectedCard.InDeckPile = false;
        selectedCard.Row = target.Row;
        selectedCard.UpdateRow(target.Row);
        EventManager.Instance?.Move();
    }

    /// <summary>The face-down card a move uncovered turns up 0.1 s later.</summary>
    public void AutoOpenCard(Selectable card)
    {
        if (card.InDeckPile || _solitaire is null) return;
        Selectable? closed = _solitaire.GetLastCloseCard(card.Row);
        if (closed is null) return;
        Scene.Tweens.DelayedCall(UncoverDelay, () => closed.OpenCard(true));
    }

    /// <summary>One pass of auto-complete: every column's last card and the waste card try the foundations.</summary>
    public void AutoClick()
    {
        if (_solitaire is null || _solitaire.SceneObject.IsDestroyed) return;
        bool any = false;
        for (int id = 0; id < Solitaire.ColumnCount; id++)
        {
            if (CheckTop(NotInHand(_solitaire.GetBottomCard(id)))) any = true;
        }

        if (CheckTop(NotInHand(_solitaire.GetCard(_solitaire.GetDeckCard())))) any = true;
        if (any) _nextPass = Scene.Tweens.DelayedCall(AutoCompleteStep, _autoClick);
    }

    /// <summary>
    /// The card, unless the pointer holds it or the run it lies in: a pass of auto-complete that was
    /// already on its way when the card was picked up passes it by.
    /// </summary>
    private Selectable? NotInHand(Selectable? card)
    {
        if (card is null || _selectedCard is null) return card;
        for (Transform? t = card.Transform; t is not null; t = t.Parent)
        {
            if (t == _selectedCard.Transform) return null;
        }

        return card;
    }

    /// <summary>The stock shows its next card after <paramref name="delay"/> seconds of real time.</summary>
    public void Deck(float delay)
    {
        _drawsPending++;
        Scene.Tweens.DelayedCall(delay, _dealFromDeck);
    }

    /// <summary>A draw asked for is still to come.</summary>
    public bool DrawPending => _drawsPending > 0;

    /// <summary>Auto-complete has a pass still to come.</summary>
    public bool AutoCompleting => _nextPass.IsActive;

    private void DealFromDeck()
    {
        _drawsPending--;
        // a draw still pending when the table went away draws nothing
        if (_solitaire is { SceneObject.IsDestroyed: false }) _solitaire.DealFromDeck();
    }

    /// <summary>The win: input stays off and the cards gather and spread.</summary>
    public void OnGameCompleted()
    {
        _isSettingPanelOpened = true;
        if (_solitaire is null) return;
        List<Selectable> cards = _solitaire.GetCardList();
        Scene.Log.Line("list " + cards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < cards.Count; i++) cards[i].FinishMove(i);
    }
}
