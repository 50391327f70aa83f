using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The settings panel and the win celebration in the real window, found on the screenshots where a
/// player sees them: the gear by its light ink in the top bar, the switches by their knobs' colours,
/// the swatches by theirs. Set SOLITAIRE_WINDOW_SHOTS to a folder to keep the screenshots of the
/// panel and of the celebration at its height.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests(XDisplay display, ITestOutputHelper output) : IDisposable
{
    private const int Seed = 64076;
    private static readonly (int R, int G, int B) Green = (0x25, 0x4A, 0x2D);
    private static readonly (int R, int G, int B) DeepBlue = (0x1E, 0x3A, 0x5F);

    private readonly TempFolder _temp = new();
    private readonly string? _keep = Environment.GetEnvironmentVariable("SOLITAIRE_WINDOW_SHOTS");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_panel_opens_with_s_and_the_gear_and_a_switch_and_a_swatch_clicked_there_last_into_the_next_run()
    {
        display.Require();
        string data = _temp.File("data");
        using (GameProcess game = StartGame(data))
        {
            string window = display.FindWindow(game);
            display.WaitForTitle(window, Seed);
            (_, _, int w, int h) = display.Geometry(window);
            Picture table = display.AwaitScreenshot(game, window, p => TableShows(p, Green), minimumWait: TimeSpan.FromSeconds(1.5));
            Assert.False(PanelShown(table), "the panel starts closed");

            // S opens the panel and S closes it
            display.Run("xdotool", "key", "--window", window, "s");
            (Picture opened, string openedPath) = display.AwaitShot(game, window, PanelShown);
            Assert.True(PanelShown(opened), $"S shows the settings panel ({openedPath})");
            Keep(openedPath, "settings-panel.png");
            display.Run("xdotool", "key", "--window", window, "s");
            Assert.False(PanelShown(display.AwaitScreenshot(game, window, p => !PanelShown(p))), "S again closes it");

            // the gear, found by its light ink in the top bar right of the middle
            Vector2 gear = Centre(table, (int)(w * 0.62f), 0, (int)(w * 0.86f), (int)(h * 0.07f), IsGearInk, out int gearInk);
            Assert.True(gearInk > 150, $"the top bar shows a gear: {gearInk} light pixels");
            display.Click(window, gear);
            opened = display.AwaitScreenshot(game, window, PanelShown);
            Assert.True(PanelShown(opened), $"a click on the gear at {gear} opens the panel");

            // the two switches show on (green knobs at their right ends); the upper one is the sound
            var panelArea = (L: w / 10, T: h / 5, R: w * 9 / 10, B: h * 4 / 5);
            List<Vector2> knobs = Blobs(opened, panelArea, IsOnKnob);
            Assert.True(knobs.Count == 2, $"two green knobs on the panel: {string.Join(", ", knobs)}");
            Vector2 sound = knobs.MinBy(k => k.Y);
            display.Click(window, sound);
            Picture switched = display.AwaitScreenshot(game, window, p => Blobs(p, panelArea, IsOnKnob).Count == 1);
            List<Vector2> stillOn = Blobs(switched, panelArea, IsOnKnob);
            Assert.True(stillOn.Count == 1 && stillOn[0].Y > sound.Y + 20, $"the sound knob turned off; green knobs left: {string.Join(", ", stillOn)}");
            List<Vector2> offKnobs = Blobs(switched, (panelArea.L, (int)sound.Y - 30, panelArea.R, (int)sound.Y + 30), IsOffKnob);
            Assert.True(offKnobs.Count == 1 && offKnobs[0].X < sound.X - 20, $"a grey knob left of where the green one was: {string.Join(", ", offKnobs)}");

            // the deep blue swatch, found by its colour, colours the table
            Vector2 blue = Centre(switched, panelArea.L, panelArea.T, panelArea.R, panelArea.B, p => Picture.Near(p, DeepBlue.R, DeepBlue.G, DeepBlue.B, 4), out int bluePixels);
            Assert.True(bluePixels > 1000, $"the panel shows a deep blue swatch: {bluePixels} pixels");
            display.Click(window, blue);
            display.Run("xdotool", "key", "--window", window, "Escape");
            Picture recoloured = display.AwaitScreenshot(game, window, p => !PanelShown(p) && TableShows(p, DeepBlue));
            Assert.False(PanelShown(recoloured), "Esc closes the panel");
            Assert.True(TableShows(recoloured, DeepBlue), $"the table shows deep blue: {recoloured[w / 2, (int)(h * 0.63f)]}");

            Assert.Equal(0, display.Quit(game, window));
        }

        using (JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))))
        {
            Assert.Equal(0, prefs.RootElement.GetProperty("ints").GetProperty("sound").GetInt32());
            Assert.Equal("1E3A5F", prefs.RootElement.GetProperty("texts").GetProperty("color").GetString());
        }

        // the next run reads both back: silent, blue, and the panel shows sound off
        using (GameProcess again = StartGame(data))
        {
            again.WaitForLine(new Regex("^volume changed0$"), TimeSpan.FromSeconds(10));
            Assert.DoesNotContain("volume changed0.3", again.Lines);
            string window = display.FindWindow(again);
            display.WaitForTitle(window, 9176);
            (_, _, int w, int h) = display.Geometry(window);
            Picture blueTable = display.AwaitScreenshot(again, window, p => TableShows(p, DeepBlue), minimumWait: TimeSpan.FromSeconds(1.5));
            Assert.True(TableShows(blueTable, DeepBlue), "the table is deep blue again");
            display.Run("xdotool", "key", "--window", window, "s");
            Picture opened = display.AwaitScreenshot(again, window, PanelShown);
            var panelArea = (L: w / 10, T: h / 5, R: w * 9 / 10, B: h * 4 / 5);
            List<Vector2> on = Blobs(opened, panelArea, IsOnKnob), off = Blobs(opened, panelArea, IsOffKnob);
            Assert.True(on.Count == 1 && off.Count == 1 && off[0].Y < on[0].Y, $"sound shows off above vibration on: off {string.Join(", ", off)}, on {string.Join(", ", on)}");
            Assert.Equal(0, display.Quit(again, window));
        }

        string[] log = File.ReadAllLines(Path.Combine(data, "game.log"));
        Assert.Equal(["volume changed0.3", "volume changed0", "volume changed0"], log.Where(l => l.StartsWith("volume changed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The developer win key in the frame of a tap's move wins the game; the sparks then fly in the
    /// table's green lit up, and the screenshot with the most of them is the celebration's height.
    /// </summary>
    [Fact]
    public void A_win_throws_sparks_in_the_table_s_colour_over_the_table()
    {
        display.Require();
        using GameProcess game = StartGame(_temp.File("data"), "--Developer:WinKey=true");
        string window = display.FindWindow(game);
        display.WaitForTitle(window, Seed);
        (_, _, int w, int h) = display.Geometry(window);
        List<string>[] columns = Deal(Seed);
        Picture before = display.AwaitScreenshot(game, window, p => TableShows(p, Green), minimumWait: TimeSpan.FromSeconds(3));
        int sparksBefore = Sparks(before);

        // xdotool cannot promise that the key and the release reach the game between the same two
        // frames, so legal taps are tried in turn until one counts
        int beforeWin = game.LineCount;
        Match? won = null;
        foreach (int column in new[] { 2, 0, 1, 5 })
        {
            Vector2 at = TopCard(columns, column, w, h);
            display.Run("xdotool", "mousemove", "--window", window, Px(at.X), Px(at.Y),
                "mousedown", "1", "sleep", "0.08", "keydown", "--delay", "0", "a", "mouseup", "1", "keyup", "--delay", "0", "a");
            won = game.TryWaitForLine(new Regex("^You have won!$"), TimeSpan.FromSeconds(2), beforeWin);
            if (won is not null) break;
        }

        Assert.True(won is not null, "no win after the taps with A");
        (int best, string bestPath) = (0, "");
        for (int i = 0; i < 8; i++)
        {
            (Picture shot, string path) = display.Screenshot(game, window);
            int sparks = Sparks(shot);
            output.WriteLine($"{path}: {sparks} spark pixels");
            if (sparks > best) (best, bestPath) = (sparks, path);
        }

        Keep(bestPath, "win-celebration.png");
        Assert.True(best > 400 && best > 10 * sparksBefore, $"the celebration shows {best} spark pixels at its height ({bestPath}), the table before it {sparksBefore}");
        Assert.Equal(0, display.Quit(game, window));
    }

    private GameProcess StartGame(string data, params string[] args)
    {
        GameProcess game = display.StartGame(data, _temp.File("shots"), _temp.File("config"), ["--Window:Width=540", "--Window:Height=960", .. args]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        return game;
    }

    private void Keep(string path, string name)
    {
        if (string.IsNullOrEmpty(_keep) || path.Length == 0) return;
        Directory.CreateDirectory(_keep);
        File.Copy(path, Path.Combine(_keep, name), overwrite: true);
    }

    /// <summary>A band across the lower table, below the dealt columns and above the buttons, shows the colour.</summary>
    private static bool TableShows(Picture p, (int R, int G, int B) colour)
    {
        var band = new Rect(p.Width * 0.05f, p.Height * 0.58f, p.Width * 0.9f, p.Height * 0.1f);
        return band.Count(p, c => Picture.Near(c, colour.R, colour.G, colour.B, 14)) > band.Area * 0.9f;
    }

    /// <summary>The panel's dark card fills the middle of the window, below the colour row (where the table shows when closed).</summary>
    private static bool PanelShown(Picture p)
    {
        var middle = new Rect(p.Width * 0.25f, p.Height * 0.763f, p.Width * 0.5f, p.Height * 0.02f); // the card below its feedback button
        return middle.Count(p, c => Picture.Near(c, 23, 28, 33, 12)) > middle.Area * 0.95f;
    }

    private static bool IsGearInk((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    /// <summary>The on knob's green, (61, 190, 106).</summary>
    private static bool IsOnKnob((byte R, byte G, byte B) c) => Picture.Near(c, 61, 190, 106, 30);

    /// <summary>The off knob's grey, (154, 163, 173).</summary>
    private static bool IsOffKnob((byte R, byte G, byte B) c) => Picture.Near(c, 154, 163, 173, 20);

    /// <summary>The table's green lit up, as the sparks fly: bright, green well above red.</summary>
    private static int Sparks(Picture p) => p.Count(0, 0, p.Width, p.Height, c => c.G > 170 && c.G > c.R + 40 && c.B > 100 && c.B < c.G - 20);

    private static Vector2 Centre(Picture p, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B), bool> test, out int count)
    {
        double sx = 0, sy = 0;
        count = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (!test(p[x, y])) continue;
                sx += x;
                sy += y;
                count++;
            }
        }

        return count == 0 ? Vector2.Zero : new Vector2((float)(sx / count), (float)(sy / count));
    }

    /// <summary>The centres of the areas of at least 200 touching pixels that pass the test.</summary>
    private static List<Vector2> Blobs(Picture p, (int L, int T, int R, int B) area, Func<(byte R, byte G, byte B), bool> test)
    {
        int w = area.R - area.L, h = area.B - area.T;
        var seen = new bool[w * h];
        var found = new List<Vector2>();
        var stack = new Stack<(int X, int Y)>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (seen[(y * w) + x] || !test(p[area.L + x, area.T + y])) continue;
                int n = 0;
                double sx = 0, sy = 0;
                seen[(y * w) + x] = true;
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    (int px, int py) = stack.Pop();
                    n++;
                    sx += px;
                    sy += py;
                    foreach ((int dx, int dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    {
                        int nx = px + dx, ny = py + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h || seen[(ny * w) + nx] || !test(p[area.L + nx, area.T + ny])) continue;
                        seen[(ny * w) + nx] = true;
                        stack.Push((nx, ny));
                    }
                }

                if (n >= 200) found.Add(new Vector2(area.L + (float)(sx / n), area.T + (float)(sy / n)));
            }
        }

        return found;
    }
}
