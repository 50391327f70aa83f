using Microsoft.Xna.Framework.Input;
using Solitaire.Desktop.Input;
using Solitaire.Engine.Input;

namespace Solitaire.Desktop.Tests.Input;

public class KeyboardAdapterTests
{
    [Fact]
    public void A_key_counts_once_when_it_goes_down_and_again_after_a_release()
    {
        var keyboard = new KeyboardAdapter();
        Keys[][] frames = [[Keys.A], [Keys.A], [Keys.A, Keys.B], [], [Keys.A]];
        string[] expected = ["A", "", "B", "", "A"];
        for (int i = 0; i < frames.Length; i++)
        {
            KeySet down = keyboard.Next(frames[i]);
            string seen = string.Join(",", Enum.GetValues<Key>().Where(k => k != Key.None && down.Contains(k)));
            Assert.True(expected[i] == seen, $"frame {i}: expected [{expected[i]}] saw [{seen}]");
        }
    }

    [Theory]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.D0, Key.D0)]
    [InlineData(Keys.D9, Key.D9)]
    [InlineData(Keys.NumPad5, Key.D5)]
    [InlineData(Keys.F1, Key.F1)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.Enter, Key.Enter)]
    [InlineData(Keys.Escape, Key.Escape)]
    [InlineData(Keys.Delete, Key.Delete)]
    [InlineData(Keys.Left, Key.Left)]
    [InlineData(Keys.Down, Key.Down)]
    [InlineData(Keys.Home, Key.Home)]
    [InlineData(Keys.End, Key.End)]
    [InlineData(Keys.LeftShift, Key.None)]
    [InlineData(Keys.F13, Key.None)]
    public void Window_keys_map_to_game_keys(Keys key, Key expected)
    {
        Assert.Equal(expected, KeyboardAdapter.ToKey(key));
        KeySet down = new KeyboardAdapter().Next([key]);
        Assert.Equal(expected != Key.None, !down.IsEmpty);
    }

    [Fact]
    public void Typed_text_keeps_printable_characters_and_is_null_when_nothing_was_typed()
    {
        var buffer = new TypedTextBuffer();
        Assert.Null(buffer.Take());
        foreach (char c in "Hi\b\r\t ü♥") buffer.Add(c);
        Assert.Equal("Hi ü♥", buffer.Take());
        Assert.Null(buffer.Take());
    }

    [Theory]
    [InlineData("ascii", "abc", "abc")]
    [InlineData("two-byte and three-byte letters", "çğ游", "çğ游")]
    [InlineData("a pair of surrogates", "\U0001F600!", "\U0001F600!")]
    [InlineData("control characters dropped", "a\rb", "ab")]
    public void Text_from_the_window_system_is_read_up_to_its_zero_byte(string name, string sent, string expected)
    {
        var buffer = new TypedTextBuffer();
        byte[] field = new byte[32]; // the event's text field: UTF-8, then zeros
        System.Text.Encoding.UTF8.GetBytes(sent).CopyTo(field, 0);
        field[^1] = (byte)'x'; // after the zero byte: not text
        buffer.Add(field);
        Assert.True(expected == buffer.Take(), name);
    }
}

public class KeyEventTests
{
    [Theory]
    [InlineData('a', Key.A)]
    [InlineData('z', Key.Z)]
    [InlineData('0', Key.D0)]
    [InlineData('7', Key.D7)]
    [InlineData(13, Key.Enter)]
    [InlineData(8, Key.Backspace)]
    [InlineData(27, Key.Escape)]
    [InlineData(127, Key.Delete)]
    [InlineData((1 << 30) | 58, Key.F1)]
    [InlineData((1 << 30) | 69, Key.F12)]
    [InlineData((1 << 30) | 80, Key.Left)]
    [InlineData((1 << 30) | 82, Key.Up)]
    [InlineData((1 << 30) | 89, Key.D1)]
    [InlineData((1 << 30) | 98, Key.D0)]
    [InlineData((1 << 30) | 224, Key.None)] // left Ctrl
    [InlineData('A', Key.None)] // SDL key codes are lower case
    public void Sdl_key_codes_map_to_game_keys(int keycode, Key expected) => Assert.Equal(expected, SdlKeys.ToKey(keycode));

    [Fact]
    public void Keys_gathered_between_frames_all_count_once_and_ctrl_q_is_told_apart()
    {
        var queue = new KeyEventQueue();
        queue.Post(new KeyEvent(Key.F12, false));
        queue.Post(new KeyEvent(Key.Q, false));
        queue.Post(new KeyEvent(Key.F12, false));
        KeySet first = queue.Drain(out bool ctrlQ);
        Assert.True(first.Contains(Key.F12) && first.Contains(Key.Q) && !ctrlQ);

        queue.Post(new KeyEvent(Key.Q, true));
        Assert.True(queue.Drain(out ctrlQ).Contains(Key.Q) && ctrlQ);
        Assert.True(queue.Drain(out ctrlQ).IsEmpty && !ctrlQ);
    }

    [Fact]
    public void Ctrl_and_shift_are_kept_with_the_keys_they_came_with()
    {
        var queue = new KeyEventQueue();
        queue.Post(new KeyEvent(Key.V, Ctrl: true));
        queue.Post(new KeyEvent(Key.Enter, Ctrl: false, Shift: true));
        queue.Post(new KeyEvent(Key.A, false));
        KeySet down = queue.Drain(out KeySet withCtrl, out KeySet withShift);
        Assert.Equal(default(KeySet).With(Key.V).With(Key.Enter).With(Key.A), down);
        Assert.Equal(default(KeySet).With(Key.V), withCtrl);
        Assert.Equal(default(KeySet).With(Key.Enter), withShift);
    }

    [Fact]
    public void The_modifiers_held_as_keys_went_down_come_with_the_frame_and_are_gone_in_the_next()
    {
        var queue = new KeyEventQueue();
        queue.Post(new KeyEvent(Key.Z, Ctrl: true, Shift: true));
        Assert.True(queue.Drain(out _, out KeyModifiers modifiers).Contains(Key.Z));
        Assert.Equal(KeyModifiers.Ctrl | KeyModifiers.Shift, modifiers);

        queue.Post(new KeyEvent(Key.Y, Ctrl: true));
        queue.Drain(out _, out modifiers);
        Assert.Equal(KeyModifiers.Ctrl, modifiers);

        queue.Post(new KeyEvent(Key.D, Ctrl: false, Alt: true));
        queue.Drain(out _, out modifiers);
        Assert.Equal(KeyModifiers.Alt, modifiers);
        Assert.True(queue.Drain(out _, out modifiers).IsEmpty);
        Assert.Equal(KeyModifiers.None, modifiers);
        Assert.Equal(KeyModifiers.Ctrl | KeyModifiers.Alt, KeyboardAdapter.Modifiers(ctrl: true, shift: false, alt: true));
    }
}
