using System.Numerics;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The game in a landscape window, read the way a player reads it: the cards are found on the
/// screenshot as white faces, and the clicks go where the screenshot shows them.
/// </summary>
[Collection(SizedWindowCollection.Name)]
public sealed class LandscapeWindowTests(XDisplay display) : IDisposable
{
    private static readonly (int R, int G, int B) Table = (0x25, 0x4A, 0x2D);

    private readonly TempFolder _temp = new();

    [Fact]
    public void A_landscape_window_shows_large_cards_centred_and_a_click_on_the_ace_sends_it_up()
    {
        display.Require();
        using GameProcess game = display.StartGame(_temp.File("data"), _temp.File("shots"), _temp.File("config"),
            ["--Window:Width=1280", "--Window:Height=720"]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        display.WaitForTitle(window, 64076);
        (_, _, int w, int h) = display.Geometry(window); // 1280 × 720, or a little smaller to fit the display
        Assert.True(w > h * 1.5f, $"a landscape window: {w} × {h}");

        // deal 64076: the waste card in the top row and the seven face-up column cards, DA on the third
        List<Face> faces = [];
        Picture dealt = display.AwaitScreenshot(game, window, p => (faces = Faces(p)).Count == 8, minimumWait: TimeSpan.FromSeconds(2));
        Assert.True(faces.Count == 8, $"the screenshot shows {faces.Count} white card faces: {string.Join(", ", faces)}");
        Face waste = faces.MinBy(f => f.Top)!;
        Face[] columns = [.. faces.Where(f => f != waste).OrderBy(f => f.Left)];

        // cards as large as the height allows: a 1280 × 720 window showed them 51 px wide before
        float width = (float)columns.Average(f => f.Width);
        Assert.True(width > 0.085f * h, $"the cards are {width} px wide in a window {h} px high");
        foreach (Face f in columns) Assert.InRange(f.Width, width - 3f, width + 3f);
        float pitch = (columns[^1].Centre.X - columns[0].Centre.X) / 6f;
        for (int i = 1; i < columns.Length; i++) Assert.InRange(columns[i].Centre.X - columns[i - 1].Centre.X, pitch - 3f, pitch + 3f);
        Assert.InRange((columns[0].Centre.X + columns[^1].Centre.X) / 2f, (w / 2f) - 4f, (w / 2f) + 4f);
        Assert.True(waste.Bottom < columns.Min(f => f.Top), "the top row lies above the columns");

        // the bars run across the whole window, over the cloth at both sides of the table
        foreach (int x in new[] { 3, w - 4 })
        {
            foreach (int y in new[] { 3, h - 4 })
            {
                Assert.False(Picture.Near(dealt[x, y], Table.R, Table.G, Table.B, 6), $"no bar at ({x}, {y}): {dealt[x, y]}");
            }

            Assert.True(Picture.Near(dealt[x, h / 2], Table.R, Table.G, Table.B, 6), $"no cloth at ({x}, {h / 2}): {dealt[x, h / 2]}");
        }

        // a click where the ace shows sends it to the first foundation, in the top row above the first column
        var foundation = new Rect(columns[0].Left + 4, waste.Top + 4, columns[0].Width - 8, waste.Bottom - waste.Top - 8);
        Assert.True(foundation.Count(dealt, Picture.IsWhite) < foundation.Area / 20, "the first foundation starts empty");
        display.Click(window, columns[2].Centre);
        Picture tapped = display.AwaitScreenshot(game, window, p => foundation.Count(p, Picture.IsWhite) > foundation.Area / 2);
        Assert.True(foundation.Count(tapped, Picture.IsWhite) > foundation.Area / 2, "the ace lies on the first foundation");

        // the window keeps a size at which the HUD and the cards stay readable
        string hints = display.Run("xprop", "-id", window, "WM_NORMAL_HINTS");
        Assert.Contains("minimum size: 480 by 640", hints, StringComparison.Ordinal);

        Assert.Equal(0, display.Quit(game, window));
    }

    [Fact]
    public void A_window_asked_for_below_the_smallest_size_opens_at_the_smallest_and_says_so()
    {
        display.Require();
        using GameProcess game = display.StartGame(_temp.File("data"), _temp.File("shots"), _temp.File("config"),
            ["--Window:Width=300", "--Window:Height=400"]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.Equal((480, 640), (w, h));
        Assert.Contains("Window size 300 × 400 is below the smallest, 480 × 640; it opens at 480 × 640", game.Lines);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>A white card face on the screenshot: its bounding box in window pixels.</summary>
    private sealed record Face(int Left, int Top, int Right, int Bottom)
    {
        public int Width => Right - Left + 1;
        public Vector2 Centre => new((Left + Right) / 2f, (Top + Bottom) / 2f);
    }

    /// <summary>The white regions at least 30 × 40 px: card faces (pips and indices lie inside them).</summary>
    private static List<Face> Faces(Picture p)
    {
        var seen = new bool[p.Width * p.Height];
        var faces = new List<Face>();
        var queue = new Queue<(int X, int Y)>();
        for (int y0 = 0; y0 < p.Height; y0++)
        {
            for (int x0 = 0; x0 < p.Width; x0++)
            {
                if (seen[(y0 * p.Width) + x0] || !Picture.IsWhite(p[x0, y0])) continue;
                int left = x0, right = x0, top = y0, bottom = y0;
                seen[(y0 * p.Width) + x0] = true;
                queue.Enqueue((x0, y0));
                while (queue.Count > 0)
                {
                    (int x, int y) = queue.Dequeue();
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                    foreach ((int nx, int ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    {
                        if (nx < 0 || ny < 0 || nx >= p.Width || ny >= p.Height || seen[(ny * p.Width) + nx] || !Picture.IsWhite(p[nx, ny])) continue;
                        seen[(ny * p.Width) + nx] = true;
                        queue.Enqueue((nx, ny));
                    }
                }

                if (right - left >= 30 && bottom - top >= 40) faces.Add(new Face(left, top, right, bottom));
            }
        }

        return faces;
    }
}
