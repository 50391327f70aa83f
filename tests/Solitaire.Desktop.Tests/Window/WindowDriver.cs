using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using solitaire;
using ui;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// What the window tests share: the game started on the test display, its window found, real pointer
/// and key events sent to it with xdotool, and the game's own screenshots (F12) read back.
/// </summary>
internal static partial class WindowDriver
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    [GeneratedRegex(@"^First frame presented after \d+ ms$")]
    public static partial Regex FirstFrame();

    [GeneratedRegex(@"^Screenshot saved to (.+\.png)$")]
    private static partial Regex ScreenshotSaved();

    /// <summary>Starts the built game on the display with its own data folder, screenshot folder and no user settings.</summary>
    public static GameProcess StartGame(this XDisplay display, string data, string shots, string config, IEnumerable<string>? args = null, params (string Key, string? Value)[] extra) =>
        GameProcess.Start(["--data-dir", data, .. args ?? []], GameEnvironment(display, shots, config, extra));

    /// <summary>Starts a published game's own executable the same way.</summary>
    public static GameProcess StartPublishedGame(this XDisplay display, string executable, string data, string shots, string config, IEnumerable<string>? args = null) =>
        GameProcess.Start(executable, ["--data-dir", data, .. args ?? []], GameEnvironment(display, shots, config, []));

    private static Dictionary<string, string?> GameEnvironment(XDisplay display, string shots, string config, (string Key, string? Value)[] extra)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["SOLITAIRE_SCREENSHOT_DIR"] = shots,
            ["SOLITAIRE_DATA_DIR"] = null,
            ["SOLITAIRE_SCREENSHOT_ON_FRAME"] = null,
            ["XDG_CONFIG_HOME"] = config, // no user settings
            // no banner moves the bar and no reminder reaches the user's timers, unless a test asks
            ["SOLITAIRE__Mobile__EnableAds"] = "false",
            ["SOLITAIRE__Mobile__EnableNotification"] = "false",
        };
        foreach ((string key, string? value) in extra) env[key] = value;
        return env;
    }

    public static string FindWindow(this XDisplay display, GameProcess game)
    {
        string found = display.Run("xdotool", "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Solitaire");
        return found.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    /// <summary>
    /// Ctrl+Q in the window, and the game's exit code once it has closed. xdotool sends the key's
    /// release after its press, and a game that closes at once has no window left for the release:
    /// xdotool then fails, though the press was taken (the game's "Quit on Ctrl+Q" says so). Under
    /// the load of the whole test run a game was also seen to take no key at all and go on drawing,
    /// so the keys go again once if it is still running after 10 s; a game that still does not close
    /// fails the test.
    /// </summary>
    public static int Quit(this XDisplay display, GameProcess game, string window)
    {
        if (game.HasExited) Assert.Fail($"the game had already exited ({game.ExitCode}) before Ctrl+Q:\n{string.Join('\n', game.Lines)}");
        SendQuit(display, game, window);
        if (!game.WaitForExitWithin(TimeSpan.FromSeconds(10)))
        {
            game.Note("Ctrl+Q was not taken within 10 s: sent again");
            SendQuit(display, game, window);
        }

        return game.WaitForExit(TimeSpan.FromSeconds(20));
    }

    private static void SendQuit(XDisplay display, GameProcess game, string window)
    {
        try
        {
            display.Run("xdotool", "key", "--window", window, "ctrl+q");
        }
        catch (Xunit.Sdk.XunitException sent)
        {
            bool closed = game.WaitForExitWithin(TimeSpan.FromSeconds(10));
            if (!closed || !game.Lines.Contains("Quit on Ctrl+Q"))
            {
                Assert.Fail($"{sent.Message}\nthe game {(closed ? $"exited ({game.ExitCode})" : "still runs")}; its lines:\n{string.Join('\n', game.Lines)}");
            }
        }
    }

    public static void WaitForTitle(this XDisplay display, string window, int seed)
    {
        string title = "";
        for (int i = 0; i < 100; i++)
        {
            title = display.Run("xdotool", "getwindowname", window).Trim();
            if (title.EndsWith($"Deal #{seed}", StringComparison.Ordinal)) break;
            Thread.Sleep(100);
        }

        Assert.Equal($"Solitaire — Deal #{seed}", title);
    }

    public static (int X, int Y, int Width, int Height) Geometry(this XDisplay display, string window)
    {
        Dictionary<string, int> g = display.Run("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
    }

    /// <summary>
    /// Takes screenshots until one shows what <paramref name="ready"/> looks for (animations take their
    /// time, longer on a busy machine), or 15 s have passed; returns the last one either way.
    /// </summary>
    public static Picture AwaitScreenshot(this XDisplay display, GameProcess game, string window, Func<Picture, bool> ready, TimeSpan minimumWait = default) =>
        display.AwaitShot(game, window, ready, minimumWait).Picture;

    /// <summary><see cref="AwaitScreenshot"/>, with the path of the file the game saved.</summary>
    public static (Picture Picture, string Path) AwaitShot(this XDisplay display, GameProcess game, string window, Func<Picture, bool> ready, TimeSpan minimumWait = default)
    {
        var wait = System.Diagnostics.Stopwatch.StartNew();
        if (minimumWait > TimeSpan.Zero) Thread.Sleep(minimumWait);
        while (true)
        {
            (Picture p, string path) = display.Screenshot(game, window);
            if (ready(p) || wait.Elapsed > TimeSpan.FromSeconds(15)) return (p, path);
            Thread.Sleep(250);
        }
    }

    /// <summary>Presses F12 in the window and reads the screenshot the game saves.</summary>
    public static (Picture Picture, string Path) Screenshot(this XDisplay display, GameProcess game, string window)
    {
        int after = game.LineCount;
        display.Run("xdotool", "key", "--window", window, "F12");
        string path = game.WaitForLine(ScreenshotSaved(), TimeSpan.FromSeconds(10), after).Groups[1].Value;
        return (Picture.ReadPng(path), path);
    }

    /// <summary>A press and release of the primary button at one point, with nothing between them.</summary>
    public static void Click(this XDisplay display, string window, Vector2 at) =>
        display.Run("xdotool", "mousemove", "--window", window, Px(at.X), Px(at.Y), "click", "1");

    /// <summary>
    /// A press, <paramref name="steps"/> moves along the line over 0.3 s, and a release 0.15 s later: a
    /// drag the game cannot take for a tap. The game takes the card's offset from the pointer on the
    /// first frame the pointer is 0.35 from the card, so the more steps, the closer the card follows.
    /// </summary>
    public static void Drag(this XDisplay display, string window, Vector2 from, Vector2 to, int steps = 2)
    {
        var args = new List<string> { "mousemove", "--window", window, Px(from.X), Px(from.Y), "mousedown", "1" };
        string pause = (0.3 / steps).ToString("0.###", CultureInfo.InvariantCulture);
        for (int k = 1; k <= steps; k++)
        {
            Vector2 at = Vector2.Lerp(from, to, k / (float)steps);
            args.AddRange(["sleep", pause, "mousemove", "--window", window, Px(at.X), Px(at.Y)]);
        }

        args.AddRange(["sleep", "0.15", "mouseup", "1"]);
        display.Run("xdotool", [.. args]);
    }

    public static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where the table shows in a window, and areas of a screenshot.</summary>
internal static class TableScreen
{
    /// <summary>
    /// In a portrait window (540 × 960 or narrower) the game fits its camera so that the table's 6 units
    /// fill the window's width: orthographic size 6 × h / w / 2, raised by how much that exceeds the
    /// designed half-height 5. For 540 × 960 that is size 16/3 with the camera at y = 1/3, so 90 pixels
    /// a unit: x = 270 + 90·wx, y = 480 − 90·(wy − 1/3). Wider windows are read from their screenshots.
    /// </summary>
    public static float PixelsPerUnit(int w, int h) => h / (2f * CameraManager.FitSize(TableLayout.ReferenceWidth, w, h));

    /// <summary>Where a world point shows in a window of w × h once the game has fitted its camera.</summary>
    public static Vector2 ToScreen(Vector3 world, int w, int h)
    {
        float size = CameraManager.FitSize(TableLayout.ReferenceWidth, w, h);
        Vector3 camera = TableLayout.CameraStart + new Vector3(0f, MathF.Abs(size - CameraManager.DesignedHalfHeight), 0f);
        float ppu = h / (2f * size);
        return new Vector2(((world.X - camera.X) * ppu) + (w * 0.5f), ((camera.Y - world.Y) * ppu) + (h * 0.5f));
    }

    /// <summary>The columns of a deal, deepest card first, as the deal command prints them.</summary>
    public static List<string>[] Deal(int seed)
    {
        var columns = new List<string>[7];
        foreach (string line in DealPrinter.Format(seed).Split('\n'))
        {
            if (!line.StartsWith("column ", StringComparison.Ordinal)) continue;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            int index = int.Parse(line[7..colon], CultureInfo.InvariantCulture);
            columns[index] = [.. line[(colon + 1)..].Replace("[", "").Replace("]", "").Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        }

        return columns;
    }

    /// <summary>The centre of a column's last dealt card.</summary>
    public static Vector2 TopCard(List<string>[] columns, int column, int w, int h)
    {
        Vector3 slot = TableLayout.ColumnSlot(column);
        return ToScreen(slot - new Vector3(0f, (columns[column].Count - 1) * TableLayout.DealOffsetY, 0f), w, h);
    }

    /// <summary>The middle 80 % of a card lying at <paramref name="world"/>.</summary>
    public static Rect CardRect(Vector3 world, int w, int h)
    {
        Vector2 centre = ToScreen(world, w, h);
        float ppu = PixelsPerUnit(w, h);
        Vector2 size = TableLayout.CardSize * ppu * 0.8f;
        return new Rect(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
    }

    /// <summary>The top-right corner of a card whose top edge shows, which no index or pip reaches.</summary>
    public static Rect BlankCorner(Vector2 centre, int w, int h)
    {
        float ppu = PixelsPerUnit(w, h);
        return new Rect(centre.X + (0.22f * ppu), centre.Y - (0.45f * ppu), 0.1f * ppu, 0.08f * ppu);
    }
}

/// <summary>A rectangle of window pixels.</summary>
internal readonly record struct Rect(float X, float Y, float W, float H)
{
    public int Area => (int)W * (int)H;

    public int Count(Picture p, Func<(byte R, byte G, byte B), bool> test) =>
        p.Count((int)X, (int)Y, (int)X + (int)W, (int)Y + (int)H, test);

    /// <summary>Pixels that differ by more than <paramref name="tolerance"/> in a channel between two pictures.</summary>
    public int CountChanged(Picture a, Picture b, int tolerance = 24)
    {
        int n = 0;
        for (int y = (int)Y; y < (int)Y + (int)H; y++)
        {
            for (int x = (int)X; x < (int)X + (int)W; x++)
            {
                (byte R, byte G, byte B) p = a[x, y], q = b[x, y];
                if (!Picture.Near(p, q.R, q.G, q.B, tolerance)) n++;
            }
        }

        return n;
    }
}
