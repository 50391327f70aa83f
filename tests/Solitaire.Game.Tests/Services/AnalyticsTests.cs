/*
 * Checks which events AnalyticsManager sends, and when, with one RecordingAnalytics taking the
 * place of both services so that their events land in a single ordered list. Start builds a game
 * on it with the dependency check still open, and Answer delivers the check's result and steps the
 * game until it has been taken. The nested classes cover the gates in front of the reports, the
 * start-up that follows the answer, and the reports caused by the game's own actions.
 * AnalyticsManager is reached through static members, so a test calls it on the thread that runs
 * its game.
 */
using Solitaire.Engine.Storage;
using Solitaire.Platform.Analytics;
using Utils;

namespace Solitaire.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// The seed of the first game when the preferences hold no "seed_list"; a test that sets the
    /// list expects its first entry instead.
    /// </summary>
    private const int Seed = 64076;

    /// <summary>
    /// The same recorder is passed for both services, which is what lets the tests compare the
    /// order of SDK and engine events.
    /// </summary>
    private static (TestGame Game, RecordingAnalytics Analytics) Start(MemoryPreferenceStore? prefs = null)
    {
        var analytics = new RecordingAnalytics();
        TestGame game = TestGame.Start(prefs, analyticsSdk: analytics, engineAnalytics: analytics);
        return (game, analytics);
    }

    /// <summary>Answers the dependency check and runs the frames its answer takes to arrive.</summary>
    private static void Answer(TestGame game, RecordingAnalytics analytics, DependencyStatus status)
    {
        analytics.Answer(status);
        // Two frames, because an answer given before the first frame is taken only in the second.
        game.Step(2);
    }

    /// <summary>One report of the table: the call, whether it waits for the SDK start-up, and the two events it makes.</summary>
    private sealed record Report(string Call, bool NeedsStartUp, Action Make, Func<TestGame, string[]> Events);

    /// <summary>
    /// Expected events are functions of the game because some carry clock times, which are known
    /// only once the call is made. The same number has a different type on each service: 7 goes out
    /// as a long to the SDK and as an int to the engine, and 42.5 as a double and a float.
    /// VibrationChanged differs more: the SDK gets the text "False", the engine a bool.
    /// </summary>
    private static readonly Report[] Reports =
    [
        new("PlayCountChanged(7)", true, () => AnalyticsManager.PlayCountChanged(7), _ =>
            [Expect.Sdk("PlayCount", ("Count", 7L)), Expect.Engine("PlayCount", ("PlayCount", 7))]),
        new("BackgroundColorChanged", false, () => AnalyticsManager.BackgroundColorChanged("102030"), _ =>
            [Expect.Sdk("ColorChanged", ("Color", "102030")), Expect.Engine("ColorChanged", ("Color", "102030"))]),
        new("GameRestart", false, AnalyticsManager.GameRestart, g =>
            [Expect.Sdk("level_end", ("Restart", (long)Seed), ("Time", (double)g.Scene.Clock.Time)), Expect.Engine("Restart", ("Time", g.Scene.Clock.Time))]),
        new("GameComplete", false, () => AnalyticsManager.GameComplete("00:42", 42.5f), _ =>
            [Expect.Sdk("GameComplete", ("PlayTime", "00:42"), ("Time", 42.5d), ("Seed", (long)Seed)),
             Expect.Engine("game_over", ("level_name", "Complete"), ("Time", 42.5f), ("Seed", Seed))]),
        new("HintButtonClicked", false, AnalyticsManager.HintButtonClicked, _ => [Expect.Sdk("Hint"), Expect.Engine("Hint")]),
        new("AutoCompleteButtonClicked", false, AnalyticsManager.AutoCompleteButtonClicked, _ => [Expect.Sdk("AutoComplete"), Expect.Engine("AutoComplete")]),
        new("CardChanged(3)", true, () => AnalyticsManager.CardChanged(3f), _ =>
            [Expect.Sdk("CardChanged", ("MoveCount", 3d)), Expect.Engine("CardChanged", ("MoveCount", 3f))]),
        new("ReplayGame", false, AnalyticsManager.ReplayGame, _ =>
            [Expect.Sdk("ReplayGame", ("Seed", (long)Seed)), Expect.Engine("ReplayGame", ("Seed", Seed))]),
        new("RestartNewGame", false, AnalyticsManager.RestartNewGame, _ =>
            [Expect.Sdk("RestartNewGame", ("Seed", (long)Seed)), Expect.Engine("RestartNewGame", ("Seed", Seed))]),
        new("VibrationChanged(false)", true, () => AnalyticsManager.VibrationChanged(false), _ =>
            [Expect.Sdk("VibrationChanged", ("State", "False")), Expect.Engine("VibrationChanged", ("State", false))]),
        new("VibrationChanged(true)", true, () => AnalyticsManager.VibrationChanged(true), _ =>
            [Expect.Sdk("VibrationChanged", ("State", "True")), Expect.Engine("VibrationChanged", ("State", true))]),
        new("SceneViewChanged", false, () => AnalyticsManager.SceneViewChanged("SettingPanel"), _ =>
            [Expect.Sdk("screen_view", ("Scene", "SettingPanel")), Expect.Engine("screen_visit", ("screen_name", "SettingPanel"))]),
        new("CardDragged", false, AnalyticsManager.CardDragged, _ => [Expect.Sdk("CardDragged"), Expect.Engine("CardDragged")]),
        new("Vote", false, AnalyticsManager.Vote, _ => [Expect.Sdk("VoteButton"), Expect.Engine("VoteButton")]),
        new("TrelloSent", false, () => AnalyticsManager.TrelloSent("Cards stick"), _ =>
            [Expect.Sdk("Trello", ("Message", "Cards stick")), Expect.Engine("Trello")]),
        new("GameClosed", false, AnalyticsManager.GameClosed, g =>
            [Expect.Sdk("GameClosed", ("Time", (double)g.Scene.Clock.RealTime)), Expect.Engine("Close", ("Time", g.Scene.Clock.RealTime))]),
    ];

    /// <summary>
    /// Two conditions are tested here: _enabled, which holds back every report in the table, and
    /// _sdkInitialized, which holds back only those marked NeedsStartUp.
    /// </summary>
    public class Gates
    {
        public enum Phase
        {
            BeforeTheCheck,
            AfterTheCheckSucceeded,
            /// <summary>
            /// Behaves like BeforeTheCheck: reports that do not need the start-up still go out.
            /// </summary>
            AfterTheCheckFailed,
            /// <summary>
            /// Reached through a successful check, so _enabled alone is what closes the gates.
            /// </summary>
            SwitchedOff,
        }

        [Theory]
        [InlineData(Phase.BeforeTheCheck)]
        [InlineData(Phase.AfterTheCheckSucceeded)]
        [InlineData(Phase.AfterTheCheckFailed)]
        [InlineData(Phase.SwitchedOff)]
        public void Every_report_sends_its_two_events_exactly_when_its_gate_is_open(Phase phase)
        {
            (TestGame game, RecordingAnalytics analytics) = Start();
            // Lets the game get through its first frames, so that the check has been asked for
            // before it is answered.
            game.Step(3);
            if (phase is Phase.AfterTheCheckSucceeded or Phase.SwitchedOff) Answer(game, analytics, DependencyStatus.Available);
            if (phase == Phase.AfterTheCheckFailed) Answer(game, analytics, DependencyStatus.UnavailableDisabled);
            if (phase == Phase.SwitchedOff) AnalyticsManager._enabled = false;
            // Switching off leaves _sdkInitialized true, which shows that the two flags are
            // independent.
            Assert.Equal(phase is Phase.AfterTheCheckSucceeded or Phase.SwitchedOff, AnalyticsManager._sdkInitialized);

            // Both lists cover the whole table and are compared once at the end. Each entry starts
            // with its call, so a difference names the report it belongs to.
            var expected = new List<string>();
            var sent = new List<string>();
            foreach (Report report in Reports)
            {
                // Drops the start-up's events before the first report, and the previous report's
                // events after that.
                analytics.Clear();
                report.Make();
                // After a failed check, for example, HintButtonClicked is open because it does not
                // need the start-up, while CardChanged(3) stays closed.
                bool open = phase switch
                {
                    Phase.SwitchedOff => false,
                    Phase.AfterTheCheckSucceeded => true,
                    _ => !report.NeedsStartUp,
                };
                // Evaluated right after the call with no frame in between, so the clock still
                // shows the time that was reported.
                if (open) expected.AddRange(report.Events(game).Select(e => report.Call + ": " + e));
                sent.AddRange(analytics.Texts.Select(e => report.Call + ": " + e));
            }

            Assert.Equal(expected, sent);
        }
    }

    public class StartUp
    {
        /// <summary>
        /// With five plays stored, the first advance gives 6, which becomes the user property, and
        /// the second gives 7, which is stored and sent. A fresh installation has no "play" entry
        /// and counts from 0, giving 1 and 2.
        /// </summary>
        [Theory]
        [InlineData("a fresh installation", null, "1", 2)]
        [InlineData("five plays counted before", 5, "6", 7)]
        public void The_sdk_start_up_advances_the_play_counter_twice_and_sends_the_level_start_on_both_services(string what, int? played, string property, int counted)
        {
            // The text only labels the case in the test results.
            _ = what;
            var prefs = new MemoryPreferenceStore();
            if (played is int n) prefs.SetInt("play", n);
            (TestGame game, RecordingAnalytics analytics) = Start(prefs);
            game.Step(3);
            // Before the answer the engine's game_start is the only event, and the check has been
            // asked for once.
            Assert.Equal([Expect.Engine("game_start")], analytics.Texts);
            Assert.Equal(1, analytics.Checks);

            Answer(game, analytics, DependencyStatus.Available);

            Assert.Equal(DependencyStatus.Available, AnalyticsManager._dependencyStatus);
            Assert.Equal(
                [
                    Expect.Engine("game_start"),
                    Expect.Sdk("level_start", ("Seed", (long)Seed)),
                    Expect.Engine("level_start", ("level_name", "Game"), ("Seed", Seed)),
                    Expect.Sdk("PlayCount", ("Count", (long)counted)),
                    Expect.Engine("PlayCount", ("PlayCount", counted)),
                ],
                analytics.Texts);
            Assert.Equal(new Dictionary<string, string> { ["PlayCount"] = property }, analytics.UserProperties);
            Assert.Equal([true], analytics.CollectionSwitches);
            Assert.Equal(counted, prefs.GetInt("play", 0));
            string[] lines = [.. game.Log.Lines];
            int enabling = Array.IndexOf(lines, "Enabling data collection.");
            // Without this guard a missing line would give index -1, and the next assertion would
            // look at the log's first line.
            Assert.True(enabling >= 0, "no \"Enabling data collection.\"");
            Assert.Equal("Play Count " + counted, lines[enabling + 1]);
        }

        [Fact]
        public void An_answer_that_comes_before_the_first_frame_is_taken_after_the_controller_has_chosen_the_seed()
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetString("seed_list", "777,888");
            (TestGame game, RecordingAnalytics analytics) = Start(prefs);
            analytics.Answer(DependencyStatus.Available); // at once, while the controller is being created

            game.Step();
            // The answer is already there, but the first frame must not take it: level_start would
            // then go out before the seed was chosen.
            Assert.False(AnalyticsManager._sdkInitialized);
            game.Step();

            Assert.True(AnalyticsManager._sdkInitialized);
            Assert.Contains(Expect.Sdk("level_start", ("Seed", 777L)), analytics.Texts);
            string[] lines = [.. game.Log.Lines];
            Assert.True(Array.IndexOf(lines, "GameStarted Seed: 777") < Array.IndexOf(lines, "Enabling data collection."));
        }

        [Fact]
        public void An_answer_from_another_thread_is_taken_on_the_main_thread_in_a_later_frame()
        {
            (TestGame game, RecordingAnalytics analytics) = Start();
            game.Step(3);
            var answering = new Thread(() => analytics.Answer(DependencyStatus.Available));
            answering.Start();
            // After Join the answer has certainly been given, so the flag being false below means
            // it is waiting for a frame, not that it is late.
            answering.Join();
            Assert.False(AnalyticsManager._sdkInitialized);

            game.Step();

            Assert.True(AnalyticsManager._sdkInitialized);
            // One game_start, then the level_start pair and the PlayCount pair.
            Assert.Equal(5, analytics.Events.Length);
            // The test's thread steps the frames, so it must also be the one that sends, whichever
            // thread answered.
            Assert.All(analytics.Events, e => Assert.Equal(Environment.CurrentManagedThreadId, e.Thread));
        }

        [Fact]
        public void A_failed_check_logs_its_status_as_an_error_and_keeps_the_first_phase_for_the_run()
        {
            (TestGame game, RecordingAnalytics analytics) = Start();
            game.DealAll();
            Answer(game, analytics, DependencyStatus.UnavailableMissing);

            Assert.Contains("ERROR Could not resolve all analytics dependencies: UnavailableMissing", game.Log.Lines);
            Assert.DoesNotContain("Enabling data collection.", game.Log.Lines);
            Assert.Equal(DependencyStatus.UnavailableMissing, AnalyticsManager._dependencyStatus);
            // The counter is advanced by the start-up, which a failed check never reaches.
            Assert.Equal(0, game.Prefs.GetInt("play", 0));
            Assert.Empty(analytics.UserProperties);

            // a reset later in the run does not start the reporter again
            game.Prefs.SetInt("tutorial", 1);
            // The tutorial was marked complete just before, since a hint is not reported while it
            // is pending.
            game.Handle.Controller.ResetScene();
            game.DealAll();
            // Removes what the reset itself reported, leaving the hint and the move to be judged
            // alone.
            analytics.Clear();
            game.Handle.Controller.Hint();
            EventManagerMove();
            game.Step();
            // The hint passes without the start-up; the move's CardChanged needs it and must be
            // missing.
            Assert.Equal([Expect.Sdk("Hint"), Expect.Engine("Hint")], analytics.Texts);
            Assert.Equal(1, analytics.Checks);
        }

        /// <summary>
        /// Raises the move event directly, so no card has to be played to test the closed gate.
        /// </summary>
        private static void EventManagerMove() => global::solitaire.EventManager.Instance!.Move();

        [Fact]
        public async Task Two_games_on_two_threads_each_report_to_their_own_services_in_their_own_phase()
        {
            // Both games wait here before each frame, so they run side by side and any state
            // shared between their threads would show.
            using var lockstep = new Barrier(2);
            var sent = new string[2][];
            void Play(int index, string seeds, DependencyStatus status)
            {
                var prefs = new MemoryPreferenceStore();
                prefs.SetString("seed_list", seeds);
                prefs.SetInt("tutorial", 1);
                (TestGame game, RecordingAnalytics analytics) = Start(prefs);
                try
                {
                    for (int frame = 0; frame < 30; frame++)
                    {
                        // The time limit turns a hang into a failure with a message.
                        Assert.True(lockstep.SignalAndWait(TimeSpan.FromSeconds(30)), "the other game stopped");
                        // Each game gets its answer before its fourth frame, which leaves 27
                        // frames to take it.
                        if (frame == 3) analytics.Answer(status);
                        game.Step();
                    }

                    // Called on the game's own thread, because the static members must find this
                    // game and not the other. The count of 5 keeps the event clear of the filter
                    // below, which drops counts of 0.
                    AnalyticsManager.CardChanged(5f);
                    AnalyticsManager.ReplayGame();
                }
                finally
                {
                    // Runs on failure too: once a game has left, the barrier no longer waits for
                    // it and the other can finish.
                    lockstep.RemoveParticipant();
                }

                // Takes out the reports the games make by themselves while starting, so only the
                // start-up's events and the two direct calls are left to compare.
                sent[index] = [.. analytics.Texts.Where(t => !t.Contains(" CardChanged {MoveCount: 0 ", StringComparison.Ordinal) && !t.Contains(" level_end ", StringComparison.Ordinal) && !t.Contains(" Restart ", StringComparison.Ordinal))];
            }

            // LongRunning asks for a thread outside the pool, suitable for work that blocks at the
            // barrier in every frame.
            Task a = Task.Factory.StartNew(() => Play(0, "777", DependencyStatus.Available), TaskCreationOptions.LongRunning);
            Task b = Task.Factory.StartNew(() => Play(1, "888", DependencyStatus.UnavailableInvalid), TaskCreationOptions.LongRunning);
            // Awaiting both tasks brings an assertion that failed on either thread back into the
            // test.
            await Task.WhenAll(a, b);

            Assert.Equal(
                [
                    Expect.Engine("game_start"),
                    Expect.Sdk("level_start", ("Seed", 777L)),
                    Expect.Engine("level_start", ("level_name", "Game"), ("Seed", 777)),
                    Expect.Sdk("PlayCount", ("Count", 2L)),
                    Expect.Engine("PlayCount", ("PlayCount", 2)),
                    Expect.Sdk("CardChanged", ("MoveCount", 5d)),
                    Expect.Engine("CardChanged", ("MoveCount", 5f)),
                    Expect.Sdk("ReplayGame", ("Seed", 777L)),
                    Expect.Engine("ReplayGame", ("Seed", 777)),
                ],
                sent[0]);
            // The failed check leaves out level_start, PlayCount and CardChanged; ReplayGame does
            // not need the start-up and carries this game's own seed, 888.
            Assert.Equal(
                [
                    Expect.Engine("game_start"),
                    Expect.Sdk("ReplayGame", ("Seed", 888L)),
                    Expect.Engine("ReplayGame", ("Seed", 888)),
                ],
                sent[1]);
        }
    }

    public class CallsFromTheGame
    {
        /// <summary>
        /// Brings a game to the point where every gate is open and the table is dealt. Clearing
        /// comes last, so a test sees only the events of its own actions. Pass 0 for a pending
        /// tutorial and 1 for a completed one.
        /// </summary>
        private static (TestGame Game, RecordingAnalytics Analytics) Ready(int tutorial)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt("tutorial", tutorial);
            (TestGame game, RecordingAnalytics analytics) = Start(prefs);
            game.DealAll();
            Answer(game, analytics, DependencyStatus.Available);
            analytics.Clear();
            return (game, analytics);
        }

        [Theory]
        [InlineData("tutorial pending", 0, false)]
        [InlineData("tutorial complete", 1, true)]
        public void A_hint_is_reported_only_once_the_tutorial_is_complete(string what, int tutorial, bool reported)
        {
            _ = what;
            (TestGame game, RecordingAnalytics analytics) = Ready(tutorial);
            game.Handle.Controller.Hint();
            // The start-up has succeeded in both cases, so the tutorial alone decides whether the
            // pair is sent.
            Assert.Equal(reported ? [Expect.Sdk("Hint"), Expect.Engine("Hint")] : [], analytics.Texts);
        }

        [Fact]
        public void A_replay_reports_the_seed_then_the_restart_with_the_same_seed_and_the_new_game_count_of_zero()
        {
            (TestGame game, RecordingAnalytics analytics) = Ready(1);
            game.Handle.Controller.ReplayGame();
            // Read before another frame runs, so it equals the time the restart reported.
            float time = game.Scene.Clock.Time;
            // ReplayGame comes before level_end, and both carry the same seed because a replay
            // deals the same game again. The last pair is the new game's count being set to 0.
            Assert.Equal(
                [
                    Expect.Sdk("ReplayGame", ("Seed", (long)Seed)),
                    Expect.Engine("ReplayGame", ("Seed", Seed)),
                    Expect.Sdk("level_end", ("Restart", (long)Seed), ("Time", (double)time)),
                    Expect.Engine("Restart", ("Time", time)),
                    Expect.Sdk("CardChanged", ("MoveCount", 0d)),
                    Expect.Engine("CardChanged", ("MoveCount", 0f)),
                ],
                analytics.Texts);
        }

        [Fact]
        public void A_panel_reports_its_name_when_it_opens_and_the_game_screen_when_it_closes()
        {
            (TestGame game, RecordingAnalytics analytics) = Ready(1);
            global::ui.NewGamePanel panel = game.Handle.Controller.UIManager!.NewGamePanel!;
            panel.ShowPanel();
            // One frame with the panel open, so opening and closing do not fall into the same
            // frame.
            game.Step();
            panel.KeepPlaying();
            // Closing a panel is reported as a view of "Game", not as an event of the panel, so
            // each visit leaves two pairs.
            Assert.Equal(
                [
                    Expect.Sdk("screen_view", ("Scene", "NewGamePanel")),
                    Expect.Engine("screen_visit", ("screen_name", "NewGamePanel")),
                    Expect.Sdk("screen_view", ("Scene", "Game")),
                    Expect.Engine("screen_visit", ("screen_name", "Game")),
                ],
                analytics.Texts);
        }
    }
}
