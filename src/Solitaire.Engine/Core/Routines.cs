using Solitaire.Engine.Time;

namespace Solitaire.Engine;

/// <summary>What a frame-stepped routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Task }

    private Wait(WaitKind kind, float seconds, Task? task)
    {
        Kind = kind;
        Duration = seconds;
        Task = task;
    }

    internal WaitKind Kind { get; }
    internal float Duration { get; }
    internal Task? Task { get; }

    public static Wait NextFrame => default;
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);

    /// <summary>Waits this long in game time.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Waits this long in real time, independent of the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Waits until the task has finished (checked once per frame, on the main thread).</summary>
    public static Wait ForTask(Task task) => new(WaitKind.Task, 0, task);
}

/// <summary>A handle to a running routine; a stale handle (of a finished, recycled routine) does nothing.</summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    public bool IsValid => Generation != 0;
}

/// <summary>
/// Runs routines a step per frame: a routine's first step runs when it is started, its next one in
/// a later frame (or at the end of the same frame, for <see cref="Wait.EndOfFrame"/>). Each routine
/// belongs to a component and ends with its object.
/// </summary>
public sealed class Routines
{
    private sealed class Routine
    {
        public IEnumerator<Wait>? Body;
        public Component? Owner;
        public int Generation;
        public Wait Waiting;
        public float WakeTime;
        public bool Busy;
        public long StartedInFrame;
    }

    private readonly List<Routine> _slots = [];
    private readonly Stack<int> _free = new();
    private readonly GameClock _clock;
    private int _generation;

    internal Routines(GameClock clock) => _clock = clock;

    public int RunningCount { get; private set; }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(new Routine());
        }

        Routine r = _slots[slot];
        r.Body = body;
        r.Owner = owner;
        r.Generation = ++_generation;
        r.Busy = true;
        r.StartedInFrame = _clock.FrameCount;
        RunningCount++;
        var handle = new RoutineHandle(slot, r.Generation);
        Step(slot, r); // the first step runs at once
        return handle;
    }

    public bool IsRunning(RoutineHandle handle) =>
        handle.IsValid && handle.Slot < _slots.Count && _slots[handle.Slot] is { Busy: true } r && r.Generation == handle.Generation;

    public void Stop(RoutineHandle handle)
    {
        if (IsRunning(handle)) Finish(handle.Slot, _slots[handle.Slot]);
    }

    /// <summary>Resumes routines waiting for time, the next frame or a task.</summary>
    internal void RunFrameSteps()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            Routine r = _slots[i];
            if (!r.Busy) continue;
            if (r.StartedInFrame == _clock.FrameCount) continue; // its first step was this frame's
            if (r.Waiting.Kind == Wait.WaitKind.EndOfFrame) continue;
            if (IsDue(r)) Step(i, r);
        }
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            Routine r = _slots[i];
            if (r.Busy && r.Waiting.Kind == Wait.WaitKind.EndOfFrame) Step(i, r);
        }
    }

    private bool IsDue(Routine r) => r.Waiting.Kind switch
    {
        Wait.WaitKind.Seconds => _clock.Time >= r.WakeTime,
        Wait.WaitKind.RealSeconds => _clock.RealTime >= r.WakeTime,
        Wait.WaitKind.Task => r.Waiting.Task!.IsCompleted,
        _ => true,
    };

    private void Step(int slot, Routine r)
    {
        if (r.Owner!.SceneObject.IsDestroyed)
        {
            Finish(slot, r);
            return;
        }

        int generation = r.Generation;
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception ex)
        {
            r.Owner.Scene.Log.Error($"A routine of {r.Owner.Name} failed: {ex.Message}");
            more = false;
        }

        if (r.Generation != generation) return; // stopped (and perhaps recycled) during its own step
        if (!more)
        {
            Finish(slot, r);
            return;
        }

        r.Waiting = r.Body!.Current;
        r.WakeTime = r.Waiting.Kind switch
        {
            Wait.WaitKind.Seconds => _clock.Time + r.Waiting.Duration,
            Wait.WaitKind.RealSeconds => _clock.RealTime + r.Waiting.Duration,
            _ => 0f,
        };
    }

    private void Finish(int slot, Routine r)
    {
        r.Busy = false;
        r.Body?.Dispose();
        r.Body = null;
        r.Owner = null;
        r.Generation = 0;
        RunningCount--;
        _free.Push(slot);
    }

    /// <summary>How often a routine waiting for a task is looked at while nothing else runs.</summary>
    internal const float TaskPollSeconds = 0.05f;

    /// <summary>
    /// Real seconds until some routine is due: 0 for one waiting for the next frame or the end of the
    /// frame (or a finished task), the time left of the shortest wait otherwise; infinity with none
    /// running. Game-time waits are stretched by <paramref name="timeScale"/>.
    /// </summary>
    internal float SecondsUntilDue(float timeScale)
    {
        float soonest = float.PositiveInfinity;
        for (int i = 0; i < _slots.Count; i++)
        {
            Routine r = _slots[i];
            if (!r.Busy) continue;
            float wait = r.Waiting.Kind switch
            {
                Wait.WaitKind.Seconds => timeScale > 0f ? (r.WakeTime - _clock.Time) / timeScale : float.PositiveInfinity,
                Wait.WaitKind.RealSeconds => r.WakeTime - _clock.RealTime,
                Wait.WaitKind.Task => r.Waiting.Task!.IsCompleted ? 0f : TaskPollSeconds,
                _ => 0f,
            };
            if (wait <= 0f) return 0f;
            if (wait < soonest) soonest = wait;
        }

        return soonest;
    }

    internal void DropOwnedBy(SceneObject destroyed)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            Routine r = _slots[i];
            if (r.Busy && r.Owner!.SceneObject == destroyed) Finish(i, r);
        }
    }
}
