/*
 * Plays the settings panel as a user would, sending pointer and key snapshots into a running
 * TestGame and reading the outcome from the scene, the table, the events and the preference store.
 * Each case starts its own game and deals all cards before it touches the panel; stored settings
 * have to be in the store before that start. EventManager.Instance is static, so the cases reach
 * for it only once their game is running. A press or key lasts single steps, so whatever takes
 * time to move gets StepSeconds before it is checked.
 */
using System.Numerics;
using Common;
using solitaire;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Storage;
using Solitaire.Engine.Ui;
using Solitaire.Game.Tests.Play;
using ui;
using Utils;

namespace Solitaire.Game.Tests;

/// <summary>The settings panel in the real scene, opened, used and closed with the pointer and the keys.</summary>
public class SettingPanelTests
{
    /// <summary>
    /// A closed panel is an inactive object, so the search has to include those; otherwise it would
    /// find nothing and IsOpen would throw instead of returning false.
    /// </summary>
    private static SettingPanel Panel(TestGame game) => game.Scene.FindFirst<SettingPanel>(includeInactive: true)!;

    private static bool IsOpen(TestGame game) => Panel(game).SceneObject.ActiveInHierarchy;

    private static UiButton Button(TestGame game, string objectName) => game.Scene.FindObject(objectName)!.GetComponent<UiButton>()!;

    private static UiButton Swatch(TestGame game, string code) =>
        game.Scene.FindObject("Swatch" + code)!.GetComponentInChildren<UiButton>()!;

    /// <summary>Presses and releases the pointer on the button, after checking it is what the pointer finds there.</summary>
    private static void Press(TestGame game, UiButton button)
    {
        // The hit test comes first, so a button covered by another element fails here instead of
        // sending the click elsewhere unnoticed.
        Vector2 at = button.Rect.ScreenRect.Center;
        Assert.Same(button, game.Scene.Ui.FindElementAt(at));
        // Down and up go in two separate steps at the same point, so that the release lands on the
        // element that was pressed.
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
        game.Step(1, new InputSnapshot { PointerPosition = at, PrimaryUp = true });
    }

    /// <summary>
    /// The key is down in this one snapshot only, so each call is a single fresh press.
    /// </summary>
    private static void Hit(TestGame game, Key key) => game.Step(1, new InputSnapshot { KeysDown = default(KeySet).With(key) });

    private static void Act(TestGame game, string how)
    {
        // "key S" loses its first four characters and becomes Key.S; any other text is taken as
        // the name of a button object. An unknown key name throws.
        if (how.StartsWith("key ", StringComparison.Ordinal)) Hit(game, Enum.Parse<Key>(how[4..]));
        else Press(game, Button(game, how));
    }

    private static void TapCard(TestGame game, string card)
    {
        var player = new PlayerDriver(game);
        player.Tap(player.ScreenOf(game.Table.GetCard(card)!.Transform.Position));
        // Gives a move started by the tap time to end, and a move that should not happen time to
        // show.
        game.StepSeconds(0.5f);
    }

    private static CardManager Cards(TestGame game) => game.Scene.FindFirst<CardManager>()!;

    [Theory]
    [InlineData("SettingsButton", "CloseSettingsButton")]
    [InlineData("key S", "key S")]
    [InlineData("SettingsButton", "key Escape")]
    [InlineData("key S", "CloseSettingsButton")]
    public void Two_rounds_of_opening_and_closing_pause_the_cards_and_raise_the_toggle_in_order(string open, string close)
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        var heard = new List<bool>();
        // Subscribed before the first opening, so the list holds every toggle of both rounds: true
        // and false, twice.
        EventManager.Instance!.OnSettingPanelToggle += heard.Add;
        Assert.False(IsOpen(game));

        // The second round shows that closing leaves the panel, and the cards' flag, in a state
        // from which it can open again.
        for (int round = 0; round < 2; round++)
        {
            Act(game, open);
            Assert.True(IsOpen(game), $"round {round}: {open} opens the panel");
            Assert.True(Cards(game)._isSettingPanelOpened);
            // The wait would expose a panel that opens and then shuts again in a later frame.
            game.StepSeconds(0.3f);
            Assert.True(IsOpen(game), "the panel stays open");
            Act(game, close);
            Assert.False(IsOpen(game), $"round {round}: {close} closes the panel");
            Assert.False(Cards(game)._isSettingPanelOpened);
        }

        Assert.Equal([true, false, true, false], heard);
    }

    [Fact]
    public void While_open_a_tap_moves_nothing_and_the_click_that_closes_never_reaches_the_card_below()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        Hit(game, Key.S);
        Assert.True(IsOpen(game));

        TapCard(game, "DA"); // a tap would send it to a foundation
        // A top value of 0 is an empty foundation; the ace would make it 1.
        Assert.Equal(0, game.Table.GetTopPos(0).Value);

        // with H8 laid under the close button, the click closes the panel and H8 stays (a tap would send it onto C9)
        UiButton close = Button(game, "CloseSettingsButton");
        Selectable h8 = game.Table.GetCard("H8")!;
        // Only the card's position changes, not the table's lists, so bottoms[0] still tells below
        // whether a move took place.
        h8.Transform.Position = new PlayerDriver(game).WorldOf(close.Rect.ScreenRect.Center);
        Press(game, close);
        game.StepSeconds(0.5f);
        Assert.False(IsOpen(game));
        Assert.Contains("H8", game.Table.bottoms[0]);
        // The move counter confirms that neither the tap on the ace nor the closing click counted
        // as a move.
        Assert.Equal("0", game.Handle.Controller.UIManager!.MoveText!.Text);

        TapCard(game, "DA"); // the table answers again
        Assert.Equal(1, game.Table.GetTopPos(0).Value);
    }

    [Fact]
    public void While_open_the_keys_of_the_buttons_below_do_nothing_and_after_closing_they_work_again()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        EventManager.Instance!.AutoCompleteReady(); // Enter would lay the ace of diamonds on a foundation
        global::solitaire.Solitaire table = game.Table;
        Hit(game, Key.S);
        Assert.True(IsOpen(game));

        // Each key gets half a second to take effect. The checks then cover a replaced table, an
        // ace laid on the foundation and an opened new game question.
        foreach (Key key in new[] { Key.Enter, Key.N, Key.R, Key.H })
        {
            Hit(game, key);
            game.StepSeconds(0.5f);
            Assert.True(IsOpen(game), $"{key} leaves the panel open");
            Assert.Same(table, game.Table);
            Assert.Equal(0, game.Table.GetTopPos(0).Value);
            Assert.False(game.Handle.Controller.UIManager!.NewGamePanel!.SceneObject.ActiveInHierarchy, $"{key} asks nothing");
        }

        Hit(game, Key.S);
        Assert.False(IsOpen(game));
        // Enter now lays the ace, which proves that the key had something to do all along and that
        // the open panel was holding it back.
        Hit(game, Key.Enter);
        game.StepSeconds(0.5f);
        Assert.Equal(1, game.Table.GetTopPos(0).Value);
    }

    [Fact]
    public void The_panel_does_not_open_over_the_new_game_question_or_the_end_screen()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        TapCard(game, "DA");
        Hit(game, Key.N);
        Assert.True(game.Handle.Controller.UIManager!.NewGamePanel!.SceneObject.ActiveInHierarchy);
        Hit(game, Key.S);
        Assert.False(IsOpen(game));
        Hit(game, Key.Escape); // closes the question, not a panel under it
        Assert.False(game.Handle.Controller.UIManager!.NewGamePanel!.SceneObject.ActiveInHierarchy);

        EventManager.Instance!.GameCompleted();
        // The end screen appears after a delay, so the step runs a little past it before the
        // check.
        game.StepSeconds(UIManager.EndScreenDelay + 0.2f);
        Assert.True(game.Handle.Controller.UIManager!.GameEndScreen!.ActiveInHierarchy);
        Hit(game, Key.S);
        Assert.False(IsOpen(game));
    }

    /// <summary>
    /// The count before the opening decides: with 1 stored the entry stays hidden, although that
    /// same opening raises the count to 2.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, true)]
    public void The_rating_entry_shows_once_two_plays_were_counted_before_the_first_opening(int stored, bool shown)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Play, stored);
        TestGame game = TestGame.Start(prefs);
        game.DealAll();
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(stored, prefs.GetInt(PrefKeys.Play, -1)); // nothing counts before the panel opens

        Hit(game, Key.S);
        Assert.Equal(shown, Panel(game).RateUs!.ActiveInHierarchy);
        Assert.Equal(stored + 1, prefs.GetInt(PrefKeys.Play, -1));

        // The first press closes the panel and the next one opens it again.
        Hit(game, Key.S);
        Hit(game, Key.S); // a second opening in the same run counts nothing and changes nothing
        Assert.Equal(stored + 1, prefs.GetInt(PrefKeys.Play, -1));
        Assert.Equal(shown, Panel(game).RateUs!.ActiveInHierarchy);
    }

    [Fact]
    public void The_rating_entry_opens_the_store_page_through_the_url_opener()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Play, 2);
        TestGame game = TestGame.Start(prefs);
        game.DealAll();
        Press(game, Button(game, "SettingsButton"));
        Press(game, Button(game, "RateUsButton"));
        // The test game's opener records addresses instead of opening them, so the cast gives
        // access to the list.
        var opener = (NoUrlOpener)game.Scene.Services.UrlOpener;
        Assert.Equal(["market://details?id=com.vantrope.solitaire"], opener.Opened);
        Assert.True(IsOpen(game)); // the failed opening shows nothing and the panel stays
    }

    /// <summary>
    /// Both switches are tried from on and from off, so each direction of the click is covered.
    /// </summary>
    [Theory]
    [InlineData("SoundSwitch", PrefKeys.Sound, 1)]
    [InlineData("SoundSwitch", PrefKeys.Sound, 0)]
    [InlineData("VibrationSwitch", PrefKeys.Vibrate, 1)]
    [InlineData("VibrationSwitch", PrefKeys.Vibrate, 0)]
    public void A_switch_shows_the_stored_setting_and_a_click_stores_and_announces_the_other_at_once(string name, string key, int stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(key, stored);
        TestGame game = TestGame.Start(prefs);
        game.DealAll();
        var sound = new List<bool>();
        var vibration = new List<bool>();
        EventManager.Instance!.OnSoundUpdated += sound.Add;
        EventManager.Instance!.OnVibrationUpdated += vibration.Add;
        Hit(game, Key.S);

        Switch control = game.Scene.FindObject(name)!.GetComponent<Switch>()!;
        // The slider that moves the knob sits on the first child of the switch object, not on the
        // object itself.
        UiSlider slider = game.Scene.FindObject(name)!.Transform.GetChild(0).SceneObject.GetComponent<UiSlider>()!;
        bool was = stored == 1;
        Assert.Equal(was, control.isOn);
        Assert.Equal(was ? 1f : 0f, slider.Value);
        Assert.Same(was ? control.switchOn : control.switchOff, control.switchHandle!.Sprite);

        // Remembers the length of the log, so that a volume line written during the start cannot
        // satisfy the check after the click.
        int logged = game.Log.Lines.Count;
        Press(game, game.Scene.FindObject(name)!.GetComponent<ToggleImage>()!);
        bool now = !was;
        Assert.Equal(now ? 1 : 0, prefs.GetInt(key, -1)); // stored at once, while the knob still slides
        Assert.NotEqual(now ? 1f : 0f, slider.Value);
        if (key == PrefKeys.Sound)
        {
            // A list of one value means one announcement, and the other list staying empty shows
            // that the two settings do not mix.
            Assert.Equal([now], sound);
            Assert.Empty(vibration);
            Assert.Contains("volume changed" + (now ? "0.3" : "0"), game.Log.Lines.Skip(logged));
        }
        else
        {
            Assert.Equal([now], vibration);
            Assert.Empty(sound);
            Assert.Equal(now, MobileManager._vibrationState);
        }

        // By now the knob has reached its end: slider and handle picture must agree with the value
        // stored earlier.
        game.StepSeconds(0.3f);
        Assert.Equal(now ? 1f : 0f, slider.Value);
        Assert.Same(now ? control.switchOn : control.switchOff, control.switchHandle!.Sprite);
    }

    public static TheoryData<string> OtherColours()
    {
        var data = new TheoryData<string>();
        // The first choice is left out as the colour the game starts with; pressing it would
        // change nothing. The order of Choices therefore matters here.
        foreach ((string code, _) in TableColors.Choices.Skip(1)) data.Add(code);
        return data;
    }

    [Theory]
    [MemberData(nameof(OtherColours))]
    public void A_swatch_colours_camera_graphics_foundation_slots_and_store_and_a_new_scene_keeps_it(string code)
    {
        var prefs = new MemoryPreferenceStore();
        TestGame game = TestGame.Start(prefs);
        game.DealAll();
        Press(game, Button(game, "SettingsButton"));
        AssertMarked(game, Util.DefaultColorCode);

        Press(game, Swatch(game, code));
        // The store keeps the code without "#", while the parser needs it.
        Assert.True(Color4.TryParseHtml("#" + code, out Color4 colour));
        Assert.Equal(code, prefs.GetString(PrefKeys.Color, ""));
        AssertMarked(game, code);
        AssertTable(game, colour);

        // A second game on the same store has only the saved code to go by, so its colours prove
        // that the choice is read back at the start.
        TestGame again = TestGame.Start(prefs);
        again.DealAll();
        AssertTable(again, colour);
        Hit(again, Key.S);
        AssertMarked(again, code);

        // and back to the default green
        Press(again, Swatch(again, Util.DefaultColorCode));
        AssertTable(again, Color4.FromBytes(0x25, 0x4A, 0x2D));
        Assert.Equal(Util.DefaultColorCode, prefs.GetString(PrefKeys.Color, ""));
    }

    private static void AssertMarked(TestGame game, string code)
    {
        // Goes through every choice, so a mark left behind on the former swatch fails as well as a
        // missing one.
        foreach ((string c, _) in TableColors.Choices)
        {
            bool marked = game.Scene.FindObject("Swatch" + c)!.Transform.GetChild(0).SceneObject.ActiveSelf;
            Assert.True(marked == (c == code), $"swatch {c} marked {marked} with {code} chosen");
        }
    }

    private static void AssertTable(TestGame game, Color4 colour)
    {
        AssertNear(colour, game.Scene.MainCamera!.BackgroundColor, "camera");
        Color4 tint = UIManager.GraphicsTint(colour) with { A = 1f };
        UiImage[] graphics = game.Handle.Controller.UIManager!.Graphics;
        // Without this check an empty list would let the loop below pass without comparing
        // anything.
        Assert.NotEmpty(graphics);
        foreach (UiImage graphic in graphics) AssertNear(tint, graphic.Color, graphic.SceneObject.Name);
        for (int i = 0; i < global::solitaire.Solitaire.FoundationCount; i++)
        {
            Color4 slot = game.Table.GetTopPos(i).Renderer!.Color;
            // A slot is the table colour with 0.1 added to each channel: a red of 0.145 gives
            // 0.245.
            AssertNear(new Color4(colour.R + 0.1f, colour.G + 0.1f, colour.B + 0.1f, 1f), slot, "foundation slot " + i);
        }
    }

    private static void AssertNear(Color4 expected, Color4 actual, string what)
    {
        // The tolerance absorbs float rounding yet stays below one byte step of a channel, about
        // 0.004. Alpha is not compared.
        bool near = MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f && MathF.Abs(expected.B - actual.B) < 1e-3f;
        Assert.True(near, $"{what}: {actual}, expected {expected}");
    }
}
