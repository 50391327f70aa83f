using Solitaire.Platform.Analytics;

namespace Solitaire.Game.Tests.Services;

/// <summary>One event as a service received it: the service, the name and the values with their own types, and the thread it came on.</summary>
internal sealed record SentEvent(string Service, string Name, (string Key, object Value)[] Values, int Thread)
{
    public override string ToString() => $"{Service} {Name} {{{string.Join(", ", Values.Select(v => $"{v.Key}: {v.Value} ({v.Value.GetType().Name})"))}}}";

    /// <summary>Service, name and values, without the thread: what a case expects.</summary>
    public string Text => ToString();
}

/// <summary>
/// Both analytics services in one recorder, in the order the calls came. The dependency check
/// answers when the test calls <see cref="Answer"/>. The engine's standard events are kept the
/// way the engine sends them: the name argument first, under "level_name" or "screen_name".
/// </summary>
internal sealed class RecordingAnalytics : IAnalyticsSdk, IEngineAnalytics
{
    private readonly Lock _gate = new();
    private readonly List<SentEvent> _events = [];

    private Action<DependencyStatus>? _onChecked;
    public Dictionary<string, string> UserProperties { get; } = [];
    public List<bool> CollectionSwitches { get; } = [];
    public int Checks { get; private set; }

    public SentEvent[] Events
    {
        get
        {
            lock (_gate) return [.. _events];
        }
    }

    public string[] Texts => [.. Events.Select(e => e.Text)];

    public void Clear()
    {
        lock (_gate) _events.Clear();
    }

    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked)
    {
        Checks++;
        _onChecked = onChecked;
    }

    /// <summary>The check's result, on the calling thread.</summary>
    public void Answer(DependencyStatus status) => (_onChecked ?? throw new InvalidOperationException("no check was started"))(status);

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionSwitches.Add(enabled);

    public void SetUserProperty(string name, string value) => UserProperties[name] = value;

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Add("sdk", name, [.. parameters.Select(p => (p.Name, p.Kind switch
        {
            ParameterKind.Integer => (object)p.Integer,
            ParameterKind.Real => p.Real,
            _ => p.Text!,
        }))]);

    public void GameStart(IDictionary<string, object>? data = null) => Engine("game_start", null, null, data);

    public void LevelStart(string levelName, IDictionary<string, object>? data = null) => Engine("level_start", "level_name", levelName, data);

    public void GameOver(string levelName, IDictionary<string, object>? data = null) => Engine("game_over", "level_name", levelName, data);

    public void ScreenVisit(string screenName, IDictionary<string, object>? data = null) => Engine("screen_visit", "screen_name", screenName, data);

    public void CustomEvent(string name, IDictionary<string, object>? data = null) => Engine(name, null, null, data);

    private void Engine(string name, string? key, string? value, IDictionary<string, object>? data)
    {
        List<(string, object)> values = [];
        if (key is not null) values.Add((key, value!));
        if (data is not null) values.AddRange(data.Select(p => (p.Key, p.Value)));
        Add("engine", name, [.. values]);
    }

    private void Add(string service, string name, (string, object)[] values)
    {
        lock (_gate) _events.Add(new SentEvent(service, name, values, Environment.CurrentManagedThreadId));
    }
}

/// <summary>The text of an expected event, in the form <see cref="SentEvent.Text"/> has.</summary>
internal static class Expect
{
    public static string Sdk(string name, params (string Key, object Value)[] values) => new SentEvent("sdk", name, values, 0).Text;

    public static string Engine(string name, params (string Key, object Value)[] values) => new SentEvent("engine", name, values, 0).Text;
}
