/*
 * Runs a switch on a bare scene, without the game, and follows its state, its knob and its
 * announcements through clicks and single frames. Each test builds a Fixture, which wires a
 * button, a slider and the switch together and collects what the switch announces in Heard. Clicks
 * act between frames, while the knob moves only as the test steps the scene, so the order of
 * clicks and steps is what is being tested.
 */
using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using ui;

namespace Solitaire.Game.Tests;

/// <summary>A switch flips at once, slides its knob to the end frame by frame, and shows the end's picture only on arrival.</summary>
public class SwitchTests
{
    private const float Frame = 1f / 60f;
    private static readonly Sprite On = new("ui/switch-on", new Vector2(40f, 40f));
    private static readonly Sprite Off = new("ui/switch-off", new Vector2(40f, 40f));

    private sealed class Fixture
    {
        public Fixture(bool startOn)
        {
            Scene = new Scene(new EngineServices { Log = new MemoryLog() });
            UiCanvas canvas = UiBuilder.Canvas(Scene, "Canvas");
            Button = UiBuilder.Button(canvas, "SoundSwitch", null, UiLayout.Centered(new Vector2(120f, 56f)), Color4.White);
            // Starts at 0.5, which is neither end, so a value of 0 or 1 after construction shows
            // that Init placed the knob.
            Slider = UiBuilder.Slider(Button, "Slider", UiLayout.Fill(), 0f, 1f, 0.5f, Color4.White, Color4.White, Color4.White);
            Switch = Button.SceneObject.AddComponent<Switch>();
            Switch.switchHandle = Slider.Handle!.SceneObject.GetComponent<UiImage>();
            Switch.switchOn = On;
            Switch.switchOff = Off;
            Scene.Step(default, Frame);
            // Subscribed before Init, so an announcement made by Init itself would land in Heard.
            Switch.OnSwitched += s => Heard.Add(s);
            Switch.Init(startOn);
        }

        public Scene Scene { get; }
        public UiButton Button { get; }
        public UiSlider Slider { get; }
        public Switch Switch { get; }
        public List<bool> Heard { get; } = [];
        public Sprite? Knob => Switch.switchHandle!.Sprite;

        public void Step() => Scene.Step(default, Frame);
    }

    [Theory]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 1f)]
    public void A_click_flips_at_once_and_the_knob_ends_exactly_at_its_end_with_its_picture(bool startOn, bool ends, float end)
    {
        var f = new Fixture(startOn);
        Assert.Equal(startOn ? 1f : 0f, f.Slider.Value);
        Assert.Same(startOn ? On : Off, f.Knob);
        Assert.Empty(f.Heard); // showing the stored state announces nothing

        f.Button.Click();
        Assert.Equal([ends], f.Heard); // at once, before the knob moves
        Assert.Equal(ends, f.Switch.isOn);

        int frames = 0;
        // The limit of 60 frames ends the loop if the knob does not arrive. The comparison is
        // exact, so the slide has to land on 0 or 1 and not merely near it.
        while (f.Slider.Value != end && frames < 60)
        {
            Assert.Same(startOn ? On : Off, f.Knob); // the picture waits for the knob
            f.Step();
            frames++;
        }

        Assert.Equal(end, f.Slider.Value);
        Assert.InRange(frames, 4, 12); // about a tenth of a second at 60 frames a second
        // The picture is allowed one more frame after the knob's arrival.
        f.Step();
        Assert.Same(ends ? On : Off, f.Knob);
    }

    [Fact]
    public void A_second_click_during_the_slide_is_ignored_and_clicks_come_back_after_it()
    {
        var f = new Fixture(startOn: true);
        f.Button.Click();
        f.Step();
        f.Button.Click(); // mid-slide
        Assert.Equal([false], f.Heard);
        // Thirty frames outlast the 12 a slide may take, so the next click finds the knob at rest.
        for (int i = 0; i < 30; i++) f.Step();
        Assert.Equal(0f, f.Slider.Value);

        f.Button.Click();
        Assert.Equal([false, true], f.Heard);
    }

    [Fact]
    public void Binding_again_keeps_one_click_listener()
    {
        var f = new Fixture(startOn: false);
        // The fixture has already called Init once, so this is the second binding; a second
        // announcement from the one click would make the list too long.
        f.Switch.Init(false);
        f.Button.Click();
        Assert.Equal([true], f.Heard);
    }
}
