using solitaire;
using Solitaire.Engine;
using Utils;

namespace ui;

/// <summary>
/// An overlay shown over the card table and closed again. While one is open the card input ignores
/// the pointer: every <see cref="ShowPanel"/> raises <c>SettingPanelToggle(true)</c> on the event bus
/// and every <see cref="ClosePanel"/> raises <c>SettingPanelToggle(false)</c>. Analytics hears the
/// panel's object name as the screen shown, and <see cref="GameScreen"/> when it closes.
/// <para>On the panel's first frame of activity it closes itself unless <see cref="Enabled"/> is set,
/// and then, either way, runs <see cref="Init"/>.</para>
/// </summary>
public class Panel : Component
{
    /// <summary>
    /// Whether the panel stays open at its first frame; <see cref="ShowPanel"/> sets it. This is the
    /// panel's own flag, not the component's enabled state (which stays on).
    /// </summary>
    public new bool Enabled;

    /// <summary>The screen name analytics hears when a panel closes: the table is in view again.</summary>
    public const string GameScreen = "Game";

    /// <summary>Prepares the panel's content; the base has none.</summary>
    public virtual void Init() { }

    public void ShowPanel()
    {
        Enabled = true;
        SceneObject.SetActive(true);
        EventManager.Instance?.SettingPanelToggle(true);
        AnalyticsManager.SceneViewChanged(SceneObject.Name);
    }

    /// <summary>Hides the panel; <see cref="Enabled"/> keeps its value.</summary>
    public void ClosePanel()
    {
        SceneObject.SetActive(false);
        EventManager.Instance?.SettingPanelToggle(false);
        AnalyticsManager.SceneViewChanged(GameScreen);
    }

    protected override void OnFirstFrame()
    {
        if (!Enabled) ClosePanel();
        Init();
    }
}
