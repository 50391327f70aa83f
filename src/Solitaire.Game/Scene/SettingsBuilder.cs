using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using ui;

namespace solitaire;

/// <summary>
/// Composes the settings: a gear in the top bar (and the S key) that opens and closes the panel, and
/// the panel itself, a dimmed overlay holding a card with the sound and vibration switches, a row of
/// table colours, the rating entry and below it the button that opens the feedback panel. Esc, S and the × close it;
/// while it is open the HUD's buttons below it take no keys.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>Above the end screen, below the question a new game asks.</summary>
    public const int SettingsOrder = 25;

    public static readonly Vector2 CardSize = new(440f, 560f);
    public static readonly Vector2 GearSize = new(HudBuilder.IconSide, HudBuilder.IconSide);

    /// <summary>The gear sits in the top bar right of the deal number, clear of the move counter.</summary>
    public static readonly Vector2 GearOffset = new(128f, 0f);

    public static readonly Vector2 SwitchSize = new(96f, 48f);
    public const float KnobSize = 40f;
    public const float SwatchSize = 50f;
    public const float SwatchSpacing = 64f;

    /// <summary>Where the room for one more button begins, from the card's top edge down.</summary>
    public const float SpareRoomTop = 464f;

    public const string PanelName = "SettingPanel";

    private static readonly Color4 DimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color4 CardColor = new(0.09f, 0.11f, 0.13f, 0.97f);
    private static readonly Color4 CaptionColor = new(1f, 1f, 1f, 0.62f);
    private static readonly Color4 GearColor = new(1f, 1f, 1f, 0.14f);
    private static readonly Color4 CloseColor = new(1f, 1f, 1f, 0.12f);
    private static readonly Color4 TrackColor = new(0.27f, 0.3f, 0.34f, 1f);
    private static readonly Color4 AccentColor = new(0.98f, 0.76f, 0.26f, 1f);
    private static readonly Color4 AccentText = new(0.16f, 0.1f, 0.02f, 1f);
    /// <summary>The close button's cross: a sign, the same in every language.</summary>
    private const string CloseMark = "\u00D7";

    private static readonly Color4 RimColor = new(1f, 1f, 1f, 0.3f);

    /// <summary>Builds the panel (hidden) and the gear on the HUD's top bar; the HUD learns of the panel.</summary>
    public static SettingPanel Build(Scene scene, UIManager hud)
    {
        Component topBar = scene.FindObject("TopBar")?.GetComponent<UiImage>() ?? (Component)hud;
        UiCanvas overlay = UiBuilder.Canvas(scene, PanelName, SettingsOrder);
        SettingPanel panel = overlay.SceneObject.AddComponent<SettingPanel>();
        panel.Hud = hud;
        UiBuilder.Panel(overlay, "Dim", UiLayout.Fill(), DimColor);

        UiImage card = UiBuilder.Panel(overlay, "Card", UiLayout.Centered(CardSize), CardColor, 28f);
        UiBuilder.Label(card, "Title", "", UiLayout.At(UiLayout.Top, new Vector2(300f, 50f), new Vector2(0f, -26f)), 34f, bold: true).Localize(LabelTexts.SettingsTitle);

        UiButton close = UiBuilder.Button(card, "CloseSettingsButton", CloseMark,
            UiLayout.At(UiLayout.TopRight, new Vector2(48f, 48f), new Vector2(-18f, -18f)), CloseColor, panel.ClosePanel, fontSize: 34f, cornerRadius: 24f);
        close.Shortcut = Key.Escape;
        close.Localize(null, LabelTexts.SettingsCloseTip);

        panel.SoundSwitch = SwitchRow(scene, card, "SoundRow", "SoundSwitch", LabelTexts.SettingsSound, 108f);
        panel.VibrationSwitch = SwitchRow(scene, card, "VibrationRow", "VibrationSwitch", LabelTexts.SettingsVibration, 178f);

        UiBuilder.Label(card, "ColourCaption", "",
            UiLayout.At(UiLayout.Top, new Vector2(380f, 30f), new Vector2(0f, -252f)), 22f, CaptionColor, TextAlign.Left).Localize(LabelTexts.SettingsTableColour);
        Swatches(card, panel);

        UiButton rate = UiBuilder.Button(card, "RateUsButton", "",
            UiLayout.At(UiLayout.Top, new Vector2(300f, 60f), new Vector2(0f, -380f)), AccentColor, panel.Vote,
            fontSize: 24f, textColor: AccentText, cornerRadius: 30f);
        rate.Localize(LabelTexts.SettingsRateUs, LabelTexts.SettingsRateUsTip);
        panel.RateUs = rate.SceneObject;

        UiButton feedback = UiBuilder.Button(card, "SettingsFeedbackButton", "",
            UiLayout.At(UiLayout.Top, new Vector2(300f, 60f), new Vector2(0f, -SpareRoomTop)), TrackColor, panel.OpenFeedback,
            fontSize: 24f, cornerRadius: 30f);
        feedback.Localize(LabelTexts.SettingsFeedback, LabelTexts.SettingsFeedbackTip);

        // S closes the panel from inside it, since the gear's own S sleeps with the HUD below the panel
        SceneObject closeKey = UiBuilder.Group(card, "CloseSettingsKey", UiLayout.Centered(Vector2.Zero)).SceneObject;
        closeKey.AddComponent<UiGroup>().BlocksInput = false;
        UiButton closeWithS = closeKey.AddComponent<UiButton>();
        closeWithS.Shortcut = Key.S;
        closeWithS.AddListener(panel.ClosePanel);

        overlay.SceneObject.SetActive(false);
        hud.SettingPanel = overlay.SceneObject;
        HudGate.Guard(hud, panel);

        UiButton gear = UiBuilder.Button(topBar, "SettingsButton", null, UiLayout.Centered(GearSize, GearOffset), GearColor, panel.Toggle, cornerRadius: GearSize.Y / 2f);
        gear.Shortcut = Key.S;
        gear.Localize(null, LabelTexts.SettingsOpenTip);
        UiBuilder.Image(gear, "Gear", UiLayout.Fill(5f), scene.Sprites.Get("ui/gear", GearSize));
        return panel;
    }

    /// <summary>A caption on the left and a switch on the right, <paramref name="top"/> units below the card's top.</summary>
    private static Switch SwitchRow(Scene scene, UiImage card, string rowName, string name, string captionKey, float top)
    {
        UiRect row = UiBuilder.Group(card, rowName, UiLayout.At(UiLayout.Top, new Vector2(380f, 56f), new Vector2(0f, -top)));
        UiBuilder.Label(row, "Caption", "", UiLayout.Fill(), 26f, align: TextAlign.Left).Localize(captionKey);

        // the switch's own object: a pill that takes the clicks, with the knob's slider as its first child
        UiRect rect = UiBuilder.Group(row, name, UiLayout.At(UiLayout.Right, SwitchSize));
        UiImage track = rect.SceneObject.AddComponent<UiImage>();
        track.Color = TrackColor;
        track.CornerRadius = SwitchSize.Y / 2f;
        ToggleImage button = rect.SceneObject.AddComponent<ToggleImage>();
        button.TargetImage = track;

        float travel = (SwitchSize.Y / 2f) + 2f; // the knob's centre stays this far from the pill's ends
        UiSlider slider = UiBuilder.Slider(button, "Slider", UiLayout.Stretch(Vector2.Zero, Vector2.One, new Vector2(travel, 0f), new Vector2(-travel, 0f)),
            0f, 1f, 1f, Color4.Clear, Color4.Clear, Color4.White, handleOverhang: KnobSize);
        slider.SceneObject.AddComponent<UiGroup>().BlocksInput = false; // clicks go to the switch, the knob only follows

        Switch control = rect.SceneObject.AddComponent<Switch>();
        control.switchHandle = slider.Handle!.SceneObject.GetComponent<UiImage>();
        control.switchOn = scene.Sprites.Get("ui/switch-on", new Vector2(KnobSize, KnobSize));
        control.switchOff = scene.Sprites.Get("ui/switch-off", new Vector2(KnobSize, KnobSize));
        control.switchHandle!.Sprite = control.switchOn;
        return control;
    }

    /// <summary>One swatch per table colour, each with the mark that shows it is the chosen one.</summary>
    private static void Swatches(UiImage card, SettingPanel panel)
    {
        UiRect row = UiBuilder.Group(card, "Swatches", UiLayout.At(UiLayout.Top, new Vector2(380f, 60f), new Vector2(0f, -292f)));
        (string Code, string NameKey)[] choices = TableColors.Choices;
        var marks = new SceneObject[choices.Length];
        var codes = new string[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            (string code, string name) = choices[i];
            _ = Color4.TryParseHtml("#" + code, out Color4 color);
            float x = (i - ((choices.Length - 1) / 2f)) * SwatchSpacing;
            UiRect cell = UiBuilder.Group(row, "Swatch" + code, UiLayout.Centered(new Vector2(SwatchSize, SwatchSize), new Vector2(x, 0f)));
            marks[i] = UiBuilder.Panel(cell, "Mark", UiLayout.Fill(-5f), Color4.White, (SwatchSize / 2f) + 5f, blocksInput: false).SceneObject;
            UiBuilder.Panel(cell, "Rim", UiLayout.Fill(-1.5f), RimColor, (SwatchSize / 2f) + 1.5f, blocksInput: false);
            UiButton swatch = UiBuilder.Button(cell, "Button", null, UiLayout.Fill(), color, () => panel.ChooseColor(code), cornerRadius: SwatchSize / 2f);
            swatch.Localize(null, name);
            codes[i] = code;
        }

        panel.Marks = marks;
        panel.Codes = codes;
    }
}
