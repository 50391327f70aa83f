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
        { "zh_CN.UTF-8", "ChineseSimplified" },
        { "zh-Hans-CN", "ChineseSimplified" },
        { "zh_TW.Big5", "ChineseTraditional" },
        { "zh-Hant", "ChineseTraditional" },
        { "zh_HK", "ChineseTraditional" },
        { "en_GB.UTF-8", "English" },
        { "C", "English" },
        { "C.UTF-8", "English" },
        { "POSIX", "English" },
        { "tr_TR.UTF-8", "Turkish" },
        { "xx_YY", "Unknown" },
        { "", "Unknown" },
        { null, "Unknown" },
    };

    [Theory]
    [MemberData(nameof(LocaleNames))]
    public void A_locale_name_maps_to_its_language(string? locale, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocaleName(locale));

    // LANGUAGE, LC_ALL, LC_MESSAGES, LANG, the UI culture name; the expected language
    public static TheoryData<string, string?, string?, string?, string?, string, string> Sources => new()
    {
        { "LANGUAGE comes first", "fr_FR", "de_DE.UTF-8", "it_IT", "es_ES", "tr-TR", "French" },
        { "LANGUAGE is a list: its first named language", "xx:pt_BR:de", "de_DE.UTF-8", null, null, "", "Portuguese" },
        { "a LANGUAGE list naming none gives way to LC_ALL", "xx:yy", "de_DE.UTF-8", null, null, "", "German" },
        { "LC_ALL before LC_MESSAGES and LANG", null, "de_DE.UTF-8", "it_IT", "es_ES", "", "German" },
        { "LC_MESSAGES before LANG", "", null, "it_IT", "es_ES", "", "Italian" },
        { "blank values count as unset", " ", "", "  ", "es_ES.UTF-8", "", "Spanish" },
        { "the first set variable decides, even naming none", null, "xx_YY", "it_IT", null, "", "Unknown" },
        { "C is English", null, null, null, "C.UTF-8", "fr-FR", "English" },
        { "no variable: the UI culture", null, null, null, null, "tr-TR", "Turkish" },
        { "nothing at all", null, null, null, null, "", "Unknown" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_first_locale_variable_set_decides_and_else_the_ui_culture(
        string name, string? language, string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.True(expected == SystemLanguage.EnglishName(culture, v => environment.GetValueOrDefault(v)), name);
    }

    [Theory]
    [InlineData("German", "German")]
    [InlineData(" turkish ", "Turkish")]
    [InlineData("chinesetraditional", "ChineseTraditional")]
    [InlineData("fr_CA.UTF-8", "French")]
    [InlineData("es", "Spanish")]
    [InlineData("Unknown", null)]
    [InlineData("Klingon", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_language_setting_is_a_name_from_the_list_or_a_locale(string? setting, string? expected) =>
        Assert.Equal(expected, SystemLanguage.FromSetting(setting));

    [Fact]
    public void Every_locale_maps_to_a_name_on_the_list()
    {
        foreach (string locale in new[] { "de", "zh_CN", "zh_TW", "xx", "C", "pt_BR", "sr@latin" })
            Assert.Contains(SystemLanguage.FromLocaleName(locale), SystemLanguage.Names);
        Assert.Equal("Unknown", SystemLanguage.Names[^1]);
        Assert.Equal(SystemLanguage.Names.Count, SystemLanguage.Names.Distinct().Count());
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
