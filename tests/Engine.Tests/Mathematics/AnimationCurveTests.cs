/*
 * Checks AnimationCurve: interpolation between keys, behaviour outside the key range, and upkeep
 * of the key list. Expected values come from sources independent of the curve where possible, such
 * as a known cubic, a straight line, MathX.SmoothStep or a hand-worked extension. The wrap tests
 * instead compare the curve with itself at an equivalent time inside its range, using the shared
 * lopsided curve from WrapCurve.
 */
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Tests.Mathematics;

public class AnimationCurveTests
{
    /// <summary>
    /// The reference cubic. CubicSlope is its derivative and must be changed with it, because the
    /// keys take their tangents from there.
    /// </summary>
    private static float Cubic(float t) => 0.5f * t * t * t - t * t + 2f * t + 1f;

    private static float CubicSlope(float t) => 1.5f * t * t - 2f * t + 2f;

    [Fact]
    public void HermiteSegmentsReproduceACubicFromItsValuesAndSlopes()
    {
        // A cubic Hermite segment is exact for any cubic, so keys sampled from one must
        // give the cubic back everywhere, which checks the basis and the tangent scaling.
        float[] times = [-1f, 0.5f, 3f];
        // The keys are unevenly spaced, with spans of 1.5 and 2.5, so a tangent not scaled by its
        // own segment's length would give wrong values.
        var curve = new AnimationCurve(times.Select(t => new Keyframe(t, Cubic(t), CubicSlope(t), CubicSlope(t))).ToArray());

        // The step of 0.125 is exact in binary, so t does not drift and the loop includes the last
        // key at 3.
        for (float t = -1f; t <= 3f; t += 0.125f)
            Assert.Equal(Cubic(t), curve.Evaluate(t), 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    [InlineData(3.9f)]
    [InlineData(4f)]
    public void LinearCurveIsAStraightLine(float time)
    {
        var curve = AnimationCurve.Linear(0f, -2f, 4f, 6f);

        // The line rises from -2 to 6 over 4 seconds, a slope of 2, so at time 1.5 it reads 1.
        Assert.Equal(-2f + 2f * time, curve.Evaluate(time), 1e-5f);
        Assert.Equal(4f, curve.Duration);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(2.5f)]
    [InlineData(3f)]
    [InlineData(3.7f)]
    [InlineData(4f)]
    public void EaseInOutIsSmoothStepOverTheSpan(float time)
    {
        var curve = AnimationCurve.EaseInOut(2f, 10f, 4f, -6f);

        // The span starts at 2 and lasts 2, so time 2.5 is the fraction 0.25. The values fall from
        // 10 to -6, which covers easing downwards.
        Assert.Equal(MathX.SmoothStep(10f, -6f, (time - 2f) / 2f), curve.Evaluate(time), 1e-4f);
    }

    [Fact]
    public void KeysAreHitExactly()
    {
        var curve = new AnimationCurve(
            new Keyframe(-1f, 3.3f, 7f, -2f),
            new Keyframe(0.7f, -1.1f, 4f, 9f),
            new Keyframe(2f, 8.25f, -5f, 1f));

        // Compared with no tolerance: at a key's time the curve must return the stored value
        // itself, whatever the tangents on either side.
        foreach (Keyframe key in curve.Keys)
            Assert.Equal(key.Value, curve.Evaluate(key.Time));
    }

    /// <summary>Keys chosen so the shape is lopsided and each end's two tangents differ.</summary>
    private static AnimationCurve WrapCurve() => new(
        new Keyframe(1f, 0f, 3f, 0f),
        new Keyframe(2f, 5f, 1f, 1f),
        new Keyframe(3f, 2f, 0f, -4f));

    /// <summary>
    /// The keys run from 1 to 3, a span of 2. Loop takes 7.25 to 1 + (6.25 mod 2) = 1.25. PingPong
    /// repeats every 4: 3.5 lies 2.5 past the start, which folds back to 4 - 2.5 = 1.5 past it, or
    /// time 2.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, -5f, 1f)]
    [InlineData(WrapMode.Clamp, 3.5f, 3f)]
    [InlineData(WrapMode.Clamp, 10f, 3f)]
    [InlineData(WrapMode.Loop, 0.5f, 2.5f)]
    [InlineData(WrapMode.Loop, -1.75f, 2.25f)]
    [InlineData(WrapMode.Loop, 3.5f, 1.5f)]
    [InlineData(WrapMode.Loop, 5f, 1f)]
    [InlineData(WrapMode.Loop, 7.25f, 1.25f)]
    [InlineData(WrapMode.PingPong, 0.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, -1.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 6.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, -3.5f, 1.5f)]
    public void WrapModesMapTimeBackIntoTheCurve(WrapMode mode, float time, float equivalentTime)
    {
        AnimationCurve curve = WrapCurve();
        // Read before the modes are changed. The equivalent time lies within the keys, where
        // wrapping plays no part.
        float expected = curve.Evaluate(equivalentTime);
        // Only the side being read gets the mode, so mixing up the two sides shows.
        WrapMode other = mode == WrapMode.Clamp ? WrapMode.Linear : WrapMode.Clamp;
        curve.PreWrapMode = time < 1f ? mode : other;
        curve.PostWrapMode = time > 3f ? mode : other;

        Assert.Equal(expected, curve.Evaluate(time), 1e-4f);
    }

    /// <summary>
    /// Before the first key the line follows its in tangent of 3, so 0.5 gives 0 + 3 * (-0.5) =
    /// -1.5. After the last key it follows the out tangent of -4, so 4 gives 2 - 4 = -2. The inward
    /// tangents at both ends are 0 and would give flat lines.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1.5f)]
    [InlineData(-1f, -6f)]
    [InlineData(3.5f, 0f)]
    [InlineData(4f, -2f)]
    public void LinearWrapExtendsAlongTheOutwardTangent(float time, float expected)
    {
        AnimationCurve curve = WrapCurve();
        curve.PreWrapMode = time < 1f ? WrapMode.Linear : WrapMode.Clamp;
        curve.PostWrapMode = time > 3f ? WrapMode.Linear : WrapMode.Clamp;

        Assert.Equal(expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void InfiniteTangentsHoldTheValueUntilTheNextKey()
    {
        // The first segment is stepped by its left key's out tangent and the second by its right
        // key's in tangent. An infinity of either sign at either end of a segment is enough to
        // hold the value.
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(2f, 7f),
            new Keyframe(4f, 3f, float.NegativeInfinity, 0f),
            new Keyframe(5f, 4f));

        Assert.Equal(1f, curve.Evaluate(0.5f));
        Assert.Equal(1f, curve.Evaluate(1.999f));
        Assert.Equal(7f, curve.Evaluate(2f));
        Assert.Equal(7f, curve.Evaluate(3.9f));
        Assert.Equal(3f, curve.Evaluate(4f));
        // The last segment has finite tangents and interpolates as usual, halfway from 3 to 4.
        Assert.Equal(3.5f, curve.Evaluate(4.5f), 1e-5f);
    }

    [Fact]
    public void KeysSharingATimeMakeAJump()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // This key shares the time 1 with the line's end and is placed after it, so Keys[1] is
        // still the old end with value 1. Just before time 1 the curve follows the line, and from
        // time 1 on it reads the later key's 5.
        curve.AddKey(new Keyframe(1f, 5f));
        curve.AddKey(new Keyframe(2f, 5f));

        Assert.Equal(0.999f, curve.Evaluate(0.999f), 1e-4f);
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(5f, curve.Evaluate(1.5f));
        Assert.Equal(1f, curve.Keys[1].Value);
    }

    [Theory]
    [InlineData(WrapMode.Clamp)]
    [InlineData(WrapMode.Loop)]
    [InlineData(WrapMode.PingPong)]
    [InlineData(WrapMode.Linear)]
    public void NoKeysReadZeroAndOneKeyReadsItsValue(WrapMode mode)
    {
        var empty = new AnimationCurve { PreWrapMode = mode, PostWrapMode = mode };
        var single = new AnimationCurve(new Keyframe(2f, 7f, 3f, 3f)) { PreWrapMode = mode, PostWrapMode = mode };

        // The times fall before, on and after the single key. Its slope of 3 must have no effect,
        // even in Linear mode.
        foreach (float time in new[] { -100f, 2f, 2.5f, 100f })
        {
            Assert.Equal(0f, empty.Evaluate(time));
            Assert.Equal(7f, single.Evaluate(time));
        }
    }

    [Fact]
    public void KeysAreKeptInTimeOrder()
    {
        Keyframe a = new(0f, 1f), b = new(1f, 4f), c = new(2f, -2f, 3f, 3f);
        var sorted = new AnimationCurve(a, b, c);
        var fromConstructor = new AnimationCurve(c, a, b);
        var fromSetter = new AnimationCurve { Keys = [b, c, a] };
        var fromAdds = new AnimationCurve();
        // AddKey returns the index at which the key landed: c is alone at 0, a goes in before it
        // at 0, and b goes between them at 1.
        Assert.Equal(0, fromAdds.AddKey(c));
        Assert.Equal(0, fromAdds.AddKey(a));
        Assert.Equal(1, fromAdds.AddKey(b));

        foreach (AnimationCurve curve in new[] { fromConstructor, fromSetter, fromAdds })
        {
            Assert.Equal(sorted.Keys, curve.Keys);
            for (float t = -0.5f; t <= 2.5f; t += 0.25f)
                Assert.Equal(sorted.Evaluate(t), curve.Evaluate(t));
        }

        fromAdds.RemoveKey(1);
        Assert.Equal(new[] { a, c }, fromAdds.Keys);
        // Two keys are left after the removal, so index 2 is one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => fromAdds.RemoveKey(2));
    }

    [Fact]
    public void ConstantHoldsItsValueAndSpansItsTimes()
    {
        var curve = AnimationCurve.Constant(-1f, 3f, 2.5f);

        Assert.Equal(-1f, curve.StartTime);
        Assert.Equal(3f, curve.EndTime);
        Assert.Equal(4f, curve.Duration);
        foreach (float time in new[] { -2f, -1f, 0.3f, 3f, 9f })
            Assert.Equal(2.5f, curve.Evaluate(time));
    }

    [Fact]
    public void EvaluateDoesNotAllocate()
    {
        AnimationCurve curve = WrapCurve();
        WrapMode[] modes = Enum.GetValues<WrapMode>();
        float sum = 0f;
        // Two identical passes. The first lets one-time work such as JIT compilation happen
        // unmeasured, and the second must allocate nothing.
        for (int warm = 0; warm < 2; warm++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (WrapMode mode in modes)
            {
                curve.PreWrapMode = mode;
                curve.PostWrapMode = mode;
                // The range from -5 to 8 reaches well past both ends of the keys, so wrapping is
                // measured along with interpolation.
                for (float t = -5f; t < 8f; t += 0.01f) sum += curve.Evaluate(t);
            }
            if (warm == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Uses the sum, so the evaluations feed a result that is checked.
        Assert.False(float.IsNaN(sum));
    }
}
