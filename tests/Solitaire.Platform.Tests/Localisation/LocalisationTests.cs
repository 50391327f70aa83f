using Solitaire.Platform.Localisation;

namespace Solitaire.Platform.Tests.Localisation;

public class SystemLanguageTests
{
    public static TheoryData<string?, string> LocaleNames => new()
    {
        { "de_DE.UTF-8", "German" },
        { "de-DE", "German" },
        { "fr_CA", "French" },
        { "pt_BR.utf8", "Portuguese" },
        { "es", "Spanish" },
        { "ru_RU.KOI8-R", "Russian" },
        { "ja_JP.eucJP", "Japanese" },
        { "nb_NO.UTF-8", "Norwegian" },
        { "sr_RS@latin", "Serbian" },
        { "  it_IT.UTF-8 ", "Italian" },
        { "NL_nl", "Dutch" },
        { "zh_CN.UTF-8", "Chinese (Simplified)" },
        { "zh-Hans-CN", "Chinese (Simplified)" },
        { "zh_TW.Big5", "Chinese (Traditional)" },
        { "zh-Hant", "Chinese (Traditional)" },
        { "zh_HK", "Chinese (Traditional)" },
        { "en_GB.UTF-8", "English" },
        { "C", "English" },
        { "C.UTF-8", "English" },
        { "POSIX", "English" },
        { "xx_YY", "English" },
        { "", "English" },
        { null, "English" },
    };

    [Theory]
    [MemberData(nameof(LocaleNames))]
    public void A_locale_name_maps_to_its_language(string? locale, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocaleName(locale));

    // UI culture name, then LC_ALL, LC_MESSAGES, LANG; the expected language
    public static TheoryData<string, string?, string?, string?, string> Sources => new()
    {
        { "fr-FR", "de_DE.UTF-8", null, null, "French" },
        { "", "de_DE.UTF-8", "it_IT", "es_ES", "German" },
        { "", null, "it_IT", "es_ES", "Italian" },
        { "", "", "  ", "es_ES.UTF-8", "Spanish" },
        { "", null, null, "C.UTF-8", "English" },
        { "", null, null, null, "English" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_ui_culture_wins_and_else_the_first_locale_variable_set(
        string culture, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.EnglishName(culture, name => environment.GetValueOrDefault(name)));
    }
}

public class SystemLocalizationTests
{
    [Fact]
    public void Starts_in_english_and_raises_the_event_only_when_the_language_changes()
    {
        var localization = new SystemLocalization();
        var raised = new List<string>();
        localization.LanguageChanged += raised.Add;

        Assert.Equal("English", localization.CurrentLanguage);
        localization.SetCurrentLanguage("English");
        localization.SetCurrentLanguage("German");
        localization.SetCurrentLanguage("German");
        localization.SetCurrentLanguage("French");

        Assert.Equal("French", localization.CurrentLanguage);
        Assert.Equal(["German", "French"], raised);
    }
}
