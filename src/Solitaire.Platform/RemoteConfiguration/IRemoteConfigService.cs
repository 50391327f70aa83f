namespace Solitaire.Platform.RemoteConfiguration;

/// <summary>User attributes sent with a fetch; the game sends none.</summary>
public sealed class UserAttributes;

/// <summary>Application attributes sent with a fetch; the game sends none.</summary>
public sealed class AppAttributes;

/// <summary>Where the values of a completed fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>Answered by the server in this run.</summary>
    Remote,

    /// <summary>The fetch failed; the values are the last ones received in an earlier run.</summary>
    Cached,
}

/// <summary>Tells a fetch-completed handler where the current values came from.</summary>
public sealed class ConfigResponse
{
    public ConfigOrigin Origin { get; init; }

    /// <summary>Why the server's answer was not used, when <see cref="Origin"/> is Cached.</summary>
    public string? Error { get; init; }
}

/// <summary>
/// The remote configuration: a small set of values fetched from a server. A fetch returns at once;
/// its completion is raised later, on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Raised on the main thread when a fetch has made new values current.</summary>
    event Action<ConfigResponse> FetchCompleted;

    void SetEnvironmentId(string environmentId);

    void FetchConfigs(UserAttributes user, AppAttributes app);

    string GetString(string key, string defaultValue);

    int GetInt(string key, int defaultValue);
}
