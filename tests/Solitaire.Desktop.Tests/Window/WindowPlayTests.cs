using System.Numerics;
using System.Text.RegularExpressions;
using solitaire;
using ui;
using Xunit.Abstractions;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// Deal 64076 played in the real window with the window system's own pointer events: taps, drags of
/// runs, a stock press, a hint and, with the developer win key, the end-of-game panel. Every step is
/// checked on the game's screenshots and in its output. Set SOLITAIRE_WINDOW_SHOTS to a folder to keep
/// the screenshots of the game in progress, the hint and the end panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlayTests(XDisplay display, ITestOutputHelper output) : IDisposable
{
    private const int Seed = 64076;
    private const int Width = 540, Height = 960;

    private readonly TempFolder _temp = new();

    /// <summary>
    /// Deal 64076, deepest card first ([x] face up):
    ///   0: [H8]  1: S8 [D4]  2: C7 CJ [DA]  3: SJ D3 D2 [C9]  4: H4 C2 H5 H10 [C5]
    ///   5: D8 D9 H3 SQ H6 [C4]  6: H2 S9 C3 S3 HQ S10 [D5]   stock: D7 H7 D6 SK …
    /// The play: DA up, H8 onto C9 (column 0 empties), D4 onto C5, C4 onto D5 (H6 turns up), the run
    /// C5-D4 dragged onto H6 (H10 turns up), the run C9-H8 dragged onto H10 (D2 turns up), D2 up, the
    /// stock from D7 to H7. Then D3, H10 (onto CJ) and H7 (onto S8) can move and nothing else can.
    /// </summary>
    [Fact]
    public void Deal_64076_played_with_taps_run_drags_a_stock_press_and_a_hint_to_the_end_panel()
    {
        display.Require();
        string data = _temp.File("data");
        using GameProcess game = display.StartGame(data, _temp.File("shots"), _temp.File("config"),
            ["--Developer:WinKey=true", "--Window:Width=540", "--Window:Height=960"]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        display.WaitForTitle(window, Seed);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.True((w, h) == (Width, Height), $"the play needs a {Width} × {Height} window; the display gave {w} × {h}");

        var table = new TableModel(Deal(Seed));
        var play = new Play(display, game, window);
        Vector2 waste = ToWorld2(TableLayout.Stock + DeckManager.WasteOffset);
        Rect foundation = CardRect(TableLayout.FoundationSlot(0), w, h);

        // the deal flies out, and the first game's hint flash (1.4 s in, 1.4 s long) ends
        Picture shot = play.Await("the deal", TimeSpan.FromSeconds(2), [.. TopCardsFaceUp(table)]);
        Assert.True(foundation.Count(shot, Picture.IsWhite) < foundation.Area / 20, "the first foundation starts empty");

        // a tap on DA: it goes to the first foundation, and CJ under it turns up 0.1 s later
        Assert.False(IsFaceUp(shot, table.Centre("CJ")), "CJ starts face down");
        display.Click(window, Screen(table.Centre("DA")));
        table.ToFoundation("DA");
        shot = play.Await("DA tapped", default,
            new Look("DA on the first foundation", foundation, p => foundation.Count(p, Picture.IsWhite) > foundation.Area / 3),
            FaceUp(table, "CJ"));

        // three more taps, each onto the first column that takes the card; the card below turns up
        foreach ((string card, int to, string? uncovered) in new (string, int, string?)[] { ("H8", 3, null), ("D4", 4, "S8"), ("C4", 6, "H6") })
        {
            Assert.False(LastCardLies(shot, table.Below(to)), $"the table shows below column {to}'s last card");
            if (uncovered is not null) Assert.False(IsFaceUp(shot, table.Centre(uncovered)), $"{uncovered} starts face down");
            int from = table.ColumnOf(card);
            display.Click(window, Screen(table.Centre(card)));
            table.Move(card, to);
            shot = play.Await($"{card} tapped", default, [
                Lies(table, card),
                uncovered is null ? Empty(from) : FaceUp(table, uncovered)]);
        }

        // two runs dragged, each pressed on the visible strip of its first card, not on the card lying on it
        foreach ((string head, string onto, string uncovered) in new[] { ("C5", "H6", "H10"), ("C9", "H10", "D2") })
        {
            int to = table.ColumnOf(onto);
            string tail = table.Last(table.ColumnOf(head));
            Assert.NotEqual(head, tail);
            Assert.False(LastCardLies(shot, table.Below(to)), $"the table shows below {onto}");
            Assert.False(IsFaceUp(shot, table.Centre(uncovered)), $"{uncovered} starts face down");
            int after = game.LineCount;
            Vector2 grip = new(0f, 0.3f); // above the card lying on the head: 0.5 lower and 1.06 tall
            display.Drag(window, Screen(table.Centre(head) + grip), Screen(table.Centre(onto) + grip), steps: 10);
            game.WaitForLine(new Regex($"^ow yeeee {onto}$"), TimeSpan.FromSeconds(10), after);
            table.Move(head, to);
            shot = play.Await($"{head} dragged onto {onto}", default, Lies(table, tail), FaceUp(table, uncovered));
        }

        // D2 goes up on DA: the foundation's picture changes, and D3 turns up
        Picture before = shot;
        Assert.False(IsFaceUp(shot, table.Centre("D3")), "D3 starts face down");
        display.Click(window, Screen(table.Centre("D2")));
        table.ToFoundation("D2");
        shot = play.Await("D2 tapped", default,
            new Look("D2 over DA on the foundation", foundation, p => foundation.CountChanged(before, p) > 150),
            FaceUp(table, "D3"));

        // a press on the stock: the waste card D7 makes way for H7
        Rect wasteCard = CardRect(TableLayout.Stock + DeckManager.WasteOffset, w, h);
        before = shot;
        int beforePress = game.LineCount;
        display.Click(window, Screen(TableLayout.Stock));
        game.WaitForLine(new Regex("^Dek Card  1$"), TimeSpan.FromSeconds(10), beforePress);
        (shot, string midGame) = play.AwaitShot("the stock pressed", TimeSpan.FromSeconds(0.4),
            new Look("the waste card changed", wasteCard, p => wasteCard.CountChanged(before, p) > 150));
        play.Keep(midGame, "mid-game.png");

        // the Hint button: every card with a legal move flashes yellow for about 1.2 s, the others stay white
        display.Click(window, new Vector2(Width / 2f + HudBuilder.BarButtonX(2), Height - (HudBuilder.BottomBarHeight / 2f))); // the Hint button
        (shot, string hint) = play.AwaitShot("the hint", TimeSpan.FromSeconds(0.25), [
            .. Array.ConvertAll(["D3", "H10"], c => Flashes(table.Centre(c), c)), Flashes(waste, "H7"),
            .. Array.ConvertAll(["S8", "CJ", "C4", "D4", "H8"], c => FaceUp(table, c))]);
        play.Keep(hint, "hint.png");

        // the win: A goes down in the frame of a tap's release (the move's frame). xdotool cannot promise
        // that the key and the release reach the game between the same two frames, so each legal tap
        // is tried in turn until one counts.
        int beforeWin = game.LineCount;
        Match? won = null;
        var tries = new List<string>();
        foreach ((string what, Vector2 at) in new[] { ("D3 up", table.Centre("D3")), ("H7 onto S8", waste), ("D4 up", table.Centre("D4")) })
        {
            tries.Add(what);
            display.Run("xdotool", "mousemove", "--window", window, Px(Screen(at).X), Px(Screen(at).Y),
                "mousedown", "1", "sleep", "0.08", "keydown", "--delay", "0", "a", "mouseup", "1", "keyup", "--delay", "0", "a");
            won = game.TryWaitForLine(new Regex("^You have won!$"), TimeSpan.FromSeconds(2), beforeWin);
            if (won is not null) break;
        }

        Assert.True(won is not null, $"no win after the taps with A: {string.Join(", ", tries)}");
        output.WriteLine($"won at the tap {tries[^1]} ({tries.Count} of 3)");
        var panelRim = new Rect(60, 300, 30, 340); // inside the 440 × 520 panel, left of its rows
        var title = new Rect(100, 246, 340, 60);
        var stars = new Rect(110, 316, 320, 100);
        Look panel = new("the end panel", panelRim, p => panelRim.Count(p, IsPanel) > panelRim.Area * 0.95f);
        (Picture soon, _) = display.Screenshot(game, window);
        Assert.False(panel.Shown(soon), "the end panel waits while the cards gather");
        (shot, string end) = play.AwaitShot("the win", TimeSpan.FromSeconds(5), panel,
            new Look("the white title on the panel", title, p => title.Count(p, Picture.IsWhite) > 800 && title.Count(p, IsPanel) > title.Area / 2),
            new Look("three gold stars", stars, p => stars.Count(p, IsGold) > 3000));
        play.Keep(end, "end-panel.png");

        int code = display.Quit(game, window);
        Assert.True(code == 0, $"the game exited {code}:\n{string.Join('\n', game.Lines)}");
        string[] log = File.ReadAllLines(Path.Combine(data, "game.log"));
        foreach (string line in new[] { "ow yeeee H6", "ow yeeee H10", "Dek Card  1", "You have won!" }) Assert.Contains(line, log);

        // the play on both analytics services, on disk once the game has quit
        string db = Path.Combine(data, "analytics.db");
        play.Keep(db, "analytics.db");
        (string Service, string Name, string Params)[] events = AnalyticsRows.Read(db);
        Assert.Equal(("engine", "game_start", "{}"), events[0]);
        foreach ((string sdk, string engine) in new[] { ("level_start", "level_start"), ("Hint", "Hint"), ("GameComplete", "game_over"), ("GameClosed", "Close") })
        {
            Assert.Equal(1, events.Count(e => e == e with { Service = "sdk", Name = sdk }));
            Assert.Equal(1, events.Count(e => e == e with { Service = "engine", Name = engine }));
        }

        Assert.Contains(("sdk", "level_start", """{"Seed":64076}"""), events);
        Assert.Contains(("engine", "level_start", """{"level_name":"Game","Seed":64076}"""), events);
        Assert.Contains(("sdk", "PlayCount", """{"Count":2}"""), events);
        Assert.Equal(2, events.Count(e => e == ("sdk", "CardDragged", "{}")));
        Assert.Equal(2, events.Count(e => e == ("engine", "CardDragged", "{}")));
        Assert.Matches("""^\{"PlayTime":"\d\d:\d\d","Time":\d+\.\d+(E-?\d+)?,"Seed":64076\}$""", events.Single(e => e.Name == "GameComplete").Params);
        Assert.Equal(("sdk", "GameClosed"), (events[^2].Service, events[^2].Name));
        Assert.Equal(("engine", "Close"), (events[^1].Service, events[^1].Name));
    }

    public void Dispose() => _temp.Dispose();

    private static Vector2 Screen(Vector3 world) => ToScreen(world, Width, Height);

    private static Vector2 Screen(Vector2 world) => Screen(new Vector3(world, 0f));

    private static Vector2 ToWorld2(Vector3 world) => new(world.X, world.Y);

    private static Look FaceUp(TableModel table, string card)
    {
        Vector2 centre = table.Centre(card);
        return new($"{card} face up", BlankCorner(Screen(centre), Width, Height), p => IsFaceUp(p, centre));
    }

    private static IEnumerable<Look> TopCardsFaceUp(TableModel table)
    {
        for (int c = 0; c < solitaire.Solitaire.ColumnCount; c++) yield return FaceUp(table, table.Last(c));
    }

    /// <summary>A column's last card lies at its place: its lower blank corner shows white where the table was.</summary>
    private static Look Lies(TableModel table, string card)
    {
        Vector2 centre = table.Centre(card);
        return new($"{card} at the bottom of column {table.ColumnOf(card)}", LowerCorner(centre), p => LastCardLies(p, centre));
    }

    private static Look Empty(int column)
    {
        Rect slot = CardRect(TableLayout.ColumnSlot(column), Width, Height);
        return new($"column {column} empty", slot, p => slot.Count(p, Picture.IsWhite) < slot.Area / 20);
    }

    private static Look Flashes(Vector2 centre, string card)
    {
        Rect corner = BlankCorner(Screen(centre), Width, Height);
        return new($"{card} flashing", corner, p => corner.Count(p, IsHintYellow) > corner.Area * 0.9f);
    }

    private static bool IsFaceUp(Picture p, Vector2 centre)
    {
        Rect corner = BlankCorner(Screen(centre), Width, Height);
        return corner.Count(p, Picture.IsWhite) > corner.Area * 0.9f;
    }

    private static bool LastCardLies(Picture p, Vector2 centre)
    {
        Rect corner = LowerCorner(centre);
        return corner.Count(p, Picture.IsWhite) > corner.Area * 0.9f;
    }

    /// <summary>The bottom-left corner of a card, which no index or pip reaches.</summary>
    private static Rect LowerCorner(Vector2 centre)
    {
        Vector2 at = Screen(centre);
        float ppu = PixelsPerUnit(Width, Height);
        return new Rect(at.X - (0.32f * ppu), at.Y + (0.37f * ppu), 0.1f * ppu, 0.08f * ppu);
    }

    /// <summary>The hint's tint, (255, 235, 4), over a white face.</summary>
    private static bool IsHintYellow((byte R, byte G, byte B) c) => c.R > 225 && c.G > 200 && c.B < 80;

    /// <summary>The end panel's colour, (23, 28, 33), over the dimmed table.</summary>
    private static bool IsPanel((byte R, byte G, byte B) c) => Picture.Near(c, 23, 28, 33, 12);

    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 200 && c.G > 130 && c.B < 110;

    /// <summary>
    /// Where the cards lie as the play goes on, in world units, as the game lays them: the dealt cards
    /// of column i at x = (i − 3) × 0.84 from y = 3.0 down in steps of 0.25, a card laid on a card 0.5
    /// below it, a card on an empty column at the column's slot.
    /// </summary>
    private sealed class TableModel
    {
        private readonly List<(string Card, float Y)>[] _columns;

        public TableModel(List<string>[] dealt)
        {
            _columns = new List<(string, float)>[dealt.Length];
            for (int c = 0; c < dealt.Length; c++)
            {
                _columns[c] = [];
                for (int i = 0; i < dealt[c].Count; i++) _columns[c].Add((dealt[c][i], TableLayout.ColumnsY - (i * TableLayout.DealOffsetY)));
            }
        }

        public int ColumnOf(string card) => Array.FindIndex(_columns, c => c.Exists(e => e.Card == card));

        public string Last(int column) => _columns[column][^1].Card;

        public Vector2 Centre(string card)
        {
            int c = ColumnOf(card);
            Assert.True(c >= 0, $"{card} lies on no column");
            return new Vector2(TableLayout.ColumnX(c), _columns[c].Find(e => e.Card == card).Y);
        }

        /// <summary>Where a card laid on the column's last card would lie.</summary>
        public Vector2 Below(int column) => new(TableLayout.ColumnX(column), Next(column));

        /// <summary>The card and every card lying on it go to the end of the column.</summary>
        public void Move(string card, int to)
        {
            int from = ColumnOf(card);
            int at = _columns[from].FindIndex(e => e.Card == card);
            for (int i = at; i < _columns[from].Count; i++) _columns[to].Add((_columns[from][i].Card, Next(to)));
            _columns[from].RemoveRange(at, _columns[from].Count - at);
        }

        public void ToFoundation(string card)
        {
            int from = ColumnOf(card);
            Assert.Equal(card, Last(from));
            _columns[from].RemoveAt(_columns[from].Count - 1);
        }

        private float Next(int column) => _columns[column].Count == 0 ? TableLayout.ColumnsY : _columns[column][^1].Y + Selectable._yOffset;
    }
}
