using Solitaire.Platform.Feedback;
using Solitaire.Tests.Shared;

namespace Solitaire.Platform.Tests.Feedback;

public sealed class TrelloClientTests : IDisposable
{
    private const string Key = "ck3y-5ecret";
    private const string Token = "ct0k-5ecret";
    private readonly BoardServer _server = new(Key, Token);
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
    }

    private TrelloClient Client(string? url = null, string key = Key) =>
        new(_http, url ?? _server.Url + "/", key, Token) { Timeout = TimeSpan.FromSeconds(0.5) };

    public static readonly TheoryData<string, BoardFault?, string, int?, double?> Failures = new()
    {
        { "busy, with Retry-After", new BoardFault(429, RetryAfterSeconds: 7), "Listing the boards failed: 429 Too Many Requests", 429, 7 },
        { "failing", new BoardFault(503), "Listing the boards failed: 503 Service Unavailable", 503, null },
        { "no answer in time", new BoardFault(200, ActFirst: true, Delay: TimeSpan.FromSeconds(3)), "Listing the boards failed: no answer within 0.5 s", null, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failure_names_the_step_and_the_status_and_nothing_the_request_carried(string name, BoardFault? fault, string message, int? status, double? retryAfter)
    {
        _server.Fault = _ => fault;
        TrelloException e = await Assert.ThrowsAsync<TrelloException>(() => Client().ListBoardsAsync());
        Assert.True(message == e.Message, $"{name}: {e.Message}");
        Assert.Equal((status, retryAfter), (e.Status, e.RetryAfter?.TotalSeconds));
        Assert.Equal(status is 429 or >= 500, e.ServiceBusy);
    }

    [Fact]
    public async Task Wrong_credentials_and_no_server_fail_without_a_trace_of_the_credentials()
    {
        TrelloException wrong = await Assert.ThrowsAsync<TrelloException>(() => Client(key: "wr0ng-5ecret").ListBoardsAsync());
        Assert.Equal(401, wrong.Status);
        string nowhere = $"http://127.0.0.1:{BoardServer.FreePort()}";
        TrelloException none = await Assert.ThrowsAsync<TrelloException>(() => Client(nowhere).CreateCardAsync(new TrelloCard("t", "d", "top", "null", "l")));
        Assert.Null(none.Status);
        Assert.StartsWith("Creating the card failed: no answer", none.Message, StringComparison.Ordinal);
        foreach (TrelloException e in new[] { wrong, none }) Assert.DoesNotContain("5ecret", e.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("5ecret", Client().ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Lists_boards_lists_and_cards_with_their_attachments()
    {
        string board = _server.AddBoard("Team");
        string list = _server.AddList(board, "Suggestion");
        TrelloClient client = Client();
        Assert.Equal([new TrelloItem(board, "Team")], await client.ListBoardsAsync());
        Assert.Equal([new TrelloItem(list, "Suggestion")], await client.ListListsAsync(board));
        string card = await client.CreateCardAsync(new TrelloCard("2024-03-05 09:05", "ünïcode\nmessage", "top", "null", list));
        await client.AttachAsync(card, "MoreData.txt", "Play Count :\t\t\t3\n");
        TrelloCardInfo info = Assert.Single(await client.ListCardsAsync(list));
        Assert.Equal((card, "2024-03-05 09:05", "ünïcode\nmessage", "MoreData.txt"), (info.Id, info.Name, info.Desc, Assert.Single(info.AttachmentNames)));
        Assert.Equal("/1/lists/" + list + "/cards", _server.Requests.Last().Path);
    }
}
