namespace Solitaire.Platform.Analytics;

/// <summary>
/// The analytics SDK on a desktop: every event and user property goes to the analytics store as
/// service "sdk". Its dependency is the store itself: the check completes when the store has opened,
/// with <see cref="DependencyStatus.UnavailableMissing"/> when it could not, and otherwise with the
/// status it was made with (a setting can make the check fail).
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    public const string Service = "sdk";

    private readonly AnalyticsStore _store;
    private readonly DependencyStatus _statusWhenOpen;
    private volatile bool _collecting = true;

    public LocalAnalyticsSdk(AnalyticsStore store, DependencyStatus statusWhenOpen = DependencyStatus.Available)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        _statusWhenOpen = statusWhenOpen;
    }

    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked)
    {
        ArgumentNullException.ThrowIfNull(onChecked);
        _store.WhenOpened(open => onChecked(open ? _statusWhenOpen : DependencyStatus.UnavailableMissing));
    }

    /// <summary>Collection is on from the start, as the SDK ships; switched off, events are dropped.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled) => _collecting = enabled;

    public void SetUserProperty(string name, string value) =>
        _store.Add(new StoreWrite { At = DateTime.UtcNow, Service = Service, Name = name, PropertyValue = value ?? "" });

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!_collecting) return;
        _store.Add(new StoreWrite { At = DateTime.UtcNow, Service = Service, Name = name, Parameters = parameters ?? [] });
    }
}

/// <summary>The engine's analytics on a desktop: every event goes to the analytics store as service "engine".</summary>
public sealed class LocalEngineAnalytics : IEngineAnalytics
{
    public const string Service = "engine";
    public const string GameStartEvent = "game_start";
    public const string LevelStartEvent = "level_start";
    public const string GameOverEvent = "game_over";
    public const string ScreenVisitEvent = "screen_visit";
    public const string LevelNameKey = "level_name";
    public const string ScreenNameKey = "screen_name";

    private readonly AnalyticsStore _store;
    private readonly Engine.Diagnostics.ILog _log;

    public LocalEngineAnalytics(AnalyticsStore store, Engine.Diagnostics.ILog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        _log = log;
    }

    public void GameStart(IDictionary<string, object>? data = null) => Send(GameStartEvent, null, null, data);

    public void LevelStart(string levelName, IDictionary<string, object>? data = null) => Named(LevelStartEvent, LevelNameKey, levelName, data);

    public void GameOver(string levelName, IDictionary<string, object>? data = null) => Send(GameOverEvent, LevelNameKey, levelName ?? "", data);

    public void ScreenVisit(string screenName, IDictionary<string, object>? data = null) => Named(ScreenVisitEvent, ScreenNameKey, screenName, data);

    public void CustomEvent(string name, IDictionary<string, object>? data = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            _log.Line("An engine analytics event without a name is not kept");
            return;
        }

        Send(name, null, null, data);
    }

    private void Named(string eventName, string key, string name, IDictionary<string, object>? data)
    {
        if (string.IsNullOrEmpty(name))
        {
            _log.Line($"Engine analytics event {eventName} needs a non-empty {key}; it is not kept");
            return;
        }

        Send(eventName, key, name, data);
    }

    private void Send(string eventName, string? key, string? name, IDictionary<string, object>? data)
    {
        int count = (key is null ? 0 : 1) + (data?.Count ?? 0);
        var pairs = new KeyValuePair<string, object>[count];
        int at = 0;
        if (key is not null) pairs[at++] = new KeyValuePair<string, object>(key, name!);
        if (data is not null)
        {
            foreach (KeyValuePair<string, object> pair in data) pairs[at++] = pair;
        }

        _store.Add(new StoreWrite { At = DateTime.UtcNow, Service = Service, Name = eventName, Data = pairs });
    }
}
