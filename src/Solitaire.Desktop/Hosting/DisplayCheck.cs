namespace Solitaire.Desktop.Hosting;

/// <summary>
/// Whether there is a display to open the game's window on. Without one the window system would fall
/// back to drawing off screen, and the game would run where nobody can see it.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>
    /// On Linux, the reason there is no display when neither X (DISPLAY) nor Wayland (WAYLAND_DISPLAY)
    /// is named and no video driver is chosen by hand (SDL_VIDEODRIVER); otherwise null.
    /// </summary>
    public static string? Missing(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            || !string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")))
        {
            return null;
        }

        return "No display: DISPLAY and WAYLAND_DISPLAY are not set, so the game's window has nowhere to open; start it from a desktop session";
    }

    /// <summary>The reason the window cannot be seen when the window system runs without a display ("offscreen", "dummy"); otherwise null.</summary>
    public static string? Unseen(string? videoDriver) =>
        videoDriver is "offscreen" or "dummy"
            ? $"No display: the window system found no screen to show the game's window on (video driver \"{videoDriver}\")"
            : null;
}
