/*
 * Checks calls scheduled on a component with Invoke: when they run, how they are cancelled, and
 * what happens when their object is destroyed. Tests build an EngineFixture, step once so
 * scheduling happens after frame 1, schedule calls on a Probe, then step on and compare what ran.
 * IsInvoking, IsPending and PendingCount show whether a finished, cancelled or dropped call is
 * still held by the scene.
 */
using Solitaire.Engine.Tests.Core;
using Solitaire.Engine.Time;

namespace Solitaire.Engine.Tests.Time;

/// <summary>Delayed calls by name: game time, cancelling by name or by handle, and their owner's end.</summary>
public class DelayedCallTests
{
    private const float Frame = EngineFixture.Frame;

    /// <summary>A call scheduled between frames 1 and 2; the frame it runs in, or 0 for never (within 20 frames).</summary>
    public static TheoryData<string, float, float, long> TimingCases => new()
    {
        { "one game second", 1f, 1f, 5 },
        { "one game second at half speed", 1f, 0.5f, 9 },
        { "one game second at double speed", 1f, 2f, 3 },
        { "one game second, time stopped", 1f, 0f, 0 },
        { "no delay: the next frame", 0f, 1f, 2 },
        { "a negative delay counts as none", -3f, 1f, 2 },
    };

    /// <summary>
    /// The cases amount to four frames per game second at normal speed: scheduled after frame 1, a
    /// one-second call runs in frame 5, at half speed in frame 9 and at double speed in frame 3.
    /// Comparing the whole list also proves that it runs only once.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimingCases))]
    public void A_delayed_call_runs_once_its_game_time_has_passed(string name, float delay, float timeScale, long expectedFrame)
    {
        _ = name;
        var f = new EngineFixture(timeScale);
        Probe probe = f.Probe("probe");
        f.Step();
        var ran = new List<long>();
        probe.Invoke("Call", () => ran.Add(f.FrameNumber), delay);

        f.Step(20);

        Assert.Equal(expectedFrame == 0 ? [] : [expectedFrame], ran);
        // Only the call whose time stands still is pending after the 20 frames.
        Assert.Equal(expectedFrame == 0, probe.IsInvoking("Call"));
    }

    /// <summary>Three calls, two known as "Hint" (one a lambda) and one as "Draw"; what cancels, and which then run.</summary>
    public static TheoryData<string, Action<Probe, DelayedCallHandle[]>, string[]> CancelCases => new()
    {
        { "nothing cancelled", (_, _) => { }, ["hint", "lambda hint", "draw"] },
        { "by name, a lambda calling the method included", (p, _) => p.CancelInvoke("Hint"), ["draw"] },
        { "by a name nothing goes by", (p, _) => p.CancelInvoke("Nothing"), ["hint", "lambda hint", "draw"] },
        { "everything on the component", (p, _) => p.CancelInvoke(), [] },
        { "one call by its handle", (_, h) => h[1].Cancel(), ["hint", "draw"] },
        { "by a handle twice", (_, h) =>
            {
                h[0].Cancel();
                h[0].Cancel();
            }, ["lambda hint", "draw"] },
        { "by the default handle", (_, _) => default(DelayedCallHandle).Cancel(), ["hint", "lambda hint", "draw"] },
    };

    /// <summary>
    /// Calls due in the same frame run in the order they were scheduled, so the expected lists are
    /// ordered too.
    /// </summary>
    [Theory]
    [MemberData(nameof(CancelCases))]
    public void Delayed_calls_are_cancelled_by_the_name_they_were_given_or_by_their_handle(string name, Action<Probe, DelayedCallHandle[]> cancel, string[] expected)
    {
        _ = name;
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        // A second component with its own "Hint" call. Cancelling on the first one, by name or
        // altogether, must leave it alone, so "other hint" ends every expected list.
        Probe other = f.Probe("other");
        f.Step();
        var ran = new List<string>();
        DelayedCallHandle[] handles =
        [
            probe.Invoke("Hint", () => ran.Add("hint"), 1f),
            probe.Invoke("Hint", () => Hint(ran), 1f),
            probe.Invoke("Draw", () => ran.Add("draw"), 1f),
        ];
        other.Invoke("Hint", () => ran.Add("other hint"), 1f);

        cancel(probe, handles);
        // Two calls share the name, so it counts as pending while either of them is left.
        Assert.Equal(expected.Contains("hint") || expected.Contains("lambda hint"), probe.IsInvoking("Hint"));
        Assert.Equal(expected.Contains("draw"), probe.IsInvoking("Draw"));
        Assert.Equal(expected.Contains("hint"), handles[0].IsPending);
        Assert.Equal(expected.Contains("lambda hint"), handles[1].IsPending);
        // Goes up to frame 6, one past the frame in which a one-second call is due.
        f.Step(5);

        Assert.Equal([.. expected, "other hint"], ran);
        Assert.All(handles, h => Assert.False(h.IsPending));
    }

    /// <summary>
    /// Called from within a lambda; the call is still cancelled as "Hint" because that is the name
    /// given to Invoke.
    /// </summary>
    private static void Hint(List<string> ran) => ran.Add("lambda hint");

    /// <summary>
    /// The second call has the same component and name as the finished one. Cancelling through the
    /// old handle must not touch it, so both calls run and the count reaches 2.
    /// </summary>
    [Fact]
    public void A_handle_of_a_call_that_ran_cancels_nothing_later()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        f.Step();
        int runs = 0;
        DelayedCallHandle first = probe.Invoke("Hint", () => runs++, 0f);
        f.Step();
        DelayedCallHandle second = probe.Invoke("Hint", () => runs++, 0f);
        first.Cancel();
        Assert.True(second.IsPending);
        f.Step();
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// In frame 2 "First" cancels "Second", which is due in the same frame but has not had its
    /// turn, so it never runs. "Again" has no delay yet waits for frame 3, which keeps a call that
    /// reschedules itself from looping within one frame.
    /// </summary>
    [Fact]
    public void A_call_scheduled_or_cancelled_by_a_running_call_waits_for_or_misses_its_turn()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        f.Step();
        var ran = new List<string>();
        probe.Invoke("First", () =>
        {
            ran.Add($"{f.FrameNumber} first");
            probe.CancelInvoke("Second");
            probe.Invoke("Again", () => ran.Add($"{f.FrameNumber} again"), 0f);
        }, 0f);
        probe.Invoke("Second", () => ran.Add($"{f.FrameNumber} second"), 0f);

        f.Step(3);

        Assert.Equal(["2 first", "3 again"], ran);
        Assert.Equal(0, f.Scene.DelayedCalls.PendingCount);
    }

    /// <summary>When the owner's parent is destroyed: between frames, or in the frame the call falls due, before it.</summary>
    public static TheoryData<string, bool> DestroyedCases => new()
    {
        { "destroyed between frames", false },
        { "destroyed earlier in the frame the call is due", true },
    };

    /// <summary>
    /// The probe sits under the parent, so destroying the parent must take its calls along, whether
    /// they are due at once or in 10 seconds. The killer is a separate object and lives on.
    /// </summary>
    [Theory]
    [MemberData(nameof(DestroyedCases))]
    public void The_calls_of_a_destroyed_object_are_dropped(string name, bool inTheDueFrame)
    {
        _ = name;
        var f = new EngineFixture();
        Transform parent = f.Scene.CreateObject("parent").Transform;
        Probe probe = f.Probe("probe", parent);
        Probe killer = f.Probe("killer");
        f.Step();
        int runs = 0;
        DelayedCallHandle soon = probe.Invoke("Hint", () => runs++, Frame);
        DelayedCallHandle late = probe.Invoke("Draw", () => runs++, 10f);
        // Kept without a handle; only PendingCount can show that this one is dropped.
        probe.Invoke("Hint", () => runs++, 10f);
        Assert.Equal(3, f.Scene.DelayedCalls.PendingCount);
        // The first call is due in the next frame, so here the parent is destroyed in that very
        // frame, ahead of the call.
        if (inTheDueFrame) killer.AtFrame = k => k.Scene.Destroy(parent.SceneObject);
        else f.Scene.Destroy(parent.SceneObject);

        f.Step();

        Assert.Equal(0, runs);
        Assert.False(soon.IsPending);
        Assert.False(late.IsPending);
        Assert.Equal(0, f.Scene.DelayedCalls.PendingCount);
        // A dropped call must not leave a time at which the scene still expects to have work.
        Assert.True(float.IsPositiveInfinity(f.Scene.SecondsUntilNextWork()));
    }

    /// <summary>
    /// Bad arguments throw from Invoke itself, not later when the call falls due, and nothing is
    /// left scheduled. Assert.Throws wants the exact type, so an empty name must give a plain
    /// ArgumentException.
    /// </summary>
    [Fact]
    public void A_call_without_a_name_is_refused_where_it_is_made()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        Assert.Throws<ArgumentException>(() => probe.Invoke("", () => { }, 1f));
        Assert.Throws<ArgumentNullException>(() => probe.Invoke("Hint", null!, 1f));
        Assert.Equal(0, f.Scene.DelayedCalls.PendingCount);
    }
}
