/*
 * Runs punch tweens on a card and measures how far it swings from its resting value. Run plays a
 * whole punch in small frames and returns the extremes and the final state, which the elasticity
 * tests compare with bounds or with another run. The vibrato test steps its own, finer punch
 * because it counts swings instead of measuring them.
 */
using System.Numerics;
using Solitaire.Engine.Tweening;

namespace Solitaire.Engine.Tests.Tweening;

public class PunchTests
{
    /// <summary>Steps a 1 s punch of +1 on x in 100 frames; returns the lowest and highest displacement seen.</summary>
    private static (float Min, float Max, Vector3 End, Vector3 Scale) Run(float elasticity, int vibrato = 5, bool scale = false)
    {
        var f = new TweenFixture();
        Transform card = f.Object(position: new Vector3(2f, 3f, 0f));
        card.LocalScale = new Vector3(1f, 1f, 1f);
        Vector3 punch = new(1f, 0f, 0f);
        if (scale) f.Tweens.PunchScale(card, punch, 1f, vibrato, elasticity);
        else f.Tweens.PunchPosition(card, punch, 1f, vibrato, elasticity);

        // Both extremes start at 0, the resting displacement, so a punch that never swings back
        // returns a min of exactly 0.
        float min = 0f, max = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Step(0.01f);
            // Subtracts the resting value, 2 for position and 1 for scale, so both kinds give
            // comparable numbers.
            float d = scale ? card.LocalScale.X - 1f : card.Position.X - 2f;
            Assert.Equal(scale ? 1f : 3f, scale ? card.LocalScale.Y : card.Position.Y); // only along the punch
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }

        // The 100 frames of 0.01 s add up to the punch's full second, so it must be over by now.
        Assert.False(f.Tweens.IsTweening(card));
        return (min, max, card.Position, card.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_punch_ends_exactly_where_it_started(bool scale)
    {
        (_, float max, Vector3 end, Vector3 endScale) = Run(1f, scale: scale);
        Assert.Equal(new Vector3(2f, 3f, 0f), end);
        Assert.Equal(Vector3.One, endScale);
        Assert.InRange(max, 0.7f, 1f); // the first swing reaches most of the punch
    }

    [Fact]
    public void Elasticity_one_swings_past_the_start_about_as_far_as_towards_the_punch()
    {
        (float min, float max, _, _) = Run(1f);
        // A max of 0.9 would need a min between -0.9 and -0.54.
        Assert.InRange(min, -max, -0.6f * max);
    }

    [Fact]
    public void Elasticity_zero_never_goes_past_the_start()
    {
        (float min, float max, _, _) = Run(0f);
        Assert.Equal(0f, min);
        Assert.InRange(max, 0.7f, 1f);
    }

    [Fact]
    public void Elasticity_half_swings_back_half_as_far()
    {
        (float minHalf, float maxHalf, _, _) = Run(0.5f);
        (float minFull, _, _, _) = Run(1f);
        Assert.Equal(minFull / 2f, minHalf, 3);
        Assert.InRange(maxHalf, 0.7f, 1f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void Vibrato_is_the_number_of_swings(int vibrato)
    {
        var f = new TweenFixture();
        Transform card = f.Object();
        f.Tweens.PunchPosition(card, new Vector3(1f, 0f, 0f), 1f, vibrato, 1f);
        int crossings = 0;
        float previous = 0f;
        for (int i = 0; i < 1000; i++)
        {
            f.Step(0.001f);
            float x = card.Position.X;
            if (previous > 0f && x < 0f) crossings++; // from the punch side to the far side
            // An exact 0 leaves previous alone, so the samples 0.01, 0, -0.01 still count as one
            // crossing.
            if (x != 0f) previous = x;
        }

        Assert.Equal(vibrato, crossings);
    }
}
