/*
 * Shows that a UI with buttons, a slider, a text field and tooltips allocates nothing on the
 * managed heap once it is warm. The test builds the scene, then replays one script of pointer and
 * key input through the local function Frames, first to warm up and then between two readings of
 * the thread's allocation counter. The change, click and tooltip counts prove that the measured
 * frames did real work.
 */
using System.Numerics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;

namespace Solitaire.Engine.Tests.Ui;

public class UiAllocationTests
{
    private int _changes;
    private int _clicks;

    private void OnChanged(float value) => _changes++;

    private void OnClicked() => _clicks++;

    [Fact]
    public void Warmed_frames_of_a_busy_ui_allocate_nothing()
    {
        var f = new UiFixture(720, 1280);
        // Both delegates exist before the first reading, so they add nothing to the measured
        // bytes.
        Action<float> changed = OnChanged;
        Action clicked = OnClicked;
        f.Scene.Ui.Text = new FixedMeasurer();

        UiImage bar = UiBuilder.Panel(f.Canvas, "Bar", UiLayout.TopStrip(100), Color4.Black);
        UiBuilder.Label(bar, "Score", "Score 120", UiLayout.Fill(10), align: TextAlign.Left);
        UiButton undo = UiBuilder.Button(bar, "Undo", "Undo", UiLayout.At(UiLayout.Right, new(120, 70), new(-10, 0)), Color4.White, clicked);
        undo.Tooltip = "Take back the last move";
        // a caption too wide for its button and a tooltip too wide for the screen, both drawn smaller
        UiBuilder.Button(bar, "Redo", "Make the last move taken back again", UiLayout.At(UiLayout.Left, new(120, 70), new(10, 0)), Color4.White)
            .Tooltip = string.Concat(Enumerable.Repeat("Make the last move taken back again. ", 3));
        undo.Shortcut = Key.Z;
        UiCanvas popup = UiBuilder.Canvas(f.Scene, "Popup", 5);
        UiImage panel = UiBuilder.Panel(popup, "Panel", UiLayout.Centered(new(400, 400)), Color4.White, 16f);
        panel.SceneObject.AddComponent<UiGroup>().Alpha = 0.9f;
        UiSlider slider = UiBuilder.Slider(panel, "Volume", UiLayout.At(UiLayout.Top, new(300, 40), new(0, -40)), 0, 1, 0.5f, Color4.Black, Color4.White, Color4.White);
        slider.ValueChanged += changed;
        UiTextInput field = UiBuilder.TextInput(panel, "Message", UiLayout.At(UiLayout.Bottom, new(300, 160), new(0, 20)), "Tell us", Color4.White, multiline: true);
        field.Text = "A few words that wrap over more than one line";

        // The points are looked up once, before any cycle, which keeps the search by name out of
        // the measured frames.
        Vector2 track = slider.Rect.ScreenRect.Center;
        Vector2 button = undo.Rect.ScreenRect.Center;
        Vector2 redo = f.Scene.FindObject("Redo")!.GetComponent<UiRect>()!.ScreenRect.Center;
        int tooltipFrames = 0, wideTipFrames = 0;

        void Frames(int cycles)
        {
            for (int c = 0; c < cycles; c++)
            {
                field.Blur();
                f.Down(track);
                for (int i = 0; i < 40; i++)
                {
                    // The sine swings the pointer at most 140 px from the centre of the 300 px
                    // slider, so it stays on the track and keeps changing the value.
                    f.Move(track + new Vector2(MathF.Sin(i * 0.3f) * 140f, 0f), held: true);
                    f.Render();
                }

                f.Up(track);
                field.Focus();
                for (int i = 0; i < 60; i++)
                {
                    f.Move(button);
                    f.Render();
                    if (f.Scene.Ui.VisibleTooltip is not null) tooltipFrames++;
                }

                for (int i = 0; i < 60; i++)
                {
                    f.Move(redo);
                    f.Render();
                    // The length tells the two tooltips apart: the wide one has 3 * 37 = 111
                    // characters, the one on Undo far fewer than 100.
                    if (f.Scene.Ui.VisibleTooltip is { Length: > 100 }) wideTipFrames++;
                }

                f.Click(button); // also takes the focus from the field, so the shortcut works
                f.Keys(Key.Z);
                f.Render();
            }
        }

        Frames(2);
        // Warm-up counts are remembered or reset here, so the checks below cover only the three
        // measured cycles.
        int changesBefore = _changes, clicksBefore = _clicks;
        tooltipFrames = 0;
        wideTipFrames = 0;

        // The counter is per thread, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // the frames did real work: the slider moved, the button was clicked by key and pointer
        Assert.True(_changes - changesBefore > 60, $"{_changes - changesBefore} value changes");
        // One pointer click and one press of Z in each of the three cycles.
        Assert.Equal(6, _clicks - clicksBefore);
        // The tooltip shows only after a wait, so it is seen in 20 to 25 of the 60 resting frames
        // of a cycle.
        Assert.InRange(tooltipFrames, 3 * 20, 3 * 25);
        Assert.InRange(wideTipFrames, 3 * 20, 3 * 25);
        // These checks come after the second reading because ToArray and Single allocate. The
        // pointer rests on Redo until its wide tooltip is up, and the frame drawn then must keep
        // it within the 720 px screen.
        f.Move(redo);
        for (int i = 0; i < 60; i++) f.Idle();
        RenderList list = f.Render();
        Assert.True(f.Scene.Ui.TooltipRect.XMax <= 720.01f, $"{f.Scene.Ui.TooltipRect}");
        UiDraw caption = list.Ui.ToArray().Single(d => d.Text == "Make the last move taken back again");
        Assert.True(caption.FontSize < 28f * 0.5f, $"{caption.FontSize} px");
    }
}
