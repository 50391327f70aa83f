using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.Analytics;
using Solitaire.Platform.Localisation;

namespace Solitaire.Desktop.Hosting;

/// <summary>
/// The host's tunables, layered: appsettings.json beside the executable, then the user's
/// settings.json, then environment variables <c>SOLITAIRE__Section__Key</c>, then the command line
/// (<c>--Section:Key=value</c>). A user file that cannot be read is reported and left out.
/// </summary>
internal sealed partial record HostSettings
{
    public const string EnvironmentPrefix = "SOLITAIRE__";

    public string RemoteConfigUrl { get; init; } = "";

    /// <summary>The web page the store's rating link opens on a desktop, where nothing opens "market://" addresses.</summary>
    public string StoreWebUrl { get; init; } = "";
    public string EnvironmentId { get; init; } = "";
    public bool DeveloperWinKey { get; init; }

    /// <summary>The HUD shows whether the position in play can still be won.</summary>
    public bool SolverShowVerdict { get; init; } = true;
    /// <summary>The window's client size; 0 (the default) for a size chosen for the screen it opens on.</summary>
    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Random deals only where the solver has proved a win (section "Deals").</summary>
    public bool WinnableOnly { get; init; }

    /// <summary>The language the labels are shown in, by its English name; empty for the system's.</summary>
    public string Language { get; init; } = "";

    /// <summary>What the analytics SDK's dependency check reports once its store is open: "Available", or a failure's name.</summary>
    public DependencyStatus AnalyticsDependencyStatus { get; init; } = DependencyStatus.Available;

    public static HostSettings Load(string appSettingsFile, string userSettingsFile, IDictionary environment, string[] commandLine, ILog log)
    {
        var builder = new ConfigurationBuilder();
        AddFileIfReadable(builder, appSettingsFile, log);
        AddFileIfReadable(builder, userSettingsFile, log);
        builder.AddInMemoryCollection(FromEnvironment(environment));
        builder.AddCommandLine(commandLine);
        IConfigurationRoot config = builder.Build();

        var defaults = new HostSettings();
        return new HostSettings
        {
            RemoteConfigUrl = config["RemoteConfig:Url"] ?? defaults.RemoteConfigUrl,
            StoreWebUrl = config["Links:StoreWebUrl"] ?? defaults.StoreWebUrl,
            EnvironmentId = config["RemoteConfig:EnvironmentId"] ?? defaults.EnvironmentId,
            DeveloperWinKey = Bool(config, "Developer:WinKey", defaults.DeveloperWinKey, log),
            SolverShowVerdict = Bool(config, "Solver:ShowVerdict", defaults.SolverShowVerdict, log),
            WindowWidth = Int(config, "Window:Width", defaults.WindowWidth, 0, 16384, log),
            WindowHeight = Int(config, "Window:Height", defaults.WindowHeight, 0, 16384, log),
            VSync = Bool(config, "Window:VSync", defaults.VSync, log),
            WinnableOnly = Bool(config, "Deals:WinnableOnly", defaults.WinnableOnly, log),
            Language = LanguageName(config, "Localisation:Language", log),
            Mobile = ReadMobile(config, log),
            HouseAds = ReadHouseAds(config, log),
            AnalyticsDependencyStatus = Status(config, "Analytics:DependencyStatus", defaults.AnalyticsDependencyStatus, log),
        };
    }

    /// <summary>Adds a JSON settings file when it is absent (nothing to add) or parses; reports one that does not.</summary>
    internal static void AddFileIfReadable(ConfigurationBuilder builder, string file, ILog log)
    {
        string full = Path.GetFullPath(file);
        if (!File.Exists(full)) return;
        try
        {
            new ConfigurationBuilder().AddJsonFile(full, optional: true, reloadOnChange: false).Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            log.Line($"Settings file {full} could not be read ({Inner(ex)}); its settings are left out");
            return;
        }

        builder.AddJsonFile(full, optional: true, reloadOnChange: false);
    }

    /// <summary>SOLITAIRE__Window__Width=600 becomes Window:Width = 600.</summary>
    internal static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            values[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = entry.Value as string;
        }

        return values;
    }

    private static int Int(IConfiguration config, string key, int fallback, int min, int max, ILog log)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max) return value;
        log.Line($"Setting {key} = \"{text}\" is not a whole number from {min} to {max}; using {fallback}");
        return fallback;
    }

    /// <summary>A language name from the system-language list, or a locale name ("de_DE"); anything else is the system's.</summary>
    private static string LanguageName(IConfiguration config, string key, ILog log)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return "";
        if (SystemLanguage.FromSetting(text) is { } name) return name;
        log.Line($"Setting {key} = \"{text}\" is not a language; using the system's");
        return "";
    }

    private static bool Bool(IConfiguration config, string key, bool fallback, ILog log)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (bool.TryParse(text, out bool value)) return value;
        log.Line($"Setting {key} = \"{text}\" is not true or false; using {fallback.ToString().ToLowerInvariant()}");
        return fallback;
    }

    private static DependencyStatus Status(IConfiguration config, string key, DependencyStatus fallback, ILog log)
    {
        string? text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (Enum.TryParse(text.Trim(), ignoreCase: true, out DependencyStatus value) && Enum.IsDefined(value)) return value;
        log.Line($"Setting {key} = \"{text}\" is not one of {string.Join(", ", Enum.GetNames<DependencyStatus>())}; using {fallback}");
        return fallback;
    }

    private static string Inner(Exception ex) => ex.InnerException is { } inner ? $"{ex.Message} {inner.Message}" : ex.Message;
}
