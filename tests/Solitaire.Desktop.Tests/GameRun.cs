using System.Diagnostics;

namespace Solitaire.Desktop.Tests;

/// <summary>The built game run as its own process until it exits by itself, with what it printed.</summary>
internal static class GameRun
{
    /// <summary>
    /// Runs the game with <paramref name="args"/>; <paramref name="environment"/> changes the process's
    /// environment (DISPLAY is removed first: such a run opens no window). Fails when it runs on past 60 s.
    /// </summary>
    public static async Task<(int Code, string Output, string Error)> ToExit(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        Assert.True(File.Exists(TestPaths.GameDll), $"the game is not built at {TestPaths.GameDll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(TestPaths.GameDll);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        environment?.Invoke(start.Environment);
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game with {string.Join(' ', args)} kept running for 60 s");
        }

        return (p.ExitCode, await output, await error);
    }
}
