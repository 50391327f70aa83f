namespace Solitaire.Desktop.Tests.Hosting;

/// <summary>Without a display the game says so in one line and exits 3, instead of running where nobody sees it.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData("no display named", null, "No display: DISPLAY and WAYLAND_DISPLAY are not set")]
    [InlineData("the window system falls back to drawing off screen", "offscreen", "No display: the window system found no screen")]
    public async Task The_game_says_there_is_no_display_and_exits_3(string why, string? videoDriver, string line)
    {
        _ = why;
        string data = Path.Combine(Path.GetTempPath(), "solitaire-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int code, string output, string error) = await GameRun.ToExit(["--data-dir", data], env =>
            {
                env.Remove("WAYLAND_DISPLAY");
                env.Remove("SDL_VIDEODRIVER");
                if (videoDriver is not null) env["SDL_VIDEODRIVER"] = videoDriver;
                env["XDG_CONFIG_HOME"] = data;
            });

            string all = output + error;
            Assert.Equal(Program.NoDisplayExitCode, code);
            Assert.Single(all.Split('\n'), l => l.Contains(line, StringComparison.Ordinal));
            Assert.DoesNotContain("First frame presented", all, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
