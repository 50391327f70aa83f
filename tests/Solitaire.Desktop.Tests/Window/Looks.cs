namespace Solitaire.Desktop.Tests.Window;

/// <summary>Something a screenshot must show, and where.</summary>
internal sealed record Look(string What, Rect Area, Func<Picture, bool> Shown);

/// <summary>The screenshots of one play, and where to keep the ones worth looking at.</summary>
/// <param name="keep">Where kept screenshots go; null: SOLITAIRE_WINDOW_SHOTS, and none when that is unset.</param>
internal sealed class Play(XDisplay display, GameProcess game, string window, string? keep = null)
{
    private readonly string? _keep = keep ?? Environment.GetEnvironmentVariable("SOLITAIRE_WINDOW_SHOTS");

    /// <summary>Screenshots until every look shows (or 15 s pass), then fails naming each that does not.</summary>
    public Picture Await(string step, TimeSpan minimumWait, params Look[] looks) => AwaitShot(step, minimumWait, looks).Picture;

    public (Picture Picture, string Path) AwaitShot(string step, TimeSpan minimumWait, params Look[] looks)
    {
        (Picture p, string path) = display.AwaitShot(game, window, p => Array.TrueForAll(looks, l => l.Shown(p)), minimumWait);
        var missing = new List<string>();
        foreach (Look l in looks)
        {
            if (!l.Shown(p)) missing.Add($"{l.What} (in {l.Area} of {p.Width} × {p.Height})");
        }

        if (missing.Count > 0) Keep(path, $"failed {step}.png");
        Assert.True(missing.Count == 0, $"{step}: the screenshot {path} does not show {string.Join("; ", missing)}");
        return (p, path);
    }

    public void Keep(string path, string name)
    {
        if (string.IsNullOrEmpty(_keep)) return;
        Directory.CreateDirectory(_keep);
        File.Copy(path, Path.Combine(_keep, name), overwrite: true);
    }
}
