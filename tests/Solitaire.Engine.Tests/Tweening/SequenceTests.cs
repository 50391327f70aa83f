/*
 * Exercises sequences built from the tweener: tweens and pauses are appended in order, and
 * stepping the fixture's scene plays them. Flash builds the three-part colour sequence that the
 * timing and stopping tests share. The tests check how time carries from one element to the next,
 * who owns an appended tween, what stopping does to the whole, and the order of callbacks. Each
 * test makes its own fixture, so no tween carries over between tests.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Tweening;

namespace Solitaire.Engine.Tests.Tweening;

public class SequenceTests
{
    private static readonly Color4 Yellow = new(1f, 1f, 0f, 1f);

    /// <summary>The hint flash: to yellow in 0.2 s, hold 1 s, back to white in 0.2 s.</summary>
    private static (Sequence, TweenHandle, TweenHandle) Flash(TweenFixture f, SpriteRenderer r)
    {
        TweenHandle toYellow = f.Tweens.Color(r, Yellow, 0.2f);
        TweenHandle toWhite = f.Tweens.Color(r, Color4.White, 0.2f);
        Sequence s = f.Tweens.Sequence();
        s.Append(toYellow).AppendInterval(1f).Append(toWhite).SetId("flash");
        // The element handles are returned too, so that a test can check that they end with the
        // sequence.
        return (s, toYellow, toWhite);
    }

    [Fact]
    public void Elements_and_pauses_run_one_after_the_other()
    {
        var f = new TweenFixture();
        SpriteRenderer r = f.Renderer();
        var done = new Counter();
        (Sequence s, _, _) = Flash(f, r);
        s.OnComplete(done.Action);

        f.Step();
        // Half of the 0.2 s: blue has gone from 1 to 0.5, while red and green are 1 in both
        // colours.
        Assert.Equal(new Color4(1f, 1f, 0.5f, 1f), r.Color);
        f.Step();
        Assert.Equal(Yellow, r.Color);
        f.Step(frames: 10); // the pause: 0.2 .. 1.2 s
        Assert.Equal(Yellow, r.Color);
        f.Step(); // 1.3 s: half way back
        Assert.Equal(new Color4(1f, 1f, 0.5f, 1f), r.Color);
        Assert.Equal(0, done.Count);
        Assert.True(s.IsActive);
        // The whole flash is 0.2 + 1 + 0.2 s, so this 14th frame of 0.1 s ends it.
        f.Step(); // 1.4 s
        Assert.Equal(Color4.White, r.Color);
        Assert.Equal(1, done.Count);
        Assert.False(s.IsActive);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Time_left_over_from_one_element_goes_to_the_next()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        Sequence s = f.Tweens.Sequence();
        s.Append(f.Tweens.Move(card, new Vector3(1f, 0f, 0f), 0.25f))
            .AppendInterval(0.1f)
            .Append(f.Tweens.Move(card, new Vector3(1f, 1f, 0f), 1f).SetDelay(0.1f));
        f.Step(0.2f);
        // 0.2 of 0.25 s is 0.8 of the way.
        Assert.Equal(new Vector3(0.8f, 0f, 0f), card.Position);
        f.Step(0.25f); // 0.05 to end the move + 0.1 pause + 0.1 delay, then 0 into the second move
        Assert.Equal(new Vector3(1f, 0f, 0f), card.Position);
        f.Step(0.25f);
        // The second move starts from where the first left the card. Starting from its position at
        // creation, x = 0, it would be at 0.25 here.
        Assert.Equal(1f, card.Position.X);
        Assert.Equal(0.25f, card.Position.Y, 4);
        Assert.True(s.IsActive);
    }

    [Fact]
    public void Appended_tweens_only_run_inside_the_sequence_and_follow_its_clock()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        TweenHandle second = f.Tweens.Scale(card, new Vector3(2f, 2f, 2f), 0.2f).SetRealTime(); // its own clock is ignored
        Sequence s = f.Tweens.Sequence();
        s.Append(f.Tweens.Move(card, new Vector3(1f, 0f, 0f), 0.2f)).Append(second).SetRealTime();
        // The sequence counts as one; the two tweens it took over are no longer counted.
        Assert.Equal(1, f.Tweens.ActiveCount);

        f.Scene.Clock.TimeScale = 0f; // the sequence runs on real time
        f.Step(frames: 2);
        Assert.Equal(new Vector3(1f, 0f, 0f), card.Position);
        Assert.Equal(Vector3.One, card.LocalScale); // the scale waited its turn
        Assert.True(second.IsActive);
        second.Kill(); // owned by the sequence: a kill on the element alone does nothing
        f.Step(frames: 2);
        Assert.Equal(new Vector3(2f, 2f, 2f), card.LocalScale);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_tween_cannot_join_two_sequences()
    {
        var f = new TweenFixture();
        TweenHandle t = f.Tweens.Scale(f.Object(), Vector3.Zero, 1f);
        // Appending hands the tween to this first sequence, so the second Append must throw rather
        // than play it twice.
        f.Tweens.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => f.Tweens.Sequence().Append(t));
    }

    public enum Stop { KillId, KillTarget, KillHandle, CompleteTarget, CompleteHandle }

    /// <summary>
    /// One frame in, blue is 0.5. A kill leaves it there; a complete goes to the end of the last
    /// element, white, so blue is 1.
    /// </summary>
    [Theory]
    [InlineData(Stop.KillId, 1f, 0.5f)]
    [InlineData(Stop.KillTarget, 1f, 0.5f)]
    [InlineData(Stop.KillHandle, 1f, 0.5f)]
    [InlineData(Stop.CompleteTarget, 1f, 1f)]
    [InlineData(Stop.CompleteHandle, 1f, 1f)]
    public void Stopping_a_sequence_applies_to_all_of_it(Stop how, float expectedRed, float expectedBlue)
    {
        var f = new TweenFixture();
        SpriteRenderer r = f.Renderer();
        var done = new Counter();
        (Sequence s, TweenHandle toYellow, TweenHandle toWhite) = Flash(f, r);
        s.OnComplete(done.Action);
        f.Step();

        switch (how)
        {
            // The count is 1 for the sequence, not 2 for its elements.
            case Stop.KillId: Assert.Equal(1, f.Tweens.Kill("flash")); break;
            // The sequence is found through the target of its elements, as it was given none
            // itself.
            case Stop.KillTarget: Assert.Equal(1, f.Tweens.Kill(r)); break;
            case Stop.KillHandle: s.Kill(); break;
            case Stop.CompleteTarget: Assert.Equal(1, f.Tweens.Complete(r)); break;
            case Stop.CompleteHandle: s.Complete(); break;
        }

        Assert.False(s.IsActive);
        Assert.False(toYellow.IsActive);
        Assert.False(toWhite.IsActive);
        Assert.False(f.Tweens.IsTweening(r));
        // Two more seconds, longer than the 1.3 s left, would show any element still running.
        f.Step(frames: 20);
        Assert.Equal(expectedRed, r.Color.R, 4);
        Assert.Equal(expectedBlue, r.Color.B, 4);
        Assert.Equal(0, done.Count);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Element_callbacks_run_as_each_element_starts_and_ends()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        var log = new List<string>();
        Sequence s = f.Tweens.Sequence();
        s.Append(f.Tweens.Move(card, Vector3.One, 0.1f).OnStart(() => log.Add("a start")).OnComplete(() => log.Add("a end")))
            .Append(f.Tweens.Move(card, Vector3.Zero, 0.1f).OnStart(() => log.Add("b start")).OnComplete(() => log.Add("b end")))
            .OnComplete(() => log.Add("sequence end"));
        f.Step();
        // The second move starts in the frame that ends the first, with no time left over to move
        // it.
        Assert.Equal(["a start", "a end", "b start"], log);
        f.Step();
        Assert.Equal(["a start", "a end", "b start", "b end", "sequence end"], log);
    }

    [Fact]
    public void An_empty_sequence_ends_on_its_first_update()
    {
        var f = new TweenFixture();
        var done = new Counter();
        Sequence s = f.Tweens.Sequence().OnComplete(done.Action);
        // The callback is attached after Sequence() returns, so the sequence has to stay alive
        // until this update to call it.
        f.Step();
        Assert.Equal(1, done.Count);
        Assert.False(s.IsActive);
    }
}
