using System.Globalization;

namespace Solitaire.Engine.Diagnostics;

/// <summary>Keeps texts that come from files, lists or servers short in the log.</summary>
public static class LogText
{
    /// <summary>Characters of a logged text kept when it is cut, unless a caller chooses otherwise.</summary>
    public const int DefaultLimit = 200;

    /// <summary>
    /// The text itself when it has at most <paramref name="limit"/> characters, else its first
    /// <paramref name="limit"/> characters followed by "… (N characters)", N being its whole length.
    /// </summary>
    public static string Clip(string text, int limit = DefaultLimit)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        if (text.Length <= limit) return text;
        int keep = limit > 0 && char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, keep)}… ({text.Length} characters)");
    }
}
