using System.Globalization;
using System.Text.RegularExpressions;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// A game left alone in its window: it draws only what changes (the clock, once a second), the
/// screen shows the same picture as a full redraw would, and a window taken off the screen and put
/// back shows the game as it is then.
/// </summary>
[Collection(RestingWindowCollection.Name)]
public sealed partial class RestingWindowTests(XDisplay display) : IDisposable
{
    private readonly TempFolder _temp = new();

    [GeneratedRegex(@"-f(\d+)\.png$")]
    private static partial Regex FrameNumber();

    [Theory]
    [InlineData("as the renderer chooses")]
    [InlineData("picture")] // what a graphics card gets: the frame kept in a picture of its own
    [InlineData("backbuffer")]
    public void At_rest_only_the_clock_is_drawn_again_and_the_screen_shows_every_change(string keep)
    {
        display.Require();
        using GameProcess game = display.StartGame(Path.Combine(_temp.Path, "data"), Path.Combine(_temp.Path, "shots"), Path.Combine(_temp.Path, "config"),
            extra: ("SOLITAIRE_KEEP_FRAME", keep));
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        Thread.Sleep(4000); // the deal, the first draw and the first game's hint flash are over

        (Picture first, string firstPath) = display.Screenshot(game, window);
        Thread.Sleep(5000);
        (Picture later, string laterPath) = display.Screenshot(game, window);

        // the screenshot itself draws a frame; five clock seconds draw about five more
        int drawn = Frame(laterPath) - Frame(firstPath);
        Assert.InRange(drawn, 4, 9);

        // what changed in those five seconds lies in the clock, at the top left
        (int x, int y, int w, int h) = display.Geometry(window);
        var clock = new Rect(0, 0, w * 0.35f, h * 0.09f);
        int elsewhere = 0, inClock = 0;
        for (int py = 0; py < h; py++)
        {
            for (int px = 0; px < w; px++)
            {
                if (first[px, py] == later[px, py]) continue;
                if (Inside(clock, px, py)) inClock++;
                else elsewhere++;
            }
        }

        Assert.True(inClock > 20, $"the clock did not change on screen ({inClock} pixels)");
        Assert.Equal(0, elsewhere);

        // the X server shows what the game drew
        Picture onScreen = display.Screen(_temp.Path).Crop(x, y, w, h);
        Picture drawnNow = display.Screenshot(game, window).Picture;
        AssertSame(onScreen, drawnNow, clock);

        // a click at rest (press and release between two frames) is a tap: the ace goes up
        Thread.Sleep(1500);
        List<string>[] columns = Deal(64076);
        Assert.Equal("DA", columns[2][^1]);
        Rect foundation = CardRect(solitaire.TableLayout.FoundationSlot(0), w, h);
        display.Click(window, TopCard(columns, 2, w, h));
        Picture tapped = display.AwaitScreenshot(game, window, p => foundation.Count(p, Picture.IsWhite) > foundation.Area / 3);
        Assert.True(foundation.Count(tapped, Picture.IsWhite) > foundation.Area / 3, "a click on the ace at rest did not send it up");
    }

    [Fact]
    public void A_window_taken_off_the_screen_draws_nothing_and_shows_the_game_again_when_put_back()
    {
        display.Require();
        using GameProcess game = display.StartGame(Path.Combine(_temp.Path, "data"), Path.Combine(_temp.Path, "shots"), Path.Combine(_temp.Path, "config"));
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        Thread.Sleep(3000);
        (_, string beforePath) = display.Screenshot(game, window);

        display.Run("xdotool", "windowunmap", "--sync", window);
        Thread.Sleep(4000);
        display.Run("xdotool", "windowmap", "--sync", window);
        Thread.Sleep(1000);

        (int x, int y, int w, int h) = display.Geometry(window);
        Picture onScreen = display.Screen(_temp.Path).Crop(x, y, w, h);
        (Picture shot, string afterPath) = display.Screenshot(game, window);
        // unmapped for 4 s: nothing drawn then; shown again: one frame, then the clock, then the screenshot
        Assert.InRange(Frame(afterPath) - Frame(beforePath), 1, 5);
        AssertSame(onScreen, shot, new Rect(0, 0, w * 0.35f, h * 0.09f));
    }

    private static bool Inside(Rect r, int x, int y) => x >= r.X && x < r.X + r.W && y >= r.Y && y < r.Y + r.H;

    private static int Frame(string path) => int.Parse(FrameNumber().Match(path).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The two pictures match pixel for pixel outside <paramref name="clock"/>, which may have turned over between them.</summary>
    private static void AssertSame(Picture a, Picture b, Rect clock)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        for (int py = 0; py < a.Height; py++)
        {
            for (int px = 0; px < a.Width; px++)
            {
                if (!Inside(clock, px, py) && !Picture.Near(a[px, py], b[px, py].R, b[px, py].G, b[px, py].B, 2)) differ++;
            }
        }

        Assert.True(differ == 0, $"{differ} pixels on screen differ from the game's own frame");
    }

    public void Dispose() => _temp.Dispose();
}
