using Solitaire.Desktop.Tests.Window;

namespace Solitaire.Desktop.Tests.Hosting;

/// <summary>A display whose window system offers no OpenGL: one clear line and exit 4, not a crash.</summary>
public class NoGraphicsTests
{
    [Fact]
    public async Task On_a_display_without_OpenGL_the_game_says_so_and_exits_4()
    {
        using var display = XDisplay.OwnServer("-extension GLX");
        display.Require();
        string data = Path.Combine(Path.GetTempPath(), "solitaire-nographics-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int code, string output, string error) = await GameRun.ToExit(["--data-dir", data], env =>
            {
                env["DISPLAY"] = display.Name;
                env.Remove("WAYLAND_DISPLAY");
                env.Remove("SDL_VIDEODRIVER");
                env["XDG_CONFIG_HOME"] = data;
            });

            string all = output + error;
            Assert.True(code == Program.NoGraphicsExitCode, $"exit {code}:\n{all}");
            Assert.Single(all.Split('\n'), l => l.Contains("No usable graphics: the game's window could not start drawing", StringComparison.Ordinal));
            Assert.DoesNotContain("Unhandled exception", all, StringComparison.Ordinal);
            Assert.Contains("No usable graphics", File.ReadAllText(Path.Combine(data, "game.log")), StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
