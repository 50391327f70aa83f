using System.Numerics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Ui;

public class UiTextInputTests
{
    /// <summary>
    /// The field is returned without focus, so that tests can check it in that state; those that
    /// type call Focus first. The list records the text passed with each ValueChanged event, in
    /// order.
    /// </summary>
    private static (UiFixture F, UiTextInput Field, List<string> Changes) NewField(bool multiline = false, int maxLength = 0, Vector2? size = null)
    {
        var f = new UiFixture();
        UiTextInput field = UiBuilder.TextInput(f.Canvas, "Field", UiLayout.Centered(size ?? new Vector2(400, 60)), "Your name", Color4.White, multiline, maxLength, fontSize: 20);
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        return (f, field, changes);
    }

    private static void Focus(UiFixture f, UiTextInput field) => f.Click(UiFixture.CenterOf(field));

    /// <summary>
    /// Returns the first text entry, which is enough because the field is the one element here that
    /// draws text.
    /// </summary>
    private static UiDraw TextDraw(RenderList list)
    {
        foreach (UiDraw d in list.Ui)
        {
            if (d.Kind == UiDrawKind.Text) return d;
        }

        throw new Xunit.Sdk.XunitException("no text drawn");
    }

    /// <summary>
    /// The trailing underscore is needed: a nested class called Focus would clash with the helper
    /// method of that name in the enclosing class.
    /// </summary>
    public class Focus_
    {
        [Fact]
        public void Click_focuses_and_sets_text_focus_press_elsewhere_drops_it()
        {
            (UiFixture f, UiTextInput field, _) = NewField();
            // The fixture passes this text to the scene, but no field has focus yet, so it must be
            // dropped.
            f.Type("ignored");
            Assert.Equal("", field.Text);

            Focus(f, field);
            Assert.True(field.IsFocused && f.Scene.Input.TextFocus);
            Assert.Same(field, f.Scene.Ui.FocusedInput);

            // The point lies outside the field, which covers x 70..470 and y 450..510.
            f.Click(new Vector2(10, 10));
            Assert.False(field.IsFocused || f.Scene.Input.TextFocus);
            // A count of 1 also shows that the earlier press, the one that gave focus, was hidden
            // from the table.
            Assert.Equal(1, f.Probe.Downs); // that press was the table's
        }

        [Fact]
        public void Field_deactivated_while_focused_releases_text_focus()
        {
            (UiFixture f, UiTextInput field, _) = NewField();
            Focus(f, field);
            field.SceneObject.SetActive(false);
            // The focus is checked after one more frame, which gives the UI the chance to notice
            // that its focused field is no longer active.
            f.Idle();
            Assert.False(f.Scene.Input.TextFocus);
            Assert.Null(f.Scene.Ui.FocusedInput);
        }
    }

    public class Typing
    {
        [Fact]
        public void Typed_text_appends_backspace_removes_and_changes_are_reported()
        {
            (UiFixture f, UiTextInput field, List<string> changes) = NewField();
            Focus(f, field);
            f.Type("Ann");
            // Just the "a" gets in. If "\b" or "\r" were taken as text, or acted on, the list of
            // changes below would differ.
            f.Type("a\t\b\r"); // control characters are the keys' business, not text
            f.Keys(Key.Backspace);
            f.Keys(Key.Backspace);
            f.Type("e");
            Assert.Equal("Ane", field.Text);
            Assert.Equal(["Ann", "Anna", "Ann", "An", "Ane"], changes);
        }

        [Fact]
        public void Backspace_on_empty_text_and_on_a_surrogate_pair()
        {
            (UiFixture f, UiTextInput field, List<string> changes) = NewField();
            Focus(f, field);
            // There is nothing to remove, so no change may be reported; the list below starts with
            // the typed text.
            f.Keys(Key.Backspace);
            f.Type("a\U0001F600");
            // One key press removes both halves of the emoji. Removing a single char would leave
            // half a pair, which is not valid text.
            f.Keys(Key.Backspace);
            Assert.Equal("a", field.Text);
            Assert.Equal(["a\U0001F600", "a"], changes);
        }

        /// <summary>
        /// The emoji needs two places: after "ab" it fits a limit of 4, but at 3 it is left out
        /// whole. A limit of 0 means none.
        /// </summary>
        public static readonly TheoryData<string, int, string[], string> Limits = new()
        {
            { "cut at the limit", 5, ["abc", "defg"], "abcde" },
            { "full field takes nothing", 3, ["abc", "d"], "abc" },
            { "pair not split", 3, ["ab", "\U0001F600"], "ab" },
            { "pair fits", 4, ["ab", "\U0001F600"], "ab\U0001F600" },
            { "no limit", 0, ["abcdefghij", "klmnop"], "abcdefghijklmnop" },
        };

        [Theory]
        [MemberData(nameof(Limits))]
        public void Max_length_caps_typed_text(string name, int maxLength, string[] typed, string expected)
        {
            (UiFixture f, UiTextInput field, _) = NewField(maxLength: maxLength);
            Focus(f, field);
            foreach (string t in typed) f.Type(t);
            Assert.True(expected == field.Text, $"{name}: '{field.Text}'");
        }

        [Fact]
        public void Max_length_applies_to_text_set_from_code()
        {
            (_, UiTextInput field, List<string> changes) = NewField(maxLength: 4);
            // The setter cuts before it compares, so the event carries "abcd" and not the longer
            // text.
            field.Text = "abcdef";
            field.Text = "abcdXY"; // the same after cutting: no second change
            Assert.Equal("abcd", field.Text);
            Assert.Equal(["abcd"], changes);
        }
    }

    public class Keys
    {
        [Fact]
        public void Enter_on_a_single_line_submits_and_drops_focus()
        {
            (UiFixture f, UiTextInput field, _) = NewField();
            var submitted = new List<string>();
            field.Submitted += submitted.Add;
            Focus(f, field);
            f.Type("Bob");
            f.Keys(Key.Enter);
            Assert.Equal(["Bob"], submitted);
            Assert.False(field.IsFocused || f.Scene.Input.TextFocus);
            // Submitting hands the text over and does not empty the field.
            Assert.Equal("Bob", field.Text);
        }

        [Fact]
        public void Enter_on_multiple_lines_starts_a_new_line_and_escape_drops_focus()
        {
            (UiFixture f, UiTextInput field, _) = NewField(multiline: true, size: new Vector2(400, 200));
            var submitted = new List<string>();
            field.Submitted += submitted.Add;
            Focus(f, field);
            f.Type("one");
            f.Keys(Key.Enter);
            f.Type("two");
            f.Keys(Key.Escape);
            // Escape has already taken the focus away, so "three" must not reach the field.
            f.Type("three");
            Assert.Equal("one\ntwo", field.Text);
            Assert.Empty(submitted);
            Assert.False(field.IsFocused);
        }
    }

    public class Drawing
    {
        [Fact]
        public void Placeholder_until_typed_then_text_and_a_caret_after_it()
        {
            (UiFixture f, UiTextInput field, _) = NewField();
            // Set before the first render, so that the positions below come from round numbers.
            f.Scene.Ui.Text = new FixedMeasurer();
            UiDraw placeholder = TextDraw(f.Render());
            Assert.Equal(("Your name", field.PlaceholderColor), (placeholder.Text, placeholder.Color));

            Focus(f, field);
            f.Type("abcd");
            RenderList list = f.Render();
            UiDraw text = TextDraw(list);
            Assert.Equal(("abcd", field.Color), (text.Text, text.Color));

            // field: x 70..470, y 450..510; padding 12; the 20 px line sits in the middle
            Assert.Equal(new Vector2(82, 470), text.Position);
            Assert.Equal(new Vector2(82 + 40, 470), field.CaretPosition);
            // The caret is the last entry of the list, so it is drawn over the field and its text.
            UiDraw caret = list.Ui[list.UiCount - 1];
            Assert.Equal((UiDrawKind.Rect, 122f, 20f), (caret.Kind, caret.Position.X, caret.Size.Y));
        }

        [Fact]
        public void Caret_blinks_in_real_time_and_typing_shows_it_at_once()
        {
            (UiFixture f, UiTextInput field, _) = NewField();
            Focus(f, field); // focused on the press, 1/60 s before the release frame
            var seen = new List<bool>();
            for (int i = 0; i < 10; i++)
            {
                // The samples fall at 0.117 s, 0.217 s and so on after focus. The caret shows for
                // half a second and hides for the next: four samples lie before 0.5 s, five
                // between 0.5 and 1 s, and the tenth at 1.017 s shows it again. The extra 1/60 s
                // keeps the samples off the switching points.
                f.Idle(0.1f);
                seen.Add(HasCaret(f.Render()));
            }

            Assert.Equal([true, true, true, true, false, false, false, false, false, true], seen);

            for (int i = 0; i < 6; i++) f.Idle(0.1f); // 1.62 s after focus: off
            Assert.False(HasCaret(f.Render()));
            // Typing starts the blink over. Without that the caret would stay hidden here, as the
            // frame falls in the off half of its cycle.
            f.Type("x");
            Assert.True(HasCaret(f.Render()));

            // With the caret just seen to be on, its absence must come from the lost focus and not
            // from the blink.
            field.Blur();
            Assert.False(HasCaret(f.Render()));
        }

        /// <summary>
        /// Tells the caret from other rectangles by its width of under 3 px. A caret drawn wider
        /// than that would go unnoticed here.
        /// </summary>
        private static bool HasCaret(RenderList list)
        {
            foreach (UiDraw d in list.Ui)
            {
                if (d.Kind == UiDrawKind.Rect && d.Size.X < 3f) return true;
            }

            return false;
        }

        [Fact]
        public void Long_single_line_shows_its_end()
        {
            (UiFixture f, UiTextInput field, _) = NewField(size: new Vector2(124, 60)); // 100 px for text: 10 characters
            f.Scene.Ui.Text = new FixedMeasurer();
            field.Text = "0123456789abcdef";
            // The text is 16 characters long and 10 fit, so the first six are left out of the
            // drawing alone; Text keeps them.
            Assert.Equal("6789abcdef", TextDraw(f.Render()).Text);
            Assert.Equal("0123456789abcdef", field.Text);
        }

        [Fact]
        public void Multiple_lines_wrap_at_spaces_break_long_words_and_keep_the_last_lines()
        {
            // 124 wide, 84 high: 100 x 60 px for text, so 10 characters a line and 3 lines
            (UiFixture f, UiTextInput field, _) = NewField(multiline: true, size: new Vector2(124, 84));
            f.Scene.Ui.Text = new FixedMeasurer();
            field.Text = "the cat sat\nabcdefghijklmno end";
            // "the cat sat" has 11 characters, one too many, so it breaks at the space, which is
            // dropped. The word of 15 letters has no space and is cut after 10; its rest shares a
            // line with "end". Of the four lines the first is left out.
            UiDraw text = TextDraw(f.Render());
            // lines: "the cat", "sat", "abcdefghij", "klmno end": the last three fit
            Assert.Equal("sat\nabcdefghij\nklmno end", text.Text);
            Assert.Equal(new Vector2(220, 450), text.Position); // top-left of the padded box
            Assert.Equal(new Vector2(220 + 90, 450 + 40), field.CaretPosition); // after "klmno end", third line
        }
    }
}

/// <summary>
/// Checks editing at the caret, mostly through short scripts of key presses, typed text and pastes
/// that Run plays one step at a time. NewField returns a field that already has focus, together
/// with the clipboard that its scene uses, so text a script puts there is what Ctrl+V pastes. A
/// script is judged by the final text and caret index; the remaining tests look at events and at
/// which part of a long text is shown.
/// </summary>
public class UiTextInputEditingTests
{
    private static (UiFixture F, UiTextInput Field, MemoryClipboard Clipboard) NewField(bool multiline, int maxLength = 0)
    {
        var clipboard = new MemoryClipboard();
        var f = new UiFixture(clipboard);
        UiTextInput field = UiBuilder.TextInput(f.Canvas, "Field", UiLayout.Centered(new Vector2(400, 200)), "", Color4.White, multiline, maxLength, fontSize: 20);
        // The click focuses the field, so a script can start typing at once.
        f.Click(UiFixture.CenterOf(field));
        return (f, field, clipboard);
    }

    /// <summary>
    /// Runs a script: "+text" types text, "^V" is Ctrl+V, "!Enter" is Shift+Enter, any other word a
    /// key name; "=text" puts text on the clipboard.
    /// </summary>
    private static void Run(UiFixture f, MemoryClipboard clipboard, string[] script)
    {
        foreach (string step in script)
        {
            // The prefixes are tested before the key names, and an unknown name makes Enum.Parse
            // throw, so a misspelt step fails the test. Setting the clipboard runs no frame; each
            // of the other steps runs one.
            if (step.StartsWith('+')) f.Type(step[1..]);
            else if (step.StartsWith('=')) clipboard.Text = step[1..];
            else if (step == "^V") f.KeyWith(Key.V, ctrl: true);
            else if (step.StartsWith('!')) f.KeyWith(Enum.Parse<Key>(step[1..]), shift: true);
            else f.Keys(Enum.Parse<Key>(step));
        }
    }

    /// <summary>
    /// The last number is the caret index. In "a", emoji, "b" it starts at 4; Left goes to 3 and
    /// then to 1, over both halves, and "x" leaves it at 2. In "one\ntwo" Home goes to 4, the start
    /// of the second line. A paste turns "\r\n" and "\r" into "\n" and a tab into a space, so the 8
    /// characters pasted after "a" become 7 and the caret ends at 8. On a single line each break
    /// becomes one space.
    /// </summary>
    public static readonly TheoryData<string, bool, int, string[], string, int> Scripts = new()
    {
        { "typed text goes in at the caret", false, 0, ["+acd", "Left", "Left", "+b"], "abcd", 2 },
        { "backspace removes before the caret", false, 0, ["+abcd", "Left", "Backspace"], "abd", 2 },
        { "delete removes after the caret", false, 0, ["+abcd", "Home", "Delete"], "bcd", 0 },
        { "delete at the end does nothing", false, 0, ["+ab", "Delete"], "ab", 2 },
        { "backspace at the start does nothing", false, 0, ["+ab", "Home", "Backspace"], "ab", 0 },
        { "left stops at the start, right at the end", false, 0, ["+ab", "Left", "Left", "Left", "+x", "End", "Right", "+y"], "xaby", 4 },
        { "the caret steps over a pair as one", false, 0, ["+a\U0001F600b", "Left", "Left", "+x"], "ax\U0001F600b", 2 },
        { "delete takes a whole pair", false, 0, ["+a\U0001F600b", "Home", "Right", "Delete"], "ab", 1 },
        { "home and end keep to the caret's line", true, 0, ["+one", "!Enter", "+two", "Home", "+X", "End", "+Y"], "one\nXtwoY", 9 },
        { "non-ASCII text is typed as it comes", true, 0, ["+Çok güzel ", "+游戏"], "Çok güzel 游戏", 12 },
        { "a paste goes in at the caret with its line breaks", true, 0, ["+ad", "Left", "=b\r\nc\td\re", "^V"], "ab\nc d\ned", 8 },
        { "a paste on one line becomes one line", false, 0, ["=x\ny\r\nz", "^V"], "x y z", 5 },
        { "a paste is cut at the limit", true, 6, ["+abc", "=defghij", "^V"], "abcdef", 6 },
        { "V without Ctrl pastes nothing", true, 0, ["=zzz", "V"], "", 0 },
        { "Shift+Enter starts a new line", true, 0, ["+a", "!Enter", "+b"], "a\nb", 3 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Keys_edit_at_the_caret(string name, bool multiline, int maxLength, string[] script, string text, int caret)
    {
        (UiFixture f, UiTextInput field, MemoryClipboard clipboard) = NewField(multiline, maxLength);
        // Set for every script, so the rows with "!Enter" show that Shift still gives a line break
        // when plain Enter would submit.
        field.EnterSubmits = true;
        Run(f, clipboard, script);
        Assert.True(text == field.Text && caret == field.CaretIndex, $"{name}: '{field.Text}' caret {field.CaretIndex}");
    }

    [Fact]
    public void Enter_submits_a_field_that_asks_for_it_and_escape_cancels()
    {
        (UiFixture f, UiTextInput field, MemoryClipboard clipboard) = NewField(multiline: true);
        field.EnterSubmits = true;
        var submitted = new List<string>();
        int cancelled = 0;
        field.Submitted += submitted.Add;
        field.Cancelled += () => cancelled++;
        Run(f, clipboard, ["+hi", "!Enter", "+there", "Enter"]);
        Assert.Equal(["hi\nthere"], submitted);
        // Submitting must not count as cancelling as well.
        Assert.Equal(0, cancelled);

        // Escape needs a focused field to act on, so focus is taken anew, whatever Enter did to
        // it.
        field.Focus();
        f.Keys(Key.Escape);
        Assert.Equal(1, cancelled);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_caret_is_drawn_where_it_stands_and_the_lines_follow_it_up()
    {
        // 400 x 200 field, padding 12: 376 x 176 px for text, 37 characters a line, 8 lines
        (UiFixture f, UiTextInput field, MemoryClipboard clipboard) = NewField(multiline: true);
        f.Scene.Ui.Text = new FixedMeasurer();
        field.Text = "abcd";
        field.Focus();
        Run(f, clipboard, ["Left", "Left"]);
        // Lays the text out again before the caret position is read. Two steps left from the end
        // put the caret at index 2, 20 px into the first line.
        f.Render();
        Assert.Equal(new Vector2(70 + 12 + 20, 380 + 12), field.CaretPosition);

        // Setting Text puts the caret at the end, so the view shows the last 8 of 12 lines,
        // "line4" to "line11". The last one starts 7 x 20 = 140 px below the first, and its 6
        // characters are 60 px wide.
        field.Text = string.Join('\n', Enumerable.Range(0, 12).Select(i => "line" + i));
        f.Render();
        Assert.Equal(new Vector2(70 + 12 + 60, 380 + 12 + (7 * 20)), field.CaretPosition); // after "line11", last shown line
        // Moving the caret above the shown lines must bring its line back into view, as the first
        // one shown.
        field.CaretIndex = 2; // in "line0", above the shown lines
        UiDraw text = f.Render().Ui.ToArray().First(d => d.Kind == UiDrawKind.Text);
        Assert.StartsWith("line0\nline1\n", text.Text, StringComparison.Ordinal);
        Assert.Equal(new Vector2(70 + 12 + 20, 380 + 12), field.CaretPosition);
    }

    [Fact]
    public void A_single_line_shows_the_part_from_a_caret_before_its_end()
    {
        var f = new UiFixture();
        UiTextInput field = UiBuilder.TextInput(f.Canvas, "Field", UiLayout.Centered(new Vector2(124, 60)), "", Color4.White, fontSize: 20);
        f.Scene.Ui.Text = new FixedMeasurer();
        field.Text = "0123456789abcdef";
        // 100 px hold 10 characters. With the caret at 3 the tail of the text would leave it out
        // of sight, so the shown part starts at the caret: characters 3 to 12.
        field.CaretIndex = 3;
        UiDraw text = f.Render().Ui.ToArray().First(d => d.Kind == UiDrawKind.Text);
        Assert.Equal("3456789abc", text.Text);
        // The caret stands before the first shown character, so both have the same x.
        Assert.Equal(text.Position.X, field.CaretPosition.X);
    }
}
