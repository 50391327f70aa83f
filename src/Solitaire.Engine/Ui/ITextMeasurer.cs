using System.Numerics;

namespace Solitaire.Engine.Ui;

/// <summary>
/// Measures text with the host's fonts. The UI sizes tooltips, places labels and the caret with it;
/// when the host sets none, <see cref="EstimatedTextMeasurer"/> stands in.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of <paramref name="text"/> (lines split at '\n').</summary>
    Vector2 Measure(string text, float fontSizePx, bool bold);
}

/// <summary>
/// A font-free estimate: every character is 0.55 em wide (bold 0.6 em) and a line is 1.2 em high.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public const float CharWidthEm = 0.55f;
    public const float BoldCharWidthEm = 0.6f;
    public const float LineHeightEm = 1.2f;

    public static readonly EstimatedTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSizePx, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, fontSizePx * LineHeightEm);
        int lines = 1, longest = 0, current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            if (!char.IsLowSurrogate(c)) current++;
            if (current > longest) longest = current;
        }

        float em = bold ? BoldCharWidthEm : CharWidthEm;
        return new Vector2(longest * em * fontSizePx, lines * LineHeightEm * fontSizePx);
    }
}
