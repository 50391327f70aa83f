using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Engine.Storage;

/// <summary>
/// The preference store on disk: one small JSON file,
/// <c>{"version":1,"ints":{"sound":1},"texts":{"color":"254A2D"}}</c>. A key holds either an integer
/// or a text; writing one kind removes the other. Reads come from memory, so a read sees every write
/// made before it at once. Every write rewrites the whole file atomically (see <see cref="AtomicFile"/>)
/// on a thread-pool thread, so a large file never holds up the caller's frame: writes made while
/// one is on its way are gathered into the next, and the file always holds the values as they were
/// at one moment between two writes. <see cref="Flush"/> (and <see cref="Dispose"/>) wait until the
/// file holds every value written so far. When the disk refuses a write, the store logs the failure
/// once and carries on with the value in memory.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore, IDisposable
{
    public const int FormatVersion = 1;
    public const string CorruptSuffix = StoredJsonFile.CorruptSuffix;

    /// <summary>How many skipped entries get a line of their own when a file is loaded; the rest are counted in one line.</summary>
    public const int ReportedBadEntries = 20;

    private const int ShownLimit = 60;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _texts;
    private readonly ILog _log;
    private readonly FileWriter _writeFile;
    private readonly object _gate = new();

    // Owned by the one write on its way (at most one at a time).
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _writer;
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, int>> _intsToWrite = [];
    private readonly List<KeyValuePair<string, string>> _textsToWrite = [];

    private readonly CoalescedWrites _writes;

    /// <summary>Writes a file's whole new content; <see cref="AtomicFile.Write"/> unless a test holds it up.</summary>
    internal delegate void FileWriter(string path, ReadOnlySpan<byte> content);

    private JsonPreferenceStore(string path, ILog log, Dictionary<string, int> ints, Dictionary<string, string> texts, FileWriter writeFile)
    {
        FilePath = path;
        _log = log;
        _ints = ints;
        _texts = texts;
        _writeFile = writeFile;
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        _writes = new CoalescedWrites(_gate, TakeSnapshot, Save);
    }

    /// <summary>The preference file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Loads the store from <paramref name="path"/>. An absent file gives an empty store. A file that
    /// cannot be read or is not a preference file (not JSON, not an object, no version 1) is moved
    /// aside to <c>&lt;path&gt;.corrupt-&lt;yyyyMMddHHmmss&gt;</c> with an error line, and the store
    /// starts empty. In a preference file, an entry of the wrong kind (an integer that is not one, a
    /// text that is not one, a key that is both) is skipped with an error line and every other entry
    /// is kept. A temporary file left by an interrupted write is deleted.
    /// </summary>
    public static JsonPreferenceStore Open(string path, ILog log) => Open(path, log, static () => DateTime.Now);

    internal static JsonPreferenceStore Open(string path, ILog log, Func<DateTime> now, FileWriter? writeFile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) TryCreateFolder(folder);
        AtomicFile.DeleteStaleTemp(path);

        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        string? reason = Load(path, ints, texts, problems);
        if (reason is not null)
        {
            ints.Clear();
            texts.Clear();
            MoveAside(path, reason, log, now());
        }
        else
        {
            ReportSkipped(path, problems, log);
        }

        return new JsonPreferenceStore(path, log, ints, texts, writeFile ?? AtomicFile.Write);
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
            Changed();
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
            Changed();
        }
    }

    /// <summary>Waits until the file holds every value written before this call (or its write was refused and logged).</summary>
    public void Flush() => _writes.Flush();

    /// <summary>Writes what is still on its way; the store stays readable and writable afterwards.</summary>
    public void Dispose() => Flush();

    // Called under _gate after every change.
    private void Changed() => _writes.Changed();

    // Under _gate: the values the next write takes to the file.
    private void TakeSnapshot()
    {
        _intsToWrite.Clear();
        _intsToWrite.AddRange(_ints);
        _textsToWrite.Clear();
        _textsToWrite.AddRange(_texts);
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
            foreach (KeyValuePair<string, int> pair in _intsToWrite) _writer.WriteNumber(pair.Key, pair.Value);
            _writer.WriteEndObject();
            _writer.WriteStartObject("texts");
            foreach (KeyValuePair<string, string> pair in _textsToWrite) _writer.WriteString(pair.Key, pair.Value);
            _writer.WriteEndObject();
            _writer.WriteEndObject();
            _writer.Flush();
            _writeFile(FilePath, _buffer.WrittenSpan);
            _reportedFailures.Clear();
        }
        catch (Exception ex)
        {
            // the thread-pool thread must never throw; whatever went wrong, the values live on in memory
            if (_reportedFailures.Add(ex.Message))
                _log.Error($"Preference file {FilePath} could not be written ({ex.Message}); keeping the value in memory");
        }
    }

    // Fills the maps from the file; returns why the file is unusable, or null when it loaded (or is absent).
    // Entries of the wrong kind in a usable file are skipped and added to the problems.
    // Fills the maps from the file; returns why the file is unusable, or null when it loaded (or is absent).
    // Entries of the wrong kind in a usable file are skipped and added to the problems.
    private static string? Load(string path, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> problems) =>
        StoredJsonFile.Read(path, root => Read(root, ints, texts, problems));

    private static string? Read(JsonElement root, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number)
            return "no \"version\" number";
        if (!version.TryGetInt32(out int v) || v != FormatVersion)
            return $"version {version.GetRawText()} is not {FormatVersion.ToString(CultureInfo.InvariantCulture)}";

        if (Section(root, "ints", problems) is { } intsElement)
        {
            foreach (JsonProperty p in intsElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int value)) ints[p.Name] = value;
                else problems.Add($"\"ints\" entry {Quoted(p.Name)} is {Shown(p.Value)}, not a 32-bit integer");
            }
        }

        if (Section(root, "texts", problems) is { } textsElement)
        {
            foreach (JsonProperty p in textsElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) problems.Add($"\"texts\" entry {Quoted(p.Name)} is {Shown(p.Value)}, not a text");
                else if (ints.ContainsKey(p.Name)) problems.Add($"\"texts\" entry {Quoted(p.Name)} is also an integer; kept the integer");
                else texts[p.Name] = p.Value.GetString()!;
            }
        }

        return null;
    }

    private static JsonElement? Section(JsonElement root, string name, List<string> problems)
    {
        if (!root.TryGetProperty(name, out JsonElement section)) return null;
        if (section.ValueKind == JsonValueKind.Object) return section;
        problems.Add($"\"{name}\" is {Shown(section)}, not an object");
        return null;
    }

    private static string Quoted(string name) => "\"" + LogText.Clip(name, ShownLimit) + "\"";

    private static string Shown(JsonElement value) => LogText.Clip(value.GetRawText(), ShownLimit);

    private static void ReportSkipped(string path, List<string> problems, ILog log)
    {
        int shown = Math.Min(problems.Count, ReportedBadEntries);
        for (int i = 0; i < shown; i++) log.Error($"Preference file {path}: {problems[i]}; skipped it");
        if (problems.Count > shown)
        {
            log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Preference file {path}: skipped {problems.Count - shown} more entries of the wrong kind"));
        }
    }

    private static void MoveAside(string path, string reason, ILog log, DateTime now) =>
        StoredJsonFile.MoveAside(path, reason, log, now, "Preference", "the defaults");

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
