using Microsoft.Xna.Framework.Input;
using Solitaire.Engine.Input;

namespace Solitaire.Desktop.Input;

/// <summary>
/// Keys that went down this frame, from the keyboard state of this frame and the last: a key held
/// across frames counts once, when it went down.
/// </summary>
internal sealed class KeyboardAdapter
{
    private static readonly Key[] Map = BuildMap();

    private readonly bool[] _wasDown = new bool[256];
    private readonly bool[] _isDown = new bool[256];

    public static Key ToKey(Keys key) => (uint)key < (uint)Map.Length ? Map[(int)key] : Key.None;

    /// <summary>The modifiers from which of Ctrl, Shift and Alt are held.</summary>
    public static KeyModifiers Modifiers(bool ctrl, bool shift, bool alt) => new KeyEvent(Key.None, ctrl, shift, alt).Modifiers;

    /// <summary>Takes the keys held now and returns those that were not held in the previous frame.</summary>
    public KeySet Next(ReadOnlySpan<Keys> heldNow)
    {
        Array.Clear(_isDown);
        KeySet down = default;
        foreach (Keys k in heldNow)
        {
            int i = (int)k;
            if ((uint)i >= 256u) continue;
            _isDown[i] = true;
            if (_wasDown[i]) continue;
            Key mapped = Map[i];
            if (mapped != Key.None) down = down.With(mapped);
        }

        Array.Copy(_isDown, _wasDown, 256);
        return down;
    }

    private static Key[] BuildMap()
    {
        var map = new Key[256];
        for (int i = 0; i < 26; i++) map[(int)Keys.A + i] = (Key)((int)Key.A + i);
        for (int i = 0; i < 10; i++)
        {
            map[(int)Keys.D0 + i] = (Key)((int)Key.D0 + i);
            map[(int)Keys.NumPad0 + i] = (Key)((int)Key.D0 + i);
        }

        for (int i = 0; i < 12; i++) map[(int)Keys.F1 + i] = (Key)((int)Key.F1 + i);
        map[(int)Keys.Escape] = Key.Escape;
        map[(int)Keys.Enter] = Key.Enter;
        map[(int)Keys.Space] = Key.Space;
        map[(int)Keys.Tab] = Key.Tab;
        map[(int)Keys.Back] = Key.Backspace;
        map[(int)Keys.Delete] = Key.Delete;
        map[(int)Keys.Left] = Key.Left;
        map[(int)Keys.Right] = Key.Right;
        map[(int)Keys.Up] = Key.Up;
        map[(int)Keys.Down] = Key.Down;
        map[(int)Keys.Home] = Key.Home;
        map[(int)Keys.End] = Key.End;
        return map;
    }
}

/// <summary>
/// Printable characters typed since the last frame; Backspace and Enter arrive as keys instead. It
/// may be filled from the window system's event watch on another thread.
/// </summary>
internal sealed class TypedTextBuffer
{
    private readonly char[] _chars = new char[256];
    private readonly Lock _gate = new();
    private int _count;

    public void Add(char c)
    {
        lock (_gate)
        {
            if (char.IsControl(c) || _count == _chars.Length) return;
            _chars[_count++] = c;
        }
    }

    /// <summary>Adds UTF-8 text that ends at its first zero byte (or at the end of the span).</summary>
    public void Add(ReadOnlySpan<byte> utf8)
    {
        int end = utf8.IndexOf((byte)0);
        if (end < 0) end = utf8.Length;
        if (end == 0) return;
        Span<char> chars = stackalloc char[64];
        int n = System.Text.Encoding.UTF8.GetChars(utf8[..end], chars);
        for (int i = 0; i < n; i++) Add(chars[i]);
    }

    /// <summary>This frame's text, or null when nothing was typed (no allocation then).</summary>
    public string? Take()
    {
        lock (_gate)
        {
            if (_count == 0) return null;
            var text = new string(_chars, 0, _count);
            _count = 0;
            return text;
        }
    }
}
