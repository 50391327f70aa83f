using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;

namespace Solitaire.Platform.RemoteConfiguration;

/// <summary>
/// The remote configuration over HTTP. A fetch POSTs
/// <c>{"environmentId":"…","userAttributes":{},"appAttributes":{}}</c> with the header
/// <c>X-Environment-Id</c> on a thread-pool task. An answer that is a JSON object (its values at the
/// top or in a nested "configs" / "settings" object) is saved to the cache file, and on the main
/// thread its values become current and <see cref="FetchCompleted"/> is raised with
/// <see cref="ConfigOrigin.Remote"/>. When the fetch fails, the values saved by an earlier run (if
/// any) become current instead, with <see cref="ConfigOrigin.Cached"/>. Until a fetch completes, every
/// key has its default. With no address, nothing is fetched and nothing is raised.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService
{
    public const string EnvironmentHeader = "X-Environment-Id";
    public const string NoAddressLine = "Remote configuration has no address; using the seed list on this machine";

    private const string FailurePrefix = "Remote configuration fetch failed: ";

    private readonly HttpClient _http;
    private readonly string? _url;
    private readonly MainThreadQueue _mainThread;
    private readonly string _cachePath;
    private readonly ILog _log;
    private volatile ConfigValues _current = ConfigValues.Empty;
    private volatile string _environmentId = "";

    public HttpRemoteConfigService(HttpClient http, string? url, MainThreadQueue mainThread, string cachePath, ILog log)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentException.ThrowIfNullOrEmpty(cachePath);
        ArgumentNullException.ThrowIfNull(log);
        _http = http;
        _url = string.IsNullOrWhiteSpace(url) ? null : url.Trim();
        _mainThread = mainThread;
        _cachePath = cachePath;
        _log = log;
    }

    /// <summary>How long a fetch waits for the whole answer.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>The fetch started last, until its work is handed to the main thread (tests wait on it).</summary>
    internal Task? LastFetch { get; private set; }

    public void SetEnvironmentId(string environmentId) => _environmentId = environmentId ?? "";

    public void FetchConfigs(UserAttributes user, AppAttributes app)
    {
        if (_url is null)
        {
            _log.Line(NoAddressLine);
            return;
        }

        string environmentId = _environmentId;
        try
        {
            LastFetch = Task.Run(() => FetchAsync(environmentId));
        }
        catch (Exception ex)
        {
            _log.Line(FailurePrefix + ex.Message);
        }
    }

    public string GetString(string key, string defaultValue) => _current.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue) => _current.GetInt(key, defaultValue);

    private async Task FetchAsync(string environmentId)
    {
        string failure;
        try
        {
            (ConfigValues? values, failure) = await RequestAsync(environmentId).ConfigureAwait(false);
            if (values is not null)
            {
                SaveCache(values);
                _mainThread.Post(() => Complete(values, new ConfigResponse { Origin = ConfigOrigin.Remote }));
                return;
            }
        }
        catch (Exception ex)
        {
            failure = ex.Message;
        }

        if (TryLoadCache() is { } cached)
        {
            _log.Line(FailurePrefix + failure + "; using the values saved by an earlier run");
            _mainThread.Post(() => Complete(cached, new ConfigResponse { Origin = ConfigOrigin.Cached, Error = failure }));
        }
        else
        {
            _log.Line(FailurePrefix + failure + "; no saved values; keeping the seed list on this machine");
        }
    }

    private void Complete(ConfigValues values, ConfigResponse response)
    {
        _current = values;
        FetchCompleted?.Invoke(response);
    }

    private async Task<(ConfigValues? Values, string Failure)> RequestAsync(string environmentId)
    {
        if (!Uri.TryCreate(_url, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return (null, $"\"{LoggedAddress(_url!)}\" is not an http or https address");

        using var timeout = new CancellationTokenSource(Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, address);
        var content = new ByteArrayContent(RequestBody(environmentId));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        request.Content = content;
        request.Headers.TryAddWithoutValidation(EnvironmentHeader, environmentId);
        try
        {
            using HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return (null, string.Create(CultureInfo.InvariantCulture,
                    $"the server answered {(int)response.StatusCode} {Clip(response.ReasonPhrase)}"));
            }

            byte[] body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            return ConfigValues.TryParse(body, out ConfigValues values, out string reason) ? (values, "") : (null, reason);
        }
        catch (OperationCanceledException)
        {
            return (null, string.Create(CultureInfo.InvariantCulture, $"no answer within {Timeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException ex)
        {
            return (null, "could not reach the server (" + Clip(ex.Message) + ")");
        }
    }

    private static byte[] RequestBody(string environmentId)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("environmentId", environmentId);
            writer.WriteStartObject("userAttributes");
            writer.WriteEndObject();
            writer.WriteStartObject("appAttributes");
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private void SaveCache(ConfigValues values)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(_cachePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.Write(_cachePath, values.Json);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Remote configuration values could not be saved to {_cachePath} ({ex.Message})");
        }
    }

    private ConfigValues? TryLoadCache()
    {
        try
        {
            if (!File.Exists(_cachePath)) return null;
            return ConfigValues.TryParse(File.ReadAllBytes(_cachePath), out ConfigValues values, out _) ? values : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// An address as the log shows it: without user info (the part of the host up to "@"), query and
    /// fragment, which may carry credentials, and cut to a sane length. Works on malformed addresses too.
    /// </summary>
    internal static string LoggedAddress(string url)
    {
        ReadOnlySpan<char> text = url;
        int end = text.IndexOfAny('?', '#');
        if (end >= 0) text = text[..end];
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        int hostStart = scheme >= 0 ? scheme + 3 : 0;
        int hostLength = text[hostStart..].IndexOfAny('/', '\\');
        ReadOnlySpan<char> host = hostLength >= 0 ? text.Slice(hostStart, hostLength) : text[hostStart..];
        int at = host.LastIndexOf('@');
        string shown = at < 0 ? text.ToString() : string.Concat(text[..hostStart], text[(hostStart + at + 1)..]);
        return LogText.Clip(shown);
    }

    // Texts from the server go into the log only in short pieces.
    private static string Clip(string? text) =>
        text is null ? "" : text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "…");
}
