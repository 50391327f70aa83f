using System.Globalization;
using Solitaire.Engine;
using Solitaire.Platform.Feedback;

namespace Utils;

/// <summary>
/// Sends the players' feedback reports to the team's board. Exactly one lives in the scene, on an
/// object of its own, so table resets leave it and its routines alone; a second one destroys itself
/// when it is created.
/// <para>At its first frame it reads the reports earlier runs left in the outbox and, when the key
/// and the token are set (not empty, not the placeholders), connects: it lists the member's boards,
/// selects the board named <see cref="currentBoard"/>, lists its lists and, when none is named
/// <see cref="ListName"/>, creates that list at the bottom of the board and lists them again. A
/// failed connection is tried again after a capped, jittered, growing wait. Without a key and a token
/// nothing is tried; one log line says so when a report first waits.</para>
/// <para><see cref="SendReport"/> keeps the report in the outbox before it returns. Once connected,
/// the reports are delivered one after the other, oldest first: the card, then its details file; the
/// report leaves the outbox only when both exist. A card whose creation gave no answer may exist all
/// the same, so before creating one again the list's cards are searched for it; a report whose card
/// exists resumes at the attachment. Failures wait as the connection's do, and every request keeps to
/// the service's rate limit. A report that failed goes behind the others, so none holds the rest up.</para>
/// </summary>
public sealed class TrelloManager : Component
{
    public const string PlaceholderKey = "Your Key";
    public const string PlaceholderToken = "Your Token";
    public const string WaitLine = "wait for trello";
    public const string NotConfiguredLine = "Feedback is not configured (no key and token in the settings): no connection is made and reports wait in the outbox";

    /// <summary>Real seconds between two looks at the connection for a report that waits for it.</summary>
    public const float RetrySeconds = 2f;

    public const string CardPosition = "top";
    public const string CardDue = "null";

    public string yourKey = PlaceholderKey;
    public string yourToken = PlaceholderToken;
    public string currentBoard = "Your Trello Board";
    public string ListName = "Suggestion";

    /// <summary>Makes the board service's client from the key and the token; none on a machine without one.</summary>
    public Func<string, string, ITrelloClient>? ClientFactory;

    /// <summary>Where the reports wait; in memory only unless the host gives a folder.</summary>
    public ReportOutbox? Outbox;

    internal ITrelloClient? trello;
    internal bool _connected;

    /// <summary>The selected board's id; empty until a board has been selected.</summary>
    internal string _boardId = "";

    /// <summary>List name to the id of the first list of that name read.</summary>
    internal readonly Dictionary<string, string> _lists = new(StringComparer.Ordinal);

    private readonly RequestPacer _pacer = new();
    private bool _duplicate;
    private bool _connecting;
    private bool _delivering;
    private bool _toldNotConfigured;

    [ThreadStatic]
    private static TrelloManager? _instance;

    /// <summary>The scene's manager as last found; null when none is alive.</summary>
    public static TrelloManager? Instance => _instance is { SceneObject.IsDestroyed: false } live ? live : null;

    /// <summary>
    /// The manager of <paramref name="scene"/>, looked up once and cached; with none in the scene the
    /// missing-instance error line is logged and null comes back.
    /// </summary>
    public static TrelloManager? Find(Scene scene)
    {
        if (Instance is { } cached && cached.Scene == scene) return cached;
        TrelloManager? found = scene.FindFirst<TrelloManager>(includeInactive: true);
        if (found is null)
        {
            scene.Log.Error("An _instance of " + typeof(TrelloManager).FullName + " is needed in the scene, but there is none.");
            return null;
        }

        _instance = found;
        return found;
    }

    /// <summary>The key and the token are set: neither empty nor still the placeholder.</summary>
    public bool IsConfigured =>
        !string.IsNullOrWhiteSpace(yourKey) && !string.IsNullOrWhiteSpace(yourToken)
        && yourKey != PlaceholderKey && yourToken != PlaceholderToken;

    /// <summary>A connection is made or being tried in this run.</summary>
    public bool Connecting => _connecting;

    public bool Connected => _connected;

    protected override void OnCreated()
    {
        if (Instance is { } other && other != this && other.Scene == Scene)
        {
            _duplicate = true;
            Scene.Destroy(SceneObject);
            return;
        }

        _instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (_duplicate) return;
        Outbox ??= new ReportOutbox(null, Scene.Log);
        int waiting = Outbox.Load();
        if (waiting > 0) Scene.Log.Line(string.Create(CultureInfo.InvariantCulture, $"{waiting} feedback report{(waiting == 1 ? "" : "s")} wait in the outbox"));
        if (!IsConfigured || ClientFactory is null)
        {
            if (waiting > 0) TellNotConfigured();
            return;
        }

        _connecting = true;
        StartRoutine(Connect());
    }

    /// <summary>
    /// Hands a report over: its details are made (advancing the play counter) and it is kept in the
    /// outbox before this returns; it goes out now or once the connection is ready.
    /// </summary>
    public void SendReport(string title, string description)
    {
        Outbox ??= new ReportOutbox(null, Scene.Log);
        string details = ReportDetails.Build(MobileManager.GetPlayCount(), Scene.Prefs, Scene.App, Scene.Screen);
        Outbox.Add(title, description, details, DateTime.UtcNow);
        if (_connected && trello is not null && _boardId.Length > 0)
        {
            StartDelivery();
            return;
        }

        Scene.Log.Line(WaitLine);
        if (_connecting) StartRoutine(WaitForConnection());
        else TellNotConfigured();
    }

    /// <summary>Once a run, when it first matters: nothing will be sent.</summary>
    private void TellNotConfigured()
    {
        if (_toldNotConfigured) return;
        _toldNotConfigured = true;
        Scene.Log.Line(NotConfiguredLine);
    }

    /// <summary>Looks again every 2 s of real time until the connection is ready, then delivers.</summary>
    private IEnumerator<Wait> WaitForConnection()
    {
        while (true)
        {
            yield return Wait.RealSeconds(RetrySeconds);
            if (_connected)
            {
                StartDelivery();
                yield break;
            }

            Scene.Log.Line(WaitLine);
        }
    }

    private IEnumerator<Wait> Connect()
    {
        ITrelloClient client = trello = ClientFactory!(yourKey, yourToken);
        int failures = 0;
        while (true)
        {
            var boards = new Call<IReadOnlyList<TrelloItem>>();
            foreach (Wait w in Send(boards, client.ListBoardsAsync)) yield return w;
            TrelloException? failure = boards.Failure;
            if (failure is null)
            {
                string? board = FirstNamed(boards.Value!, currentBoard);
                if (board is null) failure = new TrelloException(TrelloStep.ListBoards, null, "no board has the configured name");
                else _boardId = board;
            }

            if (failure is null)
            {
                var lists = new Call<IReadOnlyList<TrelloItem>>();
                foreach (Wait w in Send(lists, () => client.ListListsAsync(_boardId))) yield return w;
                failure = lists.Failure;
                if (failure is null) Cache(lists.Value!);
            }

            if (failure is null && !_lists.ContainsKey(ListName))
            {
                var made = new Call<string>();
                foreach (Wait w in Send(made, () => client.CreateListAsync(ListName, _boardId))) yield return w;
                failure = made.Failure;
                if (failure is null)
                {
                    var again = new Call<IReadOnlyList<TrelloItem>>();
                    foreach (Wait w in Send(again, () => client.ListListsAsync(_boardId))) yield return w;
                    failure = again.Failure;
                    if (failure is null) Cache(again.Value!);
                    _lists.TryAdd(ListName, made.Value!);
                }
            }

            if (failure is null)
            {
                _connected = true;
                Scene.Log.Line("Connected to the feedback board");
                StartDelivery();
                yield break;
            }

            failures++;
            float delay = Delay(failures, failure);
            Scene.Log.Line(string.Create(CultureInfo.InvariantCulture, $"Feedback connection: {failure.Message}; next try in {delay:0.#} s"));
            yield return Wait.RealSeconds(delay);
        }
    }

    private void StartDelivery()
    {
        if (_delivering || !_connected || Outbox is not { Waiting.Count: > 0 }) return;
        _delivering = true;
        StartRoutine(Deliver());
    }

    private IEnumerator<Wait> Deliver()
    {
        ITrelloClient client = trello!;
        ReportOutbox outbox = Outbox!;
        string listId = _lists[ListName];
        int failures = 0;
        while (outbox.Waiting.Count > 0)
        {
            OutboxReport report = outbox.Waiting[0];
            TrelloException? failure = null;
            if (report.CardId is null && report.CreateAttempts > 0)
            {
                // an earlier creation gave no id: the card may be on the board all the same
                var cards = new Call<IReadOnlyList<TrelloCardInfo>>();
                foreach (Wait w in Send(cards, () => client.ListCardsAsync(listId))) yield return w;
                failure = cards.Failure;
                if (failure is null && CardMadeBefore(cards.Value!, report, outbox) is string found)
                {
                    report.CardId = found;
                    outbox.Save(report);
                }
            }

            if (failure is null && report.CardId is null)
            {
                report.CreateAttempts++;
                outbox.Save(report); // first: a card this makes is looked for if no answer comes
                var card = new Call<string>();
                var fields = new TrelloCard(report.Title, report.Description, CardPosition, CardDue, listId);
                foreach (Wait w in Send(card, () => client.CreateCardAsync(fields))) yield return w;
                failure = card.Failure;
                if (failure is null)
                {
                    report.CardId = card.Value;
                    outbox.Save(report);
                }
            }

            if (failure is null)
            {
                string cardId = report.CardId!;
                var attached = new Call<bool>();
                foreach (Wait w in Send(attached, () => Attach(client, cardId, report.Details))) yield return w;
                failure = attached.Failure;
            }

            if (failure is null)
            {
                outbox.Remove(report);
                Scene.Log.Line("Feedback report delivered");
                failures = 0;
                continue;
            }

            failures++;
            outbox.MoveToBack(report);
            float delay = Delay(failures, failure);
            Scene.Log.Line(string.Create(CultureInfo.InvariantCulture, $"Feedback report: {failure.Message}; next try in {delay:0.#} s"));
            yield return Wait.RealSeconds(delay);
        }

        _delivering = false;
    }

    private static async Task<bool> Attach(ITrelloClient client, string cardId, string details)
    {
        await client.AttachAsync(cardId, ReportDetails.FileName, details).ConfigureAwait(false);
        return true;
    }

    /// <summary>A card with the report's title and description, without its details file, that no other waiting report holds.</summary>
    private static string? CardMadeBefore(IReadOnlyList<TrelloCardInfo> cards, OutboxReport report, ReportOutbox outbox)
    {
        foreach (TrelloCardInfo card in cards)
        {
            if (card.Name != report.Title || card.Desc != report.Description || card.AttachmentNames.Contains(ReportDetails.FileName)) continue;
            bool held = false;
            foreach (OutboxReport other in outbox.Waiting)
            {
                if (other != report && other.CardId == card.Id) held = true;
            }

            if (!held) return card.Id;
        }

        return null;
    }

    private float Delay(int failures, TrelloException failure) =>
        (float)RetryDelay.Seconds(failures, failure.ServiceBusy, failure.RetryAfter, Scene.Services.Random.Range(0, 1000) / 1000.0);

    private void Cache(IReadOnlyList<TrelloItem> lists)
    {
        foreach (TrelloItem list in lists) _lists.TryAdd(list.Name, list.Id);
    }

    private static string? FirstNamed(IReadOnlyList<TrelloItem> items, string name)
    {
        foreach (TrelloItem item in items)
        {
            if (item.Name == name) return item.Id;
        }

        return null;
    }

    /// <summary>One request's outcome.</summary>
    private sealed class Call<T>
    {
        public T? Value;
        public TrelloException? Failure;
    }

    /// <summary>Waits for room under the rate limit, starts the request and waits for its answer.</summary>
    private IEnumerable<Wait> Send<T>(Call<T> call, Func<Task<T>> start)
    {
        float wait = (float)_pacer.SecondsUntilFree(Scene.Clock.RealTime);
        if (wait > 0f) yield return Wait.RealSeconds(wait);
        _pacer.Record(Scene.Clock.RealTime);
        Task<T> task = start();
        yield return Wait.ForTask(task);
        if (task.IsCompletedSuccessfully)
        {
            call.Value = task.Result;
            yield break;
        }

        call.Failure = task.Exception?.InnerException as TrelloException
            ?? new TrelloException(TrelloStep.ListBoards, null, "the request failed (" + (task.Exception?.InnerException?.GetType().Name ?? "cancelled") + ")");
    }
}
