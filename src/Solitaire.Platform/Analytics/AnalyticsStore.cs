using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Platform.Analytics;

/// <summary>One row on its way to the store: an event, or a user property.</summary>
internal sealed class StoreWrite
{
    public DateTime At { get; init; }
    public string Service { get; init; } = "";
    public string Name { get; init; } = "";

    /// <summary>An SDK event's parameters.</summary>
    public AnalyticsParameter[]? Parameters { get; init; }

    /// <summary>An engine event's data.</summary>
    public KeyValuePair<string, object>[]? Data { get; init; }

    /// <summary>Set for a user property: its value, under <see cref="Name"/>.</summary>
    public string? PropertyValue { get; init; }
}

/// <summary>
/// The analytics database, <c>analytics.db</c>: table <c>events(id, at, service, name, params)</c>,
/// one row per event with the time in UTC (ISO-8601), the service ("sdk" or "engine") and the
/// parameters as a JSON object, and table <c>user_properties(name, value)</c>.
/// <para>
/// Nothing here runs on the caller's thread but a queue hand-off: a writer thread of its own opens
/// the database (write-ahead log), and writes what was handed in, as much as is waiting in one
/// transaction. <see cref="Dispose"/> waits until everything handed in is written. A database that
/// cannot be opened is reported once and nothing is kept; a file that is not a database is moved
/// aside and a new one is made.
/// </para>
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>Most rows written in one transaction.</summary>
    public const int BatchLimit = 512;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly BlockingCollection<StoreWrite> _queue = [];
    private readonly TaskCompletionSource<bool> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<Action<bool>> _openWaiters = [];
    private readonly string _path;
    private readonly ILog _log;
    private readonly Thread _writer;
    private long _written;
    private long _batches;
    private int _started;
    private bool _disposed;

    /// <summary>
    /// A store of the database at <paramref name="path"/>. With <paramref name="startWriter"/> false the
    /// writer waits for <see cref="Start"/> (a host starts it once its first frame is on screen); what is
    /// handed in before waits in memory.
    /// </summary>
    public AnalyticsStore(string path, ILog log, bool startWriter = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        _path = Path.GetFullPath(path);
        _log = log;
        _writer = new Thread(Run) { IsBackground = true, Name = "Analytics writer" };
        if (startWriter) Start();
    }

    /// <summary>Starts the writer: it opens the database and writes what is waiting. Later calls do nothing.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) _writer.Start();
    }

    /// <summary>Completes when the database is open (true) or could not be opened (false).</summary>
    public Task<bool> Opened => _opened.Task;

    /// <summary>
    /// <paramref name="opened"/> hears once whether the database opened: on the writer's thread when
    /// it has not tried yet, at once on the caller's when it has.
    /// </summary>
    public void WhenOpened(Action<bool> opened)
    {
        ArgumentNullException.ThrowIfNull(opened);
        lock (_openWaiters)
        {
            if (!_opened.Task.IsCompleted)
            {
                _openWaiters.Add(opened);
                return;
            }
        }

        opened(_opened.Task.Result);
    }

    /// <summary>How long <see cref="Dispose"/> waits for the last rows.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Rows written so far, and the transactions they took.</summary>
    public (long Rows, long Transactions) Counts => (Interlocked.Read(ref _written), Interlocked.Read(ref _batches));

    internal void Add(StoreWrite write)
    {
        try
        {
            _queue.Add(write);
        }
        catch (InvalidOperationException)
        {
            _log.Line($"Analytics event {write.Name} came after the analytics store closed; it is not kept");
        }
    }

    /// <summary>Writes everything handed in so far, then closes the database.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        Start(); // a writer that never started still writes what was handed in
        if (!_writer.Join(CloseTimeout))
        {
            _log.Line(string.Create(CultureInfo.InvariantCulture, $"The analytics store did not finish writing within {CloseTimeout.TotalSeconds:F0} s; {_queue.Count} events are not kept"));
            return;
        }

        _queue.Dispose();
    }

    private void Run()
    {
        SqliteConnection? db = Open();
        Action<bool>[] waiting;
        lock (_openWaiters)
        {
            _opened.SetResult(db is not null);
            waiting = [.. _openWaiters];
            _openWaiters.Clear();
        }

        foreach (Action<bool> opened in waiting) opened(db is not null);
        long dropped = 0;
        var batch = new List<StoreWrite>(BatchLimit);
        BatchWriter? writer = db is null ? null : new BatchWriter(db, _log);
        foreach (StoreWrite first in _queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < BatchLimit && _queue.TryTake(out StoreWrite? next)) batch.Add(next);
            if (writer is null)
            {
                dropped += batch.Count;
            }
            else if (writer.Write(batch))
            {
                Interlocked.Add(ref _written, batch.Count);
                Interlocked.Increment(ref _batches);
            }

            batch.Clear();
        }

        if (dropped > 0) _log.Line(string.Create(CultureInfo.InvariantCulture, $"{dropped} analytics events were not kept: the analytics store was not open"));
        writer?.Dispose();
        db?.Dispose();
    }

    private SqliteConnection? Open()
    {
        for (int attempt = 0; ; attempt++)
        {
            SqliteConnection? db = null;
            try
            {
                string? folder = Path.GetDirectoryName(_path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
                db.Open();
                string mode = Scalar(db, "PRAGMA journal_mode=WAL;");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) _log.Line($"The analytics store keeps its journal as \"{mode}\": this file system has no write-ahead log");
                Scalar(db, "PRAGMA synchronous=NORMAL;");
                Scalar(db, """
                    CREATE TABLE IF NOT EXISTS events(
                        id INTEGER PRIMARY KEY AUTOINCREMENT,
                        at TEXT NOT NULL,
                        service TEXT NOT NULL,
                        name TEXT NOT NULL,
                        params TEXT NOT NULL);
                    CREATE TABLE IF NOT EXISTS user_properties(
                        name TEXT PRIMARY KEY,
                        value TEXT NOT NULL);
                    """);
                return db;
            }
            catch (SqliteException ex) when (attempt == 0 && ex.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
            {
                db?.Dispose();
                string aside = _path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                try
                {
                    File.Move(_path, aside);
                    File.Delete(_path + "-wal");
                    File.Delete(_path + "-shm");
                }
                catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
                {
                    _log.Line($"Analytics store {_path} is not a database ({ex.Message}) and could not be moved aside ({moveFailed.Message}); analytics events are not kept");
                    return null;
                }

                _log.Line($"Analytics store {_path} is not a database ({ex.Message}); it was moved to {aside} and a new one is made");
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
            {
                db?.Dispose();
                _log.Line($"Analytics store {_path} could not be opened ({ex.Message}); analytics events are not kept");
                return null;
            }
        }
    }

    private static string Scalar(SqliteConnection db, string sql)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>The two prepared statements, reused for every transaction.</summary>
    private sealed class BatchWriter : IDisposable
    {
        private readonly SqliteConnection _db;
        private readonly ILog _log;
        private readonly SqliteCommand _event;
        private readonly SqliteCommand _property;
        private readonly Action<string, object> _oddValue;

        public BatchWriter(SqliteConnection db, ILog log)
        {
            _db = db;
            _log = log;
            _event = db.CreateCommand();
            _event.CommandText = "INSERT INTO events(at, service, name, params) VALUES ($at, $service, $name, $params);";
            _event.Parameters.Add("$at", SqliteType.Text);
            _event.Parameters.Add("$service", SqliteType.Text);
            _event.Parameters.Add("$name", SqliteType.Text);
            _event.Parameters.Add("$params", SqliteType.Text);
            _property = db.CreateCommand();
            _property.CommandText = "INSERT INTO user_properties(name, value) VALUES ($name, $value) ON CONFLICT(name) DO UPDATE SET value = excluded.value;";
            _property.Parameters.Add("$name", SqliteType.Text);
            _property.Parameters.Add("$value", SqliteType.Text);
            _oddValue = (key, value) => _log.Line($"Analytics value of \"{key}\" is a {value.GetType().Name}; it is kept as text");
        }

        public bool Write(List<StoreWrite> batch)
        {
            try
            {
                using SqliteTransaction tx = _db.BeginTransaction();
                _event.Transaction = tx;
                _property.Transaction = tx;
                foreach (StoreWrite w in batch)
                {
                    if (w.PropertyValue is not null)
                    {
                        _property.Parameters[0].Value = w.Name;
                        _property.Parameters[1].Value = w.PropertyValue;
                        _property.ExecuteNonQuery();
                        continue;
                    }

                    _event.Parameters[0].Value = w.At.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                    _event.Parameters[1].Value = w.Service;
                    _event.Parameters[2].Value = w.Name;
                    _event.Parameters[3].Value = w.Data is { } data ? AnalyticsJson.Data(data, _oddValue) : AnalyticsJson.Parameters(w.Parameters ?? []);
                    _event.ExecuteNonQuery();
                }

                tx.Commit();
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException or ArgumentException)
            {
                _log.Line(string.Create(CultureInfo.InvariantCulture, $"Analytics store could not write {batch.Count} rows ({ex.Message}); they are not kept"));
                return false;
            }
        }

        public void Dispose()
        {
            _event.Dispose();
            _property.Dispose();
        }
    }
}
