/*
 * Checks what the player sees and feels besides the cards: the sparks of a win, the vibration, the
 * spinner, and also the stored play counter. The game tests start a TestGame on an in-memory
 * preference store, step it frame by frame and read the result from the particle system, the
 * render list or a RecordingHaptics handed in at the start. Stored settings have to be written
 * before the start, because the tests look at their effect from the first frames on. The spinner
 * tests need no game and build a bare Scene with one turning object.
 */
using System.Numerics;
using Common;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Particles;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Storage;
using Solitaire.Engine.Ui;
using Solitaire.Platform.Haptics;
using ui;
using Utils;

namespace Solitaire.Game.Tests;

/// <summary>A haptics device that writes down what it was asked to play.</summary>
internal sealed class RecordingHaptics : IHaptics
{
    /// <summary>
    /// Kept in the order of the calls, repeats included, so tests can compare whole sequences; they
    /// clear it to begin a new phase.
    /// </summary>
    public List<HapticKind> Played { get; } = [];

    public void Play(HapticKind kind) => Played.Add(kind);

    public int Count(HapticKind kind) => Played.Count(k => k == kind);
}

/// <summary>The win celebration, the haptics behind the player's vibration switch, and the spinner.</summary>
public class EffectsTests
{
    /// <summary>
    /// Returns a dealt game together with the particle system of its win effect. The colour goes
    /// into the store before the game starts; a null code leaves the key unset, which gives the
    /// default table.
    /// </summary>
    private static (TestGame Game, ParticleSystem Sparks) Dealt(string? colorCode = null, IHaptics? haptics = null, MemoryPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        if (colorCode is not null) prefs.SetString(PrefKeys.Color, colorCode);
        TestGame game = TestGame.Start(prefs, haptics: haptics);
        game.DealAll();
        game.StepSeconds(0.5f);
        return (game, game.Scene.FindFirst<FxManager>()!.GameCompleteParticle!);
    }

    /// <summary>
    /// Declares the win directly on the score keeper, so no deal has to be played to its end.
    /// </summary>
    private static void Win(TestGame game) => game.Scene.FindFirst<ScoreKeeper>()!.Win();

    public class Celebration
    {
        /// <summary>
        /// The second value is the index of the channel that must dominate: 0 red, 1 green, 2 blue.
        /// For 1A3C8B the last pair is the largest, hence 2; -1 means that no channel leads and the
        /// sparks must be white.
        /// </summary>
        [Theory]
        [InlineData(null, 1)] // the default green table
        [InlineData("8B1A1A", 0)] // a red one
        [InlineData("1A3C8B", 2)] // a blue one
        [InlineData("000000", -1)] // black: white sparks
        public void A_win_throws_a_burst_of_sparks_in_the_table_s_colour_that_fades_out(string? code, int strongest)
        {
            (TestGame game, ParticleSystem sparks) = Dealt(code);
            Assert.Equal(0, sparks.ParticleCount);

            Win(game);
            game.Step();
            // One step after the win the whole burst is there; the upper bound leaves room for two
            // sparks beyond it.
            Assert.InRange(sparks.ParticleCount, FxManager.BurstCount, FxManager.BurstCount + 2);

            float[] start = [sparks.StartColor.R, sparks.StartColor.G, sparks.StartColor.B];
            float[] end = [sparks.EndColor.R, sparks.EndColor.G, sparks.EndColor.B];
            if (strongest < 0) Assert.Equal(Color4.White, sparks.StartColor);
            // The condition on strongest keeps the -1 row out of the loop, where it would be used
            // as an array index.
            for (int c = 0; c < 3 && strongest >= 0; c++)
            {
                if (c == strongest) continue;
                Assert.True(start[c] < start[strongest], $"the sparks are not of the table's colour: {sparks.StartColor}");
                Assert.True(end[c] < end[strongest], $"the sparks do not fade in the table's colour: {sparks.EndColor}");
            }

            Assert.True(strongest < 0 || (start[strongest] > 0.95f && end[strongest] > 0.95f), $"the sparks do not shine out from the table: {sparks.StartColor}");
            // Opaque at birth and fully transparent at the end of life: this is what makes the
            // sparks fade instead of vanish.
            Assert.Equal((1f, 0f), (sparks.StartColor.A, sparks.EndColor.A));

            var list = new RenderList();
            game.Scene.Render(list);
            int drawn = 0;
            // Counts the sprites in the celebration's own sorting order. Equality with the
            // particle count means one sprite for each living spark and nothing else drawn in that
            // order.
            for (int i = 0; i < list.SpriteCount; i++)
            {
                if (list.Sprites[i].SortingOrder == GameSceneBuilder.CelebrationOrder) drawn++;
            }

            Assert.Equal(sparks.ParticleCount, drawn);
        }

        [Fact]
        public void The_celebration_lasts_a_few_seconds_over_the_finale_and_is_gone_before_the_end_screen()
        {
            (TestGame game, ParticleSystem sparks) = Dealt();
            Win(game);
            game.Step();
            int peak = 0;
            // Stops 0.1 s short of the celebration's end, so that the system must still be playing
            // after the loop and must have stopped 0.2 s later.
            for (float t = 0f; t < FxManager.CelebrationDuration - 0.1f; t += TestGame.Frame)
            {
                game.Step();
                Assert.True(sparks.ParticleCount > 50, $"the celebration thinned out at {t:0.00} s");
                peak = Math.Max(peak, sparks.ParticleCount);
            }

            Assert.True(sparks.IsPlaying);
            game.StepSeconds(0.2f);
            Assert.False(sparks.IsPlaying);
            // Stopping ends the emission only; sparks already thrown live out their time.
            Assert.True(sparks.ParticleCount > 0, "sparks in flight were cut short");
            Assert.InRange(peak, FxManager.BurstCount, sparks.MaxParticles - 1); // never full, so no spark is refused

            // The steps so far reach about 0.1 s past the celebration, so this one ends some 0.4 s
            // before the end screen is due: the sparks must be gone and the screen still hidden.
            game.StepSeconds(UIManager.EndScreenDelay - FxManager.CelebrationDuration - 0.5f);
            Assert.False(sparks.IsAlive);
            Assert.False(game.Scene.FindFirst<UIManager>()!.GameEndScreen!.ActiveSelf);
        }

        [Fact]
        public void Every_win_celebrates_once_also_after_new_games()
        {
            (TestGame game, ParticleSystem sparks) = Dealt();
            // The same particle system is watched through all three rounds, so it has to survive
            // ResetScene and be ready to burst again.
            for (int round = 0; round < 3; round++)
            {
                Win(game);
                game.Step();
                Assert.InRange(sparks.ParticleCount, FxManager.BurstCount, FxManager.BurstCount + 2);
                game.StepSeconds(7f);
                // Checked before the reset, which shows that the sparks died out by themselves and
                // were not cleared by the new game.
                Assert.False(sparks.IsAlive);
                game.Handle.Controller.ResetScene();
                game.DealAll();
            }
        }

        [Fact]
        public void A_frame_of_the_celebration_at_its_height_allocates_nothing()
        {
            (TestGame game, ParticleSystem sparks) = Dealt();
            // One list serves all frames: its buffers grow during the warm-up and are reused while
            // measuring. A new list per frame would itself count as an allocation.
            var list = new RenderList();

            void Frame()
            {
                game.Step();
                game.Scene.Render(list);
            }

            // 1.5 s in: the render list has grown to the burst and the finale's cards have set off
            Win(game);
            for (int i = 0; i < 90; i++) Frame();
            // This counter covers the current thread only, so tests running in parallel do not
            // disturb it. The 45 measured frames are 0.75 s of game time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 45; i++) Frame();
            // Read before the assertions, which may allocate on their own account.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // More sparks than the burst must still be alive after the last measured frame;
            // otherwise the zero would come from a quiet scene and prove little.
            Assert.True(sparks.ParticleCount > FxManager.BurstCount, "measured past the celebration's height");
            Assert.Equal(0, allocated);
        }
    }

    public class PlayCounter
    {
        [Theory]
        [InlineData("a fresh installation", null, new[] { 1, 2, 3 })]
        [InlineData("two plays counted before", 2, new[] { 3, 4, 5 })]
        public void Every_read_of_the_play_counter_advances_it_and_stores_the_sum(string what, int? stored, int[] reads)
        {
            // Only labels the row in the test's name; the discard marks the parameter as used.
            _ = what;
            var prefs = new MemoryPreferenceStore();
            if (stored is int n) prefs.SetInt("play", n);
            TestGame game = TestGame.Start(prefs);
            game.Step();
            int[] got = [MobileManager.GetPlayCount(), MobileManager.GetPlayCount(), MobileManager.GetPlayCount()];
            Assert.Equal(reads, got);
            Assert.Equal(reads[^1], prefs.GetInt("play", 0));
        }
    }

    public class Haptics
    {
        /// <summary>
        /// Switching vibration on is itself felt as one selection, so a game that starts with it on
        /// plays exactly one and a game that starts with it off plays none.
        /// </summary>
        [Theory]
        [InlineData(null, 1)] // fresh installation: on
        [InlineData(1, 1)]
        [InlineData(0, 0)]
        public void The_stored_setting_sets_the_switch_on_the_first_frame(int? stored, int selections)
        {
            var prefs = new MemoryPreferenceStore();
            if (stored is int v) prefs.SetInt(PrefKeys.Vibrate, v);
            var haptics = new RecordingHaptics();
            TestGame game = TestGame.Start(prefs, haptics: haptics);
            game.Step();
            Assert.Equal(Enumerable.Repeat(HapticKind.Selection, selections), haptics.Played);
            // With a null setting the comparison with 0 is true, so a fresh installation counts as
            // on.
            Assert.Equal(stored != 0, MobileManager._vibrationState);
        }

        [Fact]
        public void The_switch_follows_the_setting_across_new_games_and_silences_every_haptic_while_off()
        {
            var haptics = new RecordingHaptics();
            (TestGame game, _) = Dealt(haptics: haptics);
            for (int round = 0; round < 2; round++)
            {
                // Drops what the start or the previous round has played, so that the lists below
                // hold this round's calls alone.
                haptics.Played.Clear();
                // The bus is fetched anew in each round because ResetScene replaces it; one kept
                // from the first round would no longer reach the game.
                EventManager.Instance!.VibrationUpdated(false);
                MobileManager.VibrateSelect();
                MobileManager.VibrateSuccess();
                MobileManager.VibrateFailure();
                Assert.Empty(haptics.Played);

                EventManager.Instance.VibrationUpdated(true);
                // Turning the switch on answers with a selection of its own, which therefore also
                // heads the list compared further down.
                Assert.Equal([HapticKind.Selection], haptics.Played);
                MobileManager.VibrateSuccess();
                MobileManager.VibrateFailure();
                Assert.Equal([HapticKind.Selection, HapticKind.Success, HapticKind.Failure], haptics.Played);

                game.Handle.Controller.ResetScene(); // a new bus: the effects must follow it
                game.DealAll();
            }
        }

        [Fact]
        public void Card_actions_reach_the_haptics_a_placed_card_a_refused_tap_and_a_drawn_card()
        {
            var haptics = new RecordingHaptics();
            (TestGame game, _) = Dealt(haptics: haptics);
            var player = new Play.PlayerDriver(game);
            haptics.Played.Clear();

            player.Tap(player.ScreenOf(game.Table.GetCard("DA")!.Transform.Position)); // to a foundation
            game.StepSeconds(0.5f);
            Assert.Equal([HapticKind.Success], haptics.Played);

            haptics.Played.Clear();
            // Looked up after DA has moved, since that move changes which cards lie last in the
            // columns.
            Selectable stuck = RefusedCard(game);
            player.Tap(player.ScreenOf(stuck.Transform.Position));
            game.StepSeconds(0.5f);
            Assert.Equal([HapticKind.Failure], haptics.Played);

            haptics.Played.Clear();
            player.Tap(player.ScreenOf(TableLayout.Stock));
            game.StepSeconds(0.5f);
            Assert.Equal([HapticKind.Selection], haptics.Played);
        }

        /// <summary>A column's face-up last card that fits neither a foundation nor another column.</summary>
        private static Selectable RefusedCard(TestGame game)
        {
            // Compares each column's last card with the last cards of the other columns and
            // returns the first that stacks on none of them.
            global::solitaire.Solitaire table = game.Table;
            for (int column = 0; column < global::solitaire.Solitaire.ColumnCount; column++)
            {
                Selectable card = table.GetBottomCard(column)!;
                // A face-down card is no candidate, and an ace could go to an empty foundation.
                if (!card.FaceUp || card.Top || card.Value == 1) continue;
                bool fits = false;
                for (int other = 0; other < global::solitaire.Solitaire.ColumnCount; other++)
                {
                    if (other != column && Util.Stackable(card, table.GetBottomCard(other)!)) fits = true;
                }

                if (!fits) return card;
            }

            // Throwing stops the test at its set-up, where a null would surface later as an
            // unclear failure.
            throw new InvalidOperationException("every column's card can move in this deal");
        }

        /// <summary>
        /// The second game runs wholly on a thread of its own, after the first has started. Were
        /// the switch or the device shared between threads, the second game's stored "off" would
        /// silence the last call here or send it to the other recorder.
        /// </summary>
        [Fact]
        public void Two_games_side_by_side_keep_their_switches_apart()
        {
            var offHaptics = new RecordingHaptics();
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrefKeys.Vibrate, 0);
            bool otherState = false;
            var other = new Thread(() =>
            {
                TestGame off = TestGame.Start(prefs, haptics: offHaptics);
                off.Step();
                MobileManager.VibrateSuccess();
                // Read on the game's own thread, because the state seen from the test's thread
                // belongs to the other game.
                otherState = MobileManager._vibrationState;
            });

            var haptics = new RecordingHaptics();
            TestGame on = TestGame.Start(haptics: haptics);
            on.Step();
            other.Start();
            // Waiting here puts the other game's start before the call below, which is the order
            // that would reveal a shared switch.
            other.Join();
            MobileManager.VibrateSuccess();

            Assert.False(otherState);
            Assert.Empty(offHaptics.Played);
            Assert.Equal([HapticKind.Selection, HapticKind.Success], haptics.Played);
        }
    }

    public class Spinner
    {
        /// <summary>
        /// The speed is set before any step, because the component takes it over on its first
        /// frame.
        /// </summary>
        private static (Scene Scene, Rotate Spin) Spinning(float speed)
        {
            var scene = new Scene(new EngineServices { Log = new MemoryLog(), Prefs = new MemoryPreferenceStore(), Screen = new ScreenInfo { Width = 540, Height = 960 } });
            Rotate spin = scene.CreateObject("Sending").AddComponent<Rotate>();
            spin.rotateSpeed = speed;
            return (scene, spin);
        }

        /// <summary>
        /// Speed times seconds gives the angle: 90 degrees a second for 2.5 s is 150 frames and 225
        /// degrees. The first row expects 360 and not 0, so the angle must not wrap after a full
        /// turn.
        /// </summary>
        [Theory]
        [InlineData(360f, 1f, 360f)]
        [InlineData(90f, 1f, 90f)]
        [InlineData(90f, 2.5f, 225f)]
        [InlineData(0f, 1f, 0f)]
        public void It_turns_by_its_speed_in_game_seconds_about_its_own_z_axis(float speed, float seconds, float degrees)
        {
            (Scene scene, Rotate spin) = Spinning(speed);
            int frames = (int)MathF.Round(seconds * 60f);
            scene.Step(default, 1f / 60f); // the first frame takes the speed and already turns
            // Starts at 1 because the step above was already the first of the frames.
            for (int i = 1; i < frames; i++) scene.Step(default, 1f / 60f);
            Assert.Equal(degrees, spin.Transform.LocalRotation, 0.01f);
        }

        [Fact]
        public void It_stands_still_while_game_time_stops_and_keeps_the_speed_of_its_first_frame()
        {
            (Scene scene, Rotate spin) = Spinning(180f);
            for (int i = 0; i < 60; i++) scene.Step(default, 1f / 60f);
            Assert.Equal(180f, spin.Transform.LocalRotation, 0.01f);

            // Frames go on but game time does not, so sixty more steps must leave the angle at
            // 180.
            scene.Clock.TimeScale = 0f;
            for (int i = 0; i < 60; i++) scene.Step(default, 1f / 60f);
            Assert.Equal(180f, spin.Transform.LocalRotation, 0.01f);

            // Changed after the first frame, so it must be ignored: at the old speed another
            // second leads to about 360, at the new one the angle would stay at 180. The limit of
            // 300 lies clearly between them.
            spin.rotateSpeed = 0f;
            scene.Clock.TimeScale = 1f;
            for (int i = 0; i < 60; i++) scene.Step(default, 1f / 60f);
            Assert.True(spin.Transform.LocalRotation > 300f, "a speed changed after the first frame took effect");
        }

        [Fact]
        public void While_it_spins_the_scene_keeps_drawing_frames()
        {
            (Scene scene, _) = Spinning(360f);
            scene.Step(default, 1f / 60f);
            scene.Step(default, 1f / 60f);
            // Zero or less means that work is due at once; a positive value would let the scene
            // wait and the spinner would freeze.
            Assert.True(scene.SecondsUntilNextWork() <= 0f, "the scene would sleep while the spinner turns");
        }

        [Fact]
        public void A_spinner_in_a_panel_is_drawn_turned_by_a_quarter_after_a_quarter_second()
        {
            var scene = new Scene(new EngineServices { Log = new MemoryLog(), Prefs = new MemoryPreferenceStore(), Screen = new ScreenInfo { Width = 540, Height = 960 } });
            UiImage panel = UiBuilder.Panel(UiBuilder.Canvas(scene, "Feedback"), "Panel", UiLayout.Centered(new Vector2(400f, 300f)), Color4.White);
            Rotate spinner = HudBuilder.Spinner(scene, panel, "Sending", UiLayout.Centered(new Vector2(48f, 48f)));
            // Fifteen frames are a quarter of a second, so the 90 degrees expected below imply a
            // full turn in one second.
            for (int i = 0; i < 15; i++) scene.Step(default, 1f / 60f);

            var list = new RenderList();
            scene.Render(list);
            UiDraw? drawn = null;
            // Keeps the last image in the list, because the spinner lies in the panel and is drawn
            // after the panel's own image.
            foreach (UiDraw d in list.Ui)
            {
                if (d.Kind == UiDrawKind.Image) drawn = d;
            }

            Assert.NotNull(drawn);
            // Only the size of the turn is compared, leaving open which way the draw list counts
            // angles; the transform below must be at plus 90.
            Assert.Equal(90f, MathF.Abs(drawn.Value.Rotation), 0.01f);
            Assert.Equal(90f, spinner.Transform.LocalRotation, 0.01f);
        }
    }
}
