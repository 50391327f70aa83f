using System.Numerics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// Text inside its rect: aligned left, centre or right across it and centred down it. Lines break
/// only at '\n'. With <see cref="ShrinkToFit"/> a line wider than the rect is drawn smaller to fit.
/// </summary>
public sealed class UiLabel : UiElement, IColorTarget
{
    private string? _measuredText;
    private float _measuredPx;
    private bool _measuredBold;
    private ITextMeasurer? _measuredWith;
    private Vector2 _measured;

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
            _measuredPx = px;
            _measuredBold = Bold;
            _measuredWith = measurer;
            _measured = measurer.Measure(Text, px, Bold);
        }

        return _measured;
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
        if (ShrinkToFit && size.X > box.Width && size.X > 0f)
        {
            float k = box.Width / size.X;
            px *= k;
            size *= k;
        }

        AddText(list, Text, PlaceText(box, size, Align), size, c, px, Bold, Align, r.PassRotation);
    }
}
