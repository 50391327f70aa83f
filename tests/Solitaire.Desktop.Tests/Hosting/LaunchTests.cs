using Solitaire.Desktop.Hosting;

namespace Solitaire.Desktop.Tests.Hosting;

public class LaunchTests
{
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
    [InlineData("", LaunchMode.RunGame, 0)]
    [InlineData("--Window:Width=600", LaunchMode.RunGame, 0)]
    public void The_deal_command_takes_one_32_bit_decimal_seed(string commandLine, LaunchMode mode, int seed)
    {
        Launch launch = Launch.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(mode, launch.Mode);
        Assert.Equal(seed, launch.Seed);
        if (mode == LaunchMode.Usage) Assert.False(string.IsNullOrEmpty(launch.Problem));
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/a", new string[0])]
    [InlineData(new[] { "--data-dir=/tmp/b", "--Window:Width=600" }, "/tmp/b", new[] { "--Window:Width=600" })]
    [InlineData(new[] { "--Window:VSync=false", "--data-dir", "/tmp/c", "stray" }, "/tmp/c", new[] { "--Window:VSync=false" })]
    [InlineData(new[] { "--Developer:WinKey=true" }, null, new[] { "--Developer:WinKey=true" })]
    public void The_data_folder_option_is_taken_out_of_the_settings_arguments(string[] args, string? dataDir, string[] settingsArgs)
    {
        Launch launch = Launch.Parse(args);
        Assert.Equal(LaunchMode.RunGame, launch.Mode);
        Assert.Equal(dataDir, launch.DataDir);
        Assert.Equal(settingsArgs, Launch.SettingsArguments(args));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir=")]
    public void A_data_folder_option_without_a_folder_is_a_usage_error(string arg) =>
        Assert.Equal(LaunchMode.Usage, Launch.Parse([arg]).Mode);
}

public class DataFolderTests
{
    private const string Home = "/home/player";

    [Theory]
    [InlineData("command line wins", "/cli", "/env", "/xdg", "/cli")]
    [InlineData("then the environment variable", null, "/env", "/xdg", "/env")]
    [InlineData("then XDG_DATA_HOME", null, null, "/xdg", "/xdg/solitaire")]
    [InlineData("then the home folder", null, null, null, "/home/player/.local/share/solitaire")]
    [InlineData("an empty variable counts as unset", null, "", "", "/home/player/.local/share/solitaire")]
    [InlineData("a relative XDG_DATA_HOME is ignored", null, null, "relative/data", "/home/player/.local/share/solitaire")]
    public void The_data_folder_is_chosen_in_order(string name, string? cli, string? env, string? xdg, string expected)
    {
        var vars = new Dictionary<string, string?> { ["SOLITAIRE_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        string folder = DataFolder.Resolve(cli, k => vars.GetValueOrDefault(k), Home);
        Assert.True(expected == folder, $"{name}: expected {expected}, got {folder}");
    }

    [Theory]
    [InlineData("/cfg", "/cfg/solitaire/settings.json")]
    [InlineData(null, "/home/player/.config/solitaire/settings.json")]
    [InlineData("not/rooted", "/home/player/.config/solitaire/settings.json")]
    public void The_user_settings_file_follows_XDG_CONFIG_HOME(string? xdg, string expected) =>
        Assert.Equal(expected, DataFolder.UserSettingsFile(k => k == "XDG_CONFIG_HOME" ? xdg : null, Home));
}
