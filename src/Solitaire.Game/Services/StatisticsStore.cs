using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Storage;

namespace Utils;

/// <summary>
/// The recorded games, kept in their own JSON file in the data folder:
/// <c>{"version":1,"games":[{"seed":64076,"when":"2026-12-23T21:04:05Z","result":"won","seconds":312.4,"moves":97}]}</c>,
/// oldest first. The game changes the list on its main thread; every change rewrites the whole file
/// atomically (see <see cref="AtomicFile"/>) on a thread-pool thread, which copies the list under a
/// lock into a buffer of its own, so a frame never waits for the disk (at most for that copy) and
/// allocates nothing for the write, and a killed process leaves the file as it was after some change. Changes made while a write is on its way are gathered into the next. <see cref="Flush"/>
/// (and <see cref="Dispose"/>) wait until the file holds every change.
/// <para>A file that cannot be read or is not a statistics file is moved aside to
/// <c>&lt;path&gt;.corrupt-&lt;yyyyMMddHHmmss&gt;</c> with an error line and the statistics start
/// empty; a single game entry that makes no sense is skipped with an error line. A game that was
/// still being played when the file was last written (the process was killed, or it was left
/// without a clean exit) is loaded as lost.</para>
/// </summary>
public sealed class StatisticsStore : IDisposable
{
    public const int FormatVersion = 1;
    public const string CorruptSuffix = StoredJsonFile.CorruptSuffix;
    public const int ReportedBadEntries = 20;

    private static readonly JsonWriterOptions WriterOptions = new() { SkipValidation = true };

    private readonly List<GameRecord> _games;
    private readonly ILog _log;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();
    private readonly FileWriter _writeFile;

    // owned by the one write on its way
    private readonly List<GameRecord> _toWrite = [];
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _writer;
    private string? _reportedFailure;

    // every change of _games (made on the main thread, which reads it freely) is counted under _gate
    private readonly CoalescedWrites _writes;

    /// <summary>Writes a file's whole new content; <see cref="AtomicFile.Write"/> unless a test holds it up.</summary>
    internal delegate void FileWriter(string path, ReadOnlySpan<byte> content);

    private StatisticsStore(string? path, ILog log, List<GameRecord> games, Func<DateTime> utcNow, FileWriter? writeFile = null)
    {
        FilePath = path;
        _writeFile = writeFile ?? AtomicFile.Write;
        _log = log;
        _games = games;
        _utcNow = utcNow;
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        _writes = new CoalescedWrites(_gate, TakeSnapshot, Save);
    }

    /// <summary>The statistics file; null for statistics kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Every recorded game, oldest first.</summary>
    public IReadOnlyList<GameRecord> Games => _games;

    /// <summary>The wall clock the records are stamped with, in UTC.</summary>
    public DateTime UtcNow() => _utcNow();

    /// <summary>Statistics that live as long as the process (tests, a host without a data folder).</summary>
    public static StatisticsStore InMemory(ILog? log = null, Func<DateTime>? utcNow = null) =>
        new(null, log ?? new ConsoleLog(), [], utcNow ?? (static () => DateTime.UtcNow));

    /// <summary>Loads the statistics from <paramref name="path"/>; an absent file gives empty statistics.</summary>
    public static StatisticsStore Open(string path, ILog log, Func<DateTime>? utcNow = null) => Open(path, log, utcNow, null);

    internal static StatisticsStore Open(string path, ILog log, Func<DateTime>? utcNow, FileWriter? writeFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);
        utcNow ??= static () => DateTime.UtcNow;
        AtomicFile.DeleteStaleTemp(path);
        var games = new List<GameRecord>();
        var problems = new List<string>();
        string? reason = Load(path, games, problems);
        if (reason is not null)
        {
            games.Clear();
            MoveAside(path, reason, log, utcNow());
        }
        else
        {
            int shown = Math.Min(problems.Count, ReportedBadEntries);
            for (int i = 0; i < shown; i++) log.Error($"Statistics file {path}: {problems[i]}; skipped it");
            if (problems.Count > shown)
                log.Error(string.Create(CultureInfo.InvariantCulture, $"Statistics file {path}: skipped {problems.Count - shown} more game entries"));
        }

        return new StatisticsStore(path, log, games, utcNow, writeFile);
    }

    /// <summary>The game being played, if the last record is one.</summary>
    public GameRecord? Current => _games.Count > 0 && _games[^1].Result == GameResult.Playing ? _games[^1] : null;

    /// <summary>Records a game that has just had its first move (or was won at once).</summary>
    public void Begin(int seed, float seconds, int moves)
    {
        EndCurrent(GameResult.Lost, seconds, moves); // a game left without an end of its own is a loss
        var game = new GameRecord(seed, _utcNow(), GameResult.Playing, seconds, moves);
        lock (_gate)
        {
            _games.Add(game);
            Changed();
        }
    }

    /// <summary>Ends the game being played as won or lost; nothing when no game is being played.</summary>
    public void EndCurrent(GameResult result, float seconds, int moves)
    {
        if (Current is not { } current) return;
        lock (_gate)
        {
            _games[^1] = current with { Result = result, Seconds = seconds, Moves = moves };
            Changed();
        }
    }

    /// <summary>Forgets every finished game; the game being played, if any, is kept and still counts when it ends.</summary>
    public void Clear()
    {
        GameRecord? current = Current;
        lock (_gate)
        {
            _games.Clear();
            if (current is { } c) _games.Add(c);
            Changed();
        }
    }

    /// <summary>Waits until the file holds every change made before this call (or its write failed and was logged).</summary>
    public void Flush() => _writes.Flush();

    public void Dispose() => Flush();

    // Called under _gate after every change; a store kept in memory only writes nothing.
    private void Changed()
    {
        if (FilePath is not null) _writes.Changed();
    }

    // Under _gate: the games the next write takes to the file.
    private void TakeSnapshot()
    {
        _toWrite.Clear();
        _toWrite.AddRange(_games);
    }

    private void Save()
    {
        try
        {
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            _writer.WriteStartObject();
            _writer.WriteNumber("version", FormatVersion);
            _writer.WriteStartArray("games");
            foreach (GameRecord g in _toWrite)
            {
                _writer.WriteStartObject();
                _writer.WriteNumber("seed", g.Seed);
                _writer.WriteString("when", g.When.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                _writer.WriteString("result", ResultName(g.Result));
                _writer.WriteNumber("seconds", MathF.Round(g.Seconds, 1));
                _writer.WriteNumber("moves", g.Moves);
                _writer.WriteEndObject();
            }

            _writer.WriteEndArray();
            _writer.WriteEndObject();
            _writer.Flush();
            _writeFile(FilePath!, _buffer.WrittenSpan);
            _reportedFailure = null;
        }
        catch (Exception ex)
        {
            // the thread-pool thread must never throw; the games live on in memory
            if (_reportedFailure != ex.Message)
            {
                _reportedFailure = ex.Message;
                _log.Error($"Statistics file {FilePath} could not be written ({ex.Message}); keeping the statistics in memory");
            }
        }
    }

    private static string ResultName(GameResult result) => result switch
    {
        GameResult.Won => "won",
        GameResult.Lost => "lost",
        _ => "playing",
    };

    private static string? Load(string path, List<GameRecord> games, List<string> problems) =>
        StoredJsonFile.Read(path, root => Read(root, games, problems));

    private static string? Read(JsonElement root, List<GameRecord> games, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("version", out JsonElement version) || !version.TryGetInt32Safe(out int v))
            return "no \"version\" number";
        if (v != FormatVersion) return $"version {v.ToString(CultureInfo.InvariantCulture)} is not {FormatVersion.ToString(CultureInfo.InvariantCulture)}";
        if (!root.TryGetProperty("games", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            return "no \"games\" list";

        int index = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            if (ReadGame(entry, out GameRecord game) is { } problem)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"game {index} {problem}"));
            else games.Add(game);
            index++;
        }

        return null;
    }

    // Reads one entry; returns what is wrong with it, or null.
    private static string? ReadGame(JsonElement e, out GameRecord game)
    {
        game = default;
        if (e.ValueKind != JsonValueKind.Object) return "is not an object";
        if (!e.TryGetProperty("seed", out JsonElement seedValue) || !seedValue.TryGetInt32Safe(out int seed)) return "has no 32-bit \"seed\"";
        if (!e.TryGetProperty("when", out JsonElement whenValue) || whenValue.ValueKind != JsonValueKind.String
            || !DateTime.TryParse(whenValue.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime when))
            return "has no \"when\" date";
        GameResult? result = e.TryGetProperty("result", out JsonElement r) && r.ValueKind == JsonValueKind.String
            ? r.GetString() switch
            {
                "won" => GameResult.Won,
                "lost" => GameResult.Lost,
                "playing" => GameResult.Lost, // left when the process ended without a word
                _ => null,
            }
            : null;
        if (result is null) return "has no \"result\" of won, lost or playing";
        if (!e.TryGetProperty("seconds", out JsonElement secondsValue) || secondsValue.ValueKind != JsonValueKind.Number
            || !secondsValue.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0f)
            return "has no \"seconds\" of 0 or more";
        if (!e.TryGetProperty("moves", out JsonElement movesValue) || !movesValue.TryGetInt32Safe(out int moves) || moves < 0)
            return "has no \"moves\" of 0 or more";
        game = new GameRecord(seed, when, result.Value, seconds, moves);
        return null;
    }

    private static void MoveAside(string path, string reason, ILog log, DateTime now) =>
        StoredJsonFile.MoveAside(path, reason, log, now, "Statistics", "empty statistics");
}

internal static class JsonNumbers
{
    /// <summary>A whole 32-bit number; false for any other kind of value.</summary>
    public static bool TryGetInt32Safe(this JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
