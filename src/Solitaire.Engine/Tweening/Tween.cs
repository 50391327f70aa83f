using System.Numerics;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Tweening;

internal enum TweenKind : byte
{
    Move,
    LocalMove,
    Scale,
    SpriteColor,
    TargetColor,
    Float,
    PunchPosition,
    PunchScale,
    DelayedCall,
    Sequence,
}

internal enum TweenState : byte
{
    /// <summary>In the pool, waiting to be reused.</summary>
    Free,

    /// <summary>Running, waiting for its delay, or waiting its turn in a sequence.</summary>
    Alive,

    /// <summary>Finished or killed; the slot goes back to the pool after the next update.</summary>
    Done,
}

/// <summary>One element of a sequence: a tween slot, or a pause when <see cref="Index"/> is negative.</summary>
internal struct SequenceItem
{
    public int Index;
    public float Interval;
}

/// <summary>A pooled tween slot. Everything a tween of any kind (or a sequence) needs lives here.</summary>
internal sealed class Tween
{
    public int Serial;
    public TweenState State;
    public TweenKind Kind;

    /// <summary>The slot of the sequence that owns this tween, or -1.</summary>
    public int Parent = -1;

    public Transform? Transform;
    public SpriteRenderer? Renderer;
    public IColorTarget? ColorTarget;
    public Action<float>? FloatSink;
    public Action? Callback;

    public Vector3 StartVector;
    public Vector3 EndVector;
    public Color4 StartColor;
    public Color4 EndColor;
    public float From;
    public float To;
    public int Vibrato;
    public float Elasticity;

    public float Duration;
    public float Delay;
    public float DelayElapsed;
    public float Elapsed;
    public bool Started;
    public bool RealTime;
    public Ease Ease;
    public string? Id;
    public Action? OnStart;
    public Action? OnComplete;

    // sequences (the element list comes from the tweener's pool of lists)
    public List<SequenceItem>? Items;
    public int Current;
    public float ItemElapsed;

    /// <summary>The object the tween animates, or null for value tweens and delayed calls.</summary>
    public object? Target => Kind switch
    {
        TweenKind.Move or TweenKind.LocalMove or TweenKind.Scale or TweenKind.PunchPosition or TweenKind.PunchScale => Transform,
        TweenKind.SpriteColor => Renderer,
        TweenKind.TargetColor => ColorTarget,
        _ => null,
    };

    /// <summary>True when the target's object was destroyed or its component removed.</summary>
    public bool TargetGone
    {
        get
        {
            switch (Kind)
            {
                case TweenKind.Move:
                case TweenKind.LocalMove:
                case TweenKind.Scale:
                case TweenKind.PunchPosition:
                case TweenKind.PunchScale:
                    return Transform!.SceneObject.IsDestroyed;
                case TweenKind.SpriteColor:
                    return Gone(Renderer!);
                case TweenKind.TargetColor:
                    return ColorTarget is Component c && Gone(c);
                default:
                    return false;
            }
        }
    }

    private static bool Gone(Component c) => c.Removed || c.SceneObject.IsDestroyed;

    public void Reset(int serial, TweenKind kind)
    {
        Serial = serial;
        State = TweenState.Alive;
        Kind = kind;
        Parent = -1;
        Transform = null;
        Renderer = null;
        ColorTarget = null;
        FloatSink = null;
        Callback = null;
        StartVector = default;
        EndVector = default;
        StartColor = default;
        EndColor = default;
        From = 0f;
        To = 0f;
        Vibrato = 0;
        Elasticity = 0f;
        Duration = 0f;
        Delay = 0f;
        DelayElapsed = 0f;
        Elapsed = 0f;
        Started = false;
        RealTime = false;
        Ease = Ease.Linear;
        Id = null;
        OnStart = null;
        OnComplete = null;
        Items = null;
        Current = 0;
        ItemElapsed = 0f;
    }

    /// <summary>Drops every reference so a pooled slot keeps nothing alive.</summary>
    public void Release()
    {
        Reset(Serial, TweenKind.Float);
        State = TweenState.Free;
    }
}
