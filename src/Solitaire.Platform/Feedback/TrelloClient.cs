using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Solitaire.Platform.Feedback;

/// <summary>A board or a list as the board service lists it.</summary>
public sealed record TrelloItem(string Id, string Name);

/// <summary>A card as the board service lists it, with the file names of its attachments.</summary>
public sealed record TrelloCardInfo(string Id, string Name, string Desc, IReadOnlyList<string> AttachmentNames);

/// <summary>The fields of a new card.</summary>
public sealed record TrelloCard(string Name, string Desc, string Pos, string Due, string IdList);

/// <summary>The request a failure belongs to.</summary>
public enum TrelloStep { ListBoards, ListLists, CreateList, CreateCard, ListCards, Attach }

/// <summary>
/// A request to the board service that failed: its step, the answer's status (none when no answer
/// came: no connection, a timeout) and how long the service asked to wait. The message names the step
/// and the status only, never what the request carried.
/// </summary>
public sealed class TrelloException : Exception
{
    public TrelloException(TrelloStep step, int? status, string reason, TimeSpan? retryAfter = null)
        : base(Describe(step, status, reason))
    {
        Step = step;
        Status = status;
        RetryAfter = retryAfter;
    }

    public TrelloException()
    {
    }

    public TrelloException(string message)
        : base(message)
    {
    }

    public TrelloException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public TrelloStep Step { get; }

    /// <summary>The HTTP status of the answer, or null when no answer came.</summary>
    public int? Status { get; }

    public TimeSpan? RetryAfter { get; }

    /// <summary>The service is busy or failing (429 or 5xx): wait at least 10 s before the next try.</summary>
    public bool ServiceBusy => Status is 429 or >= 500;

    public static string StepText(TrelloStep step) => step switch
    {
        TrelloStep.ListBoards => "Listing the boards",
        TrelloStep.ListLists => "Listing the board's lists",
        TrelloStep.CreateList => "Creating the report list",
        TrelloStep.CreateCard => "Creating the card",
        TrelloStep.ListCards => "Listing the list's cards",
        _ => "Attaching the details",
    };

    private static string Describe(TrelloStep step, int? status, string reason) =>
        status is int code
            ? string.Create(CultureInfo.InvariantCulture, $"{StepText(step)} failed: {code} {reason}")
            : $"{StepText(step)} failed: {reason}";
}

/// <summary>The board service's requests the feedback report makes.</summary>
public interface ITrelloClient
{
    /// <summary>GET /1/members/me?boards=all: the member's boards.</summary>
    Task<IReadOnlyList<TrelloItem>> ListBoardsAsync();

    /// <summary>GET /1/boards/{id}?lists=all: the board's lists.</summary>
    Task<IReadOnlyList<TrelloItem>> ListListsAsync(string boardId);

    /// <summary>POST /1/lists/ with name, idBoard and pos=bottom: the new list's id.</summary>
    Task<string> CreateListAsync(string name, string boardId);

    /// <summary>POST /1/cards/ with the card's fields: the new card's id.</summary>
    Task<string> CreateCardAsync(TrelloCard card);

    /// <summary>GET /1/lists/{id}/cards with names, descriptions and attachments.</summary>
    Task<IReadOnlyList<TrelloCardInfo>> ListCardsAsync(string listId);

    /// <summary>POST /1/cards/{id}/attachments: the text as a UTF-8 "text/plain" file in the form field "file".</summary>
    Task AttachAsync(string cardId, string fileName, string text);
}

/// <summary>
/// The board service's REST client on <see cref="HttpClient"/>. The key and the token travel in the
/// Authorization header (<c>OAuth oauth_consumer_key="…", oauth_token="…"</c>), which the service
/// accepts in place of the "key" and "token" query keys, so no address a proxy or a request log
/// records carries them; nothing else of this client ever holds them. Each request gives up after
/// <see cref="Timeout"/>.
/// </summary>
public sealed class TrelloClient : ITrelloClient
{
    public const string DefaultBaseUrl = "https://api.trello.com";

    private readonly HttpClient _http;
    private readonly string _base;
    private readonly string _authorization;

    public TrelloClient(HttpClient http, string baseUrl, string key, string token)
    {
        _http = http;
        _base = (string.IsNullOrWhiteSpace(baseUrl) ? DefaultBaseUrl : baseUrl).TrimEnd('/');
        _authorization = $"OAuth oauth_consumer_key=\"{key}\", oauth_token=\"{token}\"";
    }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    public override string ToString() => $"board service at {_base}";

    public async Task<IReadOnlyList<TrelloItem>> ListBoardsAsync()
    {
        using JsonDocument answer = await SendAsync(TrelloStep.ListBoards, HttpMethod.Get, "/1/members/me?boards=all", null).ConfigureAwait(false);
        return Items(answer.RootElement, "boards", TrelloStep.ListBoards);
    }

    public async Task<IReadOnlyList<TrelloItem>> ListListsAsync(string boardId)
    {
        using JsonDocument answer = await SendAsync(TrelloStep.ListLists, HttpMethod.Get, "/1/boards/" + Uri.EscapeDataString(boardId) + "?lists=all", null).ConfigureAwait(false);
        return Items(answer.RootElement, "lists", TrelloStep.ListLists);
    }

    public async Task<string> CreateListAsync(string name, string boardId)
    {
        var form = new FormUrlEncodedContent([new("name", name), new("idBoard", boardId), new("pos", "bottom")]);
        using JsonDocument answer = await SendAsync(TrelloStep.CreateList, HttpMethod.Post, "/1/lists/", form).ConfigureAwait(false);
        return Id(answer.RootElement, TrelloStep.CreateList);
    }

    public async Task<string> CreateCardAsync(TrelloCard card)
    {
        var form = new FormUrlEncodedContent([
            new("name", card.Name), new("desc", card.Desc), new("pos", card.Pos), new("due", card.Due), new("idList", card.IdList),
        ]);
        using JsonDocument answer = await SendAsync(TrelloStep.CreateCard, HttpMethod.Post, "/1/cards/", form).ConfigureAwait(false);
        return Id(answer.RootElement, TrelloStep.CreateCard);
    }

    public async Task<IReadOnlyList<TrelloCardInfo>> ListCardsAsync(string listId)
    {
        string path = "/1/lists/" + Uri.EscapeDataString(listId) + "/cards?fields=name,desc&attachments=true&attachment_fields=name";
        using JsonDocument answer = await SendAsync(TrelloStep.ListCards, HttpMethod.Get, path, null).ConfigureAwait(false);
        if (answer.RootElement.ValueKind != JsonValueKind.Array) throw Unreadable(TrelloStep.ListCards);
        var cards = new List<TrelloCardInfo>();
        foreach (JsonElement card in answer.RootElement.EnumerateArray())
        {
            if (card.ValueKind != JsonValueKind.Object || Text(card, "id") is not string id) continue;
            var names = new List<string>();
            if (card.TryGetProperty("attachments", out JsonElement attachments) && attachments.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement a in attachments.EnumerateArray())
                {
                    if (a.ValueKind == JsonValueKind.Object && Text(a, "name") is string n) names.Add(n);
                }
            }

            cards.Add(new TrelloCardInfo(id, Text(card, "name") ?? "", Text(card, "desc") ?? "", names));
        }

        return cards;
    }

    public async Task AttachAsync(string cardId, string fileName, string text)
    {
        var file = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        file.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        var form = new MultipartFormDataContent { { file, "file", fileName } };
        using JsonDocument answer = await SendAsync(TrelloStep.Attach, HttpMethod.Post, "/1/cards/" + Uri.EscapeDataString(cardId) + "/attachments", form, bodyNeeded: false).ConfigureAwait(false);
    }

    private async Task<JsonDocument> SendAsync(TrelloStep step, HttpMethod method, string path, HttpContent? content, bool bodyNeeded = true)
    {
        using var request = new HttpRequestMessage(method, _base + path) { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", _authorization);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using HttpResponseMessage response = await _http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                // the answer's body is not read: a service may echo the request, headers and all
                throw new TrelloException(step, status, response.ReasonPhrase ?? StatusName(response.StatusCode), RetryAfter(response));
            }

            string body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (!bodyNeeded && string.IsNullOrWhiteSpace(body)) return JsonDocument.Parse("{}");
            try
            {
                return JsonDocument.Parse(body);
            }
            catch (JsonException)
            {
                if (!bodyNeeded) return JsonDocument.Parse("{}");
                throw Unreadable(step);
            }
        }
        catch (OperationCanceledException)
        {
            throw new TrelloException(step, null, string.Create(CultureInfo.InvariantCulture, $"no answer within {Timeout.TotalSeconds:0.#} s"));
        }
        catch (HttpRequestException ex)
        {
            throw new TrelloException(step, null, "no answer (" + (ex.HttpRequestError.ToString()) + ")");
        }
    }

    private static string StatusName(HttpStatusCode code) => code.ToString();

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        RetryConditionHeaderValue? retry = response.Headers.RetryAfter;
        if (retry?.Delta is TimeSpan delta) return delta;
        if (retry?.Date is DateTimeOffset date)
        {
            TimeSpan wait = date - DateTimeOffset.UtcNow;
            return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
        }

        return null;
    }

    private static TrelloException Unreadable(TrelloStep step) => new(step, 200, "the answer could not be read");

    private static List<TrelloItem> Items(JsonElement root, string property, TrelloStep step)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(property, out JsonElement array) || array.ValueKind != JsonValueKind.Array)
        {
            throw Unreadable(step);
        }

        var items = new List<TrelloItem>();
        foreach (JsonElement e in array.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object && Text(e, "id") is string id) items.Add(new TrelloItem(id, Text(e, "name") ?? ""));
        }

        return items;
    }

    private static string Id(JsonElement root, TrelloStep step) =>
        root.ValueKind == JsonValueKind.Object && Text(root, "id") is { Length: > 0 } id ? id : throw Unreadable(step);

    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
