using System.Globalization;
using System.Text;
using Solitaire.Desktop.Input;
using Solitaire.Engine.Input;

namespace Solitaire.Desktop.Tests.Input;

public class PointerAdapterTests
{
    /// <summary>
    /// Frames are separated by '|'; each frame lists the events that arrived before it ("d x y" press,
    /// "u x y" release, "m x y" motion). Each expected frame reads D (went down), H (held), U (went up)
    /// or - (none of them), then @x,y the pointer position.
    /// </summary>
    [Theory]
    [InlineData("click within one frame", "d 10 10; u 10 10 | | ", "DH@10,10 | U@10,10 | -@10,10")]
    [InlineData("press and release in separate frames", "d 5 5 | u 6 6", "DH@5,5 | U@6,6")]
    [InlineData("drag: moves wait behind the press, then all arrive", "d 1 1; m 2 2; m 3 3 | m 4 4 | u 5 5", "DH@1,1 | H@4,4 | U@5,5")]
    [InlineData("the release keeps its own position; later moves wait", "d 1 1; u 2 2; m 9 9 | | ", "DH@1,1 | U@2,2 | -@9,9")]
    [InlineData("double click within one frame spreads over four", "d 1 1; u 1 1; d 1 1; u 1 1 | | | | ", "DH@1,1 | U@1,1 | DH@1,1 | U@1,1 | -@1,1")]
    [InlineData("moves alone end at the last", "m 3 4; m 7 8", "-@7,8")]
    [InlineData("a release without a press changes nothing", "u 5 5 | d 6 6", "-@5,5 | DH@6,6")]
    [InlineData("a second press while held changes nothing", "d 1 1 | d 2 2; u 3 3", "DH@1,1 | U@3,3")]
    [InlineData("held across quiet frames", "d 1 1 | | ", "DH@1,1 | H@1,1 | H@1,1")]
    public void Frames_report_one_button_change_each_at_its_position(string name, string frames, string expected)
    {
        var adapter = new PointerAdapter();
        string[] input = frames.Split('|');
        string[] want = expected.Split('|', StringSplitOptions.TrimEntries);
        Assert.Equal(want.Length, input.Length);

        var seen = new List<string>();
        foreach (string frame in input)
        {
            foreach (string e in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                string[] p = e.Split(' ');
                var kind = p[0] switch { "d" => PointerEventKind.Down, "u" => PointerEventKind.Up, _ => PointerEventKind.Move };
                adapter.Add(new PointerEvent(kind, float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture)));
            }

            seen.Add(Describe(adapter.NextFrame()));
        }

        Assert.True(want.SequenceEqual(seen), $"{name}: expected [{expected}] but saw [{string.Join(" | ", seen)}]");
    }

    [Fact]
    public void Keys_text_and_wheel_pass_through_to_the_snapshot()
    {
        var adapter = new PointerAdapter();
        KeySet keys = default(KeySet).With(Key.F12).With(Key.Enter);
        InputSnapshot s = adapter.NextFrame(keys, "ab", 2f);
        Assert.True(s.KeysDown.Contains(Key.F12) && s.KeysDown.Contains(Key.Enter) && !s.KeysDown.Contains(Key.A));
        Assert.Equal("ab", s.TypedText);
        Assert.Equal(2f, s.Wheel);
    }

    private static string Describe(InputSnapshot s)
    {
        var text = new StringBuilder();
        if (s.PrimaryDown) text.Append('D');
        if (s.PrimaryHeld) text.Append('H');
        if (s.PrimaryUp) text.Append('U');
        if (text.Length == 0) text.Append('-');
        return text.Append(CultureInfo.InvariantCulture, $"@{s.PointerPosition.X},{s.PointerPosition.Y}").ToString();
    }
}

public class PointerEventQueueTests
{
    [Fact]
    public void A_full_queue_drops_the_oldest_and_keeps_order()
    {
        var queue = new PointerEventQueue(capacity: 3);
        for (int i = 1; i <= 5; i++) queue.Post(new PointerEvent(PointerEventKind.Move, i, 0));
        var adapter = new PointerAdapter();
        queue.DrainInto(adapter);
        Assert.Equal(0, queue.Count);
        Assert.Equal(3, adapter.PendingCount);
        Assert.Equal(5f, adapter.NextFrame().PointerPosition.X);
    }

    [Fact]
    public void Events_posted_from_other_threads_while_draining_all_arrive()
    {
        const int threads = 4, each = 1000;
        var queue = new PointerEventQueue(capacity: threads * each);
        var adapter = new PointerAdapter();
        Task[] posters = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < each; i++) queue.Post(new PointerEvent(PointerEventKind.Down, t, i));
        })).ToArray();
        while (posters.Any(p => !p.IsCompleted)) queue.DrainInto(adapter);

        queue.DrainInto(adapter);
        Assert.Equal(threads * each, adapter.PendingCount);
    }
}
