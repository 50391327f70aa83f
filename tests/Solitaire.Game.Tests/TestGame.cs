using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Audio;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Storage;
using Solitaire.Platform.Analytics;
using Solitaire.Platform.Haptics;
using Solitaire.Platform.RemoteConfiguration;

namespace Solitaire.Game.Tests;

/// <summary>The real game scene in the headless engine, stepped frame by frame at 60 frames a second.</summary>
internal sealed class TestGame
{
    /// <summary>
    /// The fewest bytes this thread allocated over <paramref name="frames"/> calls of
    /// <paramref name="frame"/>, measured in up to <paramref name="windows"/> windows one after
    /// another (stopping at the first that allocates nothing). A frame that allocates shows in every
    /// window; work that another thread hands to this one now and then (an ad's event, a file
    /// written) shows in one at most.
    /// </summary>
    public static long FewestBytesAllocated(int frames, Action frame, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int w = 0; w < windows && fewest > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }

    public const float Frame = 1f / 60f;

    private TestGame(GameHandle handle, MemoryLog log, IPreferenceStore prefs)
    {
        Handle = handle;
        Log = log;
        Prefs = prefs;
    }

    public GameHandle Handle { get; }
    public MemoryLog Log { get; }
    public IPreferenceStore Prefs { get; }
    public Scene Scene => Handle.Scene;
    public global::solitaire.Solitaire Table => Handle.Controller.Table ?? throw new InvalidOperationException("No table.");

    public static TestGame Start(IPreferenceStore? prefs = null, IRemoteConfigService? remote = null, int width = 540, int height = 960,
        IRandomSource? random = null, GameOptions? options = null, IAudioOutput? audio = null, IHaptics? haptics = null, Utils.MobileOptions? mobile = null, float dpi = 96f,
        Utils.StatisticsStore? statistics = null, IAnalyticsSdk? analyticsSdk = null, IEngineAnalytics? engineAnalytics = null)
    {
        var log = new MemoryLog();
        prefs ??= new MemoryPreferenceStore();
        var services = new EngineServices
        {
            Log = log,
            Prefs = prefs,
            Screen = new ScreenInfo { Width = width, Height = height, Dpi = dpi },
            Random = random ?? new SystemRandom(),
            Audio = audio ?? new SilentAudio(),
        };
        GameHandle handle = GameSceneBuilder.Build(new GameSetup
        {
            Services = services,
            RemoteConfig = remote,
            EnvironmentId = "test-env",
            Options = options ?? new GameOptions(),
            Haptics = haptics ?? NoHaptics.Instance,
            Mobile = mobile ?? new Utils.MobileOptions(),
            Statistics = statistics,
            AnalyticsSdk = analyticsSdk ?? NoAnalytics.Instance,
            EngineAnalytics = engineAnalytics ?? NoAnalytics.Instance,
        });
        return new TestGame(handle, log, prefs);
    }

    public void Step(int frames = 1, InputSnapshot input = default)
    {
        for (int i = 0; i < frames; i++) Scene.Step(input, Frame);
    }

    /// <summary>The dealt layout as the table holds it, written the way the deal printer writes it.</summary>
    public string Layout() =>
        string.Concat(Table.bottoms.Select((c, i) => $"column {i}: {string.Join(' ', c.Take(c.Count - 1).Append($"[{c[^1]}]"))}\n"))
        + "stock: " + string.Join(' ', Table.StockNames) + "\n";

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Runs frames until the table has dealt all 28 cards.</summary>
    public void DealAll()
    {
        Step();
        for (int i = 0; i < 600 && !(Handle.Controller.Table?.DealFinished ?? false); i++) Step();
        Assert.True(Table.DealFinished, "the deal did not finish within 10 s");
    }
}

/// <summary>A remote configuration whose fetches the test completes by hand.</summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    public Dictionary<string, string> Values { get; } = [];
    public int Fetches { get; private set; }
    public string? EnvironmentId { get; private set; }

    public event Action<ConfigResponse>? FetchCompleted;

    public void SetEnvironmentId(string environmentId) => EnvironmentId = environmentId;

    public void FetchConfigs(UserAttributes user, AppAttributes app) => Fetches++;

    public string GetString(string key, string defaultValue) => Values.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue) =>
        Values.TryGetValue(key, out string? v) && int.TryParse(v, out int n) ? n : defaultValue;

    public void Complete(string seedList)
    {
        Values["seed"] = seedList;
        FetchCompleted?.Invoke(new ConfigResponse { Origin = ConfigOrigin.Remote });
    }
}

/// <summary>Hands out the given numbers in order.</summary>
internal sealed class ScriptedRandom(params int[] values) : IRandomSource
{
    private int _next;

    public int Range(int minInclusive, int maxExclusive) => values[_next++ % values.Length];
}

/// <summary>An audio output that keeps every one-shot asked of it, by clip name and volume.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    public List<(string Clip, float Volume)> Played { get; } = [];

    public bool Available => true;

    public void PlayOneShot(AudioClip clip, float volume) => Played.Add((clip.Name, volume));
}
