using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using solitaire;
using Solitaire.Solver;
using Xunit.Abstractions;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;
using Model = Solitaire.Game.Tests.Play.TableModel;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The published native game, as a player installs it, on a fresh data folder: its first deal
/// played to the win with the window system's own pointer events along a line the search finds,
/// every card checked on the game's screenshots where the table says it lies before it is picked up
/// and after it lands, the settings and feedback panels opened on the way, then the log and the
/// analytics store read. The screenshots of the deal, mid-game, the two panels and the end panel are
/// kept in SOLITAIRE_WINDOW_SHOTS, or else in the test's own folder under published-game/.
/// </summary>
[Collection(PublishedGameCollection.Name)]
public sealed class PublishedGameTests(XDisplay display, PublishedGame published, ITestOutputHelper output) : IClassFixture<PublishedGame>, IDisposable
{
    private const int Seed = 64076; // the first deal on a fresh data folder
    private const int Width = 540, Height = 960;

    private readonly TempFolder _temp = new();

    [Fact]
    public void The_published_game_plays_its_first_deal_to_the_win_with_pointer_drags_and_stock_presses()
    {
        display.Require();
        published.Require();
        output.WriteLine($"published in {published.Took.TotalSeconds:0.0} s");
        string keep = Environment.GetEnvironmentVariable("SOLITAIRE_WINDOW_SHOTS") is { Length: > 0 } k ? k : Path.Combine(AppContext.BaseDirectory, "published-game");
        string data = _temp.File("data");
        var clock = Stopwatch.StartNew();
        using GameProcess game = display.StartPublishedGame(published.Executable, data, _temp.File("shots"), _temp.File("config"),
            ["--Window:Width=540", "--Window:Height=960"]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        display.WaitForTitle(window, Seed);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.True((w, h) == (Width, Height), $"the play needs a {Width} × {Height} window; the display gave {w} × {h}");

        var table = new TableOnScreen(Seed, w, h);
        List<LineStep> line = WinningLine(output);
        output.WriteLine($"the line: {line.Count} steps, {line.Count(s => s.Draw)} of them stock presses");
        var play = new Play(display, game, window, keep);

        // the deal: every column's last card face up where the table lays it, the waste card drawn, the foundations empty
        (Picture shot, string dealShot) = play.AwaitShot("the deal", TimeSpan.FromSeconds(2), [.. Before(table), .. WasteShows(table)]);
        for (int f = 0; f < 4; f++)
        {
            Rect slot = CardRect(TableLayout.FoundationSlot(f), w, h);
            Assert.True(slot.Count(shot, Picture.IsWhite) < slot.Area / 20, $"foundation {f} starts empty ({dealShot})");
        }

        play.Keep(dealShot, "deal.png");

        int drags = 0;
        for (int n = 0; n < line.Count; n++)
        {
            LineStep step = line[n];
            string what = $"step {n + 1} of {line.Count} ({step})";
            Look[] before = Before(table, step);
            if (!Array.TrueForAll(before, l => l.Shown(shot))) shot = play.Await($"{what}: before", default, before);

            int after = game.LineCount;
            bool autoCompleteBefore = table.AutoCompleteShown;
            if (step.Draw)
            {
                display.Click(window, table.Screen(TableOnScreen.StockButton));
                table.Apply(step);
                if (table.State.WasteShown) game.WaitForLine(new Regex($"^Dek Card  {table.State.Cursor - 1}$"), TimeSpan.FromSeconds(10), after);
            }
            else
            {
                Vector2 from = table.Screen(table.Grip(step));
                Vector2 to = table.Screen((step.Foundation >= 0 ? TableOnScreen.Foundation(step.Foundation) : table.DropOn(step.Column)) - new Vector2(0f, 0.2f));
                DragDownThenOver(window, from, to, 0.45f * table.PixelsPerUnit);
                if (game.TryWaitForLine(new Regex("^ow yeeee "), TimeSpan.FromSeconds(10), after) is null)
                {
                    (_, string missed) = display.Screenshot(game, window);
                    play.Keep(missed, "failed drop.png");
                    Assert.Fail($"{what}: the drag from {from} to {to} laid nothing ({missed}); the game's last lines:\n{string.Join('\n', game.Lines.TakeLast(12))}");
                }

                drags++;
                table.Apply(step);
                if (table.AutoCompleteShown && !autoCompleteBefore) game.WaitForLine(new Regex("^we can auto complete$"), TimeSpan.FromSeconds(5), after);
            }

            if (table.State.FoundationCount == 52) break;
            shot = play.Await($"{what}: after", default, [.. Arrived(table, step), .. WasteShows(table)]);
            if (n == line.Count / 2)
            {
                (shot, string midGame) = play.AwaitShot("mid-game", default, [.. Before(table)]);
                play.Keep(midGame, "mid-game.png");
                // S opens the settings and S closes them; inside the 440 × 560 panel, left of its rows
                shot = PanelOpenAndClose(play, window, "settings", "s", "s", new Rect(56, 560, 16, 180), new Rect(190, 230, 160, 40));
                // F opens the feedback panel and Esc closes it unsent; inside the 480 × 600 card, left of its message field
                shot = PanelOpenAndClose(play, window, "feedback", "f", "Escape", new Rect(34, 300, 12, 400), new Rect(190, 200, 160, 50));
            }
        }

        game.WaitForLine(new Regex("^You have won!$"), TimeSpan.FromSeconds(10));
        output.WriteLine($"won {clock.Elapsed.TotalSeconds:0.0} s after the start, with {drags} drags");

        // the end panel comes once the cards have gathered
        var panelRim = new Rect(60, 300, 30, 340); // inside the 440 × 520 panel, left of its rows
        var title = new Rect(100, 246, 340, 60);
        var values = new Rect(330, 440, 115, 150); // the time, the moves and the score, right of their names
        (_, string end) = play.AwaitShot("the end panel", TimeSpan.FromSeconds(5),
            new Look("the end panel", panelRim, p => panelRim.Count(p, IsPanel) > panelRim.Area * 0.95f),
            new Look("the white title on the panel", title, p => title.Count(p, Picture.IsWhite) > 800 && title.Count(p, IsPanel) > title.Area / 2),
            new Look("the game's time, moves and score on the panel", values, p => values.Count(p, Picture.IsWhite) > 400));
        play.Keep(end, "end-panel.png");

        int code = display.Quit(game, window);
        Assert.True(code == 0, $"the game exited {code}:\n{string.Join('\n', game.Lines)}");
        output.WriteLine($"the screenshots are in {keep}; the whole run took {clock.Elapsed.TotalSeconds:0.0} s");

        string[] log = File.ReadAllLines(Path.Combine(data, "game.log"));
        Assert.Equal(1, log.Count(l => l == $"GameStarted Seed: {Seed}"));
        Assert.Equal(drags, log.Count(l => l.StartsWith("ow yeeee ", StringComparison.Ordinal)));
        foreach (string once in new[] { "DeckManager Init", "we can auto complete", "You have won!", "list 52", "Game Closed" })
        {
            Assert.True(log.Count(l => l == once) == 1, $"the log has \"{once}\" once:\n{string.Join('\n', log)}");
        }

        Assert.True(Array.IndexOf(log, "we can auto complete") < Array.IndexOf(log, "You have won!"), "auto-complete is offered before the win");

        // the store's rows for this game, on both services: its start, every drag, every counted
        // move in order, the two panels seen, the win and the quit
        (string Service, string Name, string Params)[] events = AnalyticsRows.Read(Path.Combine(data, "analytics.db"));
        Assert.Equal(("engine", "game_start", "{}"), events[0]);
        Assert.Contains(("sdk", "level_start", $$"""{"Seed":{{Seed}}}"""), events);
        Assert.Contains(("engine", "level_start", $$"""{"level_name":"Game","Seed":{{Seed}}}"""), events);
        foreach (string service in new[] { "sdk", "engine" })
        {
            Assert.Equal(drags, events.Count(e => e == (service, "CardDragged", "{}")));
            string[] moves = [.. events.Where(e => e.Service == service && e.Name == "CardChanged").Select(e => e.Params)];
            Assert.True(moves.Length >= drags, $"{moves.Length} counted moves on {service} for {drags} drags");
            Assert.Equal(Enumerable.Range(1, moves.Length).Select(i => $$"""{"MoveCount":{{i}}.0}"""), moves);
        }

        foreach (string screen in new[] { "SettingPanel", "TrelloPanel" })
        {
            Assert.Contains(("sdk", "screen_view", $$"""{"Scene":"{{screen}}"}"""), events);
            Assert.Contains(("engine", "screen_visit", $$"""{"screen_name":"{{screen}}"}"""), events);
        }

        Assert.Matches($$"""^\{"PlayTime":"\d\d:\d\d","Time":\d+\.\d+(E-?\d+)?,"Seed":{{Seed}}\}$""", events.Single(e => e.Name == "GameComplete").Params);
        Assert.Single(events, e => e.Service == "engine" && e.Name == "game_over" && e.Params.Contains($"\"Seed\":{Seed}", StringComparison.Ordinal));
        Assert.Equal(("sdk", "GameClosed"), (events[^2].Service, events[^2].Name));
        Assert.Equal(("engine", "Close"), (events[^1].Service, events[^1].Name));
    }

    /// <summary>
    /// A key opens the panel over the table (its rim of panel colour and its white title seen), a
    /// screenshot of it is kept, another key closes it; the play then goes on.
    /// </summary>
    private Picture PanelOpenAndClose(Play play, string window, string name, string openKey, string closeKey, Rect rim, Rect title)
    {
        var panel = new Look($"the {name} panel", rim, p => rim.Count(p, IsPanel) > rim.Area * 0.95f && title.Count(p, Picture.IsWhite) > 300);
        display.Run("xdotool", "key", "--window", window, openKey);
        (_, string opened) = play.AwaitShot($"the {name} panel", default, panel);
        play.Keep(opened, $"{name}-panel.png");
        display.Run("xdotool", "key", "--window", window, closeKey);
        return play.Await($"the {name} panel closed", default, new Look($"no {name} panel", rim, p => !panel.Shown(p)));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>The solver's winning line for the dealt table, as steps a player takes.</summary>
    private static List<LineStep> WinningLine(ITestOutputHelper output)
    {
        SolveResult result = new DealSolver().Solve(TablePosition.FromSeed(Seed), new SolveLimits(TimeSpan.FromSeconds(30), 4_000_000));
        output.WriteLine($"the solver: {result.Summary()}");
        Assert.True(result.Verdict == Verdict.Won, $"the solver finds no win for deal {Seed}: {result.Summary()}");
        var table = new TableOnScreen(Seed, Width, Height);
        var steps = new List<LineStep>(result.Line.Count);
        foreach (PlayerMove move in result.Line)
        {
            LineStep step = table.StepOf(move);
            steps.Add(step);
            table.Apply(step);
        }

        Assert.Equal(52, table.State.FoundationCount);
        return steps;
    }

    /// <summary>
    /// A drag as a player makes it: the card pulled <paramref name="pull"/> pixels down, then taken over
    /// to the drop point in ten moves, and let go. The game holds a card at the offset from the pointer
    /// it had when the pointer first went 0.35 from it, and lays it only when it went more than 0.5 from
    /// where it lay: pulled down first, it hangs 0.45 above the pointer, over the card it is dropped
    /// on, and a drop one column over moves it far enough.
    /// </summary>
    private void DragDownThenOver(string window, Vector2 from, Vector2 to, float pull)
    {
        Vector2 down = from + new Vector2(0f, pull);
        var args = new List<string> { "mousemove", "--window", window, Px(from.X), Px(from.Y), "mousedown", "1", "sleep", "0.05", "mousemove", "--window", window, Px(down.X), Px(down.Y) };
        for (int k = 1; k <= 10; k++)
        {
            Vector2 at = Vector2.Lerp(down, to, k / 10f);
            args.AddRange(["sleep", "0.03", "mousemove", "--window", window, Px(at.X), Px(at.Y)]);
        }

        args.AddRange(["sleep", "0.15", "mouseup", "1"]);
        display.Run("xdotool", [.. args]);
    }

    /// <summary>Every column's last card face up and lying at its place.</summary>
    private static IEnumerable<Look> Before(TableOnScreen table)
    {
        for (int c = 0; c < solitaire.Solitaire.ColumnCount; c++)
        {
            List<int> cards = table.State.Columns[c];
            if (cards.Count > 0) yield return Lies(table, cards[^1], table.Centre(c, cards.Count - 1));
        }
    }

    /// <summary>Before a step: the card to take shows where the table says, and so does the card it goes on.</summary>
    private static Look[] Before(TableOnScreen table, LineStep step)
    {
        if (step.Draw) return [];
        var looks = new List<Look>();
        looks.Add(step.From < 0 ? Shows(table, step.Card, TableOnScreen.Waste, "on the waste") : Shows(table, step.Card, table.Centre(step.From, step.Index), $"in column {step.From}"));
        if (step.Foundation < 0 && table.State.Columns[step.Column].Count > 0)
        {
            List<int> target = table.State.Columns[step.Column];
            looks.Add(Lies(table, target[^1], table.Centre(step.Column, target.Count - 1)));
        }
        else if (step.Foundation < 0)
        {
            looks.Add(EmptySlot(step.Column));
        }

        return [.. looks];
    }

    /// <summary>After a step: the card where it went, the last card of its run lying at its place, the card it uncovered face up.</summary>
    private static Look[] Arrived(TableOnScreen table, LineStep step)
    {
        if (step.Draw) return [];
        var looks = new List<Look>();
        if (step.Foundation >= 0)
        {
            looks.Add(Shows(table, step.Card, TableOnScreen.Foundation(step.Foundation), $"on foundation {step.Foundation}"));
        }
        else
        {
            List<int> to = table.State.Columns[step.Column];
            looks.Add(Shows(table, step.Card, table.Centre(step.Card), $"in column {step.Column}"));
            looks.Add(Lies(table, to[^1], table.Centre(step.Column, to.Count - 1)));
        }

        if (step.From >= 0)
        {
            List<int> from = table.State.Columns[step.From];
            looks.Add(from.Count > 0 ? Lies(table, from[^1], table.Centre(step.From, from.Count - 1)) : EmptySlot(step.From));
        }

        return [.. looks];
    }

    /// <summary>The waste shows the card the stock has drawn, or nothing.</summary>
    private static Look[] WasteShows(TableOnScreen table)
    {
        if (table.State.WasteShown) return [Shows(table, table.State.Waste, TableOnScreen.Waste, "on the waste")];
        Rect waste = CardRect(TableLayout.Stock + ui.DeckManager.WasteOffset, Width, Height);
        return [new Look("an empty waste", waste, p => waste.Count(p, Picture.IsWhite) < waste.Area / 20)];
    }

    /// <summary>
    /// A face-up card whose top edge shows at <paramref name="centre"/>: its top-right corner white, and
    /// its index in the top-left corner in its suit's ink, red or black, and none of the other.
    /// </summary>
    private static Look Shows(TableOnScreen table, int card, Vector2 centre, string where)
    {
        Vector2 at = table.Screen(centre);
        float ppu = table.PixelsPerUnit;
        Rect corner = BlankCorner(at, Width, Height);
        var index = new Rect(at.X - (0.34f * ppu), at.Y - (0.5f * ppu), 0.28f * ppu, 0.2f * ppu);
        bool red = !Model.IsBlack(card);
        return new($"{Model.Name(card)} face up {where}", index, p =>
            corner.Count(p, Picture.IsWhite) > corner.Area * 0.9f
            && index.Count(p, red ? Picture.IsRedInk : IsBlackInk) > 25
            && index.Count(p, red ? IsBlackInk : Picture.IsRedInk) < 5);
    }

    /// <summary>A column's last card: <see cref="Shows"/>, and its lower blank corner white where the table would show below it.</summary>
    private static Look Lies(TableOnScreen table, int card, Vector2 centre)
    {
        Look face = Shows(table, card, centre, "at the bottom of its column");
        Vector2 at = table.Screen(centre);
        float ppu = table.PixelsPerUnit;
        var lower = new Rect(at.X - (0.32f * ppu), at.Y + (0.37f * ppu), 0.1f * ppu, 0.08f * ppu);
        return face with { What = $"{face.What} lying at {at}", Shown = p => face.Shown(p) && lower.Count(p, Picture.IsWhite) > lower.Area * 0.9f };
    }

    private static Look EmptySlot(int column)
    {
        Rect slot = CardRect(TableLayout.ColumnSlot(column), Width, Height);
        return new($"column {column} empty", slot, p => slot.Count(p, Picture.IsWhite) < slot.Area / 20);
    }

    private static bool IsBlackInk((byte R, byte G, byte B) c) => c.R < 90 && c.G < 90 && c.B < 90;

    /// <summary>The panels' colour, (23, 28, 33), over the dimmed table.</summary>
    private static bool IsPanel((byte R, byte G, byte B) c) => Picture.Near(c, 23, 28, 33, 12);
}

/// <summary>
/// The published game's play: a display of its own, so the publish and the play run beside the other
/// window tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PublishedGameCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "published game";
}
