using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Time;

namespace Solitaire.Engine.Tweening;

/// <summary>The scene's tweens and tween delayed calls (placeholder until the tween library lands).</summary>
public sealed class Tweener
{
    private readonly GameClock _clock;
    private readonly ILog _log;

    internal Tweener(GameClock clock, ILog log)
    {
        _clock = clock;
        _log = log;
    }

    public bool SafeMode { get; set; }

    internal void Update(float deltaTime, float realDeltaTime)
    {
        _ = _clock;
        _ = _log;
        _ = deltaTime;
        _ = realDeltaTime;
    }
}
