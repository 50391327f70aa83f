/*
 * Runs the whole game through TestGame and checks how the settings, statistics and feedback panels
 * behave above the HUD. Input goes in as InputSnapshot frames, so a key or click takes the same
 * route through the scene as a player's. The nested classes share the static helpers at the top:
 * Find and Button look objects up, Press and Hit send input. Each test deals first, opens a panel
 * by its key, and then reads panel state, listener calls or the recorded analytics. Tests that
 * compare analytics clear the recorder just before the action under test.
 */
using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Ui;
using Solitaire.Game.Tests.Services;
using ui;

namespace Solitaire.Game.Tests.Ui;

/// <summary>The panels over the HUD in the real scene: how they open one another, what they let through to the HUD, what they report.</summary>
public class PanelWiringTests
{
    /// <summary>
    /// Inactive objects are included because a closed panel is inactive in the hierarchy and would
    /// otherwise not be found.
    /// </summary>
    private static T Find<T>(TestGame game) where T : Component => game.Scene.FindFirst<T>(includeInactive: true)!;

    private static UiButton Button(TestGame game, string objectName) => game.Scene.FindObject(objectName)!.GetComponent<UiButton>()!;

    /// <summary>
    /// Clicks through the real hit test. The assertion first proves that the button is the topmost
    /// element at its centre, so a button covered by a panel fails here. Down and up go in separate
    /// frames, since a click is a press followed by a release.
    /// </summary>
    private static void Press(TestGame game, UiButton button)
    {
        Vector2 at = button.Rect.ScreenRect.Center;
        Assert.Same(button, game.Scene.Ui.FindElementAt(at));
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
    }

    /// <summary>Whether <paramref name="obj"/> is <paramref name="root"/> or lies under it.</summary>
    private static bool Under(SceneObject obj, SceneObject root)
    {
        // The walk starts at the object itself, so the root counts as lying under itself, and ends
        // at the transform that has no parent.
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root.Transform)) return true;
        }

        return false;
    }

    /// <summary>
    /// One frame in which the key goes down. Key and text are separate inputs: without typed text
    /// the frame carries only the shortcut, so a test of typing has to pass both.
    /// </summary>
    private static void Hit(TestGame game, Key key, KeyModifiers modifiers = KeyModifiers.None, string? typed = null) =>
        game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key), Modifiers = modifiers, TypedText = typed });

    public class SettingsFeedbackButton
    {
        [Fact]
        public void It_closes_the_settings_and_opens_the_feedback_with_the_caret_in_the_message()
        {
            var analytics = new RecordingAnalytics();
            TestGame game = TestGame.Start(analyticsSdk: analytics, engineAnalytics: analytics);
            game.DealAll();
            SettingPanel settings = Find<SettingPanel>(game);
            TrelloPanel feedback = Find<TrelloPanel>(game);
            Hit(game, Key.S);
            Assert.True(settings.IsOpen);
            analytics.Clear();

            Press(game, Button(game, "SettingsFeedbackButton"));

            Assert.False(settings.IsOpen);
            Assert.True(feedback.SceneObject.ActiveInHierarchy);
            Assert.Same(feedback.SuggestionText, game.Scene.Ui.FocusedInput);
            // the settings close before the feedback opens: the screens seen are the table, then the feedback
            Assert.Equal(["Game", "TrelloPanel"], analytics.Events.Where(e => e is { Service: "engine", Name: "screen_visit" }).Select(e => (string)e.Values[0].Value));

            Hit(game, Key.Escape, typed: null); // the caret is in the field: Esc leaves the panel, the settings stay closed
            Assert.False(feedback.SceneObject.ActiveInHierarchy);
            Assert.False(settings.IsOpen);
        }
    }

    public class HudUnderAPanel
    {
        /// <summary>Opens the panel the way a player does.</summary>
        private static Panel Open(TestGame game, string panel)
        {
            switch (panel)
            {
                case "settings":
                    Hit(game, Key.S);
                    return Find<SettingPanel>(game);
                case "statistics":
                    Hit(game, Key.T);
                    return Find<StatisticsPanel>(game);
                default:
                    Hit(game, Key.F);
                    TrelloPanel feedback = Find<TrelloPanel>(game);
                    // Without the caret in the field, a focused text input can no longer be what
                    // keeps keys from the HUD; the panel itself has to do it.
                    if (panel == "feedback, caret elsewhere") feedback.SuggestionText!.Blur();
                    return feedback;
            }
        }

        public static TheoryData<string> Panels => ["settings", "statistics", "feedback", "feedback, caret elsewhere"];

        [Theory]
        [MemberData(nameof(Panels))]
        public void No_key_of_a_HUD_button_presses_it_while_the_panel_is_open(string which)
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            game.StepSeconds(1f);
            SceneObject hud = game.Scene.FindObject("HUD")!;
            var hudButtons = new List<UiButton>();
            game.Scene.FindAll(hudButtons, includeInactive: true);
            // Keeps the buttons that lie under the HUD and have a shortcut. Inactive ones were
            // collected too, so a button hidden at this moment is still watched.
            hudButtons.RemoveAll(b => !Under(b.SceneObject, hud) || b.Shortcut is null or Key.None);
            var pressed = new List<string>();
            foreach (UiButton b in hudButtons)
            {
                // The name is copied into a local so that each listener records its own button.
                string name = b.Name;
                b.AddListener(() => pressed.Add(name));
            }

            Panel panel = Open(game, which);
            Assert.True(panel.SceneObject.ActiveInHierarchy);
            pressed.Clear(); // the key that opened it
            var own = new List<UiButton>();
            // Searched only after the panel is open and without inactive objects, so that the list
            // holds the buttons that can answer now.
            game.Scene.FindAll(own);
            own.RemoveAll(b => !Under(b.SceneObject, panel.SceneObject));
            // the panel's own keys (Esc, the key that closes it) are its to answer
            (Key Key, KeyModifiers Modifiers)[] keys = [.. hudButtons
                .Where(b => !own.Any(o => o.Shortcut == b.Shortcut))
                .Select(b => (b.Shortcut!.Value, b.ShortcutModifiers)).Distinct()];
            // Guards against an empty pass: if the filters left few keys or none, the loop below
            // would prove nothing.
            Assert.True(keys.Length >= 5, string.Join(", ", keys));

            foreach ((Key key, KeyModifiers modifiers) in keys) Hit(game, key, modifiers);

            Assert.Empty(pressed);
            Assert.True(panel.SceneObject.ActiveInHierarchy, "a key closed the panel");
            // Checked apart from the listeners, because a new game panel opened by some other
            // route would not appear in the pressed list.
            Assert.False(Find<NewGamePanel>(game).SceneObject.ActiveInHierarchy);

            // once it closes, the same keys reach the HUD again
            if (panel is TrelloPanel feedback) feedback.Close();
            else panel.ClosePanel();
            // A frame passes between the close and the next key, so the two are not handled in the
            // same step.
            game.Step(1);
            Hit(game, Key.H);
            Assert.Contains("HintButton", pressed);
        }

        [Fact]
        public void A_letter_typed_into_the_message_goes_into_the_message_only()
        {
            TestGame game = TestGame.Start();
            game.DealAll();
            TrelloPanel feedback = (TrelloPanel)Open(game, "feedback");
            UiButton hint = Button(game, "HintButton");
            int hints = 0;
            hint.AddListener(() => hints++);

            // Each letter arrives as a key press and as text in the same frame, as from a
            // keyboard. The set includes H for the hint and S, T and F, which open panels when no
            // field has the caret.
            foreach ((Key key, string typed) in new[] { (Key.N, "n"), (Key.H, "h"), (Key.R, "r"), (Key.T, "t"), (Key.S, "s"), (Key.F, "f") }) Hit(game, key, typed: typed);

            Assert.Equal("nhrtsf", feedback.SuggestionText!.Text);
            Assert.Equal(0, hints);
            Assert.False(Find<NewGamePanel>(game).SceneObject.ActiveInHierarchy);
            Assert.False(Find<SettingPanel>(game).IsOpen);
            Assert.False(Find<StatisticsPanel>(game).SceneObject.ActiveInHierarchy);
            Assert.True(feedback.SceneObject.ActiveInHierarchy);
        }
    }

    public class Reports
    {
        [Fact]
        public void The_rating_entry_reports_a_vote_after_opening_the_store_page()
        {
            var analytics = new RecordingAnalytics();
            TestGame game = TestGame.Start(analyticsSdk: analytics, engineAnalytics: analytics);
            game.DealAll();
            Hit(game, Key.S);
            game.Scene.FindObject("RateUsButton")!.SetActive(true); // shown from the third play on
            game.Step(1);
            // Drops what the deal and the opening of the settings recorded, so the assertion can
            // demand the exact list: the SDK's event first, then the engine's.
            analytics.Clear();

            Press(game, Button(game, "RateUsButton"));

            Assert.Equal([Expect.Sdk("VoteButton"), Expect.Engine("VoteButton")], analytics.Texts);
        }

        // message typed, what analytics hears
        public static TheoryData<string, bool> Messages => new()
        {
            { "ab", false },
            { "Cards stick", true },
        };

        [Theory]
        [MemberData(nameof(Messages))]
        public void A_sent_message_is_reported_with_its_text_and_a_refused_one_is_not(string message, bool sent)
        {
            var analytics = new RecordingAnalytics();
            TestGame game = TestGame.Start(analyticsSdk: analytics, engineAnalytics: analytics);
            game.DealAll();
            Hit(game, Key.F);
            // The whole message comes as text in a single frame with no key down, so no shortcut
            // can take part.
            game.Step(1, new InputSnapshot { TypedText = message });
            analytics.Clear();

            Hit(game, Key.Enter);

            // Other events may be recorded around the sending; only the texts that mention Trello
            // are compared.
            string[] reported = [.. analytics.Texts.Where(t => t.Contains("Trello", StringComparison.Ordinal))];
            // For "Cards stick" the SDK event carries the message while the engine event has only
            // its name; for "ab" neither is recorded.
            Assert.Equal(sent ? [Expect.Sdk("Trello", ("Message", message)), Expect.Engine("Trello")] : [], reported);
            // The field tells the outcome as well: a sent message is replaced by the thanks, a
            // refused one stays for the player to go on editing.
            Assert.Equal(sent ? TrelloPanel.ThanksText : message, Find<TrelloPanel>(game).SuggestionText!.Text);
        }
    }
}
