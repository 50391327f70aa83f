namespace Solitaire.Platform.Localisation;

/// <summary>The language the game's texts are shown in, by its English name ("English", "German").</summary>
public interface ILocalization
{
    string CurrentLanguage { get; }

    /// <summary>Raised with the new name when <see cref="SetCurrentLanguage"/> changes the language.</summary>
    event Action<string>? LanguageChanged;

    void SetCurrentLanguage(string englishName);
}

/// <summary>
/// The desktop's localisation: it only remembers the chosen language. It starts in English and raises
/// <see cref="LanguageChanged"/> only when the name actually changes.
/// </summary>
public sealed class SystemLocalization : ILocalization
{
    public const string DefaultLanguage = "English";

    public string CurrentLanguage { get; private set; } = DefaultLanguage;

    public event Action<string>? LanguageChanged;

    public void SetCurrentLanguage(string englishName)
    {
        ArgumentNullException.ThrowIfNull(englishName);
        if (string.Equals(englishName, CurrentLanguage, StringComparison.Ordinal)) return;
        CurrentLanguage = englishName;
        LanguageChanged?.Invoke(englishName);
    }
}
