using System.Numerics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Tweening;

public sealed partial class Tweener
{
    /// <summary>
    /// Advances every live tween by the frame's game or real time, in the order they were made.
    /// Tweens made during this call wait for the next frame.
    /// </summary>
    internal void Update(float deltaTime, float realDeltaTime)
    {
        if (_active.Count == 0) return;
        _busy++;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                Tween t = _slots[_active[i]];
                if (t.State != TweenState.Alive || t.Parent >= 0) continue;
                float dt = t.RealTime ? realDeltaTime : deltaTime;
                float left = t.Kind == TweenKind.Sequence ? StepSequence(t, dt) : Step(t, t, dt);
                if (left >= 0f && t.State == TweenState.Alive) Finish(t, t);
            }
        }
        finally
        {
            if (_busy == 1) Compact();
            EndBusy();
        }
    }

    /// <summary>
    /// Advances one tween (standalone, or an element of <paramref name="top"/>). Returns the time
    /// left over once it reached its end, or -1 while it runs on or when it was dropped.
    /// </summary>
    private float Step(Tween top, Tween t, float dt)
    {
        if (t.TargetGone)
        {
            Stop(top);
            return -1f;
        }

        if (!t.Started)
        {
            t.DelayElapsed += dt;
            if (t.DelayElapsed < t.Delay - Epsilon) return -1f;
            dt = Leftover(t.DelayElapsed, t.Delay);
            t.Started = true;
            if (t.OnStart is { } onStart && !Run(top, onStart)) return -1f;
            if (t.TargetGone)
            {
                Stop(top);
                return -1f;
            }

            Capture(t);
        }

        t.Elapsed += dt;
        if (t.Elapsed >= t.Duration - Epsilon)
        {
            if (!ApplyEnd(top, t)) return -1f;
            return Leftover(t.Elapsed, t.Duration);
        }

        Apply(top, t, t.Elapsed / t.Duration);
        return -1f;
    }

    private float StepSequence(Tween s, float dt)
    {
        List<SequenceItem> items = s.Items!;
        while (s.Current < items.Count)
        {
            SequenceItem item = items[s.Current];
            float left;
            if (item.Index < 0)
            {
                s.ItemElapsed += dt;
                if (s.ItemElapsed < item.Interval - Epsilon) return -1f;
                left = Leftover(s.ItemElapsed, item.Interval);
                s.ItemElapsed = 0f;
            }
            else
            {
                Tween child = _slots[item.Index];
                left = Step(s, child, dt);
                if (left < 0f || s.State != TweenState.Alive) return -1f;
                Finish(s, child);
                if (s.State != TweenState.Alive) return -1f;
            }

            s.Current++;
            dt = left;
        }

        return dt;
    }

    /// <summary>Marks the tween done and runs its completion action.</summary>
    private void Finish(Tween top, Tween t)
    {
        t.State = TweenState.Done;
        if (t == top) Stop(top);
        if (t.OnComplete is { } onComplete) Run(top, onComplete);
    }

    /// <summary>Sets the end value of every part of the tween still to run and removes it; no completion actions.</summary>
    private void ForceEnd(Tween t)
    {
        Stop(t);
        if (t.Kind != TweenKind.Sequence)
        {
            ForceEndValue(t, t);
            return;
        }

        List<SequenceItem> items = t.Items!;
        for (int i = t.Current; i < items.Count; i++)
        {
            if (items[i].Index >= 0) ForceEndValue(t, _slots[items[i].Index]);
        }

        t.Current = items.Count;
    }

    private void ForceEndValue(Tween top, Tween t)
    {
        if (t.Kind == TweenKind.DelayedCall || t.TargetGone) return;
        if (!t.Started)
        {
            t.Started = true;
            Capture(t);
        }

        ApplyEnd(top, t);
    }

    /// <summary>Reads the start value from the target.</summary>
    private static void Capture(Tween t)
    {
        switch (t.Kind)
        {
            case TweenKind.Move: t.StartVector = t.Transform!.Position; break;
            case TweenKind.LocalMove:
            case TweenKind.PunchPosition: t.StartVector = t.Transform!.LocalPosition; break;
            case TweenKind.Scale:
            case TweenKind.PunchScale: t.StartVector = t.Transform!.LocalScale; break;
            case TweenKind.SpriteColor: t.StartColor = t.Renderer!.Color; break;
            case TweenKind.TargetColor: t.StartColor = t.ColorTarget!.Color; break;
            default: break;
        }
    }

    /// <summary>Sets the value at progress <paramref name="p"/> (0..1, before easing). False when a callback dropped the tween.</summary>
    private bool Apply(Tween top, Tween t, float p)
    {
        float e = Eases.Evaluate(t.Ease, p);
        switch (t.Kind)
        {
            case TweenKind.Move: t.Transform!.Position = Lerp(t.StartVector, t.EndVector, e); break;
            case TweenKind.LocalMove: t.Transform!.LocalPosition = Lerp(t.StartVector, t.EndVector, e); break;
            case TweenKind.Scale: t.Transform!.LocalScale = Lerp(t.StartVector, t.EndVector, e); break;
            case TweenKind.SpriteColor: t.Renderer!.Color = Color4.Lerp(t.StartColor, t.EndColor, e); break;
            case TweenKind.TargetColor: t.ColorTarget!.Color = Color4.Lerp(t.StartColor, t.EndColor, e); break;
            case TweenKind.PunchPosition: t.Transform!.LocalPosition = t.StartVector + PunchOffset(t, e); break;
            case TweenKind.PunchScale: t.Transform!.LocalScale = t.StartVector + PunchOffset(t, e); break;
            case TweenKind.Float: return RunValue(top, t.FloatSink!, t.From + ((t.To - t.From) * e));
            default: break;
        }

        return true;
    }

    /// <summary>Sets the exact end value (a delayed call is called). False when a callback dropped the tween.</summary>
    private bool ApplyEnd(Tween top, Tween t)
    {
        switch (t.Kind)
        {
            case TweenKind.Move: t.Transform!.Position = t.EndVector; break;
            case TweenKind.LocalMove: t.Transform!.LocalPosition = t.EndVector; break;
            case TweenKind.Scale: t.Transform!.LocalScale = t.EndVector; break;
            case TweenKind.SpriteColor: t.Renderer!.Color = t.EndColor; break;
            case TweenKind.TargetColor: t.ColorTarget!.Color = t.EndColor; break;
            case TweenKind.PunchPosition: t.Transform!.LocalPosition = t.StartVector; break;
            case TweenKind.PunchScale: t.Transform!.LocalScale = t.StartVector; break;
            case TweenKind.Float: return RunValue(top, t.FloatSink!, t.To);
            case TweenKind.DelayedCall: return Run(top, t.Callback!);
            default: break;
        }

        return true;
    }

    /// <summary>
    /// The punch displacement at eased time <paramref name="e"/>: the punch, fading linearly to
    /// nothing, times a sine with one full swing per vibrato; the swings past the start are scaled
    /// by the elasticity.
    /// </summary>
    private static Vector3 PunchOffset(Tween t, float e)
    {
        float wave = MathF.Sin(2f * MathF.PI * t.Vibrato * e);
        if (wave < 0f) wave *= t.Elasticity;
        return t.EndVector * ((1f - e) * wave);
    }

    /// <summary>Time past a span's end; rounding noise of summed frame times counts as none.</summary>
    private static float Leftover(float elapsed, float span)
    {
        float left = elapsed - span;
        return left > Epsilon ? left : 0f;
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float e) => a + ((b - a) * e);

    /// <summary>
    /// Runs a callback. A throw drops the tween; in safe mode it is logged, otherwise it propagates.
    /// False when the tween is no longer live afterwards.
    /// </summary>
    private bool Run(Tween top, Action action)
    {
        int serial = top.Serial;
        if (SafeMode)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Fail(top, e);
            }
        }
        else
        {
            try
            {
                action();
            }
            catch
            {
                Stop(top);
                throw;
            }
        }

        return top.Serial == serial && top.State == TweenState.Alive;
    }

    private bool RunValue(Tween top, Action<float> sink, float value)
    {
        int serial = top.Serial;
        if (SafeMode)
        {
            try
            {
                sink(value);
            }
            catch (Exception e)
            {
                Fail(top, e);
            }
        }
        else
        {
            try
            {
                sink(value);
            }
            catch
            {
                Stop(top);
                throw;
            }
        }

        return top.Serial == serial && top.State == TweenState.Alive;
    }

    private void Fail(Tween top, Exception e)
    {
        Stop(top);
        string id = top.Id is null ? "" : " (id " + top.Id + ")";
        _log.Error("Tween callback threw" + id + ": " + e.GetType().Name + ": " + e.Message);
    }
}
