using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Ui;

/// <summary>The screen-space UI of a scene (placeholder until the UI layer lands).</summary>
public sealed class UiSystem
{
    private readonly Scene _scene;

    internal UiSystem(Scene scene) => _scene = scene;

    internal void ProcessInput(InputState input)
    {
        _ = _scene;
        input.EndUiPass();
    }

    internal void Render(RenderList list) => _ = list;
}
