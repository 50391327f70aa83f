using System.Globalization;
using Solitaire.Engine;
using Solitaire.Platform.Analytics;

namespace Utils;

/// <summary>
/// The analytics reporter: every game happening becomes one event on the analytics SDK and then one
/// on the engine's analytics, with the names, parameters and values chosen here (the current deal
/// seed, the clocks, the play counter).
/// <para>
/// Two phases: until the SDK's dependency check has succeeded and the SDK start-up has run, the
/// reports gated "on and ready" (<see cref="PlayCountChanged"/>, <see cref="CardChanged"/>,
/// <see cref="VibrationChanged"/>) are dropped, while the others pass at once. A failed check keeps
/// the first phase for the rest of the run.
/// </para>
/// <para>
/// The state is class-wide, one per game thread: a game and everything it calls run on one main
/// thread, so two games on two threads (tests side by side) keep their reporters apart.
/// </para>
/// </summary>
public static class AnalyticsManager
{
    public const string PlayCountProperty = "PlayCount";
    public const string LevelName = "Game";
    public const string CompleteLevelName = "Complete";
    public const string EnablingLine = "Enabling data collection.";
    public const string PlayCountLinePrefix = "Play Count ";
    public const string UnresolvedLinePrefix = "Could not resolve all analytics dependencies: ";

    /// <summary>The reporter of one run: its services, its scene and the three fields of its state.</summary>
    private sealed class RunState
    {
        public Scene? Scene;
        public IAnalyticsSdk Sdk = NoAnalytics.Instance;
        public IEngineAnalytics Engine = NoAnalytics.Instance;
        public DependencyStatus DependencyStatus = DependencyStatus.UnavailableOther;
        public bool SdkInitialized;
        public bool Enabled = true;
        public Action<DependencyStatus>? Continuation;
    }

    [ThreadStatic]
    private static RunState? _run;

    private static RunState Run => _run ??= new RunState();

    /// <summary>Result of the dependency check, stored when the check completes.</summary>
    internal static DependencyStatus _dependencyStatus
    {
        get => Run.DependencyStatus;
        set => Run.DependencyStatus = value;
    }

    /// <summary>Set when the SDK start-up has run; never cleared in a run.</summary>
    internal static bool _sdkInitialized
    {
        get => Run.SdkInitialized;
        set => Run.SdkInitialized = value;
    }

    /// <summary>The reporting switch every report tests first.</summary>
    internal static bool _enabled
    {
        get => Run.Enabled;
        set => Run.Enabled = value;
    }

    /// <summary>A fresh run on this thread: the reporter of <paramref name="scene"/>, in its first phase.</summary>
    public static void ResetRunState(Scene scene, IAnalyticsSdk sdk, IEngineAnalytics engine)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _run = new RunState { Scene = scene, Sdk = sdk ?? NoAnalytics.Instance, Engine = engine ?? NoAnalytics.Instance };
    }

    private static bool On => Run.Enabled;

    private static bool OnAndReady => Run.Enabled && Run.SdkInitialized;

    /// <summary>Sends the engine's game start and starts the SDK's dependency check.</summary>
    public static void Init()
    {
        RunState run = Run;
        run.Engine.GameStart();
        run.Continuation ??= status => Deliver(run, status);
        run.Sdk.CheckAndFixDependencies(run.Continuation);
    }

    /// <summary>The check's result goes to the main thread, to a frame after the first (the controller's start-up).</summary>
    private static void Deliver(RunState run, DependencyStatus status) => run.Scene?.MainThread.Post(() => OnDependencyChecked(run, status));

    private static void OnDependencyChecked(RunState run, DependencyStatus status)
    {
        Scene? scene = run.Scene;
        if (scene is null || !ReferenceEquals(run, _run)) return; // a run that has ended
        if (scene.Clock.FrameCount < 2)
        {
            // the first frame's start-up (the seed source among it) comes after this hand-off
            scene.MainThread.Post(() => OnDependencyChecked(run, status));
            return;
        }

        run.DependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            InitializeSdk();
            return;
        }

        scene.Log.Error(UnresolvedLinePrefix + status.ToString());
    }

    /// <summary>The SDK start-up: collection on, the play counter advanced twice, the level start on both services.</summary>
    private static void InitializeSdk()
    {
        RunState run = Run;
        run.Scene?.Log.Line(EnablingLine);
        int seed = CurrentSeed();
        run.Sdk.SetAnalyticsCollectionEnabled(true);
        run.Sdk.SetUserProperty(PlayCountProperty, MobileManager.GetPlayCount().ToString(CultureInfo.InvariantCulture));
        run.Sdk.LogEvent(SdkEventNames.LevelStart, new AnalyticsParameter("Seed", seed));
        run.Engine.LevelStart(LevelName, GetDictionary("Seed", seed));
        run.SdkInitialized = true;
        int playCount = MobileManager.GetPlayCount();
        PlayCountChanged(playCount);
        run.Scene?.Log.Line(PlayCountLinePrefix + playCount.ToString(CultureInfo.InvariantCulture));
    }

    public static void PlayCountChanged(int playCount)
    {
        if (!OnAndReady) return;
        Run.Sdk.LogEvent("PlayCount", new AnalyticsParameter("Count", playCount));
        Run.Engine.CustomEvent("PlayCount", GetDictionary("PlayCount", playCount));
    }

    public static void BackgroundColorChanged(string color)
    {
        if (!On) return;
        Run.Sdk.LogEvent("ColorChanged", new AnalyticsParameter("Color", color));
        Run.Engine.CustomEvent("ColorChanged", GetDictionary("Color", color));
    }

    public static void GameRestart()
    {
        if (!On) return;
        int seed = CurrentSeed();
        float time = SceneTime();
        Run.Sdk.LogEvent(SdkEventNames.LevelEnd, new AnalyticsParameter("Restart", seed), new AnalyticsParameter("Time", time));
        Run.Engine.CustomEvent("Restart", GetDictionary("Time", time));
    }

    public static void GameComplete(string playTime, float time)
    {
        if (!On) return;
        int seed = CurrentSeed();
        Run.Sdk.LogEvent("GameComplete", new AnalyticsParameter("PlayTime", playTime), new AnalyticsParameter("Time", time), new AnalyticsParameter("Seed", seed));
        Run.Engine.GameOver(CompleteLevelName, GetDictionary(["Time", "Seed"], [time, seed]));
    }

    public static void HintButtonClicked() => Plain("Hint");

    public static void AutoCompleteButtonClicked() => Plain("AutoComplete");

    public static void CardChanged(float moveCount)
    {
        if (!OnAndReady) return;
        Run.Sdk.LogEvent("CardChanged", new AnalyticsParameter("MoveCount", moveCount));
        Run.Engine.CustomEvent("CardChanged", GetDictionary("MoveCount", moveCount));
    }

    public static void ReplayGame() => WithSeed("ReplayGame");

    public static void RestartNewGame() => WithSeed("RestartNewGame");

    public static void VibrationChanged(bool state)
    {
        if (!OnAndReady) return;
        Run.Sdk.LogEvent("VibrationChanged", new AnalyticsParameter("State", state ? "True" : "False"));
        Run.Engine.CustomEvent("VibrationChanged", GetDictionary("State", state));
    }

    public static void SceneViewChanged(string sceneView)
    {
        if (!On) return;
        Run.Sdk.LogEvent(SdkEventNames.ScreenView, new AnalyticsParameter("Scene", sceneView));
        Run.Engine.ScreenVisit(sceneView);
    }

    public static void CardDragged() => Plain("CardDragged");

    /// <summary>
    /// An ad request and its "color_bg" extra, kept in the engine's analytics only (the ad network
    /// sees the request itself): custom "AdRequest" with "Format" = "banner" or "interstitial" and
    /// "color_bg" = the colour code sent.
    /// </summary>
    public static void AdRequested(string format, string color)
    {
        if (!On) return;
        Run.Engine.CustomEvent("AdRequest", GetDictionary(["Format", "color_bg"], [format, color]));
    }

    public static void Vote() => Plain("VoteButton");

    public static void TrelloSent(string message)
    {
        if (!On) return;
        Run.Sdk.LogEvent("Trello", new AnalyticsParameter("Message", message));
        Run.Engine.CustomEvent("Trello");
    }

    public static void GameClosed()
    {
        if (!On) return;
        float time = RealTimeSinceStart();
        Run.Sdk.LogEvent("GameClosed", new AnalyticsParameter("Time", time));
        Run.Engine.CustomEvent("Close", GetDictionary("Time", time));
    }

    private static void Plain(string name)
    {
        if (!On) return;
        Run.Sdk.LogEvent(name);
        Run.Engine.CustomEvent(name);
    }

    private static void WithSeed(string name)
    {
        if (!On) return;
        int seed = CurrentSeed();
        Run.Sdk.LogEvent(name, new AnalyticsParameter("Seed", seed));
        Run.Engine.CustomEvent(name, GetDictionary("Seed", seed));
    }

    /// <summary>The seed last chosen for dealing, or a newly chosen one when none is; 0 before the seed source exists.</summary>
    private static int CurrentSeed() => RemoteConfig.Instance?.GetLastSeed() ?? 0;

    /// <summary>Game seconds since the scene was loaded.</summary>
    private static float SceneTime() => Run.Scene?.Clock.Time ?? 0f;

    /// <summary>Real seconds since the application started: the scene starts with it and is never reloaded.</summary>
    private static float RealTimeSinceStart() => Run.Scene?.Clock.RealTime ?? 0f;

    private static Dictionary<string, object> GetDictionary(string key, object value) => new() { [key] = value };

    private static Dictionary<string, object> GetDictionary(string[] names, object[] values)
    {
        var data = new Dictionary<string, object>(names.Length);
        for (int i = 0; i < names.Length; i++) data[names[i]] = values[i];
        return data;
    }
}
