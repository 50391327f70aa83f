/*
 * Each test starts the built game through Run and compares its exit code, standard output and
 * standard error exactly. Successful commands leave standard error empty, and usage errors leave
 * standard output empty and exit with 2. The solve test goes further and replays the printed moves
 * on a freshly dealt position, so the solver's answer is checked by the game rules and not by its
 * own word.
 */
namespace Solitaire.Desktop.Tests.Hosting;

/// <summary>The command line as the real executable answers it: usage, version and usage errors, no window.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_on_standard_output_and_exits_0(string option)
    {
        (int code, string output, string error) = Run(option);
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith("usage: Solitaire.Desktop deal SEED\n       Solitaire.Desktop [--data-dir DIR] [--Section:Key=value]...\n", output, StringComparison.Ordinal);
        // This line comes from the settings file beside the program, so it shows that the
        // executable found and read that file.
        Assert.Contains("--Window:Width=0\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_name_and_version_and_exits_0()
    {
        (int code, string output, string error) = Run("--version");
        Assert.Equal((0, ""), (code, error));
        Assert.Matches(@"^Solitaire\.Desktop \d+\.\d+\.\d+\n$", output);
    }

    /// <summary>
    /// The first column is the expected problem text; the remaining strings of a row become the
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("unknown option: --fullscreen", "--fullscreen")]
    [InlineData("unexpected word: play", "--data-dir", "/tmp/x", "play")]
    [InlineData("unknown setting: Window:Depth", "--Window:Depth=24")]
    [InlineData("--Window:Width needs a value", "--Window:Width")]
    public void Anything_unknown_prints_the_problem_and_the_usage_and_exits_2(string problem, params string[] args)
    {
        (int code, string output, string error) = Run(args);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith(problem + "\nusage: Solitaire.Desktop ", error, StringComparison.Ordinal);
        Assert.Contains("--help", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Solve_prints_the_verdict_and_time_then_a_line_that_wins_the_deal_from_the_start()
    {
        (int code, string output, string error) = Run("solve", "64076");
        Assert.Equal((0, ""), (code, error));
        string[] lines = output.Split('\n');
        // The output ends in a line break, so Split leaves one empty string at the end.
        Assert.Equal("", lines[^1]);
        System.Text.RegularExpressions.Match first = System.Text.RegularExpressions.Regex.Match(lines[0], @"^Won in (\d+) moves \(\d+ ms\)$");
        Assert.True(first.Success, lines[0]);
        // The verdict line and the empty last element are not moves, so 80 moves would give 82
        // elements.
        Assert.Equal(int.Parse(first.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), lines.Length - 2);

        Solitaire.Solver.Position position = global::solitaire.TablePosition.FromSeed(64076);
        foreach (string line in lines[1..^1])
        {
            Assert.True(Solitaire.Solver.PlayerMove.TryParse(line, out Solitaire.Solver.PlayerMove move), line);
            // Apply changes the position in place, so the moves must be played in printed order.
            // The message shows the position that refused the move.
            Assert.True(position.Apply(move), $"{line} refused in\n{position}");
        }

        Assert.True(position.IsWon);
    }

    /// <summary>
    /// The process id in the folder name keeps test runs in separate processes from sharing data.
    /// Waiting synchronously lets the tests take the result as a plain tuple.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args) =>
        GameRun.ToExit(args, env => env["SOLITAIRE_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "solitaire-command-line-" + Environment.ProcessId))
            .GetAwaiter().GetResult(); // should one start the game, it gets a folder of its own
}
