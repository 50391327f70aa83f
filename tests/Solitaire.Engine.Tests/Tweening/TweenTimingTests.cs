/*
 * Checks how tweens advance frame by frame: when they start, which value they hold part way, when
 * they finish and which clock drives them. Each test builds its own TweenFixture, makes tweens
 * through f.Tweens, pushes frames with Step and then reads the objects or counters. A plain Step
 * is a frame of 0.1 s, so an expected value is the elapsed share of the duration, put through the
 * ease and applied between start and target.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Tweening;

namespace Solitaire.Engine.Tests.Tweening;

public class TweenTimingTests
{
    [Fact]
    public void A_move_advances_by_game_time_and_lands_exactly_on_its_last_frame()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        var done = new Counter();
        TweenHandle h = f.Tweens.Move(card, new Vector3(10f, 0f, 0f), 1f).OnComplete(done.Action);

        // Ten frames of 0.1 s fill the 1 s duration, so after frame n the card is at x = n. Three
        // decimals are compared because the summed float steps are not exact.
        for (int frame = 1; frame <= 9; frame++)
        {
            f.Step();
            Assert.Equal(frame, card.Position.X, 3);
            Assert.True(h.IsActive);
        }

        Assert.Equal(0, done.Count);
        f.Step();
        // Compared without a tolerance: the last frame has to give the target itself, not a sum
        // that comes close to it.
        Assert.Equal(new Vector3(10f, 0f, 0f), card.Position);
        Assert.Equal(1, done.Count);
        Assert.False(h.IsActive);
        Assert.Equal(0, f.Tweens.ActiveCount);

        // Frames after the end must not complete the tween a second time.
        f.Step(frames: 3);
        Assert.Equal(1, done.Count);
    }

    /// <summary>
    /// Five frames are t = 0.5 over a distance of 10: InQuad gives 0.5² = 0.25, so 2.5, and InQuint
    /// 0.5⁵ = 0.03125, so 0.3125. OutBack is past its target at this point, hence a value above 10.
    /// The InOutBounce row runs all ten frames and checks the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5, 5f)]
    [InlineData(Ease.InQuad, 5, 2.5f)]
    [InlineData(Ease.OutQuad, 5, 7.5f)]
    [InlineData(Ease.InQuint, 5, 0.3125f)]
    [InlineData(Ease.OutBack, 5, 10.876975f)]
    [InlineData(Ease.InOutBounce, 10, 10f)]
    public void The_ease_shapes_the_move(Ease ease, int frames, float expectedX)
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        f.Tweens.Move(card, new Vector3(10f, 0f, 0f), 1f).SetEase(ease);
        f.Step(frames: frames);
        Assert.Equal(expectedX, card.Position.X, 3);
    }

    [Fact]
    public void Move_is_in_world_space_and_local_move_in_the_parents_space()
    {
        var f = new TweenFixture();
        Transform parent = f.Object("pile", new Vector3(100f, 0f, 0f));
        // The scale of 2 makes world and local distances differ, so mixing up the two spaces
        // changes the result. World x 104 is local (104 - 100) / 2 = 2, and local x 4 is world 100
        // + 4 * 2 = 108.
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        Transform a = f.Object("a");
        a.SetParent(parent, keepWorldPosition: false);
        Transform b = f.Object("b");
        b.SetParent(parent, keepWorldPosition: false);

        f.Tweens.Move(a, new Vector3(104f, 0f, 0f), 0.2f);
        f.Tweens.LocalMove(b, new Vector3(4f, 0f, 0f), 0.2f);
        f.Step(frames: 2);

        Assert.Equal(new Vector3(104f, 0f, 0f), a.Position);
        Assert.Equal(new Vector3(2f, 0f, 0f), a.LocalPosition);
        Assert.Equal(new Vector3(4f, 0f, 0f), b.LocalPosition);
        Assert.Equal(new Vector3(108f, 0f, 0f), b.Position);
    }

    [Fact]
    public void Scale_colour_and_value_tweens_interpolate_their_own_values()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        SpriteRenderer renderer = f.Renderer();
        var tint = new Tint();
        // Starts outside the range 10 to 20, so a setter that never ran would show.
        float value = -1f;
        f.Tweens.Scale(card, new Vector3(3f, 3f, 1f), 1f);
        f.Tweens.Color(renderer, new Color4(0f, 0f, 0f, 0f), 1f);
        f.Tweens.Color(tint, new Color4(1f, 0f, 0.5f, 1f), 1f);
        f.Tweens.Float(10f, 20f, 1f, v => value = v);

        // Half of the duration, so each value is the mean of start and target: scale (1 + 3) / 2 =
        // 2, and the tint's blue (1 + 0.5) / 2 = 0.75.
        f.Step(frames: 5);

        Assert.Equal(2f, card.LocalScale.X, 4);
        Assert.Equal(1f, card.LocalScale.Z, 4);
        Assert.Equal(0.5f, renderer.Color.R, 4);
        Assert.Equal(0.5f, renderer.Color.A, 4);
        Assert.Equal(new Color4(1f, 0.5f, 0.75f, 1f), tint.Color);
        Assert.Equal(15f, value, 4);
    }

    [Fact]
    public void The_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        var started = new Counter();
        f.Tweens.Move(card, new Vector3(10f, 0f, 0f), 1f).SetDelay(0.25f).OnStart(started.Action);

        f.Step(frames: 2); // 0.2 s: still waiting
        Assert.Equal(0, started.Count);
        Assert.Equal(Vector3.Zero, card.Position);
        // A tween that is still waiting out its delay already counts as tweening its target.
        Assert.True(f.Tweens.IsTweening(card));

        card.Position = new Vector3(5f, 0f, 0f); // moved by someone else during the delay
        f.Step(); // 0.3 s: started 0.05 s ago, from x = 5
        Assert.Equal(1, started.Count);
        // The 0.05 s left over from the frame that ends the delay is used, not lost: 5 + (10 - 5)
        // * 0.05 = 5.25. A start value read at creation would give 0.5.
        Assert.Equal(5.25f, card.Position.X, 3);

        f.Step(frames: 20);
        Assert.Equal(1, started.Count);
        Assert.Equal(10f, card.Position.X);
    }

    [Fact]
    public void The_start_action_runs_before_the_start_value_is_read()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        // The action moves the card to x = 4 first, so halfway to the target is (2, 0, -0.5).
        // Reading the start value before the action would leave x at 0.
        f.Tweens.LocalMove(card, new Vector3(0f, 0f, -1f), 1f).OnStart(() => card.LocalPosition = new Vector3(4f, 0f, 0f));
        f.Step(frames: 5);
        Assert.Equal(new Vector3(2f, 0f, -0.5f), card.LocalPosition);
    }

    [Fact]
    public void A_zero_duration_tween_jumps_to_its_end_on_its_first_update()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        var started = new Counter();
        var done = new Counter();
        f.Tweens.Scale(card, new Vector3(2f, 2f, 2f), 0f).OnStart(started.Action).OnComplete(done.Action);
        // Making the tween changes nothing by itself, even with no duration; the jump needs a
        // frame.
        Assert.Equal(Vector3.One, card.LocalScale);

        f.Step(0.001f);
        Assert.Equal(new Vector3(2f, 2f, 2f), card.LocalScale);
        Assert.Equal((1, 1), (started.Count, done.Count));
    }

    [Fact]
    public void A_tween_made_in_a_frame_call_advances_that_frame_and_one_made_by_a_callback_waits_a_frame()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        Transform other = f.Object("other");
        var maker = card.SceneObject.AddComponent<MoveOnFirstFrame>();
        maker.Target = card;
        // Falls due in the second frame, at 0.2 s, while the tweens are being updated.
        f.Tweens.DelayedCall(0.15f, () => f.Tweens.Move(other, new Vector3(1f, 0f, 0f), 1f));

        f.Step(); // the component's first frame makes the move; it advances 0.1 s in the same frame
        Assert.Equal(0.1f, card.Position.X, 4);

        f.Step(); // the delayed call makes the second move during the update; it has not moved yet
        Assert.Equal(0f, other.Position.X);
        f.Step();
        Assert.Equal(0.1f, other.Position.X, 4);
    }

    /// <summary>
    /// Makes its move from inside a frame call, before that frame's tween update. Target must be
    /// set before the first Step, as it is used without a null check.
    /// </summary>
    private sealed class MoveOnFirstFrame : Component
    {
        public Transform? Target;

        protected internal override void OnFirstFrame() => Scene.Tweens.Move(Target!, new Vector3(1f, 0f, 0f), 1f);
    }

    [Fact]
    public void Game_time_follows_the_time_scale_and_real_time_does_not()
    {
        var f = new TweenFixture();
        Transform game = f.Object("game");
        Transform real = f.Object("real");
        f.Tweens.Move(game, new Vector3(1f, 0f, 0f), 1f);
        f.Tweens.Move(real, new Vector3(1f, 0f, 0f), 1f).SetRealTime();

        // Two frames at half speed are 2 * 0.1 * 0.5 = 0.1 s of game time but 0.2 s of real time.
        // At scale 0 only the real-time move goes on, to 0.4.
        f.Scene.Clock.TimeScale = 0.5f;
        f.Step(frames: 2);
        Assert.Equal(0.1f, game.Position.X, 4);
        Assert.Equal(0.2f, real.Position.X, 4);

        f.Scene.Clock.TimeScale = 0f;
        f.Step(frames: 2);
        Assert.Equal(0.1f, game.Position.X, 4);
        Assert.Equal(0.4f, real.Position.X, 4);
    }

    [Fact]
    public void Delayed_calls_run_on_real_time_by_default_so_they_fire_while_paused()
    {
        var f = new TweenFixture();
        f.Scene.Clock.TimeScale = 0f;
        var real = new Counter();
        var game = new Counter();
        TweenHandle h = f.Tweens.DelayedCall(0.3f, real.Action);
        f.Tweens.DelayedCall(0.3f, game.Action, realTime: false);

        f.Step(frames: 2);
        Assert.Equal(0, real.Count);
        Assert.True(h.IsActive);
        f.Step();
        Assert.Equal(1, real.Count);
        Assert.False(h.IsActive);

        f.Step(frames: 10);
        Assert.Equal(1, real.Count);
        Assert.Equal(0, game.Count);

        // The paused frames added nothing to the game-time call, so it still needs its full 0.3 s,
        // which is three frames.
        f.Scene.Clock.TimeScale = 1f;
        f.Step(frames: 3);
        Assert.Equal(1, game.Count);
    }
}
