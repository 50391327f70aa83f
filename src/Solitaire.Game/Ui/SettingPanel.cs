using Common;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Ui;
using Utils;

namespace ui;

/// <summary>
/// The settings: the sound and vibration switches, the table's background colour and, for players
/// who have come back a few times, the rating entry. The switches show the stored settings from the
/// panel's first frame on; each click stores the new value at once and tells the bus. The panel
/// prepares itself once, at its first frame, which is normally the first time the player opens it.
/// </summary>
public sealed class SettingPanel : Panel
{
    public const string Sound = PrefKeys.Sound;
    public const string Vibrate = PrefKeys.Vibrate;

    /// <summary>The game's page in the store.</summary>
    public const string StoreUrl = "market://details?id=com.vantrope.solitaire";

    public Switch? SoundSwitch;
    public Switch? VibrationSwitch;
    public SceneObject? RateUs;

    /// <summary>The HUD that owns the background colour.</summary>
    public UIManager? Hud;

    /// <summary>The colour swatches, in the order of <see cref="Codes"/>, and the mark each shows when chosen.</summary>
    public SceneObject[] Marks = [];
    public string[] Codes = [];

    private readonly Action<bool> _onSoundSwitched;
    private readonly Action<bool> _onVibrationSwitched;

    public SettingPanel()
    {
        _onSoundSwitched = OnSoundSwitched;
        _onVibrationSwitched = OnVibrationSwitched;
    }

    /// <summary>Whether the panel is open.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    public override void Init()
    {
        bool sound = Scene.Prefs.GetInt(Sound, 1) == 1;
        bool vibrate = Scene.Prefs.GetInt(Vibrate, 1) == 1;
        SoundSwitch?.Init(sound);
        VibrationSwitch?.Init(vibrate);
        RateUs?.SetActive(MobileManager.GetPlayCount() > 2);
        if (SoundSwitch is not null)
        {
            SoundSwitch.OnSwitched -= _onSoundSwitched;
            SoundSwitch.OnSwitched += _onSoundSwitched;
        }

        if (VibrationSwitch is not null)
        {
            VibrationSwitch.OnSwitched -= _onVibrationSwitched;
            VibrationSwitch.OnSwitched += _onVibrationSwitched;
        }

        ShowChosenColor();
    }

    /// <summary>The gear and the S key: opens the panel, or closes it when open; it does not open over the end screen or the new-game question.</summary>
    public void Toggle()
    {
        if (IsOpen) ClosePanel();
        else if (!OtherPanelOpen()) ShowPanel();
    }

    /// <summary>Opens the game's store page, then tells analytics; whether the page opened is not checked.</summary>
    public void Vote()
    {
        Scene.Services.UrlOpener.Open(StoreUrl);
        AnalyticsManager.Vote();
    }

    /// <summary>The "Feedback" button: the settings close and the feedback panel opens in their place.</summary>
    public void OpenFeedback()
    {
        if (IsOpen) ClosePanel();
        Hud?.TrelloPanel?.GetComponent<TrelloPanel>()?.Open();
    }

    public void OnSoundSwitched(bool value)
    {
        Scene.Prefs.SetInt(Sound, value ? 1 : 0);
        EventManager.Instance?.SoundUpdated(value);
    }

    public void OnVibrationSwitched(bool value)
    {
        Scene.Prefs.SetInt(Vibrate, value ? 1 : 0);
        EventManager.Instance?.VibrationUpdated(value);
    }

    /// <summary>A swatch was clicked: the table takes its colour and the swatch shows it is the chosen one.</summary>
    public void ChooseColor(string code)
    {
        Hud?.ChangeBackgrounColor(code);
        ShowChosenColor();
    }

    /// <summary>Marks the swatch of the stored colour, and no other.</summary>
    public void ShowChosenColor()
    {
        string chosen = Util.GetColorCode(Scene.Prefs);
        for (int i = 0; i < Marks.Length && i < Codes.Length; i++)
        {
            Marks[i].SetActive(string.Equals(Codes[i], chosen, StringComparison.OrdinalIgnoreCase));
        }
    }

    private bool OtherPanelOpen() =>
        Hud is not null && ((Hud.GameEndScreen?.ActiveInHierarchy ?? false) || (Hud.NewGamePanel?.SceneObject.ActiveInHierarchy ?? false));
}
