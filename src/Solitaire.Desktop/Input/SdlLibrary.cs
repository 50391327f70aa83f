using System.Runtime.InteropServices;

namespace Solitaire.Desktop.Input;

/// <summary>
/// The SDL2 library the MonoGame window runs on, found among the libraries already loaded, for the
/// few calls the host makes itself: the event watch, the display's DPI and the window's minimum size.
/// </summary>
internal sealed unsafe class SdlLibrary
{
    private SdlLibrary(IntPtr handle) => Handle = handle;

    public IntPtr Handle { get; }

    public static SdlLibrary? TryLoad()
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (NativeLibrary.TryLoad(name, out IntPtr handle)) return new SdlLibrary(handle);
        string rid = RuntimeInformation.RuntimeIdentifier;
        string[] places =
        [
            Path.Combine(AppContext.BaseDirectory, name),
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name),
            Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsLinux() ? "linux-x64" : rid, "native", name),
        ];
        foreach (string place in places)
        {
            if (File.Exists(place) && NativeLibrary.TryLoad(place, out handle)) return new SdlLibrary(handle);
        }

        return null;
    }

    /// <summary>Keeps the user from making the window smaller than this; false when the library cannot.</summary>
    public bool SetWindowMinimumSize(IntPtr window, int width, int height)
    {
        if (window == IntPtr.Zero || !NativeLibrary.TryGetExport(Handle, "SDL_SetWindowMinimumSize", out IntPtr export)) return false;
        var setMinimum = (delegate* unmanaged<IntPtr, int, int, void>)export;
        setMinimum(window, width, height);
        return true;
    }

    /// <summary>The display's dots per inch, or 0 when the window system does not say.</summary>
    public float DisplayDpi()
    {
        if (!NativeLibrary.TryGetExport(Handle, "SDL_GetDisplayDPI", out IntPtr export)) return 0f;
        var getDpi = (delegate* unmanaged<int, float*, float*, float*, int>)export;
        float d = 0f, h = 0f, v = 0f;
        return getDpi(0, &d, &h, &v) == 0 && d > 0f ? d : 0f;
    }
}
