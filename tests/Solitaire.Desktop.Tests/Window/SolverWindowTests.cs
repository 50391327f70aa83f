using solitaire;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The solver in the window: "Winnable" under the deal number after the deal, the best move's
/// flash on Shift+H (deal 28 starts its winning line with S8 onto column 4's top card), and after
/// a new game on deal 158 the move S7 onto D8 that loses it: "No winning line left".
/// Set SOLITAIRE_TEST_KEEP_SHOTS to a folder to keep the screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SolverWindowTests(XDisplay display) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // the verdict's line in the top bar's lower edge, under the deal number, in a 540 × 960 window (the HUD at its reference size)
    private static readonly Rect Verdict = new(270 - 85, 47, 170, 16);

    // its left end: only the longer "No winning line left" reaches it, not the centred "Winnable"
    private static readonly Rect VerdictLeft = new(205, 47, 30, 16);

    private static bool Ink((byte R, byte G, byte B) p) => p.R > 150 && p.G > 150 && p.B > 150;

    private static bool Yellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 180 && p.B < 90;

    [Fact]
    public void The_verdict_shows_after_the_deal_and_after_a_losing_move_and_the_best_move_flashes_its_card_and_target()
    {
        display.Require();
        string data = _temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"version\":1,\"ints\":{\"tutorial\":1},\"texts\":{\"seed_list\":\"28,158\"}}");
        string[] args = ["--Window:Width=540", "--Window:Height=960"];
        using GameProcess game = display.StartGame(data, _temp.File("shots"), _temp.File("config"), args);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        display.WaitForTitle(window, 28);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.Equal((540, 960), (w, h));

        // after the deal: "Winnable"
        (Picture dealt, string dealtPath) = display.AwaitShot(game, window, p => Verdict.Count(p, Ink) > 25, TimeSpan.FromSeconds(2));
        Keep(dealtPath, "1-deal-28-winnable.png");
        Assert.True(Verdict.Count(dealt, Ink) > 25, $"the verdict shows: {Verdict.Count(dealt, Ink)} light pixels");
        Assert.True(VerdictLeft.Count(dealt, Ink) < 3, "a short verdict");

        // Shift+H: S8 and the top card of column 4 flash, and no other top card
        List<string>[] columns = Deal(28);
        int from = Array.FindIndex(columns, c => c[^1] == "S8");
        Assert.True(from >= 0, "deal 28 shows S8 on a column");
        Rect card = Around(TopCard(columns, from, w, h));
        Rect target = Around(TopCard(columns, 4, w, h));
        display.Run("xdotool", "key", "--window", window, "shift+h");
        (Picture best, string bestPath) = display.AwaitShot(game, window, p => card.Count(p, Yellow) > card.Area / 3 && target.Count(p, Yellow) > target.Area / 3);
        Keep(bestPath, "2-deal-28-best-move.png");
        Assert.True(card.Count(best, Yellow) > card.Area / 3, "S8 flashes");
        Assert.True(target.Count(best, Yellow) > target.Area / 3, "its target flashes");
        for (int c = 0; c < columns.Length; c++)
        {
            if (c == from || c == 4) continue;
            Rect other = Around(TopCard(columns, c, w, h));
            Assert.True(other.Count(best, Yellow) < other.Area / 20, $"column {c}'s top card does not flash");
        }

        // a new game deals 158, winnable; S7 onto D8 loses it
        Thread.Sleep(1500); // the flash ends
        display.Run("xdotool", "key", "--window", window, "n");
        Thread.Sleep(500);
        display.Run("xdotool", "key", "--window", window, "Return");
        display.WaitForTitle(window, 158);
        columns = Deal(158);
        Assert.Equal("S7", columns[3][^1]);
        (Picture second, string secondPath) = display.AwaitShot(game, window, p => Verdict.Count(p, Ink) > 25 && VerdictLeft.Count(p, Ink) < 3, TimeSpan.FromSeconds(2));
        Keep(secondPath, "3-deal-158-winnable.png");
        Assert.True(Verdict.Count(second, Ink) > 25 && VerdictLeft.Count(second, Ink) < 3, "deal 158 is winnable");

        display.Click(window, TopCard(columns, 3, w, h));
        (Picture lost, string lostPath) = display.AwaitShot(game, window, p => VerdictLeft.Count(p, Ink) > 8);
        Keep(lostPath, "4-deal-158-lost.png");
        Assert.True(VerdictLeft.Count(lost, Ink) > 8, $"the longer verdict shows: {VerdictLeft.Count(lost, Ink)} light pixels at its left");

        Assert.Equal(0, display.Quit(game, window));
    }

    /// <summary>The upper half of a top card's face, where the flash shows whatever its pips.</summary>
    private static Rect Around(System.Numerics.Vector2 centre) => new(centre.X - 20, centre.Y - 40, 40, 30);

    private static void Keep(string path, string name)
    {
        string? folder = Environment.GetEnvironmentVariable("SOLITAIRE_TEST_KEEP_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, name), overwrite: true);
    }
}
