namespace Solitaire.Platform.Analytics;

/// <summary>What the analytics SDK's dependency check found.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the SDK needs is there; it may be used.</summary>
    Available,

    /// <summary>A dependency is switched off on this machine.</summary>
    UnavailableDisabled,

    /// <summary>A dependency is there but broken.</summary>
    UnavailableInvalid,

    /// <summary>A dependency is missing: here, the store the events are kept in could not be opened.</summary>
    UnavailableMissing,

    /// <summary>The SDK may not use a dependency.</summary>
    UnavailablePermission,

    /// <summary>A dependency must be updated first.</summary>
    UnavailableUpdateRequired,

    /// <summary>A dependency is being updated.</summary>
    UnavailableUpdating,

    /// <summary>Unavailable for another reason; also the status before any check has completed.</summary>
    UnavailableOther,
}

/// <summary>The kinds of value an analytics SDK parameter carries.</summary>
public enum ParameterKind : byte
{
    Integer,
    Real,
    Text,
}

/// <summary>One typed parameter of an analytics SDK event: a 64-bit integer, a 64-bit real or a text.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = ParameterKind.Integer;
        Integer = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = ParameterKind.Real;
        Real = value;
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = ParameterKind.Text;
        Text = value;
    }

    public string Name { get; }
    public ParameterKind Kind { get; }
    public long Integer { get; }
    public double Real { get; }
    public string? Text { get; }
}

/// <summary>The analytics SDK's predefined event names.</summary>
public static class SdkEventNames
{
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string ScreenView = "screen_view";
}

/// <summary>
/// The analytics SDK: events with typed parameters and user properties. It may be used only after
/// its dependency check has reported <see cref="DependencyStatus.Available"/>. No call waits for a
/// disk or a network, and none reports anything back.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>
    /// Starts the dependency check in the background and returns at once; <paramref name="onChecked"/>
    /// hears the result once, on a thread of the SDK's own.
    /// </summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onChecked);

    /// <summary>Switches the collection of events on or off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetUserProperty(string name, string value);

    /// <summary>One event with its parameters, kept in the order given.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>
/// The engine's own analytics: events with a dictionary of values (32-bit integers and reals,
/// booleans, texts). The standard events put their name argument first, under "level_name" or
/// "screen_name", then the given data; a custom event carries the given data, or none.
/// </summary>
public interface IEngineAnalytics
{
    /// <summary>"game_start".</summary>
    void GameStart(IDictionary<string, object>? data = null);

    /// <summary>"level_start" with "level_name" = <paramref name="levelName"/>, which must not be empty.</summary>
    void LevelStart(string levelName, IDictionary<string, object>? data = null);

    /// <summary>"game_over" with "level_name" = <paramref name="levelName"/>.</summary>
    void GameOver(string levelName, IDictionary<string, object>? data = null);

    /// <summary>"screen_visit" with "screen_name" = <paramref name="screenName"/>, which must not be empty.</summary>
    void ScreenVisit(string screenName, IDictionary<string, object>? data = null);

    void CustomEvent(string name, IDictionary<string, object>? data = null);
}

/// <summary>A machine without analytics: the dependency check never answers and every event goes nowhere.</summary>
public sealed class NoAnalytics : IAnalyticsSdk, IEngineAnalytics
{
    public static readonly NoAnalytics Instance = new();

    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked) { }

    public void SetAnalyticsCollectionEnabled(bool enabled) { }

    public void SetUserProperty(string name, string value) { }

    public void LogEvent(string name, params AnalyticsParameter[] parameters) { }

    public void GameStart(IDictionary<string, object>? data = null) { }

    public void LevelStart(string levelName, IDictionary<string, object>? data = null) { }

    public void GameOver(string levelName, IDictionary<string, object>? data = null) { }

    public void ScreenVisit(string screenName, IDictionary<string, object>? data = null) { }

    public void CustomEvent(string name, IDictionary<string, object>? data = null) { }
}
