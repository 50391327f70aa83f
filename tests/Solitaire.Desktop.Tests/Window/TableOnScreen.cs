using System.Globalization;
using System.Numerics;
using solitaire;
using ui;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using Model = Solitaire.Game.Tests.Play.TableModel;
using SolverMove = Solitaire.Solver.PlayerMove;
using SolverMoveKind = Solitaire.Solver.PlayerMoveKind;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>One action of a winning line: a press on the stock, or a card (with what lies on it) taken to a pile.</summary>
internal readonly record struct LineStep(bool Draw, int From, int Index, int Card, int Foundation, int Column)
{
    public static LineStep StockPress => new(true, -1, -1, -1, -1, -1);

    public override string ToString() => Draw ? "draw"
        : $"{Model.Name(Card)} -> {(Foundation >= 0 ? "foundation" : "column " + Column.ToString(CultureInfo.InvariantCulture))}";
}

/// <summary>
/// The table as a player of a portrait window sees it while a line is played: the game's rules on a
/// <see cref="Model"/>, and where each card shows. A column's dealt cards lie 0.25 apart from its
/// slot, a laid card 0.5 below the card it lies on, a king laid on an empty slot at the slot. A column
/// longer than the room above the bottom bar (or above the auto-complete button, once that shows over
/// it) squeezes all its gaps by one factor, just enough to fit.
/// </summary>
internal sealed class TableOnScreen
{
    private const float CardHalfHeight = 0.53f;
    private const float Clearance = 0.08f;

    private readonly int[] _dealt = new int[solitaire.Solitaire.ColumnCount];
    private readonly int _w, _h;

    public TableOnScreen(int seed, int w, int h)
    {
        _w = w;
        _h = h;
        State = new Model();
        foreach (string line in DealPrinter.Format(seed).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            int[] cards = [.. line[(colon + 1)..].Replace("[", "").Replace("]", "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Model.Parse)];
            if (line.StartsWith("stock:", StringComparison.Ordinal))
            {
                State.Stock = [.. cards];
                continue;
            }

            int c = int.Parse(line[7..colon], CultureInfo.InvariantCulture);
            State.Columns[c].AddRange(cards);
            State.Down[c] = cards.Length - 1;
            _dealt[c] = cards.Length;
        }

        State.Draw(); // the stock shows its first card a second after the deal
    }

    public Model State { get; }

    /// <summary>A move was made with every dealt card face up: the auto-complete button shows over the middle columns.</summary>
    public bool AutoCompleteShown { get; private set; }

    public float PixelsPerUnit => TableScreen.PixelsPerUnit(_w, _h);

    /// <summary>
    /// The step a move of the solver's line is, read on the table before it is played: where the card
    /// lies (a column or the waste) and, for a foundation, the slot it goes to, the one a tap would choose.
    /// </summary>
    public LineStep StepOf(SolverMove move)
    {
        if (move.Kind == SolverMoveKind.Draw) return LineStep.StockPress;
        int from = -1, index = -1;
        for (int c = 0; c < solitaire.Solitaire.ColumnCount && from < 0; c++)
        {
            index = State.Columns[c].IndexOf(move.Card);
            if (index >= 0) from = c;
        }

        if (from < 0 && State.Waste != move.Card) throw new InvalidOperationException($"{move}: {Model.Name(move.Card)} is neither on a column nor the waste card");
        return move.Kind == SolverMoveKind.ToFoundation
            ? new LineStep(false, from, index, move.Card, State.FoundationFor(move.Card), -1)
            : new LineStep(false, from, index, move.Card, -1, move.Column);
    }

    public void Apply(LineStep step)
    {
        if (step.Draw)
        {
            State.Draw();
            return;
        }

        // the game looks for face-down cards after each move, before the card it uncovered turns up
        bool allUp = true;
        for (int c = 0; c < solitaire.Solitaire.ColumnCount; c++) allUp &= State.Down[c] == 0;
        AutoCompleteShown |= allUp;
        State.Apply(step.From, step.Index, step.Foundation, step.Column);
        if (step.From >= 0) _dealt[step.From] = Math.Min(_dealt[step.From], step.Index);
    }

    /// <summary>Where a card of a column lies, in world units.</summary>
    public Vector2 Centre(int column, int index)
    {
        float f = Squeeze(column);
        int dealt = _dealt[column];
        float x = TableLayout.ColumnX(column);
        if (dealt == 0) return new Vector2(x, TableLayout.ColumnsY - (index * 0.5f * f));
        if (index < dealt) return new Vector2(x, TableLayout.ColumnsY - (index * TableLayout.DealOffsetY * f));
        float lastDealt = TableLayout.ColumnsY - ((dealt - 1) * TableLayout.DealOffsetY * f);
        return new Vector2(x, lastDealt - ((index - dealt + 1) * 0.5f * f));
    }

    public Vector2 Centre(int card)
    {
        for (int c = 0; c < solitaire.Solitaire.ColumnCount; c++)
        {
            int i = State.Columns[c].IndexOf(card);
            if (i >= 0) return Centre(c, i);
        }

        throw new InvalidOperationException($"{Model.Name(card)} lies on no column");
    }

    public static Vector2 Waste => ToWorld(TableLayout.Stock + DeckManager.WasteOffset);

    public static Vector2 StockButton => ToWorld(TableLayout.Stock);

    public static Vector2 Foundation(int f) => ToWorld(TableLayout.FoundationSlot(f));

    public static Vector2 Slot(int column) => ToWorld(TableLayout.ColumnSlot(column));

    /// <summary>Where a card dropped on a column goes: on its last card, or on its empty slot.</summary>
    public Vector2 DropOn(int column) => State.Columns[column].Count == 0 ? Slot(column) : Centre(column, State.Columns[column].Count - 1);

    /// <summary>
    /// Where to press a card to pick it up with what lies on it: inside the strip of it that shows
    /// above the next card, or its middle when it is the last.
    /// </summary>
    public Vector2 Grip(LineStep step)
    {
        if (step.From < 0) return Waste;
        Vector2 centre = Centre(step.From, step.Index);
        bool covered = step.Index < State.Columns[step.From].Count - 1;
        return covered ? centre + new Vector2(0f, CardHalfHeight - (0.25f * Squeeze(step.From))) : centre;
    }

    public Vector2 Screen(Vector2 world) => ToScreen(new Vector3(world, 0f), _w, _h);

    /// <summary>The share of its designed spacing a column shows.</summary>
    public float Squeeze(int column)
    {
        List<int> cards = State.Columns[column];
        if (cards.Count == 0) return 1f;
        int dealt = _dealt[column];
        float designed = dealt == 0 ? (cards.Count - 1) * 0.5f : ((dealt - 1) * TableLayout.DealOffsetY) + ((cards.Count - dealt) * 0.5f);
        float room = TableLayout.ColumnsY - (Floor(column) + Clearance + CardHalfHeight);
        return designed > room && designed > 0f ? Math.Clamp(room / designed, 0f, 1f) : 1f;
    }

    /// <summary>The world height a column must end above: the bottom bar's top edge, or the auto-complete button's over the middle.</summary>
    private float Floor(int column)
    {
        float bar = WorldY(_h - HudBuilder.BottomBarHeight);
        if (!AutoCompleteShown) return bar;
        // the button: 240 × 56, its bottom edge 60 above the bar, across the middle
        float halfButton = 120f / PixelsPerUnit;
        float x = TableLayout.ColumnX(column);
        float half = TableLayout.CardSize.X * 0.5f;
        bool under = x + half > -halfButton && x - half < halfButton;
        return under ? MathF.Max(bar, WorldY(_h - HudBuilder.BottomBarHeight - 60f - 56f)) : bar;
    }

    private float WorldY(float screenY)
    {
        float top = ToScreen(Vector3.Zero, _w, _h).Y; // where world y = 0 shows
        return (top - screenY) / PixelsPerUnit;
    }

    private static Vector2 ToWorld(Vector3 v) => new(v.X, v.Y);
}
