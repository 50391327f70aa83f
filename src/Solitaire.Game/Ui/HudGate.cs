using Solitaire.Engine;
using Solitaire.Engine.Ui;

namespace ui;

/// <summary>
/// While the settings are open the HUD's buttons below them are inert, keys and all (Enter would
/// otherwise lay cards on the foundations, N ask for a new game): only the panel's own controls
/// answer. It looks at the panel each frame, so a panel hidden by the start of a game frees them too.
/// </summary>
public sealed class HudGate : Component
{
    public SettingPanel? Panel;
    public UiGroup? Hud;

    protected override void OnFrame()
    {
        if (Hud is null) return;
        bool free = Panel is null || !Panel.IsOpen;
        if (Hud.Interactable != free) Hud.Interactable = free;
    }
}
