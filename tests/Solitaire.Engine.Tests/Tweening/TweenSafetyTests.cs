/*
 * Puts the tweener through what can go wrong while tweens run: targets destroyed under them,
 * callbacks that throw, and callbacks that kill, clear or start tweens while the update is still
 * going on. The tests set up a fixture, let the event happen between or inside stepped frames,
 * then step on to show that unaffected tweens finish and dropped ones stay silent. The last test
 * drives the tweener directly and measures that reused tweens cost no memory.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Tweening;

namespace Solitaire.Engine.Tests.Tweening;

public class TweenSafetyTests
{
    [Fact]
    public void Tweens_on_a_destroyed_object_are_dropped_without_callbacks()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        SpriteRenderer renderer = f.Renderer("face");
        TintComponent tint = f.Scene.CreateObject("label").AddComponent<TintComponent>();
        Transform survivor = f.Object("survivor");
        var calls = new Counter();
        f.Tweens.Move(card, Vector3.One, 1f).OnComplete(calls.Action);
        // Still waiting when the card is destroyed, so OnStart must not run either.
        f.Tweens.PunchScale(card, Vector3.One, 1f).SetDelay(0.5f).OnStart(calls.Action);
        f.Tweens.Color(renderer, Color4.Black, 1f).OnComplete(calls.Action);
        f.Tweens.Color(tint, Color4.Black, 1f).OnComplete(calls.Action);
        Sequence s = f.Tweens.Sequence();
        s.Append(f.Tweens.Move(survivor, Vector3.One, 0.2f)).Append(f.Tweens.Scale(card, Vector3.Zero, 0.2f)).OnComplete(calls.Action);
        f.Step();
        // One frame has tinted it a tenth of the way to black, so any later write would show.
        Color4 tintBefore = tint.Color;

        f.Scene.Destroy(card.SceneObject);
        f.Scene.Destroy(renderer.SceneObject);
        f.Scene.Destroy(tint.SceneObject);
        f.Step(frames: 20);

        Assert.Equal(0, calls.Count);
        Assert.Equal(tintBefore, tint.Color);
        Assert.Equal(Vector3.One, survivor.Position); // the sequence ran until it reached the destroyed card
        Assert.False(s.IsActive);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    public enum Thrower { OnStart, OnComplete, Value, DelayedCall, SequenceElement }

    [Theory]
    [InlineData(Thrower.OnStart)]
    [InlineData(Thrower.OnComplete)]
    [InlineData(Thrower.Value)]
    [InlineData(Thrower.DelayedCall)]
    [InlineData(Thrower.SequenceElement)]
    public void Safe_mode_logs_a_throwing_callback_and_drops_only_that_tween(Thrower where)
    {
        var f = new TweenFixture();
        f.Tweens.SafeMode = true;
        Transform card = f.Object();
        Transform other = f.Object("other");
        var after = new Counter();
        Action boom = static () => throw new InvalidOperationException("boom");
        // Both start as inactive defaults, so the checks below also hold for the one a case leaves
        // unset.
        TweenHandle h = default;
        Sequence s = default;
        // Each case throws in the first 0.1 s frame and carries the id lift, so one expected log
        // line serves them all.
        switch (where)
        {
            case Thrower.OnStart: h = f.Tweens.Move(card, Vector3.One, 0.2f).OnStart(boom).OnComplete(after.Action).SetId("lift"); break;
            case Thrower.OnComplete: h = f.Tweens.Move(card, Vector3.One, 0.1f).OnComplete(boom).SetId("lift"); break;
            case Thrower.Value: h = f.Tweens.Float(0f, 1f, 0.2f, static _ => throw new InvalidOperationException("boom")).OnComplete(after.Action).SetId("lift"); break;
            case Thrower.DelayedCall: h = f.Tweens.DelayedCall(0.05f, boom).OnComplete(after.Action).SetId("lift"); break;
            case Thrower.SequenceElement:
                s = f.Tweens.Sequence().SetId("lift").OnComplete(after.Action);
                // The throwing element has no id of its own, so the log line shows the id of its
                // sequence.
                s.Append(f.Tweens.Move(card, Vector3.One, 0.1f).OnComplete(boom)).Append(f.Tweens.Scale(card, Vector3.Zero, 0.1f));
                break;
        }

        f.Tweens.Move(other, new Vector3(0f, 3f, 0f), 0.3f);

        f.Step();
        Assert.Equal(["ERROR Tween callback threw (id lift): InvalidOperationException: boom"], f.Log.Lines);
        Assert.False(h.IsActive);
        Assert.False(s.IsActive);
        f.Step(frames: 5);
        Assert.Equal(0, after.Count);
        // Still one line after five more frames: the dropped tween is not called again.
        Assert.Single(f.Log.Lines);
        Assert.Equal(3f, other.Position.Y, 4);
        Assert.Equal(Vector3.One, card.LocalScale); // the rest of the sequence did not run
    }

    [Fact]
    public void Without_safe_mode_the_exception_leaves_the_frame_and_the_tweener_keeps_working()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        var done = new Counter();
        f.Tweens.DelayedCall(0.05f, static () => throw new InvalidOperationException("boom"));
        f.Tweens.Move(card, new Vector3(1f, 0f, 0f), 0.3f).OnComplete(done.Action);
        // SafeMode is not set here, and the exception comes out of Scene.Step.
        Assert.Throws<InvalidOperationException>(() => f.Step());
        // Three frames are enough for the 0.3 s move even if the exception kept it from advancing
        // in the frame before.
        f.Step(frames: 3);
        Assert.Equal(1f, card.Position.X);
        Assert.Equal(1, done.Count);
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void A_callback_may_kill_everything_mid_update()
    {
        var f = new TweenFixture();
        Transform a = f.Object("a");
        Transform b = f.Object("b");
        Transform c = f.Object("c");
        var later = new Counter();
        // The 2 are b's move and the sequence; the move that is calling back no longer counts.
        f.Tweens.Move(a, Vector3.One, 0.1f).OnComplete(() => Assert.Equal(2, f.Tweens.KillAll()));
        f.Tweens.Move(b, Vector3.One, 0.1f).OnComplete(later.Action); // would finish this frame too
        Sequence s = f.Tweens.Sequence();
        s.Append(f.Tweens.Move(c, Vector3.One, 0.1f)).OnComplete(later.Action);

        f.Step();
        Assert.Equal(Vector3.One, a.Position);
        Assert.Equal(Vector3.Zero, b.Position); // killed before its turn in this frame
        Assert.Equal(Vector3.Zero, c.Position);
        Assert.Equal(0, later.Count);
        Assert.Equal(0, f.Tweens.ActiveCount);

        f.Tweens.Move(b, Vector3.One, 0.1f).OnComplete(later.Action);
        f.Step();
        Assert.Equal(Vector3.One, b.Position);
        Assert.Equal(1, later.Count);
    }

    [Fact]
    public void A_callback_may_clear_and_start_over_mid_update()
    {
        var f = new TweenFixture();
        Transform a = f.Object("a");
        Transform b = f.Object("b");
        var done = new Counter();
        f.Tweens.Move(b, Vector3.One, 1f);
        f.Tweens.DelayedCall(0.05f, () =>
        {
            // Clears the tweener from inside one of its own callbacks, so the running update must
            // neither go on with cleared tweens nor drop the new one.
            f.Tweens.Clear();
            f.Tweens.Move(a, new Vector3(0.2f, 0f, 0f), 0.2f).OnComplete(done.Action);
        });

        f.Step(); // b advances first, then the delayed call clears
        Assert.Equal(1, f.Tweens.ActiveCount); // the move made after the clear survives it
        f.Step(frames: 2);
        // One frame of the 1 s move was done before the clear.
        Assert.Equal(0.1f, b.Position.X, 4);
        Assert.Equal(0.2f, a.Position.X, 4);
        Assert.Equal(1, done.Count);
    }

    [Fact]
    public void Callbacks_may_kill_and_restart_tweens_on_the_same_target()
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        TweenHandle bounce = default;
        f.Tweens.Move(card, new Vector3(1f, 0f, 0f), 1f); // to be replaced
        f.Tweens.DelayedCall(0.05f, () =>
        {
            // Puts the card at the old move's end first, so the new move starts from x = 1 and has
            // the card to itself.
            f.Tweens.Complete(card);
            bounce = f.Tweens.Move(card, Vector3.Zero, 0.2f);
        });

        f.Step();
        Assert.Equal(new Vector3(1f, 0f, 0f), card.Position);
        Assert.True(bounce.IsActive);
        f.Step();
        // Half of 0.2 s after this one frame, so the new move did not advance in the frame that
        // made it.
        Assert.Equal(0.5f, card.Position.X, 4);
    }

    [Fact]
    public void A_warmed_frame_and_pooled_tween_creation_allocate_nothing()
    {
        var f = new TweenFixture();
        Tweener tweens = f.Tweens;
        var done = new Counter();
        var transforms = new Transform[52];
        var renderers = new SpriteRenderer[52];
        float sink = 0f;
        // Made once out here, as a capturing lambda created inside Round would allocate and spoil
        // the count.
        Action<float> onValue = v => sink = v;
        for (int i = 0; i < transforms.Length; i++)
        {
            renderers[i] = f.Renderer("card" + i);
            transforms[i] = renderers[i].Transform;
        }

        void Round()
        {
            for (int i = 0; i < transforms.Length; i++)
            {
                tweens.Move(transforms[i], new Vector3(i, 1f, 0f), 0.3f).SetEase(Ease.OutQuad).OnComplete(done.Action);
                tweens.PunchScale(transforms[i], Vector3.One, 0.2f).SetDelay(0.05f).SetId("pop");
            }

            Sequence s = tweens.Sequence();
            s.Append(tweens.Color(renderers[0], Color4.Black, 0.1f)).AppendInterval(0.1f).Append(tweens.Color(renderers[0], Color4.White, 0.1f));
            tweens.Float(0f, 1f, 0.2f, onValue).SetRealTime();
            tweens.DelayedCall(0.1f, done.Action);
            // Eight frames of 0.05 s make 0.4 s, past the longest tweens at 0.3 s, so a round ends
            // with its tweens finished and their slots free to reuse.
            for (int frame = 0; frame < 8; frame++) tweens.Update(0.05f, 0.05f);
        }

        Round(); // warm-up: the pools and lists grow to size
        Round();
        // Counts this thread's allocations, so tests running in parallel on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, tweens.ActiveCount);
        // Four rounds of 52 moves and one delayed call; the punches and the sequence have no
        // callback.
        Assert.Equal(4 * 53, done.Count);
        Assert.Equal(1f, sink);
    }
}
