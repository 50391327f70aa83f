/*
 * Checks HostSettings.Load, which lays the user file, the environment and the command line over
 * the shipped settings file, later layers winning key by key. Bad input does not throw: an
 * unreadable file is left out, a bad value gives way to the default, and either leaves one line in
 * the log. The tests therefore look at both the resulting settings and the MemoryLog, where an
 * empty log means that every value was accepted.
 */
using System.Collections;
using Solitaire.Desktop.Hosting;
using Solitaire.Engine.Diagnostics;
using Solitaire.Platform.Analytics;

namespace Solitaire.Desktop.Tests.Hosting;

public class HostSettingsTests
{
    /// <summary>
    /// The tests that pass this path rely on no file being there, which leaves the user layer empty
    /// without an error.
    /// </summary>
    private static readonly string NoFile = Path.Combine(Path.GetTempPath(), "solitaire-no-such-settings.json");

    [Fact]
    public void The_shipped_file_holds_every_tunable_with_its_default()
    {
        var log = new MemoryLog();
        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, NoFile, new Hashtable(), [], log);
        Assert.Equal("", s.RemoteConfigUrl);
        // Only the form is checked, so the shipped id may change without breaking this test.
        Assert.True(Guid.TryParse(s.EnvironmentId, out _), s.EnvironmentId);
        Assert.False(s.DeveloperWinKey);
        Assert.True(s.SolverShowVerdict);
        Assert.Equal((0, 0), (s.WindowWidth, s.WindowHeight)); // chosen for the screen
        Assert.True(s.VSync);
        Assert.False(s.WinnableOnly); // every random deal, as drawn
        Assert.Equal("", s.Language); // the system's
        Assert.Equal(DependencyStatus.Available, s.AnalyticsDependencyStatus);
        // An empty log shows that each shipped value parses as its own kind.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each layer has its own width (600, 700, 800), so the number that comes out tells which layer
    /// won; 0 is the shipped value.
    /// </summary>
    [Theory]
    [InlineData("user file over the shipped file", """{"Window":{"Width":600}}""", null, null, 600)]
    [InlineData("environment over the user file", """{"Window":{"Width":600}}""", "700", null, 700)]
    [InlineData("command line over the environment", """{"Window":{"Width":600}}""", "700", "--Window:Width=800", 800)]
    [InlineData("environment alone", null, "700", null, 700)]
    [InlineData("nothing but the shipped file", null, null, null, 0)]
    public void Later_layers_win(string name, string? userJson, string? envWidth, string? arg, int expectedWidth)
    {
        using var temp = new TempFolder();
        string user = temp.File("settings.json");
        if (userJson is not null) File.WriteAllText(user, userJson);
        // PATH lacks the SOLITAIRE__ prefix and must do no harm. The win key is set in the
        // environment alone, so finding it true in every row shows that a higher layer replaces
        // single keys and not the whole result.
        var env = new Hashtable { ["PATH"] = "/bin", ["SOLITAIRE__Developer__WinKey"] = "true" };
        if (envWidth is not null) env["SOLITAIRE__Window__Width"] = envWidth;
        string[] args = arg is null ? [] : [arg];

        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, user, env, args, new MemoryLog());
        Assert.True(expectedWidth == s.WindowWidth, $"{name}: width {s.WindowWidth}");
        Assert.True(s.DeveloperWinKey, name);
        // The user file's Window section names only Width, and Height must keep its shipped value.
        Assert.Equal(0, s.WindowHeight);
    }

    [Theory]
    [InlineData("false", false, false)]
    [InlineData("False", false, false)]
    [InlineData("true", true, false)]
    [InlineData("perhaps", true, true)] // not a switch: logged, and the default holds
    public void The_solver_verdict_is_hidden_from_the_environment(string value, bool shown, bool logged)
    {
        var env = new Hashtable { ["SOLITAIRE__Solver__ShowVerdict"] = value };
        var log = new MemoryLog();
        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, NoFile, env, [], log);
        Assert.Equal(shown, s.SolverShowVerdict);
        // Looks for the key in the log, so the line must tell the user which setting was refused.
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("Solver:ShowVerdict", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("the command line", null, "--Deals:WinnableOnly=true")]
    [InlineData("the environment", "True", null)]
    public void Winnable_deals_are_turned_on_by_any_layer(string name, string? env, string? arg)
    {
        var environment = new Hashtable();
        if (env is not null) environment["SOLITAIRE__Deals__WinnableOnly"] = env;
        var log = new MemoryLog();
        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, NoFile, environment, arg is null ? [] : [arg], log);
        Assert.True(s.WinnableOnly, name);
        // "True" with a capital is accepted as a switch, without a complaint.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_analytics_dependency_check_is_made_to_fail_by_naming_a_status_in_any_case()
    {
        var env = new Hashtable { ["SOLITAIRE__Analytics__DependencyStatus"] = "unavailableDisabled" };
        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, NoFile, env, [], new MemoryLog());
        Assert.Equal(DependencyStatus.UnavailableDisabled, s.AnalyticsDependencyStatus);
    }

    [Fact]
    public void A_malformed_user_file_is_reported_and_left_out()
    {
        using var temp = new TempFolder();
        string user = temp.File("settings.json");
        // The width stands before the point where the JSON breaks. It must not be taken over, so a
        // file applies as a whole or not at all.
        File.WriteAllText(user, """{"Window": {"Width": 600,,,""");
        var log = new MemoryLog();
        // The shipped value is true, so false can only have come from the environment.
        var env = new Hashtable { ["SOLITAIRE__Window__VSync"] = "false" };

        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, user, env, [], log);

        Assert.Equal(0, s.WindowWidth);
        Assert.False(s.VSync); // the other layers still apply
        string line = Assert.Single(log.Lines);
        Assert.Contains(user, line, StringComparison.Ordinal);
        Assert.Contains("could not be read", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Some of these values parse and must still be refused: -5 and 20000 are integers outside the
    /// accepted range, and 42 would pass Enum.TryParse, which takes any number that fits, named or
    /// not.
    /// </summary>
    [Theory]
    [InlineData("Window:Width", "wide")]
    [InlineData("Window:Width", "-5")]
    [InlineData("Window:Height", "20000")]
    [InlineData("Window:VSync", "sometimes")]
    [InlineData("Deals:WinnableOnly", "yes")]
    [InlineData("Localisation:Language", "Klingon")]
    [InlineData("Localisation:Language", "Unknown")]
    [InlineData("Analytics:DependencyStatus", "broken")]
    [InlineData("Analytics:DependencyStatus", "42")]
    public void A_value_of_the_wrong_kind_falls_back_to_the_default_with_a_log_line(string key, string value)
    {
        var log = new MemoryLog();
        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, NoFile, new Hashtable(), [$"--{key}={value}"], log);
        // Compares all the settings at once with the defaults in code, so those must agree with
        // the shipped file. EnvironmentId is copied across to leave it out of the comparison.
        Assert.Equal(new HostSettings() with { EnvironmentId = s.EnvironmentId }, s);
        Assert.Contains(key, Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// Whatever form the value takes, the result is the list's own spelling: "turkish" becomes
    /// "Turkish", and the locale fr_CA.UTF-8 becomes "French".
    /// </summary>
    [Theory]
    [InlineData("a name from the list", "--Localisation:Language=German", null, "German")]
    [InlineData("a name in any case", "--Localisation:Language=turkish", null, "Turkish")]
    [InlineData("a locale name", "--Localisation:Language=fr_CA.UTF-8", null, "French")]
    [InlineData("from the environment", null, "Spanish", "Spanish")]
    [InlineData("the command line over the environment", "--Localisation:Language=German", "Spanish", "German")]
    public void The_language_setting_names_a_language_of_the_list(string name, string? arg, string? env, string expected)
    {
        var log = new MemoryLog();
        var environment = new Hashtable();
        if (env is not null) environment["SOLITAIRE__Localisation__Language"] = env;
        HostSettings s = HostSettings.Load(TestPaths.ShippedAppSettings, NoFile, environment, arg is null ? [] : [arg], log);
        Assert.True(expected == s.Language, $"{name}: {s.Language}");
        Assert.Empty(log.Lines);
    }
}
