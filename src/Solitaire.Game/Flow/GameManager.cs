using System.Globalization;
using Solitaire.Engine;
using Solitaire.Platform.Localisation;
using Solitaire.Platform.RemoteConfiguration;
using ui;
using Utils;

namespace solitaire;

/// <summary>
/// The game controller, the scene's entry object. It creates the event bus, starts the deal seed
/// source and the first game, and runs the sequence of games: every game is one table made from
/// <see cref="SolitairePrefab"/>, and a reset ends in a fresh table with the current deal seed.
/// The sound player on its own object is started with the first bus and again on every new one.
/// </summary>
public sealed class GameManager : Component
{
    public const float TutorialHintDelay = 1.4f;

    public Template? SolitairePrefab;
    public UIManager? UIManager;
    internal SceneObject? _solitaire;

    /// <summary>The remote configuration the seed source listens to; none on a machine without one.</summary>
    public IRemoteConfigService? RemoteConfigService;

    /// <summary>The environment identifier sent with every remote fetch (a setting).</summary>
    public string EnvironmentId = "";

    /// <summary>The random fallback of the deal seed source deals only seeds the solver proved winnable (a setting).</summary>
    public bool WinnableOnly;

    public ILocalization? Localization;

    /// <summary>A language chosen in the settings (an English name from the system-language list); empty: the system's.</summary>
    public string Language = "";

    private readonly Action _onGameCompleted;
    private readonly Action _hint;
    private readonly Action _onAdComplete;
    private SoundManager? _sound;

    public GameManager()
    {
        _onGameCompleted = OnGameCompleted;
        _hint = Hint;
        _onAdComplete = OnAdComplete;
    }

    /// <summary>The table of the game in progress.</summary>
    public Solitaire? Table => _solitaire?.GetComponent<Solitaire>();

    protected override void OnCreated()
    {
        EventManager.Init();
        AnalyticsManager.Init();
        _sound = GetComponent<SoundManager>();
        _sound?.Init();
        Scene.Tweens.SafeMode = true;
    }

    protected override void OnFirstFrame()
    {
        string language = Scene.App.SystemLanguage;
        Localization?.SetCurrentLanguage(string.IsNullOrEmpty(Language) ? language : Language);
        Scene.Log.Line(language);
        Scene.Log.Line("listen on game ready");
        RemoteConfig.Init(Scene.Services, RemoteConfigService, EnvironmentId, WinnableOnly);
        RemoteConfig.Instance!.Connect();
        MobileManager.AdColor = Util.GetColorCode(Scene.Prefs);
        MobileManager.Init();
        MobileManager.OnAdComplete += _onAdComplete;
        StartNewGame();
    }

    private void StartNewGame()
    {
        if (_solitaire is not null) Scene.Destroy(_solitaire);
        _solitaire = Scene.Instantiate(SolitairePrefab!, System.Numerics.Vector3.Zero);
        UIManager?.Init();
        EventManager bus = EventManager.Instance!;
        bus.GameStarted();
        RemoteConfig seeds = RemoteConfig.Instance!;
        int seed = seeds._lastSeed > 0 ? seeds._lastSeed : seeds.GetSeed();
        Scene.Log.Line("GameStarted Seed: " + seed.ToString(CultureInfo.InvariantCulture));
        if (Util.GetTutorialMode(Scene.Prefs)) Invoke(nameof(Hint), _hint, TutorialHintDelay);
        bus.OnGameCompleted -= _onGameCompleted;
        bus.OnGameCompleted += _onGameCompleted;
    }

    /// <summary>A fresh table with the current deal seed; every animation and pending call of the old game ends.</summary>
    public void ResetScene()
    {
        Scene.Tweens.KillAll();
        Scene.Tweens.Clear();
        AnalyticsManager.GameRestart();
        EventManager.Reload();
        _sound?.Init();
        CancelInvoke();
        StartNewGame();
    }

    /// <summary>A new game with the next deal seed.</summary>
    public void ResetNewGame()
    {
        AnalyticsManager.RestartNewGame();
        RemoteConfig.Instance?.GetSeed();
        ShowInterstitial();
    }

    /// <summary>The same deal again.</summary>
    public void ReplayGame()
    {
        AnalyticsManager.ReplayGame();
        ShowInterstitial();
    }

    /// <summary>
    /// Between games an interstitial may run; until the run is older than the ad-free time the
    /// reset comes at once. Otherwise the reset comes from the ad's completion: at once when no ad
    /// can be shown, and when a shown ad opens and closes.
    /// </summary>
    public void ShowInterstitial()
    {
        float t = Scene.Clock.Time;
        float adFree = RemoteConfig.Instance?.GetAdFreeTime() ?? RemoteConfig.DefaultAdFreeSeconds;
        if (t < adFree)
        {
            Scene.Log.Line("wait for first inter");
            ResetScene();
            return;
        }

        MobileManager.ShowInterstitial();
    }

    private void OnAdComplete() => ResetScene();

    /// <summary>Flashes what can be played (or the stock); reported unless the tutorial is pending.</summary>
    public void Hint()
    {
        if (!Util.GetTutorialMode(Scene.Prefs)) AnalyticsManager.HintButtonClicked();
        Scene.FindFirst<HintManager>()?.Hint();
    }

    /// <summary>Lays every card that fits on the foundations, pass by pass.</summary>
    public void AutoComplete()
    {
        AnalyticsManager.AutoCompleteButtonClicked();
        Scene.FindFirst<CardManager>()?.AutoClick();
    }

    /// <summary>Takes the last move back.</summary>
    public void Undo() => Table?.GetComponent<MoveHistory>()?.Undo();

    /// <summary>Plays the last move taken back again.</summary>
    public void Redo() => Table?.GetComponent<MoveHistory>()?.Redo();

    /// <summary>A won game moves the deal seed on at once.</summary>
    private void OnGameCompleted() => RemoteConfig.Instance?.GetSeed();

    protected override void OnQuit()
    {
        AnalyticsManager.GameClosed();
        Scene.Log.Line("Game Closed");
    }
}
