using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using solitaire;
using ui;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The real game in a real window: started as its own process on the test display, driven with the
/// window system's own pointer and key events (xdotool), and checked on screenshots — the game's own
/// (F12) and the X server's (xwd).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowTests(XDisplay display) : IDisposable
{
    private const int FirstSeed = 64076;
    private const int SecondSeed = 9176;
    private static readonly (int R, int G, int B) Table = (0x25, 0x4A, 0x2D);

    private readonly TempFolder _temp = new();

    [Fact]
    public void The_first_deal_shows_in_the_window_and_answers_real_clicks_drags_keys_and_resizing()
    {
        display.Require();
        string data = Path.Combine(_temp.Path, "data"), shots = Path.Combine(_temp.Path, "shots");
        using GameProcess game = Start(data, shots, ("ALSOFT_DRIVERS", "no-such-driver"));
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        display.WaitForTitle(window, FirstSeed);

        // the desktop groups the window under the game's entry and shows its own icon
        Assert.Contains("WM_CLASS(STRING) = \"solitaire\", \"solitaire\"", display.Run("xprop", "-id", window, "WM_CLASS"), StringComparison.Ordinal);
        Assert.Contains("Icon (64 x 64)", display.Run("xprop", "-id", window, "_NET_WM_ICON"), StringComparison.Ordinal);

        // the deal flies out, and the first game's hint flash (1.4 s in, 1.4 s long) ends
        (int wx, int wy, int w, int h) = display.Geometry(window); // 540 × 960 unless the display is smaller
        List<string>[] columns = Deal(FirstSeed);
        Picture dealt = display.AwaitScreenshot(game, window, p => TopCardsWhite(p, columns, w, h) == columns.Length, minimumWait: TimeSpan.FromSeconds(2));
        Assert.Equal((w, h), (dealt.Width, dealt.Height));
        AssertTable(dealt, "F12");
        AssertColumnsDealt(dealt, columns, w, h, "F12");

        // the X server shows the same picture where the window is
        Picture screen = display.Screen(_temp.Path).Crop(wx, wy, w, h);
        AssertTable(screen, "xwd");
        AssertColumnsDealt(screen, columns, w, h, "xwd");

        // a click (press and release between two frames) on the column's ace sends it to a foundation
        int aceColumn = Array.FindIndex(columns, c => c[^1].EndsWith('A'));
        Assert.True(aceColumn >= 0, "deal 64076 shows an ace on a column");
        Vector2 ace = TopCard(columns, aceColumn, w, h);
        Rect foundation = CardRect(TableLayout.FoundationSlot(0), w, h);
        Assert.True(foundation.Count(dealt, Picture.IsWhite) < foundation.Area / 20, "the first foundation starts empty");
        display.Click(window, ace);
        Picture tapped = display.AwaitScreenshot(game, window, p => foundation.Count(p, Picture.IsWhite) > foundation.Area / 3);
        Assert.True(foundation.Count(tapped, Picture.IsWhite) > foundation.Area / 3, "the tapped ace lies on the first foundation");

        // a drag of a column's top card onto a card one higher of the other colour
        (int from, int to) = FindMove(columns, skip: aceColumn);
        Vector2 target = TopCard(columns, to, w, h);
        float pixelsPerUnit = PixelsPerUnit(w, h);
        Rect below = new Rect(target.X - 20, target.Y + (0.6f * pixelsPerUnit), 40, 0.4f * pixelsPerUnit);
        Assert.True(below.Count(tapped, Picture.IsWhite) < below.Area / 20, "the table shows below the target card");
        display.Drag(window, TopCard(columns, from, w, h), target);
        Picture dragged = display.AwaitScreenshot(game, window, p => below.Count(p, Picture.IsWhite) > below.Area / 3);
        Assert.True(below.Count(dragged, Picture.IsWhite) > below.Area / 3, $"the card dragged from column {from} lies on column {to}");

        // resizing the window resizes what is drawn
        display.Run("xdotool", "windowsize", window, "600", "800");
        Picture resized = display.AwaitScreenshot(game, window, p => p.Width == 600 && p.Height == 800);
        Assert.Equal((600, 800), (resized.Width, resized.Height));
        AssertTable(resized, "after resizing");

        Assert.Equal(0, display.Quit(game, window));
        string[] log = File.ReadAllLines(Path.Combine(data, "game.log"));
        Assert.Contains("Game Closed", log);
        Assert.Single(log, l => l == Solitaire.Desktop.Audio.SoundOutput.NoDeviceLine);
        Assert.Single(log, l => FirstFrame().IsMatch(l));
    }

    [Fact]
    public void A_second_run_on_the_same_data_folder_deals_the_next_seed()
    {
        display.Require();
        string data = Path.Combine(_temp.Path, "data"), shots = Path.Combine(_temp.Path, "shots");
        foreach (int seed in new[] { FirstSeed, SecondSeed })
        {
            using GameProcess game = Start(data, shots);
            game.WaitForLine(FirstFrame(), StartTimeout);
            display.WaitForTitle(display.FindWindow(game), seed);
            game.Terminate();
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        }

        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Equal("0,1,64076,9176", prefs.RootElement.GetProperty("texts").GetProperty("played_seeds").GetString());
        Assert.Equal(2, File.ReadAllLines(Path.Combine(data, "game.log")).Count(l => l == "Game Closed"));
    }

    public void Dispose() => _temp.Dispose();

    private GameProcess Start(string data, string shots, params (string Key, string? Value)[] extra) =>
        display.StartGame(data, shots, Path.Combine(_temp.Path, "config"), extra: extra);

    private static void AssertTable(Picture p, string source)
    {
        // a band across the lower table, below the dealt columns and above the buttons
        var band = new Rect(p.Width * 0.05f, p.Height * 0.58f, p.Width * 0.9f, p.Height * 0.1f);
        int table = band.Count(p, c => Picture.Near(c, Table.R, Table.G, Table.B, 14));
        Assert.True(table > band.Area * 0.9f, $"{source}: {table} of {band.Area} pixels show the table colour #254A2D; one is {p[(int)band.X, (int)band.Y]}");
    }

    /// <summary>Every column's top card shows its white face (the blank corner opposite the index).</summary>
    private static void AssertColumnsDealt(Picture p, List<string>[] columns, int w, int h, string source)
    {
        for (int c = 0; c < columns.Length; c++)
        {
            Rect corner = BlankCorner(columns, c, w, h);
            Assert.True(corner.Count(p, Picture.IsWhite) > corner.Area * 0.9f, $"{source}: column {c}'s top card {columns[c][^1]} shows no white face: {p[(int)corner.X, (int)corner.Y]}");
        }
    }

    private static int TopCardsWhite(Picture p, List<string>[] columns, int w, int h)
    {
        int white = 0;
        for (int c = 0; c < columns.Length; c++)
        {
            Rect corner = BlankCorner(columns, c, w, h);
            if (corner.Count(p, Picture.IsWhite) > corner.Area * 0.9f) white++;
        }

        return white;
    }

    /// <summary>The top-right corner of a column's top card, which no index or pip reaches.</summary>
    private static Rect BlankCorner(List<string>[] columns, int column, int w, int h) =>
        TableScreen.BlankCorner(TopCard(columns, column, w, h), w, h);

    /// <summary>A column whose top card may go on another column's top card: one lower, the other colour.</summary>
    private static (int From, int To) FindMove(List<string>[] columns, int skip)
    {
        static int Value(string card) => Array.IndexOf(["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"], card[1..]) + 1;
        static bool Red(string card) => card[0] is 'D' or 'H';
        for (int from = 0; from < columns.Length; from++)
        {
            for (int to = 0; to < columns.Length; to++)
            {
                if (from == to || from == skip || to == skip) continue;
                string a = columns[from][^1], b = columns[to][^1];
                if (Value(a) + 1 == Value(b) && Red(a) != Red(b)) return (from, to);
            }
        }

        Assert.Fail("the deal offers no move between columns");
        return default;
    }
}

/// <summary>The deal command, run as the real executable: no window.</summary>
public class DealCommandTests
{
    [Fact]
    public void Deal_prints_the_layout_and_exits_0()
    {
        (int code, string output, string error) = Run("deal", "64076");
        Assert.Equal(0, code);
        Assert.Equal(DealPrinter.Format(64076), output);
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("12x")]
    [InlineData("99999999999")]
    public void A_seed_that_is_not_a_32_bit_decimal_prints_the_usage_and_exits_2(string seed)
    {
        (int code, string output, string error) = Run("deal", seed);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("usage: Solitaire.Desktop deal SEED", error, StringComparison.Ordinal);
    }

    private static (int, string, string) Run(params string[] args) => GameRun.ToExit(args).GetAwaiter().GetResult(); // printing a deal needs no window
}
