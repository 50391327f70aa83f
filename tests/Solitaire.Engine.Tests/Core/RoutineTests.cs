/*
 * Steps a scene frame by frame and checks in which frame a routine resumes, in what order routines
 * step, and how they end. A routine is an enumerator whose body runs up to its first yield as soon
 * as it is started; the wait it yields then decides when the frame loop moves it on. The small
 * routine bodies write to a shared journal or set a captured variable, which the tests read after
 * stepping. Journal notes begin with the current frame's number, which between frames is that of
 * the last one.
 */
namespace Solitaire.Engine.Tests.Core;

/// <summary>Frame-stepped routines: when each wait resumes, handles, and the end of a routine.</summary>
public class RoutineTests
{
    private const float Frame = EngineFixture.Frame;

    /// <summary>A routine started in an every-frame call of frame 2; the frame it resumes in, or 0 for never (within 20 frames).</summary>
    public static TheoryData<string, Func<Wait>, float, long> ResumeCases => new()
    {
        { "the next frame", () => Wait.NextFrame, 1f, 3 },
        { "the end of this frame", () => Wait.EndOfFrame, 1f, 2 },
        { "one game second", () => Wait.Seconds(1f), 1f, 6 },
        { "one game second at half speed", () => Wait.Seconds(1f), 0.5f, 10 },
        { "one game second at double speed", () => Wait.Seconds(1f), 2f, 4 },
        { "one game second, time stopped", () => Wait.Seconds(1f), 0f, 0 },
        { "one real second, time stopped", () => Wait.RealSeconds(1f), 0f, 6 },
        { "one real second at double speed", () => Wait.RealSeconds(1f), 2f, 6 },
        { "a finished task", () => Wait.ForTask(Task.CompletedTask), 1f, 3 },
        { "a task that never finishes", () => Wait.ForTask(new TaskCompletionSource().Task), 1f, 0 },
    };

    /// <summary>
    /// The expected frames fit a step of a quarter second. Started in frame 2, one game second
    /// takes 4 frames and ends in frame 6; at half speed it takes 8 and ends in 10, at double speed
    /// 2 and ends in 4. Real seconds ignore the time scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void A_routine_resumes_when_its_wait_is_over(string name, Func<Wait> wait, float timeScale, long expectedFrame)
    {
        _ = name;
        var f = new EngineFixture(timeScale);
        long resumed = 0;
        Probe probe = f.Probe("probe");
        probe.NoteFrames = false;
        probe.AtFrame = p =>
        {
            // This runs in every frame, so the check for frame 2 keeps it to a single routine. The
            // wait is built only here, when it is needed.
            if (f.FrameNumber == 2) p.StartRoutine(WaitThen(wait(), () => resumed = f.FrameNumber));
        };

        // The slowest case that resumes does so in frame 10, so 20 frames leave the never cases
        // ample time to resume wrongly.
        f.Step(20);

        Assert.Equal(expectedFrame, resumed);
    }

    /// <summary>
    /// Starting it runs only as far as the yield. The callback runs in the step after the wait is
    /// over, and the routine ends right behind it.
    /// </summary>
    private static IEnumerator<Wait> WaitThen(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_routine_waiting_for_a_task_resumes_in_the_frame_after_the_task_finished()
    {
        var f = new EngineFixture();
        var work = new TaskCompletionSource();
        long resumed = 0;
        f.Probe("probe").AtFirstFrame = p => p.StartRoutine(WaitThen(Wait.ForTask(work.Task), () => resumed = f.FrameNumber));
        f.Step(3);
        Assert.Equal(0, resumed);
        // Finished between frames 3 and 4, so frame 4 is the first that can notice it.
        work.SetResult();
        f.Step();
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_later_step_once_per_frame()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        probe.NoteFrames = false;
        probe.AtFirstFrame = p =>
        {
            // The first step runs inside this call, so "a 1" is journaled before "started".
            p.StartRoutine(Counting(f, "a"));
            f.Note("started");
        };

        f.Step(3);

        Assert.Equal(["1 probe first frame", "1 a 1", "1 started", "2 a 2", "3 a 3"], f.Journal.Where(e => !e.EndsWith("fixed step", StringComparison.Ordinal)));
    }

    private static IEnumerator<Wait> Counting(EngineFixture f, string label)
    {
        // There is no end condition: the routine goes on until something ends it from outside. The
        // count rises once per step, so an entry shows both the frame and the number of steps
        // taken.
        for (int i = 1; ; i++)
        {
            f.Note($"{label} {i}");
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_stale_handle_neither_reports_nor_stops_the_routine_that_took_its_place()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        f.Step();
        RoutineHandle finished = probe.StartRoutine(WaitThen(Wait.NextFrame, () => { }));
        f.Step(); // it ends; its slot is free
        Assert.False(f.Scene.Routines.IsRunning(finished));

        // Notes "2 b 1" at once and "3 b 2" in the next frame. As it reuses the freed slot, only
        // the generation in the handle tells it from the routine that ended.
        RoutineHandle current = probe.StartRoutine(Counting(f, "b"));
        Assert.Equal(finished.Slot, current.Slot); // the very slot, recycled
        Assert.False(f.Scene.Routines.IsRunning(finished));
        // Must have no effect; otherwise code that kept a handle too long could end another
        // routine.
        probe.StopRoutine(finished);
        f.Step();

        Assert.True(f.Scene.Routines.IsRunning(current));
        Assert.Contains("3 b 2", f.Journal);
        probe.StopRoutine(current);
        Assert.False(f.Scene.Routines.IsRunning(current));
        Assert.Equal(0, f.Scene.Routines.RunningCount);
        Assert.False(default(RoutineHandle).IsValid);
        Assert.False(f.Scene.Routines.IsRunning(default));
        // No routine runs in the neighbouring slot, so the answer is false rather than an
        // exception, even with a generation that is in use.
        Assert.False(f.Scene.Routines.IsRunning(new RoutineHandle(current.Slot + 1, current.Generation)));
    }

    /// <summary>Ways a routine ends, each leaving nothing running and its body disposed.</summary>
    public static TheoryData<string, Action<EngineFixture, Probe, RoutineHandle>> EndCases => new()
    {
        { "stopped through its handle", (_, p, h) => p.StopRoutine(h) },
        { "its object destroyed", (f, p, _) => f.Scene.Destroy(p.SceneObject) },
        { "its object's parent destroyed", (f, p, _) => f.Scene.Destroy(p.Transform.Parent!.SceneObject) },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void A_routine_ends_with_its_handle_or_its_object(string name, Action<EngineFixture, Probe, RoutineHandle> end)
    {
        _ = name;
        var f = new EngineFixture();
        // The probe sits below a parent so that one case can end the routine by destroying an
        // object further up.
        Transform parent = f.Scene.CreateObject("parent").Transform;
        Probe probe = f.Probe("probe", parent);
        f.Step();
        var body = new Disposing(Counting(f, "r"));
        // Notes "1 r 1" at once. One more step would note "2 r 2", which the last check looks for.
        RoutineHandle handle = probe.StartRoutine(body);

        end(f, probe, handle);
        // Gives a routine that had not really ended the chance to step again.
        f.Step(2);

        Assert.Equal(0, f.Scene.Routines.RunningCount);
        Assert.False(f.Scene.Routines.IsRunning(handle));
        Assert.True(body.Disposed);
        Assert.DoesNotContain(f.Journal, e => e.Contains(" r 2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_that_stops_itself_in_its_own_step_ends_there()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        f.Step();
        RoutineHandle self = default;
        // The lambda captures the variable, not its value. The first step runs before StartRoutine
        // returns, while self is still the default handle, so the body has to yield once before it
        // calls stop.
        self = probe.StartRoutine(StopsItself(f, () => probe.StopRoutine(self)));
        f.Step(3);
        Assert.Equal(["1 before", "2 stopping"], f.Journal.Where(e => !e.Contains("probe", StringComparison.Ordinal)));
        Assert.Equal(0, f.Scene.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_started_between_frames_waiting_for_the_end_of_a_frame_steps_after_the_others()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        probe.NoteFrames = false;
        f.Step();
        // Started first but journaled last: both resume in frame 2, and the kind of wait, not the
        // order of starting, decides who steps first.
        probe.StartRoutine(WaitThen(Wait.EndOfFrame, () => f.Note("end of frame")));
        probe.StartRoutine(WaitThen(Wait.NextFrame, () => f.Note("next frame")));
        f.Step();
        Assert.Equal(["2 next frame", "2 end of frame"], f.Journal.Skip(1).Where(e => !e.Contains("probe", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_waiting_routine_ends_in_the_frame_its_object_is_destroyed_and_the_others_run_on()
    {
        var f = new EngineFixture();
        Probe doomed = f.Probe("doomed");
        Probe other = f.Probe("other");
        f.Step();
        // Ten seconds are far from over after one frame, so the disposal checked below comes from
        // the destroyed object and not from the wait.
        var body = new Disposing(WaitThen(Wait.Seconds(10f), () => f.Note("woke")));
        doomed.StartRoutine(body);
        RoutineHandle others = other.StartRoutine(Counting(f, "o"));
        f.Scene.Destroy(doomed.SceneObject);
        f.Step();
        Assert.True(body.Disposed);
        Assert.Equal(1, f.Scene.Routines.RunningCount);
        Assert.True(f.Scene.Routines.IsRunning(others));
    }

    private static IEnumerator<Wait> StopsItself(EngineFixture f, Action stop)
    {
        f.Note("before");
        yield return Wait.NextFrame;
        f.Note("stopping");
        // Stopping does not cut the body short. It runs on to its next yield and is not resumed
        // after that, so the last note is never written.
        stop();
        yield return Wait.NextFrame;
        f.Note("after the stop");
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended_and_the_frame_goes_on()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        probe.NoteFrames = false;
        f.Step();
        // Fails on its second step, in frame 2. The other routine must not lose a step over it: it
        // counts 1 when started, 2 in frame 2 and 3 in frame 3.
        probe.StartRoutine(Throws());
        probe.StartRoutine(Counting(f, "other"));
        f.Step();
        Assert.Equal(["ERROR A routine of probe failed: broken"], f.Log.Lines);
        Assert.Equal(1, f.Scene.Routines.RunningCount);
        f.Step();
        Assert.Contains("3 other 3", f.Journal);
    }

    private static IEnumerator<Wait> Throws()
    {
        // Yields first, so the exception comes out of a frame's stepping and not out of
        // StartRoutine.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Passes calls through to a routine body and records its disposal, which an iterator method's
    /// own enumerator does not reveal.
    /// </summary>
    private sealed class Disposing(IEnumerator<Wait> inner) : IEnumerator<Wait>
    {
        public bool Disposed { get; private set; }
        public Wait Current => inner.Current;
        object System.Collections.IEnumerator.Current => inner.Current;
        public bool MoveNext() => inner.MoveNext();
        /// <summary>
        /// Enumerators made by iterator methods throw NotSupportedException here; the call is
        /// forwarded only to complete the interface.
        /// </summary>
        public void Reset() => inner.Reset();

        public void Dispose()
        {
            Disposed = true;
            inner.Dispose();
        }
    }
}
