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

    private const uint UserEvent = 0x8000;
    private const uint WindowHidden = 0x8;
    private const uint WindowMinimized = 0x40;

    private delegate* unmanaged<IntPtr, int, int> _waitEventTimeout;
    private delegate* unmanaged<byte*, int> _pushEvent;
    private bool _waitLooked;

    /// <summary>
    /// Sleeps until the window system has an event for the window (input, a resize, an expose, a
    /// <see cref="Wake"/>) or <paramref name="milliseconds"/> have passed. The event stays queued for the
    /// window's own loop. Returns false when the library cannot wait (the caller then sleeps instead).
    /// </summary>
    public bool WaitForEvent(int milliseconds)
    {
        LookUpWaiting();
        if (_waitEventTimeout == null) return false;
        _waitEventTimeout(IntPtr.Zero, Math.Max(0, milliseconds));
        return true;
    }

    /// <summary>Ends a <see cref="WaitForEvent"/> early from any thread, by queuing an event of no meaning.</summary>
    public void Wake()
    {
        LookUpWaiting();
        if (_pushEvent == null) return;
        byte* e = stackalloc byte[64]; // an SDL_Event is 56 bytes
        new Span<byte>(e, 64).Clear();
        *(uint*)e = UserEvent;
        _pushEvent(e);
    }

    private void LookUpWaiting()
    {
        if (_waitLooked) return;
        _waitLooked = true;
        if (NativeLibrary.TryGetExport(Handle, "SDL_WaitEventTimeout", out IntPtr wait)) _waitEventTimeout = (delegate* unmanaged<IntPtr, int, int>)wait;
        if (NativeLibrary.TryGetExport(Handle, "SDL_PushEvent", out IntPtr push)) _pushEvent = (delegate* unmanaged<byte*, int>)push;
    }

    /// <summary>The clipboard's text, or null when it holds none or the library cannot be asked.</summary>
    public string? ClipboardText()
    {
        if (!NativeLibrary.TryGetExport(Handle, "SDL_HasClipboardText", out IntPtr has)
            || !NativeLibrary.TryGetExport(Handle, "SDL_GetClipboardText", out IntPtr get)
            || !NativeLibrary.TryGetExport(Handle, "SDL_free", out IntPtr free))
        {
            return null;
        }

        if (((delegate* unmanaged<int>)has)() == 0) return null;
        IntPtr text = ((delegate* unmanaged<IntPtr>)get)();
        if (text == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            ((delegate* unmanaged<IntPtr, void>)free)(text);
        }
    }

    /// <summary>The name of the video driver the window system runs on ("x11", "wayland", "offscreen"...), or null.</summary>
    public string? VideoDriver()
    {
        if (!NativeLibrary.TryGetExport(Handle, "SDL_GetCurrentVideoDriver", out IntPtr export)) return null;
        var get = (delegate* unmanaged<IntPtr>)export;
        return Marshal.PtrToStringUTF8(get());
    }

    /// <summary>True when the window is hidden or minimised, so nothing drawn would be seen.</summary>
    public bool IsWindowOutOfSight(IntPtr window)
    {
        if (window == IntPtr.Zero || !NativeLibrary.TryGetExport(Handle, "SDL_GetWindowFlags", out IntPtr export)) return false;
        var flags = ((delegate* unmanaged<IntPtr, uint>)export)(window);
        return (flags & (WindowHidden | WindowMinimized)) != 0;
    }

    /// <summary>The OpenGL renderer's name (GL_RENDERER) of the current context, or null.</summary>
    public string? GlRenderer()
    {
        if (!NativeLibrary.TryGetExport(Handle, "SDL_GL_GetProcAddress", out IntPtr export)) return null;
        var getProc = (delegate* unmanaged<byte*, IntPtr>)export;
        IntPtr glGetString;
        fixed (byte* name = "glGetString"u8) glGetString = getProc(name);
        if (glGetString == IntPtr.Zero) return null;
        const uint GlRendererName = 0x1F01;
        return Marshal.PtrToStringUTF8(((delegate* unmanaged<uint, IntPtr>)glGetString)(GlRendererName));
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
