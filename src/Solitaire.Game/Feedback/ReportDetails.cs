using System.Globalization;
using System.Text;
using Common;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Storage;

namespace Utils;

/// <summary>
/// The text of the "MoreData.txt" attachment: one line per fact, label then value then "\n", with
/// the platform's name once more between the version and the installer.
/// </summary>
public static class ReportDetails
{
    public const string FileName = "MoreData.txt";

    /// <summary>The label of the extra line between "Version" and "Installer Name".</summary>
    public const string OperatingSystemLabel = "Operating System :\t\t\t";

    private static readonly string[] InstallModes = ["Unknown", "Store", "DeveloperBuild", "Adhoc", "Enterprise", "Editor"];

    /// <summary>The details with <paramref name="playCount"/> as the play counter (already advanced for this report).</summary>
    public static string Build(int playCount, IPreferenceStore prefs, AppInfo app, ScreenInfo screen)
    {
        var text = new StringBuilder();
        Line(text, "Play Count :\t\t\t", playCount.ToString(CultureInfo.InvariantCulture));
        Line(text, "Played Seed :\t\t\t", prefs.GetString(PrefKeys.PlayedSeeds, ""));
        Line(text, "Seed List :\t\t\t", prefs.GetString(PrefKeys.SeedList, ""));
        Line(text, "Version :\t\t\t", app.Version);
        Line(text, OperatingSystemLabel, app.PlatformName);
        Line(text, "Installer Name :\t\t\t", app.InstallerName);
        Line(text, "Install Mode :\t\t\t", InstallMode(app.InstallMode));
        Line(text, "Platform :\t\t\t", app.PlatformName);
        Line(text, "BuildGUID :\t\t\t", app.BuildId);
        Line(text, "System Language :\t\t", string.IsNullOrEmpty(app.SystemLanguage) ? "Unknown" : app.SystemLanguage);
        Line(text, "Brightness :\t\t\t", screen.Brightness.ToString(CultureInfo.InvariantCulture));
        Line(text, "Dpi :\t\t\t", screen.Dpi.ToString(CultureInfo.InvariantCulture));
        Line(text, "Orientation :\t\t\t\t", screen.Orientation == ScreenOrientation.Landscape ? "LandscapeLeft" : "Portrait");
        Line(text, "WxH :\t\t\t\t", string.Create(CultureInfo.InvariantCulture, $"{screen.Width}x{screen.Height}"));
        return text.ToString();
    }

    /// <summary>One of the six install modes; a build run from its folder ("Developer") is a developer build.</summary>
    public static string InstallMode(string mode)
    {
        foreach (string m in InstallModes)
        {
            if (string.Equals(m, mode, StringComparison.OrdinalIgnoreCase)) return m;
        }

        return string.Equals(mode, "Developer", StringComparison.OrdinalIgnoreCase) ? "DeveloperBuild" : "Unknown";
    }

    private static void Line(StringBuilder text, string label, string value) => text.Append(label).Append(value).Append('\n');
}
