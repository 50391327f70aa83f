using System.Numerics;

namespace Solitaire.Engine.Ui;

/// <summary>
/// A horizontal slider over its own rect: a press puts the value under the pointer and dragging
/// follows it (left is <see cref="Min"/>, right is <see cref="Max"/>). The optional
/// <see cref="Fill"/> is stretched from the left edge to the value and the optional
/// <see cref="Handle"/> is centred on it. <see cref="ValueChanged"/> is raised whenever the value
/// changes, by the pointer or through <see cref="Value"/>.
/// </summary>
public sealed class UiSlider : UiElement
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private UiRect? _fill;
    private UiRect? _handle;

    public bool Interactable { get; set; } = true;

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public event Action<float>? ValueChanged;

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            SetValueWithoutNotify(_value);
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            float before = _value;
            SetValueWithoutNotify(value);
            if (_value != before) ValueChanged?.Invoke(_value);
        }
    }

    /// <summary>Where the value lies between <see cref="Min"/> and <see cref="Max"/>, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (Math.Clamp(value, 0f, 1f) * (_max - _min));
    }

    public UiRect? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    public UiRect? Handle
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        _value = v;
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (_fill is not null)
        {
            _fill.AnchorMin = Vector2.Zero;
            _fill.AnchorMax = new Vector2(t, 1f);
            _fill.AnchoredPosition = Vector2.Zero;
            _fill.SizeDelta = Vector2.Zero;
        }

        if (_handle is not null)
        {
            _handle.AnchorMin = new Vector2(t, 0.5f);
            _handle.AnchorMax = new Vector2(t, 0.5f);
            _handle.Pivot = new Vector2(0.5f, 0.5f);
            _handle.AnchoredPosition = Vector2.Zero;
        }
    }

    private protected override bool SelfInteractable => Interactable;

    internal override bool BlocksPointer => true;
    internal override bool IsInteractive => true;

    internal override void PointerPressed(UiSystem ui, Vector2 screen) => Follow(screen);

    internal override void PointerHeld(UiSystem ui, Vector2 screen) => Follow(screen);

    private void Follow(Vector2 screen)
    {
        if (!EffectivelyInteractable) return;
        RectF r = Rect.PassScreen;
        if (r.Width <= 0f) return;
        NormalizedValue = (screen.X - r.X) / r.Width;
    }
}
