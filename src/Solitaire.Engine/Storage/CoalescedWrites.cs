namespace Solitaire.Engine.Storage;

/// <summary>
/// Writes a store's state to disk on a thread-pool thread, one write at a time, folding every change
/// made while a write is on its way into the next one: no caller waits for a disk, and a burst of
/// changes costs one or two writes. The store's own lock guards the counts: call
/// <see cref="Changed"/> under it after every change; <paramref name="takeSnapshot"/> runs under it
/// too and copies what <paramref name="write"/> then writes outside it. The write must not throw.
/// </summary>
public sealed class CoalescedWrites(object gate, Action takeSnapshot, Action write)
{
    // guarded by the gate: how many changes were made, how many the file has seen, and whether a write is on its way
    private long _changes;
    private long _written;
    private bool _writing;

    /// <summary>Under the gate, after every change: starts a write unless one is on its way, which then picks this change up.</summary>
    public void Changed()
    {
        _changes++;
        if (_writing) return;
        _writing = true;
        ThreadPool.UnsafeQueueUserWorkItem(static writes => writes.WriteChanges(), this, preferLocal: false);
    }

    /// <summary>Waits until a write has covered every change made before this call (not under the gate).</summary>
    public void Flush()
    {
        lock (gate)
        {
            long target = _changes;
            while (_written < target) Monitor.Wait(gate);
        }
    }

    private void WriteChanges()
    {
        while (true)
        {
            long upTo;
            lock (gate)
            {
                if (_written == _changes)
                {
                    _writing = false;
                    return;
                }

                upTo = _changes;
                takeSnapshot();
            }

            write();
            lock (gate)
            {
                _written = upTo;
                Monitor.PulseAll(gate);
            }
        }
    }
}
