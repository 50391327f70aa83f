using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Ui;
using Solitaire.Solver;
using GameTable = solitaire.Solitaire;
using SolverMove = Solitaire.Solver.PlayerMove;

namespace ui;

/// <summary>
/// Keeps the solver's verdict on the position in play. Each frame it compares a few counts of the
/// table (the column lengths, the stock and its cursor) with the position it last handed over; when
/// they differ it reads the position and, when that is new, hands it to the solver's thread, which
/// cancels the search for the older one. The answer comes back through the main-thread queue and is
/// shown in the top bar, under the deal number: "Winnable", "No winning line left", or nothing while the solver
/// thinks, when it could not decide, or when the player hid it.
/// <para>The best move (Shift+H, or a long press on the Hint button) flashes the first move of the
/// winning line: the card and the pile it goes to, or the stock for a draw. Without a winning line
/// it says so. A plain press on the Hint button still gives the ordinary hint.</para>
/// </summary>
public sealed class SolverWatch : Component
{
    /// <summary>Real seconds the Hint button must be held for the best move.</summary>
    public const float LongPress = 0.5f;

    /// <summary>Real seconds the best move's message stays.</summary>
    public const float MessageTime = 2.5f;

    /// <summary>How soon to look again at a table that is still dealing.</summary>
    private const float DealRetry = 0.05f;

    public PositionSolver? Solver;
    public UiLabel? VerdictText;

    /// <summary>What shows and hides with the verdict (its background); the label's own object when none.</summary>
    public SceneObject? VerdictPanel;
    public SceneObject? MessagePanel;
    public UiLabel? MessageText;
    public UiButton? HintButton;
    public GameManager? Controller;

    /// <summary>False: the verdict is never shown (the best move still works).</summary>
    public bool ShowVerdict = true;

    private readonly int[] _counts = new int[GameTable.ColumnCount + 3];
    private readonly Action _hideMessage;
    private GameTable? _table;
    private DeckManager? _stock;
    private bool _stale = true;
    private bool _drawn;
    private string? _key;
    private int _generation;
    private SolveResult? _result;
    private bool _bestMoveWanted;
    private bool _pressing;
    private float _pressStart;
    private bool _longPressFired;
    private MainThreadQueue? _mainThread;
    private Solitaire.Engine.Tweening.TweenHandle _messageCall;

    public SolverWatch() => _hideMessage = HideMessage;

    /// <summary>The answer for the position in play; null while the solver thinks.</summary>
    public SolveResult? Result => _result;

    /// <summary>Positions handed to the solver so far.</summary>
    public int Submitted { get; private set; }

    protected override void OnCreated()
    {
        _mainThread = Scene.MainThread;
        ShowText();
    }

    protected override void OnFrame()
    {
        WatchLongPress();
        WatchTable();
    }

    protected override void OnQuit() => Solver?.Cancel();

    protected override void OnDestroyed() => Solver?.Cancel();

    /// <summary>The Hint button's press: the ordinary hint, unless the press was a long one.</summary>
    public void HintClicked()
    {
        if (_longPressFired)
        {
            _longPressFired = false;
            return;
        }

        Controller?.Hint();
    }

    /// <summary>Flashes the next move of the winning line; says so when there is none.</summary>
    public void BestMove()
    {
        if (Solver is null) return;
        WatchTable(); // a move made earlier in this frame is not answered by the line found before it
        if (_result is null)
        {
            _bestMoveWanted = true; // shown when the answer comes
            return;
        }

        _bestMoveWanted = false;
        GameTable? table = _table;
        if (table is null) return;
        if (_result.Verdict == Verdict.Won && _result.Line.Count > 0)
        {
            Flash(table, _result.Line[0]);
            HideMessage();
            return;
        }

        ShowMessage(_result.Verdict == Verdict.Lost ? LabelTexts.SolverLost : LabelTexts.SolverUnknown);
    }

    /// <summary>Writes the verdict again, in the language just made current.</summary>
    public void ShowText()
    {
        if (VerdictText is null) return;
        string? key = _result?.Verdict switch
        {
            Verdict.Won => LabelTexts.SolverWon,
            Verdict.Lost => LabelTexts.SolverLost,
            _ => null,
        };
        bool shown = ShowVerdict && key is not null;
        (VerdictPanel ?? VerdictText.SceneObject).SetActive(shown);
        if (shown) VerdictText.Text = Text(key!);
    }

    private string Text(string key) =>
        Scene.FindFirst<Localizer>()?.Text(key) ?? LabelTexts.Table.Text(key, Solitaire.Platform.Localisation.SystemLanguage.English) ?? key;

    private void WatchTable()
    {
        if (Solver is null) return;
        GameTable? table = Controller?.Table;
        if (!ReferenceEquals(table, _table))
        {
            _table = table;
            _stock = table is null ? null : Scene.FindFirst<DeckManager>();
            _stale = true;
            _key = null;
            _drawn = false;
            Forget();
            HideMessage();
        }

        DeckManager? stock = _stock;
        if (table is null || stock is null) return;
        if (table.bottoms.Length < GameTable.ColumnCount)
        {
            Scene.RequestFrameAfter(DealRetry); // the table has not laid out its columns yet
            return;
        }

        if (!_stale && SameCounts(table, stock)) return;

        // the deal ends with the stock's first draw: the position before it is not the one played
        _drawn |= stock._currentCardId > 0 || stock._deckCard is not null || stock._deck.Count == 0;
        Position? position = _drawn ? TablePosition.FromTable(table, stock) : null;
        if (position is null)
        {
            _stale = true; // still dealing, or the first draw is still to come
            Scene.RequestFrameAfter(DealRetry);
            return;
        }

        _stale = false;
        KeepCounts(table, stock);
        string key = position.Key();
        if (key == _key) return; // the same position, for example the stock's draw after its card was played
        _key = key;
        Forget();
        if (position.IsWon) return;

        Submit(Solver, position, _generation, _mainThread!);
    }

    // a method of its own: the closure's captured locals would otherwise be made at every call of WatchTable
    private void Submit(PositionSolver solver, Position position, int generation, MainThreadQueue queue)
    {
        Submitted++;
        solver.Submit(position, result => queue.Post(() => Answer(generation, result)));
    }

    private void Forget()
    {
        _generation++;
        _result = null;
        _bestMoveWanted = false;
        ShowText();
    }

    private void Answer(int generation, SolveResult result)
    {
        if (generation != _generation || !IsLive) return; // an older position's answer
        if (result.Problem is not null) Scene.Log.Line("The solver could not read the position: " + result.Problem);
        _result = result;
        ShowText();
        if (_bestMoveWanted) BestMove();
    }

    private bool IsLive => SceneObject.ActiveInHierarchy;

    private bool SameCounts(GameTable table, DeckManager stock)
    {
        for (int i = 0; i < GameTable.ColumnCount; i++)
        {
            if (_counts[i] != table.bottoms[i].Count) return false;
        }

        return _counts[GameTable.ColumnCount] == stock._deck.Count
            && _counts[GameTable.ColumnCount + 1] == stock._currentCardId
            && _counts[GameTable.ColumnCount + 2] == (stock._deckCard is null ? 0 : 1);
    }

    private void KeepCounts(GameTable table, DeckManager stock)
    {
        for (int i = 0; i < GameTable.ColumnCount; i++) _counts[i] = table.bottoms[i].Count;
        _counts[GameTable.ColumnCount] = stock._deck.Count;
        _counts[GameTable.ColumnCount + 1] = stock._currentCardId;
        _counts[GameTable.ColumnCount + 2] = stock._deckCard is null ? 0 : 1;
    }

    /// <summary>The move's card and the pile it goes to flash; a draw flashes the stock.</summary>
    private static void Flash(GameTable table, SolverMove move)
    {
        if (move.Kind == PlayerMoveKind.Draw)
        {
            table.HighlightDeck();
            return;
        }

        Selectable? card = table.GetCard(Cards.Name(move.Card));
        card?.Highlight();
        Selectable? target = move.Kind == PlayerMoveKind.ToFoundation ? FoundationTop(table, move.Card) : table.GetBottomCard(move.Column);
        target?.Highlight();
    }

    /// <summary>What the card goes onto at its foundation: the card of its suit showing there, else the slot an ace takes.</summary>
    private static Selectable? FoundationTop(GameTable table, int card)
    {
        if (Cards.Value(card) > 1) return table.GetCard(Cards.Name(card - 1)) ?? table.FoundationFor(table.GetCard(Cards.Name(card)));
        return table.FoundationFor(table.GetCard(Cards.Name(card)));
    }

    private void ShowMessage(string key)
    {
        if (MessagePanel is null || MessageText is null) return;
        MessageText.Text = Text(key);
        MessagePanel.SetActive(true);
        _messageCall.Kill();
        _messageCall = Scene.Tweens.DelayedCall(MessageTime, _hideMessage);
    }

    private void HideMessage() => MessagePanel?.SetActive(false);

    private void WatchLongPress()
    {
        if (HintButton is null) return;
        bool held = Scene.Ui.Pressed == HintButton && Scene.Ui.PressInside;
        if (!held)
        {
            _pressing = false;
            if (Scene.Ui.Pressed is null) _longPressFired = false;
            return;
        }

        float now = Scene.Clock.RealTime;
        if (!_pressing)
        {
            _pressing = true;
            _pressStart = now;
        }

        if (_longPressFired) return;
        float left = _pressStart + LongPress - now;
        if (left > 0f)
        {
            Scene.RequestFrameAfter(left); // a held button moves nothing: wake when the press becomes long
            return;
        }

        _longPressFired = true;
        BestMove();
    }
}
