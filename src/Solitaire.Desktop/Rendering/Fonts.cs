using FontStashSharp;
using Solitaire.Engine.Ui;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Solitaire.Desktop.Rendering;

/// <summary>The game's two fonts (DejaVu Sans and its bold) for drawing and measuring UI text.</summary>
internal sealed class Fonts : ITextMeasurer
{
    private readonly FontSystem _regular = new();
    private readonly FontSystem _bold = new();

    public Fonts(string fontFolder)
    {
        FontFolder = fontFolder;
        _regular.AddFont(File.ReadAllBytes(Path.Combine(fontFolder, "DejaVuSans.ttf")));
        _bold.AddFont(File.ReadAllBytes(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf")));
    }

    public string FontFolder { get; }

    /// <summary>Content/fonts beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "fonts");

    public SpriteFontBase Get(float sizePx, bool bold) => (bold ? _bold : _regular).GetFont(MathF.Max(1f, MathF.Round(sizePx * 2f) * 0.5f));

    public System.Numerics.Vector2 Measure(string text, float fontSizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new System.Numerics.Vector2(0f, Get(fontSizePx, bold).LineHeight);
        XnaVector2 size = Get(fontSizePx, bold).MeasureString(text);
        return new System.Numerics.Vector2(size.X, size.Y);
    }
}
