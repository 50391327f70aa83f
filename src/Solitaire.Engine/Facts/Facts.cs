namespace Solitaire.Engine.Facts;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The screen (the window's drawable area) as the host reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public float Dpi { get; set; } = 96f;

    public float Brightness { get; set; } = 1f;
    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>Bumped by the host whenever the size changes.</summary>
    public int Revision { get; set; }
}

/// <summary>Facts about the application and the machine it runs on.</summary>
public sealed class AppInfo
{
    public string Version { get; init; } = "1.0.0";
    public string PlatformName { get; init; } = "Desktop";
    public string InstallMode { get; init; } = "Developer";
    public string InstallerName { get; init; } = "";
    public string BuildId { get; init; } = "";

    /// <summary>The system language by its English name ("English", "German" …).</summary>
    public string SystemLanguage { get; init; } = "English";
}

public interface IUrlOpener
{
    /// <summary>Asks the system to open the address; false when it could not.</summary>
    bool Open(string url);
}

/// <summary>The general, unseeded random source.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

public sealed class SystemRandom : IRandomSource
{
    public int Range(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
}

public sealed class NoUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return false;
    }
}
