/*
 * Runs a small HTTP service on the loopback address so that tests can drive a real client against
 * boards, lists and cards held in memory. The constructor starts an accept loop, and that loop
 * hands each request to a task of its own. There the body is read and parsed, the request is
 * recorded, its Authorization header is compared, the optional fault hook is asked, and the
 * routing method changes the stored state and gives the answer. Handlers can run at the same time
 * as each other and as the test, so shared state sits in concurrent collections and the id counter
 * behind a lock. Disposing cancels first and then closes the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Web;

namespace Solitaire.Tests.Shared;

/// <summary>One request as the board server received it.</summary>
public sealed record BoardRequest(
    string Method, string Path, string Query, string? Authorization, string? ContentType, byte[] Body,
    IReadOnlyDictionary<string, string> Form, BoardFile? File)
{
    /// <summary>
    /// The query is left out and a trailing slash is kept, so creating a card reads "POST
    /// /1/cards/". Count compares against exactly this text.
    /// </summary>
    public string Line => Method + " " + Path;
}

/// <summary>A file uploaded in a multipart form: its field, file name, content type and bytes.</summary>
public sealed record BoardFile(string Field, string FileName, string? ContentType, byte[] Bytes)
{
    /// <summary>
    /// Bytes that are not valid UTF-8 come out as replacement characters, so compare Bytes when the
    /// attachment is binary.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// What the server does instead of answering a request normally: answer <see cref="Status"/> (with
/// the request echoed back in the body, headers and all, and Retry-After when set), or, with
/// <see cref="ActFirst"/>, do what was asked and then keep the client waiting for <see cref="Delay"/>
/// before answering with <see cref="Status"/> (200: the normal answer).
/// </summary>
public sealed record BoardFault(int Status, int? RetryAfterSeconds = null, bool ActFirst = false, TimeSpan Delay = default);

/// <summary>
/// The attachment queue takes part in the record's equality by reference, so two cards with the
/// same texts are still unequal, and a copy made by "with" shares the queue of its source.
/// </summary>
public sealed record BoardCard(string Id, string Name, string Desc, string Pos, string Due, string IdList)
{
    /// <summary>
    /// Filled by the attachment route on a handler's thread while a test may be reading it, hence a
    /// concurrent queue.
    /// </summary>
    public ConcurrentQueue<BoardFile> Attachments { get; } = new();
}

/// <summary>
/// A small stand-in for the board service on 127.0.0.1 at a free port: boards, lists, cards and
/// attachments kept in memory, the requests the feedback report makes, each checked for the
/// expected Authorization header (401, with the request echoed, otherwise).
/// </summary>
public sealed class BoardServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Cancelled once, by Dispose. It ends the accept loop, marks listener errors as expected, and
    /// breaks off delayed faults and writes still under way.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    /// <summary>
    /// One counter serves every kind of id, so a number is not used twice: board1, list2, card3.
    /// Guarded by _gate.
    /// </summary>
    private int _ids;

    public BoardServer(string key, string token)
    {
        // The whole header value is compared as one string, so a client must send the same order,
        // spacing and quotes.
        ExpectedAuthorization = $"OAuth oauth_consumer_key=\"{key}\", oauth_token=\"{token}\"";
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}";
        // HttpListener accepts only prefixes that end in a slash; Url stays without one so that
        // paths such as "/1/cards/" can be appended to it.
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        // Started after the listener, because waiting for a request on a listener that is not
        // running throws.
        _ = Task.Run(ServeAsync);
    }

    public string Url { get; }
    public string ExpectedAuthorization { get; }
    /// <summary>
    /// Filled before the authorization check and the fault hook, so refused and failed attempts are
    /// in here too, which lets a test count retries.
    /// </summary>
    public ConcurrentQueue<BoardRequest> Requests { get; } = new();

    /// <summary>Board name by id.</summary>
    public ConcurrentDictionary<string, string> Boards { get; } = new();

    /// <summary>Lists in the order made: (id, name, board id).</summary>
    public ConcurrentQueue<(string Id, string Name, string Board)> Lists { get; } = new();

    public ConcurrentQueue<BoardCard> Cards { get; } = new();

    /// <summary>Asked for every request; null answers it normally.</summary>
    public Func<BoardRequest, BoardFault?>? Fault { get; set; }

    /// <summary>
    /// No route creates a board, so a test seeds one here before a client can add lists to it.
    /// </summary>
    public string AddBoard(string name)
    {
        string id = NextId("board");
        Boards[id] = name;
        return id;
    }

    /// <summary>
    /// Does not check the board id itself; the list route does so before calling. Tests may call it
    /// directly to seed a list.
    /// </summary>
    public string AddList(string board, string name)
    {
        string id = NextId("list");
        Lists.Enqueue((id, name, board));
        return id;
    }

    public int Count(string line) => Requests.Count(r => r.Line == line);

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The number is known only after
    /// Start, and the probe must stop before the listener can take the port.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancel has to come before Close: closing makes the pending wait in ServeAsync throw, and
        // its exception filter recognises a normal stop by the cancelled token.
        _stop.Cancel();
        _listener.Close();
        _stop.Dispose();
    }

    private string NextId(string kind)
    {
        // Handlers create ids in parallel, so increment and read happen under the lock; otherwise
        // two cards could get the same id.
        lock (_gate) return kind + (++_ids).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }

            // Not awaited, so a request held back by a delayed fault does not stop others from
            // being served. HandleAsync deals with its own exceptions.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        try
        {
            HttpListenerRequest http = context.Request;
            using var buffer = new MemoryStream();
            // The stream can be read only once, while the body is needed for parsing, for the
            // record and for the echo, so it is copied whole.
            await http.InputStream.CopyToAsync(buffer);
            byte[] body = buffer.ToArray();
            var form = new Dictionary<string, string>(StringComparer.Ordinal);
            BoardFile? file = null;
            string? type = http.ContentType;
            // Matched by prefix because clients may add a parameter, as in
            // "application/x-www-form-urlencoded; charset=utf-8".
            if (type?.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal) == true)
            {
                var parsed = HttpUtility.ParseQueryString(Encoding.UTF8.GetString(body));
                foreach (string? k in parsed.AllKeys)
                {
                    // The parser files a piece without an equals sign under a null key, which a
                    // dictionary cannot hold. A repeated field arrives as one value joined by
                    // commas.
                    if (k is not null) form[k] = parsed[k] ?? "";
                }
            }
            else if (type?.StartsWith("multipart/form-data", StringComparison.Ordinal) == true)
            {
                // Form stays empty for a multipart body; its plain text fields are reachable only
                // through Body.
                file = ParseMultipart(type, body);
            }

            var request = new BoardRequest(http.HttpMethod, http.Url!.AbsolutePath, http.Url.Query, http.Headers["Authorization"], type, body, form, file);
            Requests.Enqueue(request);

            if (request.Authorization != ExpectedAuthorization)
            {
                await Answer(context, 401, Echo(request), null);
                return;
            }

            // Reached only when the authorization matched, so the hook does not see requests
            // answered with 401. It runs on the handler's thread.
            BoardFault? fault = Fault?.Invoke(request);
            // Answers without calling Act, so a failed POST stores nothing and a retry creates the
            // card for the first time.
            if (fault is { ActFirst: false })
            {
                await Answer(context, fault.Status, Echo(request), fault.RetryAfterSeconds);
                return;
            }

            (int status, string answer) = Act(request);
            if (fault is { ActFirst: true })
            {
                // Act has already run, so a client that gives up during this wait has its card
                // stored all the same, and sending again would store a second one. Disposing the
                // server ends the wait through the token.
                await Task.Delay(fault.Delay, _stop.Token);
                // Here 200 means "whatever Act answered", which may itself be a 400 or 404.
                if (fault.Status == 200) await Answer(context, status, answer, null);
                else await Answer(context, fault.Status, Echo(request), fault.RetryAfterSeconds);
                return;
            }

            await Answer(context, status, answer, null);
        }
        catch (Exception)
        {
            try
            {
                // Drops the connection without a proper answer, so the client sees a transport
                // error. An exception thrown by the Fault hook ends here as well.
                context.Response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private (int, string) Act(BoardRequest r)
    {
        // "/1/cards/card3/attachments" becomes 1, cards, card3, attachments. Routes matched on
        // these parts ignore a trailing slash, while those compared with r.Path need it exactly:
        // POST to "/1/cards" falls through to 404.
        string[] parts = r.Path.Trim('/').Split('/');
        if (r.Method == "GET" && r.Path == "/1/members/me")
        {
            return (200, JsonSerializer.Serialize(new { id = "me", boards = Boards.Select(b => new { id = b.Key, name = b.Value }).ToArray() }));
        }

        if (r.Method == "GET" && parts is ["1", "boards", string board])
        {
            if (!Boards.ContainsKey(board)) return (404, "board not found");
            return (200, JsonSerializer.Serialize(new { id = board, lists = Lists.Where(l => l.Board == board).Select(l => new { id = l.Id, name = l.Name }).ToArray() }));
        }

        if (r.Method == "POST" && r.Path == "/1/lists/")
        {
            if (!r.Form.TryGetValue("idBoard", out string? onBoard) || !Boards.ContainsKey(onBoard)) return (400, "invalid idBoard");
            return (200, JsonSerializer.Serialize(new { id = AddList(onBoard, r.Form.GetValueOrDefault("name", "")) }));
        }

        if (r.Method == "POST" && r.Path == "/1/cards/")
        {
            string list = r.Form.GetValueOrDefault("idList", "");
            if (!Lists.Any(l => l.Id == list)) return (400, "invalid idList");
            // Fields that were not sent are stored as empty text; to tell missing from empty, look
            // at the Form of the recorded request.
            var card = new BoardCard(NextId("card"), r.Form.GetValueOrDefault("name", ""), r.Form.GetValueOrDefault("desc", ""),
                r.Form.GetValueOrDefault("pos", ""), r.Form.GetValueOrDefault("due", ""), list);
            Cards.Enqueue(card);
            return (200, JsonSerializer.Serialize(new { id = card.Id, name = card.Name }));
        }

        if (r.Method == "GET" && parts is ["1", "lists", string listId, "cards"])
        {
            // An unknown list id gives 200 with an empty array, not 404.
            return (200, JsonSerializer.Serialize(Cards.Where(c => c.IdList == listId)
                .Select(c => new { id = c.Id, name = c.Name, desc = c.Desc, attachments = c.Attachments.Select(a => new { id = "a", name = a.FileName }).ToArray() }).ToArray()));
        }

        if (r.Method == "POST" && parts is ["1", "cards", string cardId, "attachments"])
        {
            BoardCard? card = Cards.FirstOrDefault(c => c.Id == cardId);
            if (card is null) return (404, "card not found");
            if (r.File is null) return (400, "no file");
            card.Attachments.Enqueue(r.File);
            return (200, JsonSerializer.Serialize(new { id = NextId("attachment"), name = r.File.FileName }));
        }

        return (404, "no such route");
    }

    /// <summary>The request as a careless service's error page shows it: line, headers and body.</summary>
    private static string Echo(BoardRequest r) =>
        $"error for {r.Method} {r.Path}{r.Query}\nAuthorization: {r.Authorization}\nContent-Type: {r.ContentType}\n\n{Encoding.UTF8.GetString(r.Body)}";

    private async Task Answer(HttpListenerContext context, int status, string text, int? retryAfter)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = status == 200 ? "application/json" : "text/plain";
        if (retryAfter is int seconds) context.Response.Headers["Retry-After"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Counts bytes, not characters: "é" is one character but two bytes in UTF-8. It must be
        // set before the first write sends the headers.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes, _stop.Token);
        context.Response.Close();
    }

    /// <summary>
    /// Returns the first part that carries a file name, or null when there is no boundary or no
    /// such part. Later files in the same body are ignored.
    /// </summary>
    private static BoardFile? ParseMultipart(string contentType, byte[] body)
    {
        int at = contentType.IndexOf("boundary=", StringComparison.Ordinal);
        if (at < 0) return null;
        string boundary = contentType[(at + 9)..].Trim('"');
        string text = Encoding.Latin1.GetString(body); // one char per byte, so offsets are byte offsets
        string delimiter = "--" + boundary;
        foreach (string part in text.Split(delimiter))
        {
            int split = part.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // Skips pieces without a blank line after their headers, such as the empty text before
            // the first delimiter and the "--" that closes the body.
            if (split < 0) continue;
            string headers = part[..split];
            string content = part[(split + 4)..];
            // The line break before a delimiter belongs to the delimiter. Just one is removed, so
            // a file that itself ends in a line break keeps it.
            if (content.EndsWith("\r\n", StringComparison.Ordinal)) content = content[..^2];
            string? disposition = null, partType = null;
            foreach (string line in headers.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase)) disposition = line;
                if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) partType = line[13..].Trim();
            }

            if (disposition is null) continue;
            string? name = Parameter(disposition, "name"), fileName = Parameter(disposition, "filename");
            if (fileName is null) continue;
            return new BoardFile(name ?? "", fileName, partType, Encoding.Latin1.GetBytes(content));
        }

        return null;
    }

    /// <summary>
    /// Pieces are compared from their start, so asking for "name" does not match filename="a.txt".
    /// Surrounding quotes are removed; null means the parameter is absent.
    /// </summary>
    private static string? Parameter(string header, string name)
    {
        foreach (string piece in header.Split(';'))
        {
            string p = piece.Trim();
            if (p.StartsWith(name + "=", StringComparison.OrdinalIgnoreCase)) return p[(name.Length + 1)..].Trim('"');
        }

        return null;
    }
}
