using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Storage;
using Solitaire.Platform.Feedback;
using Solitaire.Tests.Shared;
using ui;
using Utils;

namespace Solitaire.Game.Tests.Feedback;

/// <summary>
/// A board server on 127.0.0.1 with the team's board, a data folder in the temp folder, and games
/// started on them: each start is a fresh run of the game on the same folder, as after a restart.
/// </summary>
public class FeedbackFixture : IDisposable
{
    public const string SecretKey = "k3y-5ecret-0a1b2c3d4e5f";
    public const string SecretToken = "t0ken-5ecret-f9e8d7c6b5a4";
    public const string BoardName = "Team Board";
    public const string ListName = "Suggestion";

    public FeedbackFixture()
    {
        Directory.CreateDirectory(DataFolder);
        Server.AddBoard("Another board");
        BoardId = Server.AddBoard(BoardName);
    }

    public BoardServer Server { get; } = new(SecretKey, SecretToken);
    public HttpClient Http { get; } = new();
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "solitaire-feedback-" + Guid.NewGuid().ToString("N"));
    public string OutboxFolder => Path.Combine(DataFolder, "outbox");
    public string BoardId { get; }

    /// <summary>How long the client waits for an answer.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    public string[] OutboxFiles() => Directory.Exists(OutboxFolder) ? Directory.GetFiles(OutboxFolder) : [];

    public FeedbackRun Start(string key = SecretKey, string token = SecretToken, IPreferenceStore? prefs = null, ILog? log = null)
    {
        var memory = new MemoryLog(log);
        prefs ??= new MemoryPreferenceStore();
        var services = new EngineServices
        {
            Log = memory,
            Prefs = prefs,
            Screen = new ScreenInfo { Width = 540, Height = 960, Dpi = 96f, Brightness = 1f },
            App = new AppInfo { Version = "1.2.3", PlatformName = "Linux", InstallMode = "Developer", InstallerName = "", BuildId = "build-7", SystemLanguage = "Turkish" },
        };
        GameHandle handle = GameSceneBuilder.Build(new GameSetup
        {
            Services = services,
            Feedback = new FeedbackSetup
            {
                Key = key,
                Token = token,
                Board = BoardName,
                List = ListName,
                ClientFactory = (k, t) => new TrelloClient(Http, Server.Url, k, t) { Timeout = Timeout },
                OutboxFolder = OutboxFolder,
            },
        });
        var run = new FeedbackRun(handle, memory, prefs);
        run.Step(2); // the game's first frame deals and hides the panels
        return run;
    }

    public void Dispose()
    {
        Server.Dispose();
        Http.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

/// <summary>One run of the game: stepped by hand, with the panel driven by keys and typed text.</summary>
public sealed class FeedbackRun(GameHandle handle, MemoryLog log, IPreferenceStore prefs)
{
    public const float Frame = 1f / 60f;

    public GameHandle Handle { get; } = handle;
    public Scene Scene => Handle.Scene;
    public MemoryLog Log { get; } = log;
    public IPreferenceStore Prefs { get; } = prefs;
    public TrelloManager Manager => Scene.FindFirst<TrelloManager>(includeInactive: true)!;
    public TrelloPanel Panel => Scene.FindFirst<TrelloPanel>(includeInactive: true)!;

    public void Step(int frames = 1, InputSnapshot input = default, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Scene.Step(input, dt);
    }

    /// <summary>Steps frames (letting the web requests' threads run) until <paramref name="done"/>, for at most 20 s of the machine's time.</summary>
    public void RunUntil(Func<bool> done, string what, float dt = Frame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what);
            Step(dt: dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets <paramref name="seconds"/> of the game's real time pass in steps of 0.1 s, the requests' threads running between.</summary>
    public void Pass(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / 0.1f); i++)
        {
            Step(dt: 0.1f);
            if (i % 4 == 0) Thread.Sleep(1);
        }
    }

    public void Connect() => RunUntil(() => Manager.Connected, "the connection");

    public void Press(Key key, bool shift = false) =>
        Step(input: new InputSnapshot { KeysDown = default(KeySet).With(key), KeysDownWithShift = shift ? default(KeySet).With(key) : default });

    public void Type(string text) => Step(input: new InputSnapshot { TypedText = text });

    /// <summary>F opens the panel, the message is typed, Enter sends it.</summary>
    public void SendWithKeys(string message)
    {
        Press(Key.F);
        Step();
        Type(message);
        Press(Key.Enter);
    }
}
