/*
 * Works out paths from the command line, the environment lookup and the home folder passed in, so
 * Resolve and UserSettingsFile never read the real environment and neither creates nor checks a
 * folder.
 */
namespace Solitaire.Desktop.Hosting;

/// <summary>
/// Where the game keeps its files (preferences.json, game.log, remote-config.json, screenshots):
/// <c>--data-dir</c>, else SOLITAIRE_DATA_DIR, else <c>$XDG_DATA_HOME/solitaire</c>, else
/// <c>~/.local/share/solitaire</c>.
/// </summary>
internal static class DataFolder
{
    public const string EnvironmentVariable = "SOLITAIRE_DATA_DIR";

    public static string Resolve(string? commandLineDir, Func<string, string?> environment, string homeFolder)
    {
        // An empty value counts as not given. GetFullPath fixes a relative folder against the
        // current directory at the time of the call.
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        string? xdg = environment("XDG_DATA_HOME");
        // A relative XDG path is skipped, not made absolute: "/srv/data" gives
        // "/srv/data/solitaire", while "data" falls through to the home folder.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "solitaire");
        return Path.Combine(homeFolder, ".local", "share", "solitaire");
    }

    /// <summary>The user's settings file: <c>$XDG_CONFIG_HOME/solitaire/settings.json</c>, else <c>~/.config/solitaire/settings.json</c>.</summary>
    public static string UserSettingsFile(Func<string, string?> environment, string homeFolder)
    {
        string? xdg = environment("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(homeFolder, ".config");
        return Path.Combine(root, "solitaire", "settings.json");
    }

    public static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
