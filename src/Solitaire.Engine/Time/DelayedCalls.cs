using Solitaire.Engine;

namespace Solitaire.Engine.Time;

/// <summary>
/// A pending delayed call: <see cref="Cancel"/> stops it if it has not run yet. A handle of a call
/// that ran or was cancelled does nothing; the default handle is none.
/// </summary>
public readonly record struct DelayedCallHandle
{
    private readonly DelayedCalls? _calls;

    internal DelayedCallHandle(DelayedCalls calls, long serial)
    {
        _calls = calls;
        Serial = serial;
    }

    internal long Serial { get; }

    /// <summary>The call is still waiting to run.</summary>
    public bool IsPending => _calls is not null && _calls.IsPending(Serial);

    public void Cancel() => _calls?.Cancel(Serial);
}

/// <summary>
/// Calls of a component's method after a delay of game time, known by the name the caller gives
/// (<c>nameof(Method)</c>), so they can be cancelled by that name or through the returned handle.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Owner;
        public Action Method;
        public string Name;
        public long Serial;
        public float DueTime;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];
    private readonly GameClock _clock;
    private long _lastSerial;
    private bool _running;

    internal DelayedCalls(GameClock clock) => _clock = clock;

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (Entry e in _entries)
            {
                if (!e.Cancelled) n++;
            }

            return n;
        }
    }

    internal DelayedCallHandle Schedule(Component owner, string name, Action method, float delay)
    {
        long serial = ++_lastSerial;
        _entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Name = name,
            Serial = serial,
            DueTime = _clock.Time + MathF.Max(0f, delay),
        });
        return new DelayedCallHandle(this, serial);
    }

    internal void Cancel(Component owner, string? name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref Entry e = ref span[i];
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        }

        DropCancelled();
    }

    internal void Cancel(long serial)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref Entry e = ref span[i];
            if (e.Serial == serial) e.Cancelled = true;
        }

        DropCancelled();
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        }

        return false;
    }

    internal bool IsPending(long serial)
    {
        foreach (Entry e in _entries)
        {
            if (e.Serial == serial) return !e.Cancelled;
        }

        return false;
    }

    private void DropCancelled()
    {
        if (!_running) _entries.RemoveAll(static e => e.Cancelled);
    }

    /// <summary>Game seconds until the soonest pending call is due (0 when one is due now); infinity with none.</summary>
    internal float SecondsUntilDue()
    {
        float soonest = float.PositiveInfinity;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Cancelled) continue;
            float wait = e.DueTime - _clock.Time;
            if (wait < soonest) soonest = wait;
        }

        return MathF.Max(0f, soonest);
    }

    /// <summary>Runs the calls that are due, in the order they were scheduled.</summary>
    internal void Run()
    {
        if (_entries.Count == 0) return;
        _running = true;
        try
        {
            int count = _entries.Count; // calls scheduled while running wait for the next frame
            for (int i = 0; i < count; i++)
            {
                Entry e = _entries[i];
                if (e.Cancelled || e.DueTime > _clock.Time) continue;
                MarkCancelled(i);
                if (e.Owner.SceneObject.IsDestroyed) continue;
                e.Method();
            }
        }
        finally
        {
            _running = false;
            _entries.RemoveAll(static e => e.Cancelled || e.Owner.SceneObject.IsDestroyed);
        }
    }

    private void MarkCancelled(int index)
    {
        Entry e = _entries[index];
        e.Cancelled = true;
        _entries[index] = e;
    }
}
