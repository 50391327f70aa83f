namespace Solitaire.Engine.Tweening;

/// <summary>
/// Addresses one pooled tween. The handle remembers the slot and the slot's serial number, so once
/// the tween has finished or been killed and its slot reused, the handle is stale: every call on it
/// does nothing and <see cref="IsActive"/> is false. The fluent setters return the same handle.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tweener? _owner;
    private readonly int _index;
    private readonly int _serial;

    internal TweenHandle(Tweener owner, int index, int serial)
    {
        _owner = owner;
        _index = index;
        _serial = serial;
    }

    internal Tweener? Owner => _owner;
    internal int Index => _index;
    internal int Serial => _serial;

    /// <summary>True while the tween is waiting, running, or waiting its turn in a live sequence.</summary>
    public bool IsActive => _owner is not null && _owner.IsLive(_index, _serial);

    public TweenHandle SetEase(Ease ease)
    {
        Tween? t = Resolve();
        if (t is not null) t.Ease = ease;
        return this;
    }

    /// <summary>Waits that many seconds (of the tween's clock) before starting; negative counts as zero.</summary>
    public TweenHandle SetDelay(float delay)
    {
        Tween? t = Resolve();
        if (t is not null && !t.Started) t.Delay = delay > 0f ? delay : 0f;
        return this;
    }

    public TweenHandle SetId(string id)
    {
        Tween? t = Resolve();
        if (t is not null) t.Id = id;
        return this;
    }

    /// <summary>Runs when the delay is over, just before the start value is read.</summary>
    public TweenHandle OnStart(Action action)
    {
        Tween? t = Resolve();
        if (t is not null) t.OnStart = action;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end by itself (never on kill or complete).</summary>
    public TweenHandle OnComplete(Action action)
    {
        Tween? t = Resolve();
        if (t is not null) t.OnComplete = action;
        return this;
    }

    /// <summary>Runs on real (unscaled) time when true, on game time when false.</summary>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        Tween? t = Resolve();
        if (t is not null) t.RealTime = realTime;
        return this;
    }

    /// <summary>Stops the tween where it is; no callbacks run. Does nothing for a tween owned by a sequence.</summary>
    public void Kill() => _owner?.KillHandle(_index, _serial);

    /// <summary>
    /// Jumps the tween to its end value and removes it without running its completion action (a
    /// delayed call is removed without being called). Does nothing for a tween owned by a sequence.
    /// </summary>
    public void Complete() => _owner?.CompleteHandle(_index, _serial);

    private Tween? Resolve() => _owner?.Resolve(_index, _serial);
}
