/*
 * Checks the local analytics store against real SQLite files, from the SDK and engine calls that
 * log events down to the rows on disk. Both front ends hand their events to one AnalyticsStore,
 * whose writer works in the background. Most tests therefore dispose the store, which writes out
 * what still waits, and only then read the file over a connection of their own. The tests also
 * cover a locked database, a path that cannot be opened, a damaged file, and a writer started late
 * or never.
 */
using Microsoft.Data.Sqlite;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.Analytics;

namespace Solitaire.Platform.Tests.Analytics;

public sealed class AnalyticsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own folder,
    /// database and log.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("solitaire-analytics-").FullName;
    private readonly MemoryLog _log = new();

    private string DbPath => Path.Combine(_folder, AnalyticsStore.FileName);

    /// <summary>
    /// Runs after the test body. The store and the reading connections must be closed by then,
    /// since an open database file can block the deletion on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The SDK's dependency check as a task, with a time limit.</summary>
    private static Task<DependencyStatus> Check(LocalAnalyticsSdk sdk)
    {
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // SDK's callback, on the thread that gives the answer.
        var answer = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        sdk.CheckAndFixDependencies(answer.SetResult);
        // An answer that never comes fails the test after 10 seconds instead of hanging it.
        return answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private static SqliteConnection OpenRead(string path)
    {
        // With pooling off, closing the connection really releases the file; a pooled one would
        // keep it open and could get in the way of the folder's deletion.
        var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        return db;
    }

    /// <summary>Every event as SQLite itself reads it: id, service, name, and each parameter's key, JSON type and value.</summary>
    private static List<(long Id, string Service, string Name, string Params)> Events(string path)
    {
        using SqliteConnection db = OpenRead(path);
        using SqliteCommand c = db.CreateCommand();
        // json_each gives one row per parameter, written as key:type=value, so 42.0 reads
        // "Time:real=42.0" and a long reads "Seed:integer=64076". The inner coalesce keeps a JSON
        // null visible, as group_concat skips NULLs; the outer one turns an event without
        // parameters into an empty text.
        c.CommandText = """
            SELECT e.id, e.service, e.name,
                   coalesce((SELECT group_concat(j.key || ':' || j.type || '=' || coalesce(j.atom, 'null'), ' ') FROM json_each(e.params) j), '')
            FROM events e ORDER BY e.id
            """;
        using SqliteDataReader r = c.ExecuteReader();
        var rows = new List<(long, string, string, string)>();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3)));
        return rows;
    }

    /// <summary>
    /// The first column of the first row as culture-independent text; no row or a NULL gives an
    /// empty string.
    /// </summary>
    private static string Scalar(string path, string sql)
    {
        using SqliteConnection db = OpenRead(path);
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        return Convert.ToString(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void Parameters_keep_their_types_on_disk_and_a_whole_real_stays_a_real()
    {
        var store = new AnalyticsStore(DbPath, _log);
        var sdk = new LocalAnalyticsSdk(store);
        var engine = new LocalEngineAnalytics(store, _log);
        // 42d is the case to watch: written as plain 42 it would come back as an integer. The
        // engine call below adds floats, where 0.1f has to be stored as 0.1 and not as the longer
        // number that widening it to double gives.
        sdk.LogEvent("GameComplete", new AnalyticsParameter("PlayTime", "00:42"), new AnalyticsParameter("Time", 42d), new AnalyticsParameter("Seed", 64076L), new AnalyticsParameter("Small", 0.1));
        engine.GameOver("Complete", new Dictionary<string, object> { ["Time"] = 42f, ["Small"] = 0.1f, ["Seed"] = 64076 });
        engine.CustomEvent("VibrationChanged", new Dictionary<string, object> { ["State"] = false, ["Text"] = "say \"hi\", naïve" });
        sdk.LogEvent("Hint");
        store.Dispose();

        Assert.Equal(
            [
                (1L, "sdk", "GameComplete", "PlayTime:text=00:42 Time:real=42.0 Seed:integer=64076 Small:real=0.1"),
                (2L, "engine", "game_over", "level_name:text=Complete Time:real=42.0 Small:real=0.1 Seed:integer=64076"),
                (3L, "engine", "VibrationChanged", "State:false=0 Text:text=say \"hi\", naïve"),
                (4L, "sdk", "Hint", ""),
            ],
            Events(DbPath));
        // SQLite records WAL mode in the database file itself, so this new connection sees the
        // mode that the store set.
        Assert.Equal("wal", Scalar(DbPath, "PRAGMA journal_mode;"));
        string at = Scalar(DbPath, "SELECT at FROM events WHERE id = 1");
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", at);
        // RoundtripKind keeps the trailing Z as UTC; otherwise the time would be converted to
        // local time and the comparison with UtcNow would be off by the zone's offset.
        Assert.InRange(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public async Task Events_that_wait_while_the_database_is_busy_go_in_together_and_all_are_on_disk_at_close()
    {
        var store = new AnalyticsStore(DbPath, _log);
        // The store must be open before the lock is taken, so that the lock holds up the writing
        // of events and not the opening.
        Assert.True(await store.Opened.WaitAsync(TimeSpan.FromSeconds(10)));
        var sdk = new LocalAnalyticsSdk(store);
        const int count = 1500;
        using (SqliteConnection other = OpenRead(DbPath))
        {
            using SqliteTransaction holding = other.BeginTransaction(deferred: false); // holds the write lock
            for (int i = 0; i < count; i++) sdk.LogEvent("e" + i, new AnalyticsParameter("Index", i));
            // Gives the writer time to run into the lock while all the events are already queued.
            Thread.Sleep(300);
            holding.Rollback();
        }

        store.Dispose();

        List<(long Id, string Service, string Name, string Params)> rows = Events(DbPath);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "e" + i), rows.Select(r => r.Name));
        Assert.Equal((long)count, store.Counts.Rows);
        // The bound is the number of full batches rounded up, plus one for a first batch that may
        // start before the rest is queued. With a limit of 500, for example, 1500 events would
        // allow at most 3 + 1 = 4 transactions.
        Assert.InRange(store.Counts.Transactions, 1, 1 + ((count + AnalyticsStore.BatchLimit - 1) / AnalyticsStore.BatchLimit));
    }

    [Fact]
    public async Task A_store_that_cannot_be_opened_is_reported_once_fails_the_dependency_check_and_keeps_the_game_going()
    {
        // A plain file stands where the database's folder should be, so nothing can be created
        // beneath it.
        string blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new AnalyticsStore(Path.Combine(blocker, AnalyticsStore.FileName), _log);
        var sdk = new LocalAnalyticsSdk(store);

        Assert.Equal(DependencyStatus.UnavailableMissing, await Check(sdk));
        sdk.LogEvent("Hint");
        sdk.SetUserProperty("PlayCount", "1");
        store.Dispose();

        // One line for the failed opening and one for the loss. The count of 2 is the event plus
        // the user property, which are added up instead of being logged one by one.
        Assert.Collection(_log.Lines,
            l => Assert.Contains("could not be opened", l, StringComparison.Ordinal),
            l => Assert.Equal("2 analytics events were not kept: the analytics store was not open", l));
    }

    [Theory]
    [InlineData("started later", true)]
    [InlineData("never started", false)]
    public async Task A_writer_held_back_touches_no_disk_and_writes_what_waited_once_started_or_closed(string what, bool start)
    {
        // The label only tells the cases apart in the test results.
        _ = what;
        var store = new AnalyticsStore(DbPath, _log, startWriter: false);
        var sdk = new LocalAnalyticsSdk(store);
        sdk.LogEvent("First");
        sdk.SetUserProperty("PlayCount", "1");
        // Time in which a writer that ran in spite of startWriter: false would show itself by
        // creating the file.
        await Task.Delay(100);
        Assert.False(store.Opened.IsCompleted);
        Assert.False(File.Exists(DbPath));

        if (start)
        {
            store.Start();
            Assert.Equal(DependencyStatus.Available, await Check(sdk));
            // A second Start must change nothing; the exact list of names below would show an
            // event written twice.
            store.Start();
        }

        sdk.LogEvent("Second");
        // In the case that was never started, closing alone has to create the database and write
        // both events and the property.
        store.Dispose();

        Assert.Equal(["First", "Second"], Events(DbPath).Select(e => e.Name));
        Assert.Equal("PlayCount=1", Scalar(DbPath, "SELECT group_concat(name || '=' || value) FROM user_properties"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_and_a_new_one_is_made()
    {
        // 4096 bytes that lack SQLite's file header, so SQLite refuses the file as not being a
        // database.
        File.WriteAllText(DbPath, new string('x', 4096));
        var store = new AnalyticsStore(DbPath, _log);
        new LocalAnalyticsSdk(store).LogEvent("Hint");
        store.Dispose();

        Assert.Equal([(1L, "sdk", "Hint", "")], Events(DbPath));
        // The old content is kept under a new name, and exactly one such file may exist; its text
        // is compared to prove that nothing was overwritten.
        string aside = Assert.Single(Directory.GetFiles(_folder, AnalyticsStore.FileName + ".unreadable-*"));
        Assert.Equal(new string('x', 4096), File.ReadAllText(aside));
        Assert.Contains("is not a database", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableDisabled)]
    public async Task The_check_answers_once_the_store_is_open_with_the_status_it_was_made_with(DependencyStatus status)
    {
        using var store = new AnalyticsStore(DbPath, _log);
        Assert.Equal(status, await Check(new LocalAnalyticsSdk(store, status)));
        Assert.True(File.Exists(DbPath));
    }

    [Fact]
    public void A_user_property_keeps_its_last_value_and_events_wait_for_collection_to_be_on()
    {
        var store = new AnalyticsStore(DbPath, _log);
        var sdk = new LocalAnalyticsSdk(store);
        sdk.SetUserProperty("PlayCount", "1");
        sdk.SetAnalyticsCollectionEnabled(false);
        // Logged while collection is off, so it is dropped for good: turning collection on again
        // does not bring it back.
        sdk.LogEvent("Dropped");
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("Kept");
        sdk.SetUserProperty("PlayCount", "3");
        store.Dispose();

        Assert.Equal(["Kept"], Events(DbPath).Select(e => e.Name));
        Assert.Equal("PlayCount=3", Scalar(DbPath, "SELECT group_concat(name || '=' || value) FROM user_properties"));
    }

    [Theory]
    [InlineData("level start", "")]
    [InlineData("screen visit", "")]
    [InlineData("custom", "")]
    public void An_engine_event_without_its_name_is_not_kept_and_is_reported(string kind, string name)
    {
        var store = new AnalyticsStore(DbPath, _log);
        var engine = new LocalEngineAnalytics(store, _log);
        switch (kind)
        {
            case "level start":
                engine.LevelStart(name);
                break;
            case "screen visit":
                engine.ScreenVisit(name);
                break;
            default:
                engine.CustomEvent(name);
                break;
        }

        // A valid event after the refused one shows that the engine goes on working. Its id of 1
        // shows that the refused event left no row behind.
        engine.ScreenVisit("SettingPanel");
        store.Dispose();

        Assert.Equal([(1L, "engine", "screen_visit", "screen_name:text=SettingPanel")], Events(DbPath));
        Assert.Single(_log.Lines);
    }
}
