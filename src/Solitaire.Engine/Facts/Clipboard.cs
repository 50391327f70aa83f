namespace Solitaire.Engine.Facts;

/// <summary>The system's clipboard as the game sees it: text only, read on the main thread.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none or cannot be read.</summary>
    string? GetText();
}

/// <summary>A clipboard that lives in memory: for a machine without one, and for tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }

    public string? GetText() => Text;
}
