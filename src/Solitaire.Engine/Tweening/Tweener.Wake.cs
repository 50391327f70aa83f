namespace Solitaire.Engine.Tweening;

public sealed partial class Tweener
{
    /// <summary>
    /// Real seconds until some live tween next changes anything: 0 while one is running, the time left
    /// of the shortest delay (or sequence pause) otherwise, infinity with none alive. Game-time waits
    /// are stretched by <paramref name="timeScale"/> (never, at 0).
    /// </summary>
    internal float SecondsUntilChange(float timeScale)
    {
        float soonest = float.PositiveInfinity;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween t = _slots[_active[i]];
            if (t.State != TweenState.Alive || t.Parent >= 0) continue;
            float wait = t.Kind == TweenKind.Sequence ? SequenceWait(t) : Wait(t);
            if (wait <= 0f) return 0f;
            wait = t.RealTime ? wait : timeScale > 0f ? wait / timeScale : float.PositiveInfinity;
            if (wait < soonest) soonest = wait;
        }

        return soonest;
    }

    /// <summary>Own-clock seconds until the tween moves: what is left of its delay, else 0.</summary>
    private static float Wait(Tween t) => t.Started ? 0f : MathF.Max(0f, t.Delay - t.DelayElapsed);

    private float SequenceWait(Tween s)
    {
        List<SequenceItem> items = s.Items!;
        if (s.Current >= items.Count) return 0f; // ends at its next update
        SequenceItem item = items[s.Current];
        return item.Index < 0 ? MathF.Max(0f, item.Interval - s.ItemElapsed) : Wait(_slots[item.Index]);
    }
}
