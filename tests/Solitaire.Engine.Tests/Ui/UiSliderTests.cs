/*
 * Checks how a slider turns pointer positions into values and reports them. NewSlider builds a
 * fixture, a slider and a list that records each ValueChanged event; the tests then step frames
 * with pointer input and compare the value, the list or the rects of fill and handle. The value
 * follows from min + (x - 70) / 400 x (max - min), held within the range.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Ui;

public class UiSliderTests
{
    // a 400 x 40 track centred on the 540 x 960 screen: x 70..470
    private static (UiFixture F, UiSlider Slider, List<float> Changes) NewSlider(float min = 0f, float max = 10f, float value = 5f)
    {
        var f = new UiFixture();
        UiSlider s = UiBuilder.Slider(f.Canvas, "Volume", UiLayout.Centered(new(400, 40)), min, max, value, Color4.Black, Color4.White, Color4.White);
        var changes = new List<float>();
        s.ValueChanged += changes.Add;
        return (f, s, changes);
    }

    private static Vector2 AtX(float x) => new(x, 480);

    [Theory]
    [InlineData("left end", 70f, 0f)]
    [InlineData("quarter", 170f, 2.5f)]
    [InlineData("right end", 470f, 10f)]
    [InlineData("past the right end", 600f, 10f)]
    [InlineData("past the left end", -50f, 0f)]
    public void Dragging_puts_the_value_under_the_pointer(string name, float dragToX, float expected)
    {
        (UiFixture f, UiSlider s, _) = NewSlider();
        // Pressing at the middle, where the value already is, leaves it at 5, so the drag alone
        // accounts for the result.
        f.Down(AtX(270f));
        Assert.Equal(5f, s.Value, 3);
        f.Move(AtX(dragToX), held: true);
        Assert.True(MathF.Abs(expected - s.Value) < 1e-3f, $"{name}: {s.Value}");
        // The slider keeps the pointer from the table for the whole drag, even with the pointer
        // past its ends.
        Assert.Equal(0, f.Probe.Downs + f.Probe.Helds);
    }

    [Fact]
    public void Press_jumps_and_release_frame_position_counts()
    {
        (UiFixture f, UiSlider s, List<float> changes) = NewSlider(min: 0f, max: 100f, value: 0f);
        f.Down(AtX(370f));
        f.Move(AtX(370f), held: true); // no change, no event
        f.Up(AtX(420f));
        f.Move(AtX(70f)); // hovering after release moves nothing
        // The press gives 300 / 400 x 100 = 75 and the release frame 350 / 400 x 100 = 87.5.
        Assert.Equal([75f, 87.5f], changes);
        Assert.Equal(87.5f, s.Value, 3);
    }

    [Fact]
    public void Whole_numbers_round_and_value_setter_clamps_and_notifies_once()
    {
        (UiFixture f, UiSlider s, List<float> changes) = NewSlider(min: 1f, max: 5f, value: 1f);
        s.WholeNumbers = true;
        f.Down(AtX(70f + (400f * 0.6f))); // 3.4
        f.Up(AtX(70f + (400f * 0.6f)));
        s.Value = 99f;
        s.Value = 5f;
        s.SetValueWithoutNotify(2f);
        // 3.4 is rounded to 3 and reported once, as the release repeats it. 99 is clamped to 5, so
        // setting 5 next changes nothing, and the silent setter adds no entry.
        Assert.Equal([3f, 5f], changes);
        Assert.Equal(2f, s.Value);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        (UiFixture f, UiSlider s, _) = NewSlider();
        s.Value = 2.5f;
        RectF fill = s.Fill!.ScreenRect;
        RectF handle = s.Handle!.ScreenRect;
        Assert.Equal((70f, 100f), (fill.X, fill.Width));
        Assert.Equal(170f, handle.Center.X, 3);

        s.Interactable = false;
        // A press here would set the value to 10 if the slider still reacted.
        f.Down(AtX(470f));
        f.Up(AtX(470f));
        Assert.Equal(2.5f, s.Value);
    }
}
