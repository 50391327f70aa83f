using System.Runtime.InteropServices;

namespace Solitaire.Desktop.Hosting;

/// <summary>
/// Names the game's window for the desktop: the window system's class ("solitaire", the name of the
/// desktop entry's StartupWMClass and icon) by which a task bar groups its windows and finds its
/// icon. The window library reads these from the C library's environment when it starts, so they
/// are set with setenv before the window system starts; a name the player set stays.
/// </summary>
internal static partial class WindowClass
{
    public const string Name = "solitaire";

    /// <summary>X11's class, Wayland's application id, and the name the window library gives its audio and IME.</summary>
    public static readonly string[] Variables = ["SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS", "SDL_APP_NAME"];

    public static void SetBeforeTheWindowSystem()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            foreach (string variable in Variables) setenv(variable, Name, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: the window keeps the library's own class
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
