/*
 * Checks which language the labels and tooltips appear in, how they follow a change of language,
 * and the table their texts come from. LanguageGame builds the real scene with a chosen system
 * language and setting; the tests then read labels, buttons, the localizer and the log from it. A
 * change made through Localization must reach the labels within that call, so the tests read them
 * without stepping a frame. The table's fallback and its refusals are tested on small tables made
 * here, apart from the shipped texts.
 */
using System.Reflection;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Ui;
using Solitaire.Platform.Localisation;
using ui;

namespace Solitaire.Game.Tests.Ui;

public class LanguageTests
{
    /// <summary>The real scene, with the system language and the setting given, and the localisation it listens to.</summary>
    private sealed class LanguageGame
    {
        /// <summary>
        /// An empty setting means no choice was made, and the system language decides. Log and
        /// Localization are ready here because property initialisers run before the constructor's
        /// body. The single frame lets the scene start before a test reads from it.
        /// </summary>
        public LanguageGame(string systemLanguage, string setting = "")
        {
            var services = new EngineServices { Log = Log, App = new AppInfo { SystemLanguage = systemLanguage } };
            Handle = GameSceneBuilder.Build(new GameSetup { Services = services, Localization = Localization, Language = setting });
            Scene.Step(default, TestGame.Frame);
        }

        public MemoryLog Log { get; } = new();
        public SystemLocalization Localization { get; } = new();
        public GameHandle Handle { get; }
        public Scene Scene => Handle.Scene;
        public Localizer Localizer => Scene.FindFirst<Localizer>()!;

        public UiButton Button(string name) => Scene.FindObject(name)!.GetComponent<UiButton>()!;

        public List<UiLabel> AllLabels()
        {
            var labels = new List<UiLabel>();
            // Hidden panels count too: their labels have to be translated before they are first
            // shown.
            Scene.FindAll(labels, includeInactive: true);
            return labels;
        }

        public List<UiButton> AllButtons()
        {
            var buttons = new List<UiButton>();
            Scene.FindAll(buttons, includeInactive: true);
            return buttons;
        }
    }

    /// <summary>
    /// The language has to be a shipped one: the result is taken as not null, which holds because
    /// another test here requires a text for each key in each shipped language.
    /// </summary>
    private static string Text(string key, string language) => LabelTexts.Table.Exact(key, language)!;

    public class SystemLanguageAndSetting
    {
        // system language, setting, the language shown
        public static TheoryData<string, string, string> Cases => new()
        {
            { "German", "", "German" },
            { "Turkish", "", "Turkish" },
            { "French", "", "French" },
            { "English", "Spanish", "Spanish" },
            { "German", "Spanish", "Spanish" },
            { "Japanese", "", "English" },
            { "Unknown", "", "English" },
            { "German", "Japanese", "English" },
        };

        /// <summary>
        /// A setting with no texts falls back to English and not to the system language: German
        /// with the setting Japanese shows English.
        /// </summary>
        [Theory]
        [MemberData(nameof(Cases))]
        public void The_setting_overrides_the_system_language_and_the_system_language_is_logged(string system, string setting, string shown)
        {
            var game = new LanguageGame(system, setting);

            Assert.Equal(shown, game.Localizer.ShownLanguage);
            Assert.Equal(Text(LabelTexts.NewGame, shown), game.Button("NewGameButton").Label!.Text);
            Assert.Equal(Text(LabelTexts.HintTip, shown), game.Button("HintButton").Tooltip);
            // The localisation keeps the language asked for even when the labels cannot show it:
            // for Japanese it stays Japanese while ShownLanguage is English.
            Assert.Equal(string.IsNullOrEmpty(setting) ? system : setting, game.Localization.CurrentLanguage);

            // the language step logs the system's language, whatever the setting, then the document's lines as they are
            IReadOnlyList<string> lines = game.Log.Lines;
            // IndexOf gives -1 when the line is missing; the check of at stops that from passing
            // by way of the log's first line.
            int at = lines.ToList().IndexOf(system);
            Assert.True(at >= 0 && lines[at + 1] == "listen on game ready", string.Join('\n', lines));
            Assert.Contains(lines, l => l.StartsWith("GameStarted Seed: ", StringComparison.Ordinal));
            string asked = string.IsNullOrEmpty(setting) ? system : setting;
            // The notice is due only when the language shown is not the one asked for, and then
            // exactly once.
            Assert.Equal(shown == asked ? 0 : 1, lines.Count(l => l == $"No texts in {asked}; the labels are in English"));
        }
    }

    public class EveryLabel
    {
        [Theory]
        [InlineData("German")]
        [InlineData("French")]
        [InlineData("Spanish")]
        [InlineData("Turkish")]
        public void No_label_or_tooltip_is_left_in_english(string language)
        {
            var game = new LanguageGame(language);
            string[] english = [.. LabelTexts.Table.Keys.Select(k => Text(k, "English"))];
            string[] here = [.. LabelTexts.Table.Keys.Select(k => Text(k, language))];
            // A text counts as left in English only if it equals an English text and is not also a
            // text of the language under test, so words spelt the same in both languages pass.
            // Empty texts are skipped.
            bool Untranslated(string? text) => text is { Length: > 0 } && english.Contains(text) && !here.Contains(text);

            List<UiLabel> labels = game.AllLabels();
            // Without a minimum, a search that found no labels would let the empty-list checks
            // below pass.
            Assert.True(labels.Count >= 20, $"{labels.Count} labels");
            Assert.Empty(labels.Where(l => Untranslated(l.Text)).Select(l => $"{l.Name}: {l.Text}"));
            Assert.Empty(game.AllButtons().Where(b => Untranslated(b.Tooltip)).Select(b => $"{b.Name}: {b.Tooltip}"));
            Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("No label at", StringComparison.Ordinal) || l.StartsWith("No text for", StringComparison.Ordinal));
        }

        [Fact]
        public void Every_bound_label_shrinks_to_fit()
        {
            var game = new LanguageGame("German");
            // KeyOf gives null for a label that is not bound to a key, such as one whose text is
            // made elsewhere.
            List<UiLabel> bound = [.. game.AllLabels().Where(l => game.Localizer.KeyOf(l) is not null)];
            // The count is exact, so binding or removing a label means changing this number as
            // well.
            Assert.Equal(45, bound.Count); // every caption, title and button of the HUD, the end screen, the question, the settings, the statistics and the feedback
            Assert.All(bound, l => Assert.True(l.ShrinkToFit, l.Name));
        }
    }

    public class LanguageChange
    {
        [Fact]
        public void A_new_language_relabels_captions_tooltips_and_the_deal_number_at_once()
        {
            var game = new LanguageGame("English");
            for (int i = 0; i < 10; i++) game.Scene.Step(default, TestGame.Frame);
            UIManager hud = game.Handle.Controller.UIManager!;
            UiButton keep = game.Button("KeepPlayingButton"); // on the hidden question
            Assert.Equal("Deal #64076", hud.DealText!.Text);
            Assert.Equal("Keep playing", keep.Label!.Text);

            // No frame is stepped before the checks, so the relabelling has to happen inside this
            // call, on the hidden question too.
            game.Localization.SetCurrentLanguage("French");
            Assert.Equal("Donne n° 64076", hud.DealText.Text);
            Assert.Equal("Continuer", keep.Label.Text);
            Assert.Equal("Continuer cette partie (Échap)", keep.Tooltip);
            Assert.Equal("Rejouer", game.Button("ReplayButton").Label!.Text);

            // a new game keeps the language
            game.Handle.Controller.ResetScene();
            game.Scene.Step(default, TestGame.Frame);
            Assert.Equal("Donne n° 64076", hud.DealText.Text);

            // a language with no texts: English, said once
            game.Localization.SetCurrentLanguage("Klingon");
            game.Localization.SetCurrentLanguage("French");
            // Going through French makes this a real second change to Klingon, which would log the
            // notice again if it were not remembered.
            game.Localization.SetCurrentLanguage("Klingon");
            Assert.Equal("Keep playing", keep.Label.Text);
            Assert.Equal("Deal #64076", hud.DealText.Text);
            Assert.Equal(1, game.Log.Count("No texts in Klingon; the labels are in English"));
        }

        [Fact]
        public void A_label_bound_after_the_language_was_set_takes_it_and_a_destroyed_one_is_let_go()
        {
            var game = new LanguageGame("Spanish");
            SceneObject panel = game.Scene.CreateObject("Panel");
            UiCanvas canvas = panel.AddComponent<UiCanvas>();
            // Localize hands back the label, so it can be chained, and it fills in the text
            // straight away in the language already set.
            UiLabel late = UiBuilder.Label(canvas, "Late", "", UiLayout.Fill()).Localize(LabelTexts.Hint);
            UiButton button = UiBuilder.Button(canvas, "LateButton", "", UiLayout.Fill(), Solitaire.Engine.Rendering.Color4.White)
                .Localize(LabelTexts.Replay, LabelTexts.ReplayTip);
            Assert.Equal(("Pista", "Repetir", "Jugar esta partida desde el principio (R)"), (late.Text, button.Label!.Text, button.Tooltip));

            game.Scene.Destroy(panel);
            // Destruction takes effect at the end of a frame, so one has to run before the
            // language changes.
            game.Scene.Step(default, TestGame.Frame);
            game.Localization.SetCurrentLanguage("German");
            // The destroyed label can still be read through its reference. Its Spanish text shows
            // that the localizer no longer writes to it, and Tipp on the hint button shows that
            // the change itself did happen.
            Assert.Equal("Pista", late.Text);
            Assert.Equal("Tipp", game.Button("HintButton").Label!.Text);
        }
    }

    public class Table
    {
        [Fact]
        public void Every_key_has_a_text_in_every_shipped_language()
        {
            // Collects the public string constants of LabelTexts by reflection, so a new constant
            // without a row, or a row without a constant, fails the comparison below. A public
            // string constant there that is not a key would fail it too. Both sides are sorted,
            // since reflection promises no order.
            string[] keys = [.. typeof(LabelTexts).GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)];
            Assert.Equal(keys.Order(StringComparer.Ordinal), LabelTexts.Table.Keys.Order(StringComparer.Ordinal));
            foreach (string language in LabelTexts.Languages)
            {
                Assert.Contains(language, SystemLanguage.Names); // a system language can name it
                foreach (string key in keys)
                {
                    string? text = LabelTexts.Table.Exact(key, language);
                    Assert.False(string.IsNullOrWhiteSpace(text), $"{key} has no {language} text");
                    // A text must not begin with white space.
                    Assert.Equal(text, text!.TrimStart());
                }
            }

            // English has to stay first in the list.
            Assert.Equal("English", LabelTexts.Languages[0]);
            Assert.True(LabelTexts.Languages.Length >= 5);
        }

        /// <summary>
        /// Texts stand in the order of the languages. A gap is written as null in the middle of a
        /// row, or by ending the row early, as english_only does.
        /// </summary>
        private static readonly TextTable Fixture = new(["English", "German", "French"],
        [
            new("both", "Hint", "Tipp", "Indice"),
            new("no_german", "Replay", null, "Rejouer"),
            new("english_only", "Score"),
        ]);

        /// <summary>
        /// Language names match whatever their case. Only a missing key gives null; a missing text
        /// or an unlisted language gives the English text, so no_german in German is Replay.
        /// </summary>
        [Theory]
        [InlineData("both", "German", "Tipp")]
        [InlineData("both", "german", "Tipp")]
        [InlineData("no_german", "German", "Replay")]
        [InlineData("no_german", "French", "Rejouer")]
        [InlineData("english_only", "French", "Score")]
        [InlineData("both", "Turkish", "Hint")]
        [InlineData("both", "Unknown", "Hint")]
        [InlineData("missing", "German", null)]
        public void A_missing_text_or_language_falls_back_to_english(string key, string language, string? expected) =>
            Assert.Equal(expected, Fixture.Text(key, language));

        [Fact]
        public void A_table_refuses_a_key_twice_a_row_without_english_and_more_texts_than_languages()
        {
            Assert.Throws<ArgumentException>(() => new TextTable(["English"], [new("a", "A"), new("a", "B")]));
            // The German text does not make up for the missing English one, which is what the
            // fallback relies on.
            Assert.Throws<ArgumentException>(() => new TextTable(["English", "German"], [new("a", null, "A")]));
            Assert.Throws<ArgumentException>(() => new TextTable(["English"], [new("a", "A", "B")]));
        }

        [Fact]
        public void An_unknown_key_shows_itself_with_a_log_line()
        {
            var game = new LanguageGame("German");
            // The label is bound in the running German scene, so the key goes through the game's
            // own localizer and log.
            UiLabel label = UiBuilder.Label(game.Scene.FindObject("HUD")!.GetComponent<UiCanvas>()!, "Odd", "", UiLayout.Fill()).Localize("no.such.key");
            Assert.Equal("no.such.key", label.Text);
            Assert.Equal(1, game.Log.Count("No text for the label key no.such.key"));
        }
    }
}
