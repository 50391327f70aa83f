using System.Globalization;
using Solitaire.Engine;
using Solitaire.Platform.Localisation;
using Solitaire.Platform.RemoteConfiguration;
using Utils;

namespace solitaire;

/// <summary>
/// The game controller, the scene's entry object. It creates the event bus, starts the deal seed
/// source and the first game, and runs the sequence of games: every game is one table made from
/// <see cref="SolitairePrefab"/>, and a reset ends in a fresh table with the current deal seed.
/// </summary>
public sealed class GameManager : Component
{
    public Template? SolitairePrefab;
    public SceneObject? _solitaire;

    /// <summary>The remote configuration the seed source listens to; none on a machine without one.</summary>
    public IRemoteConfigService? RemoteConfigService;

    /// <summary>The environment identifier sent with every remote fetch (a setting).</summary>
    public string EnvironmentId = "";

    public ILocalization? Localization;

    private readonly Action _onGameCompleted;

    public GameManager() => _onGameCompleted = OnGameCompleted;

    /// <summary>The table of the game in progress.</summary>
    public Solitaire? Table => _solitaire?.GetComponent<Solitaire>();

    protected override void OnCreated()
    {
        EventManager.Init();
        Scene.Tweens.SafeMode = true;
    }

    protected override void OnFirstFrame()
    {
        string language = Scene.App.SystemLanguage;
        Localization?.SetCurrentLanguage(language);
        Scene.Log.Line(language);
        Scene.Log.Line("listen on game ready");
        RemoteConfig.Init(RemoteConfigService, EnvironmentId);
        RemoteConfig.Instance!.Connect();
        StartNewGame();
    }

    private void StartNewGame()
    {
        if (_solitaire is not null) Scene.Destroy(_solitaire);
        _solitaire = Scene.Instantiate(SolitairePrefab!, System.Numerics.Vector3.Zero);
        EventManager bus = EventManager.Instance!;
        bus.GameStarted();
        RemoteConfig seeds = RemoteConfig.Instance!;
        int seed = seeds._lastSeed > 0 ? seeds._lastSeed : seeds.GetSeed();
        Scene.Log.Line("GameStarted Seed: " + seed.ToString(CultureInfo.InvariantCulture));
        bus.OnGameCompleted -= _onGameCompleted;
        bus.OnGameCompleted += _onGameCompleted;
    }

    /// <summary>A fresh table with the current deal seed; every animation and pending call of the old game ends.</summary>
    public void ResetScene()
    {
        Scene.Tweens.KillAll();
        Scene.Tweens.Clear();
        EventManager.Reload();
        CancelInvoke();
        StartNewGame();
    }

    /// <summary>A won game moves the deal seed on at once.</summary>
    private void OnGameCompleted() => RemoteConfig.Instance?.GetSeed();
}
