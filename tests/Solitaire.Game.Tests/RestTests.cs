using Solitaire.Engine.Rendering;

namespace Solitaire.Game.Tests;

/// <summary>
/// The dealt table at rest, stepped the way the window steps it: sleeping until the scene's next due
/// time. It must wake once a second for the clock and for nothing else, and each wake must change
/// the clock's text and nothing else on screen.
/// </summary>
public class RestTests
{
    [Fact]
    public void At_rest_the_table_wakes_once_a_second_and_only_the_clock_changes()
    {
        TestGame game = TestGame.Start();
        game.DealAll();
        game.StepSeconds(4f); // the first draw, the tutorial hint and its flash are over
        game.Scene.Clock.MaxFrameDuration = 10f;
        var before = new RenderList();
        var after = new RenderList();
        string clock = game.Handle.Controller.UIManager!.TimeText!.Text;

        for (int wake = 0; wake < 8; wake++)
        {
            float due = game.Scene.SecondsUntilNextWork();
            Assert.InRange(due, 0.001f, 1.01f);
            game.Scene.Render(before);
            game.Scene.Step(default, due);
            game.Scene.Render(after);

            string shown = game.Handle.Controller.UIManager!.TimeText!.Text;
            Assert.Equal(Seconds(clock) + 1, Seconds(shown));
            clock = shown;
            Assert.Equal(before.SpriteCount, after.SpriteCount);
            Assert.Equal(before.UiCount, after.UiCount);
            for (int i = 0; i < before.SpriteCount; i++) Assert.True(RenderList.Same(in before.Sprites[i], in after.Sprites[i]), $"sprite {i} changed at rest");
            int changed = 0;
            for (int i = 0; i < before.UiCount; i++)
            {
                if (RenderList.Same(in before.Ui[i], in after.Ui[i])) continue;
                changed++;
                Assert.Equal(shown, after.Ui[i].Text);
            }

            Assert.Equal(1, changed);
        }
    }

    private static int Seconds(string clock)
    {
        string[] parts = clock.Split(':');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * 60) + int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
