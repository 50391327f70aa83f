/*
 * Tests the game statistics on four levels, one nested class each: the figures computed from a
 * list of games, the store and its JSON file, the recording done by a running game, and the panel
 * that shows the result. Games are written as short strings, which Games turns into records and
 * StoreWith plays into an in-memory store. Tests that need a file take a TempFolder and open the
 * store again on the same path, to see what a later run would read. Where dates matter, the clock
 * is passed in as a function, so they can be compared exactly.
 */
using System.Globalization;
using System.Numerics;
using solitaire;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Ui;
using Solitaire.Game.Tests.Play;
using ui;
using Utils;

namespace Solitaire.Game.Tests;

public class StatisticsTests
{
    /// <summary>
    /// The fixed clock of the tests. The name of a file moved aside is built from it,
    /// 20261223120000 here, and games read back are checked to be UTC.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Games written as "W95/80" (won in 95 s with 80 moves), "L" (lost) and "P" (being played).</summary>
    private static List<GameRecord> Games(string sequence)
    {
        var games = new List<GameRecord>();
        foreach (string token in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            GameResult result = token[0] switch { 'W' => GameResult.Won, 'L' => GameResult.Lost, _ => GameResult.Playing };
            // A bare letter gets 30 s and 10 moves. When figures are given both are needed, as the
            // second part is read without a check. "W95/80 L" gives seed 1000 at 12:00, won in 95
            // s with 80 moves, then seed 1001 at 12:01, lost after 30 s with 10.
            string[] parts = token.Length > 1 ? token[1..].Split('/') : ["30", "10"];
            games.Add(new GameRecord(1000 + games.Count, Noon.AddMinutes(games.Count), result,
                float.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
        }

        return games;
    }

    /// <summary>
    /// Goes through Begin and EndCurrent as a running game would, so a trailing "P" remains the
    /// store's current game, with the 0 s and 1 move given to Begin. Dates are not carried over
    /// from Games: the store's own clock reads Noon for each game.
    /// </summary>
    private static StatisticsStore StoreWith(string sequence)
    {
        var store = StatisticsStore.InMemory(new MemoryLog(), () => Noon);
        foreach (GameRecord g in Games(sequence))
        {
            store.Begin(g.Seed, 0f, 1);
            if (g.Result != GameResult.Playing) store.EndCurrent(g.Result, g.Seconds, g.Moves);
        }

        return store;
    }

    private static List<string> Errors(MemoryLog log) => [.. log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal))];

    /// <summary>
    /// A folder of its own for each test, deleted with all it holds. Declare it before the store:
    /// using variables are disposed in reverse order, so the store is finished with its files
    /// before the folder goes.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public TempFolder() => Directory.CreateDirectory(Path);

        /// <summary>
        /// Set by an initialiser, which runs before the constructor body, so the name exists when
        /// the constructor creates the folder. The GUID keeps tests that run at the same time
        /// apart.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "solitaire-stats-" + Guid.NewGuid().ToString("N"));

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public string[] Names() => [.. Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal)!];

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    public class Figures
    {
        /// <summary>
        /// A -1 stands for no value, as there is no best time or fewest moves without a win. The
        /// two bests are taken separately and may come from different games: "W100/50 W40/90" gives
        /// 40 s and 50 moves. A game being played counts as played and so lowers the rate: 2 wins
        /// in 4 games give 50%. One win in 8 is 12.5%, shown as 13%.
        /// </summary>
        [Theory]
        [InlineData("nothing played", "", 0, 0, "0%", 0, 0, -1f, -1)]
        [InlineData("one loss", "L", 1, 0, "0%", 0, 0, -1f, -1)]
        [InlineData("a loss ends the streak", "W90/80 W60/70 L", 3, 2, "67%", 0, 2, 60f, 70)]
        [InlineData("the best run lies in the middle", "W W W L W W", 6, 5, "83%", 2, 3, 30f, 10)]
        [InlineData("the fastest win is not the shortest", "W100/50 W40/90", 2, 2, "100%", 2, 2, 40f, 50)]
        [InlineData("a game being played neither breaks nor extends a streak", "L W45/60 W50/61 P", 4, 2, "50%", 2, 2, 45f, 60)]
        [InlineData("a new run after a long one", "L W W W W L W20/99", 7, 5, "71%", 1, 4, 20f, 10)]
        [InlineData("one win in eight rounds half up", "L L L W L L L L", 8, 1, "13%", 0, 1, 30f, 10)]
        public void Streaks_and_bests_follow_the_games_in_order(string name, string sequence, int played, int won, string rate,
            int current, int best, float bestSeconds, int fewest)
        {
            StatisticsFigures f = StatisticsFigures.Of(Games(sequence));

            Assert.True((played, won, current, best) == (f.Played, f.Won, f.CurrentStreak, f.BestStreak),
                $"{name}: played {f.Played}, won {f.Won}, streak {f.CurrentStreak}, best streak {f.BestStreak}");
            Assert.Equal(rate, StatisticsPanel.Percent(f.WinRate));
            Assert.Equal(bestSeconds < 0 ? null : bestSeconds, f.BestSeconds);
            Assert.Equal(fewest < 0 ? null : fewest, f.FewestMoves);
        }
    }

    public class Store
    {
        [Fact]
        public void Games_come_back_from_the_file_and_one_left_in_play_comes_back_lost()
        {
            using var temp = new TempFolder();
            string path = temp.File("statistics.json");
            // The store's clock reads this variable through the lambda, so moving it on dates the
            // next game an hour later.
            DateTime now = Noon;
            using (var store = StatisticsStore.Open(path, new MemoryLog(), () => now))
            {
                store.Begin(64076, 1.5f, 1);
                store.EndCurrent(GameResult.Won, 312.44f, 97);
                now = now.AddHours(1);
                store.Begin(9176, 2f, 1);
                store.EndCurrent(GameResult.Lost, 40.06f, 12);
                now = now.AddHours(1);
                store.Begin(-5, 0.5f, 1); // negative seeds are deals too
                // The store writes in the background, so the file can be relied on only after
                // Flush has waited for the write.
                store.Flush();
                Assert.Contains("\"result\":\"playing\"", File.ReadAllText(path), StringComparison.Ordinal);
            }

            var log = new MemoryLog();
            using var again = StatisticsStore.Open(path, log);
            // Seconds come back rounded to one decimal, 312.44 as 312.4 and 40.06 as 40.1. The
            // third game was never ended, so it returns as lost with the 0.5 s and 1 move it had
            // at Begin, although the flushed file still said playing.
            Assert.Equal(
                [
                    new GameRecord(64076, Noon, GameResult.Won, 312.4f, 97),
                    new GameRecord(9176, Noon.AddHours(1), GameResult.Lost, 40.1f, 12),
                    new GameRecord(-5, Noon.AddHours(2), GameResult.Lost, 0.5f, 1),
                ],
                again.Games);
            Assert.All(again.Games, g => Assert.Equal(DateTimeKind.Utc, g.When.Kind));
            Assert.Empty(Errors(log));
            Assert.Null(again.Current);
            Assert.Equal(["statistics.json"], temp.Names());
        }

        /// <summary>
        /// Each case gives the file's whole content and a fragment of the reason that must stand in
        /// the log. A valid file is an object of version 1 with a "games" list; failing that, the
        /// whole file is given up, unlike a single bad entry inside the list.
        /// </summary>
        [Theory]
        [InlineData("not JSON", "{\"version\":1,\"games\":[", "not valid JSON")]
        [InlineData("empty", "  \n", "the file is empty")]
        [InlineData("a list", "[]", "the top level is not an object")]
        [InlineData("another version", "{\"version\":2,\"games\":[]}", "version 2 is not 1")]
        [InlineData("no games", "{\"version\":1,\"games\":{}}", "no \"games\" list")]
        [InlineData("binary", "\u0001\u0002\u00ff", "not valid JSON")]
        public void A_file_that_is_not_statistics_is_moved_aside_and_the_game_starts_empty(string name, string content, string reason)
        {
            using var temp = new TempFolder();
            string path = temp.File("statistics.json");
            File.WriteAllText(path, content);
            var log = new MemoryLog();

            using (var store = StatisticsStore.Open(path, log, () => Noon))
            {
                Assert.Empty(store.Games);
                string aside = path + ".corrupt-20261223120000";
                Assert.True(File.Exists(aside), name);
                Assert.Equal(content, File.ReadAllText(aside));
                string error = Assert.Single(Errors(log));
                Assert.Contains(reason, error, StringComparison.Ordinal);
                Assert.Contains("moved it to " + aside + " and started from empty statistics", error, StringComparison.Ordinal);

                store.Begin(7, 0f, 1); // the game goes on recording into a fresh file
            }

            using var again = StatisticsStore.Open(path, new MemoryLog());
            Assert.Equal(7, Assert.Single(again.Games).Seed);
        }

        [Fact]
        public void A_game_entry_that_makes_no_sense_is_skipped_and_the_others_kept()
        {
            using var temp = new TempFolder();
            string path = temp.File("statistics.json");
            // The three entries in the middle have one defect each: an unknown result, a date that
            // cannot be read and a time below zero. The good ones stand first and last, so reading
            // must go on past a bad one.
            File.WriteAllText(path, """
                {"version":1,"games":[
                  {"seed":1,"when":"2026-12-20T10:00:00Z","result":"won","seconds":100,"moves":80},
                  {"seed":2,"when":"2026-12-20T11:00:00Z","result":"maybe","seconds":100,"moves":80},
                  {"seed":3,"when":"yesterday","result":"lost","seconds":5,"moves":2},
                  {"seed":4,"when":"2026-12-20T12:00:00Z","result":"lost","seconds":-1,"moves":2},
                  {"seed":5,"when":"2026-12-20T13:00:00Z","result":"lost","seconds":9,"moves":3}
                ]}
                """);
            var log = new MemoryLog();

            using var store = StatisticsStore.Open(path, log);

            Assert.Equal([1, 5], store.Games.Select(g => g.Seed));
            Assert.Equal(3, Errors(log).Count);
            // The number in the message is the entry's position counted from zero, not its seed:
            // game 1 is the entry with seed 2.
            Assert.Contains("game 1 has no \"result\" of won, lost or playing; skipped it", Errors(log)[0], StringComparison.Ordinal);
            Assert.Contains("game 2 has no \"when\" date", Errors(log)[1], StringComparison.Ordinal);
            Assert.Contains("game 3 has no \"seconds\" of 0 or more", Errors(log)[2], StringComparison.Ordinal);
            Assert.True(File.Exists(path)); // a file with some good games stays where it is
        }

        [Fact]
        public async Task A_write_held_up_by_the_disk_keeps_no_one_waiting_and_the_changes_meanwhile_go_into_the_next()
        {
            using var temp = new TempFolder();
            string path = temp.File("statistics.json");
            using var entered = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var written = new List<string>();
            void HeldWrite(string file, ReadOnlySpan<byte> content)
            {
                // The span is turned into a string before the wait, since a span cannot be kept in
                // the list. The text is therefore the content as it was handed over for this
                // write.
                string text = System.Text.Encoding.UTF8.GetString(content);
                entered.Set();
                // Once set, this event stays set, so the first write is held and later ones pass
                // straight through.
                release.Wait();
                lock (written) written.Add(text);
                Solitaire.Engine.Storage.AtomicFile.Write(file, content);
            }

            using var store = StatisticsStore.Open(path, new MemoryLog(), () => Noon, HeldWrite);
            bool started = false;

            // the disk holds the first write; the game goes on recording all the same
            Task game = Task.Run(() =>
            {
                store.Begin(1, 0f, 1);
                // Waiting until the writer has entered makes sure the first write holds just the
                // start of game 1; the three changes that follow then arrive while that write is
                // blocked.
                started = entered.Wait(TimeSpan.FromSeconds(10));
                store.EndCurrent(GameResult.Won, 10f, 5);
                store.Begin(2, 0f, 1);
                store.EndCurrent(GameResult.Lost, 3f, 2);
            });
            // The time limit turns a store that waits for the disk into a failed assertion instead
            // of a test that hangs.
            bool finished = await Task.WhenAny(game, Task.Delay(TimeSpan.FromSeconds(10))) == game;
            bool fileBefore = File.Exists(path);
            // Released before any assertion: a failing one would leave the method and dispose the
            // store while its writer was still blocked.
            release.Set();
            Assert.True(finished, "recording waited for the disk");
            Assert.True(started, "the write never started");
            Assert.False(fileBefore);
            Assert.Equal(2, store.Games.Count);
            store.Flush();

            Assert.Equal(2, written.Count); // the three changes made meanwhile went into one write
            Assert.Contains("\"result\":\"playing\"", written[0], StringComparison.Ordinal);
            using var again = StatisticsStore.Open(path, new MemoryLog());
            Assert.Equal([(1, GameResult.Won), (2, GameResult.Lost)], again.Games.Select(g => (g.Seed, g.Result)));
        }

        [Fact]
        public void A_reset_forgets_the_finished_games_but_not_the_one_on_the_table()
        {
            using var temp = new TempFolder();
            string path = temp.File("statistics.json");
            File.WriteAllText(path + ".tmp", "half a write");
            using (var store = StatisticsStore.Open(path, new MemoryLog(), () => Noon))
            {
                Assert.False(File.Exists(path + ".tmp")); // a write cut short is thrown away
                store.Begin(1, 0f, 1);
                store.EndCurrent(GameResult.Won, 10f, 5);
                store.Begin(2, 0f, 1);

                // Game 2 has been begun and not ended, so it must survive the reset and still take
                // its result below.
                store.Clear();

                Assert.Equal(2, Assert.Single(store.Games).Seed);
                store.EndCurrent(GameResult.Won, 20f, 6);
            }

            using var again = StatisticsStore.Open(path, new MemoryLog());
            Assert.Equal(new GameRecord(2, Noon, GameResult.Won, 20f, 6), Assert.Single(again.Games));
        }
    }

    /// <summary>
    /// Here the store is filled by a running game. Recording starts with the first Move on the bus,
    /// not with the deal, so a game left before that leaves no record.
    /// </summary>
    public class Recording
    {
        /// <summary>
        /// Raises the event without moving a card. The instance is read at each call because a
        /// replay brings a bus of its own.
        /// </summary>
        private static void Move() => EventManager.Instance!.Move();

        private static void Win(TestGame game) => game.Scene.FindFirst<ScoreKeeper>()!.Win();

        [Fact]
        public void A_game_counts_from_its_first_move_and_ends_won_or_lost_and_a_replay_is_a_game_of_its_own()
        {
            var store = StatisticsStore.InMemory(new MemoryLog(), () => Noon);
            TestGame game = TestGame.Start(statistics: store);
            game.DealAll();

            // dealt and left without a move: nothing is counted
            game.Handle.Controller.ReplayGame();
            game.DealAll();
            Assert.Empty(store.Games);

            Move();
            // The seconds are set to 0 before comparing, since the test does not fix the time at
            // which the first move falls.
            Assert.Equal(new GameRecord(64076, Noon, GameResult.Playing, 0f, 1), Assert.Single(store.Games) with { Seconds = 0f });
            Move();
            Move();
            game.StepSeconds(2f);
            UIManager hud = game.Scene.FindFirst<UIManager>()!;
            // Taken before the replay, because the same HUD then starts its clock anew for the
            // next game.
            float played = game.Scene.Clock.Time - hud._startTime; // the HUD's clock, from the deal on

            // a replay leaves the game lost as far as it went, and the replay counts on its own
            game.Handle.Controller.ReplayGame();
            game.DealAll();
            GameRecord left = Assert.Single(store.Games);
            Assert.Equal((64076, GameResult.Lost, 3), (left.Seed, left.Result, left.Moves));
            // The recorded time may lag behind the HUD's clock by up to one frame.
            Assert.InRange(left.Seconds, played - TestGame.Frame, played);

            Move();
            game.StepSeconds(5f);
            Move();
            float elapsed = game.Scene.Clock.Time - hud._startTime;
            Win(game);
            GameRecord won = store.Games[1];
            // No frame is stepped between reading the clock and Win, so the seconds must match
            // exactly. The moves are 2 because counting began again with the replay; the 3 of the
            // lost game are not carried over.
            Assert.Equal((64076, GameResult.Won, 2, elapsed), (won.Seed, won.Result, won.Moves, won.Seconds));

            // the next deal: the won game stays won, and the finale's moves count for nothing
            Move();
            game.Handle.Controller.ReplayGame();
            game.DealAll();
            Assert.Equal(2, store.Games.Count);
            Assert.Equal(GameResult.Won, store.Games[1].Result);
            // After a won game ReplayGame goes on to the next seed, 9176, whereas after the
            // unfinished game above it dealt 64076 again.
            Assert.Equal(9176, game.Table.Seed);

            // closing the application leaves the game on the table lost
            Move();
            game.Scene.Quit();
            Assert.Equal((9176, GameResult.Lost, 1), (store.Games[2].Seed, store.Games[2].Result, store.Games[2].Moves));
        }

        [Fact]
        public void Statistics_of_a_game_won_with_the_pointer_are_there_in_the_next_run_on_the_same_folder()
        {
            using var temp = new TempFolder();
            string path = temp.File("statistics.json");
            string time, moves;
            using (var store = StatisticsStore.Open(path, new MemoryLog()))
            {
                TestGame first = TestGame.Start(statistics: store);
                first.DealAll();
                first.StepSeconds(1.2f);
                new PlayerDriver(first).PlayToWin();
                UIManager hud = first.Scene.FindFirst<UIManager>()!;
                // Kept as the HUD shows them, since the test does not fix the winning time or move
                // count; the panel of the second run must show the same texts.
                time = hud.TimeText!.Text;
                moves = hud.MoveText!.Text;
                first.Scene.Quit(); // a won game stays won at the close
            }

            var log = new MemoryLog();
            using (var store = StatisticsStore.Open(path, log))
            {
                GameRecord won = Assert.Single(store.Games);
                Assert.Equal((64076, GameResult.Won, moves), (won.Seed, won.Result, won.Moves.ToString(CultureInfo.InvariantCulture)));
                TestGame second = TestGame.Start(statistics: store);
                second.DealAll();
                // The second game has had no move, so the panel counts just the game read from the
                // file: one played, one won, 100% and both streaks 1.
                second.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(Key.T) });
                StatisticsPanel panel = second.Scene.FindFirst<StatisticsPanel>()!;
                Assert.Equal(["1", "1", "100%", "1", "1", time, moves],
                    new[] { panel.PlayedText, panel.WonText, panel.WinRateText, panel.CurrentStreakText, panel.BestStreakText, panel.BestTimeText, panel.FewestMovesText }.Select(l => l!.Text));
                Assert.Empty(Errors(log));
            }
        }
    }

    public class Panel
    {
        /// <summary>
        /// The key is down in this one frame's snapshot, so each call is one press and a second T
        /// closes the panel again.
        /// </summary>
        private static void PressKey(TestGame game, Key key) => game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key) });

        /// <summary>
        /// A closed panel is inactive, and the search would pass over it without the flag.
        /// </summary>
        private static StatisticsPanel PanelOf(TestGame game) => game.Scene.FindFirst<StatisticsPanel>(includeInactive: true)!;

        private static void Press(TestGame game, string objectName)
        {
            UiButton button = game.Scene.FindObject(objectName)!.GetComponent<UiButton>()!;
            Vector2 at = button.Rect.ScreenRect.Center;
            Assert.Same(button, game.Scene.Ui.FindElementAt(at));
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
            game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
        }

        private static void TapCard(TestGame game, string card)
        {
            var player = new PlayerDriver(game);
            player.Tap(player.ScreenOf(game.Table.GetCard(card)!.Transform.Position));
            game.StepSeconds(0.5f);
        }

        [Fact]
        public void The_chart_shows_the_last_30_finished_games_wins_as_tall_as_their_time_and_losses_as_marks()
        {
            // 35 finished games and one on the table: the first 5 fall off the chart's left end
            string older = string.Concat(Enumerable.Repeat("L ", 5));
            // With the 5 older losses this makes 5 + 4 + 26 = 35 finished games, seeds 1000 to
            // 1034, so the 30 charted ones begin at seed 1005.
            string shown = "W60/50 L W30/40 W120/90 " + string.Concat(Enumerable.Repeat("L ", 26));
            StatisticsStore store = StoreWith(older + shown + "P");
            TestGame game = TestGame.Start(statistics: store);
            game.DealAll();
            StatisticsPanel panel = PanelOf(game);

            Press(game, StatisticsBuilder.ButtonName);

            Assert.True(panel.SceneObject.ActiveInHierarchy);
            Assert.Equal(30, panel.ChartedGames.Count);
            Assert.Equal(1005, panel.ChartedGames[0].Seed);
            float full = panel.ChartHeight;
            // Bars are scaled to the slowest win shown, 120 s: 60 s gives half the height and 30 s
            // a quarter. A loss has its bar switched off, counted here as 0.
            Assert.Equal([full / 2f, 0f, full / 4f, full], panel.Bars.Take(4).Select(b => b.SceneObject.ActiveSelf ? b.Rect.SizeDelta.Y : 0f));
            Assert.Equal([false, true, false, false], panel.LostMarks.Take(4).Select(m => m.SceneObject.ActiveSelf));
            Assert.All(panel.LostMarks.Skip(4), m => Assert.True(m.SceneObject.ActiveSelf));
            Assert.Equal("slowest win 02:00", panel.ChartScaleText!.Text);
            Assert.False(panel.ChartEmptyText!.SceneObject.ActiveSelf);
            // The figures cover the whole store, not just the chart: 36 includes the 5 older
            // losses and the game being played.
            Assert.Equal(("36", "3", "00:30", "40"), (panel.PlayedText!.Text, panel.WonText!.Text, panel.BestTimeText!.Text, panel.FewestMovesText!.Text));
        }

        [Fact]
        public void The_panel_pauses_the_cards_and_T_and_Esc_close_it()
        {
            TestGame game = TestGame.Start(statistics: StoreWith("W W"));
            game.DealAll();
            game.StepSeconds(1.2f);
            var heard = new List<bool>();
            // Subscribed on this game's bus before the first press, so the list holds each opening
            // and closing that follows; Esc must report false just as T does.
            EventManager.Instance!.OnSettingPanelToggle += heard.Add;
            StatisticsPanel panel = PanelOf(game);

            PressKey(game, Key.T);
            Assert.True(panel.SceneObject.ActiveInHierarchy);
            TapCard(game, "DA");
            Assert.Equal(0, game.Table.GetTopPos(0).Value); // the card input waits while the panel is open

            PressKey(game, Key.T);
            Assert.False(panel.SceneObject.ActiveInHierarchy);
            PressKey(game, Key.T);
            PressKey(game, Key.Escape);
            Assert.False(panel.SceneObject.ActiveInHierarchy);
            Assert.Equal([true, false, true, false], heard);
            TapCard(game, "DA");
            Assert.Equal(1, game.Table.GetTopPos(0).Value);

            // T closes it from inside as well, also with the HUD's own buttons below it taking no keys
            PressKey(game, Key.T);
            game.Scene.FindFirst<UIManager>()!.SceneObject.AddComponent<UiGroup>().Interactable = false;
            PressKey(game, Key.T);
            Assert.False(panel.SceneObject.ActiveInHierarchy);
        }

        [Fact]
        public void Reset_asks_first_and_only_the_confirmation_forgets_the_games()
        {
            StatisticsStore store = StoreWith("W50/60 L W40/70");
            TestGame game = TestGame.Start(statistics: store);
            game.DealAll();
            StatisticsPanel panel = PanelOf(game);
            PressKey(game, Key.T);
            Assert.Equal("2", panel.WonText!.Text);

            Press(game, "ResetStatisticsButton");
            Assert.True(panel.ResetQuestion!.SceneObject.ActiveInHierarchy);
            PressKey(game, Key.Escape); // keeps them, and the panel stays open
            Assert.False(panel.ResetQuestion.SceneObject.ActiveInHierarchy);
            Assert.True(panel.SceneObject.ActiveInHierarchy);
            Assert.Equal(3, store.Games.Count);

            Press(game, "ResetStatisticsButton");
            Press(game, "ConfirmResetButton");

            // The game on the table has had no move and so no record, which is why nothing is
            // left; a recorded game still in play would stay.
            Assert.Empty(store.Games);
            Assert.False(panel.ResetQuestion.SceneObject.ActiveInHierarchy);
            Assert.Equal(("0", "0", "0%", StatisticsPanel.NoFigure, StatisticsPanel.NoFigure),
                (panel.PlayedText!.Text, panel.WonText.Text, panel.WinRateText!.Text, panel.BestTimeText!.Text, panel.FewestMovesText!.Text));
            Assert.All(panel.Bars, b => Assert.False(b.SceneObject.ActiveSelf));
            Assert.All(panel.LostMarks, m => Assert.False(m.SceneObject.ActiveSelf));
            Assert.True(panel.ChartEmptyText!.SceneObject.ActiveSelf);
        }

        [Fact]
        public void The_new_game_question_opened_over_the_panel_takes_Esc_and_Enter_first()
        {
            TestGame game = TestGame.Start(statistics: StoreWith("W"));
            game.DealAll();
            game.StepSeconds(1.2f);
            TapCard(game, "DA"); // a game in progress: N asks first
            StatisticsPanel panel = PanelOf(game);
            NewGamePanel question = game.Scene.FindFirst<NewGamePanel>(includeInactive: true)!;
            PressKey(game, Key.T);

            // the HUD's N sleeps under the panel; the question asked by the game itself still comes first
            PressKey(game, Key.N);
            Assert.False(question.SceneObject.ActiveInHierarchy);
            question.Ask();
            Assert.True(question.SceneObject.ActiveInHierarchy);
            PressKey(game, Key.Escape);
            Assert.False(question.SceneObject.ActiveInHierarchy);
            Assert.True(panel.SceneObject.ActiveInHierarchy, "Esc closed the panel under the question");

            question.Ask();
            PressKey(game, Key.Enter);
            game.DealAll();
            Assert.Equal(9176, game.Table.Seed); // the question's Enter dealt the next game
            Assert.False(panel.SceneObject.ActiveInHierarchy);
            // The one loss is the game left after the ace was laid; the win put in the store at
            // the start is untouched.
            Assert.Equal(1, store(game).Games.Count(g => g.Result == GameResult.Lost));

            static StatisticsStore store(TestGame g) => g.Scene.FindFirst<StatisticsPanel>(includeInactive: true)!.Store!;
        }

        [Fact]
        public void A_new_game_closes_the_panel()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            StatisticsPanel panel = PanelOf(game);
            PressKey(game, Key.T);
            Assert.True(panel.SceneObject.ActiveInHierarchy);

            PressKey(game, Key.R); // the HUD's Replay sleeps under the panel
            Assert.True(panel.SceneObject.ActiveInHierarchy);

            // Called on the controller directly, since the R key has just been shown to do nothing
            // here; the panel must close through the reset itself.
            game.Handle.Controller.ResetScene();
            game.DealAll();

            Assert.False(panel.SceneObject.ActiveInHierarchy);
        }
    }
}
