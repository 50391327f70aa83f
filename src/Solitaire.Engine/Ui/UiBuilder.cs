using System.Numerics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>
/// Composes UI in code. Each call creates one scene object under <c>parent</c> (any component on a
/// UI object: a canvas, an image, a rect, a button…) with a <see cref="UiRect"/> laid out by a
/// <see cref="UiLayout"/>, adds the element and returns it, ready for further settings:
/// <code>
/// UiCanvas hud = UiBuilder.Canvas(scene, "HUD", sortingOrder: 10);
/// UiImage bar = UiBuilder.Panel(hud, "TopBar", UiLayout.TopStrip(90), barColor);
/// UiLabel score = UiBuilder.Label(bar, "Score", "0", UiLayout.Fill(12), fontSize: 32, align: TextAlign.Left);
/// UiButton undo = UiBuilder.Button(bar, "Undo", "Undo", UiLayout.At(UiLayout.Right, new(120, 64), new(-12, 0)), buttonColor, OnUndo);
/// </code>
/// </summary>
public static class UiBuilder
{
    public static readonly Color4 DefaultTextColor = Color4.White;

    /// <summary>The room a button's caption keeps from the button's edges; a longer caption shrinks to fit inside it.</summary>
    public const float ButtonTextInset = 8f;

    /// <summary>A root canvas object at the top of the scene.</summary>
    public static UiCanvas Canvas(Scene scene, string name, int sortingOrder = 0)
    {
        SceneObject o = scene.CreateObject(name);
        UiCanvas canvas = o.AddComponent<UiCanvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rect that only groups and positions its children.</summary>
    public static UiRect Group(Component parent, string name, UiLayout layout) => NewRect(parent, name, layout);

    /// <summary>
    /// A filled rounded rectangle. With <paramref name="blocksInput"/> (the default) presses on it
    /// never reach the table: use it as a modal panel's background.
    /// </summary>
    public static UiImage Panel(Component parent, string name, UiLayout layout, Color4 color, float cornerRadius = 0f, bool blocksInput = true)
    {
        UiImage image = NewRect(parent, name, layout).SceneObject.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = blocksInput;
        return image;
    }

    /// <summary>A sprite stretched over the rect; it does not take presses unless told to.</summary>
    public static UiImage Image(Component parent, string name, UiLayout layout, Sprite sprite, Color4? tint = null, bool blocksInput = false)
    {
        UiImage image = NewRect(parent, name, layout).SceneObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = tint ?? Color4.White;
        image.RaycastTarget = blocksInput;
        return image;
    }

    public static UiLabel Label(Component parent, string name, string text, UiLayout layout, float fontSize = 28f, Color4? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        UiLabel label = NewRect(parent, name, layout).SceneObject.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? DefaultTextColor;
        label.Align = align;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// A button: a rounded image tinted by the state, a centred caption in a child object named
    /// "Label" (<see cref="UiButton.Label"/>; none when <paramref name="text"/> is null), kept
    /// <see cref="ButtonTextInset"/> from the edges and shrunk to fit, and an optional click listener.
    /// </summary>
    public static UiButton Button(
        Component parent, string name, string? text, UiLayout layout, Color4 color, Action? onClick = null,
        float fontSize = 28f, Color4? textColor = null, float cornerRadius = 12f, bool bold = true)
    {
        UiRect rect = NewRect(parent, name, layout);
        UiImage image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        UiButton button = rect.SceneObject.AddComponent<UiButton>();
        button.TargetImage = image;
        if (text is not null)
        {
            UiLabel label = Label(rect, "Label", text, UiLayout.Fill(ButtonTextInset), fontSize, textColor, TextAlign.Center, bold);
            label.ShrinkToFit = true;
            button.Label = label;
        }

        if (onClick is not null) button.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A horizontal slider: a track image, a fill from the left edge to the value and a square handle
    /// as high as the track plus <paramref name="handleOverhang"/>.
    /// </summary>
    public static UiSlider Slider(
        Component parent, string name, UiLayout layout, float min, float max, float value,
        Color4 track, Color4 fill, Color4 handle, float handleOverhang = 16f)
    {
        UiRect rect = NewRect(parent, name, layout);
        UiImage trackImage = rect.SceneObject.AddComponent<UiImage>();
        trackImage.Color = track;
        UiSlider slider = rect.SceneObject.AddComponent<UiSlider>();
        UiImage fillImage = Panel(rect, "Fill", UiLayout.Fill(), fill, blocksInput: false);
        float handleSize = MathF.Max(0f, rect.SizeDelta.Y) + handleOverhang;
        UiImage handleImage = Panel(rect, "Handle", UiLayout.Centered(new Vector2(handleSize, handleSize)), handle, handleSize * 0.5f, blocksInput: false);
        slider.Min = min;
        slider.Max = max;
        slider.Fill = fillImage.Rect;
        slider.Handle = handleImage.Rect;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A text field on a rounded background.</summary>
    public static UiTextInput TextInput(
        Component parent, string name, UiLayout layout, string placeholder, Color4 background,
        bool multiline = false, int maxLength = 0, float fontSize = 24f, float cornerRadius = 8f)
    {
        UiRect rect = NewRect(parent, name, layout);
        UiImage image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = background;
        image.CornerRadius = cornerRadius;
        UiTextInput input = rect.SceneObject.AddComponent<UiTextInput>();
        input.Placeholder = placeholder;
        input.Multiline = multiline;
        input.MaxLength = maxLength;
        input.FontSize = fontSize;
        return input;
    }

    private static UiRect NewRect(Component parent, string name, UiLayout layout)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        UiRect rect = o.AddComponent<UiRect>();
        layout.ApplyTo(rect);
        return rect;
    }
}
