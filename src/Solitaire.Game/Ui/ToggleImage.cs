using Solitaire.Engine.Ui;

namespace ui;

/// <summary>The button of a two-state control (a settings switch); it behaves as any button.</summary>
public sealed class ToggleImage : UiButton
{
}
