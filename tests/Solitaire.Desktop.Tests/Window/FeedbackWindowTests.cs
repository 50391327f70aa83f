/*
 * Drives the feedback panel of the real game with xdotool against a local BoardServer, and checks
 * the outcome on screen, on the board and on disk. The first test follows one report from typing
 * to the closing of the panel. The second lets the board refuse three reports, kills the game, and
 * starts it again on the same data folder to see the outbox emptied. Both end in AssertNoSecret,
 * which searches the data folder and the printed lines, so it runs after the game has been killed
 * or has delivered its reports.
 */
using System.Text;
using System.Text.RegularExpressions;
using Solitaire.Tests.Shared;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The feedback panel in the real window, against a board server on 127.0.0.1: F opens it, typed text
/// shows in the field, Enter sends it, the card and its details arrive, the thanks show and the
/// panel closes 2 s later; neither the key nor the token is ever printed or written.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class FeedbackWindowTests(XDisplay display) : IDisposable
{
    /// <summary>
    /// Key and token share the fragment 5ecret, which AssertNoSecret also searches for, so a partly
    /// masked value is found too.
    /// </summary>
    private const string Key = "wk3y-5ecret-9a8b7c6d5e4f";
    private const string Token = "wt0k-5ecret-1f2e3d4c5b6a";
    private const string Board = "Team Board";

    private readonly TempFolder _temp = new();

    [GeneratedRegex(@"^Connected to the feedback board$")]
    private static partial Regex Connected();

    [GeneratedRegex(@"^Feedback report delivered$")]
    private static partial Regex Delivered();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The light ground of the message field; the tests count such pixels to tell whether the panel
    /// is open.
    /// </summary>
    private static bool Bright((byte R, byte G, byte B) c) => c.R > 225 && c.G > 225 && c.B > 215;

    /// <summary>
    /// Text on the field; a count of these pixels shows that something is written there, not what
    /// it says.
    /// </summary>
    private static bool Dark((byte R, byte G, byte B) c) => c.R < 90 && c.G < 90 && c.B < 90;

    [Fact]
    public void F_opens_the_panel_typed_text_shows_and_enter_sends_it_to_the_board()
    {
        display.Require();
        // The key and token reach the game as environment variables, where a double underscore
        // separates the levels of a configuration name.
        using var server = new BoardServer(Key, Token);
        server.AddBoard(Board);
        string data = Path.Combine(_temp.Path, "data"), shots = Path.Combine(_temp.Path, "shots");
        using GameProcess game = display.StartGame(data, shots, Path.Combine(_temp.Path, "config"), extra:
        [
            ("SOLITAIRE__Feedback__Key", Key), ("SOLITAIRE__Feedback__Token", Token),
            ("SOLITAIRE__Feedback__BaseUrl", server.Url), ("SOLITAIRE__Feedback__Board", Board),
        ]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        game.WaitForLine(Connected(), TimeSpan.FromSeconds(30));
        (_, _, int w, int h) = display.Geometry(window);
        // At 540 × 960 the scale is 1 and the two areas below are x 90 to 450, y 566 to 614, and x
        // 65 to 425, y 300 to 330.
        float s = h / 960f; // the panel is laid out on the 540 × 960 canvas, fitted to the window's height
        // the lower half of the message field, over the empty table below the dealt columns
        var fieldBand = new Rect((w / 2f) - (180 * s), h * 0.59f, 360 * s, h * 0.05f);
        // the field's first line
        var firstLine = new Rect((w / 2f) - (205 * s), (h / 2f) - (180 * s), 360 * s, 30 * s);

        // The picture before the panel opens is the baseline: without it, a band that is always
        // bright would pass for an open panel.
        Picture table = display.AwaitScreenshot(game, window, _ => true, minimumWait: TimeSpan.FromSeconds(3));
        Assert.True(fieldBand.Count(table, Bright) < fieldBand.Area / 20, "the table shows no panel at first");

        display.Run("xdotool", "key", "--window", window, "f");
        // Gives the panel time to open, so that the first letters go to its field and not to the
        // game's keys.
        Thread.Sleep(300);
        const string message = "Hello from the window, it plays well";
        display.Run("xdotool", "type", "--window", window, "--delay", "20", message);
        (Picture typed, string typedPath) = display.AwaitShot(game, window, p => firstLine.Count(p, Dark) > 150);
        Assert.True(fieldBand.Count(typed, Bright) > fieldBand.Area * 0.9, $"the panel's field shows ({typedPath})");
        Assert.True(firstLine.Count(typed, Dark) > 150, $"the typed text shows on the field's first line ({typedPath})");

        display.Run("xdotool", "key", "--window", window, "Return");
        // Delivery is awaited first, so the next picture is taken after the board has accepted the
        // report and before the panel closes.
        game.WaitForLine(Delivered(), TimeSpan.FromSeconds(20));
        (Picture thanked, string thankedPath) = display.AwaitShot(game, window, _ => true);
        Assert.True(fieldBand.Count(thanked, Bright) > fieldBand.Area * 0.9, $"the panel is still open with the thanks ({thankedPath})");
        // The field band has to be bright as well, so these dark pixels are text on the open panel
        // and not the table.
        Assert.True(firstLine.Count(thanked, Dark) > 100, $"the thanks show ({thankedPath})");

        // Fails on a second card as well as on none, so a report sent twice is noticed.
        BoardCard card = Assert.Single(server.Cards);
        Assert.Equal(message, card.Desc);
        // The card's name is a date and time to the minute, which the test cannot know beforehand;
        // only its form is checked.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d$", card.Name);
        BoardFile details = Assert.Single(card.Attachments);
        Assert.Equal(("MoreData.txt", "text/plain"), (details.FileName, details.ContentType));
        // the analytics start-up reads the counter twice (1, 2), the report once (3)
        Assert.Matches("^Play Count :\t\t\t3\nPlayed Seed :\t\t\t(\\d+,)*64076\n", details.Text);
        Assert.Contains("\nPlatform :\t\t\tLinux\n", details.Text, StringComparison.Ordinal);

        // Longer than the 2 s after which the panel closes.
        Thread.Sleep(TimeSpan.FromSeconds(2.5));
        (Picture closed, string closedPath) = display.AwaitShot(game, window, p => fieldBand.Count(p, Bright) < fieldBand.Area / 20);
        Assert.True(fieldBand.Count(closed, Bright) < fieldBand.Area / 20, $"the panel has closed ({closedPath})");
        Console.WriteLine($"screenshots: {typedPath} {thankedPath} {closedPath}");
        // The folder named here must already exist, as File.Copy does not create it.
        if (Environment.GetEnvironmentVariable("SOLITAIRE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            foreach (string shot in new[] { typedPath, thankedPath, closedPath }) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }

        using (var process = System.Diagnostics.Process.GetProcessById(game.Id))
        {
            process.Kill(); // no orderly end: whatever the game wrote is on the disk now
            process.WaitForExit(10000);
        }

        // Lines printed just before the kill may still be on their way through the pipe.
        Thread.Sleep(200); // the last printed lines
        AssertNoSecret(data, game.Lines);
    }

    [Fact]
    public void Three_reports_left_when_the_game_was_killed_each_reach_the_board_once_on_the_next_start()
    {
        display.Require();
        using var server = new BoardServer(Key, Token);
        server.AddBoard(Board);
        // Applies to every request until it is set back to null, so no report can get through
        // during the first run.
        server.Fault = _ => new BoardFault(503); // the service is down, echoing what it was sent
        string data = Path.Combine(_temp.Path, "data"), shots = Path.Combine(_temp.Path, "shots"), outbox = Path.Combine(data, "outbox");
        (string, string?)[] settings =
        [
            ("SOLITAIRE__Feedback__Key", Key), ("SOLITAIRE__Feedback__Token", Token),
            ("SOLITAIRE__Feedback__BaseUrl", server.Url), ("SOLITAIRE__Feedback__Board", Board),
        ];
        // The order matters: the cards are compared with this array after the restart.
        string[] messages = ["first report", "second report", "third report"];
        string[] printed;
        using (GameProcess game = display.StartGame(data, shots, Path.Combine(_temp.Path, "config"), extra: settings))
        {
            game.WaitForLine(FirstFrame(), StartTimeout);
            string window = display.FindWindow(game);
            foreach (string message in messages)
            {
                display.Run("xdotool", "key", "--window", window, "f");
                Thread.Sleep(300);
                display.Run("xdotool", "type", "--window", window, "--delay", "15", message);
                display.Run("xdotool", "key", "--window", window, "Return");
                // Longer than the 2 s the thanks stay, so that the next F opens the panel again
                // and is not typed into it.
                Thread.Sleep(2600); // the panel thanks and closes
            }

            // Polls for up to 50 * 100 ms = 5 s; the assertion after it decides, so running out of
            // time ends as a failed count.
            for (int i = 0; i < 50 && Directory.GetFiles(outbox, "*.json").Length < 3; i++) Thread.Sleep(100);
            Assert.Equal(3, Directory.GetFiles(outbox, "*.json").Length);
            // Shows that the reports are only in the outbox, so the cards found later come from
            // the second run.
            Assert.Empty(server.Cards);
            using (var process = System.Diagnostics.Process.GetProcessById(game.Id)) process.Kill();
            // The first game must be gone before the second one opens the same data folder.
            game.WaitForExit(TimeSpan.FromSeconds(10));
            // Kept for the search at the end, since the next process has its own lines.
            printed = game.Lines;
        }

        // Set before the second start, so its first attempt already finds the board working.
        server.Fault = null;
        using (GameProcess next = display.StartGame(data, shots, Path.Combine(_temp.Path, "config"), extra: settings))
        {
            // The new process must report the three files left by the killed one before their
            // delivery is awaited.
            next.WaitForLine(new Regex("^3 feedback reports wait in the outbox$"), StartTimeout);
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (next.Lines.Count(l => l == "Feedback report delivered") < 3 && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
            Thread.Sleep(500); // anything more it would send
            Assert.Equal(messages, server.Cards.Select(c => c.Desc)); // in the order they were written
            Assert.All(server.Cards, c => Assert.Equal("MoreData.txt", Assert.Single(c.Attachments).FileName));
            // A delivered report's file is removed; one left behind would be sent again on the
            // next start.
            Assert.Empty(Directory.GetFiles(outbox, "*.json"));
            // Counted again after the pause, since the loop stops at three and would not notice a
            // fourth.
            Assert.Equal(3, next.Lines.Count(l => l == "Feedback report delivered"));
            printed = [.. printed, .. next.Lines];
        }

        AssertNoSecret(data, printed);
    }

    /// <summary>Neither the key nor the token in any file of the data folder, nor in what the game printed.</summary>
    private static void AssertNoSecret(string data, string[] printed)
    {
        string[] files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        // Proves that the search looks in the folder the game wrote to; an empty list of files
        // would pass the loop below unnoticed.
        Assert.Contains(Path.Combine(data, "game.log"), files);
        foreach (string secret in new[] { Key, Token, "5ecret" })
        {
            // Files are searched as raw bytes, so databases and other files that are not text are
            // covered as well.
            byte[] bytes = Encoding.UTF8.GetBytes(secret);
            foreach (string f in files) Assert.True(File.ReadAllBytes(f).AsSpan().IndexOf(bytes) < 0, $"{secret} in {f}");
            Assert.DoesNotContain(printed, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
