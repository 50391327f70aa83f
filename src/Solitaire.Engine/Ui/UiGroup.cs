namespace Solitaire.Engine.Ui;

/// <summary>
/// Settings for a whole branch of the UI: an <see cref="Alpha"/> multiplied into everything drawn
/// at and below this object, <see cref="Interactable"/> (false makes every button, slider and text
/// field below inert, though they still take presses) and <see cref="BlocksInput"/> (false lets
/// presses pass through the branch to what lies beneath).
/// </summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
}
