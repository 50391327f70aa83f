using System.Globalization;

namespace Solitaire.Platform.Localisation;

/// <summary>
/// The English name of the language the player's system is set to. It reads the process's UI culture,
/// and when that is the invariant culture (as it is with invariant globalisation) the POSIX locale
/// variables LC_ALL, LC_MESSAGES and LANG, in that order. Anything unknown is "English".
/// </summary>
public static class SystemLanguage
{
    public const string Default = "English";

    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["de"] = "German",
        ["el"] = "Greek",
        ["en"] = "English",
        ["es"] = "Spanish",
        ["et"] = "Estonian",
        ["eu"] = "Basque",
        ["fa"] = "Persian",
        ["fi"] = "Finnish",
        ["fo"] = "Faroese",
        ["fr"] = "French",
        ["he"] = "Hebrew",
        ["iw"] = "Hebrew",
        ["hi"] = "Hindi",
        ["hr"] = "Croatian",
        ["hu"] = "Hungarian",
        ["id"] = "Indonesian",
        ["in"] = "Indonesian",
        ["is"] = "Icelandic",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lt"] = "Lithuanian",
        ["lv"] = "Latvian",
        ["ms"] = "Malay",
        ["nb"] = "Norwegian",
        ["nl"] = "Dutch",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["sr"] = "Serbian",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    /// <summary>The system's language, from the UI culture or else the locale variables.</summary>
    public static string EnglishName() =>
        EnglishName(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language of <paramref name="cultureName"/> ("de-DE"); when it is empty (the invariant
    /// culture), the first locale variable that <paramref name="environment"/> gives a value for.
    /// </summary>
    public static string EnglishName(string? cultureName, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrEmpty(cultureName)) return FromLocaleName(cultureName);
        foreach (string variable in LocaleVariables)
        {
            string? value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value)) return FromLocaleName(value);
        }

        return Default;
    }

    /// <summary>
    /// Maps a culture or POSIX locale name ("de-DE", "de_DE.UTF-8", "sr_RS@latin", "zh_TW") to an
    /// English language name; "C", "POSIX" and unknown languages give "English".
    /// </summary>
    public static string FromLocaleName(string? localeName)
    {
        if (string.IsNullOrWhiteSpace(localeName)) return Default;
        ReadOnlySpan<char> name = localeName.AsSpan().Trim();
        int cut = name.IndexOfAny('.', '@');
        if (cut >= 0) name = name[..cut];
        int dash = name.IndexOfAny('_', '-');
        ReadOnlySpan<char> language = dash >= 0 ? name[..dash] : name;
        ReadOnlySpan<char> rest = dash >= 0 ? name[(dash + 1)..] : [];

        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseScript(rest);
        return Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(language, out string? english)
            ? english
            : Default;
    }

    // zh-Hant, zh_TW, zh_HK and zh_MO are written in traditional characters; the rest in simplified.
    private static string ChineseScript(ReadOnlySpan<char> region)
    {
        foreach (Range part in region.SplitAny('_', '-'))
        {
            ReadOnlySpan<char> p = region[part];
            if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase)
                || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase))
                return "Chinese (Traditional)";
        }

        return "Chinese (Simplified)";
    }
}
