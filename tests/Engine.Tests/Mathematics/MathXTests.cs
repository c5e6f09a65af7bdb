/*
 * Checks the MathX helpers: wrapping and easing of numbers, angles in degrees, spring smoothing
 * and vector operations. Simple helpers are compared with hand-worked tables. SmoothDamp is
 * stepped through time, passing the same velocity variable by reference to each call, and compared
 * with the exact solution of a critically damped spring or held to limits such as not passing the
 * target. VectorTurnTests, at the end, covers turning a vector by a bounded angle.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Tests.Mathematics;

public class MathXTests
{
    /// <summary>
    /// With length 2 the pattern repeats every 4: 5.5 becomes 1.5 on the way up, and 3 is on the
    /// way down at 4 - 3 = 1. Negative times mirror positive ones.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5.5f, 1.5f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(-3f, 1f)]
    public void PingPongBouncesBetweenZeroAndLength(float t, float expected)
    {
        Assert.Equal(expected, MathX.PingPong(t, 2f), 1e-5f);
    }

    /// <summary>
    /// The result lies from 0 up to but not including the length, also for negative input: -3.5
    /// with length 3 gives -3.5 + 6 = 2.5, where the % operator would give -0.5. A length of zero
    /// or less gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3f, 0.5f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(-3.5f, 3f, 2.5f)]
    [InlineData(-0.25f, 0.5f, 0.25f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(5f, -2f, 0f)]
    public void RepeatWrapsIntoTheRangeFromBelowAndAbove(float t, float length, float expected)
    {
        Assert.Equal(expected, MathX.Repeat(t, length), 1e-5f);
    }

    /// <summary>
    /// The curve is t * t * (3 - 2t) with t limited to 0 to 1. At 0.25 that is 0.0625 * 2.5 =
    /// 0.15625, and from 5 to -5 it gives 5 - 1.5625 = 3.4375.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0.25f, 0.15625f)]
    [InlineData(0f, 1f, -1f, 0f)]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(10f, 20f, 0.75f, 18.4375f)]
    [InlineData(5f, -5f, 0.25f, 3.4375f)]
    public void SmoothStepEasesBetweenTheEnds(float from, float to, float t, float expected)
    {
        Assert.Equal(expected, MathX.SmoothStep(from, to, t), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(2f, 2.5f, 1f, 2.5f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowardsNeverOvershoots(float current, float target, float maxDelta, float expected)
    {
        // No tolerance: when the step reaches the target, the result must be the target itself.
        Assert.Equal(expected, MathX.MoveTowards(current, target, maxDelta));
    }

    /// <summary>
    /// Results lie above -180 and up to 180. A half turn is a tie between the two ways and comes
    /// out as +180 in both directions.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, -30f, -30f)]
    [InlineData(-170f, 170f, -20f)]
    public void DeltaAngleIsTheShortestSignedTurn(float current, float target, float expected)
    {
        Assert.Equal(expected, MathX.DeltaAngle(current, target), 1e-4f);
    }

    /// <summary>
    /// When the target is within reach the result is the target as given, 10, and not the equal
    /// angle 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngleGoesTheShortWay(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, MathX.MoveTowardsAngle(current, target, maxDelta), 1e-4f);
    }

    /// <summary>
    /// The result is not wrapped to 0 to 360: halfway from 350 to 10 is 360, and halfway from 0 to
    /// 270 is -45, since the short way is a turn of -90. A fraction of 2 stops at the end.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngleGoesTheShortWayWithTClamped(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, MathX.LerpAngle(a, b, t), 1e-4f);
    }

    /// <summary>
    /// The ends may be given in either order, values outside them are limited to 0 or 1, and equal
    /// ends give 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, 3f, 0.25f)]
    [InlineData(6f, 2f, 3f, 0.75f)]
    [InlineData(2f, 6f, 10f, 1f)]
    [InlineData(2f, 6f, -1f, 0f)]
    [InlineData(4f, 4f, 4f, 0f)]
    public void InverseLerpUndoesLerp(float a, float b, float value, float expected)
    {
        Assert.Equal(expected, MathX.InverseLerp(a, b, value), 1e-6f);
        // The way back through Lerp returns the value limited to the span, so 10 between 2 and 6
        // comes back as 6.
        Assert.Equal(a == b ? a : MathX.Clamp(value, MathF.Min(a, b), MathF.Max(a, b)), MathX.Lerp(a, b, expected), 1e-5f);
    }

    /// <summary>
    /// The tolerance grows with the size of the numbers: 0.0625 is one float step at a million and
    /// passes, while 0.001 at 100 fails. Near zero it is tiny, so even 1e-30 is told apart from 0.
    /// </summary>
    [Theory]
    [InlineData(1e6f, 1000000.0625f, true)]
    [InlineData(100f, 100.00002f, true)]
    [InlineData(100f, 100.001f, false)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(float.Epsilon, 0f, true)]
    [InlineData(1e-30f, 0f, false)]
    [InlineData(-1f, 1f, false)]
    public void ApproximatelyToleratesRoundingOnly(float a, float b, bool expected)
    {
        Assert.Equal(expected, MathX.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, MathX.Approximately(b, a));
    }

    [Fact]
    public void ApproximatelyAcceptsAccumulatedRounding()
    {
        float sum = 0f;
        for (int i = 0; i < 10; i++) sum += 0.1f;

        // Makes sure that the sum really is off by rounding, otherwise the next check would prove
        // nothing.
        Assert.NotEqual(1f, sum);
        Assert.True(MathX.Approximately(1f, sum));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void SignCountsZeroAsPositive(float value, float expected)
    {
        Assert.Equal(expected, MathX.Sign(value));
    }

    // ---- SmoothDamp ----------------------------------------------------------------

    [Theory]
    [InlineData(10f, 2f, 0.5f, 0.001f, 1e-3f)]
    [InlineData(-3f, 4f, 0.2f, 0.0005f, 1e-3f)]
    [InlineData(0f, 1f, 1.5f, 1f / 60f, 2e-3f)]
    public void SmoothDampFollowsTheCriticallyDampedSpring(float x0, float target, float smoothTime, float dt, float tolerance)
    {
        // The spring's angular frequency. A smoothing time of 0.5 gives 4, and every exact value
        // below is built from it.
        float omega = 2f / smoothTime;
        float x = x0, velocity = 0f;

        // Runs for three smoothing times, long enough to cover the start from rest, the fastest
        // part and most of the settling.
        for (int step = 1; step * dt <= 3f * smoothTime; step++)
        {
            x = MathX.SmoothDamp(x, target, ref velocity, smoothTime, dt);

            // Time is computed from the step number in double, so the reference does not gather
            // the rounding that a running float sum would.
            double t = step * (double)dt;
            // The solution for a start at rest: the distance to the target shrinks by (1 + wt) *
            // exp(-wt), where w is omega. The next line is its derivative, so the two must be
            // changed together.
            double exact = target + (x0 - target) * (1 + omega * t) * Math.Exp(-omega * t);
            double exactVelocity = -(x0 - target) * omega * omega * t * Math.Exp(-omega * t);
            // The allowed error is a share of the starting distance, so the cases are judged alike
            // whatever their size. The speed check also multiplies by omega, which gives it the
            // scale of a speed.
            Assert.True(Math.Abs(x - exact) <= tolerance * Math.Abs(x0 - target), $"at {t:0.###}s: {x} vs {exact:0.#####}");
            Assert.True(Math.Abs(velocity - exactVelocity) <= tolerance * omega * Math.Abs(x0 - target), $"at {t:0.###}s: speed {velocity} vs {exactVelocity:0.#####}");
        }
    }

    /// <summary>
    /// The starting speeds include rushing at the target, as with 50 over a distance of 1, and
    /// moving away from it, as with -3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 1f, 50f)]
    [InlineData(5f, -5f, -200f)]
    [InlineData(0f, 1f, -3f)]
    [InlineData(2f, 2.001f, 10f)]
    public void SmoothDampNeverPassesTheTarget(float x0, float target, float v0)
    {
        float x = x0, velocity = v0;
        // The sign of the first gap. Multiplying later gaps by it lets one comparison serve
        // targets above and below the start, and landing exactly on the target is allowed.
        float side = MathF.Sign(target - x0);

        for (int step = 0; step < 400; step++)
        {
            x = MathX.SmoothDamp(x, target, ref velocity, 0.3f, 1f / 60f);
            Assert.True((target - x) * side >= 0f, $"passed the target at step {step}: {x}");
        }

        // 400 steps are about 6.7 seconds, over twenty smoothing times, so the value must have
        // settled with its speed gone.
        Assert.Equal(target, x, 1e-4f);
        Assert.Equal(0f, velocity, 1e-3f);
    }

    [Theory]
    [InlineData(5f, 1f, 0.02f)]
    [InlineData(20f, 0.25f, 1f / 60f)]
    [InlineData(2f, 2f, 0.1f)]
    public void SmoothDampKeepsUnderMaxSpeedAndStillArrives(float maxSpeed, float smoothTime, float dt)
    {
        const float target = 100f;
        float x = 0f, velocity = 0f, time = 0f, fastest = 0f;

        while (target - x > 1e-3f)
        {
            float next = MathX.SmoothDamp(x, target, ref velocity, smoothTime, maxSpeed, dt);
            // Speed is taken from the distance actually covered, not from the velocity variable,
            // so the limit is tested on what a caller would see.
            fastest = MathF.Max(fastest, (next - x) / dt);
            x = next;
            time += dt;
            // Twice the time needed at full speed. It turns a value that stalls short of the
            // target into a failure instead of an endless loop.
            Assert.True(time < 2f * target / maxSpeed, $"never arrived, stuck at {x}");
        }

        // The lower bound shows that the motion really gets near the limit, so the cap is put to
        // use. The upper one leaves a little room for rounding.
        Assert.InRange(fastest, 0.9f * maxSpeed, maxSpeed * 1.0001f);
        Assert.Equal(0f, velocity, 1e-2f);
    }

    [Fact]
    public void VectorSmoothDampFollowsTheSpringAlongTheLine()
    {
        var x0 = new Vector3(10f, 0f, -4f);
        var target = new Vector3(2f, 3f, 1f);
        const float smoothTime = 0.4f, dt = 0.001f, omega = 2f / smoothTime;
        Vector3 x = x0, velocity = Vector3.Zero;

        // 1200 steps of 0.001 are 1.2 seconds, again three smoothing times.
        for (int step = 1; step <= 1200; step++)
        {
            x = MathX.SmoothDamp(x, target, ref velocity, smoothTime, dt);

            float t = step * dt;
            Vector3 exact = target + (x0 - target) * ((1f + omega * t) * MathF.Exp(-omega * t));
            // The same derivative as in the scalar test, with the minus sign taken into the order
            // of the subtraction.
            Vector3 exactVelocity = (target - x0) * (omega * omega * t * MathF.Exp(-omega * t));
            Near.Equal(exact, x, 1e-3f * Vector3.Distance(x0, target));
            Near.Equal(exactVelocity, velocity, 1e-3f * omega * Vector3.Distance(x0, target));
        }
    }

    [Fact]
    public void VectorSmoothDampStopsAtTheTargetAndCapsSpeed()
    {
        var target = new Vector3(1f, 0f, 1f);
        Vector3 x = Vector3.Zero;
        // Rushing at the target, the spring would fly through it on the first step.
        Vector3 velocity = new(300f, 0f, 300f);

        x = MathX.SmoothDamp(x, target, ref velocity, 0.5f, 1f / 30f);

        Assert.Equal(target, x);
        // Stopping at the target also clears the velocity. The second half relies on this, because
        // it passes the same variable on and starts from rest.
        Assert.Equal(Vector3.Zero, velocity);

        x = Vector3.Zero;
        target = new Vector3(30f, -40f, 0f);
        // The distance is 50 and the limit 4 per second, so the trip takes at least 12.5 seconds.
        // 600 steps of 0.05 give 30.
        for (int step = 0; step < 600; step++)
        {
            Vector3 next = MathX.SmoothDamp(x, target, ref velocity, 0.5f, 4f, 0.05f);
            Assert.True(Vector3.Distance(x, next) / 0.05f <= 4f * 1.0001f);
            // The gaps before and after a step must not point in opposite directions, which is how
            // passing the target shows in three dimensions.
            Assert.True(Vector3.Dot(target - x, target - next) >= 0f, "passed the target");
            x = next;
        }
        Near.Equal(target, x, 1e-3f);
    }

    [Fact]
    public void SmoothDampAngleTurnsTheShortWayAcrossNorth()
    {
        float angle = 350f, velocity = 0f, previous = angle;

        for (int step = 0; step < 300; step++)
        {
            angle = MathX.SmoothDampAngle(angle, 10f, ref velocity, 0.2f, 1f / 60f);
            // The short way from 350 to 10 is upwards, so the angle must not fall at any step.
            Assert.True(angle >= previous, "turned the long way");
            previous = angle;
        }

        // The angle runs on past 360 and settles at 370, which is the same heading as 10, instead
        // of jumping back by a full turn.
        Assert.Equal(370f, angle, 1e-3f);
    }

    // ---- Vectors -------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 0f, 3f, 0f, 4f, 2f, 1.2f, 0f, 1.6f)]
    [InlineData(0f, 0f, 0f, 3f, 0f, 4f, 5f, 3f, 0f, 4f)]
    [InlineData(0f, 0f, 0f, 3f, 0f, 4f, 9f, 3f, 0f, 4f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 2f, 1f, 1f, 1f)]
    [InlineData(1f, 2f, 3f, 1f, -8f, 3f, 4f, 1f, -2f, 3f)]
    public void VectorMoveTowardsStepsAlongTheLineWithoutOvershoot(float cx, float cy, float cz, float tx, float ty, float tz, float maxDelta, float ex, float ey, float ez)
    {
        Near.Equal(new Vector3(ex, ey, ez), MathX.MoveTowards(new Vector3(cx, cy, cz), new Vector3(tx, ty, tz), maxDelta));
        // The two-dimensional overload is checked with x and z when the height does not change.
        // With a change in y the flat distance would differ and the expected values would not
        // apply.
        if (cy == ty) Near.Equal(new Vector2(ex, ez), MathX.MoveTowards(new Vector2(cx, cz), new Vector2(tx, tz), maxDelta));
    }

    [Fact]
    public void ClampMagnitudeOnlyShortens()
    {
        // The length is 5 and the limit 2.5, so the vector is halved. The next line stays under
        // its limit and must come back exactly as it was.
        Near.Equal(new Vector3(1.5f, 2f, 0f), MathX.ClampMagnitude(new Vector3(3f, 4f, 0f), 2.5f));
        Assert.Equal(new Vector3(3f, 4f, 0f), MathX.ClampMagnitude(new Vector3(3f, 4f, 0f), 10f));
        Assert.Equal(new Vector2(0f, 1f), MathX.ClampMagnitude(new Vector2(0f, 7f), 1f));
    }

    /// <summary>
    /// The third case is not zero but too short to give a dependable direction, so it yields zero
    /// as the true zero vector does.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 4f, 0f, 0.6f, 0.8f)]
    [InlineData(-2f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(1e-7f, 0f, -1e-7f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void NormalizeOrZeroNeverReturnsNaN(float x, float y, float z, float ex, float ey, float ez)
    {
        Near.Equal(new Vector3(ex, ey, ez), MathX.NormalizeOrZero(new Vector3(x, y, z)));
        if (y == 0f) Near.Equal(new Vector2(ex, ez), MathX.NormalizeOrZero(new Vector2(x, z)));
    }

    /// <summary>
    /// The angle of about 0.0057 degrees guards precision: its cosine rounds to 1 in a float, so an
    /// arc cosine of that would read 0. The lengths differ too, since only direction counts, and a
    /// zero vector gives 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AngleCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, 90f },
        { Vector3.UnitZ, -Vector3.UnitZ, 180f },
        { Vector3.UnitZ, new Vector3(0f, 0f, 5f), 0f },
        { Vector3.UnitX, new Vector3(2f, 2f, 0f), 45f },
        { Vector3.UnitX, new Vector3(1f, 1e-4f, 0f), MathF.Atan(1e-4f) * MathX.Rad2Deg },
        { Vector3.Zero, Vector3.UnitX, 0f },
    };

    [Theory]
    [MemberData(nameof(AngleCases))]
    public void AngleBetweenDirectionsIsInDegrees(Vector3 from, Vector3 to, float expected)
    {
        // The tolerance grows with the angle, to 0.018 at 180 degrees, but does not fall below
        // 0.0001.
        Assert.Equal(expected, MathX.Angle(from, to), MathF.Max(1e-4f, expected * 1e-4f));
    }

    /// <summary>
    /// Turning from +Z to +X about +Y is positive. Reversing the axis reverses the sign, and the
    /// axis of length 3 shows that its length does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 1f, 0f, 3f, 0f, -45f)]
    public void SignedAngleFollowsTheYawConvention(float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var axis = new Vector3(ax, ay, az);

        float angle = MathX.SignedAngle(from, to, axis);

        Assert.Equal(expected, angle, 1e-4f);
        // The rotation by that angle about the axis really does carry from onto to.
        Near.Equal(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), Rotations.AngleAxis(angle, axis)));
    }

    [Fact]
    public void ProjectOnPlaneRemovesTheNormalPart()
    {
        var v = new Vector3(1f, 2f, 3f);
        Near.Equal(new Vector3(1f, 0f, 3f), MathX.ProjectOnPlane(v, new Vector3(0f, 5f, 0f)));
        // A zero normal defines no plane, so the vector comes back unchanged.
        Assert.Equal(v, MathX.ProjectOnPlane(v, Vector3.Zero));

        var normal = new Vector3(1f, -2f, 0.5f);
        Vector3 onPlane = MathX.ProjectOnPlane(v, normal);
        // Two halves of one rule: what is left has no part along the normal, and what was taken
        // away is parallel to it. The normal is not of unit length, so its length must be allowed
        // for.
        Assert.Equal(0f, Vector3.Dot(onPlane, normal), 1e-5f);
        Assert.Equal(0f, Vector3.Cross(v - onPlane, normal).Length(), 1e-5f);
    }

    [Fact]
    public void FlatHelpersIgnoreHeight()
    {
        var a = new Vector3(1f, 5f, 2f);
        var b = new Vector3(4f, -30f, 6f);

        Assert.Equal(new Vector3(1f, 0f, 2f), MathX.Flatten(a));
        // Without height the offsets are 3 and 4, so the distance is 5 although the points are 35
        // apart in y.
        Assert.Equal(5f, MathX.FlatDistance(a, b));
        Assert.Equal(25f, MathX.FlatDistanceSquared(a, b));
        // The limit is inclusive: a distance of exactly 5 counts as within 5.
        Assert.True(MathX.WithinDistance(Vector3.Zero, new Vector3(3f, 0f, 4f), 5f));
        Assert.False(MathX.WithinDistance(Vector3.Zero, new Vector3(3f, 0f, 4f), 4.99f));
    }
}

/// <summary>
/// Checks MathX.RotateTowards with vectors lying flat in the XZ plane, so the angle turned, the
/// kept length and the plane of the turn can each be checked on their own. Angles here are in
/// radians, unlike those of MathX.Angle.
/// </summary>
public class VectorTurnTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0.3f, 0.3f)]         // a quarter turn, bounded
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1.0f, 0.785398f)]    // within reach: lands on the target
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 0.5f, 0.5f)]        // straight behind turns about up
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0.5f, 0f)]           // no target: no turn
    public void A_vector_turns_towards_its_target_by_at_most_the_angle_and_keeps_its_length(
        float cx, float cy, float cz, float tx, float ty, float tz, float maxRadians, float expectedRadians)
    {
        // The start is given a length of 2 while the targets have other lengths, so taking over
        // the target's length or normalising would show.
        var current = new Vector3(cx, cy, cz) * 2f;
        var turned = MathX.RotateTowards(current, new Vector3(tx, ty, tz), maxRadians);
        Assert.Equal(2f, turned.Length(), 4);
        Assert.Equal(expectedRadians, MathX.Angle(current, turned) * Rotations.Deg2Rad, 4);
        // A turn about up keeps y at 0. This matters most for the target straight behind, where
        // the two vectors alone do not settle which way to turn.
        Assert.Equal(0f, turned.Y, 4);
    }
}
