/*
 * Drives the game's HUD from a headless TestGame and checks the move counter, clock, end screen,
 * new-game question, colours and panels. A test starts a game, lets DealAll finish the deal, then
 * acts through taps, button presses, keys or events raised straight on EventManager.Instance, and
 * reads back labels and table state. Time passes just when a test steps the game, at 60 frames a
 * second, so delays are checked by stepping to either side of them. The expected seeds run 64076,
 * 9176, 40477, and a win or a new game moves one place along that row.
 */
using System.Numerics;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Storage;
using Solitaire.Engine.Ui;
using Solitaire.Game.Tests.Play;
using ui;
using Utils;

namespace Solitaire.Game.Tests;

/// <summary>
/// The helpers here are shared by the nested classes, which group the tests by the part of the HUD
/// they watch. They look the HUD up again on each call instead of keeping a reference.
/// </summary>
public class HudTests
{
    private static UIManager Hud(TestGame game) => game.Handle.Controller.UIManager!;

    /// <summary>
    /// The end screen is inactive until a win has been shown, so the search has to include inactive
    /// objects to find the panel before that.
    /// </summary>
    private static GameEndPanel EndPanel(TestGame game) =>
        Hud(game).GameEndScreen!.GetComponentInChildren<GameEndPanel>(includeInactive: true)!;

    private static bool EndScreenShown(TestGame game) => Hud(game).GameEndScreen!.ActiveInHierarchy;

    /// <summary>Presses and releases the pointer on the button, after checking it is what the pointer finds there.</summary>
    private static void Press(TestGame game, UiButton button)
    {
        // The point is taken from the button's current rectangle, so a bar that has moved is still
        // hit in its middle.
        Vector2 at = button.Rect.ScreenRect.Center;
        // A hidden or covered button fails here, before any input is sent, instead of showing up
        // later as an action that did not happen.
        Assert.Same(button, game.Scene.Ui.FindElementAt(at));
        // Down and up go in as two separate frames at the same point, because the game sees input
        // once per frame and a click needs both.
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
    }

    private static UiButton Button(TestGame game, string objectName) =>
        game.Scene.FindObject(objectName)!.GetComponent<UiButton>()!;

    /// <summary>Taps a card where it lies and lets the move play out.</summary>
    private static void TapCard(TestGame game, string card)
    {
        // The card is looked up by name on the current table and tapped at its present position,
        // so the helper also works after a redeal or once the card has moved.
        var player = new PlayerDriver(game);
        player.Tap(player.ScreenOf(game.Table.GetCard(card)!.Transform.Position));
        game.StepSeconds(0.5f);
    }

    /// <summary>
    /// A missing label throws here and fails the test, so a null label can't pass for an empty
    /// text.
    /// </summary>
    private static string Text(UiLabel? label) => label!.Text;

    public class Counter
    {
        /// <summary>
        /// The tutorial line must outlast the first move and go with the second, which is also when
        /// the stored "tutorial" value turns from 0 to 1. Both sides of that step are checked, so
        /// completing it one move early or late fails.
        /// </summary>
        [Fact]
        public void A_fresh_game_shows_nothing_played_and_the_second_move_completes_the_tutorial()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            UIManager hud = Hud(game);
            Assert.Equal("0", Text(hud.MoveText));
            Assert.Equal("00:00", Text(hud.TimeText));
            Assert.Equal("Deal #64076", Text(hud.DealText));
            Assert.True(hud.TutorialText!.ActiveInHierarchy);
            Assert.False(hud.AutoCompleteButton!.SceneObject.ActiveInHierarchy);
            Assert.False(EndScreenShown(game));

            // 64076: the ace of diamonds tops column 2, the four of clubs fits on the five of diamonds
            TapCard(game, "DA");
            // The foundation's Value is the rank on top of it: 0 while empty, 1 once the ace of
            // diamonds has gone up.
            Assert.Equal(1, game.Table.GetTopPos(0).Value);
            Assert.Equal("1", Text(hud.MoveText));
            Assert.True(hud.TutorialText.ActiveInHierarchy);
            Assert.Equal(0, game.Prefs.GetInt("tutorial", 0));

            TapCard(game, "C4");
            Assert.Equal("2", Text(hud.MoveText));
            Assert.False(hud.TutorialText.ActiveInHierarchy);
            Assert.Equal(1, game.Prefs.GetInt("tutorial", 0));

            // the next game counts from 0 again and never shows the tutorial line
            game.Handle.Controller.ResetScene();
            // The stored value outlives the reset while the counter does not, so the label returns
            // to "0" and the tutorial line stays hidden.
            game.DealAll();
            Assert.Equal("0", Text(hud.MoveText));
            Assert.False(hud.TutorialText.ActiveInHierarchy);
            TapCard(game, "DA");
            Assert.Equal("1", Text(hud.MoveText));
        }

        /// <summary>
        /// Init may run again on the same HUD. If it added its handlers without dropping the
        /// earlier ones, a single Move would raise the counter by two or three, and the later
        /// checks look for the same mistake on events that change no label.
        /// </summary>
        [Fact]
        public void Init_twice_leaves_one_subscription_of_each_handler()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            UIManager hud = Hud(game);
            hud.Init();
            hud.Init();
            EventManager bus = EventManager.Instance!;

            // Move and CardChange both add one to the same counter, hence "1" and then "2".
            bus.Move();
            Assert.Equal("1", Text(hud.MoveText));
            bus.CardChange();
            Assert.Equal("2", Text(hud.MoveText));

            string[] events = ["OnMove", "OnCardChange", "OnGameStarted", "OnGameCompleted", "OnAutoCompleteReady"];
            // The event name is passed as the failure message, so a failing run tells which
            // handler is doubled or missing.
            foreach (string name in events) Assert.True(1 == Subscriptions(bus, name, hud), name);
        }

        /// <summary>
        /// Counts the handlers of one event that are bound to the given object. A field-like C#
        /// event keeps its delegate in a private field of the same name, which is read by
        /// reflection; renaming an event therefore breaks this lookup at run time, not at compile
        /// time.
        /// </summary>
        private static int Subscriptions(EventManager bus, string eventName, object target)
        {
            var field = typeof(EventManager).GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            var handlers = (Delegate?)field!.GetValue(bus);
            // The field is null while nobody is subscribed, which counts as 0. Handlers are
            // matched by Target, so those of other listeners on the same event are left out.
            return handlers is null ? 0 : handlers.GetInvocationList().Count(d => ReferenceEquals(d.Target, target));
        }

        /// <summary>
        /// Two moves would normally complete the tutorial. With the label gone the count still
        /// reaches 2, but the line stays visible and nothing is stored, so completing the tutorial
        /// depends on the label being there.
        /// </summary>
        [Fact]
        public void Without_a_move_label_moves_are_counted_but_the_tutorial_stays_pending()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            UIManager hud = Hud(game);
            hud.MoveText = null;
            EventManager.Instance!.Move();
            EventManager.Instance.Move();
            Assert.Equal(2f, hud._moveCount);
            Assert.True(hud.TutorialText!.ActiveInHierarchy);
            Assert.Equal(0, game.Prefs.GetInt("tutorial", 0));
        }
    }

    public class Clock
    {
        /// <summary>
        /// Part seconds are cut off, not rounded: 59.99 gives 00:59. Minutes are not carried into
        /// hours, so 7503 s is 125 * 60 + 3 and reads 125:03, with the minutes growing to three
        /// digits.
        /// </summary>
        [Theory]
        [InlineData(0f, "00:00")]
        [InlineData(59.99f, "00:59")]
        [InlineData(60f, "01:00")]
        [InlineData(75f, "01:15")]
        [InlineData(6000f, "100:00")]
        [InlineData(7503f, "125:03")]
        public void Clock_text_of_elapsed_seconds(float elapsed, string expected)
        {
            (int minutes, int seconds) = UIManager.ClockParts(elapsed);
            Assert.Equal(expected, UIManager.ClockText(minutes, seconds));
        }

        [Fact]
        public void The_clock_runs_with_game_time_and_past_a_hundred_minutes()
        {
            TestGame game = TestGame.Start();
            game.Step();
            UIManager hud = Hud(game);
            // Elapsed time is measured from the HUD's own start time, as the label does it. The
            // targets lie half a second past the whole second and the steps are 0.25 s, so the
            // loop stops between 75.5 and 75.75 and the text can't tip over to the next second.
            float start = hud._startTime;
            while (game.Scene.Clock.Time - start < 75.5f) game.Scene.Step(default, 0.25f);
            Assert.Equal("01:15", Text(hud.TimeText));
            while (game.Scene.Clock.Time - start < 6000.5f) game.Scene.Step(default, 0.25f);
            Assert.Equal("100:00", Text(hud.TimeText));
        }

        /// <summary>
        /// Two things are measured over 50 frames: the label keeps the same string object, and
        /// stepping plus rendering allocates no managed memory on this thread. An allocation
        /// anywhere in the frame path, not just in the HUD, makes this fail.
        /// </summary>
        [Fact]
        public void The_clock_text_is_rebuilt_only_when_the_second_changes_and_a_steady_frame_allocates_nothing()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            game.StepSeconds(3f); // first draw of the stock, the tutorial hint's flash
            UIManager hud = Hud(game);
            // One list is reused for all frames, since a new one per frame would itself count as
            // an allocation.
            var list = new RenderList();

            // Advances one frame and renders it, so that the measurement covers drawing as well as
            // game logic.
            void Frame()
            {
                game.Step();
                game.Scene.Render(list);
            }

            // wait until just after a second turns over, so the measured frames stay inside one second
            string text = Text(hud.TimeText);
            while (ReferenceEquals(text, Text(hud.TimeText))) Frame();
            // The loop above ends on the frame that built a new string, which is seen by
            // reference, not by content. One more frame keeps that allocation well out of the
            // measurement.
            Frame();
            text = Text(hud.TimeText);

            long before = GC.GetAllocatedBytesForCurrentThread();
            // 50 frames are about 0.83 s, which fits into the second that has just begun.
            // Measuring 60 or more would cross into the next second and rebuild the text.
            for (int i = 0; i < 50; i++) Frame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Same(text, Text(hud.TimeText)); // 50 frames, about 40 fixed steps, one string
            Assert.Equal(0, allocated);
            // A full second later the text must differ, which shows that the label was steady and
            // not stuck.
            game.StepSeconds(1f);
            Assert.NotEqual(text, Text(hud.TimeText));
        }
    }

    public class Win
    {
        /// <summary>
        /// With a time scale of 0 game time stands still, so the end screen can appear in that case
        /// just if its delay runs on real time. The same expectations hold for both scales.
        /// </summary>
        [Theory]
        [InlineData(1f)]
        [InlineData(0f)]
        public void After_a_win_the_clock_freezes_and_the_end_screen_shows_six_seconds_of_real_time_later(float timeScale)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            game.StepSeconds(2f);
            UIManager hud = Hud(game);
            game.Scene.Clock.TimeScale = timeScale;
            EventManager.Instance!.GameCompleted();
            // Read right after the win, without a frame in between, so it is the text the clock
            // has to keep from here on.
            string frozen = Text(hud.TimeText);

            // 5.9 s and then 0.2 s more put the checks at 5.9 and 6.1 s, on either side of the
            // six-second delay.
            game.StepSeconds(5.9f);
            Assert.False(EndScreenShown(game));
            Assert.Equal(frozen, Text(hud.TimeText));
            game.StepSeconds(0.2f);
            Assert.True(EndScreenShown(game));
            Assert.Equal(frozen, Text(hud.TimeText));

            // the overlay takes every press: nothing of the table or the HUD below is reachable
            Vector2 overStock = new PlayerDriver(game).ScreenOf(game.Scene.FindObject("DeckButton")!.Transform.Position);
            // The point over the stock must find the "Dim" element of the end screen, so a press
            // there can't draw a card.
            Assert.Equal("Dim", game.Scene.Ui.FindElementAt(overStock)?.Name);
            Assert.NotSame(Button(game, "HintButton"), game.Scene.Ui.FindElementAt(Button(game, "HintButton").Rect.ScreenRect.Center));

            game.StepSeconds(2.2f); // the score counts on real time as well
            GameEndPanel panel = EndPanel(game);
            Assert.Equal(frozen, Text(panel.TimeText));
            Assert.Equal("0", Text(panel.MoveText));
            // No move was made, so the full 250 points remain.
            Assert.Equal("250", Text(panel.ScoreText));
        }

        /// <summary>
        /// The win's delayed end screen must be dropped by a new game. 3 s plus 5 s goes past the
        /// sixth second, so a delay left running would have shown the screen by the time of the
        /// check.
        /// </summary>
        [Fact]
        public void A_new_game_within_the_six_seconds_keeps_the_end_screen_hidden()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            EventManager.Instance!.GameCompleted();
            game.StepSeconds(3f);
            // The game is already won and has no moves, so the button deals at once without the
            // question.
            Press(game, Button(game, "NewGameButton"));
            game.StepSeconds(5f);
            Assert.False(EndScreenShown(game));
            Assert.Equal("00:05", Text(Hud(game).TimeText)); // the new game's clock runs
        }

        /// <summary>
        /// Move counts with their final scores: 250 - 37 = 213, and 250 - 300 = -50. The last case
        /// shows that the score is not held at zero and makes the count run downwards.
        /// </summary>
        public static TheoryData<int, string> Scores => new()
        {
            { 0, "250" },
            { 37, "213" },
            { 300, "-50" },
        };

        /// <summary>
        /// Samples the score label frame by frame while it counts, so the course of the count is
        /// checked as well as its end.
        /// </summary>
        [Theory]
        [MemberData(nameof(Scores))]
        public void The_end_panel_counts_the_score_to_250_minus_the_moves_over_two_seconds(int moves, string finalScore)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            // The counter listens to the event, so moves are raised directly; playing 300 legal
            // moves would add nothing to what is tested here.
            for (int i = 0; i < moves; i++) EventManager.Instance!.Move();
            // 125 s of play are 2 * 60 + 5, which the panel shows as 02:05.
            game.StepSeconds(125f);
            EventManager.Instance!.GameCompleted();
            // The margin over six seconds is kept to 0.05 s, about three frames, so that sampling
            // starts close to the beginning of the count.
            game.StepSeconds(6.05f);
            Assert.True(EndScreenShown(game));
            GameEndPanel panel = EndPanel(game);
            game.Step();
            Assert.Equal("02:05", Text(panel.TimeText));
            Assert.Equal(moves.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(panel.MoveText));

            float target = GameEndPanel.ScoreFor(moves);
            var texts = new List<string>();
            for (int i = 0; i < 150; i++)
            {
                // The label is read before the step, so entry i is the text i frames after
                // sampling began. 150 frames are 2.5 s, enough to see the two-second count finish.
                texts.Add(Text(panel.ScoreText));
                game.Step();
            }

            Assert.Equal(finalScore, Text(panel.ScoreText));
            // This has to look at the texts, because int.Parse turns "-0" into 0 and would hide
            // it.
            Assert.DoesNotContain("-0", texts); // a count running downwards starts at "0"
            // Multiplying a difference by the target's sign makes one check serve both directions:
            // for -50 a step from -10 to -11 gives +1 and passes, while a step back up would give
            // -1.
            List<int> seen = [.. texts.Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture))];
            // it moves steadily from 0 towards the target and reaches it after 2 s, not before
            for (int i = 1; i < seen.Count; i++) Assert.True(Math.Sign(target) * (seen[i] - seen[i - 1]) >= 0, $"step {i}: {seen[i - 1]} -> {seen[i]}");
            // Entry 60 is one second in. For a target of 250 the accepted range is 100 to 150, for
            // -50 it is 20 to 30 in absolute value.
            Assert.InRange(Math.Abs(seen[60]), Math.Abs(target) * 0.4f, Math.Abs(target) * 0.6f); // about halfway after 1 s
            // Entry 110 is about 1.83 s in, so a count that ends noticeably early is caught.
            Assert.NotEqual((int)target, seen[110]);
        }

        /// <summary>
        /// Notes the frame in which a star's scale first leaves 1, then compares the gaps between
        /// the stars. The screen's appearance is awaited frame by frame, because the 0.2 s steps
        /// are judged to within one frame.
        /// </summary>
        [Fact]
        public void Stars_pop_one_after_another_two_tenths_of_a_second_apart_and_come_back_to_size()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            EventManager.Instance!.GameCompleted();
            game.StepSeconds(5.9f);
            GameEndPanel panel = EndPanel(game);
            Assert.Equal(3, panel.Stars.Length);
            // -1 means the star has not moved yet, and the first change replaces it for good, so
            // later frames of the same pop don't overwrite it. A star that never moves keeps -1
            // and fails the range checks.
            int[] firstMoved = [-1, -1, -1];
            int frame = 0;
            while (!EndScreenShown(game)) game.Step();
            for (; frame < 120; frame++)
            {
                game.Step();
                for (int s = 0; s < 3; s++)
                {
                    if (firstMoved[s] < 0 && panel.Stars[s].LocalScale != Vector3.One) firstMoved[s] = frame;
                }
            }

            // frames counted from the first frame after the screen showed; 12 frames are 0.2 s
            Assert.InRange(firstMoved[0], 11, 13);
            Assert.InRange(firstMoved[1] - firstMoved[0], 11, 13);
            Assert.InRange(firstMoved[2] - firstMoved[1], 11, 13);
            // After 120 frames, or 2 s, the pops are over. The small tolerance allows for rounding
            // left by the animation.
            for (int s = 0; s < 3; s++) Assert.True(Vector3.Distance(Vector3.One, panel.Stars[s].LocalScale) < 1e-4f, $"star {s} at {panel.Stars[s].LocalScale}");
        }

        /// <summary>Every button on the end screen, shown or not.</summary>
        private static List<UiButton> EndScreenButtons(TestGame game)
        {
            var buttons = new List<UiButton>();
            void Walk(Transform t)
            {
                // Goes down through the transforms, which reaches inactive children too, so a
                // second button can't go unnoticed by being hidden.
                if (t.SceneObject.GetComponent<UiButton>() is { } b) buttons.Add(b);
                for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
            }

            Walk(Hud(game).GameEndScreen!.Transform);
            return buttons;
        }

        /// <summary>
        /// Wins twice in a row on the same panel, to show that the second showing starts afresh:
        /// its moves, score count and stars carry nothing over from the first, which was closed in
        /// the middle of its animation.
        /// </summary>
        [Fact]
        public void The_end_panel_offers_one_button_next_deal_which_deals_the_seed_the_win_moved_on_to()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            for (int i = 0; i < 37; i++) EventManager.Instance!.Move();
            EventManager.Instance!.GameCompleted();
            game.StepSeconds(7f); // shown, and the stars are half-way through popping
            GameEndPanel panel = EndPanel(game);
            Assert.Equal("37", Text(panel.MoveText));

            // Assert.Single fails on none as well as on two, and hands back the one button found.
            UiButton next = Assert.Single(EndScreenButtons(game));
            Assert.Equal("Next deal", next.Label!.Text);
            Press(game, next);
            Assert.False(EndScreenShown(game));
            game.DealAll();
            Assert.Equal(9176, game.Table.Seed); // the seed the win moved on to: no deal is skipped
            Assert.Equal("Deal #9176", Text(Hud(game).DealText));

            EventManager.Instance!.Move();
            EventManager.Instance.Move();
            // Read from the HUD before the win, to be compared with what the panel shows
            // afterwards.
            string moves = Text(Hud(game).MoveText);
            EventManager.Instance.GameCompleted();
            game.StepSeconds(5.9f);
            Assert.False(EndScreenShown(game));
            while (!EndScreenShown(game)) game.Step();
            game.Step();
            Assert.Equal(moves, Text(panel.MoveText));
            // Two moves make the target 248, which over 120 frames is about 2 points a frame, so
            // the label can be at most a few points up this early. A count left over from the
            // first win would read far higher.
            Assert.InRange(int.Parse(Text(panel.ScoreText), System.Globalization.CultureInfo.InvariantCulture), 0, 5); // counting again from 0
            game.StepSeconds(2.1f);
            Assert.Equal((250 - int.Parse(moves, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(panel.ScoreText));
            // Compared exactly: a star caught at an enlarged size when the first panel closed has
            // to be back at 1.
            for (int s = 0; s < 3; s++) Assert.Equal(Vector3.One, panel.Stars[s].LocalScale);

            // Enter on the second end panel deals the seed after it
            game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.Enter) });
            game.DealAll();
            // The second win moved the seed from 9176 to 40477, and Enter deals that one without
            // moving on again.
            Assert.Equal(40477, game.Table.Seed);
        }

        /// <summary>
        /// Runs the path from pointer input to end panel with no event raised by the test. The
        /// test's own OnMove listener counts alongside the HUD, so the label and the score are
        /// checked against an independent number.
        /// </summary>
        [Fact]
        public void A_whole_game_played_with_the_pointer_is_counted_and_ends_on_the_end_panel()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            game.StepSeconds(1.2f);
            int heard = 0;
            // Subscribed after the deal and before the first move, so both counts start from 0.
            EventManager.Instance!.OnMove += () => heard++;
            var player = new PlayerDriver(game);

            player.PlayToWin();

            UIManager hud = Hud(game);
            Assert.True(hud._gameCompleted);
            // Guards against a win that came about with hardly any play, in which case the equal
            // counts below would prove little.
            Assert.True(heard > 50, $"{heard} moves");
            Assert.Equal(heard.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(hud.MoveText));
            Assert.True(hud.AutoCompleteButton!.SceneObject.ActiveInHierarchy); // offered once every card was face up
            string time = Text(hud.TimeText);
            // 6.1 s takes the screen past its delay, and the 2.1 s further down lets the score
            // finish counting before it is read.
            game.StepSeconds(6.1f);
            Assert.True(EndScreenShown(game));
            Assert.Equal(time, Text(hud.TimeText));
            game.StepSeconds(2.1f);
            GameEndPanel panel = EndPanel(game);
            Assert.Equal(time, Text(panel.TimeText));
            Assert.Equal((250 - heard).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(panel.ScoreText));
        }
    }

    public class Buttons
    {

        /// <summary>
        /// Performs one action given as text. "key F2" is cut after its fourth character and parsed
        /// as Key.F2, pressed for one frame; anything else is taken as the object name of a button
        /// and clicked.
        /// </summary>
        private static void Act(TestGame game, string how)
        {
            if (how.StartsWith("key ", StringComparison.Ordinal))
            {
                Key key = Enum.Parse<Key>(how[4..]);
                game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key) });
            }
            else
            {
                Press(game, Button(game, how));
            }
        }

        /// <summary>
        /// No move has been made, so a new game needs no confirmation. New game goes on to seed
        /// 9176, while replay deals 64076 again.
        /// </summary>
        [Theory]
        [InlineData("NewGameButton", 9176)]
        [InlineData("key N", 9176)]
        [InlineData("key F2", 9176)]
        [InlineData("ReplayButton", 64076)]
        [InlineData("key R", 64076)]
        public void Game_buttons_and_their_keys_reach_the_controller(string how, int seed)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            // Unqualified, Solitaire would mean the enclosing namespace here and not the class.
            global::solitaire.Solitaire first = game.Table;
            // Start-up writes to the log as well, so it is emptied to let the count below cover
            // this one action.
            game.Log.Clear();

            Act(game, how);
            game.DealAll();

            // Replay has to build a new table too, so the object is compared and not just the
            // seed.
            Assert.NotSame(first, game.Table);
            Assert.Equal(seed, game.Table.Seed);
            Assert.Equal(1, game.Log.Count("wait for first inter")); // the run is younger than a minute
            Assert.Equal("Deal #" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(Hud(game).DealText));
            Assert.Equal("0", Text(Hud(game).MoveText));
        }

        /// <summary>
        /// The ace of diamonds can move in this deal, so its sprite must leave plain white during
        /// the hint. The colour is first checked to be white, otherwise a flash already running
        /// would pass for the hint.
        /// </summary>
        [Theory]
        [InlineData("HintButton")]
        [InlineData("key H")]
        public void Hint_flashes_the_cards_that_can_move(string how)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt("tutorial", 1); // no automatic hint at the start
            TestGame game = TestGame.Start(prefs);
            game.DealAll();
            game.StepSeconds(1.2f);
            SpriteRenderer ace = game.Table.GetCard("DA")!.GetComponent<SpriteRenderer>()!;
            Assert.Equal(Color4.White, ace.Color);

            Act(game, how);
            // 0.3 s is in the middle of the flash, when the tint differs from white.
            game.StepSeconds(0.3f);
            Assert.NotEqual(Color4.White, ace.Color);
            Assert.Equal(1, game.Table.GetCard("DA")!.Value); // a hint moves nothing
            Assert.Equal(0, game.Table.GetTopPos(0).Value);
        }

        /// <summary>
        /// Before the offer, neither the pointer nor Enter may start auto-complete; after it, both
        /// must. The offer is made by raising the event, which spares the test from playing until
        /// the cards are face up.
        /// </summary>
        [Theory]
        [InlineData("AutoCompleteButton")]
        [InlineData("key Enter")]
        public void Auto_complete_is_hidden_until_offered_and_then_lays_cards_on_the_foundations(string how)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            UiButton auto = Hud(game).AutoCompleteButton!;
            Vector2 at = auto.Rect.ScreenRect.Center;
            Assert.NotSame(auto, game.Scene.Ui.FindElementAt(at));
            // Enter is tried while the button is hidden, and the empty foundation below shows that
            // it did nothing.
            game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.Enter) });
            game.StepSeconds(0.5f);
            Assert.Equal(0, game.Table.GetTopPos(0).Value);

            EventManager.Instance!.AutoCompleteReady();
            Act(game, how);
            game.StepSeconds(0.5f);
            Assert.Equal(1, game.Table.GetTopPos(0).Value); // the ace of diamonds went up

            // it stays until the next game resets the HUD
            Assert.True(auto.SceneObject.ActiveInHierarchy);
            game.Handle.Controller.ResetScene();
            Assert.False(auto.SceneObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Covers the panel that asks before a game in progress is given up: when it opens, what it
    /// blocks meanwhile, and how it is answered.
    /// </summary>
    public class NewGameQuestion
    {

        private static bool Asking(TestGame game) => Hud(game).NewGamePanel!.SceneObject.ActiveInHierarchy;

        private static void Hit(TestGame game, Key key) => game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key) });

        /// <summary>
        /// Takes the same "key X" form as the button tests, with the new-game button as the other
        /// way in.
        /// </summary>
        private static void Ask(TestGame game, string how)
        {
            if (how == "NewGameButton") Press(game, Button(game, how));
            else Hit(game, Enum.Parse<Key>(how[4..]));
        }

        /// <summary>
        /// Plays one move so that there is something to lose, then opens the question and closes it
        /// twice, by button and by Esc. The same table object and the unchanged move count show
        /// that the game went on and was not dealt anew.
        /// </summary>
        [Theory]
        [InlineData("NewGameButton")]
        [InlineData("key N")]
        [InlineData("key F2")]
        public void A_game_with_a_move_asks_first_and_keep_playing_leaves_it_as_it_was(string how)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;
            TapCard(game, "DA");

            Ask(game, how);
            // Would carry out a deal if one had been started, so the same table afterwards means
            // that none was.
            game.DealAll();
            Assert.True(Asking(game));
            Assert.Same(table, game.Table);
            Hit(game, Key.N); // asked again while open: still one question, no deal
            Assert.True(Asking(game));
            Assert.Same(table, game.Table);

            // the card input pauses: a tap on C4, which fits on D5, moves nothing
            TapCard(game, "C4");
            Assert.Equal("1", Text(Hud(game).MoveText));

            // with H8 laid under the button that closes the question, a click on the button closes the
            // panel and never reaches the card (a tap would send H8 onto C9)
            UiButton keep = Button(game, "KeepPlayingButton");
            Selectable h8 = game.Table.GetCard("H8")!;
            // The card is moved in the world to the spot that lies under the button on screen, so
            // pointer and card truly overlap.
            h8.Transform.Position = new PlayerDriver(game).WorldOf(keep.Rect.ScreenRect.Center);
            Press(game, keep);
            game.StepSeconds(0.5f);
            Assert.False(Asking(game));
            Assert.Same(table, game.Table);
            Assert.Equal("1", Text(Hud(game).MoveText));
            Assert.Equal(1, game.Table.GetTopPos(0).Value); // only DA went up
            // H8 is still listed in its own column: placing it by hand changed its position but
            // not the table's bookkeeping.
            Assert.Contains("H8", game.Table.bottoms[0]);

            // Esc closes it too, and the game goes on
            Ask(game, how);
            Assert.True(Asking(game));
            Hit(game, Key.Escape);
            Assert.False(Asking(game));
            TapCard(game, "C4");
            Assert.Equal("2", Text(Hud(game).MoveText));
        }

        /// <summary>
        /// Both ways of agreeing deal the next seed, 9176, and start the counter at 0.
        /// </summary>
        [Theory]
        [InlineData("ConfirmNewGameButton")]
        [InlineData("key Enter")]
        public void Confirming_deals_the_next_seed(string how)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            TapCard(game, "DA");
            // Auto-complete answers to Enter as well. Offering it here makes the two compete, and
            // the new seed shows that the question got the key.
            EventManager.Instance!.AutoCompleteReady(); // its Enter stays below the question's
            Hit(game, Key.N);
            Assert.True(Asking(game));

            if (how.StartsWith("key ", StringComparison.Ordinal)) Hit(game, Enum.Parse<Key>(how[4..]));
            else Press(game, Button(game, how));
            game.DealAll();

            Assert.False(Asking(game));
            Assert.Equal(9176, game.Table.Seed);
            Assert.Equal("0", Text(Hud(game).MoveText));
            // The last name in a column's list is its top card, the one a tap can reach.
            TapCard(game, game.Table.bottoms[0][^1]); // card input runs in the new game
        }

        /// <summary>
        /// Covers the two states in which nothing would be lost. The first parameter is the failure
        /// message of the check on the panel.
        /// </summary>
        [Theory]
        [InlineData("no move made", false)]
        [InlineData("the game won", true)]
        public void Without_a_game_in_progress_n_deals_at_once(string because, bool won)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            global::solitaire.Solitaire table = game.Table;
            if (won)
            {
                // A real move comes first, so that in this case it is the win, not an untouched
                // table, that keeps the question away.
                TapCard(game, "DA");
                EventManager.Instance!.GameCompleted();
                game.Step();
            }

            Hit(game, Key.N);
            Assert.False(Asking(game), because);
            game.DealAll();
            Assert.NotSame(table, game.Table);
            // After a win the seed already stands at 9176, so N goes on to 40477; without one, N
            // goes from 64076 to 9176.
            Assert.Equal(won ? 40477 : 9176, game.Table.Seed); // a win had moved the seed on already
        }

        /// <summary>
        /// The question interrupts a press on C4 that is still going on. The release arrives while
        /// the panel is open, and the card must still end up undragged, at normal size and in its
        /// old place, with no half-finished press left to swallow the next tap.
        /// </summary>
        [Fact]
        public void A_card_held_when_the_question_opens_goes_back_and_the_next_tap_still_moves()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            TapCard(game, "DA");
            var player = new PlayerDriver(game);
            Selectable c4 = game.Table.GetCard("C4")!;
            Vector3 rest = c4.Transform.Position;
            Vector2 at = player.ScreenOf(rest);
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
            // Held without moving for 0.3 s, so the card has been picked up before the key is
            // tried.
            game.StepSeconds(0.3f);

            // the keys wait while a card is held, but a panel may still open from elsewhere
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryHeld = true, KeysDown = default(KeySet).With(Key.N) });
            Assert.False(Asking(game));
            // Opened by a direct call, since the key has just been shown to be ignored during a
            // hold.
            Hud(game).NewGamePanel!.Ask();
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryHeld = true });
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
            Assert.True(Asking(game));
            game.StepSeconds(0.5f);
            Assert.False(c4.Dragging);
            Assert.Equal(Vector3.One, c4.Transform.LocalScale);
            // Exact equality: the card returns to the very position it had, not just near it.
            Assert.Equal(rest, c4.Transform.Position);

            Hit(game, Key.Escape);
            TapCard(game, "C4");
            Assert.Contains("C4", game.Table.bottoms[6]); // onto D5
        }
    }

    public class Colours
    {
        /// <summary>
        /// The expected tints equal twice the channel plus 0.1, with 0.6 as the upper limit. For
        /// 254A2D that gives red 2 * 37/255 + 0.1 = 0.3902, green 0.6804 cut to 0.6, and blue
        /// 0.4529.
        /// </summary>
        [Theory]
        [InlineData("FFFFFF", 1f, 1f, 1f, 0.6f, 0.6f, 0.6f)]
        [InlineData("000000", 0f, 0f, 0f, 0.1f, 0.1f, 0.1f)]
        [InlineData("254A2D", 37 / 255f, 74 / 255f, 45 / 255f, 0.3902f, 0.6f, 0.4529f)]
        public void Graphics_take_a_lighter_tint_of_the_background_and_the_choice_survives_a_restart(
            string code, float r, float g, float b, float tr, float tg, float tb)
        {
            Color4 raw = UIManager.GraphicsTint(new Color4(r, g, b, 1f));
            Assert.Equal(tr, raw.R, 3);
            Assert.Equal(tg, raw.G, 3);
            Assert.Equal(tb, raw.B, 3);
            // The computed tint has an alpha of 4, whereas AssertPainted expects 1 on the graphics
            // that show it.
            Assert.Equal(4f, raw.A);

            var prefs = new MemoryPreferenceStore();
            TestGame game = TestGame.Start(prefs);
            game.DealAll();
            string? heard = null;
            EventManager.Instance!.OnColorChanged += c => heard = c;
            Hud(game).ChangeBackgrounColor(code);
            Assert.Equal(code, heard);
            AssertPainted(game, new Color4(r, g, b, 1f), new Color4(tr, tg, tb, 1f));

            // A second game on the same preference store stands for the restart. It gets no colour
            // call of its own, so what it paints comes from the stored code.
            TestGame again = TestGame.Start(prefs);
            again.Step();
            Assert.Equal(code, Util.GetColorCode(prefs));
            AssertPainted(again, new Color4(r, g, b, 1f), new Color4(tr, tg, tb, 1f));
        }

        /// <summary>
        /// Checks both places a colour choice reaches, the camera's background and the HUD
        /// graphics, with a few decimals of tolerance for the conversion from bytes.
        /// </summary>
        private static void AssertPainted(TestGame game, Color4 background, Color4 tint)
        {
            Color4 camera = game.Scene.MainCamera!.BackgroundColor;
            Assert.Equal(background.R, camera.R, 4);
            Assert.Equal(background.G, camera.G, 4);
            Assert.Equal(background.B, camera.B, 4);
            UiImage[] graphics = Hud(game).Graphics;
            Assert.Equal(6, graphics.Length); // four bar buttons, Next deal, Keep playing
            foreach (UiImage graphic in graphics)
            {
                Assert.Equal(tint.R, graphic.Color.R, 3);
                Assert.Equal(tint.G, graphic.Color.G, 3);
                Assert.Equal(tint.B, graphic.Color.B, 3);
                Assert.Equal(1f, graphic.Color.A); // opaque, so button states and fades still work from it
            }
        }

        [Fact]
        public void With_no_stored_colour_the_table_is_the_default_green()
        {
            TestGame game = TestGame.Start();
            game.Step();
            Assert.Equal("254A2D", Util.GetColorCode(game.Prefs));
            Assert.Equal(Color4.FromBytes(0x25, 0x4A, 0x2D), game.Scene.MainCamera!.BackgroundColor);
        }

        /// <summary>
        /// The offset is the banner height divided by dpi/160, plus 5. At 480 dpi that is 150 / 3 +
        /// 5 = 55, and at 160 dpi 150 + 5 = 155. A dpi of 0 gives the same result as 160, so an
        /// unknown density does not lead to a division by zero.
        /// </summary>
        [Theory]
        [InlineData(480f, 55f)]
        [InlineData(160f, 155f)]
        [InlineData(0f, 155f)]
        public void A_banner_lifts_the_bottom_bar_by_its_height_in_density_independent_units(float dpi, float expectedY)
        {
            TestGame game = TestGame.Start();
            game.Step();
            game.Scene.Screen.Dpi = dpi;
            Hud(game).OnBannerViewLoaded(1080f, 150f);
            Assert.Equal(new Vector2(0f, expectedY), Hud(game).GameUIBottom!.AnchoredPosition);
        }
    }

    public class Panels
    {
        /// <summary>
        /// A panel that counts its Init calls, so the tests can tell whether it was prepared, and
        /// how often.
        /// </summary>
        private sealed class CountingPanel : Panel
        {
            public int Inits;

            public override void Init() => Inits++;
        }

        /// <summary>
        /// The active state is set before the next frame runs, so that frame is the first the panel
        /// sees, either hidden or visible as asked.
        /// </summary>
        private static CountingPanel MakePanel(TestGame game, bool visible)
        {
            UiCanvas canvas = UiBuilder.Canvas(game.Scene, "Overlay", 30);
            UiImage background = UiBuilder.Panel(canvas, "Settings", UiLayout.At(UiLayout.TopLeft, new Vector2(100f, 50f)), Color4.Black);
            CountingPanel panel = background.SceneObject.AddComponent<CountingPanel>();
            background.SceneObject.SetActive(visible);
            return panel;
        }

        /// <summary>
        /// Follows a panel through two rounds of opening and closing. The toggle events are
        /// recorded in order, and the card input is probed by tapping an ace that can go up.
        /// </summary>
        [Fact]
        public void An_open_panel_stops_card_input_until_it_closes()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            var heard = new List<bool>();
            EventManager.Instance!.OnSettingPanelToggle += heard.Add;
            CountingPanel panel = MakePanel(game, visible: false);
            game.Step();
            // A hidden panel is not prepared by a passing frame; that waits until it is shown.
            Assert.Equal(0, panel.Inits);

            panel.ShowPanel();
            game.Step();
            Assert.True(panel.SceneObject.ActiveInHierarchy);
            Assert.True(panel.Enabled);
            Assert.Equal(1, panel.Inits);
            TapCard(game, "DA"); // the card is not under the panel: only the card input's pause keeps it down
            Assert.Equal(0, game.Table.GetTopPos(0).Value);

            panel.ClosePanel();
            game.Step();
            Assert.False(panel.SceneObject.ActiveInHierarchy);
            TapCard(game, "DA");
            Assert.Equal(1, game.Table.GetTopPos(0).Value);

            // Shown and closed without a frame in between: both events are still raised, which
            // gives the second true and false in the list.
            panel.ShowPanel();
            panel.ClosePanel();
            game.Step();
            Assert.Equal([true, false, true, false], heard);
            Assert.Equal(1, panel.Inits); // a panel prepares itself once
        }

        /// <summary>
        /// A panel left active in the scene without ShowPanel counts as closed. Its first frame
        /// hides it and reports false, yet Init has run, so it is ready for a later opening.
        /// </summary>
        [Fact]
        public void A_panel_visible_at_its_first_frame_without_enabled_closes_itself_and_still_prepares()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            var heard = new List<bool>();
            EventManager.Instance!.OnSettingPanelToggle += heard.Add;
            CountingPanel panel = MakePanel(game, visible: true);
            game.Step();
            Assert.False(panel.SceneObject.ActiveInHierarchy);
            Assert.Equal([false], heard);
            Assert.Equal(1, panel.Inits);
        }
    }
}
