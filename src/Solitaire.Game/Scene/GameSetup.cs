using Solitaire.Engine;
using Solitaire.Platform.Analytics;
using Solitaire.Platform.Haptics;
using Solitaire.Platform.Localisation;
using Solitaire.Platform.RemoteConfiguration;

namespace solitaire;

/// <summary>Switches for players and developers, from the host's settings.</summary>
public sealed class GameOptions
{
    /// <summary>Developer shortcut: the A key declares the game won. Off for players.</summary>
    public bool DeveloperWinKey { get; init; }

    /// <summary>The HUD shows the solver's verdict on the position ("Winnable"); off for players who want no spoilers.</summary>
    public bool ShowSolverVerdict { get; init; } = true;

    /// <summary>Decides the positions in play on its own thread; none: no verdict and no best move.</summary>
    public PositionSolver? Solver { get; init; }

    /// <summary>Random deals only where the solver has proved a win; the seed list's seeds are dealt as listed. Off by default.</summary>
    public bool WinnableOnly { get; init; }
}

/// <summary>What the host hands the game to build its scene.</summary>
public sealed class GameSetup
{
    public required EngineServices Services { get; init; }
    public IRemoteConfigService? RemoteConfig { get; init; }
    public string EnvironmentId { get; init; } = "";
    public ILocalization? Localization { get; init; }

    /// <summary>The language the player chose in the settings, by its English name; empty for the system's.</summary>
    public string Language { get; init; } = "";

    /// <summary>The device the haptics play on; nothing vibrates on a desktop without one.</summary>
    public IHaptics Haptics { get; init; } = NoHaptics.Instance;

    /// <summary>The phone services' settings: ads, the reminder, the haptics preparation.</summary>
    public Utils.MobileOptions Mobile { get; init; } = new();

    /// <summary>The analytics SDK and the engine's analytics; none on a machine without them.</summary>
    public IAnalyticsSdk AnalyticsSdk { get; init; } = NoAnalytics.Instance;
    public IEngineAnalytics EngineAnalytics { get; init; } = NoAnalytics.Instance;
    public GameOptions Options { get; init; } = new();

    /// <summary>The feedback board; by default not configured, so reports stay in memory.</summary>
    public FeedbackSetup Feedback { get; init; } = new();

    /// <summary>Where the games played are recorded; kept in memory only when the host gives none.</summary>
    public Utils.StatisticsStore? Statistics { get; init; }
}

/// <summary>The built scene, with what the host shows about it.</summary>
public sealed class GameHandle(Scene scene, GameManager controller)
{
    public Scene Scene { get; } = scene;
    public GameManager Controller { get; } = controller;

    /// <summary>The deal seed of the game being played; 0 before the first game starts.</summary>
    public int CurrentSeed => Controller.Table is { Seed: > 0 } table ? table.Seed : Utils.RemoteConfig.Instance?._lastSeed ?? 0;
}
