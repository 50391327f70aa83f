/*
 * Follows feedback reports from the game to a board server run by the fixture, and checks that
 * each arrives exactly once whatever goes wrong on the way. A report waits as a file in the
 * outbox, becomes a card, gets a details file attached, and leaves the outbox when that is done.
 * Tests set Server.Fault to refuse or delay chosen requests, move game time with Pass and wait for
 * an outcome with RunUntil. Server and outbox outlive a single run, so a second Start in one test
 * plays the next launch of the game. A changed Timeout is set before Start.
 */
using System.Text;
using Common;
using Solitaire.Engine.Storage;
using Solitaire.Tests.Shared;
using ui;
using Utils;

namespace Solitaire.Game.Tests.Feedback;

public class DeliveryTests : FeedbackFixture
{
    /// <summary>
    /// Letters outside ASCII, an emoji and a line break: the card's description must come back with
    /// the same characters after form encoding.
    /// </summary>
    private const string Message = "Çok güzel oyun 😀\nbut the hint is slow";

    /// <summary>
    /// The attachment is compared byte for byte with this text, so the number of tabs and the final
    /// line break count. The installer name is empty here, which leaves its line with tabs only.
    /// </summary>
    private static string ExpectedDetails(int playCount, string played, string seeds) =>
        $"Play Count :\t\t\t{playCount}\n" +
        $"Played Seed :\t\t\t{played}\n" +
        $"Seed List :\t\t\t{seeds}\n" +
        "Version :\t\t\t1.2.3\n" +
        "Operating System :\t\t\tLinux\n" +
        "Installer Name :\t\t\t\n" +
        "Install Mode :\t\t\tDeveloperBuild\n" +
        "Platform :\t\t\tLinux\n" +
        "BuildGUID :\t\t\tbuild-7\n" +
        "System Language :\t\tTurkish\n" +
        "Brightness :\t\t\t1\n" +
        "Dpi :\t\t\t96\n" +
        "Orientation :\t\t\t\tPortrait\n" +
        "WxH :\t\t\t\t540x960\n";

    /// <summary>
    /// Filled before the start. With 41 stored the details file must say 42, because composing the
    /// report reads the play counter and that read advances it.
    /// </summary>
    private MemoryPreferenceStore Prefs(int play)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Play, play);
        prefs.SetString(PrefKeys.PlayedSeeds, "64076,9176");
        prefs.SetString(PrefKeys.SeedList, "111,222,333");
        return prefs;
    }

    [Fact]
    public void The_first_connection_makes_the_list_and_a_report_becomes_a_card_with_its_details_file()
    {
        FeedbackRun run = Start(prefs: Prefs(play: 41));
        // A fixed clock makes the card's name predictable: at 09:05:59 it ends in 09:05, so
        // seconds are cut off and not rounded.
        run.Panel.LocalNow = () => new DateTime(2024, 3, 5, 9, 5, 59, DateTimeKind.Local);
        run.Connect();
        // Read back after connecting because the running game may add to the played seeds; only
        // their beginning is known in advance.
        string played = run.Prefs.GetString(PrefKeys.PlayedSeeds, ""), seeds = run.Prefs.GetString(PrefKeys.SeedList, "");
        Assert.StartsWith("64076,9176", played, StringComparison.Ordinal);
        run.SendWithKeys(Message);
        run.RunUntil(() => OutboxFiles().Length == 0 && run.Log.Count("Feedback report delivered") == 1, "the delivery");

        // The order is part of the check: the account, the board, the new list, the board once
        // more, and only then the card and its attachment.
        string[] lines = [.. Server.Requests.Select(r => r.Line)];
        Assert.Equal(
            [
                "GET /1/members/me", $"GET /1/boards/{BoardId}", "POST /1/lists/", $"GET /1/boards/{BoardId}",
                "POST /1/cards/", $"POST /1/cards/{Server.Cards.Single().Id}/attachments",
            ],
            lines);
        BoardRequest[] r = [.. Server.Requests];
        Assert.All(r, q => Assert.Equal(Server.ExpectedAuthorization, q.Authorization));
        // The credentials travel in the authorization header, never in the query.
        Assert.All(r, q => Assert.DoesNotContain("key=", q.Query, StringComparison.Ordinal));
        Assert.Equal(["?boards=all", "?lists=all", "", "?lists=all"], r[..4].Select(q => q.Query));
        Assert.Equal(new Dictionary<string, string> { ["name"] = ListName, ["idBoard"] = BoardId, ["pos"] = "bottom" }, r[2].Form);
        string listId = Server.Lists.Single(l => l.Name == ListName).Id;
        Assert.Equal(new Dictionary<string, string> { ["name"] = "2024-03-05 09:05", ["desc"] = Message, ["pos"] = "top", ["due"] = "null", ["idList"] = listId }, r[4].Form);

        BoardFile file = Assert.IsType<BoardFile>(r[5].File);
        Assert.Equal(("file", "MoreData.txt", "text/plain"), (file.Field, file.FileName, file.ContentType));
        Assert.Equal(Encoding.UTF8.GetBytes(ExpectedDetails(42, played, seeds)), file.Bytes);
        // Still 42 after the delivery: one report has advanced the counter once.
        Assert.Equal(42, run.Prefs.GetInt(PrefKeys.Play, 0));
        Assert.Single(Server.Cards.Single().Attachments);
        Assert.Equal(TrelloPanel.ThanksText, run.Panel.SuggestionText!.Text);
    }

    [Fact]
    public void A_later_connection_finds_the_list_and_makes_none()
    {
        Start().Connect();
        FeedbackRun later = Start();
        later.Connect();
        Assert.Equal(1, Server.Count("POST /1/lists/"));
        Assert.Single(Server.Lists, l => l.Name == ListName);
        // The later run must have taken the id of the existing list from the server.
        Assert.Equal(Server.Lists.Single(l => l.Name == ListName).Id, later.Manager._lists[ListName]);
    }

    [Fact]
    public void Without_the_board_reports_wait_and_go_out_once_the_board_is_there()
    {
        Server.Boards.Clear(); // the configured board is missing
        FeedbackRun run = Start();
        run.RunUntil(() => Server.Count("GET /1/members/me") == 1 && run.Log.Lines.Any(l => l.StartsWith("Feedback connection:", StringComparison.Ordinal)), "the failed connection");
        run.Manager.SendReport("2024-03-05 09:05", "hello there");
        // The wait line comes at 0, 2 and 4 s; 4.05 s is just past the third and well before a
        // fourth.
        run.Pass(4.05f);
        Assert.Equal(3, run.Log.Count(TrelloManager.WaitLine)); // at once, after 2 s and after 4 s
        Assert.Empty(Server.Cards);
        Assert.Single(OutboxFiles());

        Server.Boards[BoardId] = BoardName;
        run.Pass(5f); // the first failure waits 1 to 2 s
        run.RunUntil(() => OutboxFiles().Length == 0, "the delivery");
        Assert.Equal("hello there", Server.Cards.Single().Desc);
        Assert.Contains(run.Log.Lines, l => l.Contains("no board has the configured name", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last value is the shortest wait in seconds before another try: 10 after a server error,
    /// the 30 the server asks for after too many requests, 1 after a bad request.
    /// </summary>
    public static readonly TheoryData<string, BoardFault, float> CardFaults = new()
    {
        { "a failing service", new BoardFault(500), 10f },
        { "too many requests, Retry-After 30", new BoardFault(429, RetryAfterSeconds: 30), 30f },
        { "a bad request", new BoardFault(400), 1f },
    };

    [Theory]
    [MemberData(nameof(CardFaults))]
    public void A_refused_card_waits_as_long_as_it_must_and_goes_out_once(string name, BoardFault fault, float atLeast)
    {
        FeedbackRun run = Start();
        run.Connect();
        int refused = 0;
        // The counter is raised only for card requests, thanks to the short-circuit, and only the
        // first of them gets the fault.
        Server.Fault = r => r.Line == "POST /1/cards/" && refused++ == 0 ? fault : null;
        run.Manager.SendReport("2024-03-05 09:05", "hello there");
        run.RunUntil(() => refused == 1, "the refused card");
        // Stops 0.2 s short of the shortest wait, for example at 9.8 s of 10, where a second
        // request would be too early.
        run.Pass(atLeast - 0.2f);
        Assert.True(Server.Count("POST /1/cards/") == 1, name + ": tried again too soon");
        Assert.Single(OutboxFiles());

        run.Pass(300f); // past any wait
        run.RunUntil(() => OutboxFiles().Length == 0, "the delivery");
        Assert.Single(Server.Cards);
        Assert.Single(Server.Cards.Single().Attachments);
    }

    [Fact]
    public void A_card_made_whose_answer_never_came_gets_no_second_card()
    {
        // The game gives up after half a second while the answer is held back for three, so the
        // timeout is certain although the card has been made.
        Timeout = TimeSpan.FromSeconds(0.5);
        FeedbackRun run = Start();
        run.Connect();
        int cards = 0;
        Server.Fault = r => r.Line == "POST /1/cards/" && cards++ == 0 ? new BoardFault(200, ActFirst: true, Delay: TimeSpan.FromSeconds(3)) : null;
        run.Manager.SendReport("2024-03-05 09:05", "hello there");
        run.RunUntil(() => run.Log.Lines.Any(l => l.Contains("Creating the card failed: no answer", StringComparison.Ordinal)), "the timeout");
        run.Pass(300f);
        run.RunUntil(() => OutboxFiles().Length == 0, "the delivery");

        BoardCard card = Assert.Single(Server.Cards);
        Assert.Equal(1, Server.Count("POST /1/cards/"));
        // Before trying again the game reads the list's cards, finds the one already made and only
        // adds the attachment. Without that look a second card would appear.
        Assert.Equal(1, Server.Count($"GET /1/lists/{card.IdList}/cards"));
        Assert.Single(card.Attachments);
    }

    [Fact]
    public void A_failed_attachment_is_tried_again_on_the_same_card()
    {
        FeedbackRun run = Start();
        run.Connect();
        int attachments = 0;
        Server.Fault = r => r.Path.EndsWith("/attachments", StringComparison.Ordinal) && attachments++ == 0 ? new BoardFault(503) : null;
        run.Manager.SendReport("2024-03-05 09:05", "hello there");
        run.RunUntil(() => attachments == 1, "the failed attachment");
        run.Pass(300f);
        run.RunUntil(() => OutboxFiles().Length == 0, "the delivery");

        BoardCard card = Assert.Single(Server.Cards);
        // Two tries for the attachment but a single card request: the retry resumes at the step
        // that failed.
        Assert.Equal(2, Server.Count($"POST /1/cards/{card.Id}/attachments"));
        Assert.Single(card.Attachments);
        Assert.Equal(1, Server.Count("POST /1/cards/"));
    }

    [Fact]
    public void Three_reports_left_by_a_run_that_was_killed_each_go_out_once_on_the_next_start()
    {
        Timeout = TimeSpan.FromSeconds(0.5);
        FeedbackRun first = Start();
        first.Connect();
        // Recognises attachment requests by the end of their path, since the card's id in the
        // middle is not known beforehand.
        static bool Attaching(BoardRequest r) => r.Path.EndsWith("/attachments", StringComparison.Ordinal);

        // the first report gets its card, and its attachment is refused
        Server.Fault = r => Attaching(r) ? new BoardFault(503) : null;
        first.Manager.SendReport("2024-03-05 09:05", "one");
        first.RunUntil(() => Server.Requests.Any(Attaching), "the first report's attachment");

        // the second's card is made, but the answer never comes
        Server.Fault = r => r.Line == "POST /1/cards/" ? new BoardFault(200, ActFirst: true, Delay: TimeSpan.FromSeconds(3)) : new BoardFault(503);
        first.Manager.SendReport("2024-03-05 09:06", "two");
        first.RunUntil(() => first.Log.Lines.Any(l => l.Contains("Creating the card failed: no answer", StringComparison.Ordinal)), "the second report's timeout");

        // the third is handed over while the service refuses everything
        Server.Fault = _ => new BoardFault(503);
        // From here on even a retry of the first two reports fails, so all three are still in the
        // outbox when the run ends.
        first.Manager.SendReport("2024-03-05 09:07", "three");
        first.Pass(60f);
        // the server makes the second card when its request reaches it, which on a busy machine may
        // come after the game has given up waiting for the answer
        first.RunUntil(() => Server.Cards.Count >= 2, "the second card on the board");
        Assert.Equal(["one", "two"], Server.Cards.Select(c => c.Desc));
        Assert.Equal(3, OutboxFiles().Length);
        // the process ends here without a word: nothing of the first run is used again but its files

        Server.Fault = null;
        FeedbackRun next = Start();
        // Nothing calls Connect here: the new run has to connect and empty the outbox by itself.
        next.RunUntil(() => OutboxFiles().Length == 0, "the delivery on the next start");

        // Three cards in the order of sending: "one" and "two" were on the board already and must
        // not be made again, and "three" is new.
        Assert.Equal(["one", "two", "three"], Server.Cards.Select(c => c.Desc));
        Assert.All(Server.Cards, c => Assert.Equal("MoreData.txt", Assert.Single(c.Attachments).FileName));
        Assert.Contains("3 feedback reports wait in the outbox", next.Log.Lines);
        Assert.Equal(3, next.Log.Count("Feedback report delivered"));
    }

    /// <summary>
    /// A placeholder, an empty text and mere blanks count alike as not configured, and one bad
    /// value of the two is enough.
    /// </summary>
    public static readonly TheoryData<string, string, string> NotConfigured = new()
    {
        { "placeholder key", TrelloManager.PlaceholderKey, SecretToken },
        { "placeholder token", SecretKey, TrelloManager.PlaceholderToken },
        { "empty key", "", SecretToken },
        { "blank token", SecretKey, "  " },
    };

    [Theory]
    [MemberData(nameof(NotConfigured))]
    public void Without_a_key_and_a_token_nothing_connects_and_reports_wait_in_the_outbox(string name, string key, string token)
    {
        FeedbackRun run = Start(key, token);
        run.Step(10);
        run.Manager.SendReport("2024-03-05 09:05", "hello there");
        run.Manager.SendReport("2024-03-05 09:06", "and again");
        run.Pass(5f);
        Assert.True(Server.Requests.IsEmpty, name);
        // The notice is logged once for the run and not again for each report, while both reports
        // are kept as files.
        Assert.Equal(1, run.Log.Count(TrelloManager.NotConfiguredLine));
        Assert.Equal(2, OutboxFiles().Length);
    }
}
