using Solitaire.Engine;

namespace Solitaire.Engine.Time;

/// <summary>Calls of a component's method after a delay of game time, known by the method's name.</summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Owner;
        public Action Method;
        public string Name;
        public float DueTime;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];
    private readonly GameClock _clock;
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

    internal void Schedule(Component owner, Action method, float delay)
    {
        _entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Name = method.Method.Name,
            DueTime = _clock.Time + MathF.Max(0f, delay),
        });
    }

    internal void Cancel(Component owner, string? name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref Entry e = ref span[i];
            if (e.Owner == owner && (name is null || e.Name == name)) e.Cancelled = true;
        }

        if (!_running) _entries.RemoveAll(static e => e.Cancelled);
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        }

        return false;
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
