namespace Solitaire.Platform.Localisation;

/// <summary>The game's texts in the player's language; languages are known by their English names.</summary>
public interface ILocalization
{
    /// <summary>The English name of the current language ("English", "German" …).</summary>
    string CurrentLanguage { get; }

    event Action<string>? LanguageChanged;

    /// <summary>Makes the language of that English name current.</summary>
    void SetCurrentLanguage(string englishName);
}
