/*
 * Runs the built game as a child process with both output streams redirected, then checks the
 * lines it wrote from its start to its exit on SIGTERM. Both tests go through RunToFirstFrame,
 * which returns only once the process has ended, so they assert on finished arrays. They differ in
 * the environment they pass: one leaves the audio library's log level unset, the other sets it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Solitaire.Desktop.Audio;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// What the player's terminal shows when the game starts, with or without a sound device: the game's
/// own lines on standard output and nothing from the audio libraries on standard error.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundDeviceTests(XDisplay display) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static bool HasSoundCard => File.Exists("/proc/asound/card0/id");

    [Fact]
    public void The_terminal_gets_one_plain_line_about_sound_and_nothing_from_the_audio_libraries()
    {
        display.Require();
        (string[] output, string[] errors) = RunToFirstFrame();

        Assert.True(errors.Length == 0, "standard error: " + string.Join('\n', errors));
        // Either word counts, in any case, so a second line about sound would fail the one-element
        // comparison below.
        string[] sound = output.Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToArray();
        if (HasSoundCard) Assert.Empty(sound);
        else Assert.Equal([SoundOutput.NoDeviceLine], sound);
        Assert.DoesNotContain(output, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_level_the_player_sets_for_the_audio_library_is_kept()
    {
        display.Require();
        (_, string[] errors) = RunToFirstFrame((AudioLibraryLog.LevelVariable, "3"));
        Assert.Contains(errors, l => l.StartsWith("[ALSOFT] (II) Initializing library", StringComparison.Ordinal));
    }

    private (string[] Output, string[] Errors) RunToFirstFrame(params (string Key, string Value)[] extra)
    {
        Assert.True(File.Exists(TestPaths.GameDll), $"the game is not built at {TestPaths.GameDll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { TestPaths.GameDll, "--data-dir", _temp.File("data") }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["XDG_CONFIG_HOME"] = _temp.File("config");
        // The child inherits this process's environment, so a level set in the shell running the
        // tests would reach the game. The removal must stay ahead of the loop over extra, or it
        // would drop a test's own value.
        start.Environment.Remove(AudioLibraryLog.LevelVariable);
        start.Environment.Remove("SOLITAIRE_DATA_DIR");
        foreach ((string key, string value) in extra) start.Environment[key] = value;

        // The read handlers run on other threads while the loop below enumerates the lines, which
        // a plain list would not survive.
        var output = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using Process game = Process.Start(start)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Polling stops on the line, an early exit or the timeout; the assertion after it
            // tells the first from the other two.
            var wait = Stopwatch.StartNew();
            while (!output.Any(l => FirstFrame().IsMatch(l)) && !game.HasExited && wait.Elapsed < StartTimeout) Thread.Sleep(50);
            Assert.True(output.Any(l => FirstFrame().IsMatch(l)), "no first frame:\n" + string.Join('\n', output.Concat(errors)));
            // Process.Kill would send SIGKILL on Linux, giving the game no chance to quit by
            // itself.
            using (Process kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(game.WaitForExit(20_000), "the game did not quit on SIGTERM");
            game.WaitForExit(); // the output is read to its end
        }
        finally
        {
            // Still running here means a step above threw; killing it keeps its window off the
            // shared display.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        return ([.. output], [.. errors]);
    }
}
