using Solitaire.Engine;
using Solitaire.Engine.Ui;

namespace ui;

/// <summary>
/// While a panel over the HUD is open (the settings, the statistics, the feedback) the HUD's buttons
/// below it are inert, keys and all (Enter would otherwise lay cards on the foundations, N ask for a
/// new game, a letter typed into a message press a button): only the panel's own controls answer.
/// It looks at the panels each frame, so a panel hidden by the start of a game frees them too.
/// </summary>
public sealed class HudGate : Component
{
    /// <summary>The panels that put the HUD's buttons to sleep while one of them is open.</summary>
    public readonly List<Panel> Panels = [];
    public UiGroup? Hud;

    /// <summary>The HUD's gate, made the first time a panel asks for it; <paramref name="panel"/> then sleeps the HUD too.</summary>
    public static HudGate Guard(UIManager hud, Panel panel)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(panel);
        HudGate gate = hud.SceneObject.GetComponent<HudGate>() ?? hud.SceneObject.AddComponent<HudGate>();
        gate.Hud ??= hud.SceneObject.GetComponent<UiGroup>() ?? hud.SceneObject.AddComponent<UiGroup>();
        if (!gate.Panels.Contains(panel)) gate.Panels.Add(panel);
        return gate;
    }

    protected override void OnFrame()
    {
        if (Hud is null) return;
        bool free = true;
        for (int i = 0; i < Panels.Count && free; i++)
        {
            if (Panels[i].SceneObject.ActiveSelf && !Panels[i].SceneObject.IsDestroyed) free = false;
        }

        if (Hud.Interactable != free) Hud.Interactable = free;
    }
}
