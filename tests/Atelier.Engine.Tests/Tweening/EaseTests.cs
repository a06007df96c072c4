/*
 * Pins the easing curves to known values, so that a changed formula or a swapped case shows up as
 * a failure. Each curve is sampled at three inner points and at both ends, and a second test ties
 * Ease.Default to the curve that Easing.DefaultEase names.
 */
using Atelier.Engine.Tweening;

namespace Atelier.Engine.Tests.Tweening;

public class EaseTests
{
    // Reference values of the Penner equations at t = 0.25, 0.5, 0.75.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.00390625f, 0.0625f, 0.31640625f)]
    [InlineData(Ease.OutQuart, 0.68359375f, 0.9375f, 0.99609375f)]
    [InlineData(Ease.InQuint, 0.0009765625f, 0.03125f, 0.2373047f)]
    [InlineData(Ease.OutQuint, 0.7626953f, 0.96875f, 0.9990234f)]
    [InlineData(Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f)]
    [InlineData(Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f)]
    [InlineData(Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f)]
    [InlineData(Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f)]
    [InlineData(Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f)]
    [InlineData(Ease.InCirc, 0.0317541f, 0.1339746f, 0.3385622f)]
    [InlineData(Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f)]
    // Back with overshoot 1.70158.
    [InlineData(Ease.InBack, -0.0641365f, -0.0876975f, 0.1825903f)]
    [InlineData(Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641365f)]
    [InlineData(Ease.InOutBack, -0.0996818f, 0.5f, 1.0996818f)]
    [InlineData(Ease.OutBounce, 0.4726563f, 0.765625f, 0.9726563f)]
    [InlineData(Ease.InBounce, 0.0273438f, 0.234375f, 0.5273438f)]
    [InlineData(Ease.OutElastic, 0.9116117f, 1.015625f, 1.0055243f)]
    [InlineData(Ease.InElastic, -0.0055243f, -0.015625f, 0.0883883f)]
    public void Ease_values_at_quarters(Ease ease, float q1, float q2, float q3)
    {
        // Four decimals are compared, as the table is rounded. OutQuad at 0.25, for example, is 1
        // - 0.75 * 0.75 = 0.4375.
        Assert.Equal(q1, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(q2, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(q3, Easing.Evaluate(ease, 0.75f), 4);
        // The ends are compared without tolerance, so that a tween lands exactly on its values.
        // The plain InExpo formula gives 2^-10 at 0, not 0, so such curves need their ends pinned.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void The_default_ease_is_one_named_ease()
    {
        // Several points are needed because many symmetric curves share the value 0.5 at the
        // middle.
        foreach (var t in new[] { 0.1f, 0.5f, 0.9f })
            Assert.Equal(Easing.Evaluate(Easing.DefaultEase, t), Easing.Evaluate(Ease.Default, t));
        Assert.Equal(Ease.OutQuad, Easing.DefaultEase);
    }
}
