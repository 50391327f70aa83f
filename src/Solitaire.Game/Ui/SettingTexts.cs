/*
 * Holds the settings wording as compile-time constants, so an assembly that uses them keeps the
 * old text until it is rebuilt.
 */
namespace ui;

/// <summary>Every text the settings panel and its button show, in English.</summary>
public static class SettingTexts
{
    public const string Title = "Settings";
    public const string Sound = "Sound";
    public const string Vibration = "Vibration";
    public const string TableColour = "Table colour";
    public const string RateUs = "Rate the game";
    /// <summary>
    /// The multiplication sign, ×, escaped to keep the source ASCII.
    /// </summary>
    public const string Close = "\u00D7";
    /// <summary>
    /// The key names are plain text: a changed shortcut must be changed here too.
    /// </summary>
    public const string CloseTooltip = "Close the settings (Esc or S)";
    public const string OpenTooltip = "Settings (S)";
    public const string RateUsTooltip = "Tell others what you think of the game";
}
