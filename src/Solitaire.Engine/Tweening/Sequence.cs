namespace Solitaire.Engine.Tweening;

/// <summary>
/// Addresses a pooled sequence: tweens and pauses that run one after the other. A tween appended to
/// a sequence belongs to it (it is no longer updated on its own); the sequence's id, clock and
/// kill apply to all of it. A stale handle (the sequence ended and its slot was reused) does nothing.
/// </summary>
public readonly struct Sequence
{
    private readonly Tweener? _owner;
    private readonly int _index;
    private readonly int _serial;

    internal Sequence(Tweener owner, int index, int serial)
    {
        _owner = owner;
        _index = index;
        _serial = serial;
    }

    /// <summary>True until the sequence has run its last element or was killed or completed.</summary>
    public bool IsActive => _owner is not null && _owner.IsLive(_index, _serial);

    /// <summary>
    /// Adds a tween at the end. Its own delay runs before it, inside the sequence. A stale handle is
    /// ignored; a tween that already belongs to a sequence cannot be appended again.
    /// </summary>
    public Sequence Append(TweenHandle tween)
    {
        _owner?.Append(_index, _serial, tween);
        return this;
    }

    /// <summary>Adds a pause of that many seconds at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _owner?.AppendInterval(_index, _serial, seconds);
        return this;
    }

    public Sequence SetId(string id)
    {
        Tween? s = _owner?.Resolve(_index, _serial);
        if (s is not null) s.Id = id;
        return this;
    }

    /// <summary>Runs once when the last element ends by itself.</summary>
    public Sequence OnComplete(Action action)
    {
        Tween? s = _owner?.Resolve(_index, _serial);
        if (s is not null) s.OnComplete = action;
        return this;
    }

    /// <summary>Runs the whole sequence on real (unscaled) time when true.</summary>
    public Sequence SetRealTime(bool realTime = true)
    {
        Tween? s = _owner?.Resolve(_index, _serial);
        if (s is not null) s.RealTime = realTime;
        return this;
    }

    /// <summary>Stops the sequence where it is; no callbacks run.</summary>
    public void Kill() => _owner?.KillHandle(_index, _serial);

    /// <summary>Sets every remaining element to its end value, in order, without callbacks, and removes the sequence.</summary>
    public void Complete() => _owner?.CompleteHandle(_index, _serial);
}
