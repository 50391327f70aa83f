using System.Numerics;
using Solitaire.Engine.Input;

namespace Solitaire.Desktop.Input;

internal enum PointerEventKind : byte { Move, Down, Up }

/// <summary>One primary-pointer event as the window system reported it, in window pixels.</summary>
internal readonly record struct PointerEvent(PointerEventKind Kind, float X, float Y);

/// <summary>
/// Collects pointer events from the window system's event watch, which may run on another thread, in a
/// fixed ring; the frame drains them on the main thread. When the ring is full the oldest event is
/// dropped.
/// </summary>
internal sealed class PointerEventQueue(int capacity = 256)
{
    private readonly PointerEvent[] _ring = new PointerEvent[capacity];
    private readonly Lock _gate = new();
    private int _start;
    private int _count;

    public int Count
    {
        get
        {
            lock (_gate) return _count;
        }
    }

    public void Post(in PointerEvent e)
    {
        lock (_gate)
        {
            if (_count == _ring.Length)
            {
                _start = (_start + 1) % _ring.Length;
                _count--;
            }

            _ring[(_start + _count) % _ring.Length] = e;
            _count++;
        }
    }

    /// <summary>Moves every queued event, oldest first, into <paramref name="adapter"/>.</summary>
    public void DrainInto(PointerAdapter adapter)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++) adapter.Add(_ring[(_start + i) % _ring.Length]);
            _start = 0;
            _count = 0;
        }
    }
}

/// <summary>
/// Turns the pointer events of a frame into the frame's pointer state, so that nothing between two
/// frames is lost: a frame reports at most one change of the primary button, at the position where it
/// happened, and a press and release that arrived within one frame become a press in this frame and
/// the release in the next. Events after a frame's change wait, in order, for the next frame.
/// </summary>
internal sealed class PointerAdapter
{
    private PointerEvent[] _pending = new PointerEvent[64];
    private int _pendingCount;

    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }
    public int PendingCount => _pendingCount;

    public void Add(in PointerEvent e)
    {
        if (_pendingCount == _pending.Length)
        {
            if (_pending.Length >= 4096)
            {
                Array.Copy(_pending, 1, _pending, 0, _pendingCount - 1);
                _pendingCount--;
            }
            else
            {
                Array.Resize(ref _pending, _pending.Length * 2);
            }
        }

        _pending[_pendingCount++] = e;
    }

    /// <summary>The pointer part of this frame's snapshot: position, and down / held / up of the primary button.</summary>
    public InputSnapshot NextFrame(KeySet keysDown = default, string? typedText = null, float wheel = 0f)
    {
        bool down = false, up = false;
        int used = 0;
        while (used < _pendingCount && !down && !up)
        {
            PointerEvent e = _pending[used++];
            Position = new Vector2(e.X, e.Y);
            if (e.Kind == PointerEventKind.Move) continue;
            bool press = e.Kind == PointerEventKind.Down;
            if (press == Held) continue; // a repeated press, or a release without a press, changes nothing
            Held = press;
            down = press;
            up = !press;
        }

        if (used > 0)
        {
            Array.Copy(_pending, used, _pending, 0, _pendingCount - used);
            _pendingCount -= used;
        }

        return new InputSnapshot
        {
            PointerPosition = Position,
            PrimaryDown = down,
            PrimaryHeld = Held,
            PrimaryUp = up,
            KeysDown = keysDown,
            TypedText = typedText,
            Wheel = wheel,
        };
    }
}
