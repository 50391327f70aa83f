/*
 * Checks how long a scene says a host may sleep before its next frame: zero for work that needs a
 * frame now, a number of real seconds for something scheduled, and positive infinity for a scene
 * at rest. The work is scheduled from a component's first frame, one short step runs it, and the
 * scene is then asked for its due time. Other tests step the scene by the time it gave and check
 * that calls run then, that a request is forgotten once reached, and that asking allocates
 * nothing.
 */
using System.Numerics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Particles;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Core;

/// <summary>
/// When the scene says its next work is due. A host that draws only what changed sleeps that long,
/// so a wrong answer either spins a game at rest or leaves a due call, a routine or the clock waiting.
/// </summary>
public class NextWorkTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A component whose set-up runs on its first frame, so the scene is settled when a case is read.</summary>
    public sealed class Setup : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns and before the first step. Cases that add a second
        /// Setup leave it null, and its first frame then does nothing.
        /// </summary>
        public Action<Setup>? Act;

        public void Noop() { }

        protected internal override void OnFirstFrame() => Act?.Invoke(this);
    }

    /// <summary>
    /// The time scale and the frame limit are set before the step, because the set-up already runs
    /// inside it. Afterwards the set-up component has had its first frame, so it no longer makes
    /// work due by itself.
    /// </summary>
    private static Scene Settled(Action<Setup> act, float timeScale = 1f)
    {
        var scene = new Scene(new EngineServices { Log = new MemoryLog() });
        scene.Clock.TimeScale = timeScale;
        scene.Clock.MaxFrameDuration = 10f; // a host that sleeps on purpose passes its whole sleep on
        scene.CreateObject("setup").AddComponent<Setup>().Act = act;
        scene.Step(default, Frame); // the first frame runs the set-up
        return scene;
    }

    /// <summary>
    /// Yields one wait and then ends, so the scene's answer depends on that wait alone.
    /// </summary>
    private static IEnumerator<Wait> Waits(Wait wait)
    {
        yield return wait;
    }

    /// <summary>
    /// Each row holds a label, the set-up, the time scale and the expected answer in real seconds.
    /// Game time is divided by the time scale: 3 game seconds take 6 at half speed and never pass
    /// when time is stopped. Tweens are charged for the set-up's own frame, hence the minus Frame;
    /// at half speed that is (1.5 - 1/120) * 2, about 2.983. Named calls, routines and frame
    /// requests count from the end of that frame, so they keep their full figure.
    /// </summary>
    public static TheoryData<string, Action<Setup>, float, float> Cases => new()
    {
        { "nothing scheduled", _ => { }, 1f, float.PositiveInfinity },
        { "a tween running", s => s.Scene.Tweens.Move(s.Transform, Vector3.One, 2f), 1f, 0f },
        // a tween made before the frame's tween update already counts that frame's time
        { "a tween still in its delay", s => s.Scene.Tweens.Move(s.Transform, Vector3.One, 2f).SetDelay(1.5f), 1f, 1.5f - Frame },
        { "a game-time delay, time at half speed", s => s.Scene.Tweens.Move(s.Transform, Vector3.One, 2f).SetDelay(1.5f), 0.5f, (1.5f - (Frame / 2f)) * 2f },
        { "a game-time delay, time stopped", s => s.Scene.Tweens.Move(s.Transform, Vector3.One, 2f).SetDelay(1.5f), 0f, float.PositiveInfinity },
        { "a real-time delayed call, time stopped", s => s.Scene.Tweens.DelayedCall(2f, s.Noop), 0f, 2f - Frame },
        { "a sequence pausing between colours", s =>
            {
                var seq = s.Scene.Tweens.Sequence();
                // The interval comes before the move, so nothing is animated for 1.25 s and the
                // host can sleep through it.
                seq.AppendInterval(1.25f);
                seq.Append(s.Scene.Tweens.Move(s.Transform, Vector3.One, 1f));
            }, 1f, 1.25f - Frame },
        { "a delayed call by name", s => s.Invoke(nameof(s.Noop), s.Noop, 0.75f), 1f, 0.75f },
        { "a delayed call by name, time at double speed", s => s.Invoke(nameof(s.Noop), s.Noop, 0.75f), 2f, 0.375f },
        { "a routine waiting game seconds", s => s.StartRoutine(Waits(Wait.Seconds(3f))), 1f, 3f },
        { "a routine waiting game seconds, time at half speed", s => s.StartRoutine(Waits(Wait.Seconds(3f))), 0.5f, 6f },
        { "a routine waiting for a task that has finished", s => s.StartRoutine(Waits(Wait.ForTask(Task.CompletedTask))), 1f, 0f },
        { "a routine waiting real seconds, time stopped", s => s.StartRoutine(Waits(Wait.RealSeconds(3f))), 0f, 3f },
        { "a routine waiting for the next frame", s => s.StartRoutine(Waits(Wait.NextFrame)), 1f, 0f },
        { "a routine waiting for a task", s => s.StartRoutine(Waits(Wait.ForTask(new TaskCompletionSource().Task))), 1f, Routines.TaskPollSeconds },
        { "a frame asked for", s => s.Scene.RequestFrameAfter(0.6f), 1f, 0.6f },
        { "the soonest of several", s =>
            {
                // The candidates are 2, 0.9 less a frame, 1.2 and 5 seconds. The smallest, about
                // 0.883, must win wherever it stands in the order.
                s.Invoke(nameof(s.Noop), s.Noop, 2f);
                s.Scene.Tweens.DelayedCall(0.9f, s.Noop);
                s.StartRoutine(Waits(Wait.Seconds(1.2f)));
                s.Scene.RequestFrameAfter(5f);
            }, 1f, 0.9f - Frame },
        { "a component added that has not had its first frame", s => s.Scene.CreateObject("late").AddComponent<Setup>(), 1f, 0f },
        { "a component on a hidden object waits for nothing", s =>
            {
                SceneObject hidden = s.Scene.CreateObject("hidden");
                // Hidden before the component is added, so its first frame stays pending. Counting
                // that as due work would keep a host drawing for nothing.
                hidden.SetActive(false);
                hidden.AddComponent<Setup>();
            }, 1f, float.PositiveInfinity },
        { "a disabled component that has not had its first frame waits for nothing", s => s.Scene.CreateObject("off").AddComponent<Setup>().Enabled = false, 1f, float.PositiveInfinity },
        { "work posted from another thread", s => s.Scene.MainThread.Post(s.Noop), 1f, 0f },
        { "particles in flight", s => s.Scene.CreateObject("sparks").AddComponent<ParticleSystem>().Emit(5), 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_next_work_is_due_after(string name, Action<Setup> act, float timeScale, float expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        Scene scene = Settled(act, timeScale);
        float due = scene.SecondsUntilNextWork();
        // Finite times are compared to three decimals, which forgives float error yet still shows
        // a miscounted frame of 0.0167 s.
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(due), $"due after {due} s");
        else Assert.Equal(expected, due, 3);
    }

    [Fact]
    public void Asking_when_the_next_work_is_due_allocates_nothing()
    {
        Scene scene = Settled(s =>
        {
            // Several kinds of scheduled work are pending, so the measured calls have to weigh
            // them against each other.
            s.Scene.Tweens.Move(s.Transform, Vector3.One, 2f).SetDelay(1f);
            s.Scene.Tweens.Sequence().AppendInterval(3f);
            s.Invoke(nameof(s.Noop), s.Noop, 2f);
            s.StartRoutine(Waits(Wait.Seconds(4f)));
            s.Scene.RequestFrameAfter(5f);
        });
        // One call before measuring keeps anything allocated only on first use out of the count.
        scene.SecondsUntilNextWork();
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        for (int i = 0; i < 1000; i++) sum += scene.SecondsUntilNextWork();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }

    [Fact]
    public void A_frame_request_holds_until_a_frame_reaches_it_and_is_then_forgotten()
    {
        // Due 0.5 s after the first frame: the 0.2 s step leaves 0.3, and the next step reaches it
        // exactly.
        Scene scene = Settled(s => s.Scene.RequestFrameAfter(0.5f));
        scene.Step(default, 0.2f); // input woke the scene early: the request still stands
        Assert.Equal(0.3f, scene.SecondsUntilNextWork(), 3);
        scene.Step(default, 0.3f);
        Assert.True(float.IsPositiveInfinity(scene.SecondsUntilNextWork()));
    }

    [Fact]
    public void A_host_that_sleeps_until_the_due_time_runs_every_call_on_time()
    {
        var ran = new List<float>();
        Scene scene = Settled(s =>
        {
            s.Scene.Tweens.DelayedCall(0.5f, () => ran.Add(s.Scene.Clock.RealTime));
            s.Scene.Tweens.DelayedCall(1.25f, () => ran.Add(s.Scene.Clock.RealTime));
            s.StartRoutine(Steps(s, ran));
        });

        int frames = 0;
        // The sleeps come to about 0.483, 0.517 and 0.233 s, taking the clock from 0.017 to 0.5,
        // 1.017 and 1.25. The limit of 20 frames ends the loop if the due time never becomes
        // infinite.
        for (float due = scene.SecondsUntilNextWork(); !float.IsPositiveInfinity(due) && frames < 20; due = scene.SecondsUntilNextWork())
        {
            scene.Step(default, due);
            frames++;
        }

        // made in the first frame: the tweens count that frame, the routine waits from its end
        Assert.Equal([0.5f, MathF.Round(1f + Frame, 3), 1.25f], ran.Select(t => MathF.Round(t, 3)));
        // Three steps are enough and a fourth is tolerated; more would mean the host was woken
        // with no call to run.
        Assert.True(frames <= 4, $"{frames} frames for three calls");
    }

    private static IEnumerator<Wait> Steps(Setup s, List<float> ran)
    {
        yield return Wait.Seconds(1f);
        ran.Add(s.Scene.Clock.RealTime);
    }

    [Fact]
    public void A_hovered_button_wakes_the_scene_when_its_tooltip_is_due()
    {
        var scene = new Scene(new EngineServices { Log = new MemoryLog() });
        scene.Clock.MaxFrameDuration = 10f;
        UiCanvas canvas = UiBuilder.Canvas(scene, "Canvas");
        // Centred, so a pointer in the middle of the screen is over it.
        UiButton button = UiBuilder.Button(canvas, "Button", "Go", UiLayout.Centered(new Vector2(200f, 80f)), Color4White(), () => { });
        button.Tooltip = "Does a thing";
        var centre = new Vector2(scene.Screen.Width / 2f, scene.Screen.Height / 2f);
        scene.Step(new InputSnapshot { PointerPosition = centre }, Frame);
        Assert.Equal(scene.Ui.TooltipDelay, scene.SecondsUntilNextWork(), 2);
        // The pointer stays put so that the hover goes on, and the step lasts as long as the
        // delay. With the tooltip showing, nothing more is scheduled.
        scene.Step(new InputSnapshot { PointerPosition = centre }, scene.Ui.TooltipDelay);
        Assert.Equal("Does a thing", scene.Ui.VisibleTooltip);
        Assert.True(float.IsPositiveInfinity(scene.SecondsUntilNextWork()));
    }

    private static Engine.Rendering.Color4 Color4White() => Engine.Rendering.Color4.White;
}
