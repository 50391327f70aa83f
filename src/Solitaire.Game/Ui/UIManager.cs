using System.Globalization;
using System.Numerics;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using Utils;

namespace ui;

/// <summary>
/// The HUD over the card table: the play clock, the move counter, the deal number, the tutorial hint,
/// the auto-complete button, the end screen some seconds after a win, and the background colour with
/// the graphics tinted after it. It does nothing by itself; the game controller calls <see cref="Init"/>
/// at the start of every game, right before it raises <c>OnGameStarted</c>.
/// <para>The clock is written at each fixed step, but its text is only rebuilt when the shown minute
/// or second changes, so a running clock makes one short string a second and none in between.</para>
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>Seconds of real time between a win and the end screen.</summary>
    public const float EndScreenDelay = 6f;

    /// <summary>Gap between a banner and the bottom bar, in density-independent units.</summary>
    public const float BannerGap = 5f;

    public const string DealPrefix = "Deal #";

    public SceneObject? highScorePanel;
    public SceneObject? SettingPanel;
    public SceneObject? TrelloPanel;
    public UiLabel? TimeText;
    public UiLabel? MoveText;
    public UiRect? GameUIBottom;
    public SceneObject? GameEndScreen;
    public UiButton? AutoCompleteButton;
    public SceneObject? TutorialText;
    public UiImage[] Graphics = [];
    internal UiLabel? _debugText;
    internal UiLabel? _debugText2;

    /// <summary>The question before a new game throws a game in progress away; hidden at every <see cref="Init"/>.</summary>
    public NewGamePanel? NewGamePanel;

    /// <summary>Shows the deal seed of the game in progress.</summary>
    public UiLabel? DealText;

    internal global::solitaire.Solitaire? _solitaire;
    internal float _startTime;
    internal float _moveCount = -1f;
    internal bool _gameCompleted;

    private readonly Action _onMove;
    private readonly Action _onGameStarted;
    private readonly Action _onGameCompleted;
    private readonly Action _onAutoCompleteReady;
    private readonly Action _showEndScreen;
    private readonly Action<float, float> _onBannerViewLoaded;
    private int _shownMinutes = -1;
    private int _shownSeconds = -1;
    private int _shownDeal = int.MinValue;

    public UIManager()
    {
        _onMove = OnMove;
        _onGameStarted = OnGameStarted;
        _onGameCompleted = OnGameCompleted;
        _onAutoCompleteReady = OnAutoCompleteReady;
        _showEndScreen = ShowEndScreen;
        _onBannerViewLoaded = OnBannerViewLoaded;
    }

    /// <summary>Resets the HUD for a new game and subscribes it to the current event bus.</summary>
    public void Init()
    {
        _solitaire = Scene.FindFirst<global::solitaire.Solitaire>();
        _startTime = Scene.Clock.Time;
        SettingPanel?.SetActive(false);
        GameEndScreen?.SetActive(false);
        TrelloPanel?.SetActive(false);
        NewGamePanel?.SceneObject.SetActive(false);
        AutoCompleteButton?.SceneObject.SetActive(false);
        TutorialText?.SetActive(Util.GetTutorialMode(Scene.Prefs));

        EventManager? bus = EventManager.Instance;
        if (bus is not null)
        {
            bus.OnMove -= _onMove;
            bus.OnCardChange -= _onMove;
            bus.OnMove += _onMove;
            bus.OnCardChange += _onMove;
            bus.OnGameStarted -= _onGameStarted;
            bus.OnGameStarted += _onGameStarted;
            bus.OnGameCompleted -= _onGameCompleted;
            bus.OnGameCompleted += _onGameCompleted;
            bus.OnAutoCompleteReady -= _onAutoCompleteReady;
            bus.OnAutoCompleteReady += _onAutoCompleteReady;
        }

        MobileManager.OnBannerViewLoaded -= _onBannerViewLoaded;
        MobileManager.OnBannerViewLoaded += _onBannerViewLoaded;

        _moveCount = -1f;
        UpdateGraphics();
        OnMove();
        _debugText?.SceneObject.SetActive(false);
        _debugText2?.SceneObject.SetActive(false);
        ShowDeal();
    }

    /// <summary>Counts one move; from the second move of a game on the tutorial counts as done.</summary>
    public void OnMove()
    {
        _moveCount += 1f;
        if (MoveText is null) return;
        MoveText.Text = MathF.Max(0f, _moveCount).ToString(CultureInfo.InvariantCulture);
        if (_moveCount > 1f)
        {
            Util.SetTutorialMode(Scene.Prefs);
            TutorialText?.SetActive(false);
        }

        AnalyticsManager.CardChanged(_moveCount);
    }

    /// <summary>The clock starts again from 00:00.</summary>
    public void OnGameStarted()
    {
        _gameCompleted = false;
        _startTime = Scene.Clock.Time;
        UpdateClock();
    }

    /// <summary>The clock stops; the end screen comes up 6 s of real time later, also while paused.</summary>
    public void OnGameCompleted()
    {
        AnalyticsManager.GameComplete(TimeText?.Text ?? "", Scene.Clock.Time - _startTime);
        _gameCompleted = true;
        Scene.Tweens.DelayedCall(EndScreenDelay, _showEndScreen);
    }

    /// <summary>Lifts the bottom bar above a banner <paramref name="height"/> pixels high.</summary>
    public void OnBannerViewLoaded(float width, float height)
    {
        if (GameUIBottom is null) return;
        float dpi = Scene.Screen.Dpi;
        float units = dpi > 0f ? height / dpi * 160f : height; // a screen reporting no density counts as 160 dpi
        // however tiny the density or tall the banner, the bar stays on the screen
        float highest = (GetComponent<UiCanvas>()?.RootRect.Height ?? float.PositiveInfinity) - GameUIBottom.SizeDelta.Y;
        float lift = Math.Clamp(units + BannerGap, 0f, MathF.Max(0f, highest));
        GameUIBottom.AnchoredPosition = new Vector2(0f, lift);
        // what stands on the bar rises with it
        Raise(TutorialText?.GetComponent<UiRect>(), ref _tutorialRestY, lift);
        Raise(AutoCompleteButton?.Rect, ref _autoCompleteRestY, lift);
    }

    private float? _tutorialRestY;
    private float? _autoCompleteRestY;

    private static void Raise(UiRect? rect, ref float? restY, float lift)
    {
        if (rect is null) return;
        restY ??= rect.AnchoredPosition.Y;
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = restY.Value + lift };
    }

    public void OnAutoCompleteReady() => AutoCompleteButton?.SceneObject.SetActive(true);

    public void PlayAgain() => highScorePanel?.SetActive(false);

    /// <summary>The player picked a background colour: it is stored, painted, and the foundation slots follow.</summary>
    public void ChangeBackgrounColor(string color)
    {
        MobileManager.AdColor = color;
        Util.SetColor(Scene.Prefs, color);
        UpdateGraphics();
        EventManager.Instance?.ColorChanged(color);
        AnalyticsManager.BackgroundColorChanged(color);
    }

    /// <summary>Paints the camera's background in the current colour and every graphic in its lighter tint.</summary>
    public void UpdateGraphics()
    {
        Color4 c = Util.GetColor(Scene.Prefs);
        if (Scene.MainCamera is { } camera) camera.BackgroundColor = c;
        Color4 tint = GraphicsTint(c);
        // The tint's alpha is far above 1 and means "opaque"; the UI multiplies alpha by button
        // states and group fades, which only work from a colour that is really opaque.
        tint = tint with { A = MathF.Min(1f, tint.A) };
        for (int i = 0; i < Graphics.Length; i++)
        {
            if (Graphics[i] is { } graphic) graphic.Color = tint;
        }
    }

    /// <summary>
    /// The tint of the graphics under background <paramref name="background"/>: each colour channel
    /// (c + 0.05) × 2, at most 0.6, and alpha (a + 1) × 2, which any renderer shows opaque.
    /// </summary>
    public static Color4 GraphicsTint(Color4 background) => new(
        MathF.Min(0.6f, (background.R + 0.05f) * 2f),
        MathF.Min(0.6f, (background.G + 0.05f) * 2f),
        MathF.Min(0.6f, (background.B + 0.05f) * 2f),
        (background.A + 1f) * 2f);

    /// <summary>Whole minutes and seconds of <paramref name="elapsed"/> seconds of play.</summary>
    public static (int Minutes, int Seconds) ClockParts(float elapsed) =>
        ((int)MathF.Floor(elapsed / 60f), (int)MathF.Floor(elapsed % 60f));

    /// <summary>The clock text: at least two digits each, no limit on the minutes (125:03).</summary>
    public static string ClockText(int minutes, int seconds)
    {
        if (minutes >= 0 && minutes < ClockTextMinutes && seconds >= 0 && seconds < 60)
        {
            // the first hours' texts are made once, so the running clock allocates nothing
            string[] texts = _clockTexts ??= MakeClockTexts();
            return texts[(minutes * 60) + seconds];
        }

        return FormatClock(minutes, seconds);
    }

    private const int ClockTextMinutes = 100;

    /// <summary>How long after a second turns over the clock wakes to show it, so rounding never wakes it early.</summary>
    private const float ClockWakeMargin = 0.002f;
    private static string[]? _clockTexts;

    private static string FormatClock(int minutes, int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}");

    private static string[] MakeClockTexts()
    {
        var texts = new string[ClockTextMinutes * 60];
        for (int i = 0; i < texts.Length; i++) texts[i] = FormatClock(i / 60, i % 60);
        return texts;
    }

    protected override void OnFixedStep()
    {
        if (!_gameCompleted) UpdateClock();
    }

    private void UpdateClock()
    {
        if (TimeText is null) return;
        float elapsed = Scene.Clock.Time - _startTime;
        // a table at rest draws nothing until the shown second turns over
        Scene.RequestFrameAfter(MathF.Floor(elapsed) + 1f - elapsed + ClockWakeMargin);
        (int minutes, int seconds) = ClockParts(elapsed);
        if (minutes == _shownMinutes && seconds == _shownSeconds) return;
        _shownMinutes = minutes;
        _shownSeconds = seconds;
        TimeText.Text = ClockText(minutes, seconds);
    }

    private void ShowDeal()
    {
        if (DealText is null) return;
        int seed = RemoteConfig.Instance?._lastSeed ?? 0;
        if (seed <= 0 && _solitaire is not null) seed = _solitaire.Seed;
        if (seed == _shownDeal) return;
        _shownDeal = seed;
        string prefix = Scene.FindFirst<Localizer>()?.Text(LabelTexts.DealPrefix) ?? DealPrefix;
        DealText.Text = seed > 0 ? prefix + seed.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Writes the deal number again, in the language just made current.</summary>
    public void ShowDealAgain()
    {
        _shownDeal = int.MinValue;
        ShowDeal();
    }

    private void ShowEndScreen() => GameEndScreen?.SetActive(true);
}
