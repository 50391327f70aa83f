/*
 * Runs the real game, presses R for a replay, quits it and compares the rows of its analytics
 * database with the expected ones. The two cases set the dependency check's result: when it
 * passes, the start-up writes five events and a user property, and when it fails, only the first
 * event. The replay and closing events are expected in both. The database is opened only after the
 * game has ended, so the rows are what the run left on disk.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The analytics of a real run in the window: a replay pressed with R, then Ctrl+Q, read back from
/// analytics.db in the data folder, with the dependency check passing and made to fail by the setting.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AnalyticsWindowTests(XDisplay display) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("Available", "Enabling data collection.")]
    [InlineData("UnavailableDisabled", "ERROR Could not resolve all analytics dependencies: UnavailableDisabled")]
    public void A_replay_and_the_quit_are_on_disk_after_the_run_and_the_gated_reports_follow_the_check(string status, string checkLine)
    {
        display.Require();
        string data = _temp.File("data");
        using GameProcess game = display.StartGame(data, _temp.File("shots"), _temp.File("config"), [$"--Analytics:DependencyStatus={status}"]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        // The expected text holds full stops, so it is escaped to match literally.
        game.WaitForLine(new Regex("^" + Regex.Escape(checkLine) + "$"), StartTimeout);
        string window = display.FindWindow(game);
        // The opening deal has seed 64076 too, so only lines after this mark can show the replay.
        int before = game.LineCount;
        display.Run("xdotool", "key", "--window", window, "r");
        game.WaitForLine(new Regex("^GameStarted Seed: 64076$"), TimeSpan.FromSeconds(10), before);
        Assert.Equal(0, display.Quit(game, window));

        // Read-only mode fails on a missing database where the default would create an empty one;
        // without pooling the file is released on disposal, before the temp folder is deleted.
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "analytics.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        string[] events = Column(db, "SELECT service || ' ' || name || ' ' || params FROM events ORDER BY id");
        string[] properties = Column(db, "SELECT name || '=' || value FROM user_properties");
        bool ready = status == "Available";
        string[] startUp = ready
            ? ["engine game_start {}", """sdk level_start {"Seed":64076}""", """engine level_start {"level_name":"Game","Seed":64076}""", """sdk PlayCount {"Count":2}""", """engine PlayCount {"PlayCount":2}"""]
            : ["engine game_start {}"];
        // Compares only the first rows, five or one, in the order of their ids.
        Assert.Equal(startUp, events.Take(startUp.Length));
        // The user property holds a count of 1, while the start-up events above carry 2.
        Assert.Equal(ready ? ["PlayCount=1"] : [], properties);
        // The replay's four rows must follow the start-up rows directly, with nothing between
        // them.
        string[] replay = [.. events.Skip(startUp.Length).Take(4)];
        Assert.Equal("""sdk ReplayGame {"Seed":64076}""", replay[0]);
        Assert.Equal("""engine ReplayGame {"Seed":64076}""", replay[1]);
        // The time played differs from run to run, so only its form is checked.
        Assert.Matches("""^sdk level_end \{"Restart":64076,"Time":\d+\.\d+\}$""", replay[2]);
        Assert.Matches("""^engine Restart \{"Time":\d+\.\d+\}$""", replay[3]);
        // the new game's count of 0 passes only once the SDK has started up
        Assert.Equal(ready ? 2 : 0, events.Count(e => e.Contains(" CardChanged ", StringComparison.Ordinal)));
        // Counted from the end, so whatever came between the replay and the quit does not matter.
        Assert.Matches("""^sdk GameClosed \{"Time":\d+\.\d+\}$""", events[^2]);
        Assert.Matches("""^engine Close \{"Time":\d+\.\d+\}$""", events[^1]);
    }

    /// <summary>
    /// Returns the query's first column in the query's order. Each value must be text: GetString
    /// throws on NULL, which joining with || yields when any part is NULL.
    /// </summary>
    private static string[] Column(SqliteConnection db, string sql)
    {
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        using SqliteDataReader r = c.ExecuteReader();
        var values = new List<string>();
        while (r.Read()) values.Add(r.GetString(0));
        return [.. values];
    }
}
