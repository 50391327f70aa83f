/*
 * Runs the packaging scripts as child processes against a fresh temporary prefix. Installing,
 * checking, running and uninstalling form one test because each step needs what the one before it
 * left on disk. The Installed list serves twice, for files that must exist and later for files
 * that must be gone. Run starts each program and returns its exit code and output, which the
 * assertions put into their messages.
 */
using System.Diagnostics;

namespace Solitaire.Desktop.Tests.Hosting;

/// <summary>
/// The install script puts the built game, its desktop entry and its icons under a prefix, the
/// installed command runs, and the uninstall script takes exactly that away again.
/// </summary>
public class InstallTests
{
    /// <summary>
    /// Paths are relative to the prefix. A file added to the install belongs here too if its
    /// presence is to be checked.
    /// </summary>
    private static readonly string[] Installed =
    [
        "bin/solitaire",
        "lib/solitaire/Solitaire.Desktop",
        "lib/solitaire/appsettings.json",
        "lib/solitaire/Content/fonts/DejaVuSans.ttf",
        "share/applications/solitaire.desktop",
        "share/icons/hicolor/48x48/apps/solitaire.png",
        "share/icons/hicolor/128x128/apps/solitaire.png",
        "share/icons/hicolor/256x256/apps/solitaire.png",
        "share/icons/hicolor/scalable/apps/solitaire.svg",
    ];

    [Fact]
    public void Install_then_uninstall_under_a_prefix()
    {
        // The script installs from the folder of the built game, so the build must come first.
        string built = Path.GetDirectoryName(TestPaths.GameDll)!;
        // A new name for each run means that the cleanup deletes only what this run made.
        string prefix = Path.Combine(Path.GetTempPath(), "solitaire-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int code, string output) = Run(Path.Combine(TestPaths.RepoRoot, "packaging", "install.sh"), "--from", built, "--prefix", prefix);
            Assert.True(code == 0, output);
            foreach (string file in Installed) Assert.True(File.Exists(Path.Combine(prefix, file)), $"{file} is not installed:\n{output}");

            string entry = File.ReadAllText(Path.Combine(prefix, "share/applications/solitaire.desktop"));
            // The entry must hold the absolute path under the chosen prefix, in quotes: prefix
            // /tmp/p gives Exec="/tmp/p/bin/solitaire".
            Assert.Contains($"Exec=\"{prefix}/bin/solitaire\"\n", entry, StringComparison.Ordinal);
            // A bare name, which desktops look up among the hicolor icons installed under
            // share/icons.
            Assert.Contains("Icon=solitaire\n", entry, StringComparison.Ordinal);
            Assert.Contains("StartupWMClass=solitaire\n", entry, StringComparison.Ordinal);
            (int valid, string problems) = Run("desktop-file-validate", Path.Combine(prefix, "share/applications/solitaire.desktop"));
            // The validator can print warnings and still exit with 0, so its output must be empty
            // as well.
            Assert.True(valid == 0 && problems.Length == 0, $"the desktop entry is not valid (desktop-file-validate, Debian package desktop-file-utils):\n{problems}");
            byte[] png = File.ReadAllBytes(Path.Combine(prefix, "share/icons/hicolor/128x128/apps/solitaire.png"));
            Assert.Equal((128, 128), PngSize(png));

            (int versionCode, string version) = Run(Path.Combine(prefix, "bin", "solitaire"), "--version");
            Assert.Equal(0, versionCode);
            Assert.StartsWith("Solitaire.Desktop ", version, StringComparison.Ordinal);

            (int removed, string removeOutput) = Run(Path.Combine(TestPaths.RepoRoot, "packaging", "uninstall.sh"), "--prefix", prefix);
            Assert.True(removed == 0, removeOutput);
            foreach (string file in Installed) Assert.False(File.Exists(Path.Combine(prefix, file)), $"{file} is still there");
            // Catches files left behind that the list does not name.
            Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "solitaire")));
        }
        finally
        {
            // Also runs when an assertion fails halfway. The check is needed because Delete throws
            // if the install never created the folder.
            if (Directory.Exists(prefix)) Directory.Delete(prefix, recursive: true);
        }
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the IHDR chunk's length and type at 4 bytes
    /// each. Width therefore sits at offset 16 and height at 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(byte[] png) =>
        (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        // A bare program name is looked up along PATH first, so a missing tool fails with a hint
        // and not with an exception from Process.Start.
        if (!Path.IsPathRooted(program) && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program))))
            Assert.Fail($"{program} is not installed (.ci/run installs it)");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        using Process p = Process.Start(start)!;
        // Both streams are read while the program runs; otherwise a full pipe would block it and
        // it would never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        // Kill does not wait for the end, and ExitCode throws while the process is still running.
        p.WaitForExit();
        // Standard output comes first and standard error after it, whatever order they were
        // written in.
        return (p.ExitCode, output.Result + error.Result);
    }
}
