using System.Numerics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Time;

namespace Solitaire.Engine.Tweening;

/// <summary>
/// The scene's tweens, sequences and tween delayed calls.
/// <para>
/// Timing: the scene calls <see cref="Update"/> once a frame, after the components' frame calls and
/// the delayed calls. A tween created before that point in the frame advances by this frame's time
/// already; a tween created during the update itself (from a callback) first advances in the next
/// frame. Tweens run on game time unless set to real time; delayed calls made here run on real time
/// by default, so they fire while the game is paused at time scale 0.
/// </para>
/// <para>
/// A tween reads its start value when it actually starts, after its delay, just after its start
/// action ran. Moves and scales are linear unless an ease is set. Kill stops a tween where it is,
/// complete sets its end value; neither runs any completion action. A tween whose target was
/// destroyed is dropped quietly.
/// </para>
/// <para>
/// Tweens are pooled and addressed by <see cref="TweenHandle"/> structs carrying a serial number.
/// Finished and killed slots go back to the pool at the end of the next update, so callbacks may
/// create or kill tweens (even <see cref="KillAll"/> or <see cref="Clear"/>) while the update runs.
/// </para>
/// </summary>
public sealed partial class Tweener
{
    private const float Epsilon = 1e-5f;

    private readonly GameClock _clock;
    private readonly ILog _log;
    private Tween[] _slots = [];
    private int _slotCount;
    private readonly List<int> _free = [];
    private readonly List<int> _active = [];
    private readonly Stack<List<SequenceItem>> _itemLists = new();
    private int _serial;
    private int _busy;
    private bool _dropPending;

    internal Tweener(GameClock clock, ILog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>
    /// When on, an exception thrown by a tween's callback (start, completion, value or delayed call)
    /// is caught and written to the log as an error line. When off, the exception propagates out of
    /// the frame. Either way the tween (or its whole sequence) is dropped.
    /// </summary>
    public bool SafeMode { get; set; }

    /// <summary>Live tweens, sequences and delayed calls (tweens inside a sequence count as part of it).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                Tween t = _slots[_active[i]];
                if (t.State == TweenState.Alive && t.Parent < 0) n++;
            }

            return n;
        }
    }

    /// <summary>The scene's clock; the frame loop advances it before each update.</summary>
    internal GameClock Clock => _clock;

    /// <summary>Moves the target's world position to <paramref name="worldEnd"/>.</summary>
    public TweenHandle Move(Transform target, Vector3 worldEnd, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween t = Create(TweenKind.Move, duration, out TweenHandle handle);
        t.Transform = target;
        t.EndVector = worldEnd;
        return handle;
    }

    /// <summary>Moves the target's local position (relative to its parent) to <paramref name="localEnd"/>.</summary>
    public TweenHandle LocalMove(Transform target, Vector3 localEnd, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween t = Create(TweenKind.LocalMove, duration, out TweenHandle handle);
        t.Transform = target;
        t.EndVector = localEnd;
        return handle;
    }

    /// <summary>Changes the target's local scale to <paramref name="localScaleEnd"/>.</summary>
    public TweenHandle Scale(Transform target, Vector3 localScaleEnd, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween t = Create(TweenKind.Scale, duration, out TweenHandle handle);
        t.Transform = target;
        t.EndVector = localScaleEnd;
        return handle;
    }

    /// <summary>Fades the renderer's colour to <paramref name="end"/>.</summary>
    public TweenHandle Color(SpriteRenderer target, Color4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween t = Create(TweenKind.SpriteColor, duration, out TweenHandle handle);
        t.Renderer = target;
        t.EndColor = end;
        return handle;
    }

    /// <summary>Fades a UI element's colour to <paramref name="end"/>.</summary>
    public TweenHandle Color(IColorTarget target, Color4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween t = Create(TweenKind.TargetColor, duration, out TweenHandle handle);
        t.ColorTarget = target;
        t.EndColor = end;
        return handle;
    }

    /// <summary>Animates a value from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        Tween t = Create(TweenKind.Float, duration, out TweenHandle handle);
        t.From = from;
        t.To = to;
        t.FloatSink = onUpdate;
        return handle;
    }

    /// <summary>
    /// Shakes the local position around where it starts: <paramref name="vibrato"/> swings over the
    /// duration, fading out, ending exactly at the start. With <paramref name="elasticity"/> 1 each
    /// swing goes as far past the start as towards <paramref name="punch"/>; with 0 it never goes past.
    /// </summary>
    public TweenHandle PunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, target, punch, duration, vibrato, elasticity);

    /// <summary>Like <see cref="PunchPosition"/>, for the local scale.</summary>
    public TweenHandle PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, target, punch, duration, vibrato, elasticity);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless told otherwise.</summary>
    public TweenHandle DelayedCall(float delay, Action callback, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Tween t = Create(TweenKind.DelayedCall, 0f, out TweenHandle handle);
        t.Callback = callback;
        t.Delay = delay > 0f ? delay : 0f;
        t.RealTime = realTime;
        return handle;
    }

    /// <summary>
    /// A new, empty sequence. Fill it in the same frame: a sequence that is still empty at its first
    /// update ends there (and runs its completion action).
    /// </summary>
    public Sequence Sequence()
    {
        int index = Acquire(TweenKind.Sequence);
        Tween s = _slots[index];
        s.Items = _itemLists.Count > 0 ? _itemLists.Pop() : [];
        return new Sequence(this, index, s.Serial);
    }

    /// <summary>Kills every tween, sequence and delayed call without callbacks; returns how many.</summary>
    public int KillAll()
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween t = _slots[_active[i]];
            if (t.Parent < 0 && Stop(t)) n++;
        }

        return n;
    }

    /// <summary>Kills every tween, sequence and delayed call with that id; returns how many.</summary>
    public int Kill(string id)
    {
        if (id is null) return 0;
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween t = _slots[_active[i]];
            if (t.Parent < 0 && t.State == TweenState.Alive && string.Equals(t.Id, id, StringComparison.Ordinal) && Stop(t)) n++;
        }

        return n;
    }

    /// <summary>
    /// Kills every tween on that target (a transform, sprite renderer or colour target) where it is,
    /// without callbacks. A sequence with an element still to run on the target is killed whole.
    /// Returns how many tweens and sequences were killed.
    /// </summary>
    public int Kill(object target)
    {
        if (target is null) return 0;
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween t = _slots[_active[i]];
            if (t.Parent < 0 && t.State == TweenState.Alive && Touches(t, target) && Stop(t)) n++;
        }

        return n;
    }

    /// <summary>
    /// Jumps every tween on that target to its end value and removes it, without running completion
    /// actions. A sequence with an element still to run on the target has all its remaining elements
    /// set to their end values in order. Returns how many tweens and sequences were completed.
    /// </summary>
    public int Complete(object target)
    {
        if (target is null) return 0;
        int n = 0;
        _busy++;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                Tween t = _slots[_active[i]];
                if (t.Parent < 0 && t.State == TweenState.Alive && Touches(t, target))
                {
                    ForceEnd(t);
                    n++;
                }
            }
        }
        finally
        {
            EndBusy();
        }

        return n;
    }

    /// <summary>True while a tween or sequence is animating that target (or is waiting to).</summary>
    public bool IsTweening(object target)
    {
        if (target is null) return false;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween t = _slots[_active[i]];
            if (t.Parent < 0 && t.State == TweenState.Alive && Touches(t, target)) return true;
        }

        return false;
    }

    /// <summary>Kills everything without callbacks and lets go of the pools; they are built again on next use.</summary>
    public void Clear()
    {
        KillAll();
        if (_busy > 0) _dropPending = true;
        else DropPools();
    }

    // ---- handles ----

    internal bool IsLive(int index, int serial)
    {
        Tween? t = Resolve(index, serial);
        if (t is null) return false;
        return t.Parent < 0 || _slots[t.Parent].State == TweenState.Alive;
    }

    internal Tween? Resolve(int index, int serial)
    {
        if ((uint)index >= (uint)_slotCount) return null;
        Tween t = _slots[index];
        return t.Serial == serial && t.State == TweenState.Alive ? t : null;
    }

    internal void KillHandle(int index, int serial)
    {
        Tween? t = Resolve(index, serial);
        if (t is not null && t.Parent < 0) Stop(t);
    }

    internal void CompleteHandle(int index, int serial)
    {
        Tween? t = Resolve(index, serial);
        if (t is null || t.Parent >= 0) return;
        _busy++;
        try
        {
            ForceEnd(t);
        }
        finally
        {
            EndBusy();
        }
    }

    internal void Append(int index, int serial, TweenHandle handle)
    {
        Tween? s = Resolve(index, serial);
        if (s is null) return;
        if (handle.Owner is not null && handle.Owner != this)
        {
            throw new ArgumentException("The tween belongs to another scene.", nameof(handle));
        }

        Tween? t = Resolve(handle.Index, handle.Serial);
        if (t is null) return;
        if (t.Parent >= 0) throw new InvalidOperationException("The tween already belongs to a sequence.");
        t.Parent = index;
        s.Items!.Add(new SequenceItem { Index = handle.Index });
    }

    internal void AppendInterval(int index, int serial, float seconds)
    {
        Tween? s = Resolve(index, serial);
        s?.Items!.Add(new SequenceItem { Index = -1, Interval = seconds > 0f ? seconds : 0f });
    }

    // ---- pool ----

    private Tween Create(TweenKind kind, float duration, out TweenHandle handle)
    {
        int index = Acquire(kind);
        Tween t = _slots[index];
        t.Duration = duration > 0f ? duration : 0f;
        handle = new TweenHandle(this, index, t.Serial);
        return t;
    }

    private TweenHandle Punch(TweenKind kind, Transform target, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween t = Create(kind, duration, out TweenHandle handle);
        t.Transform = target;
        t.EndVector = punch;
        t.Vibrato = vibrato > 0 ? vibrato : 1;
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return handle;
    }

    private int Acquire(TweenKind kind)
    {
        int index;
        if (_free.Count > 0)
        {
            index = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, Math.Max(16, _slots.Length * 2));
            index = _slotCount++;
            _slots[index] = new Tween();
        }

        _serial = _serial == int.MaxValue ? 1 : _serial + 1;
        _slots[index].Reset(_serial, kind);
        _active.Add(index);
        return index;
    }

    /// <summary>Marks a live tween (and a sequence's elements) finished; its slot is reused after the next update.</summary>
    private bool Stop(Tween t)
    {
        if (t.State != TweenState.Alive) return false;
        t.State = TweenState.Done;
        if (t.Items is { Count: > 0 } items && t.Kind == TweenKind.Sequence)
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].Index >= 0) _slots[items[i].Index].State = TweenState.Done;
            }
        }

        return true;
    }

    /// <summary>Returns the slots of finished tweens to the pool and drops them from the live list.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            int index = _active[i];
            Tween t = _slots[index];
            if (t.State == TweenState.Alive && t.Parent < 0)
            {
                _active[kept++] = index;
            }
            else if (t.State == TweenState.Done && t.Parent < 0)
            {
                Release(index);
            }

            // elements of a sequence leave the list; they go back to the pool with their sequence
        }

        _active.RemoveRange(kept, _active.Count - kept);
    }

    private void Release(int index)
    {
        Tween t = _slots[index];
        if (t.Kind == TweenKind.Sequence && t.Items is { } items)
        {
            for (int i = 0; i < items.Count; i++)
            {
                int child = items[i].Index;
                if (child < 0) continue;
                _slots[child].Release();
                _free.Add(child);
            }

            items.Clear();
            _itemLists.Push(items);
            t.Items = null;
        }

        t.Release();
        _free.Add(index);
    }

    private void EndBusy()
    {
        _busy--;
        if (_busy == 0 && _dropPending)
        {
            _dropPending = false;
            if (ActiveCount == 0) DropPools();
        }
    }

    private void DropPools()
    {
        _slots = [];
        _slotCount = 0;
        _free.Clear();
        _free.TrimExcess();
        _active.Clear();
        _active.TrimExcess();
        _itemLists.Clear();
        _itemLists.TrimExcess();
    }

    /// <summary>True when the tween animates the target, or the sequence has an element still to run on it.</summary>
    private bool Touches(Tween t, object target)
    {
        if (t.Kind != TweenKind.Sequence) return ReferenceEquals(t.Target, target);
        List<SequenceItem> items = t.Items!;
        for (int i = t.Current; i < items.Count; i++)
        {
            int child = items[i].Index;
            if (child >= 0 && ReferenceEquals(_slots[child].Target, target)) return true;
        }

        return false;
    }
}
