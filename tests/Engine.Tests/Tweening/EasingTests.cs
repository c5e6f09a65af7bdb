/*
 * Checks Easing.Evaluate in three ways: rules that hold for the whole Ease enum, hand-computed
 * points on single curves, and the curves that leave the 0 to 1 range on their way. AllEases
 * builds its cases from the enum itself, so a newly added ease must meet the shared rules without
 * a change here. The calls are direct, with no simulation and no state carried between cases.
 */
using Gunwright.Engine.Tweening;

namespace Gunwright.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is clamped, so -0.5 gives 0 and 2 gives 1. NaN counts as the
        // start, which keeps it out of the animated value.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // Continuous at both ends: no curve jumps on its first or last step.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// An In curve mirrors its Out curve: InBounce at 1 - 1.5/2.75 is 1 - OutBounce(1.5/2.75) = 1 -
    /// 0.75 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]    // first landing
    [InlineData(Ease.OutBounce, 1.5f / 2.75f, 0.75f)] // top of the first bounce
    [InlineData(Ease.OutBounce, 2.25f / 2.75f, 0.9375f)]
    [InlineData(Ease.InBounce, 1f - 1.5f / 2.75f, 0.25f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Known_points_of_the_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Back_overshoots_and_elastic_rings_past_the_end()
    {
        float most = 0f;
        for (float t = 0f; t < 1f; t += 0.01f) most = MathF.Max(most, Easing.Evaluate(Ease.OutBack, t));
        Assert.InRange(most, 1.09f, 1.11f); // the standard 10% overshoot
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }
}
