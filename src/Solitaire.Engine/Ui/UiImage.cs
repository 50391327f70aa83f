using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// A filled rectangle with rounded corners, or a sprite stretched over the rect when
/// <see cref="Sprite"/> is set. With <see cref="RaycastTarget"/> (the default) it takes presses that
/// land on it, so a panel's background keeps the table below from seeing them.
/// </summary>
public sealed class UiImage : UiElement, IColorTarget
{
    public Color4 Color { get; set; } = Color4.White;
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units (plain rectangles only).</summary>
    public float CornerRadius { get; set; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The button that tints this image by its state, if any.</summary>
    internal UiButton? TintSource { get; set; }

    internal override bool BlocksPointer => RaycastTarget;

    /// <summary>The colour drawn this frame: <see cref="Color"/> times the button tint and the group alpha.</summary>
    public Color4 DrawColor
    {
        get
        {
            Color4 c = Color;
            UiButton? b = TintSource;
            if (b is not null && b.IsLive) c = Multiply(c, b.CurrentTint);
            return WithPassAlpha(c);
        }
    }

    internal override void Draw(UiSystem ui, RenderList list)
    {
        UiRect r = Rect;
        Color4 c = DrawColor;
        if (c.A <= 0f) return;
        if (Sprite is null)
        {
            AddRect(list, r.PassScreen, c, CornerRadius * r.PassPixelScale, r.PassRotation);
            return;
        }

        list.AddUi(new UiDraw
        {
            Kind = UiDrawKind.Image,
            Position = r.PassScreen.Position,
            Size = r.PassScreen.Size,
            Color = c,
            Sprite = Sprite,
            Rotation = r.PassRotation,
        });
    }
}
