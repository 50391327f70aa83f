using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using solitaire;
using ui;
using Xunit.Abstractions;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The statistics in the real game over two runs on one data folder: the first run wins a game and is
/// killed (SIGKILL) in the middle of the next; the second run finds both, plays three more (a win, a
/// game given up for a new one, a win) and shows them on the panel's chart. The wins come from the
/// developer win key on a tap of an ace, on deals chosen for having three aces on top. Then the
/// panel's reset: asked, kept with Esc, confirmed. Set SOLITAIRE_WINDOW_SHOTS to a folder to keep the
/// panel's screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StatisticsWindowTests(XDisplay display, ITestOutputHelper output) : IDisposable
{
    private const int Width = 540, Height = 960;

    private readonly TempFolder _temp = new();

    [Fact]
    public void Statistics_survive_a_killed_game_and_the_chart_shows_the_games_of_both_runs()
    {
        display.Require();
        int[] seeds = SeedsWithThreeAcesOnTop(6);
        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        // no tutorial hint flashing over the cards, and the deals in this order
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            "{\"version\":1,\"ints\":{\"tutorial\":1},\"texts\":{\"seed_list\":\"" + string.Join(',', seeds) + "\"}}");
        string statistics = Path.Combine(data, "statistics.json");
        string[] args = ["--Developer:WinKey=true", "--Window:Width=540", "--Window:Height=960"];

        // the first run: a win, then one move into the next deal, then the process is killed
        using (GameProcess game = display.StartGame(data, _temp.File("shots"), _temp.File("config"), args))
        {
            var run = new Run(display, game, output);
            run.Win(seeds[0]);
            run.NextDeal();
            run.Move(seeds[1], statistics);
            game.Kill();
        }

        Assert.Equal([(seeds[0], "won"), (seeds[1], "playing")], Games(statistics).Select(g => (g.Seed, g.Result)));

        // the second run: the killed game counts as lost; a win, a game given up, a win
        using (GameProcess game = display.StartGame(data, _temp.File("shots"), _temp.File("config"), args))
        {
            var run = new Run(display, game, output);
            run.Win(seeds[2]);
            run.NextDeal();
            run.Move(seeds[3], statistics);
            display.Run("xdotool", "key", "--window", run.Window, "n"); // a game in progress: the question first
            Thread.Sleep(300);
            display.Run("xdotool", "key", "--window", run.Window, "Return");
            run.Win(seeds[4]);

            display.Run("xdotool", "key", "--window", run.Window, "t");
            var chart = new Chart();
            (Picture shot, string path) = display.AwaitShot(game, run.Window, p => chart.Shows(p, "WLWLW"), TimeSpan.FromSeconds(0.3));
            Keep(path, "statistics-panel.png");
            output.WriteLine($"the panel: {path}");
            Assert.True(chart.Shows(shot, "WLWLW"), $"the chart in {path} does not show won, lost, won, lost, won: {chart.Describe(shot)}");
            Recorded(statistics, s => Games(statistics).Count == 5);
            Assert.Equal(
                [(seeds[0], "won"), (seeds[1], "lost"), (seeds[2], "won"), (seeds[3], "lost"), (seeds[4], "won")],
                Games(statistics).Select(g => (g.Seed, g.Result)));

            // Reset asks first (the question covers the card, its red Reset button in the middle), Esc keeps them
            var confirm = new Rect(286, 515, 30, 50); // the left end of the red button, clear of its text
            display.Click(run.Window, new Vector2(172f, 792f));
            (shot, path) = display.AwaitShot(game, run.Window, p => confirm.Count(p, IsConfirmRed) > confirm.Area * 0.9f);
            Keep(path, "statistics-reset-question.png");
            Assert.True(confirm.Count(shot, IsConfirmRed) > confirm.Area * 0.9f, $"no reset question in {path}");
            display.Run("xdotool", "key", "--window", run.Window, "Escape");
            shot = display.AwaitScreenshot(game, run.Window, p => chart.Shows(p, "WLWLW"));
            Assert.True(chart.Shows(shot, "WLWLW"), $"Esc on the question did not go back to the chart: {chart.Describe(shot)}");

            // and its Reset forgets them all: the chart is empty and so is the file
            display.Click(run.Window, new Vector2(172f, 792f));
            display.AwaitScreenshot(game, run.Window, p => confirm.Count(p, IsConfirmRed) > confirm.Area * 0.9f);
            display.Click(run.Window, new Vector2(368f, 540f));
            shot = display.AwaitScreenshot(game, run.Window, p => chart.Shows(p, ""));
            Assert.True(chart.Shows(shot, ""), $"the chart after the reset: {chart.Describe(shot)}");
            Recorded(statistics, s => Games(statistics).Count == 0);

            int code = display.Quit(game, run.Window);
            Assert.True(code == 0, $"the game exited {code}:\n{string.Join('\n', game.Lines)}");
        }

        Assert.Empty(Games(statistics));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, "game.log")), l => l.Contains("Statistics file", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith("statistics.json.", StringComparison.Ordinal)); // nothing moved aside, no write left half done
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>The confirming Reset button's red, (230, 56, 51).</summary>
    private static bool IsConfirmRed((byte R, byte G, byte B) c) => Picture.Near(c, 230, 56, 51, 20);

    /// <summary>The first deals from 1 on whose columns show three aces or more at the start.</summary>
    private static int[] SeedsWithThreeAcesOnTop(int count)
    {
        var found = new List<int>();
        for (int seed = 1; found.Count < count; seed++)
        {
            if (Deal(seed).Count(c => c[^1].EndsWith('A')) >= 3) found.Add(seed);
        }

        return [.. found];
    }

    private static void Recorded(string path, Func<string, bool> ready)
    {
        string text = "";
        for (int i = 0; i < 100; i++)
        {
            if (File.Exists(path) && ready(text = File.ReadAllText(path))) return;
            Thread.Sleep(100);
        }

        Assert.Fail($"the statistics file never showed the game: {text}");
    }

    private static List<(int Seed, string Result)> Games(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return [.. doc.RootElement.GetProperty("games").EnumerateArray().Select(g => (g.GetProperty("seed").GetInt32(), g.GetProperty("result").GetString()!))];
    }

    private static void Keep(string path, string name)
    {
        string? keep = Environment.GetEnvironmentVariable("SOLITAIRE_WINDOW_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        File.Copy(path, Path.Combine(keep, name), overwrite: true);
    }

    /// <summary>One run of the game in its window, played through ace taps.</summary>
    private sealed class Run
    {
        private readonly XDisplay _display;
        private readonly GameProcess _game;
        private readonly ITestOutputHelper _output;

        public Run(XDisplay display, GameProcess game, ITestOutputHelper output)
        {
            _display = display;
            _game = game;
            _output = output;
            game.WaitForLine(FirstFrame(), StartTimeout);
            Window = display.FindWindow(game);
            (_, _, int w, int h) = display.Geometry(Window);
            Assert.True((w, h) == (Width, Height), $"the chart's places need a {Width} × {Height} window; the display gave {w} × {h}");
        }

        public string Window { get; }

        /// <summary>The aces on top of the deal's columns, once the deal has laid them face up.</summary>
        private List<Vector2> Aces(int seed)
        {
            _display.WaitForTitle(Window, seed);
            List<string>[] columns = Deal(seed);
            var aces = new List<Vector2>();
            for (int c = 0; c < columns.Length; c++)
            {
                if (columns[c][^1].EndsWith('A')) aces.Add(TopCard(columns, c, Width, Height));
            }

            _display.AwaitScreenshot(_game, Window, p => aces.TrueForAll(a => IsFaceUp(p, a)));
            Thread.Sleep(1200); // the stock's first draw comes 1 s after the deal
            return aces;
        }

        /// <summary>Taps the deal's aces with A held until one tap wins (the key and the release must reach the same frame).</summary>
        public void Win(int seed)
        {
            int before = _game.LineCount;
            List<Vector2> aces = Aces(seed);
            for (int i = 0; i < aces.Count; i++)
            {
                _display.Run("xdotool", "mousemove", "--window", Window, Px(aces[i].X), Px(aces[i].Y),
                    "mousedown", "1", "sleep", "0.08", "keydown", "--delay", "0", "a", "mouseup", "1", "keyup", "--delay", "0", "a");
                if (_game.TryWaitForLine(new Regex("^You have won!$"), TimeSpan.FromSeconds(2), before) is not null)
                {
                    _output.WriteLine($"deal {seed} won at ace {i + 1} of {aces.Count}");
                    return;
                }
            }

            Assert.Fail($"deal {seed}: no win after {aces.Count} ace taps with A");
        }

        /// <summary>One ace up: the game counts as played, and the file says so at once.</summary>
        public void Move(int seed, string statistics)
        {
            Vector2 ace = Aces(seed)[0];
            _display.Click(Window, ace);
            Recorded(statistics, s => s.Contains($"{{\"seed\":{seed},", StringComparison.Ordinal) && s.Contains("\"result\":\"playing\"", StringComparison.Ordinal));
        }

        /// <summary>R after a win deals the seed the win made current.</summary>
        public void NextDeal() => _display.Run("xdotool", "key", "--window", Window, "r");

        private static bool IsFaceUp(Picture p, Vector2 centre)
        {
            Rect corner = BlankCorner(centre, Width, Height);
            return corner.Count(p, Picture.IsWhite) > corner.Area * 0.9f;
        }
    }

    /// <summary>
    /// The chart's 30 places in a 540 × 960 window, where the canvas is drawn at its own size: the
    /// panel's card (480 × 740) is centred, the chart 420 wide and 120 high from 416 below the card's
    /// top, a place 14 wide with a bar of 10 from the base line up and a lost game's square under it.
    /// </summary>
    private sealed class Chart
    {
        private const float Top = (Height / 2f) - 370f + 416f;
        private const float Bottom = Top + StatisticsBuilder.ChartHeight;
        private const float Left = (Width / 2f) - (StatisticsBuilder.ChartWidth / 2f);
        private const float Slot = StatisticsBuilder.ChartWidth / StatisticsPanel.ChartGames;

        private static Rect BarArea(int i) => new(Left + (i * Slot) + 3f, Top, Slot - 6f, StatisticsBuilder.ChartHeight - 1f);

        private static Rect MarkArea(int i) => new(Left + (i * Slot) + 3f, Bottom + 7f, Slot - 6f, Slot - 6f);

        private static bool IsGold((byte R, byte G, byte B) c) => c.R > 200 && c.G > 130 && c.B < 110;

        private static bool IsLostRed((byte R, byte G, byte B) c) => c.R > 180 && c.G < 100 && c.B < 100;

        /// <summary>What place i shows: W (a bar), L (a red mark), - (nothing) or ? (both).</summary>
        private static char Place(Picture p, int i)
        {
            bool bar = BarArea(i).Count(p, IsGold) >= 12; // the lowest bar is 4 high
            bool mark = MarkArea(i).Count(p, IsLostRed) > MarkArea(i).Area * 0.8f;
            return bar && mark ? '?' : bar ? 'W' : mark ? 'L' : '-';
        }

        public string Describe(Picture p) => new([.. Enumerable.Range(0, StatisticsPanel.ChartGames).Select(i => Place(p, i))]);

        /// <summary>The first places show <paramref name="games"/> and the rest nothing.</summary>
        public bool Shows(Picture p, string games) => Describe(p) == games.PadRight(StatisticsPanel.ChartGames, '-');
    }
}
