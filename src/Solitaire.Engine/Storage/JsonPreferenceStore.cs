using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Engine.Storage;

/// <summary>
/// The preference store on disk: one small JSON file,
/// <c>{"version":1,"ints":{"sound":1},"texts":{"color":"254A2D"}}</c>. A key holds either an integer
/// or a text; writing one kind removes the other. Reads come from memory. Every write rewrites the
/// whole file atomically (see <see cref="AtomicFile"/>), on the calling thread. When the disk refuses
/// a write, the store logs the failure once and carries on with the value in memory.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    public const int FormatVersion = 1;
    public const string CorruptSuffix = ".corrupt-";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _texts;
    private readonly ILog _log;
    private readonly Lock _gate = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);

    private JsonPreferenceStore(string path, ILog log, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        FilePath = path;
        _log = log;
        _ints = ints;
        _texts = texts;
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);
    }

    /// <summary>The preference file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Loads the store from <paramref name="path"/>. An absent file gives an empty store. A file that
    /// cannot be read or is not a preference file is moved aside to
    /// <c>&lt;path&gt;.corrupt-&lt;yyyyMMddHHmmss&gt;</c> with an error line, and the store starts
    /// empty. A temporary file left by an interrupted write is deleted.
    /// </summary>
    public static JsonPreferenceStore Open(string path, ILog log) => Open(path, log, static () => DateTime.Now);

    internal static JsonPreferenceStore Open(string path, ILog log, Func<DateTime> now)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) TryCreateFolder(folder);
        AtomicFile.DeleteStaleTemp(path);

        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        string? reason = Load(path, ints, texts);
        if (reason is not null)
        {
            ints.Clear();
            texts.Clear();
            MoveAside(path, reason, log, now());
        }

        return new JsonPreferenceStore(path, log, ints, texts);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _ints.GetValueOrDefault(key, defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _texts.GetValueOrDefault(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _ints.ContainsKey(key) || _texts.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _texts.Remove(key);
            _ints[key] = value;
            Save();
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _texts[key] = value;
            Save();
        }
    }

    private void Save()
    {
        try
        {
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            _writer.WriteStartObject();
            _writer.WriteNumber("version", FormatVersion);
            _writer.WriteStartObject("ints");
            foreach (KeyValuePair<string, int> pair in _ints) _writer.WriteNumber(pair.Key, pair.Value);
            _writer.WriteEndObject();
            _writer.WriteStartObject("texts");
            foreach (KeyValuePair<string, string> pair in _texts) _writer.WriteString(pair.Key, pair.Value);
            _writer.WriteEndObject();
            _writer.WriteEndObject();
            _writer.Flush();
            AtomicFile.Write(FilePath, _buffer.WrittenSpan);
            _reportedFailures.Clear();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException
                                       or InvalidOperationException)
        {
            if (_reportedFailures.Add(ex.Message))
                _log.Error($"Preference file {FilePath} could not be written ({ex.Message}); keeping the value in memory");
        }
    }

    // Fills the maps from the file; returns why the file is unusable, or null when it loaded (or is absent).
    private static string? Load(string path, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + ex.Message;
        }

        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty) return "the file is empty";
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            return Read(document.RootElement, ints, texts);
        }
        catch (JsonException ex)
        {
            return ex.LineNumber is { } line && ex.BytePositionInLine is { } column
                ? string.Create(CultureInfo.InvariantCulture, $"not valid JSON at line {line + 1}, byte {column + 1}")
                : "not valid JSON";
        }
    }

    private static string? Read(JsonElement root, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number)
            return "no \"version\" number";
        if (!version.TryGetInt32(out int v) || v != FormatVersion)
            return $"version {version.GetRawText()} is not {FormatVersion.ToString(CultureInfo.InvariantCulture)}";

        if (root.TryGetProperty("ints", out JsonElement intsElement))
        {
            if (intsElement.ValueKind != JsonValueKind.Object) return "\"ints\" is not an object";
            foreach (JsonProperty p in intsElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int value))
                    return $"\"ints\" entry \"{p.Name}\" is not a 32-bit integer";
                ints[p.Name] = value;
            }
        }

        if (root.TryGetProperty("texts", out JsonElement textsElement))
        {
            if (textsElement.ValueKind != JsonValueKind.Object) return "\"texts\" is not an object";
            foreach (JsonProperty p in textsElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return $"\"texts\" entry \"{p.Name}\" is not a text";
                if (ints.ContainsKey(p.Name)) return $"key \"{p.Name}\" is both an integer and a text";
                texts[p.Name] = p.Value.GetString()!;
            }
        }

        return null;
    }

    private static void MoveAside(string path, string reason, ILog log, DateTime now)
    {
        string stamp = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = path + CorruptSuffix + stamp;
        for (int n = 2; File.Exists(target); n++)
            target = path + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            log.Error($"Preference file {path} could not be read ({reason}); moved it to {target} and started from the defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preference file {path} could not be read ({reason}); could not move it aside ({ex.Message}) and started from the defaults");
        }
    }

    private static void TryCreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the first write reports it
        }
    }
}
