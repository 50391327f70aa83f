using Solitaire.Engine;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace ui;

/// <summary>
/// A two-state switch: a button on its own object toggles it, and a knob slides along the slider on
/// its first child from one end (0, off) to the other (1, on). The new state is announced at once
/// through <see cref="OnSwitched"/>; the knob's picture changes when it arrives, and clicks are
/// ignored until then.
/// </summary>
public sealed class Switch : Component
{
    /// <summary>Slider values a second the knob moves (of a range of 1).</summary>
    public const float SlideSpeed = 10f;

    public UiImage? switchHandle;
    public Sprite? switchOn;
    public Sprite? switchOff;
    public bool isOn;

    private UiButton? _button;
    private UiSlider? _slider;
    private readonly Action _onClick;

    public Switch() => _onClick = OnClickSwitchButton;

    /// <summary>Raised with the new state after each click.</summary>
    public event Action<bool>? OnSwitched;

    /// <summary>Binds the switch to its button and slider and shows <paramref name="_isOn"/>, without announcing it.</summary>
    public void Init(bool _isOn)
    {
        _button = GetComponent<UiButton>();
        if (_button is not null)
        {
            _button.RemoveListener(_onClick);
            _button.AddListener(_onClick);
        }

        _slider = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<UiSlider>() : null;
        isOn = _isOn;
        if (switchHandle is not null) switchHandle.Sprite = isOn ? switchOn : switchOff;
        if (_slider is not null) _slider.Value = isOn ? 1f : 0f;
    }

    /// <summary>A click: the state flips at once, the knob starts to slide, and the news goes out.</summary>
    public void OnClickSwitchButton()
    {
        isOn = !isOn;
        if (_button is not null) _button.Interactable = false;
        StartRoutine(ActiveSwitchSlider());
        OnSwitched?.Invoke(isOn);
    }

    /// <summary>Slides the knob to its end, a step a frame, then shows the end's picture and takes clicks again.</summary>
    public IEnumerator<Wait> ActiveSwitchSlider()
    {
        float target = isOn ? 1f : 0f;
        Sprite? picture = isOn ? switchOn : switchOff;
        while (_slider is not null && _slider.Value != target)
        {
            float step = SlideSpeed * Scene.Clock.SmoothDeltaTime;
            _slider.Value += isOn ? step : -step; // the slider keeps the value within 0..1, so it lands on the end
            yield return Wait.NextFrame;
        }

        if (switchHandle is not null) switchHandle.Sprite = picture;
        yield return Wait.EndOfFrame;
        if (_button is not null) _button.Interactable = true;
    }
}
