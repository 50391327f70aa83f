/*
 * Covers the two decisions made before the game starts: what the command line asks for, and where
 * data and user settings live. Launch.Parse turns the arguments into a mode with a seed, a data
 * folder, settings arguments or a problem text, and it gets the known settings through a function
 * so that it can do without them. DataFolder gets its variables and the home folder as arguments.
 * Nothing here starts a process or opens a window.
 */
using Solitaire.Desktop.Hosting;

namespace Solitaire.Desktop.Tests.Hosting;

public class LaunchTests
{
    /// <summary>
    /// The real shipped file, read once for the whole class, so a change to its keys or defaults
    /// shows up in these tests.
    /// </summary>
    private static readonly IReadOnlyList<KnownSetting> Shipped = Launch.ReadSettings(TestPaths.ShippedAppSettings);

    private static Launch Parse(params string[] args) => Launch.Parse(args, () => Shipped);

    [Theory]
    [InlineData("deal 64076", LaunchMode.PrintDeal, 64076)]
    [InlineData("deal 0", LaunchMode.PrintDeal, 0)]
    [InlineData("deal -5", LaunchMode.PrintDeal, -5)]
    [InlineData("deal 2147483647", LaunchMode.PrintDeal, int.MaxValue)]
    [InlineData("deal -2147483648", LaunchMode.PrintDeal, int.MinValue)]
    [InlineData("deal 2147483648", LaunchMode.Usage, 0)]
    [InlineData("deal abc", LaunchMode.Usage, 0)]
    [InlineData("deal +5", LaunchMode.Usage, 0)]
    [InlineData("deal 0x10", LaunchMode.Usage, 0)]
    [InlineData("deal 1.5", LaunchMode.Usage, 0)]
    [InlineData("deal -", LaunchMode.Usage, 0)]
    [InlineData("deal \u0661\u0662", LaunchMode.Usage, 0)]
    [InlineData("deal", LaunchMode.Usage, 0)]
    [InlineData("deal 1 2", LaunchMode.Usage, 0)]
    [InlineData("solve 64076", LaunchMode.Solve, 64076)]
    [InlineData("solve -2147483648", LaunchMode.Solve, int.MinValue)]
    [InlineData("solve 2147483648", LaunchMode.Usage, 0)]
    [InlineData("solve +5", LaunchMode.Usage, 0)]
    [InlineData("solve", LaunchMode.Usage, 0)]
    [InlineData("solve 1 2", LaunchMode.Usage, 0)]
    [InlineData("", LaunchMode.RunGame, 0)]
    [InlineData("--Window:Width=600", LaunchMode.RunGame, 0)]
    public void The_deal_command_takes_one_32_bit_decimal_seed(string commandLine, LaunchMode mode, int seed)
    {
        // Dropping empty entries turns the row "" into no arguments at all, which runs the game; a
        // plain Split would give one empty word.
        Launch launch = Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(mode, launch.Mode);
        Assert.Equal(seed, launch.Seed);
        if (mode == LaunchMode.Usage) Assert.False(string.IsNullOrEmpty(launch.Problem));
    }

    /// <summary>
    /// The command must come first, and settings that are valid for a game run are refused here.
    /// </summary>
    [Theory]
    [InlineData("notify", LaunchMode.Notify, null)]
    [InlineData("notify --data-dir /tmp/d", LaunchMode.Notify, "/tmp/d")]
    [InlineData("notify --data-dir", LaunchMode.Usage, null)]
    [InlineData("notify --Window:Width=600", LaunchMode.Usage, null)]
    [InlineData("--data-dir /tmp/d notify", LaunchMode.Usage, null)]
    public void The_notify_command_the_reminder_s_timer_runs_takes_only_the_data_folder(string commandLine, LaunchMode mode, string? dataDir)
    {
        Launch launch = Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((mode, dataDir), (launch.Mode, launch.DataDir));
    }

    /// <summary>
    /// Settings come out in one form, --Section:Key=value, with the shipped file's capitals, so
    /// "--window:height 700" becomes "--Window:Height=700". Only the first = separates key from
    /// value, which keeps the later ones in the URL. An empty word counts as a value, and so does
    /// -5 despite its dash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/a", new string[0])]
    [InlineData(new[] { "--data-dir=/tmp/b", "--Window:Width=600" }, "/tmp/b", new[] { "--Window:Width=600" })]
    [InlineData(new[] { "--Window:VSync=false", "--data-dir", "/tmp/c" }, "/tmp/c", new[] { "--Window:VSync=false" })]
    [InlineData(new[] { "--Developer:WinKey=true" }, null, new[] { "--Developer:WinKey=true" })]
    [InlineData(new[] { "--Window:Width", "600", "--window:height", "700" }, null, new[] { "--Window:Width=600", "--Window:Height=700" })]
    [InlineData(new[] { "--RemoteConfig:Url=http://a/b?c=d=e", "--RemoteConfig:EnvironmentId", "" }, null, new[] { "--RemoteConfig:Url=http://a/b?c=d=e", "--RemoteConfig:EnvironmentId=" })]
    [InlineData(new[] { "--Window:Width", "-5" }, null, new[] { "--Window:Width=-5" })]
    public void Settings_in_either_form_and_the_data_folder_are_taken(string[] args, string? dataDir, string[] settingsArgs)
    {
        Launch launch = Parse(args);
        Assert.Equal(LaunchMode.RunGame, launch.Mode);
        Assert.Equal(dataDir, launch.DataDir);
        // The data folder is taken out of this list, and the settings keep the order they were
        // given in.
        Assert.Equal(settingsArgs, launch.SettingsArguments);
    }

    /// <summary>
    /// A colon decides the wording: --Window:Depth is an unknown setting, --Window an unknown
    /// option. A word that starts with two dashes is not taken as a value, so --Window:Width
    /// followed by --data-dir is reported as lacking one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--Window:Width=600", "stray" }, "unexpected word: stray")]
    [InlineData(new[] { "--fullscreen" }, "unknown option: --fullscreen")]
    [InlineData(new[] { "-x" }, "unknown option: -x")]
    [InlineData(new[] { "--Window:Depth=24" }, "unknown setting: Window:Depth")]
    [InlineData(new[] { "--Window=600" }, "unknown option: --Window=600")]
    [InlineData(new[] { "--Window:Width" }, "--Window:Width needs a value")]
    [InlineData(new[] { "--Window:Width", "--data-dir", "/tmp/a" }, "--Window:Width needs a value")]
    [InlineData(new[] { "--data-dir", "/tmp/a", "deal", "5" }, "deal comes first and alone: deal SEED")]
    [InlineData(new[] { "--Window:Width=600", "solve", "5" }, "solve comes first and alone: solve SEED")]
    [InlineData(new[] { "solve", "5x" }, "not a 32-bit decimal seed: 5x")]
    [InlineData(new[] { "solve" }, "solve takes exactly one SEED")]
    public void Anything_else_is_a_usage_error_that_names_it(string[] args, string problem)
    {
        Launch launch = Parse(args);
        Assert.Equal(LaunchMode.Usage, launch.Mode);
        Assert.Equal(problem, launch.Problem);
    }

    [Theory]
    [InlineData(new[] { "--help" }, LaunchMode.Help)]
    [InlineData(new[] { "-h" }, LaunchMode.Help)]
    [InlineData(new[] { "--data-dir", "/tmp/a", "--help" }, LaunchMode.Help)]
    [InlineData(new[] { "--version" }, LaunchMode.Version)]
    public void Help_and_version_are_asked_for_anywhere(string[] args, LaunchMode mode) => Assert.Equal(mode, Parse(args).Mode);

    [Fact]
    public void The_settings_file_is_read_only_when_a_setting_is_given()
    {
        int reads = 0;
        // Stands in for reading the file and counts how often Parse asks for it.
        IReadOnlyList<KnownSetting> Count()
        {
            reads++;
            return Shipped;
        }

        Launch.Parse(["--data-dir", "/tmp/a"], Count);
        Launch.Parse(["deal", "5"], Count);
        // Neither the data folder nor the deal command needs the known settings, so both work
        // without the file.
        Assert.Equal(0, reads);
        Launch.Parse(["--Window:Width=600", "--Window:Height=700"], Count);
        // Two settings cost a single read, so Parse holds on to the list while it works through
        // the arguments.
        Assert.Equal(1, reads);
    }

    [Fact]
    public void The_usage_names_every_option_the_deal_command_and_every_shipped_setting_with_its_default()
    {
        string usage = Launch.Usage(Shipped);
        foreach (string part in new[] { "deal SEED", "solve SEED", "--data-dir DIR", "--data-dir=DIR", "--Section:Key=value", "--Section:Key value", "--help", "--version" })
            Assert.Contains(part, usage, StringComparison.Ordinal);
        // Compares the keys in file order, so adding, removing or moving a shipped setting means
        // changing this list. Feedback:Key and Feedback:Token are absent, which keeps them out of
        // the usage text and off the command line.
        Assert.Equal(
            ["RemoteConfig:Url", "RemoteConfig:EnvironmentId", "Links:StoreWebUrl", "Developer:WinKey", "Solver:ShowVerdict", "Deals:WinnableOnly", "Localisation:Language", "Feedback:BaseUrl", "Feedback:Board", "Feedback:List",
             "Mobile:EnableAds", "Mobile:LoadBannerImmediately", "Mobile:LoadIntersitialImmediately", "Mobile:BannerAndroid", "Mobile:BannerIOS",
             "Mobile:InterstitialAndroid", "Mobile:InterstitialIOS", "Mobile:EnableNotification", "Mobile:NotificationId", "Mobile:NotificationChannel",
             "Mobile:NotificationName", "Mobile:NotificationDescription", "Mobile:NotificationDay", "Mobile:EnableVibration",
             "HouseAds:LoadDelaySeconds", "HouseAds:InterstitialSeconds", "HouseAds:FailBanner", "HouseAds:FailInterstitial",
             "Window:Width", "Window:Height", "Window:VSync", "Analytics:DependencyStatus"],
            Shipped.Select(s => s.Key));
        foreach (KnownSetting s in Shipped) Assert.Contains($"  --{s.Key}={s.Default}\n", usage, StringComparison.Ordinal);
        Assert.Contains("--Window:Width=0\n", usage, StringComparison.Ordinal);
        // The default is printed as JSON spells it; a .NET bool would print as "False".
        Assert.Contains("--Developer:WinKey=false\n", usage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_settings_file_knows_no_settings_and_the_usage_says_why()
    {
        // A missing file gives an empty list and no exception.
        IReadOnlyList<KnownSetting> none = Launch.ReadSettings(Path.Combine(Path.GetTempPath(), "solitaire-no-such-appsettings.json"));
        Assert.Empty(none);
        // With nothing known, even a real key is refused, so the usage text has to name the
        // missing file as the cause.
        Assert.Equal("unknown setting: Window:Width", Launch.Parse(["--Window:Width=600"], () => none).Problem);
        Assert.Contains("appsettings.json beside the program is missing or unreadable", Launch.Usage(none), StringComparison.Ordinal);
    }
}

/// <summary>
/// Both methods look variables up through a function, so the tests never change the environment of
/// their own process, which tests running in parallel would share.
/// </summary>
public class DataFolderTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// The first two sources name the folder itself and are used as given, while the XDG and home
    /// folders are shared by many programs and get a solitaire folder below them: /xdg becomes
    /// /xdg/solitaire.
    /// </summary>
    [Theory]
    [InlineData("command line wins", "/cli", "/env", "/xdg", "/cli")]
    [InlineData("then the environment variable", null, "/env", "/xdg", "/env")]
    [InlineData("then XDG_DATA_HOME", null, null, "/xdg", "/xdg/solitaire")]
    [InlineData("then the home folder", null, null, null, "/home/player/.local/share/solitaire")]
    [InlineData("an empty variable counts as unset", null, "", "", "/home/player/.local/share/solitaire")]
    [InlineData("a relative XDG_DATA_HOME is ignored", null, null, "relative/data", "/home/player/.local/share/solitaire")]
    public void The_data_folder_is_chosen_in_order(string name, string? cli, string? env, string? xdg, string expected)
    {
        // A null value stands for an unset variable, and a name not listed here gives null too.
        var vars = new Dictionary<string, string?> { ["SOLITAIRE_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        string folder = DataFolder.Resolve(cli, k => vars.GetValueOrDefault(k), Home);
        Assert.True(expected == folder, $"{name}: expected {expected}, got {folder}");
    }

    /// <summary>
    /// As with the data folder, a path that is not absolute is ignored in favour of the default
    /// below the home folder.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/cfg/solitaire/settings.json")]
    [InlineData(null, "/home/player/.config/solitaire/settings.json")]
    [InlineData("not/rooted", "/home/player/.config/solitaire/settings.json")]
    public void The_user_settings_file_follows_XDG_CONFIG_HOME(string? xdg, string expected) =>
        Assert.Equal(expected, DataFolder.UserSettingsFile(k => k == "XDG_CONFIG_HOME" ? xdg : null, Home));
}
