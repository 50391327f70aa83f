using Solitaire.Engine.Input;

namespace Solitaire.Desktop.Input;

/// <summary>A key that went down, as the window system reported it, with whether Ctrl, Shift and Alt were held.</summary>
internal readonly record struct KeyEvent(Key Key, bool Ctrl, bool Shift = false, bool Alt = false)
{
    public KeyModifiers Modifiers =>
        (Ctrl ? KeyModifiers.Ctrl : KeyModifiers.None) | (Shift ? KeyModifiers.Shift : KeyModifiers.None) | (Alt ? KeyModifiers.Alt : KeyModifiers.None);
}

/// <summary>
/// Keys that went down since the last frame, collected from the window system's event watch (which may
/// run on another thread). Polling the keyboard once a frame misses a key pressed and released
/// between two frames; these events do not.
/// </summary>
internal sealed class KeyEventQueue(int capacity = 64)
{
    private readonly KeyEvent[] _events = new KeyEvent[capacity];
    private readonly Lock _gate = new();
    private int _count;

    /// <summary>Keys waiting to be drained.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _count;
        }
    }

    public void Post(in KeyEvent e)
    {
        if (e.Key == Key.None) return;
        lock (_gate)
        {
            if (_count < _events.Length) _events[_count++] = e;
        }
    }

    /// <summary>The keys that went down since the last call; <paramref name="ctrlQ"/> tells whether Q went down with Ctrl held.</summary>
    public KeySet Drain(out bool ctrlQ) => Drain(out ctrlQ, out _);

    /// <summary>
    /// The keys that went down since the last call, and the modifiers held as they went down (all the
    /// frame's keys together: one frame rarely holds two presses).
    /// </summary>
    public KeySet Drain(out bool ctrlQ, out KeyModifiers modifiers)
    {
        KeySet down = Drain(out KeySet withCtrl, out _, out modifiers);
        ctrlQ = withCtrl.Contains(Key.Q);
        return down;
    }

    /// <summary>The keys that went down since the last call, and of those the ones that went down with Ctrl or Shift held.</summary>
    public KeySet Drain(out KeySet withCtrl, out KeySet withShift) => Drain(out withCtrl, out withShift, out _);

    /// <summary>
    /// The keys that went down since the last call; of those, the ones that went down with Ctrl or
    /// Shift held; and every modifier held as any of them went down.
    /// </summary>
    public KeySet Drain(out KeySet withCtrl, out KeySet withShift, out KeyModifiers modifiers)
    {
        KeySet down = default;
        withCtrl = default;
        withShift = default;
        modifiers = KeyModifiers.None;
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
            {
                KeyEvent e = _events[i];
                down = down.With(e.Key);
                if (e.Ctrl) withCtrl = withCtrl.With(e.Key);
                if (e.Shift) withShift = withShift.With(e.Key);
                modifiers |= e.Modifiers;
            }

            _count = 0;
        }

        return down;
    }
}

/// <summary>SDL2 key codes (layout-aware: the letter printed on the key) to the game's keys.</summary>
internal static class SdlKeys
{
    private const int ScancodeMask = 1 << 30;

    public static Key ToKey(int keycode)
    {
        switch (keycode)
        {
            case >= 'a' and <= 'z': return (Key)((int)Key.A + (keycode - 'a'));
            case >= '0' and <= '9': return (Key)((int)Key.D0 + (keycode - '0'));
            case 27: return Key.Escape;
            case 13: return Key.Enter;
            case 32: return Key.Space;
            case 9: return Key.Tab;
            case 8: return Key.Backspace;
            case 127: return Key.Delete;
        }

        if ((keycode & ScancodeMask) == 0) return Key.None;
        int scancode = keycode & ~ScancodeMask;
        return scancode switch
        {
            >= 58 and <= 69 => (Key)((int)Key.F1 + (scancode - 58)),
            79 => Key.Right,
            80 => Key.Left,
            81 => Key.Down,
            82 => Key.Up,
            74 => Key.Home,
            77 => Key.End,
            88 => Key.Enter, // keypad Enter
            >= 89 and <= 97 => (Key)((int)Key.D1 + (scancode - 89)), // keypad 1–9
            98 => Key.D0, // keypad 0
            _ => Key.None,
        };
    }
}
