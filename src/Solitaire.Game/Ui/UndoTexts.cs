namespace ui;

/// <summary>The words of taking moves back and playing them again, in one place.</summary>
public static class UndoTexts
{
    public const string Undo = "Undo";
    public const string UndoTooltip = "Take back the last move (Ctrl+Z; Ctrl+Y plays it again)";
}
