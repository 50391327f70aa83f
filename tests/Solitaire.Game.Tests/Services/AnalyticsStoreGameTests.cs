/*
 * Plays a scripted session on the two local analytics services, which share one AnalyticsStore,
 * and checks the rows it leaves in the SQLite file. The test waits for the SDK start-up, plays
 * part of a first game, asks for a hint and a new game, wins the second game and quits. Move
 * counts and clock times are noted along the way, at the moments the reports are made, because the
 * expected rows are built from them. ReadEvents opens the file only after store.Dispose has
 * finished the writing.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using solitaire;
using Solitaire.Engine.Storage;
using Solitaire.Game.Tests.Play;
using Solitaire.Platform.Analytics;
using ui;

namespace Solitaire.Game.Tests.Services;

/// <summary>A scripted game on the desktop analytics services, read back from analytics.db after quitting.</summary>
public sealed class AnalyticsStoreGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so the database starts
    /// out empty every time.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("solitaire-analytics-game-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A stored row: service, name, and each parameter with the type its JSON text has.</summary>
    private sealed record Row(long Id, DateTime At, string Service, string Name, (string Key, object Value)[] Values)
    {
        /// <summary>
        /// The type name is part of the text, so "PlayCount: 2 (Int32)" and "PlayCount: 2 (Int64)"
        /// compare as different.
        /// </summary>
        public string Text => $"{Service} {Name} {{{string.Join(", ", Values.Select(v => $"{v.Key}: {v.Value} ({v.Value.GetType().Name})"))}}}";
    }

    /// <summary>
    /// JSON has one kind of number, so the type comes from the raw text and the service: 2 becomes
    /// Int32 for the engine and Int64 for the SDK, 2.5 becomes Single or Double. The casts to
    /// object matter: without them the conditional would widen both branches to one type, and the
    /// engine's values would come out as Int64 or Double.
    /// </summary>
    private static object Typed(JsonElement value, bool engine) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when value.GetRawText().IndexOfAny(['.', 'e', 'E']) < 0 => engine ? value.GetInt32() : (object)value.GetInt64(),
        JsonValueKind.Number => engine ? value.GetSingle() : (object)value.GetDouble(),
        _ => throw new InvalidOperationException($"unexpected JSON value {value.GetRawText()}"),
    };

    private static List<Row> ReadEvents(string path, out Dictionary<string, string> properties)
    {
        // Read-only mode fails on a missing file instead of creating it. Without pooling the file
        // handle is released with the connection, so Dispose can delete the folder.
        using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        db.Open();
        var rows = new List<Row>();
        using (SqliteCommand c = db.CreateCommand())
        {
            c.CommandText = "SELECT id, at, service, name, params FROM events ORDER BY id";
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read())
            {
                string service = r.GetString(2);
                using JsonDocument doc = JsonDocument.Parse(r.GetString(4));
                (string, object)[] values = [.. doc.RootElement.EnumerateObject().Select(p => (p.Name, Typed(p.Value, service == "engine")))];
                // RoundtripKind keeps a UTC mark as it stands instead of converting to local time,
                // so At can be compared with DateTime.UtcNow.
                rows.Add(new Row(r.GetInt64(0), DateTime.Parse(r.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), service, r.GetString(3), values));
            }
        }

        properties = [];
        using (SqliteCommand c = db.CreateCommand())
        {
            c.CommandText = "SELECT name, value FROM user_properties";
            using SqliteDataReader r = c.ExecuteReader();
            while (r.Read()) properties[r.GetString(0)] = r.GetString(1);
        }

        return rows;
    }

    [Fact]
    public void Start_a_move_a_hint_a_new_game_a_win_and_quit_leave_every_event_on_both_services_in_the_database()
    {
        DateTime began = DateTime.UtcNow;
        var log = new Solitaire.Engine.Diagnostics.MemoryLog();
        // The store gets a log of its own, apart from the game's, so the test can demand at the
        // end that it stayed empty.
        var store = new AnalyticsStore(Path.Combine(_folder, AnalyticsStore.FileName), log);
        TestGame game = TestGame.Start(new MemoryPreferenceStore(), analyticsSdk: new LocalAnalyticsSdk(store), engineAnalytics: new LocalEngineAnalytics(store, log));
        GameManager controller = game.Handle.Controller;
        UIManager hud = controller.UIManager!;

        // start: the store opens on its own thread; its answer arrives in a later frame
        for (int i = 0; i < 1000 && !game.Log.Lines.Contains("Enabling data collection."); i++)
        {
            // The wait gives up after 1000 rounds, some five seconds; a start-up that never came
            // then shows as missing rows below.
            game.Step();
            Thread.Sleep(5);
        }

        game.DealAll();
        game.StepSeconds(1.5f); // the tutorial's own hint at 1.4 s is not reported

        // moves: the player's winning line up to the first drag, and at least two counted moves
        var player = new PlayerDriver(game);
        List<PlayerMove> line = Play.Solver.Solve(player.Read())!;
        // Two conditions end the loop: a card has been dropped, and the count has reached 2, which
        // the hint needs to be reported.
        int played = 0;
        while (player.Drops == 0 || hud._moveCount < 2) player.Perform(line[played++]);
        // Noted before the new game, which starts the count again from 0.
        int firstGameMoves = (int)hud._moveCount;
        int firstGameDrops = player.Drops;

        controller.Hint(); // the tutorial is complete after the second move: reported
        // No frame runs between this reading and the reset, so the restart must report exactly
        // this time.
        float newGameAt = game.Scene.Clock.Time;
        controller.ResetNewGame(); // in the first minute: the reset comes at once
        game.DealAll();
        game.StepSeconds(1.2f);

        float wonAfter = -1f;
        // The time is taken inside the event because the clock may run on before PlayToWin
        // returns.
        EventManager.Instance!.OnGameCompleted += () => wonAfter = game.Scene.Clock.Time - hud._startTime;
        // A second driver counts its own drops, so the two games' drags can be added up below.
        var winner = new PlayerDriver(game);
        winner.PlayToWin();
        Assert.True(wonAfter > 0f, "the second game was not won");
        int secondGameMoves = (int)hud._moveCount;
        string playTime = hud.TimeText!.Text;

        game.Scene.Quit();
        float closedAt = game.Scene.Clock.RealTime;
        store.Dispose(); // the host's close: everything handed in is written

        List<Row> rows = ReadEvents(Path.Combine(_folder, AnalyticsStore.FileName), out Dictionary<string, string> properties);
        Assert.Empty(log.Lines);
        // The start-up advances the counter twice: the property keeps the value after the first
        // step, the preference the value after the second.
        Assert.Equal(new Dictionary<string, string> { ["PlayCount"] = "1" }, properties);
        Assert.Equal(2, game.Prefs.GetInt("play", 0));

        // the first row is the engine's game start; every report after it is the SDK's event, then the engine's
        Assert.Equal("engine game_start {}", rows[0].Text);
        // One game_start plus pairs makes an odd number of rows.
        Assert.Equal(1, rows.Count % 2);
        for (int i = 1; i < rows.Count; i += 2) Assert.Equal(("sdk", "engine"), (rows[i].Service, rows[i + 1].Service));
        Assert.All(rows, r => Assert.InRange(r.At, began.AddSeconds(-1), DateTime.UtcNow));
        // OrderBy is stable, so rows with equal times keep their id order and only a time that
        // runs backwards fails.
        Assert.Equal(rows.OrderBy(r => r.At).Select(r => r.Id), rows.Select(r => r.Id));

        // the moves: counted moves from 1 (the first game's count of 0 came before the SDK start-up), then from 0; a drop reports its drag
        string[] Moves(int from, int to) => [.. Enumerable.Range(from, to - from + 1).SelectMany(n => new[] { $"sdk CardChanged {{MoveCount: {n} (Double)}}", $"engine CardChanged {{MoveCount: {n} (Single)}}" })];
        Row[] moveRows = [.. rows.Where(r => r.Name == "CardChanged")];
        // Moves(1, 2), for example, gives four texts: SDK 1, engine 1, SDK 2, engine 2.
        Assert.Equal([.. Moves(1, firstGameMoves), .. Moves(0, secondGameMoves)], moveRows.Select(r => r.Text));
        Assert.Equal(2 * (firstGameDrops + winner.Drops), rows.Count(r => r.Name == "CardDragged"));
        Assert.All(rows.Where(r => r.Name == "CardDragged"), r => Assert.Empty(r.Values));

        string[] story = [.. rows.Where(r => r.Name is not ("CardChanged" or "CardDragged")).Select(r => r.Text)];
        // The SDK's times are floats widened to double, hence the casts: the two types print
        // different digits for the same value. RestartNewGame still carries the old seed 64076,
        // while level_end already carries the new one, 9176.
        Assert.Equal(
            [
                "engine game_start {}",
                "sdk level_start {Seed: 64076 (Int64)}",
                "engine level_start {level_name: Game (String), Seed: 64076 (Int32)}",
                "sdk PlayCount {Count: 2 (Int64)}",
                "engine PlayCount {PlayCount: 2 (Int32)}",
                "sdk Hint {}",
                "engine Hint {}",
                "sdk RestartNewGame {Seed: 64076 (Int64)}",
                "engine RestartNewGame {Seed: 64076 (Int32)}",
                $"sdk level_end {{Restart: 9176 (Int64), Time: {(double)newGameAt} (Double)}}",
                $"engine Restart {{Time: {newGameAt} (Single)}}",
                $"sdk GameComplete {{PlayTime: {playTime} (String), Time: {(double)wonAfter} (Double), Seed: 9176 (Int64)}}",
                $"engine game_over {{level_name: Complete (String), Time: {wonAfter} (Single), Seed: 9176 (Int32)}}",
                $"sdk GameClosed {{Time: {(double)closedAt} (Double)}}",
                $"engine Close {{Time: {closedAt} (Single)}}",
            ],
            story);
    }
}
