using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Solitaire.Desktop.Hosting;

public enum LaunchMode : byte { RunGame, PrintDeal, Usage, Help, Version, Notify, Solve }

/// <summary>One setting the shipped appsettings.json declares: its key (<c>Section:Key</c>) and default.</summary>
internal readonly record struct KnownSetting(string Key, string Default);

/// <summary>
/// What the command line asks for: print a deal, print the usage or the version, or run the game with
/// an optional data folder and settings. Anything else is a usage error.
/// </summary>
internal sealed record Launch(LaunchMode Mode, int Seed = 0, string? DataDir = null, string? Problem = null)
{
    public const string ProgramName = "Solitaire.Desktop";
    public const string DataDirOption = "--data-dir";

    /// <summary>The settings given on the command line, each as <c>--Section:Key=value</c> with the key as declared.</summary>
    public string[] SettingsArguments { get; init; } = [];

    /// <summary>
    /// <c>deal SEED</c> prints the deal; <c>--help</c> and <c>--version</c> print and exit;
    /// <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>) chooses the data folder; <c>--Section:Key=value</c>
    /// (or <c>--Section:Key value</c>) sets one of the <paramref name="settings"/>, which are only read
    /// when a setting is given. Any other option or word is a usage error that names it.
    /// </summary>
    public static Launch Parse(IReadOnlyList<string> args, Func<IReadOnlyList<KnownSetting>> settings)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(settings);
        if (args.Count > 0 && args[0] == "deal")
        {
            if (args.Count == 2 && TryParseSeed(args[1], out int seed)) return new Launch(LaunchMode.PrintDeal, seed);
            return Error(args.Count == 2 ? $"not a 32-bit decimal seed: {args[1]}" : "deal takes exactly one SEED");
        }

        // the reminder's timer runs this when the reminder is due: notify [--data-dir DIR]
        if (args.Count > 0 && args[0] == "notify")
        {
            if (args.Count == 1) return new Launch(LaunchMode.Notify);
            if (args.Count == 3 && args[1] == DataDirOption && args[2].Length > 0) return new Launch(LaunchMode.Notify, DataDir: args[2]);
            return Error("notify takes only --data-dir DIR");
        }

        if (args.Count > 0 && args[0] == "solve")
        {
            if (args.Count == 2 && TryParseSeed(args[1], out int seed)) return new Launch(LaunchMode.Solve, seed);
            return Error(args.Count == 2 ? $"not a 32-bit decimal seed: {args[1]}" : "solve takes exactly one SEED");
        }

        string? dataDir = null;
        var chosen = new List<string>();
        IReadOnlyList<KnownSetting>? known = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") return new Launch(LaunchMode.Help);
            if (a == "--version") return new Launch(LaunchMode.Version);
            if (a == DataDirOption || a.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                dataDir = a.Length > DataDirOption.Length ? a[(DataDirOption.Length + 1)..] : i + 1 < args.Count ? args[++i] : "";
                if (dataDir.Length == 0) return Error("--data-dir needs a folder");
                continue;
            }

            if (!a.StartsWith("--", StringComparison.Ordinal) || !a.Contains(':', StringComparison.Ordinal))
            {
                if (a == "deal") return Error("deal comes first and alone: deal SEED");
                if (a == "solve") return Error("solve comes first and alone: solve SEED");
                return Error(a.StartsWith('-') ? $"unknown option: {a}" : $"unexpected word: {a}");
            }

            int equals = a.IndexOf('=', StringComparison.Ordinal);
            string name = equals >= 0 ? a[2..equals] : a[2..];
            known ??= settings();
            string? key = Find(known, name);
            if (key is null) return Error($"unknown setting: {name}");
            string value;
            if (equals >= 0)
            {
                value = a[(equals + 1)..];
            }
            else
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Error($"--{key} needs a value");
                value = args[++i];
            }

            chosen.Add("--" + key + "=" + value);
        }

        return new Launch(LaunchMode.RunGame, DataDir: dataDir) { SettingsArguments = [.. chosen] };
    }

    /// <summary>The usage: every option, the deal command and the settings with their defaults.</summary>
    public static string Usage(IReadOnlyList<KnownSetting> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = new StringBuilder();
        text.Append("usage: ").Append(ProgramName).Append(" deal SEED\n");
        text.Append("       ").Append(ProgramName).Append(" [--data-dir DIR] [--Section:Key=value]...\n");
        text.Append("       ").Append(ProgramName).Append(" --help | --version\n");
        text.Append("       ").Append(ProgramName).Append(" solve SEED\n");
        text.Append('\n');
        text.Append("  deal SEED            print the deal of SEED (a 32-bit decimal integer) and exit\n");
        text.Append("  solve SEED           print whether the deal of SEED can be won, the time, and a winning line\n");
        text.Append("  --data-dir DIR       keep the preferences, the log and saved files in DIR (also --data-dir=DIR)\n");
        text.Append("  --Section:Key=value  set a setting for this run (also --Section:Key value)\n");
        text.Append("  --help, -h           print this text and exit\n");
        text.Append("  --version            print the version and exit\n");
        text.Append('\n');
        if (settings.Count == 0)
        {
            text.Append("No settings are known: appsettings.json beside the program is missing or unreadable.\n");
            return text.ToString();
        }

        text.Append("Settings, with the defaults of appsettings.json (the user's settings.json, SOLITAIRE__Section__Key\n");
        text.Append("variables and the command line override them, in that order):\n");
        foreach (KnownSetting s in settings) text.Append("  --").Append(s.Key).Append('=').Append(s.Default).Append('\n');
        return text.ToString();
    }

    /// <summary>The version the program reports.</summary>
    public static string VersionText() =>
        ProgramName + " " + (typeof(Launch).Assembly.GetName().Version?.ToString(3) ?? "1.0.0");

    /// <summary>
    /// The settings a JSON settings file declares, in file order: every value that is not an object,
    /// keyed <c>Section:Key</c> (array items <c>Section:Key:0</c>); none when the file is absent or unreadable.
    /// </summary>
    public static IReadOnlyList<KnownSetting> ReadSettings(string appSettingsFile)
    {
        var found = new List<KnownSetting>();
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(appSettingsFile),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(document.RootElement, "", found);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            found.Clear();
        }

        return found;
    }

    private static void Collect(JsonElement element, string prefix, List<KnownSetting> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in element.EnumerateObject()) Collect(p.Value, prefix.Length == 0 ? p.Name : prefix + ":" + p.Name, found);
                break;
            case JsonValueKind.Array:
                int n = 0;
                foreach (JsonElement item in element.EnumerateArray()) Collect(item, prefix + ":" + (n++).ToString(CultureInfo.InvariantCulture), found);
                break;
            default:
                if (prefix.Length > 0)
                {
                    string value = element.ValueKind switch
                    {
                        JsonValueKind.String => element.GetString()!,
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Null => "",
                        _ => element.GetRawText(),
                    };
                    found.Add(new KnownSetting(prefix, value));
                }

                break;
        }
    }

    // Settings keys are not case-sensitive, as in the settings files and the environment.
    private static string? Find(IReadOnlyList<KnownSetting> known, string name)
    {
        foreach (KnownSetting s in known)
        {
            if (string.Equals(s.Key, name, StringComparison.OrdinalIgnoreCase)) return s.Key;
        }

        return null;
    }

    private static Launch Error(string problem) => new(LaunchMode.Usage, Problem: problem);

    /// <summary>An optional minus sign and decimal digits that fit a 32-bit signed integer.</summary>
    public static bool TryParseSeed(string text, out int seed)
    {
        seed = 0;
        if (text.Length == 0) return false;
        int start = text[0] == '-' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) return false;
        }

        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed);
    }
}
