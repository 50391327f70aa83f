/*
 * Checks how buttons answer the pointer, shortcut keys and calls from code, how they look, and
 * which presses still reach the table beneath the UI. A test builds a UiFixture, puts controls on
 * its canvas, feeds it frames with calls such as Down, Move, Up, Keys and Idle, and then compares
 * click counts, the fixture's Probe counts or what was drawn. The nested classes share NewButton
 * and the points declared first, but each test has its own fixture, so no press or focus carries
 * over. In the theories the name goes only into the failure message.
 */
using System.Numerics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Ui;

public class UiButtonTests
{
    // a 200 x 100 button centred on the 540 x 960 screen: x 170..370, y 430..530
    private static readonly Vector2 Inside = new(270, 480);
    /// <summary>
    /// Five pixels in from the right and bottom edges, so still a hit.
    /// </summary>
    private static readonly Vector2 InsideEdge = new(365, 525);
    /// <summary>
    /// Nothing built at the centre here reaches this point unless it fills the screen, so it also
    /// serves as a spot where a press goes to the table.
    /// </summary>
    private static readonly Vector2 Outside = new(100, 100);

    /// <summary>
    /// Returns the fixture as well, since a test drives its frames through it. The counter is
    /// already listening, so a test that adds another listener has two.
    /// </summary>
    private static (UiFixture F, UiButton Button, Counter Clicks) NewButton()
    {
        var f = new UiFixture();
        var clicks = new Counter();
        UiButton b = UiBuilder.Button(f.Canvas, "Ok", "OK", UiLayout.Centered(new(200, 100)), Color4.White, clicks.Hit);
        return (f, b, clicks);
    }

    /// <summary>
    /// Hit is passed as a delegate. Two delegates made from the same counter's Hit are equal, which
    /// is what lets a test remove the listener again without having kept it.
    /// </summary>
    internal sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }

    public class Clicks
    {
        public static readonly TheoryData<string, Vector2[], int> Gestures = new()
        {
            // points: press, then held moves, then release at the last
            { "press and release inside", [Inside, Inside], 1 },
            { "release on the far edge", [Inside, InsideEdge], 1 },
            { "released outside", [Inside, Outside], 0 },
            { "pressed outside, released inside", [Outside, Inside], 0 },
            { "dragged out and back in", [Inside, Outside, Outside, Inside], 1 },
        };

        [Theory]
        [MemberData(nameof(Gestures))]
        public void Click_needs_press_and_release_inside(string name, Vector2[] points, int expected)
        {
            (UiFixture f, _, Counter clicks) = NewButton();
            f.Down(points[0]);
            // Covers only the points between the first and the last. The four-point row moves
            // twice over Outside, while the two-point rows skip the loop and go straight from
            // press to release.
            for (int i = 1; i < points.Length - 1; i++) f.Move(points[i], held: true);
            f.Up(points[^1]);
            Assert.True(expected == clicks.Count, $"{name}: {clicks.Count} clicks");
        }

        [Fact]
        public void Press_and_release_within_one_frame_clicks_once()
        {
            (UiFixture f, _, Counter clicks) = NewButton();
            // Down and up arrive in the same snapshot, as with a tap shorter than a frame. The
            // press has to be handled before the release or the click is lost, and the idle frame
            // after it must not click again.
            f.Frame(new InputSnapshot { PointerPosition = Inside, PrimaryDown = true, PrimaryUp = true });
            f.Idle();
            Assert.Equal(1, clicks.Count);
        }

        [Fact]
        public void Listeners_added_and_removed_and_click_from_code()
        {
            (UiFixture f, UiButton b, Counter first) = NewButton();
            var second = new Counter();
            b.AddListener(second.Hit);
            f.Click(Inside);
            b.RemoveListener(first.Hit);
            // By now only the second counter listens: it has the pointer click and this one, the
            // first has the pointer click alone, hence (1, 2).
            b.Click();
            Assert.Equal((1, 2), (first.Count, second.Count));
        }

        [Fact]
        public void Button_is_found_before_its_own_image_whatever_the_order_they_were_added()
        {
            var f = new UiFixture();
            UiRect rect = UiBuilder.Group(f.Canvas, "B", UiLayout.Centered(new(200, 100)));
            // Built by hand to get the button onto the object before its image. Both cover the
            // same area, and the hit test has to return the button, or presses would end at the
            // image. The label fills the area too and must not be returned either.
            UiButton button = rect.SceneObject.AddComponent<UiButton>();
            UiImage image = rect.SceneObject.AddComponent<UiImage>();
            UiBuilder.Label(rect, "Caption", "Go", UiLayout.Fill());
            var clicks = new Counter();
            button.AddListener(clicks.Hit);
            button.TargetImage = image;

            Assert.Same(button, f.Scene.Ui.FindElementAt(Inside));
            f.Click(Inside);
            Assert.Equal(1, clicks.Count);
            Assert.Null(f.Scene.Ui.FindElementAt(Outside));
        }

        [Fact]
        public void Top_most_of_overlapping_buttons_takes_the_press_across_canvases()
        {
            var f = new UiFixture();
            var lower = new Counter();
            var upper = new Counter();
            UiCanvas popup = UiBuilder.Canvas(f.Scene, "Popup", sortingOrder: 5);
            // The popup has order 5 against 1 here, so canvas order has to win over creation
            // order.
            f.Canvas.SortingOrder = 1;
            // created first but on the higher canvas
            UiBuilder.Button(popup, "Upper", null, UiLayout.Centered(new(100, 100)), Color4.White, upper.Hit);
            // Spans x 120 to 420 and y 330 to 630, while Upper spans x 220 to 320 and y 430 to
            // 530. Inside lies in both, and x = 150 only in this one.
            UiBuilder.Button(f.Canvas, "Lower", null, UiLayout.Centered(new(300, 300)), Color4.White, lower.Hit);
            f.Click(Inside);
            f.Click(new Vector2(150, 480)); // only on the lower, larger button
            Assert.Equal((1, 1), (upper.Count, lower.Count));
        }
    }

    public class PressConsumption
    {
        /// <summary>
        /// Each row builds one control under the point Inside and says whether it keeps the press
        /// from the table. Being unable to click is not the same as letting presses through: a
        /// button that is disabled or not interactable still takes the press, while an inactive
        /// object, a label or a group with BlocksInput off does not.
        /// </summary>
        public static readonly TheoryData<string, Action<UiFixture>, bool> Targets = new()
        {
            { "button", f => UiBuilder.Button(f.Canvas, "B", "B", UiLayout.Centered(new(200, 100)), Color4.White), true },
            { "modal panel background", f => UiBuilder.Panel(f.Canvas, "Modal", UiLayout.Fill(), new Color4(0, 0, 0, 0.5f)), true },
            { "disabled button", f => UiBuilder.Button(f.Canvas, "B", "B", UiLayout.Centered(new(200, 100)), Color4.White).Interactable = false, true },
            { "slider", f => UiBuilder.Slider(f.Canvas, "S", UiLayout.Centered(new(200, 100)), 0, 1, 0, Color4.White, Color4.White, Color4.White), true },
            { "text field", f => UiBuilder.TextInput(f.Canvas, "T", UiLayout.Centered(new(200, 100)), "", Color4.White), true },
            { "decoration without raycast", f => UiBuilder.Panel(f.Canvas, "Deco", UiLayout.Fill(), Color4.White, blocksInput: false), false },
            { "label", f => UiBuilder.Label(f.Canvas, "L", "Text", UiLayout.Fill()), false },
            { "inactive button", f => UiBuilder.Button(f.Canvas, "B", "B", UiLayout.Centered(new(200, 100)), Color4.White).SceneObject.SetActive(false), false },
            { "disabled button component", f => UiBuilder.Button(f.Canvas, "B", null, UiLayout.Centered(new(200, 100)), Color4.White, cornerRadius: 0).Enabled = false, true },
            { "panel in a group that lets presses through", f => UiBuilder.Panel(f.Canvas, "P", UiLayout.Fill(), Color4.White).SceneObject.AddComponent<UiGroup>().BlocksInput = false, false },
            { "inactive canvas", f => { UiBuilder.Panel(f.Canvas, "P", UiLayout.Fill(), Color4.White); f.Canvas.SceneObject.SetActive(false); }, false },
        };

        [Theory]
        [MemberData(nameof(Targets))]
        public void The_table_sees_a_press_only_when_no_ui_takes_it(string name, Action<UiFixture> build, bool consumed)
        {
            var f = new UiFixture();
            build(f);
            f.Down(Inside);
            f.Move(Inside, held: true);
            f.Up(Inside);
            int expected = consumed ? 0 : 1;
            // A press that reaches the table is three frames long and is reported as held in two
            // of them, so the expected counts are (1, 2, 1), or all zero when the UI takes it.
            Assert.True(
                (expected, 2 * expected, expected) == (f.Probe.Downs, f.Probe.Helds, f.Probe.Ups),
                $"{name}: table saw down {f.Probe.Downs}, held {f.Probe.Helds}, up {f.Probe.Ups}");
        }

        [Fact]
        public void A_press_that_drags_off_the_button_stays_with_the_ui_until_release()
        {
            (UiFixture f, _, _) = NewButton();
            // Who owns a press is settled when it goes down. The button took this one, so neither
            // the held move nor the release over empty space may reach the table.
            f.Down(Inside);
            f.Move(Outside, held: true);
            f.Up(Outside);
            Assert.Equal((0, 0, 0), (f.Probe.Downs, f.Probe.Helds, f.Probe.Ups));

            // the next press, away from the button, reaches the table again
            f.Click(Outside);
            Assert.Equal((1, 1, 1), (f.Probe.Downs, f.Probe.Helds, f.Probe.Ups));
        }
    }

    public class Inert
    {
        /// <summary>
        /// Each row applies one way of switching off a button that already has its listener and
        /// shortcut.
        /// </summary>
        public static readonly TheoryData<string, Action<UiButton>> Ways = new()
        {
            { "object inactive", b => b.SceneObject.SetActive(false) },
            { "parent inactive", b => b.Transform.Parent!.SceneObject.SetActive(false) },
            { "not interactable", b => b.Interactable = false },
            { "group not interactable", b => b.SceneObject.AddComponent<UiGroup>().Interactable = false },
            { "component disabled", b => b.Enabled = false },
            { "destroyed", b => b.Scene.Destroy(b.SceneObject) },
        };

        [Theory]
        [MemberData(nameof(Ways))]
        public void Inert_button_ignores_pointer_and_shortcut(string name, Action<UiButton> makeInert)
        {
            var f = new UiFixture();
            // Gives the button a parent of its own, so the "parent inactive" row switches off this
            // group and not the canvas.
            UiRect holder = UiBuilder.Group(f.Canvas, "Holder", UiLayout.Fill());
            var clicks = new Counter();
            UiButton b = UiBuilder.Button(holder, "B", "B", UiLayout.Centered(new(200, 100)), Color4.White, clicks.Hit);
            b.Shortcut = Key.Enter;
            makeInert(b);
            // One frame passes after the change, then all three routes to a click are tried:
            // pointer, shortcut and the call from code. The last one also runs on the destroyed
            // button and must do nothing there.
            f.Idle();
            f.Click(Inside);
            f.Keys(Key.Enter);
            b.Click();
            Assert.True(clicks.Count == 0, $"{name}: clicked {clicks.Count} times");
        }

        [Fact]
        public void Button_deactivated_between_press_and_release_does_not_click()
        {
            (UiFixture f, UiButton b, Counter clicks) = NewButton();
            f.Down(Inside);
            // The button is inactive only for the held frame and is back before the release. Press
            // and release both fall on it, yet the press must be forgotten once a frame has found
            // the button inactive.
            b.SceneObject.SetActive(false);
            f.Move(Inside, held: true);
            b.SceneObject.SetActive(true);
            f.Up(Inside);
            Assert.Equal(0, clicks.Count);
        }
    }

    public class Shortcuts
    {
        [Fact]
        public void Key_down_clicks_once_per_press()
        {
            (UiFixture f, UiButton b, Counter clicks) = NewButton();
            b.Shortcut = Key.U;
            f.Keys(Key.U);
            // A frame without a new key-down must not click again, and neither must a key that is
            // not the shortcut.
            f.Idle();
            f.Keys(Key.Z);
            Assert.Equal(1, clicks.Count);
        }

        [Fact]
        public void Not_while_the_scene_holds_them_back_and_a_held_back_key_is_dropped()
        {
            (UiFixture f, UiButton b, Counter clicks) = NewButton();
            b.Shortcut = Key.U;
            bool holding = true;
            // The lambda reads the local variable each time it is called, so changing holding
            // below changes the answer without setting the hook again.
            f.Scene.Ui.ShortcutsHeldBack = () => holding;
            f.Keys(Key.U);
            f.Idle();
            Assert.Equal(0, clicks.Count);

            holding = false;
            // The U pressed during the hold was dropped, not queued, so lifting the hold clicks
            // nothing until the key goes down anew.
            f.Idle();
            Assert.Equal(0, clicks.Count);
            f.Keys(Key.U);
            Assert.Equal(1, clicks.Count);
        }

        [Fact]
        public void Not_while_a_text_field_has_focus_nor_on_the_escape_that_drops_it()
        {
            (UiFixture f, UiButton b, Counter clicks) = NewButton();
            // Escape is both this shortcut and the key that leaves a text field, so one key press
            // could do both jobs. The first press may only drop the focus; the second clicks.
            b.Shortcut = Key.Escape;
            UiTextInput field = UiBuilder.TextInput(f.Canvas, "Name", UiLayout.At(UiLayout.Top, new(400, 60)), "Name", Color4.White);
            f.Click(UiFixture.CenterOf(field));
            Assert.True(f.Scene.Input.TextFocus);

            f.Keys(Key.Escape); // takes the focus away, clicks nothing
            Assert.False(field.IsFocused);
            Assert.False(f.Scene.Input.TextFocus);
            Assert.Equal(0, clicks.Count);

            f.Keys(Key.Escape);
            Assert.Equal(1, clicks.Count);
        }

        /// <summary>
        /// Shift alone and Ctrl with Alt match neither button that asks for modifiers exactly, so
        /// both fall to the plain one.
        /// </summary>
        [Theory]
        [InlineData("plain key", KeyModifiers.None, "plain")]
        [InlineData("Ctrl", KeyModifiers.Ctrl, "ctrl")]
        [InlineData("Ctrl and Shift", KeyModifiers.Ctrl | KeyModifiers.Shift, "ctrl+shift")]
        [InlineData("Shift alone", KeyModifiers.Shift, "plain")]
        [InlineData("Ctrl and Alt", KeyModifiers.Ctrl | KeyModifiers.Alt, "plain")]
        public void A_shortcut_with_modifiers_needs_exactly_those_and_a_plain_one_takes_any(string name, KeyModifiers held, string expected)
        {
            var f = new UiFixture();
            var clicked = new List<string>();
            // Each click adds the label to the list, so a key that reached two buttons would show
            // up as two names and fail the comparison.
            UiButton Make(string label, KeyModifiers needs, float y)
            {
                UiButton b = UiBuilder.Button(f.Canvas, label, label, UiLayout.At(UiLayout.Top, new(100, 40), new(0, y)), Color4.White, () => clicked.Add(label));
                b.Shortcut = Key.Z;
                b.ShortcutModifiers = needs;
                return b;
            }

            Make("plain", KeyModifiers.None, 0f); // made first: the last to be asked for a shared key
            Make("ctrl", KeyModifiers.Ctrl, -50f);
            Make("ctrl+shift", KeyModifiers.Ctrl | KeyModifiers.Shift, -100f);
            f.Frame(new InputSnapshot { KeysDown = default(KeySet).With(Key.Z), Modifiers = held });
            Assert.True(string.Join(",", clicked) == expected, $"{name}: clicked [{string.Join(",", clicked)}]");
            Assert.True(f.Scene.Input.GetKeyDown(Key.Z, held), name);
            // The exclusive or flips only Shift: Ctrl becomes Ctrl with Shift, and Shift becomes
            // None. Each flipped set must fail, so None in this query means that no modifier is
            // held, unlike on a button, where None accepts any.
            Assert.False(f.Scene.Input.GetKeyDown(Key.Z, held ^ KeyModifiers.Shift), name);
        }

        [Fact]
        public void A_key_the_scene_holds_back_clicks_nothing_while_other_keys_still_do()
        {
            (UiFixture f, UiButton b, Counter clicks) = NewButton();
            b.Shortcut = Key.Enter;
            var other = new Counter();
            UiButton hint = UiBuilder.Button(f.Canvas, "Hint", "Hint", UiLayout.At(UiLayout.Top, new(100, 40)), Color4.White, other.Hit);
            hint.Shortcut = Key.H;
            bool focusShown = true;
            // Asked per key: while focusShown is true it holds back Enter and nothing else.
            f.Scene.Ui.ShortcutKeyHeldBack = key => focusShown && key == Key.Enter;

            // Both keys go down in the same frame, so holding one back must not drop the other.
            f.Keys(Key.Enter, Key.H);
            Assert.Equal((0, 1), (clicks.Count, other.Count));
            focusShown = false;
            f.Keys(Key.Enter);
            Assert.Equal(1, clicks.Count);
        }

        [Fact]
        public void Shared_key_clicks_only_the_top_most_live_interactable_button()
        {
            var f = new UiFixture();
            var below = new Counter();
            var dialog = new Counter();
            UiButton back = UiBuilder.Button(f.Canvas, "Back", "Back", UiLayout.At(UiLayout.TopLeft, new(100, 50)), Color4.White, below.Hit);
            back.Shortcut = Key.Escape;
            // Made after Back and filling the canvas, so the Close button inside it is above Back
            // and is asked for Escape first.
            UiImage panel = UiBuilder.Panel(f.Canvas, "Dialog", UiLayout.Fill(), Color4.Black);
            UiButton close = UiBuilder.Button(panel, "Close", "Close", UiLayout.Centered(new(100, 50)), Color4.White, dialog.Hit);
            close.Shortcut = Key.Escape;

            f.Keys(Key.Escape);
            Assert.Equal((0, 1), (below.Count, dialog.Count));

            // A button that cannot be clicked passes the key on to the next one, so Back gets it
            // although the panel still covers it. Hiding the panel then gives Back its second
            // click.
            close.Interactable = false;
            f.Keys(Key.Escape);
            panel.SceneObject.SetActive(false);
            f.Keys(Key.Escape);
            Assert.Equal((2, 1), (below.Count, dialog.Count));
        }
    }

    public class Looks
    {
        [Fact]
        public void Image_tint_follows_hover_press_and_disabled_states()
        {
            (UiFixture f, UiButton b, _) = NewButton();
            UiImage image = b.TargetImage!;
            var states = new List<(UiButtonState, Color4)>();
            // Reads state and drawn colour together, so a tint that lags behind the state shows up
            // in the list.
            void Record() => states.Add((b.State, image.DrawColor));

            f.Move(Outside);
            Record();
            f.Move(Inside);
            Record();
            f.Down(Inside);
            Record();
            // The press is still held here, but off the button it must look normal again.
            f.Move(Outside, held: true);
            Record();
            f.Up(Outside);
            // No frame runs before the next Record, so state and colour have to follow this flag
            // at once.
            b.Interactable = false;
            Record();

            // a drag that starts elsewhere does not light the button up on its way over it
            b.Interactable = true;
            UiSlider slider = UiBuilder.Slider(f.Canvas, "S", UiLayout.At(UiLayout.Bottom, new(400, 40)), 0, 1, 0, Color4.Black, Color4.White, Color4.White);
            // The slider owns this press, so the button stays normal while the pointer is dragged
            // over it. Only after the release, with the pointer still there, does it show hover.
            f.Down(UiFixture.CenterOf(slider));
            f.Move(Inside, held: true);
            Record();
            f.Up(Inside);
            f.Idle();
            Record();

            Assert.Equal(
                [
                    (UiButtonState.Normal, b.NormalTint),
                    (UiButtonState.Hover, b.HoverTint),
                    (UiButtonState.Pressed, b.PressedTint),
                    (UiButtonState.Normal, b.NormalTint),
                    (UiButtonState.Disabled, b.DisabledTint),
                    (UiButtonState.Normal, b.NormalTint),
                    (UiButtonState.Hover, b.HoverTint),
                ],
                states);
        }

        [Fact]
        public void Tooltip_shows_after_resting_on_the_button_and_hides_on_leave_and_press()
        {
            (UiFixture f, UiButton b, _) = NewButton();
            b.Tooltip = "Start a new deal";

            // The frame that brings the pointer onto the button does not count towards the wait:
            // the four idle frames make 0.4 s, and the next two bring it to 0.65 s. The tooltip
            // has to appear between those times.
            f.Move(Inside, dt: 0.1f);
            for (int i = 0; i < 4; i++) f.Idle(0.1f);
            Assert.Null(f.Scene.Ui.VisibleTooltip); // 0.4 s

            f.Idle(0.1f);
            f.Idle(0.15f);
            Assert.Equal("Start a new deal", f.Scene.Ui.VisibleTooltip); // 0.65 s
            RenderList list = f.Render();
            // The tooltip's text is the last UI draw of the frame, so nothing is painted over it.
            UiDraw text = list.Ui[list.UiCount - 1];
            Assert.Equal(("Start a new deal", UiDrawKind.Text), (text.Text, text.Kind));
            RectF tip = f.Scene.Ui.TooltipRect;
            Assert.True(tip.X >= Inside.X && tip.Y >= Inside.Y, $"tooltip at {tip} should sit below-right of the pointer");
            Assert.True(tip.Width > text.Size.X && tip.Height > text.Size.Y);

            f.Move(Outside);
            Assert.Null(f.Scene.Ui.VisibleTooltip);

            // back on it: the wait starts afresh, and a press hides it until the pointer leaves
            f.Move(Inside, dt: 0.1f);
            Assert.Null(f.Scene.Ui.VisibleTooltip);
            for (int i = 0; i < 7; i++) f.Idle(0.1f);
            Assert.NotNull(f.Scene.Ui.VisibleTooltip);
            f.Click(Inside);
            // A full second of rest, longer than the wait that was enough before, shows that the
            // click keeps the tooltip away while the pointer stays.
            for (int i = 0; i < 10; i++) f.Idle(0.1f);
            Assert.Null(f.Scene.Ui.VisibleTooltip);
        }

        [Theory]
        [InlineData(540, 960)]
        [InlineData(300, 600)]
        public void A_tooltip_wider_than_the_screen_is_drawn_smaller_to_fit_it(int width, int height)
        {
            var f = new UiFixture(width, height);
            UiButton b = UiBuilder.Button(f.Canvas, "Wide", null, UiLayout.Centered(new(60, 60)), Color4.White);
            b.Tooltip = new string('w', 80); // 80 × 0.55 × 20 px = 880 px of text
            // The pointer rests on the button in the middle of the screen, and four idle frames of
            // 0.2 s are more than the tooltip's wait.
            f.Move(new Vector2(width * 0.5f, height * 0.5f));
            for (int i = 0; i < 4; i++) f.Idle(0.2f);
            RenderList list = f.Render();
            RectF tip = f.Scene.Ui.TooltipRect;
            UiDraw text = list.Ui[list.UiCount - 1];
            // Measures the text again at the font size it was drawn with, so the check covers the
            // text itself and not just its box. The 0.01 px allows for float rounding.
            float drawn = EstimatedTextMeasurer.Instance.Measure(text.Text!, text.FontSize, false).X;
            Assert.True(tip.X >= 0 && tip.XMax <= width + 0.01f, $"tooltip {tip} on a screen {width} wide");
            Assert.True(text.Position.X >= tip.X && text.Position.X + drawn <= tip.XMax + 0.01f, $"text from {text.Position.X}, {drawn} wide, in {tip}");
        }

        [Fact]
        public void Tooltip_near_the_screen_corner_stays_on_screen()
        {
            var f = new UiFixture();
            UiButton b = UiBuilder.Button(f.Canvas, "Corner", null, UiLayout.At(UiLayout.BottomRight, new(60, 60)), Color4.White);
            b.Tooltip = "A rather long tooltip text";
            // The button covers x 480 to 540 and y 900 to 960, so this point is on it but only 5
            // px from both screen edges. A tooltip placed below-right as usual would run off the
            // screen.
            f.Move(new Vector2(535, 955));
            for (int i = 0; i < 4; i++) f.Idle(0.2f);
            f.Render();
            RectF tip = f.Scene.Ui.TooltipRect;
            // A width above zero comes first because an empty rectangle would pass the bounds
            // without any tooltip being shown.
            Assert.True(tip.Width > 0 && tip.X >= 0 && tip.XMax <= 540.01f && tip.Y >= 0 && tip.YMax <= 960.01f, $"{tip}");
        }
    }
}
