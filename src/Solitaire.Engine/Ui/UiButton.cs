using System.Numerics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

public enum UiButtonState : byte { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A pressable area: its object's <see cref="UiRect"/> is the hit area and the
/// <see cref="TargetImage"/> (by default the <see cref="UiImage"/> on the same object) is tinted by
/// the state. A click is a press and a release both inside the button while it is active and
/// <see cref="Interactable"/>; a button that is not interactable still takes presses but ignores
/// them. <see cref="Tooltip"/> text shows near the pointer after the pointer has rested on the button
/// for <see cref="UiSystem.TooltipDelay"/> seconds of real time. <see cref="Shortcut"/> clicks the
/// button when that key goes down, unless a text field has keyboard focus; when several live buttons
/// share a key, only the top-most one is clicked. Game code may name kinds of button by deriving from it.
/// </summary>
public class UiButton : UiElement
{
    private UiImage? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    public Color4 NormalTint { get; set; } = Color4.White;
    public Color4 HoverTint { get; set; } = new(0.93f, 0.93f, 0.93f, 1f);
    public Color4 PressedTint { get; set; } = new(0.76f, 0.76f, 0.76f, 1f);
    public Color4 DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.55f);

    /// <summary>Text shown near the pointer while it rests on the button; null or empty for none.</summary>
    public string? Tooltip { get; set; }

    /// <summary>A key that clicks the button when it goes down.</summary>
    public Key? Shortcut { get; set; }

    /// <summary>
    /// The modifiers <see cref="Shortcut"/> needs, exactly (Ctrl alone is not Ctrl+Shift). None: the
    /// key alone clicks the button, whatever modifiers are held.
    /// </summary>
    public KeyModifiers ShortcutModifiers { get; set; }

    /// <summary>The caption, when the button has one (the builder sets it).</summary>
    public UiLabel? Label { get; set; }

    /// <summary>Raised for each click, from the UI's input pass at the start of the frame.</summary>
    public event Action? Clicked;

    public void AddListener(Action listener) => Clicked += listener;

    public void RemoveListener(Action listener) => Clicked -= listener;

    public void RemoveAllListeners() => Clicked = null;

    /// <summary>The image tinted by the state; the image on this object unless set otherwise.</summary>
    public UiImage? TargetImage
    {
        get
        {
            if (!_targetSet)
            {
                _targetSet = true;
                SetTarget(GetComponent<UiImage>());
            }

            return _target;
        }
        set
        {
            _targetSet = true;
            SetTarget(value);
        }
    }

    private void SetTarget(UiImage? image)
    {
        if (_target is not null && _target.TintSource == this) _target.TintSource = null;
        _target = image;
        if (image is not null) image.TintSource = this;
    }

    public UiButtonState State
    {
        get
        {
            if (!EffectivelyInteractable) return UiButtonState.Disabled;
            UiSystem ui = Scene.Ui;
            if (ui.Pressed == this) return ui.PressInside ? UiButtonState.Pressed : UiButtonState.Normal;
            return ui.Hovered == this ? UiButtonState.Hover : UiButtonState.Normal;
        }
    }

    internal Color4 CurrentTint => State switch
    {
        UiButtonState.Hover => HoverTint,
        UiButtonState.Pressed => PressedTint,
        UiButtonState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    private protected override bool SelfInteractable => Interactable;

    internal override bool BlocksPointer => true;
    internal override bool IsInteractive => true;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        _ = TargetImage;
    }

    /// <summary>Clicks the button from code, as a press and release on it would (nothing when it is inert).</summary>
    public void Click()
    {
        if (IsLive && EffectivelyInteractable) Clicked?.Invoke();
    }

    internal override void PointerReleased(UiSystem ui, Vector2 screen, bool inside)
    {
        if (inside) Click();
    }
}
