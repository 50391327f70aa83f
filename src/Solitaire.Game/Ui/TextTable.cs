namespace ui;

/// <summary>One label key with its text in each language of the table, in the table's order; null where one is missing.</summary>
public sealed record LabelText(string Key, params string?[] Texts);

/// <summary>
/// Texts by label key and language. A key without a text in a language, and a language the table
/// does not have, show the first language's text (English); a key the table does not have has none.
/// </summary>
public sealed class TextTable
{
    private readonly Dictionary<string, string?[]> _rows = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _columns = new(StringComparer.OrdinalIgnoreCase);

    public TextTable(IReadOnlyList<string> languages, IEnumerable<LabelText> rows)
    {
        ArgumentNullException.ThrowIfNull(languages);
        ArgumentNullException.ThrowIfNull(rows);
        if (languages.Count == 0) throw new ArgumentException("A text table needs at least one language.", nameof(languages));
        Languages = languages;
        for (int i = 0; i < languages.Count; i++) _columns.Add(languages[i], i);
        foreach (LabelText row in rows)
        {
            if (row.Texts.Length > languages.Count)
                throw new ArgumentException($"The label key {row.Key} has {row.Texts.Length} texts for {languages.Count} languages.", nameof(rows));
            if (string.IsNullOrEmpty(row.Texts.Length > 0 ? row.Texts[0] : null))
                throw new ArgumentException($"The label key {row.Key} has no {languages[0]} text.", nameof(rows));
            if (!_rows.TryAdd(row.Key, row.Texts)) throw new ArgumentException($"The label key {row.Key} is in the table twice.", nameof(rows));
        }
    }

    /// <summary>The table's languages by their English names; the first one is the fallback.</summary>
    public IReadOnlyList<string> Languages { get; }

    public IEnumerable<string> Keys => _rows.Keys;

    public bool HasLanguage(string language) => _columns.ContainsKey(language);

    public bool HasKey(string key) => _rows.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> in that language exactly, or null when the table has none.</summary>
    public string? Exact(string key, string language) =>
        _rows.TryGetValue(key, out string?[]? texts) && _columns.TryGetValue(language, out int column) && column < texts.Length
            && !string.IsNullOrEmpty(texts[column])
            ? texts[column]
            : null;

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/>, else in the first language; null for an unknown key.</summary>
    public string? Text(string key, string language) => Exact(key, language) ?? Exact(key, Languages[0]);
}
