/*
 * Pins the easing curves behind Eases.Evaluate from three sides. Fixed points compare single
 * values with hand-worked numbers, a sweep over the whole enum checks the ends and input outside 0
 * to 1, and the family test checks that the In, Out and InOut forms of a curve agree with each
 * other. The theories share no state; their data comes from the static members beside them.
 */
using Solitaire.Engine.Tweening;

namespace Solitaire.Engine.Tests.Tweening;

public class EaseTests
{
    // Expected values worked out by hand from the standard curves.
    public static TheoryData<Ease, float, float> SamplePoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 0.2928932f },
        { Ease.OutSine, 0.5f, 0.7071068f },
        { Ease.InOutSine, 0.25f, 0.1464466f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuart, 0.5f, 0.9375f },
        { Ease.InOutQuart, 0.25f, 0.03125f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InOutQuint, 0.75f, 0.984375f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.5f, 0.1339746f },
        { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InOutCirc, 0.25f, 0.0669873f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.25f, 0.0119694f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.2f, 0.3025f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
    };

    [Theory]
    [MemberData(nameof(SamplePoints))]
    public void Sample_points_match_the_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    /// <summary>
    /// Reads the enum at run time, so a new Ease member is put through the end and clamp checks
    /// with no edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_clamps_outside(Ease ease)
    {
        // The ends are compared without a tolerance, so a curve that lands on 0.0001 or 0.9999
        // fails.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Eases.Evaluate(ease, float.NaN));
        // continuous at the ends: no jump into the first or out of the last step
        Assert.InRange(Eases.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        // InCirc is steep here: 1 - sqrt(1 - 0.999 * 0.999) is about 0.955, close to the lower
        // bound, so a tighter range would reject it.
        Assert.InRange(Eases.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    public static TheoryData<Ease, Ease, Ease> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
    };

    /// <summary>
    /// Out is In played backwards, and InOut is In squeezed into the first half and Out into the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void In_out_and_in_out_are_mirror_images(Ease inEase, Ease outEase, Ease inOutEase)
    {
        // Steps t through 0.05 to 0.95; 0 and 1 are left to the end checks.
        for (int i = 1; i < 20; i++)
        {
            float t = i / 20f;
            Assert.Equal(1f - Eases.Evaluate(inEase, 1f - t), Eases.Evaluate(outEase, t), 4);
            // For the Quad family at t = 0.25 this is In(0.5) / 2 = 0.125, and at 0.75 it is 0.5 +
            // Out(0.5) / 2 = 0.875. At exactly 0.5 the second branch gives 0.5 + Out(0) / 2 = 0.5.
            float expectedInOut = t < 0.5f
                ? Eases.Evaluate(inEase, 2f * t) / 2f
                : 0.5f + (Eases.Evaluate(outEase, (2f * t) - 1f) / 2f);
            // InOutBack at 0.25 is -0.0997 while half of InBack at 0.5 is -0.0438, so the squeezed
            // form can't be expected of it.
            if (inEase is Ease.InElastic or Ease.InBack)
            {
                // these two use their own constants for the in-out form; check its symmetry instead
                expectedInOut = 1f - Eases.Evaluate(inOutEase, 1f - t);
            }

            Assert.Equal(expectedInOut, Eases.Evaluate(inOutEase, t), 4);
        }
    }
}
