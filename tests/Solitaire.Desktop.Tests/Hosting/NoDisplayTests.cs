using System.Diagnostics;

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
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(TestPaths.GameDll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("SDL_VIDEODRIVER");
        if (videoDriver is not null) start.Environment["SDL_VIDEODRIVER"] = videoDriver;
        start.Environment["XDG_CONFIG_HOME"] = data;
        try
        {
            using Process p = Process.Start(start)!;
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game kept running without a display");
            }

            string all = await output + await error;
            Assert.Equal(Program.NoDisplayExitCode, p.ExitCode);
            Assert.Single(all.Split('\n'), l => l.Contains(line, StringComparison.Ordinal));
            Assert.DoesNotContain("First frame presented", all, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
