using System.Numerics;

namespace Solitaire.Engine.Input;

/// <summary>Keys the game may ask about.</summary>
public enum Key : byte
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Space, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
}

/// <summary>The modifier keys held while keys went down.</summary>
[Flags]
public enum KeyModifiers : byte
{
    None = 0,
    Ctrl = 1,
    Shift = 2,
    Alt = 4,
}

/// <summary>A set of keys as a bit mask (every <see cref="Key"/> value is below 128).</summary>
public readonly record struct KeySet(ulong Low, ulong High)
{
    public bool Contains(Key key)
    {
        int bit = (int)key;
        return bit < 64 ? (Low & (1UL << bit)) != 0 : (High & (1UL << (bit - 64))) != 0;
    }

    public KeySet With(Key key)
    {
        int bit = (int)key;
        return bit < 64 ? this with { Low = Low | (1UL << bit) } : this with { High = High | (1UL << (bit - 64)) };
    }

    public bool IsEmpty => Low == 0 && High == 0;
}

/// <summary>
/// What the host saw of the input in one frame. Pointer positions are in screen pixels, origin at the
/// top left, y downwards.
/// </summary>
public readonly record struct InputSnapshot
{
    public Vector2 PointerPosition { get; init; }

    /// <summary>The primary button went down in this frame.</summary>
    public bool PrimaryDown { get; init; }

    /// <summary>The primary button is held at the end of this frame.</summary>
    public bool PrimaryHeld { get; init; }

    /// <summary>The primary button went up in this frame.</summary>
    public bool PrimaryUp { get; init; }

    /// <summary>Keys that went down in this frame.</summary>
    public KeySet KeysDown { get; init; }

    /// <summary>Of <see cref="KeysDown"/>, those that went down while Ctrl was held.</summary>
    public KeySet KeysDownWithCtrl { get; init; }

    /// <summary>Of <see cref="KeysDown"/>, those that went down while Shift was held.</summary>
    public KeySet KeysDownWithShift { get; init; }

    /// <summary>The modifier keys held when this frame's keys went down.</summary>
    public KeyModifiers Modifiers { get; init; }

    /// <summary>Text typed in this frame, or null.</summary>
    public string? TypedText { get; init; }

    /// <summary>Vertical wheel movement in this frame, in notches.</summary>
    public float Wheel { get; init; }
}

/// <summary>
/// The input of the current frame as the game reads it. The screen-space UI sees the pointer first;
/// a press that lands on an interactive UI element is consumed there and the scene below sees none of
/// that press, its hold or its release.
/// </summary>
public sealed class InputState
{
    private InputSnapshot _snapshot;
    private bool _pressOwnedByUi;

    public InputSnapshot Snapshot => _snapshot;
    public Vector2 PointerPosition => _snapshot.PointerPosition;

    /// <summary>True while the current press belongs to the UI.</summary>
    public bool PointerOverUi => _pressOwnedByUi;

    public bool GetPointerDown() => _snapshot.PrimaryDown && !_pressOwnedByUi;
    public bool GetPointerHeld() => _snapshot.PrimaryHeld && !_pressOwnedByUi;
    public bool GetPointerUp() => _snapshot.PrimaryUp && !_pressOwnedByUi;
    public bool GetKeyDown(Key key) => _snapshot.KeysDown.Contains(key);

    /// <summary>The key went down in this frame with Ctrl held.</summary>
    public bool GetKeyDownWithCtrl(Key key) => _snapshot.KeysDown.Contains(key) && _snapshot.KeysDownWithCtrl.Contains(key);

    /// <summary>The key went down in this frame with Shift held.</summary>
    public bool GetKeyDownWithShift(Key key) => _snapshot.KeysDown.Contains(key) && _snapshot.KeysDownWithShift.Contains(key);

    /// <summary>The modifier keys held when this frame's keys went down.</summary>
    public KeyModifiers Modifiers => _snapshot.Modifiers;

    /// <summary>The key went down in this frame with exactly these modifiers held (Ctrl+Z is not Ctrl+Shift+Z).</summary>
    public bool GetKeyDown(Key key, KeyModifiers modifiers) => _snapshot.KeysDown.Contains(key) && _snapshot.Modifiers == modifiers;
    public string? TypedText => _snapshot.TypedText;

    /// <summary>Keyboard focus is in a text field: keys are text, not shortcuts.</summary>
    public bool TextFocus { get; set; }

    private bool _releaseConsumedThisFrame;

    internal void Begin(in InputSnapshot snapshot)
    {
        if (_releaseConsumedThisFrame) _pressOwnedByUi = false;
        _releaseConsumedThisFrame = false;
        _snapshot = snapshot;
    }

    /// <summary>Called by the UI when it takes the press that began in this frame.</summary>
    public void ConsumePress() => _pressOwnedByUi = true;

    /// <summary>Called at the end of the UI's input pass: a UI-owned press ends with its release.</summary>
    public void EndUiPass()
    {
        if (_pressOwnedByUi && (_snapshot.PrimaryUp || !_snapshot.PrimaryHeld)) _releaseConsumedThisFrame = true;
    }
}
