using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>The built game run as its own process, with its standard output collected line by line.</summary>
internal sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string[] Lines
    {
        get
        {
            lock (_gate) return [.. _lines];
        }
    }

    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        Assert.True(File.Exists(TestPaths.GameDll), $"the game is not built at {TestPaths.GameDll}");
        return Start("dotnet", [TestPaths.GameDll, .. args], environment);
    }

    /// <summary>Runs <paramref name="program"/> (the dotnet host, or a published game's own executable) with the window tests' environment.</summary>
    public static GameProcess Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        // the portrait window the tests were written for, unless a test sets a size (its arguments win)
        start.Environment["SOLITAIRE__Window__Width"] = "540";
        start.Environment["SOLITAIRE__Window__Height"] = "960";
        foreach ((string key, string? value) in environment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }

        return new GameProcess(Process.Start(start)!);
    }

    /// <summary>Waits for an output line that matches and returns it; fails with the output so far when none comes.</summary>
    public Match WaitForLine(Regex pattern, TimeSpan timeout, int after = 0)
    {
        Match? m = TryWaitForLine(pattern, timeout, after);
        if (m is null) Assert.Fail($"no line /{pattern}/ within {timeout.TotalSeconds} s:\n{string.Join('\n', Lines)}");
        return m;
    }

    /// <summary>Waits for an output line that matches and returns it, or null when none comes in time; fails when the game exits first.</summary>
    public Match? TryWaitForLine(Regex pattern, TimeSpan timeout, int after = 0)
    {
        var wait = Stopwatch.StartNew();
        while (true)
        {
            string[] lines = Lines;
            for (int i = after; i < lines.Length; i++)
            {
                Match m = pattern.Match(lines[i]);
                if (m.Success) return m;
            }

            if (_process.HasExited) Assert.Fail($"the game exited ({_process.ExitCode}) before printing /{pattern}/:\n{string.Join('\n', lines)}");
            if (wait.Elapsed > timeout) return null;
            Thread.Sleep(50);
        }
    }

    public int LineCount => Lines.Length;

    /// <summary>Whether the game has exited within <paramref name="timeout"/>.</summary>
    public bool WaitForExitWithin(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>A line of the test's own about this run, shown with the game's lines when a test fails.</summary>
    public void Note(string line) => _notes.Add(line);

    private readonly List<string> _notes = [];

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s{string.Concat(_notes.Select(n => $" ({n})"))}:\n{string.Join('\n', Lines)}");
        _process.WaitForExit(); // the output is read to its end
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>SIGKILL: the game gets no chance to close anything.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_gate) _lines.Add(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }
}
