using System.Numerics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// Text inside its rect: aligned left, centre or right across it and centred down it. Lines break
/// only at '\n'. With <see cref="ShrinkToFit"/> a line wider than the rect is drawn smaller to fit:
/// at the largest size whose measured width fits (a font's widths do not shrink in proportion to its
/// size, so the shrunk size is measured again).
/// </summary>
public sealed class UiLabel : UiElement, IColorTarget
{
    private string? _measuredText;
    private float _measuredPx;
    private bool _measuredBold;
    private ITextMeasurer? _measuredWith;
    private Vector2 _measured;
    private float _fitFromPx = -1f;
    private float _fitWidth = -1f;
    private float _fitPx;
    private Vector2 _fitSize;

    /// <summary>How many times a shrunk size is measured again and made smaller before it is taken.</summary>
    private const int FitSteps = 8;

    /// <summary>A host's font comes in steps of half a pixel: each further try is at least that much smaller.</summary>
    private const float HalfPixel = 0.5f;

    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool ShrinkToFit { get; set; }

    internal Vector2 MeasureCached(UiSystem ui, float px)
    {
        ITextMeasurer measurer = ui.Measurer;
        if (!ReferenceEquals(_measuredText, Text) || _measuredPx != px || _measuredBold != Bold || !ReferenceEquals(_measuredWith, measurer))
        {
            _measuredText = Text;
            _fitFromPx = -1f; // the fitted size goes with the measure
            _measuredPx = px;
            _measuredBold = Bold;
            _measuredWith = measurer;
            _measured = measurer.Measure(Text, px, Bold);
        }

        return _measured;
    }

    /// <summary>The size at which the text fits <paramref name="width"/>, and its measure there; kept while text, size and width stay.</summary>
    private (float Px, Vector2 Size) Fit(UiSystem ui, float px, Vector2 size, float width)
    {
        if (_fitFromPx == px && _fitWidth == width) return (_fitPx, _fitSize);
        float fit = px * width / size.X;
        Vector2 fitSize = ui.Measurer.Measure(Text, fit, Bold);
        for (int i = 0; i < FitSteps && fitSize.X > width && fit > 0f; i++)
        {
            fit = MathF.Min(fit * width / fitSize.X, fit - HalfPixel);
            fitSize = ui.Measurer.Measure(Text, fit, Bold);
        }

        _fitFromPx = px;
        _fitWidth = width;
        _fitPx = fit;
        _fitSize = fitSize;
        return (fit, fitSize);
    }

    internal override void Draw(UiSystem ui, RenderList list)
    {
        if (string.IsNullOrEmpty(Text)) return;
        UiRect r = Rect;
        Color4 c = WithPassAlpha(Color);
        if (c.A <= 0f) return;
        float px = FontSize * r.PassPixelScale;
        Vector2 size = MeasureCached(ui, px);
        RectF box = r.PassScreen;
        if (ShrinkToFit && size.X > box.Width && size.X > 0f) (px, size) = Fit(ui, px, size, box.Width);

        AddText(list, Text, PlaceText(box, size, Align), size, c, px, Bold, Align, r.PassRotation);
    }
}
