using System.Numerics;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Tests.Mathematics;

/// <summary>Tolerant comparisons for vectors and rotations, with readable failure messages.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        float error = Vector3.Distance(expected, actual);
        Assert.True(error <= tolerance, $"expected {expected}, got {actual} (off by {error})");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-5f)
    {
        float error = Vector2.Distance(expected, actual);
        Assert.True(error <= tolerance, $"expected {expected}, got {actual} (off by {error})");
    }

    /// <summary>Same rotation (q and -q count as equal), to within <paramref name="degrees"/>.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 1e-3f)
    {
        Assert.False(float.IsNaN(actual.X + actual.Y + actual.Z + actual.W), $"rotation is NaN: {actual}");
        // Compared by where the axes go, so this does not lean on Rotations.Angle being right.
        float error = MathF.Max(
            MathX.Angle(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual)),
            MathX.Angle(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual)));
        Assert.True(error <= degrees, $"expected {expected}, got {actual} ({error}° apart)");
    }
}
