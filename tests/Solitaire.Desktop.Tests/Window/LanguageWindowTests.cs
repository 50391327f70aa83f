using solitaire;
using Solitaire.Desktop.Rendering;
using ui;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The game started in a German locale: it logs the system language and shows the bottom bar's
/// buttons and the tutorial line in German (or in the language of the setting, when one is given), which the screenshot shows at the width the game's font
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
        (LabelTexts.NewGame, BarButton(0), 22f, true, 225),
        (LabelTexts.Replay, BarButton(1), 22f, true, 225),
        (LabelTexts.Tutorial, new Rect(20f, 960f - 94f - 40f, 500f, 40f), 18f, false, 180), // softer white on a dark pill
        (LabelTexts.MovesCaption, new Rect(540f - 20f - 100f, 6f, 100f, 20f), 15f, false, 130), // a dim caption on the top bar
    ];

    /// <summary>The bottom bar's button <paramref name="index"/> on the reference canvas.</summary>
    private static Rect BarButton(int index) =>
        new(270f + HudBuilder.BarButtonX(index) - (HudBuilder.BarButtonWidths[index] / 2f), 960f - 42f - 28f, HudBuilder.BarButtonWidths[index], 56f);

    [Theory]
    [InlineData("de_DE.UTF-8", null, "German")]
    [InlineData("de_DE.UTF-8", "--Localisation:Language=Spanish", "Spanish")] // the setting over the system's language
    public void Started_with_LANG_de_DE_the_labels_show_the_language_s_words(string lang, string? setting, string shown)
    {
        display.Require();
        string data = Path.Combine(_temp.Path, "data");
        using GameProcess game = display.StartGame(data, Path.Combine(_temp.Path, "shots"), Path.Combine(_temp.Path, "config"),
            args: setting is null ? null : [setting],
            extra: [("LANG", lang), ("LANGUAGE", null), ("LC_ALL", null), ("LC_MESSAGES", null)]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.Equal((540, 960), (w, h)); // the reference size: the canvas is drawn at scale 1

        (Picture shot, string path) = display.AwaitShot(game, window, _ => true, minimumWait: TimeSpan.FromSeconds(1));
        File.Copy(path, Path.Combine(Path.GetTempPath(), $"solitaire-{shown}-labels.png"), overwrite: true);

        using var fonts = new Fonts(Path.Combine(TestPaths.RepoRoot, "assets", "fonts"));
        int unlikeEnglish = 0;
        foreach ((string key, Rect box, float px, bool bold, int ink) in Captions)
        {
            string text = LabelTexts.Table.Exact(key, shown)!;
            float room = key switch
            {
                LabelTexts.Tutorial => box.W - 28f,
                LabelTexts.MovesCaption => box.W,
                _ => box.W - (2f * Solitaire.Engine.Ui.UiBuilder.ButtonTextInset),
            };
            float expected = MathF.Min(room, fonts.Measure(text, px, bold).X); // a text too wide is drawn smaller, as wide as its room
            float english = MathF.Min(room, fonts.Measure(LabelTexts.Table.Exact(key, "English")!, px, bold).X);
            (int left, int right) = InkSpan(shot, box, ink);
            int width = right - left + 1;
            Assert.True(MathF.Abs(width - expected) <= 7f, $"{key}: the text's ink is {width} px wide (from {left} to {right}); \"{text}\" is {expected:F0}, the English {english:F0}");
            if (MathF.Abs(expected - english) > 15f)
            {
                unlikeEnglish++;
                Assert.True(MathF.Abs(width - english) > 10f, $"{key}: {width} px is as wide as the English text's {english:F0}");
            }
        }

        Assert.True(unlikeEnglish >= 2, $"only {unlikeEnglish} of the texts differ from the English ones in width");
        string[] log = game.Lines;
        int at = Array.IndexOf(log, "German"); // the system's language, whatever the setting
        Assert.True(at >= 0 && log[at + 1] == "listen on game ready", string.Join('\n', log));
        Assert.DoesNotContain(log, l => l.StartsWith("No texts in", StringComparison.Ordinal) || l.StartsWith("Setting ", StringComparison.Ordinal));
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
