namespace Solitaire.Engine;

/// <summary>
/// When the scene next has work. A host that draws only what changed asks
/// <see cref="SecondsUntilNextWork"/> after each frame and may sleep that long, waking sooner for
/// input: a game at rest then costs next to nothing.
/// </summary>
public sealed partial class Scene
{
    /// <summary>Game time at which a component asked for a frame; infinity when none did.</summary>
    private float _frameRequestedAt = float.PositiveInfinity;

    /// <summary>
    /// Asks for a frame no later than <paramref name="gameSeconds"/> of game time from now, for
    /// something no tween, routine or delayed call tells the scene about (a clock whose text turns
    /// over, particles in flight). 0 asks for the next frame at once. A request holds until a frame
    /// reaches its time.
    /// </summary>
    public void RequestFrameAfter(float gameSeconds)
    {
        float at = Clock.Time + MathF.Max(0f, gameSeconds);
        if (at < _frameRequestedAt) _frameRequestedAt = at;
    }

    /// <summary>
    /// Real seconds until the scene next has work when no input arrives: 0 when the next frame should
    /// run at once (a tween runs, a routine waits for the next frame, a first-frame call or work from
    /// another thread is pending), the time until the soonest delayed call, routine wake, tween delay
    /// or requested frame otherwise, and infinity when nothing is scheduled. Waits in game time are
    /// stretched by the time scale; at time scale 0 they never come.
    /// </summary>
    public float SecondsUntilNextWork()
    {
        if (MainThread.PendingCount > 0 || _destroyQueue.Count > 0 || HasFirstFrameDue()) return 0f;
        float scale = Clock.TimeScale;
        float soonest = GameToReal(_frameRequestedAt - Clock.Time, scale);
        soonest = MathF.Min(soonest, GameToReal(DelayedCalls.SecondsUntilDue(), scale));
        soonest = MathF.Min(soonest, Routines.SecondsUntilDue(scale));
        soonest = MathF.Min(soonest, Tweens.SecondsUntilChange(scale));
        soonest = MathF.Min(soonest, Ui.SecondsUntilChange());
        return MathF.Max(0f, soonest);
    }

    private static float GameToReal(float gameSeconds, float scale)
    {
        if (float.IsPositiveInfinity(gameSeconds)) return gameSeconds;
        if (gameSeconds <= 0f) return 0f;
        return scale > 0f ? gameSeconds / scale : float.PositiveInfinity;
    }

    private bool HasFirstFrameDue()
    {
        for (int i = 0; i < _pendingFirstFrame.Count; i++)
        {
            Component c = _pendingFirstFrame[i];
            if (c.Created && !c.Removed && c.IsActiveAndEnabled && !c.SceneObject.IsDestroyed) return true;
        }

        return false;
    }

    /// <summary>How near a frame must come to a requested time to count as reaching it (rounding of summed frame times).</summary>
    private const float ReachedWithin = 1e-4f;

    /// <summary>Forgets a frame request whose time this frame has reached.</summary>
    private void ClearReachedFrameRequest()
    {
        if (_frameRequestedAt <= Clock.Time + ReachedWithin) _frameRequestedAt = float.PositiveInfinity;
    }
}
