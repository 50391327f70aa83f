using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using ui;
using Utils;

namespace solitaire;

/// <summary>Where the keyboard focus rests: the stock, the waste, a foundation or a column.</summary>
public enum FocusPile { Stock, Waste, Foundation, Column }

/// <summary>
/// Play without a mouse. The arrow keys move a visible focus between the piles: along the top row
/// (the four foundations, the waste, the stock), along the seven columns, between the two rows, and up
/// and down a column's face-up cards. Space, or Enter while the focus shows, picks the focused card
/// up (with the cards lying on it) and puts it down on the focused pile when the rules allow, as a
/// drop there would; pressed again on the card it holds, it sends the card to its first legal place,
/// like a tap. D draws from the stock, Esc puts the card back (or, holding none, hides the focus).
/// <para>The focus shows from the first arrow key (or Space) and hides at a press of the pointer on
/// the table; while it is hidden Enter keeps its other uses (auto-complete, the next deal). Keys held
/// with Ctrl or Alt are left to the buttons, and the keys do nothing while a panel is open, after a
/// win or while the pointer holds a card.</para>
/// <para>The focus is a thin frame around the part of the focused card that shows (a covered card's
/// top strip), drawn over the cards just outside that part, so it never hides a rank: a rank sits
/// further inside its card than the frame reaches.</para>
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>The frame's drawing order: above the resting and moving cards, below the celebration.</summary>
    public const int FocusOrder = 120;

    /// <summary>The frame's width, in world units, laid just outside the focused part.</summary>
    public const float FrameWidth = 0.04f;

    public static readonly Color4 FocusColor = new(0.3f, 0.85f, 1f, 1f);

    /// <summary>The piles of the top row, left to right: foundations 0 to 3, the waste, the stock.</summary>
    private const int TopRowCount = Solitaire.FoundationCount + 2;

    public Sprite? FrameSprite;

    private Solitaire? _table;
    private CardManager? _input;
    private SceneObject? _frame;
    private readonly Transform[] _bars = new Transform[4];
    private bool _shown;
    private Selectable? _picked;

    public FocusPile Pile { get; private set; } = FocusPile.Column;

    /// <summary>The foundation or column in focus.</summary>
    public int Index { get; private set; }

    /// <summary>In a column, the place in its list of the focused card; −1 for its top card.</summary>
    public int Depth { get; private set; } = -1;

    /// <summary>The focus is on screen and the keys play: Enter then picks up and puts down.</summary>
    public bool FocusShown => _shown && !Paused;

    /// <summary>The card the keyboard picked up, or none.</summary>
    public Selectable? Picked => _picked;

    private bool Paused => _input is null || _input._isSettingPanelOpened || _input.HoldsCard;

    protected override void OnFirstFrame()
    {
        _table = GetComponent<Solitaire>();
        _input = FindInput();
        _frame = Scene.CreateObject("KeyboardFocus", Transform);
        for (int i = 0; i < _bars.Length; i++)
        {
            SceneObject bar = Scene.CreateObject("FocusBar" + i, _frame.Transform);
            SpriteRenderer r = bar.AddComponent<SpriteRenderer>();
            r.Sprite = FrameSprite;
            r.Color = FocusColor;
            r.SortingOrder = FocusOrder;
            _bars[i] = bar.Transform;
        }

        _frame.SetActive(false);
    }

    private CardManager? FindInput()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<CardManager>() is { } input) return input;
        }

        return null;
    }

    protected override void OnFrame()
    {
        if (_table is null || _input is null) return;
        if (_picked is { Dragging: false }) _picked = null; // something else moved it (auto-complete) or let it go
        if (_input._isSettingPanelOpened) Drop(); // a panel opened: the card the keys held goes back
        InputState keys = Scene.Input;
        if (keys.GetPointerDown())
        {
            // the pointer takes over: the focus hides and a card the keys held goes back
            Drop();
            _shown = false;
        }

        if (!Paused && !keys.TextFocus && !keys.Snapshot.KeysDown.IsEmpty && (keys.Modifiers & (KeyModifiers.Ctrl | KeyModifiers.Alt)) == 0)
        {
            Keys(keys);
        }

        ShowFrame();
    }

    private void Keys(InputState keys)
    {
        if (keys.GetKeyDown(Key.Left)) Arrow(-1, 0);
        else if (keys.GetKeyDown(Key.Right)) Arrow(1, 0);
        else if (keys.GetKeyDown(Key.Up)) Arrow(0, -1);
        else if (keys.GetKeyDown(Key.Down)) Arrow(0, 1);

        if (keys.GetKeyDown(Key.Space) || (keys.GetKeyDown(Key.Enter) && _shown)) Act();
        else if (keys.GetKeyDown(Key.D)) Draw();
        else if (keys.GetKeyDown(Key.Escape))
        {
            if (_picked is not null) Drop();
            else _shown = false;
        }
    }

    /// <summary>Moves the focus one step; the first arrow only shows it where it is.</summary>
    private void Arrow(int across, int down)
    {
        if (!_shown)
        {
            _shown = true;
            return;
        }

        if (Pile == FocusPile.Column) ColumnArrow(across, down);
        else TopRowArrow(across, down);
    }

    private void ColumnArrow(int across, int down)
    {
        List<string> column = _table!.bottoms[Index];
        int last = column.Count - 1;
        int depth = Depth < 0 || Depth > last ? last : Depth;
        if (across != 0)
        {
            Index = (Index + across + Solitaire.ColumnCount) % Solitaire.ColumnCount;
            Depth = -1;
        }
        else if (down > 0)
        {
            Depth = depth < last ? depth + 1 : -1;
        }
        else if (depth > FirstFaceUp(Index))
        {
            Depth = depth - 1;
        }
        else
        {
            // from a column's highest face-up card up to the pile above it
            (Pile, int top) = TopRowPile(Index <= 3 ? Index : Index == 6 ? 5 : 4);
            Index = top;
            Depth = -1;
        }
    }

    private void TopRowArrow(int across, int down)
    {
        int place = Pile switch { FocusPile.Foundation => Index, FocusPile.Waste => 4, _ => 5 };
        if (across != 0)
        {
            (Pile, Index) = TopRowPile((place + across + TopRowCount) % TopRowCount);
        }
        else if (down > 0)
        {
            // down to the column below, at its highest face-up card
            Index = place < 4 ? place : place == 4 ? 5 : 6;
            Pile = FocusPile.Column;
            Depth = _table!.bottoms[Index].Count > 0 ? FirstFaceUp(Index) : -1;
        }
    }

    private static (FocusPile Pile, int Index) TopRowPile(int place) => place switch
    {
        < 4 => (FocusPile.Foundation, place),
        4 => (FocusPile.Waste, 0),
        _ => (FocusPile.Stock, 0),
    };

    /// <summary>The place in the column's list of its highest face-up card (its top card's place when all lie face down).</summary>
    private int FirstFaceUp(int column)
    {
        List<string> names = _table!.bottoms[column];
        int k = names.Count - 1;
        while (k > 0 && _table.GetCard(names[k - 1]) is { FaceUp: true }) k--;
        return Math.Max(k, 0);
    }

    /// <summary>Space or Enter: pick up the focused card, or put the held one down on the focused pile.</summary>
    private void Act()
    {
        if (!_shown)
        {
            _shown = true;
            return;
        }

        if (_picked is null)
        {
            if (Pile == FocusPile.Stock)
            {
                Draw();
                return;
            }

            if (FocusedCard() is { FaceUp: true } card) _picked = card.Select();
            return;
        }

        Selectable held = _picked;
        _picked = null;
        if (FocusedCard() == held)
        {
            _input!.CardClicked(held.SceneObject); // pressed twice on the same card: a tap
        }
        else if (Target() is { } target && target.CanBeTarget() && _input!.TakesCards(target) && Util.Stackable(held, target))
        {
            Scene.Log.Line("ow yeeee " + target.SceneObject.Name);
            _input.Stack(held, target);
        }
        else
        {
            Scene.FindFirst<SoundManager>()?.PlayRefused();
            held.CannotMove();
        }

        held.DeSelect();
    }

    /// <summary>D: the stock draws, as a press on it does; a card the keys held goes back first.</summary>
    private void Draw()
    {
        Drop();
        DeckManager? deck = _table!._deckManager;
        if (deck is not null) _input!.PressStock(deck.SceneObject);
    }

    /// <summary>The card the keys held goes back to its place.</summary>
    private void Drop()
    {
        Selectable? held = _picked;
        _picked = null;
        held?.DeSelect();
    }

    /// <summary>The card in focus: a column's card, the waste card or a foundation's top card; none on the stock or an empty pile.</summary>
    private Selectable? FocusedCard()
    {
        Solitaire table = _table!;
        switch (Pile)
        {
            case FocusPile.Column:
                List<string> names = table.bottoms[Index];
                if (names.Count == 0) return null;
                return table.GetCard(names[Depth < 0 || Depth >= names.Count ? names.Count - 1 : Depth]);
            case FocusPile.Waste:
                return table._deckManager?.GetCurrentCard();
            case FocusPile.Foundation:
                Selectable slot = table.GetTopPos(Index);
                return slot.Value == 0 ? null : table.GetCard(slot.Suit + Util._values[slot.Value - 1]);
            default:
                return null;
        }
    }

    /// <summary>What a card put down on the focused pile lands on: a column's top card or slot, a foundation's top card or slot.</summary>
    private Selectable? Target()
    {
        Solitaire table = _table!;
        return Pile switch
        {
            FocusPile.Column => table.GetBottomCard(Index),
            FocusPile.Foundation => table.GetTopPos(Index).Value == 0 ? table.GetTopPos(Index) : FocusedCard(),
            _ => null,
        };
    }

    private void ShowFrame()
    {
        if (_frame is null) return;
        bool show = FocusShown;
        if (_frame.ActiveSelf != show) _frame.SetActive(show);
        if (!show) return;

        (Vector2 centre, Vector2 size) = FocusedPart();
        float w = FrameWidth;
        float left = centre.X - (size.X * 0.5f), right = centre.X + (size.X * 0.5f);
        float top = centre.Y + (size.Y * 0.5f), bottom = centre.Y - (size.Y * 0.5f);
        bool moved = Place(_bars[0], new Vector2(centre.X, top + (w * 0.5f)), new Vector2(size.X + (2f * w), w));
        moved |= Place(_bars[1], new Vector2(centre.X, bottom - (w * 0.5f)), new Vector2(size.X + (2f * w), w));
        moved |= Place(_bars[2], new Vector2(left - (w * 0.5f), centre.Y), new Vector2(w, size.Y));
        moved |= Place(_bars[3], new Vector2(right + (w * 0.5f), centre.Y), new Vector2(w, size.Y));

        // the cards it rings move later in the frame (their glides): one more frame catches them up
        if (moved) Scene.RequestFrameAfter(0f);
    }

    private static bool Place(Transform bar, Vector2 centre, Vector2 size)
    {
        var position = new Vector3(centre.X, centre.Y, -1f);
        var scale = new Vector3(size.X, size.Y, 1f);
        if (bar.Position == position && bar.LocalScale == scale) return false;
        bar.Position = position;
        bar.LocalScale = scale;
        return true;
    }

    /// <summary>
    /// The part of the focused pile that shows, in world units: a card, or a covered card's strip
    /// down to the top edge of the card lying on it; an empty pile's slot.
    /// </summary>
    public (Vector2 Centre, Vector2 Size) FocusedPart()
    {
        Solitaire table = _table!;
        Vector2 card = TableLayout.CardSize;
        switch (Pile)
        {
            case FocusPile.Column:
                {
                    List<string> names = table.bottoms[Index];
                    if (names.Count == 0) return Whole(table.bottomPos[Index]!.Transform, card);
                    int depth = Depth < 0 || Depth >= names.Count ? names.Count - 1 : Depth;
                    Selectable? focused = table.GetCard(names[depth]);
                    if (focused is null) return Whole(table.bottomPos[Index]!.Transform, card);
                    (Vector2 c, Vector2 s) = Whole(focused.Transform, card);
                    Selectable? next = depth + 1 < names.Count ? table.GetCard(names[depth + 1]) : null;
                    if (next is null) return (c, s);
                    float top = c.Y + (s.Y * 0.5f);
                    (Vector2 nc, Vector2 ns) = Whole(next.Transform, card);
                    float bottom = MathF.Min(nc.Y + (ns.Y * 0.5f), top - 0.05f);
                    return (new Vector2(c.X, (top + bottom) * 0.5f), new Vector2(s.X, top - bottom));
                }

            case FocusPile.Waste:
                {
                    DeckManager? deck = table._deckManager;
                    if (deck?.GetCurrentCard() is { } waste) return Whole(waste.Transform, card);
                    Vector3 p = (deck?.DeckButton?.Transform.Position ?? Vector3.Zero) + DeckManager.WasteOffset;
                    return (new Vector2(p.X, p.Y), card);
                }

            case FocusPile.Foundation:
                return Whole(table.GetTopPos(Index).Transform, card);
            default:
                return table._deckManager is { } stock ? Whole(stock.Transform, card) : (Vector2.Zero, card);
        }
    }

    private static (Vector2 Centre, Vector2 Size) Whole(Transform t, Vector2 card)
    {
        Vector3 p = t.Position;
        return (new Vector2(p.X, p.Y), card * t.LocalScale.X);
    }
}
