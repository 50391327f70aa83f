namespace Solitaire.Engine.Time;

/// <summary>
/// The scene's clocks. Game time is scaled by <see cref="TimeScale"/>, real time is not. Both are
/// advanced by the frame loop from the elapsed real time the host passes in; nothing here reads a
/// system clock.
/// </summary>
public sealed class GameClock
{
    private const float SmoothingFactor = 0.2f;

    /// <summary>Scaled seconds since the scene started.</summary>
    public float Time { get; private set; }

    /// <summary>Unscaled seconds since the scene started.</summary>
    public float RealTime { get; private set; }

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled duration of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>A smoothed, scaled frame duration (an exponential average of recent frames).</summary>
    public float SmoothDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest real frame the loop accepts; a longer pause (a dragged window) counts as this.</summary>
    public float MaxFrameDuration { get; set; } = 0.25f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the current fixed step (advances by <see cref="FixedDeltaTime"/>).</summary>
    public float FixedTime { get; internal set; }

    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0f)) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameDuration);
        float scale = TimeScale < 0f ? 0f : TimeScale;
        RealDeltaTime = realDelta;
        DeltaTime = realDelta * scale;
        RealTime += realDelta;
        Time += DeltaTime;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + ((DeltaTime - SmoothDeltaTime) * SmoothingFactor);
        FrameCount++;
    }
}
