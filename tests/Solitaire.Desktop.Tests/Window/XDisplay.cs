using System.Diagnostics;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The X display the window tests use: $DISPLAY when it is set (the windows then open there), else an
/// Xvfb of our own on a display number it picks itself (1280 × 1024, 24-bit), stopped with SIGTERM at the end. The tools the tests drive (xdotool, xwd)
/// must be installed; when any is missing the tests fail and say which.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _problem;
    private bool _disposed;

    public XDisplay()
        : this(null)
    {
    }

    /// <summary>
    /// Always an Xvfb of our own started with these extra options (say, "-extension GLX" for a
    /// display without OpenGL), whatever $DISPLAY is.
    /// </summary>
    public static XDisplay OwnServer(string options) => new(options);

    private XDisplay(string? ownServerOptions)
    {
        var missing = new List<string>();
        foreach (string tool in new[] { "xdotool", "xwd" }) if (FindTool(tool) is null) missing.Add(tool);
        string? display = ownServerOptions is null ? Environment.GetEnvironmentVariable("DISPLAY") : null;
        if (string.IsNullOrEmpty(display) && FindTool("Xvfb") is null) missing.Add("Xvfb");
        if (missing.Count > 0)
        {
            _problem = $"The window tests need {string.Join(", ", missing)} (Debian packages xvfb, xdotool, x11-apps; .ci/run installs them).";
            return;
        }

        if (!string.IsNullOrEmpty(display))
        {
            // the collections of window tests run at once, each on an Xvfb of its own; on a display
            // they share, they take turns, so no test's pointer and keys land in another's window
            SharedDisplay.Wait();
            _holdsShared = true;
            Name = display;
            return;
        }

        // Xvfb picks a free display number itself and writes it out once it takes connections: two
        // collections starting at once never share a server (checking the socket file first let the
        // loser of such a race take the winner's server for its own)
        var start = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset {ownServerOptions}")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Process xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        Task<string?> number = xvfb.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int n) && !xvfb.HasExited)
        {
            _ = xvfb.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            _xvfb = xvfb;
            Name = $":{n}";
        }
        else
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }

        if (_xvfb is null) _problem = "Xvfb did not start or did not say its display number within 10 s.";
    }

    /// <summary>The display name, ":N".</summary>
    public string Name { get; } = "";

    /// <summary>Fails the calling test with the reason when the display cannot be had.</summary>
    public void Require()
    {
        if (_problem is not null) Assert.Fail(_problem);
    }

    /// <summary>Runs a tool against this display and returns its standard output; fails on a non-zero exit.</summary>
    public string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        start.Environment["LC_ALL"] = "C.UTF-8";
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"{tool} {string.Join(' ', args)} did not finish in 30 s");
        }

        if (p.ExitCode != 0) Assert.Fail($"{tool} {string.Join(' ', args)} exited {p.ExitCode}: {error.Result}");
        return output.Result;
    }

    /// <summary>The whole screen, dumped by xwd.</summary>
    internal Picture Screen(string folder)
    {
        string path = Path.Combine(folder, $"root-{Guid.NewGuid():N}.xwd");
        using (FileStream file = File.Create(path))
        {
            var start = new ProcessStartInfo("xwd", "-root -silent") { RedirectStandardOutput = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = Name;
            using Process p = Process.Start(start)!;
            p.StandardOutput.BaseStream.CopyTo(file);
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }

        return Picture.ReadXwd(path);
    }

    /// <summary>
    /// Stops our own Xvfb with SIGTERM and waits for it, so it removes its lock file and socket itself;
    /// one that does not stop in time is killed and its files are removed here.
    /// </summary>
    private static readonly SemaphoreSlim SharedDisplay = new(1, 1);
    private bool _holdsShared;

    public void Dispose()
    {
        if (_holdsShared)
        {
            _holdsShared = false;
            SharedDisplay.Release();
        }

        if (_xvfb is null || _disposed) return;
        _disposed = true;
        string number = Name.TrimStart(':');
        try
        {
            if (!_xvfb.HasExited)
            {
                using (Process term = Process.Start("kill", ["-TERM", _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                    term.WaitForExit();
                if (!_xvfb.WaitForExit(10_000))
                {
                    _xvfb.Kill();
                    _xvfb.WaitForExit(5000);
                    File.Delete($"/tmp/.X{number}-lock");
                    File.Delete($"/tmp/.X11-unix/X{number}");
                }
            }

            _xvfb.WaitForExit();
        }
        finally
        {
            _xvfb.Dispose();
        }
    }

    private static string? FindTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }

        return null;
    }
}

/// <summary>Window tests that play and click: one display of their own, a test at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "real window";
}

/// <summary>Window tests that wait at rest: a display of their own, so they run beside the others.</summary>
[CollectionDefinition(Name)]
public sealed class RestingWindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "resting window";
}

/// <summary>Window tests of other window sizes: a display of their own, beside the others.</summary>
[CollectionDefinition(Name)]
public sealed class SizedWindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "sized window";
}
