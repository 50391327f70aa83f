using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Solitaire.Desktop.Input;

/// <summary>
/// Watches the window system's event stream (the SDL2 library the MonoGame window runs on) and posts
/// every primary mouse button press, release and motion to a <see cref="PointerEventQueue"/>, every
/// key that goes down to a <see cref="KeyEventQueue"/> and typed text to a <see cref="TypedTextBuffer"/>,
/// so that a press and release between two frames are both seen. Polling the mouse and keyboard once a frame misses them.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    private const uint WindowEvent = 0x200;
    private const uint KeyDown = 0x300;
    private const uint TextInput = 0x303;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private const ushort CtrlMask = 0x0040 | 0x0080;
    private const ushort ShiftMask = 0x0001 | 0x0002;
    private const ushort AltMask = 0x0100 | 0x0200;

    private static PointerEventQueue? s_pointer;
    private static KeyEventQueue? s_keys;
    private static TypedTextBuffer? s_typed;
    private static int s_windowChanged;

    private readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> _delWatch;
    private bool _disposed;

    private SdlEventWatch(IntPtr library, PointerEventQueue pointer, KeyEventQueue keys, TypedTextBuffer typed)
    {
        s_pointer = pointer;
        s_keys = keys;
        s_typed = typed;
        var add = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_AddEventWatch");
        _delWatch = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_DelEventWatch");
        add(&OnEvent, IntPtr.Zero);
    }

    /// <summary>
    /// Starts watching, or returns null with the reason when the event watch cannot be found (the
    /// host then polls the mouse once a frame).
    /// </summary>
    public static SdlEventWatch? TryStart(SdlLibrary? sdl, PointerEventQueue pointer, KeyEventQueue keys, TypedTextBuffer typed, out string? failure)
    {
        if (sdl is null)
        {
            failure = "SDL2 library not found";
            return null;
        }

        try
        {
            failure = null;
            return new SdlEventWatch(sdl.Handle, pointer, keys, typed);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            failure = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// True once after the window system reported anything about the window (shown, exposed, resized,
    /// restored, focus): what is on screen may need drawing again.
    /// </summary>
    public static bool TakeWindowChanged() => Interlocked.Exchange(ref s_windowChanged, 0) != 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _delWatch(&OnEvent, IntPtr.Zero);
        s_pointer = null;
        s_keys = null;
        s_typed = null;
    }

    /// <summary>
    /// SDL_Event: the type at 0. Mouse events: x and y (32-bit) at 20 and 24, the button byte at 16.
    /// Key events: the repeat byte at 13, the key code (32-bit) at 20 and the modifiers (16-bit) at 24.
    /// Text input: up to 32 bytes of UTF-8, ended by a zero byte, at 12. Text is taken here, with the
    /// keys, so a key and the text it types reach the game in the same frame.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if (sdlEvent == IntPtr.Zero) return 0;
        byte* e = (byte*)sdlEvent;
        uint type = *(uint*)e;
        switch (type)
        {
            case WindowEvent:
                Volatile.Write(ref s_windowChanged, 1);
                break;
            case MouseMotion:
                s_pointer?.Post(new PointerEvent(PointerEventKind.Move, *(int*)(e + 20), *(int*)(e + 24)));
                break;
            case MouseButtonDown or MouseButtonUp when e[16] == LeftButton:
                s_pointer?.Post(new PointerEvent(type == MouseButtonDown ? PointerEventKind.Down : PointerEventKind.Up, *(int*)(e + 20), *(int*)(e + 24)));
                break;
            case TextInput:
                s_typed?.Add(new ReadOnlySpan<byte>(e + 12, 32));
                break;
            case KeyDown when e[13] == 0:
                ushort mods = *(ushort*)(e + 24);
                s_keys?.Post(new KeyEvent(SdlKeys.ToKey(*(int*)(e + 20)), (mods & CtrlMask) != 0, (mods & ShiftMask) != 0, (mods & AltMask) != 0));
                break;
        }

        return 0;
    }
}
