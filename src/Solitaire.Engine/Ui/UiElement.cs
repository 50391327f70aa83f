using System.Numerics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// A piece of screen-space UI on a scene object: something drawn, something the pointer can press,
/// or both. Every element sits in the <see cref="UiRect"/> of its object (added when missing) and
/// lives, draws and reacts only while its object is active in the hierarchy and it is enabled.
/// </summary>
public abstract class UiElement : Component
{
    private UiRect? _rect;

    private protected UiElement() { }

    /// <summary>The layout rectangle of this element's object.</summary>
    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    protected internal override void OnCreated() => _ = Rect;

    /// <summary>Takes a press that lands on it, so the scene below never sees that press.</summary>
    internal virtual bool BlocksPointer => false;

    /// <summary>Reacts to the pointer itself (button, slider, text field), rather than only blocking it.</summary>
    internal virtual bool IsInteractive => false;

    /// <summary>Interactable as set on the element and by every <see cref="UiGroup"/> above it.</summary>
    internal bool EffectivelyInteractable => Rect.PassInteractable && SelfInteractable;

    private protected virtual bool SelfInteractable => true;

    internal virtual void Draw(UiSystem ui, RenderList list) { }

    internal virtual void PointerPressed(UiSystem ui, Vector2 screen) { }

    internal virtual void PointerHeld(UiSystem ui, Vector2 screen) { }

    internal virtual void PointerReleased(UiSystem ui, Vector2 screen, bool inside) { }

    /// <summary>Still part of the live UI: not destroyed, its object active, the element enabled.</summary>
    internal bool IsLive => !Removed && !SceneObject.IsDestroyed && IsActiveAndEnabled;

    private protected static Color4 Multiply(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private protected Color4 WithPassAlpha(Color4 c) => c with { A = c.A * Rect.PassAlpha };

    private protected static void AddRect(RenderList list, RectF screen, Color4 color, float cornerRadiusPx, float rotation)
    {
        if (color.A <= 0f) return;
        list.AddUi(new UiDraw
        {
            Kind = UiDrawKind.Rect,
            Position = screen.Position,
            Size = screen.Size,
            Color = color,
            CornerRadius = cornerRadiusPx,
            Rotation = rotation,
        });
    }

    private protected static void AddText(RenderList list, string text, Vector2 position, Vector2 size, Color4 color, float fontPx, bool bold, TextAlign align, float rotation)
    {
        if (color.A <= 0f || text.Length == 0) return;
        list.AddUi(new UiDraw
        {
            Kind = UiDrawKind.Text,
            Position = position,
            Size = size,
            Color = color,
            Text = text,
            FontSize = fontPx,
            Bold = bold,
            Align = align,
            Rotation = rotation,
        });
    }

    /// <summary>Where a block of <paramref name="size"/> pixels sits in <paramref name="box"/>: aligned across, centred down.</summary>
    private protected static Vector2 PlaceText(RectF box, Vector2 size, TextAlign align)
    {
        float x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.XMax - size.X,
            _ => box.X + ((box.Width - size.X) * 0.5f),
        };
        return new Vector2(x, box.Y + ((box.Height - size.Y) * 0.5f));
    }
}
