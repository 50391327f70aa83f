/*
 * Checks panel texts that are composed from figures or from the panel's state, and so cannot
 * simply be looked up again by key when the language changes. Each test opens its panel with a key
 * press in the running game, reads the English texts, switches the language and reads again
 * without stepping a frame. The statistics come from a store filled beforehand, the feedback from
 * what the test types.
 */
using Solitaire.Engine.Input;
using Solitaire.Engine.Ui;
using ui;
using Utils;

namespace Solitaire.Game.Tests.Ui;

/// <summary>The texts the statistics and the feedback panel make as they are shown, in each language and across a change of language.</summary>
public class PanelLanguageTests
{
    /// <summary>
    /// The key is down for a single frame; later steps use the default input, which holds no keys.
    /// </summary>
    private static void Hit(TestGame game, Key key) => game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key) });

    public class Statistics
    {
        /// <summary>Two wins, the slower in 2 minutes and the fewer moves 1234, and a loss: a win rate of 67%.</summary>
        private static StatisticsStore Store()
        {
            // Two wins in three games are 66.7%, shown as 67%. The loss has the shortest time and
            // the fewest moves, 30 s and 40, so the expected 01:01 and 1,234 also show that only
            // wins count there.
            var store = StatisticsStore.InMemory();
            (GameResult Result, float Seconds, int Moves)[] games = [(GameResult.Won, 120.4f, 1500), (GameResult.Won, 61f, 1234), (GameResult.Lost, 30f, 40)];
            foreach ((GameResult result, float seconds, int moves) in games)
            {
                store.Begin(1, 0f, 1);
                store.EndCurrent(result, seconds, moves);
            }

            return store;
        }

        // language, win rate, fewest moves, the chart's scale, the title
        public static TheoryData<string, string, string, string, string> Cases => new()
        {
            { "English", "67%", "1,234", "slowest win 02:00", "Statistics" },
            { "German", "67\u00A0%", "1.234", "längster Sieg 02:00", "Statistik" },
            { "French", "67\u00A0%", "1\u202F234", "plus lente 02:00", "Statistiques" },
            { "Spanish", "67\u00A0%", "1.234", "más lenta 02:00", "Estadísticas" },
            { "Turkish", "%67", "1.234", "en yavaş 02:00", "İstatistikler" },
        };

        /// <summary>
        /// The escapes in the cases are no-break spaces, which look like ordinary ones but do not
        /// compare equal to them. Turkish puts the percent sign first.
        /// </summary>
        [Theory]
        [MemberData(nameof(Cases))]
        public void An_open_panel_writes_its_figures_again_in_a_new_language(string language, string rate, string fewest, string scale, string title)
        {
            TestGame game = TestGame.Start(statistics: Store());
            game.DealAll();
            StatisticsPanel panel = game.Scene.FindFirst<StatisticsPanel>(includeInactive: true)!;
            Hit(game, Key.T);
            Assert.Equal(("67%", "1,234", "slowest win 02:00"), (panel.WinRateText!.Text, panel.FewestMovesText!.Text, panel.ChartScaleText!.Text));

            game.Handle.Controller.Localization!.SetCurrentLanguage(language);

            Assert.True(panel.SceneObject.ActiveInHierarchy);
            // The games played and the best time read the same in each language, so they show that
            // rewriting leaves the other figures intact.
            Assert.Equal((rate, fewest, scale, "3", "01:01"),
                (panel.WinRateText.Text, panel.FewestMovesText.Text, panel.ChartScaleText.Text, panel.PlayedText!.Text, panel.BestTimeText!.Text));
            Assert.Equal(title, game.Scene.FindObject("StatisticsPanel")!.GetComponentInChildren<UiLabel>()!.Text);
        }
    }

    public class Feedback
    {
        [Fact]
        public void The_warning_stays_as_it_is_in_a_new_language_and_the_hint_and_the_count_follow_it()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            TrelloPanel panel = game.Scene.FindFirst<TrelloPanel>(includeInactive: true)!;
            Hit(game, Key.F);
            Hit(game, Key.Enter); // nothing written: the warning
            Assert.Equal(TrelloPanel.TooShortText, panel.PlaceHolderText!.Text);

            game.Handle.Controller.Localization!.SetCurrentLanguage("French");
            // The warning is a reply to what the player just did, so a change of language must not
            // replace it with the hint.
            Assert.Equal(TrelloPanel.TooShortText, panel.PlaceHolderText.Text);
            Assert.Equal(panel.WarningColor, panel.PlaceHolderText.Color);

            // Typing exactly CountShownFrom characters in one frame reaches the length at which
            // the count appears, and it also turns the warning back into the hint, now in French.
            game.Step(1, new InputSnapshot { TypedText = new string('x', TrelloPanel.CountShownFrom) });
            Assert.Equal("Entrée envoie, Maj+Entrée : nouvelle ligne", panel.PlaceHolderText.Text);
            Assert.Equal(panel.HintColor, panel.PlaceHolderText.Color);
            Assert.Equal("15\u202F384 / 16\u202F384", panel.CountText!.Text);

            game.Handle.Controller.Localization.SetCurrentLanguage("English");
            // Once the hint is back it follows the language again, and the count changes its
            // thousands separator along with it.
            Assert.Equal("15,384 / 16,384", panel.CountText.Text);
            Assert.Equal("Enter sends, Shift+Enter starts a new line", panel.PlaceHolderText.Text);
        }
    }
}
