using Solitaire.Engine;
using Solitaire.Engine.Ui;
using Solitaire.Platform.Localisation;

namespace ui;

/// <summary>
/// Shows the game's labels in the current language. Labels and tooltips are bound to a label key of
/// <see cref="LabelTexts"/> once, where they are built (<see cref="LabelBinding.Localize(UiLabel, string)"/>),
/// and take the key's text at once and again whenever the language changes. Every bound label
/// shrinks its text to fit its box. A language without texts shows English, with one log line.
/// The scene has one, on its own object; bound objects that are destroyed are let go.
/// </summary>
public sealed class Localizer : Component
{
    private readonly List<(UiLabel? Label, UiButton? Button, string Key)> _bindings = [];
    private readonly Action<string> _onLanguageChanged;
    private ILocalization? _localization;
    private string? _reportedLanguage;

    public Localizer() => _onLanguageChanged = OnLanguageChanged;

    public TextTable Table { get; set; } = LabelTexts.Table;

    /// <summary>The language whose texts are shown: the localisation's current one when the table has it, else English.</summary>
    public string ShownLanguage { get; private set; } = SystemLanguage.English;

    /// <summary>Raised after the bound labels have taken the texts of a new language.</summary>
    public event Action? LanguageApplied;

    /// <summary>The localisation whose current language is shown; its changes are followed.</summary>
    public ILocalization? Localization
    {
        get => _localization;
        set
        {
            if (_localization is not null) _localization.LanguageChanged -= _onLanguageChanged;
            _localization = value;
            if (value is not null) value.LanguageChanged += _onLanguageChanged;
            Apply(value?.CurrentLanguage ?? SystemLanguage.English);
        }
    }

    /// <summary>The text of <paramref name="key"/> in the shown language; the key itself, logged, when the table lacks it.</summary>
    public string Text(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? text = Table.Text(key, ShownLanguage);
        if (text is not null) return text;
        Scene.Log.Line("No text for the label key " + key);
        return key;
    }

    /// <summary>Shows the key's text on <paramref name="label"/> now and in every later language; its text shrinks to fit.</summary>
    public void Bind(UiLabel label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.ShrinkToFit = true;
        label.Text = Text(key);
        _bindings.Add((label, null, key));
    }

    /// <summary>Shows the key's text as the button's tooltip now and in every later language.</summary>
    public void BindTooltip(UiButton button, string key)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.Tooltip = Text(key);
        _bindings.Add((null, button, key));
    }

    /// <summary>The label key bound to <paramref name="label"/>, or null.</summary>
    public string? KeyOf(UiLabel label)
    {
        foreach ((UiLabel? l, _, string key) in _bindings)
        {
            if (ReferenceEquals(l, label)) return key;
        }

        return null;
    }

    /// <summary>The label key bound to the tooltip of <paramref name="button"/>, or null.</summary>
    public string? TooltipKeyOf(UiButton button)
    {
        foreach ((_, UiButton? b, string key) in _bindings)
        {
            if (ReferenceEquals(b, button)) return key;
        }

        return null;
    }

    private void OnLanguageChanged(string language) => Apply(language);

    private void Apply(string language)
    {
        string shown = Table.HasLanguage(language) ? Table.Languages[IndexOf(language)] : Table.Languages[0];
        if (!Table.HasLanguage(language) && !string.Equals(_reportedLanguage, language, StringComparison.Ordinal))
        {
            _reportedLanguage = language;
            Scene.Log.Line($"No texts in {language}; the labels are in {shown}");
        }

        if (string.Equals(shown, ShownLanguage, StringComparison.Ordinal)) return;
        ShownLanguage = shown;
        _bindings.RemoveAll(b => (b.Label?.SceneObject ?? b.Button!.SceneObject).IsDestroyed);
        foreach ((UiLabel? label, UiButton? button, string key) in _bindings)
        {
            if (label is not null) label.Text = Text(key);
            else button!.Tooltip = Text(key);
        }

        LanguageApplied?.Invoke();
        Scene.RequestFrameAfter(0f);
    }

    private int IndexOf(string language)
    {
        for (int i = 0; i < Table.Languages.Count; i++)
        {
            if (string.Equals(Table.Languages[i], language, StringComparison.OrdinalIgnoreCase)) return i;
        }

        return 0;
    }

    protected override void OnDestroyed()
    {
        if (_localization is not null) _localization.LanguageChanged -= _onLanguageChanged;
    }
}

/// <summary>
/// Binds a label, a button's caption or a button's tooltip to a label key of <see cref="LabelTexts"/>,
/// in one call where it is built: <c>UiBuilder.Label(...).Localize(LabelTexts.Moves)</c>,
/// <c>UiBuilder.Button(...).Localize(LabelTexts.Hint, LabelTexts.HintTip)</c>. Without a
/// <see cref="Localizer"/> in the scene the English text is shown.
/// </summary>
public static class LabelBinding
{
    /// <summary>The key's text in the language the scene shows (English without a <see cref="Localizer"/>), for texts made as they are shown.</summary>
    public static string Text(Scene scene, string key)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindFirst<Localizer>() is { } localizer ? localizer.Text(key) : LabelTexts.Table.Text(key, SystemLanguage.English) ?? key;
    }

    /// <summary>The language the scene's labels are shown in: English without a <see cref="Localizer"/>.</summary>
    public static string Language(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindFirst<Localizer>()?.ShownLanguage ?? SystemLanguage.English;
    }

    public static UiLabel Localize(this UiLabel label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.Scene.FindFirst<Localizer>() is { } localizer)
        {
            localizer.Bind(label, key);
        }
        else
        {
            label.ShrinkToFit = true;
            label.Text = LabelTexts.Table.Text(key, SystemLanguage.English) ?? key;
        }

        return label;
    }

    /// <summary>Binds the button's caption (when it has one) and, when given, its tooltip.</summary>
    public static UiButton Localize(this UiButton button, string? captionKey, string? tooltipKey = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (captionKey is not null && button.Label is { } caption) caption.Localize(captionKey);
        if (tooltipKey is not null)
        {
            if (button.Scene.FindFirst<Localizer>() is { } localizer) localizer.BindTooltip(button, tooltipKey);
            else button.Tooltip = LabelTexts.Table.Text(tooltipKey, SystemLanguage.English) ?? tooltipKey;
        }

        return button;
    }
}
