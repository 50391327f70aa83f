using System.Globalization;

namespace Solitaire.Platform.Localisation;

/// <summary>
/// The language the player's system is set to, by its English name from the engine's language list
/// (<see cref="Names"/>: "English", "German", "ChineseSimplified" …, "Unknown"). It reads the POSIX
/// locale variables LANGUAGE, LC_ALL, LC_MESSAGES and LANG in that order, the first one set deciding
/// (LANGUAGE is a list such as "de:en", and its first language that has a name decides); with none of
/// them set, the process's UI culture, and else "Unknown".
/// </summary>
public static class SystemLanguage
{
    public const string English = "English";
    public const string Unknown = "Unknown";

    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];
    private const string LanguageList = "LANGUAGE";

    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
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
        ["en"] = English,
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

    /// <summary>Every name the system language can have, "Unknown" last.</summary>
    public static IReadOnlyList<string> Names { get; } =
        [.. ByCode.Values.Append("ChineseSimplified").Append("ChineseTraditional").Distinct().Order(StringComparer.Ordinal), Unknown];

    /// <summary>The system's language, from the locale variables or else the UI culture.</summary>
    public static string EnglishName() =>
        EnglishName(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language of the first of LANGUAGE, LC_ALL, LC_MESSAGES and LANG that
    /// <paramref name="environment"/> gives a value for; with none, the language of
    /// <paramref name="cultureName"/> ("de-DE"; empty for the invariant culture, which names none).
    /// </summary>
    public static string EnglishName(string? cultureName, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (environment(LanguageList) is { } list)
        {
            foreach (string entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string name = FromLocaleName(entry);
                if (name != Unknown) return name;
            }
        }

        foreach (string variable in LocaleVariables)
        {
            string? value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value)) return FromLocaleName(value);
        }

        return string.IsNullOrEmpty(cultureName) ? Unknown : FromLocaleName(cultureName);
    }

    /// <summary>
    /// Maps a culture or POSIX locale name ("de-DE", "de_DE.UTF-8", "sr_RS@latin", "zh_TW") to its
    /// language's name. "C" and "POSIX", whose messages are the untranslated English ones, give
    /// "English"; a language without a name, or an empty text, gives "Unknown".
    /// </summary>
    public static string FromLocaleName(string? localeName)
    {
        if (string.IsNullOrWhiteSpace(localeName)) return Unknown;
        ReadOnlySpan<char> name = localeName.AsSpan().Trim();
        int cut = name.IndexOfAny('.', '@');
        if (cut >= 0) name = name[..cut];
        if (name.Equals("C", StringComparison.OrdinalIgnoreCase) || name.Equals("POSIX", StringComparison.OrdinalIgnoreCase)) return English;
        int dash = name.IndexOfAny('_', '-');
        ReadOnlySpan<char> language = dash >= 0 ? name[..dash] : name;
        ReadOnlySpan<char> rest = dash >= 0 ? name[(dash + 1)..] : [];

        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseScript(rest);
        return ByCode.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(language, out string? english)
            ? english
            : Unknown;
    }

    /// <summary>
    /// A language chosen in the settings: a name from <see cref="Names"/> in any case ("german") or
    /// a locale name ("de_DE"). Null when it is neither, or names no language ("Unknown").
    /// </summary>
    public static string? FromSetting(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        string trimmed = setting.Trim();
        foreach (string name in Names)
        {
            if (string.Equals(name, trimmed, StringComparison.OrdinalIgnoreCase)) return name == Unknown ? null : name;
        }

        string fromLocale = FromLocaleName(trimmed);
        return fromLocale == Unknown ? null : fromLocale;
    }

    // zh-Hant, zh_TW, zh_HK and zh_MO are written in traditional characters; the rest in simplified.
    private static string ChineseScript(ReadOnlySpan<char> region)
    {
        foreach (Range part in region.SplitAny('_', '-'))
        {
            ReadOnlySpan<char> p = region[part];
            if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase)
                || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase))
                return "ChineseTraditional";
        }

        return "ChineseSimplified";
    }
}
