using solitaire;
using Solitaire.Engine;
using ui;

namespace Utils;

/// <summary>
/// Records every game played into the statistics. A game counts as played from its first counted
/// move: from then on it is in the records as being played (so a killed process leaves it there, and
/// it loads as lost). A win records the game as won with the HUD's time and moves. A game left
/// unwon (a new game, a replay or a reset of the table, the application closed) is recorded as lost
/// with the time and moves it had reached. A replay is a game of its own: the same seed again, counted
/// from its first move like any other. A table dealt and left without a move counts for nothing.
/// <para>It notices a new game by the controller's table changing, and then listens on that game's
/// event bus; the steady frame only compares two references and reads the clock.</para>
/// </summary>
public sealed class StatisticsManager : Component
{
    public StatisticsStore? Store;
    public GameManager? Controller;
    public UIManager? Hud;

    /// <summary>Hidden whenever a new game starts, like the other panels.</summary>
    public StatisticsPanel? Panel;

    private readonly Action _onMove;
    private readonly Action _onGameCompleted;
    private SceneObject? _table;
    private bool _recording;
    private bool _won;
    private int _moves;
    private float _seconds;

    public StatisticsManager()
    {
        _onMove = OnMove;
        _onGameCompleted = OnGameCompleted;
    }

    /// <summary>Whether the game on the table has made it into the records.</summary>
    public bool Recording => _recording;

    protected override void OnFrame()
    {
        SceneObject? table = Controller?._solitaire;
        if (!ReferenceEquals(table, _table))
        {
            LeaveGame();
            _table = table;
            StartListening();
        }

        if (_recording && !_won) _seconds = Elapsed();
    }

    protected override void OnQuit() => LeaveGame();

    private void StartListening()
    {
        _recording = false;
        _won = false;
        _moves = 0;
        _seconds = 0f;
        if (Panel is { } panel && panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(false);
        EventManager? bus = EventManager.Instance;
        if (bus is null) return;
        bus.OnMove -= _onMove;
        bus.OnCardChange -= _onMove;
        bus.OnMove += _onMove;
        bus.OnCardChange += _onMove;
        bus.OnGameCompleted -= _onGameCompleted;
        bus.OnGameCompleted += _onGameCompleted;
    }

    /// <summary>A counted move: the first one puts the game into the records.</summary>
    public void OnMove()
    {
        if (_won || Store is null) return;
        _moves = HudMoves();
        _seconds = Elapsed();
        if (_recording) return;
        _recording = true;
        Store.Begin(Seed(), _seconds, _moves);
    }

    public void OnGameCompleted()
    {
        if (_won || Store is null) return;
        _won = true;
        _moves = HudMoves();
        _seconds = Elapsed();
        if (!_recording) Store.Begin(Seed(), _seconds, _moves);
        _recording = true;
        Store.EndCurrent(GameResult.Won, _seconds, _moves);
    }

    private void LeaveGame()
    {
        if (_recording && !_won) Store?.EndCurrent(GameResult.Lost, _seconds, _moves);
        _recording = false;
    }

    private int HudMoves() => Hud is null ? _moves + 1 : Math.Max(0, (int)Hud._moveCount);

    private float Elapsed() => Hud is null ? 0f : MathF.Max(0f, Scene.Clock.Time - Hud._startTime);

    private int Seed()
    {
        if (Controller?.Table is { Seed: > 0 } table) return table.Seed;
        return RemoteConfig.Instance?._lastSeed ?? 0;
    }
}
