using FontStashSharp;
using Solitaire.Engine.Ui;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Solitaire.Desktop.Rendering;

/// <summary>The game's two fonts (DejaVu Sans and its bold) for drawing and measuring UI text.</summary>
internal sealed class Fonts : ITextMeasurer, IDisposable
{
    /// <summary>
    /// One glyph page of 256 x 256 holds every glyph the game draws at every size it uses; the font
    /// system's default page is 1024 x 1024 (4 MB each for the two fonts). It adds a page if one fills.
    /// </summary>
    private const int GlyphPageSize = 256;

    private readonly FontSystem _regular = new(PageSettings());
    private readonly FontSystem _bold = new(PageSettings());
    private readonly Dictionary<int, SpriteFontBase> _regularBySize = [];

    /// <summary>Every pair of digits, and every digit beside a colon: all a running clock shows.</summary>
    private static readonly string DigitPairs = MakeDigitPairs();
    private readonly Dictionary<int, SpriteFontBase> _boldBySize = [];

    public Fonts(FontFiles files)
    {
        FontFolder = files.Folder;
        _regular.AddFont(files.Regular);
        _bold.AddFont(files.Bold);
    }

    public Fonts(string fontFolder)
        : this(new FontFiles(fontFolder))
    {
    }

    public string FontFolder { get; }

    private static FontSystemSettings PageSettings() => new() { TextureWidth = GlyphPageSize, TextureHeight = GlyphPageSize };

    private static string MakeDigitPairs()
    {
        var text = new System.Text.StringBuilder(128);
        for (int a = 0; a < 10; a++)
        {
            for (int b = 0; b < 10; b++) text.Append((char)('0' + a)).Append((char)('0' + b));
        }

        return text.Append(":0:1:2:3:4:5:6:7:8:9:").ToString();
    }

    /// <summary>Content/fonts beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "fonts");

    /// <summary>
    /// The font at that size (rounded to half pixels). The font system's own look-up allocates on
    /// every call, so the fonts are kept here by size: measuring a label that changes (the clock)
    /// then allocates nothing.
    /// </summary>
    public SpriteFontBase Get(float sizePx, bool bold)
    {
        int halfPixels = Math.Max(2, (int)MathF.Round(sizePx * 2f));
        Dictionary<int, SpriteFontBase> cache = bold ? _boldBySize : _regularBySize;
        if (!cache.TryGetValue(halfPixels, out SpriteFontBase? font))
        {
            font = (bold ? _bold : _regular).GetFont(halfPixels * 0.5f);
            font.MeasureString(DigitPairs); // the font caches glyphs and pairs as it meets them: meet the clock's now
            cache.Add(halfPixels, font);
        }

        return font;
    }

    public System.Numerics.Vector2 Measure(string text, float fontSizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new System.Numerics.Vector2(0f, Get(fontSizePx, bold).LineHeight);
        XnaVector2 size = Get(fontSizePx, bold).MeasureString(text);
        return new System.Numerics.Vector2(size.X, size.Y);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
