/*
 * Pins down the conventions of Rotations in degrees: zero rotation faces +Z, positive yaw turns
 * towards +X, and positive pitch tips forward down. The tests share no state; the theories take
 * their rows from inline data or from static tables. Most results go through Near, which compares
 * where the Z and Y axes end up, so a quaternion and its negation pass as equal. Where
 * Assert.Equal compares two quaternions directly, the components must match exactly, sign
 * included.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Tests.Mathematics;

public class RotationsTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    [InlineData(45f, 0.70710678f, 0f, 0.70710678f)]
    public void PositiveYawTurnsForwardTowardsPlusX(float yaw, float x, float y, float z)
    {
        // At 45° the forward vector is (sin 45°, 0, cos 45°), so x and z are both 0.7071.
        Quaternion q = Rotations.Euler(0f, yaw, 0f);

        Near.Equal(new Vector3(x, y, z), Rotations.ForwardOf(q));
        Near.Equal(Vector3.UnitY, Rotations.UpOf(q));
        // DeltaAngle takes the difference round the circle, so a yaw of 270 and a heading given as
        // -90 still count as equal.
        Assert.Equal(0f, MathX.DeltaAngle(yaw, MathX.Heading(Rotations.ForwardOf(q))), 1e-3f);
    }

    [Fact]
    public void PositivePitchTipsForwardDown()
    {
        Vector3 forward = Rotations.ForwardOf(Rotations.Euler(30f, 0f, 0f));

        Assert.True(forward.Y < 0f);
        // Pitching by 30° gives y = -sin 30° = -0.5 and z = cos 30° = √3/2.
        Near.Equal(new Vector3(0f, -0.5f, MathF.Sqrt(3f) / 2f), forward);
    }

    [Fact]
    public void LookingAlongPlusXIsAQuarterYaw()
    {
        Near.SameRotation(Rotations.Euler(0f, 90f, 0f), Rotations.LookRotation(Vector3.UnitX));
    }

    /// <summary>
    /// Rows are pitch, yaw, roll, in the order Euler takes them.
    /// </summary>
    public static TheoryData<float, float, float> EulerAngles => new()
    {
        { 0f, 0f, 0f },
        { 30f, 0f, 0f },
        { 0f, 0f, 45f },
        { 10f, 20f, 30f },
        { -45f, 135f, -60f },
        { 60f, 200f, 300f },
        { 350f, 190f, 359f },
        { -30f, -170f, 720f },
        { 120f, 40f, 10f },     // beyond ±90 pitch: same rotation read back as a different triple
        { 270f, 30f, 0f },      // -90 wrapped
        { 90f, 0f, 0f },
        { 90f, 45f, 60f },      // gimbal with a roll to fold into yaw
        { -90f, 30f, 170f },
        { 89.8f, 10f, 170f },   // just off the pole, where folding early loses most
        { -89.99f, 250f, 100f },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void ToEulerReadsBackTheSameRotation(float x, float y, float z)
    {
        Quaternion q = Rotations.Euler(x, y, z);

        Vector3 e = Rotations.ToEuler(q);

        // Whatever range the input had, such as 720 or -170, the angles read back must lie in [0,
        // 360); 360 itself fails.
        foreach (float angle in new[] { e.X, e.Y, e.Z })
            Assert.InRange(angle, 0f, 359.9999f);
        Near.SameRotation(q, Rotations.Euler(e), 0.01f);

        // Wraps the pitch to a signed angle first: 350 becomes -10 and is compared angle by angle,
        // while 120 and 270 (that is, -90) skip that check and rely on the rotation comparison
        // above.
        float pitch = MathX.DeltaAngle(0f, x);
        if (MathF.Abs(pitch) < 89f)
        {
            // Away from the pole the triple is unique, so the angles themselves come back.
            Assert.Equal(0f, MathX.DeltaAngle(x, e.X), 0.01f);
            Assert.Equal(0f, MathX.DeltaAngle(y, e.Y), 0.01f);
            Assert.Equal(0f, MathX.DeltaAngle(z, e.Z), 0.01f);
        }
        // Exactly at the pole yaw and roll turn about the same axis, so only their combination is
        // fixed. The rule is that yaw carries it all and roll reads exactly 0.
        if (MathF.Abs(pitch) == 90f) Assert.Equal(0f, e.Z);
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0f, 0f, 1f), Vector3.UnitY },
        { new Vector3(0f, 0f, -3f), Vector3.UnitY },
        { new Vector3(1f, 2f, -0.5f), Vector3.UnitY },
        { new Vector3(-4f, -1f, 2f), new Vector3(0.3f, 1f, 0.2f) },
        { new Vector3(0f, 1f, 0f), Vector3.UnitX },
        { new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationFacesForwardWithUpAsCloseAsPossible(Vector3 forward, Vector3 up)
    {
        Quaternion q = Rotations.LookRotation(forward, up);

        Near.Equal(Vector3.Normalize(forward), Rotations.ForwardOf(q));
        // The expected up is the part of the given up perpendicular to forward. For forward (1, 2,
        // -0.5) and up +Y that part is about (-0.38, 0.24, 0.19) before normalizing.
        Near.Equal(Vector3.Normalize(MathX.ProjectOnPlane(up, forward)), Rotations.UpOf(q));
        Assert.Equal(1f, q.Length(), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, -90f)]
    [InlineData(0f, -2f, 0f, 90f)]
    public void LookingStraightAlongUpPitchesWithoutNaN(float x, float y, float z, float expectedPitch)
    {
        // Forward is parallel to the default up here, so projecting up leaves no direction to use.
        // The result must still be a pure pitch, with no stray yaw or roll.
        Quaternion q = Rotations.LookRotation(new Vector3(x, y, z));

        Near.Equal(Vector3.Normalize(new Vector3(x, y, z)), Rotations.ForwardOf(q));
        Near.SameRotation(Rotations.Euler(expectedPitch, 0f, 0f), q);
    }

    [Fact]
    public void DegenerateInputsGiveIdentity()
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        // A length of 1e-9 counts as zero; normalizing it would turn rounding noise into a
        // direction.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(new Vector3(1e-9f, 0f, 0f)));
        Assert.Equal(Quaternion.Identity, Rotations.AngleAxis(40f, Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Rotations.FromToRotation(Vector3.Zero, Vector3.UnitX));
    }

    [Fact]
    public void AxesOfARotationMatchTransformingTheUnitVectors()
    {
        foreach (Quaternion q in new[] { Rotations.Euler(10f, 20f, 30f), Rotations.Euler(-70f, 300f, 95f), Rotations.AngleAxis(123f, new Vector3(1f, -2f, 3f)) })
        {
            Near.Equal(Vector3.Transform(Vector3.UnitZ, q), Rotations.ForwardOf(q));
            Near.Equal(Vector3.Transform(Vector3.UnitX, q), Rotations.RightOf(q));
            Near.Equal(Vector3.Transform(Vector3.UnitY, q), Rotations.UpOf(q));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(30f, 30f)]
    [InlineData(179f, 179f)]
    [InlineData(270f, 90f)]
    [InlineData(-45f, 45f)]
    public void AngleBetweenRotationsIsTheShortestTurn(float turn, float expected)
    {
        Vector3 axis = Vector3.Normalize(new Vector3(1f, 2f, -1f));
        Quaternion a = Rotations.Euler(20f, 50f, -10f);
        // The 0.01° row guards precision: the cosine of its half angle differs from 1 by about
        // 4e-9, which a float rounds away. An arccosine of the dot product would give 0 and miss
        // the 0.002° tolerance.
        Quaternion b = a * Rotations.AngleAxis(turn, axis);

        Assert.Equal(expected, Rotations.Angle(a, b), 2e-3f);
        // Negating b leaves the rotation unchanged, so the angle must not change either.
        Assert.Equal(expected, Rotations.Angle(a, Quaternion.Negate(b)), 2e-3f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(7.3f)]
    [InlineData(500f)]
    public void RotateTowardsStepsByAtMostTheLimitAndStopsOnTarget(float maxDegrees)
    {
        Quaternion to = Rotations.Euler(0f, 170f, 0f);
        Quaternion q = Rotations.Euler(40f, -20f, 0f);
        float remaining = Rotations.Angle(q, to);

        // The loop ends early only on exact equality, so the last step has to land on the target
        // itself. No two rotations are over 180° apart, so even 7.3° steps need at most 25; 500
        // covers it in one.
        for (int step = 0; step < 100 && q != to; step++)
        {
            Quaternion next = Rotations.RotateTowards(q, to, maxDegrees);
            Assert.True(Rotations.Angle(q, next) <= maxDegrees + 1e-3f);
            float left = Rotations.Angle(next, to);
            Assert.True(left < remaining, "every step must get closer");
            remaining = left;
            q = next;
        }

        Assert.Equal(to, q);
        Assert.Equal(to, Rotations.RotateTowards(q, to, maxDegrees));
    }

    [Fact]
    public void NlerpAndSlerpTakeTheShortWayAndClampT()
    {
        Quaternion a = Quaternion.Identity;
        // The same 60° yaw written with the opposite sign: blending naively would go the long way.
        Quaternion b = Quaternion.Negate(Rotations.AngleAxis(60f, Vector3.UnitY));

        foreach (Func<Quaternion, Quaternion, float, Quaternion> blend in new Func<Quaternion, Quaternion, float, Quaternion>[] { Rotations.Nlerp, Rotations.Slerp })
        {
            Near.SameRotation(Rotations.Euler(0f, 30f, 0f), blend(a, b, 0.5f));
            // A t beyond the ends is clamped: 1.7 gives b and -0.5 gives a, with no extrapolation.
            Near.SameRotation(b, blend(a, b, 1.7f));
            Near.SameRotation(a, blend(a, b, -0.5f));
            Assert.Equal(1f, blend(a, b, 0.3f).Length(), 1e-5f);
        }
        // Slerp only: it turns at a constant rate, whereas Nlerp at a quarter of 60° would give
        // about 14.74°. At the midpoint the two agree by symmetry.
        Near.SameRotation(Rotations.Euler(0f, 15f, 0f), Rotations.Slerp(a, b, 0.25f));
    }

    /// <summary>
    /// Opposite pairs have no unique turning axis, so the test checks only where the vector lands
    /// and that the turn is 180°.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 4f) },
        { new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 5f) },
        { Vector3.UnitZ, -Vector3.UnitZ },
        { Vector3.UnitX, new Vector3(-3f, 0f, 0f) },
        { new Vector3(1f, 1f, 1f), new Vector3(-1f, -1f, -1f) },
        { Vector3.UnitY, new Vector3(0.001f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotationIsTheShortestArc(Vector3 from, Vector3 to)
    {
        Quaternion q = Rotations.FromToRotation(from, to);

        Near.Equal(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q));
        // A turn as large as the angle between the vectors, and no larger, rules out extra twist
        // about the target direction.
        Assert.Equal(MathX.Angle(from, to), Rotations.Angle(Quaternion.Identity, q), 1e-2f);
    }

    [Fact]
    public void AngleAxisTurnsAboutAnyLengthOfAxis()
    {
        // The axis has length 5; used without normalizing, it would not give a unit quaternion.
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.AngleAxis(90f, new Vector3(0f, 5f, 0f))));
    }
}
