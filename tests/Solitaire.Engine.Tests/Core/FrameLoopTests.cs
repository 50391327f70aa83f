/*
 * Pins down the order of work inside a frame and the rules for when a component joins or leaves
 * it. Tests build probes in an EngineFixture, hang actions on their hooks, step the scene and
 * compare the journal, where the position of an entry shows order and its leading number shows the
 * frame. Most setups rely on one rule: fixed steps come before first-frame calls, so a new probe
 * gets its first fixed step a frame after its first frame. Expected lists are exact, so an extra
 * or moved call fails the test.
 */
namespace Solitaire.Engine.Tests.Core;

/// <summary>The frame loop's promises: the order of one frame, fixed steps, and what joins a frame midway.</summary>
public class FrameLoopTests
{
    private const float Frame = EngineFixture.Frame;

    /// <summary>
    /// Everything is scheduled in frame 1 to fall due in frame 2, so that one frame shows each kind
    /// of work. The victim is destroyed in the middle of frame 2, yet its ending is written last,
    /// even after the end-of-frame routine.
    /// </summary>
    [Fact]
    public void A_frame_runs_its_work_in_the_written_order()
    {
        var f = new EngineFixture();
        Probe victim = f.Probe("victim");
        victim.NoteFrames = false;
        Probe probe = f.Probe("probe");
        probe.AtFirstFrame = p =>
        {
            p.Invoke("Call", () => f.Note("delayed call"), Frame);
            // The delay is 0.375 s. Frame 1's own quarter second counts towards it, so the two
            // frames' 0.5 s passes it in frame 2.
            p.Scene.Tweens.DelayedCall(Frame * 1.5f, () => f.Note("tween delayed call"), realTime: false);
            p.StartRoutine(Routine(f));
        };
        probe.AtFrame = p =>
        {
            if (f.FrameNumber == 2) p.Scene.Destroy(victim.SceneObject);
        };

        f.Step(2);

        Assert.Equal(
            [
                "1 victim first frame", "1 probe first frame", "1 probe frame",
                "2 victim fixed step", "2 probe fixed step", "2 probe frame", "2 delayed call", "2 tween delayed call",
                "2 routine step", "2 end of frame", "2 victim destroyed",
            ],
            f.Journal);
    }

    /// <summary>
    /// Started in frame 1, it resumes a quarter second later in frame 2, then waits once more
    /// within that same frame.
    /// </summary>
    private static IEnumerator<Wait> Routine(EngineFixture f)
    {
        yield return Wait.Seconds(Frame);
        f.Note("routine step");
        yield return Wait.EndOfFrame;
        f.Note("end of frame");
    }

    /// <summary>Fixed steps per frame from frames of the given lengths; time scale 1 unless named.</summary>
    public static TheoryData<string, float, int, float[], int[]> FixedStepCases => new()
    {
        { "a frame of one step", 1f, 5, [Frame], [1] },
        { "a frame shorter than a step waits for the next", 1f, 5, [Frame / 2f, Frame / 2f], [0, 1] },
        { "the part of a step left over carries to the next frame", 1f, 5, [Frame * 2.5f, Frame / 2f, Frame / 2f], [2, 1, 0] },
        { "steps past the cap are not run", 1f, 5, [Frame * 8f], [5] },
        { "what is left past the cap is dropped", 1f, 5, [Frame * 8.5f, Frame / 2f, Frame / 2f], [5, 0, 1] },
        { "a lower cap", 1f, 2, [Frame * 3f, Frame], [2, 1] },
        { "game time at half speed, after the first frame's half step", 0.5f, 5, [Frame, Frame, Frame], [1, 0, 1] },
        { "game time stopped", 0f, 5, [Frame * 4f], [0] },
        { "a negative time scale stops time too", -1f, 5, [Frame * 4f], [0] },
    };

    /// <summary>
    /// Leftover time carries over below the cap: frames of 2.5, 0.5 and 0.5 steps give 2, 1 and 0.
    /// Past the cap all of it is dropped, the fraction too: after 8.5 steps' worth runs 5, the next
    /// half step gives 0 and the one after gives 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(FixedStepCases))]
    public void Fixed_steps_come_from_the_game_time_of_each_frame(string name, float timeScale, int cap, float[] frames, int[] expected)
    {
        _ = name;
        var f = new EngineFixture(timeScale);
        f.Scene.MaxFixedStepsPerFrame = cap;
        f.Probe("probe").NoteFrames = false;
        // At half speed this frame leaves 0.125 s over, so the first measured frame completes a
        // step: the counts are 1, 0, 1.
        f.Step(); // the probe's first frame; fixed steps begin after it
        f.Journal.Clear();
        float fixedTimeBefore = f.Scene.Clock.FixedTime;

        var steps = new int[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            // With frame entries off and the first frame past, the probe writes only fixed steps,
            // so the journal's growth is the number of steps run.
            int before = f.Journal.Count;
            f.Step(dt: frames[i]);
            steps[i] = f.Journal.Count - before;
        }

        Assert.Equal(expected, steps);
        // Exact equality holds because the times are multiples of a quarter second. Time dropped
        // past the cap must not show up in FixedTime either.
        Assert.Equal(fixedTimeBefore + (expected.Sum() * Frame), f.Scene.Clock.FixedTime);
    }

    /// <summary>
    /// A zero-length step could never use up a frame's time, so it has to mean no fixed steps at
    /// all.
    /// </summary>
    [Fact]
    public void With_no_fixed_step_length_there_are_no_fixed_steps()
    {
        var f = new EngineFixture();
        f.Scene.Clock.FixedDeltaTime = 0f;
        f.Probe("probe").NoteFrames = false;
        f.Step(3);
        Assert.Equal(["1 probe first frame"], f.Journal);
    }

    [Fact]
    public void A_component_gets_no_fixed_step_or_frame_before_its_first_frame()
    {
        var f = new EngineFixture();
        f.Probe("probe");
        f.Step();
        f.Step();
        Assert.Equal(["1 probe first frame", "1 probe frame", "2 probe fixed step", "2 probe frame"], f.Journal);
    }

    /// <summary>Where in a frame a new component is added, and the frame its first frame then comes in.</summary>
    public static TheoryData<string, Action<Probe, Action>, int> AddedCases => new()
    {
        { "in a fixed step, before the first-frame calls", (p, add) => p.AtFixedStep = _ => add(), 0 },
        { "in a first-frame call", (p, add) => p.AtFirstFrame = _ => add(), 1 },
        { "in an every-frame call", (p, add) => p.AtFrame = _ => add(), 1 },
        { "in a delayed call", (p, add) => p.AtFirstFrame = _ => p.Invoke("Add", add, 0f), 1 },
        { "in a routine step", (p, add) => p.AtFirstFrame = _ => p.StartRoutine(AddAfterAFrame(add)), 1 },
    };

    /// <summary>
    /// The wait moves the adding out of the first-frame call and into a routine step of the
    /// following frame.
    /// </summary>
    private static IEnumerator<Wait> AddAfterAFrame(Action add)
    {
        yield return Wait.NextFrame;
        add();
    }

    /// <summary>
    /// The hook decides where in the frame the adding happens, and framesLater how long the first
    /// frame is put off. From a fixed step it is 0, as first-frame calls are still to come in that
    /// frame; from the other places it is 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(AddedCases))]
    public void A_component_added_during_a_frame_starts_with_its_first_frame_and_never_midway(string name, Action<Probe, Action> hook, int framesLater)
    {
        _ = name;
        var f = new EngineFixture();
        Probe host = f.Probe("host");
        host.NoteFrames = false;
        SceneObject hidden = f.Scene.CreateObject("hidden"); // one still waiting to be shown among the pending
        hidden.SetActive(false);
        hidden.AddComponent<Probe>().Journal = f.Journal;
        long addedIn = -1;
        hook(host, () =>
        {
            // Fixed-step and every-frame hooks fire again in later frames; only the first call may
            // add the probes.
            if (addedIn >= 0) return;
            addedIn = f.FrameNumber;
            f.Probe("late");
            f.Probe("late too");
        });

        f.Step(4);

        Assert.True(addedIn > 0, "the component was never added");
        long first = addedIn + framesLater;
        // The search text also matches the entries of "late too", so the next check proves that
        // the probe created first starts first.
        string[] late = f.Journal.Where(e => e.Contains(" late ", StringComparison.Ordinal)).ToArray();
        Assert.Equal($"{first} late first frame", late[0]);
        Assert.DoesNotContain(late, e => e.StartsWith($"{addedIn} late fixed step", StringComparison.Ordinal));
        // Apart from first-frame entries, neither late probe may have written anything in a frame
        // before its start.
        Assert.DoesNotContain(late, e => !e.EndsWith("first frame", StringComparison.Ordinal) && long.Parse(e.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) < first);
        Assert.Contains($"{first} late frame", late);
        hidden.SetActive(true);
        f.Step();
        Assert.Contains("5 hidden first frame", f.Journal);
        // The leading space and full ending leave out "late too", so this counts one probe's first
        // frames over all five steps.
        Assert.Single(f.Journal, e => e.EndsWith(" late first frame", StringComparison.Ordinal));
        Assert.Equal([$"{first} late too first frame"], f.Journal.Where(e => e.EndsWith("late too first frame", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The journals are handed over while the objects are hidden, so the created entries land in
    /// the shared one. Those entries carry frame 2 because the showing happens between steps 2 and
    /// 3. The hidden child stays switched off itself, so showing its parent brings it nothing.
    /// </summary>
    [Fact]
    public void A_component_on_a_hidden_object_is_created_when_the_object_is_shown_and_starts_the_frame_after()
    {
        var f = new EngineFixture();
        SceneObject hidden = f.Scene.CreateObject("hidden");
        SceneObject child = f.Scene.CreateObject("child", hidden.Transform);
        SceneObject hiddenChild = f.Scene.CreateObject("hidden child", hidden.Transform);
        hidden.SetActive(false);
        hiddenChild.SetActive(false);
        foreach (SceneObject o in new[] { hidden, child, hiddenChild }) o.AddComponent<Probe>().Journal = f.Journal;
        f.Step(2);
        Assert.Empty(f.Journal);
        // Components waiting on hidden objects must not count as work to come.
        Assert.True(float.IsPositiveInfinity(f.Scene.SecondsUntilNextWork()));

        hiddenChild.SetActive(true); // its parent is still hidden: nothing is created
        hiddenChild.SetActive(false);
        hidden.SetActive(true);
        // Showing an object that is already shown must not create its components a second time.
        hidden.SetActive(true);
        f.Step();

        Assert.Equal(
            ["2 hidden created", "2 child created", "3 hidden first frame", "3 child first frame", "3 hidden frame", "3 child frame"],
            f.Journal);
    }

    /// <summary>
    /// The missed first frame is caught up in frame 2. No fixed step appears there, since that part
    /// of the frame was over before the probe had started.
    /// </summary>
    [Fact]
    public void A_component_disabled_before_its_first_frame_has_it_once_enabled()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        probe.Enabled = false;
        f.Step();
        Assert.True(float.IsPositiveInfinity(f.Scene.SecondsUntilNextWork()));
        probe.Enabled = true;
        // Enabling makes the waiting first frame due at once, so the answer goes from infinity to
        // zero.
        Assert.Equal(0f, f.Scene.SecondsUntilNextWork());
        f.Step();
        Assert.Equal(["2 probe first frame", "2 probe frame"], f.Journal);
    }

    /// <summary>
    /// The ending is still reported though the probe never started, and the second frame shows that
    /// nothing follows.
    /// </summary>
    [Fact]
    public void A_component_destroyed_before_its_first_frame_only_ends()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        f.Scene.Destroy(probe.SceneObject);
        f.Step(2);
        Assert.Equal(["1 probe destroyed"], f.Journal);
    }

    /// <summary>
    /// Posted work runs before the fixed steps. A failing item is logged and does not stop the
    /// items after it, and work posted from inside an item waits for frame 3 instead of extending
    /// frame 2's batch.
    /// </summary>
    [Fact]
    public async Task Work_from_other_threads_runs_early_in_the_next_frame_and_work_it_posts_waits_a_frame()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        probe.NoteFrames = false;
        f.Step();
        int wakes = 0;
        f.Scene.MainThread.Posted = () => wakes++;
        await Task.Run(() =>
        {
            f.Scene.MainThread.Post(() =>
            {
                f.Note("posted");
                f.Scene.MainThread.Post(() => f.Note("posted again"));
            });
            f.Scene.MainThread.Post(() => throw new InvalidOperationException("no network"));
            f.Scene.MainThread.Post(() => f.Note("after the failure"));
        });
        // One wake for each of the three outer posts; the inner one is posted only during the next
        // step.
        Assert.Equal(3, wakes);

        f.Step(2);

        Assert.Equal(["2 posted", "2 after the failure", "2 probe fixed step", "3 posted again", "3 probe fixed step"], f.Journal.Skip(1));
        Assert.Equal(["ERROR Work handed to the main thread failed: no network"], f.Log.Lines);
        Assert.Equal(0, f.Scene.MainThread.PendingCount);
    }

    /// <summary>
    /// Of the three probes only kept qualifies: gone has already ended, and the one on the hidden
    /// object was never created.
    /// </summary>
    [Fact]
    public void Quitting_tells_every_created_component_that_is_still_there()
    {
        var f = new EngineFixture();
        f.Probe("kept");
        Probe gone = f.Probe("gone");
        SceneObject hidden = f.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Probe>().Journal = f.Journal;
        f.Step();
        f.Scene.Destroy(gone.SceneObject);
        f.Step();
        f.Journal.Clear();
        f.Scene.Quit();
        Assert.Equal(["2 kept quit"], f.Journal);
    }

    /// <summary>
    /// Frame 2 leaves no entry and is not made up later: frame 3 has a single fixed step and no
    /// second first frame.
    /// </summary>
    [Fact]
    public void A_disabled_component_skips_its_frames_and_fixed_steps()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        f.Step();
        probe.Enabled = false;
        f.Step();
        probe.Enabled = true;
        f.Step();
        Assert.Equal(["1 probe first frame", "1 probe frame", "3 probe fixed step", "3 probe frame"], f.Journal);
    }
}
