using System.Text;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Solitaire.Desktop.Art;

/// <summary>The ink of a text at one size: its tight box and an 8-bit coverage mask of that box.</summary>
internal sealed class GlyphMask(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
}

/// <summary>
/// Rasterises short texts (card ranks, suit symbols, the foundation's "A") into coverage masks with
/// the game's fonts, cached by text, size and weight. Safe to use from several threads at once.
/// </summary>
internal sealed class GlyphPainter
{
    private const float MeasureSize = 100f;

    private readonly IFontSource _regular;
    private readonly IFontSource _bold;
    private readonly Dictionary<(string, int, bool), GlyphMask> _masks = [];
    private readonly Lock _gate = new();
    private readonly List<PlacedGlyph> _placed = []; // the last text InkBox laid out; used under the gate

    public GlyphPainter(byte[] regularFont, byte[] boldFont)
    {
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        _regular = loader.Load(regularFont);
        _bold = loader.Load(boldFont);
    }

    public static GlyphPainter FromFolder(string fontFolder) => From(new Rendering.FontFiles(fontFolder));

    public static GlyphPainter From(Rendering.FontFiles files) => new(files.Regular, files.Bold);

    /// <summary>The font size whose ink for <paramref name="text"/> is <paramref name="inkHeight"/> pixels high.</summary>
    public float SizeForInkHeight(string text, bool bold, float inkHeight)
    {
        lock (_gate) return SizeForInkHeightLocked(text, bold, inkHeight);
    }

    private float SizeForInkHeightLocked(string text, bool bold, float inkHeight)
    {
        (_, int top, _, int bottom) = InkBox(text, MeasureSize, bold);
        int h = bottom - top;
        return h <= 0 ? inkHeight : MeasureSize * inkHeight / h;
    }

    /// <summary>The mask of the text's ink at a font size; the same object for the same request.</summary>
    public GlyphMask Mask(string text, float fontSize, bool bold)
    {
        lock (_gate) return MaskLocked(text, fontSize, bold);
    }

    private GlyphMask MaskLocked(string text, float fontSize, bool bold)
    {
        int sizeKey = (int)MathF.Round(fontSize * 4f);
        if (_masks.TryGetValue((text, sizeKey, bold), out GlyphMask? cached)) return cached;

        float size = sizeKey / 4f;
        IFontSource font = bold ? _bold : _regular;
        (int left, int top, int right, int bottom) = InkBox(text, size, bold);
        int w = Math.Max(right - left, 1), h = Math.Max(bottom - top, 1);
        var pixels = new byte[w * h];
        byte[] glyph = [];
        foreach (PlacedGlyph g in _placed)
        {
            int gw = g.X1 - g.X0, gh = g.Y1 - g.Y0;
            if (gw <= 0 || gh <= 0) continue;
            if (glyph.Length < gw * gh) glyph = new byte[gw * gh];
            Array.Clear(glyph, 0, gw * gh);
            font.RasterizeGlyphBitmap(g.Id, size, glyph, 0, gw, gh, gw);
            int ox = g.Pen + g.X0 - left, oy = g.Y0 - top;
            for (int j = 0; j < gh; j++)
            {
                int ty = oy + j;
                if ((uint)ty >= (uint)h) continue;
                for (int i = 0; i < gw; i++)
                {
                    int tx = ox + i;
                    if ((uint)tx >= (uint)w) continue;
                    byte v = glyph[(j * gw) + i];
                    ref byte dst = ref pixels[(ty * w) + tx];
                    if (v > dst) dst = v;
                }
            }
        }

        var mask = new GlyphMask(w, h, pixels);
        _masks[(text, sizeKey, bold)] = mask;
        return mask;
    }

    /// <summary>
    /// Lays the text out (kerning included) into <see cref="_placed"/> and returns its ink bounds
    /// relative to the pen's start on the baseline (y down).
    /// </summary>
    private (int Left, int Top, int Right, int Bottom) InkBox(string text, float size, bool bold)
    {
        IFontSource font = bold ? _bold : _regular;
        _placed.Clear();
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        int pen = 0;
        int? previous = null;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int? id = font.GetGlyphId(rune.Value);
            if (id is null) continue;
            if (previous is not null) pen += font.GetGlyphKernAdvance(previous.Value, id.Value, size);
            font.GetGlyphMetrics(id.Value, size, out int advance, out int x0, out int y0, out int x1, out int y1);
            _placed.Add(new PlacedGlyph(id.Value, pen, x0, y0, x1, y1));
            if (x1 > x0 && y1 > y0)
            {
                left = Math.Min(left, pen + x0);
                right = Math.Max(right, pen + x1);
                top = Math.Min(top, y0);
                bottom = Math.Max(bottom, y1);
            }

            pen += advance;
            previous = id;
        }

        return left == int.MaxValue ? (0, 0, 0, 0) : (left, top, right, bottom);
    }

    /// <summary>One glyph of a laid-out text: its pen position and its ink box around it.</summary>
    private readonly record struct PlacedGlyph(int Id, int Pen, int X0, int Y0, int X1, int Y1);
}
