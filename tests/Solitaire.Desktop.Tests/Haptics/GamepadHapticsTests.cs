/*
 * Drives GamepadHaptics with a fake that records each motor setting in order. Play sets the motors
 * directly, while the stop is queued for the main thread once the rumble's time has run out, and a
 * scene step then runs that queue. The tests read the recorded list and the Played count to see
 * which calls got through.
 */
using System.Diagnostics;
using Solitaire.Desktop.Haptics;
using Solitaire.Engine;
using Solitaire.Platform.Haptics;

namespace Solitaire.Desktop.Tests.Haptics;

/// <summary>Haptics as gamepad rumbles: a strength and a length per kind, nothing without a gamepad, a stop when the time is up.</summary>
public class GamepadHapticsTests
{
    private sealed class Motors : IGamepadMotors
    {
        public bool Connected { get; set; } = true;
        public List<(float Low, float High)> Set { get; } = [];

        public void SetVibration(float low, float high)
        {
            // Locked because List does not support adding from several threads at once.
            lock (Set) Set.Add((low, high));
        }
    }

    [Fact]
    public void Each_kind_rumbles_at_its_own_strength_and_length_from_a_light_tick_to_a_long_buzz()
    {
        Rumble select = Rumble.For(HapticKind.Selection), success = Rumble.For(HapticKind.Success), failure = Rumble.For(HapticKind.Failure);
        Assert.True(select.Milliseconds < success.Milliseconds && success.Milliseconds < failure.Milliseconds, "the lengths do not grow from selection to failure");
        // Strength is the sum of both motors, so one motor may weaken from kind to kind as long as
        // the total grows; failure totals 1 + 0.8 = 1.8.
        Assert.True(select.Low + select.High < success.Low + success.High && success.Low + success.High < failure.Low + failure.High, "the strengths do not grow from selection to failure");
        foreach (Rumble r in new[] { select, success, failure })
        {
            Assert.InRange(r.Low, 0f, 1f);
            // The low motor may stay at 0, but the high one may not, so no kind is silent.
            Assert.InRange(r.High, 0.01f, 1f);
            Assert.InRange(r.Milliseconds, 10, 500);
        }
    }

    [Fact]
    public void Without_a_gamepad_nothing_happens()
    {
        var motors = new Motors { Connected = false };
        var haptics = new GamepadHaptics(motors, new MainThreadQueue());
        foreach (HapticKind kind in Enum.GetValues<HapticKind>()) haptics.Play(kind);
        Assert.Empty(motors.Set);
        // Played counts rumbles that reached the motors, not calls to Play.
        Assert.Equal(0, haptics.Played);
    }

    [Fact]
    public void A_rumble_starts_at_once_and_stops_on_the_main_thread_unless_a_newer_one_has_started()
    {
        var motors = new Motors();
        var services = new EngineServices();
        var scene = new Scene(services);
        // This must be the queue of the services the scene was built with, or the step below would
        // never run the stops.
        var haptics = new GamepadHaptics(motors, services.MainThread);

        haptics.Play(HapticKind.Failure);
        Assert.Equal([(1f, 0.8f)], motors.Set);
        haptics.Play(HapticKind.Selection); // the failure's stop must not cut this one short
        Rumble select = Rumble.For(HapticKind.Selection);
        Assert.Equal((select.Low, select.High), motors.Set[^1]);

        // both stops wait in the main thread's queue; the motors run on until the next frame
        var waited = Stopwatch.StartNew();
        // The stops arrive by elapsed time, so the test polls, and gives up after 5 s rather than
        // hang. One stop is expected for each Play, hence two.
        while (services.MainThread.PendingCount < 2)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), "the rumbles' time never ran out");
            Thread.Sleep(5);
        }

        // Still only the two starts: an expired rumble has queued its stop without touching the
        // motors.
        Assert.Equal(2, motors.Set.Count);
        scene.Step(default, 1f / 60f);
        // Two stops ran but only one (0, 0) was recorded, since the failure's stop found a newer
        // rumble and did nothing.
        Assert.Equal([(1f, 0.8f), (select.Low, select.High), (0f, 0f)], motors.Set);
        Assert.Equal(2, haptics.Played);
    }
}
