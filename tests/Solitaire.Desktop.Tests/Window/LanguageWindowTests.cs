using solitaire;
using Solitaire.Desktop.Rendering;
using ui;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The game started in a German locale: it logs the system language and shows the bottom bar's
/// buttons and the tutorial line in German, which the screenshot shows at the width the game's font
/// gives the German words (and not the English ones; "Tipp" and "Hint" are too alike in width to tell).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests(XDisplay display) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // label key, its box on the 540 × 960 reference canvas, its font, and how bright its ink is
    private static readonly (string Key, Rect Box, float Px, bool Bold, int Ink)[] Captions =
    [
        (LabelTexts.NewGame, new Rect(270f - 176f - 76f, 960f - 42f - 28f, 152f, 56f), 24f, true, 225),
        (LabelTexts.Replay, new Rect(270f - 76f, 960f - 42f - 28f, 152f, 56f), 24f, true, 225),
        (LabelTexts.Tutorial, new Rect(20f, 960f - 94f - 40f, 500f, 40f), 18f, false, 180), // softer white on a dark pill
    ];

    [Fact]
    public void Started_with_LANG_de_DE_the_buttons_show_german_captions()
    {
        display.Require();
        string data = Path.Combine(_temp.Path, "data");
        using GameProcess game = display.StartGame(data, Path.Combine(_temp.Path, "shots"), Path.Combine(_temp.Path, "config"),
            extra: [("LANG", "de_DE.UTF-8"), ("LANGUAGE", null), ("LC_ALL", null), ("LC_MESSAGES", null)]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.Equal((540, 960), (w, h)); // the reference size: the canvas is drawn at scale 1

        (Picture shot, string path) = display.AwaitShot(game, window, _ => true, minimumWait: TimeSpan.FromSeconds(1));
        File.Copy(path, Path.Combine(Path.GetTempPath(), "solitaire-german-labels.png"), overwrite: true);

        using var fonts = new Fonts(Path.Combine(TestPaths.RepoRoot, "assets", "fonts"));
        foreach ((string key, Rect box, float px, bool bold, int ink) in Captions)
        {
            string germanText = LabelTexts.Table.Exact(key, "German")!;
            float german = fonts.Measure(germanText, px, bold).X;
            float english = fonts.Measure(LabelTexts.Table.Exact(key, "English")!, px, bold).X;
            (int left, int right) = InkSpan(shot, box, ink);
            int width = right - left + 1;
            Assert.True(MathF.Abs(width - german) <= 5f, $"{key}: the text's ink is {width} px wide (from {left} to {right}); \"{germanText}\" is {german:F0}, the English {english:F0}");
            Assert.True(MathF.Abs(width - english) > 10f, $"{key}: {width} px is as wide as the English text's {english:F0}");
        }

        string[] log = game.Lines;
        int at = Array.IndexOf(log, "German");
        Assert.True(at >= 0 && log[at + 1] == "listen on game ready", string.Join('\n', log));
        Assert.DoesNotContain(log, l => l.StartsWith("No texts in", StringComparison.Ordinal));
    }

    /// <summary>The leftmost and rightmost columns of the area holding pixels brighter than <paramref name="brightness"/> in every channel.</summary>
    private static (int Left, int Right) InkSpan(Picture p, Rect area, int brightness)
    {
        int left = int.MaxValue, right = int.MinValue;
        for (int y = (int)area.Y; y < (int)(area.Y + area.H); y++)
        {
            for (int x = (int)area.X; x < (int)(area.X + area.W); x++)
            {
                (byte r, byte g, byte b) = p[x, y];
                if (r <= brightness || g <= brightness || b <= brightness) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }

        Assert.True(left <= right, $"no caption drawn in {area.X},{area.Y} {area.W}x{area.H}");
        return (left, right);
    }
}
