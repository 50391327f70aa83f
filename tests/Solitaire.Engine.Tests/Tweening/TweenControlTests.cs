/*
 * Covers ending tweens early and the handles that point at them. Tweens are started through the
 * fixture, in some tests stepped part of the way, then killed or completed by handle, id or
 * target, and stepped again to show that nothing is left running. The counts returned by the
 * tweener are checked along with the values left on the targets. The later tests hold on to
 * handles past the life of their tween, where calls must have no effect.
 */
using System.Numerics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Tweening;

namespace Solitaire.Engine.Tests.Tweening;

public class TweenControlTests
{
    public enum Stop { KillHandle, KillTarget, CompleteHandle, CompleteTarget }

    [Theory]
    [InlineData(Stop.KillHandle, 3f)]
    [InlineData(Stop.KillTarget, 3f)]
    [InlineData(Stop.CompleteHandle, 10f)]
    [InlineData(Stop.CompleteTarget, 10f)]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end_neither_calling_back(Stop how, float expectedX)
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        var done = new Counter();
        TweenHandle h = f.Tweens.Move(card, new Vector3(10f, 0f, 0f), 1f).OnComplete(done.Action);
        // Three frames of 0.1 s take the linear 1 s move to x = 3, which is where a kill leaves
        // it.
        f.Step(frames: 3);

        switch (how)
        {
            case Stop.KillHandle: h.Kill(); break;
            case Stop.KillTarget: Assert.Equal(1, f.Tweens.Kill(card)); break;
            case Stop.CompleteHandle: h.Complete(); break;
            case Stop.CompleteTarget: Assert.Equal(1, f.Tweens.Complete(card)); break;
        }

        Assert.Equal(expectedX, card.Position.X, 4);
        Assert.False(h.IsActive);
        Assert.False(f.Tweens.IsTweening(card));
        // A full second more would carry a surviving tween to its end and its callback.
        f.Step(frames: 10);
        Assert.Equal(expectedX, card.Position.X, 4);
        Assert.Equal(0, done.Count);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_sets_end_values_of_waiting_punch_and_colour_tweens_too()
    {
        var f = new TweenFixture();
        Transform card = f.Object(position: new Vector3(1f, 1f, 0f));
        SpriteRenderer renderer = f.Renderer();
        var started = new Counter();
        // Still in its 5 s delay when completed, so it has to jump to 7 without having started.
        f.Tweens.Move(card, new Vector3(7f, 0f, 0f), 1f).SetDelay(5f).OnStart(started.Action);
        f.Tweens.PunchScale(card, new Vector3(0.3f, 0.3f, 0.3f), 1f);
        f.Tweens.Color(renderer, Color4.Black, 1f);
        f.Step(frames: 2);
        Assert.NotEqual(Vector3.One, card.LocalScale);

        // Counts the waiting move and the punch. The renderer sits on another object of the same
        // default name, so its tween is not matched.
        Assert.Equal(2, f.Tweens.Complete(card));
        Assert.Equal(1, f.Tweens.Complete(renderer));

        Assert.Equal(new Vector3(7f, 0f, 0f), card.Position);
        Assert.Equal(Vector3.One, card.LocalScale); // a punch ends where it started
        Assert.Equal(Color4.Black, renderer.Color);
        Assert.Equal(0, started.Count);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_of_a_value_tween_hands_over_the_end_value_and_of_a_delayed_call_drops_it()
    {
        var f = new TweenFixture();
        float value = 0f;
        var call = new Counter();
        // The setter is the only effect of this value tween, so Complete must call it with 8; a
        // delayed call has no value to hand over, so completing it amounts to a kill.
        TweenHandle valueTween = f.Tweens.Float(0f, 8f, 1f, v => value = v);
        TweenHandle delayed = f.Tweens.DelayedCall(1f, call.Action);
        f.Step();
        valueTween.Complete();
        delayed.Complete();
        f.Step(frames: 20);
        Assert.Equal(8f, value);
        Assert.Equal(0, call.Count);
    }

    [Fact]
    public void Kill_by_id_and_by_target_only_touch_their_own_tweens()
    {
        var f = new TweenFixture();
        Transform a = f.Object("a");
        Transform b = f.Object("b");
        SpriteRenderer ra = f.Renderer("ra");
        f.Tweens.Move(a, Vector3.One, 1f).SetId("deal");
        f.Tweens.Scale(a, Vector3.Zero, 1f);
        f.Tweens.Color(ra, Color4.Black, 1f).SetId("deal");
        TweenHandle bMove = f.Tweens.Move(b, Vector3.One, 1f).SetId("other");
        var call = new Counter();
        f.Tweens.DelayedCall(0.5f, call.Action).SetId("deal");

        // The move of a, the colour of ra and the delayed call share this id, across three kinds
        // of tween.
        Assert.Equal(3, f.Tweens.Kill("deal"));
        Assert.Equal(0, f.Tweens.Kill("deal"));
        Assert.Equal(0, f.Tweens.Kill("nothing"));
        Assert.True(f.Tweens.IsTweening(a)); // the scale had no id
        Assert.False(f.Tweens.IsTweening(ra));

        Assert.Equal(1, f.Tweens.Kill(a));
        Assert.Equal(0, f.Tweens.Kill(new object()));
        Assert.False(f.Tweens.IsTweening(a));
        Assert.True(bMove.IsActive);
        Assert.Equal(1, f.Tweens.ActiveCount);

        f.Step(frames: 10);
        // No frame ran before the kills, so a and ra still hold their starting values.
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.Equal(Color4.White, ra.Color);
        Assert.Equal(Vector3.One, b.Position);
        Assert.Equal(0, call.Count);
    }

    [Fact]
    public void Kill_all_stops_everything_and_counts_it()
    {
        var f = new TweenFixture();
        Transform a = f.Object();
        f.Tweens.Move(a, Vector3.One, 1f);
        f.Tweens.PunchPosition(a, Vector3.One, 1f);
        f.Tweens.DelayedCall(1f, static () => { });
        Sequence s = f.Tweens.Sequence();
        s.Append(f.Tweens.Scale(a, Vector3.Zero, 1f)).AppendInterval(1f);

        // The move, the punch, the delayed call and the sequence make 4; the appended scale is
        // counted with its sequence.
        Assert.Equal(4, f.Tweens.ActiveCount);
        Assert.Equal(4, f.Tweens.KillAll());
        Assert.Equal(0, f.Tweens.ActiveCount);
        Assert.False(s.IsActive);
        Assert.Equal(0, f.Tweens.KillAll());
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_slot()
    {
        var f = new TweenFixture();
        Transform a = f.Object("a");
        Transform b = f.Object("b");
        var doneA = new Counter();
        var doneB = new Counter();
        TweenHandle stale = f.Tweens.Move(a, Vector3.One, 0.1f).OnComplete(doneA.Action);
        f.Step(); // finishes; its slot goes back to the pool
        Assert.False(stale.IsActive);

        TweenHandle fresh = f.Tweens.Move(b, new Vector3(10f, 0f, 0f), 1f).OnComplete(doneB.Action);
        Assert.Equal(stale.Index, fresh.Index); // the same slot, reused

        // All of these would change the fresh tween if a handle were matched by Index alone.
        stale.SetEase(Ease.InQuint).SetDelay(5f).SetId("x").OnComplete(doneA.Action).SetRealTime();
        stale.Kill();
        stale.Complete();
        Assert.Equal(0, f.Tweens.Kill("x"));
        Assert.True(fresh.IsActive);

        f.Scene.Clock.TimeScale = 0f; // the stale SetRealTime must not have reached the fresh tween
        // On real time b would move to x = 1 in this frame.
        f.Step();
        Assert.Equal(0f, b.Position.X);
        f.Scene.Clock.TimeScale = 1f;
        f.Step(frames: 5);
        // Half of the second gives 5; InQuint would give 10 * 0.03125 = 0.3125, and the 5 s delay
        // 0.
        Assert.Equal(5f, b.Position.X, 3); // linear, no delay
        f.Step(frames: 5);
        // Had the stale OnComplete replaced the fresh callback, this would be (2, 0).
        Assert.Equal((1, 1), (doneA.Count, doneB.Count));
    }

    [Fact]
    public void The_default_handle_is_inactive_and_harmless()
    {
        TweenHandle none = default;
        Sequence noSequence = default;
        Assert.False(none.IsActive);
        Assert.False(noSequence.IsActive);
        // Setters on a default handle must still return a handle for the chain to go on. Nothing
        // is asserted from here on; the test passes if no call throws.
        none.SetEase(Ease.InBack).Kill();
        none.Complete();
        noSequence.Append(none).AppendInterval(1f).SetId("x").Kill();
    }

    [Fact]
    public void Clear_kills_everything_and_the_tweener_works_again_afterwards()
    {
        var f = new TweenFixture();
        Transform a = f.Object();
        var done = new Counter();
        TweenHandle old = f.Tweens.Move(a, Vector3.One, 1f).OnComplete(done.Action);
        f.Step();
        // Clear drops the old move without its callback, which is why the count at the end is 1.
        f.Tweens.Clear();
        Assert.False(old.IsActive);
        Assert.Equal(0, f.Tweens.ActiveCount);

        TweenHandle fresh = f.Tweens.Move(a, new Vector3(0f, 2f, 0f), 0.2f).OnComplete(done.Action);
        old.Kill(); // a handle from before the clear must not reach the new tween
        Assert.True(fresh.IsActive);
        f.Step(frames: 2);
        Assert.Equal(2f, a.Position.Y, 4);
        Assert.Equal(1, done.Count);
    }
}
