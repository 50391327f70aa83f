using System.Diagnostics;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// The game published the way a player gets it, once for the tests that use it: the README's
/// native command, <c>dotnet publish src/Solitaire.Desktop -c Release -r linux-x64 -p:PublishAot=true -o DIR</c>,
/// into a temp folder that goes away at the end.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    private readonly TempFolder _folder = new();

    public PublishedGame()
    {
        Folder = _folder.File("published");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = TestPaths.RepoRoot,
        };
        foreach (string a in new[]
        {
            "publish", Path.Combine("src", "Solitaire.Desktop"), "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", Folder,
            // no build server or node outlives the publish holding the test's output open
            "-nodeReuse:false", "-p:UseSharedCompilation=false",
        })
        {
            start.ArgumentList.Add(a);
        }

        // the test host's own build settings would steer the child build
        foreach (string key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList()) start.Environment.Remove(key);
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            Problem = "dotnet publish did not finish in 10 minutes";
            return;
        }

        Took = clock.Elapsed;
        if (p.ExitCode != 0) Problem = $"dotnet publish exited {p.ExitCode}:\n{output.Result}\n{error.Result}";
        else if (!File.Exists(Executable)) Problem = $"dotnet publish left no {Executable}:\n{output.Result}";
    }

    public string Folder { get; }

    /// <summary>The native executable a player runs.</summary>
    public string Executable => Path.Combine(Folder, "Solitaire.Desktop");

    /// <summary>How long the publish took.</summary>
    public TimeSpan Took { get; }

    /// <summary>Why there is no published game, or null.</summary>
    public string? Problem { get; }

    /// <summary>Fails the calling test with the publish's output when it did not give a game.</summary>
    public void Require()
    {
        if (Problem is not null) Assert.Fail(Problem);
    }

    public void Dispose() => _folder.Dispose();
}
