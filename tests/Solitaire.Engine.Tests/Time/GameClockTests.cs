/*
 * Feeds lists of host frame times to a GameClock and compares what it holds afterwards. Each case
 * sets a time scale, advances the clock frame by frame and checks the state after the last one, so
 * the totals cover the whole run while the frame time covers the last frame.
 */
using Solitaire.Engine.Time;

namespace Solitaire.Engine.Tests.Time;

/// <summary>The clocks advanced from the host's frame times.</summary>
public class GameClockTests
{
    /// <summary>Frame times passed in; the game and real time, game frame time and smoothed frame time after them.</summary>
    public static TheoryData<string, float, float[], float, float, float, float> AdvanceCases => new()
    {
        { "one frame", 1f, [0.1f], 0.1f, 0.1f, 0.1f, 0.1f },
        { "the smoothed time starts at the first frame and moves a fifth of the way", 1f, [0.1f, 0.2f], 0.3f, 0.3f, 0.2f, 0.12f },
        { "half speed", 0.5f, [0.1f, 0.1f], 0.1f, 0.2f, 0.05f, 0.05f },
        { "a negative scale counts as stopped", -2f, [0.1f], 0f, 0.1f, 0f, 0f },
        { "a long pause counts as the longest frame", 1f, [3f], 0.25f, 0.25f, 0.25f, 0.25f },
        { "a negative frame time counts as none", 1f, [-1f], 0f, 0f, 0f, 0f },
        { "a frame time that is not a number counts as none", 1f, [float.NaN], 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(AdvanceCases))]
    public void The_clock_advances_by_the_frame_times_it_is_given(string name, float scale, float[] frames, float time, float realTime, float delta, float smooth)
    {
        _ = name;
        var clock = new GameClock { TimeScale = scale };
        // Order matters for the smoothed time: 0.1 then 0.2 gives 0.1 + (0.2 - 0.1) / 5 = 0.12.
        foreach (float dt in frames) clock.Advance(dt);
        Assert.Equal(time, clock.Time, 5);
        Assert.Equal(realTime, clock.RealTime, 5);
        Assert.Equal(delta, clock.DeltaTime, 5);
        Assert.Equal(smooth, clock.SmoothDeltaTime, 5);
        // Frames that count as no time, such as -1 or NaN, still add one here.
        Assert.Equal(frames.Length, clock.FrameCount);
    }
}
