namespace ui;

/// <summary>The background colours a player can pick in the settings, the default green first.</summary>
public static class TableColors
{
    /// <summary>Each colour's code (six hex digits, no "#") and the name its swatch's tooltip shows.</summary>
    public static readonly (string Code, string Name)[] Choices =
    [
        (Utils.Util.DefaultColorCode, "Green"),
        ("1E3A5F", "Deep blue"),
        ("5A1E2A", "Burgundy"),
        ("3B4654", "Slate"),
        ("1F5C5C", "Teal"),
        ("2B2B2B", "Charcoal"),
    ];
}
