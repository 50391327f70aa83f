namespace ui;

/// <summary>The background colours a player can pick in the settings, the default green first.</summary>
public static class TableColors
{
    /// <summary>Each colour's code (six hex digits, no "#") and the label key of the name its swatch's tooltip shows.</summary>
    public static readonly (string Code, string NameKey)[] Choices =
    [
        (Utils.Util.DefaultColorCode, LabelTexts.ColourGreen),
        ("1E3A5F", LabelTexts.ColourDeepBlue),
        ("5A1E2A", LabelTexts.ColourBurgundy),
        ("3B4654", LabelTexts.ColourSlate),
        ("1F5C5C", LabelTexts.ColourTeal),
        ("2B2B2B", LabelTexts.ColourCharcoal),
    ];
}
