using System.Numerics;

namespace Solitaire.Engine.Ui;

/// <summary>
/// How a <see cref="UiRect"/> sits in its parent: anchors (0..1 of the parent, origin bottom-left,
/// y up), pivot, anchored position and size delta, in canvas units. The factories cover the usual
/// cases; <see cref="ApplyTo"/> copies the values onto a rect.
/// </summary>
public readonly record struct UiLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Stretches over the whole parent, <paramref name="inset"/> units in from each edge.</summary>
    public static UiLayout Fill(float inset = 0f) =>
        new(Vector2.Zero, Vector2.One, Middle, Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>
    /// A box of fixed <paramref name="size"/> whose pivot is the same point of the box as
    /// <paramref name="anchor"/> is of the parent (a top-right anchor puts the box in the top-right
    /// corner), moved by <paramref name="offset"/>.
    /// </summary>
    public static UiLayout At(Vector2 anchor, Vector2 size, Vector2 offset = default) => new(anchor, anchor, anchor, offset, size);

    /// <summary>A box of fixed size centred in the parent, moved by <paramref name="offset"/>.</summary>
    public static UiLayout Centered(Vector2 size, Vector2 offset = default) => At(Middle, size, offset);

    /// <summary>A strip across the top of the parent, <paramref name="height"/> high.</summary>
    public static UiLayout TopStrip(float height, float offsetY = 0f) =>
        new(new Vector2(0f, 1f), new Vector2(1f, 1f), Top, new Vector2(0f, offsetY), new Vector2(0f, height));

    /// <summary>A strip across the bottom of the parent, <paramref name="height"/> high.</summary>
    public static UiLayout BottomStrip(float height, float offsetY = 0f) =>
        new(new Vector2(0f, 0f), new Vector2(1f, 0f), Bottom, new Vector2(0f, offsetY), new Vector2(0f, height));

    /// <summary>
    /// Stretches between two anchor points; <paramref name="offsetMin"/> moves the bottom-left corner
    /// and <paramref name="offsetMax"/> the top-right corner, in canvas units.
    /// </summary>
    public static UiLayout Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default) =>
        new(anchorMin, anchorMax, Middle, (offsetMin + offsetMax) * 0.5f, offsetMax - offsetMin);

    public void ApplyTo(UiRect rect)
    {
        rect.AnchorMin = AnchorMin;
        rect.AnchorMax = AnchorMax;
        rect.Pivot = Pivot;
        rect.AnchoredPosition = AnchoredPosition;
        rect.SizeDelta = SizeDelta;
    }
}
