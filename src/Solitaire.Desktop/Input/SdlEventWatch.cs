using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Solitaire.Desktop.Input;

/// <summary>
/// Watches the window system's event stream (the SDL2 library the MonoGame window runs on) and posts
/// every primary mouse button press, release and motion to a <see cref="PointerEventQueue"/>, so that a
/// press and release between two frames are both seen. Polling the mouse once a frame misses them.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private static PointerEventQueue? s_target;

    private readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> _delWatch;
    private bool _disposed;

    private SdlEventWatch(IntPtr library, PointerEventQueue queue)
    {
        Library = library;
        s_target = queue;
        var add = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_AddEventWatch");
        _delWatch = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_DelEventWatch");
        add(&OnEvent, IntPtr.Zero);
    }

    /// <summary>The SDL2 library handle, for other look-ups (display DPI).</summary>
    public IntPtr Library { get; }

    /// <summary>
    /// Starts watching, or returns null with the reason when the SDL2 library or its event watch cannot
    /// be found (the host then polls the mouse once a frame).
    /// </summary>
    public static SdlEventWatch? TryStart(PointerEventQueue queue, out string? failure)
    {
        try
        {
            IntPtr library = FindLibrary();
            if (library == IntPtr.Zero)
            {
                failure = "SDL2 library not found";
                return null;
            }

            failure = null;
            return new SdlEventWatch(library, queue);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            failure = ex.Message;
            return null;
        }
    }

    /// <summary>The display's dots per inch, or 0 when the window system does not say.</summary>
    public float DisplayDpi()
    {
        if (!NativeLibrary.TryGetExport(Library, "SDL_GetDisplayDPI", out IntPtr export)) return 0f;
        var getDpi = (delegate* unmanaged<int, float*, float*, float*, int>)export;
        float d = 0f, h = 0f, v = 0f;
        return getDpi(0, &d, &h, &v) == 0 && d > 0f ? d : 0f;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _delWatch(&OnEvent, IntPtr.Zero);
        s_target = null;
    }

    private static IntPtr FindLibrary()
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (NativeLibrary.TryLoad(name, out IntPtr handle)) return handle;
        string rid = RuntimeInformation.RuntimeIdentifier;
        string[] places =
        [
            Path.Combine(AppContext.BaseDirectory, name),
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name),
            Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsLinux() ? "linux-x64" : rid, "native", name),
        ];
        foreach (string place in places)
        {
            if (File.Exists(place) && NativeLibrary.TryLoad(place, out handle)) return handle;
        }

        return IntPtr.Zero;
    }

    /// <summary>SDL_Event: type at 0; for mouse events x and y are 32-bit at 20 and 24, the button byte at 16.</summary>
    [UnmanagedCallersOnly]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        PointerEventQueue? queue = s_target;
        if (queue is null || sdlEvent == IntPtr.Zero) return 0;
        byte* e = (byte*)sdlEvent;
        uint type = *(uint*)e;
        switch (type)
        {
            case MouseMotion:
                queue.Post(new PointerEvent(PointerEventKind.Move, *(int*)(e + 20), *(int*)(e + 24)));
                break;
            case MouseButtonDown or MouseButtonUp when e[16] == LeftButton:
                queue.Post(new PointerEvent(type == MouseButtonDown ? PointerEventKind.Down : PointerEventKind.Up, *(int*)(e + 20), *(int*)(e + 24)));
                break;
        }

        return 0;
    }
}
