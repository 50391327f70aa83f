namespace Solitaire.Desktop.Tests;

/// <summary>Where the repository and the built game are, found from the test's own folder.</summary>
internal static class TestPaths
{
    public static string RepoRoot { get; } = FindRoot();

    public static string ShippedAppSettings => Path.Combine(RepoRoot, "src", "Solitaire.Desktop", "appsettings.json");

    public static string Configuration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    /// <summary>The built game next to its runtime config, as <c>dotnet build</c> leaves it.</summary>
    public static string GameDll => Path.Combine(RepoRoot, "src", "Solitaire.Desktop", "bin", Configuration, "net10.0", "Solitaire.Desktop.dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Solitaire.slnx"))) return dir.FullName;
        }

        throw new InvalidOperationException("Solitaire.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A folder under the system's temp folder, deleted at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("solitaire-test-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a process that still holds a file; the temp folder is cleaned by the system
        }
    }
}
