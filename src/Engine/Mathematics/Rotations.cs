using System.Numerics;

namespace Gunwright.Engine.Mathematics;

/// <summary>
/// Rotations in the engine's convention: y up, +z forward, and a positive angle about +y
/// turns +z towards +x (clockwise seen from above). Angles are degrees; System.Numerics
/// quaternions already rotate this way, so nothing here mirrors anything.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <inheritdoc cref="Euler(Vector3)"/>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>
    /// Euler degrees of a rotation, each in [0, 360), the inverse of <see cref="Euler(Vector3)"/>.
    /// x is read in [-90, 90] (stored wrapped); at x = ±90 the z turn is folded into y, so z is 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;

        // R = Ry * Rx * Rz (column vectors). Its middle row is (cos x sin z, cos x cos z, -sin x),
        // so z comes from that row alone, without dividing by cos x.
        float r10 = 2f * (xy + wz);
        float r11 = 1f - 2f * (xx + zz);
        float sinX = 2f * (wx - yz);
        float cosX = MathF.Sqrt(r10 * r10 + r11 * r11);

        float z, sinZ, cosZ;
        if (cosX < 1e-6f)
        {
            // Straight up or down: y and z turn about the same axis, so all of it goes to y.
            z = 0f;
            sinZ = 0f;
            cosZ = 1f;
        }
        else
        {
            z = MathF.Atan2(r10, r11);
            sinZ = r10 / cosX;
            cosZ = r11 / cosX;
        }

        // Take z back out (R * Rz(-z) = Ry * Rx) and read y from what is left. Whatever
        // rounding went into z near the pole is then absorbed by y instead of being lost.
        float r00 = 1f - 2f * (yy + zz);
        float r01 = 2f * (xy - wz);
        float r20 = 2f * (xz - wy);
        float r21 = 2f * (yz + wx);
        float y = MathF.Atan2(sinZ * r21 - cosZ * r20, cosZ * r00 - sinZ * r01);
        float x = MathF.Atan2(sinX, cosX);

        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>
    /// The rotation whose +z is <paramref name="forward"/> and whose +y is as close to
    /// <paramref name="up"/> as it can be. A zero forward gives identity; a forward along
    /// <paramref name="up"/> gives the shortest turn from +z to it, so pitching straight up
    /// or down stays well defined.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float forwardLengthSquared = forward.LengthSquared();
        if (forwardLengthSquared < 1e-12f) return Quaternion.Identity;
        Vector3 f = forward / MathF.Sqrt(forwardLengthSquared);

        Vector3 right = Vector3.Cross(up, f);
        float rightLengthSquared = right.LengthSquared();
        if (rightLengthSquared < 1e-12f) return FromToRotation(Vector3.UnitZ, f);
        right /= MathF.Sqrt(rightLengthSquared);
        Vector3 u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    /// <inheritdoc cref="LookRotation(Vector3, Vector3)"/>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>; a zero axis gives identity.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(lengthSquared), degrees * Deg2Rad);
    }

    /// <summary>Smallest angle in degrees, in [0, 180], that turns one rotation into the other.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the difference rotation keeps small angles exact, where acos of a dot
        // product near 1 would round them to hundredths of a degree.
        Quaternion d = Quaternion.Conjugate(a) * b;
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(sinHalf, MathF.Abs(d.W)) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>, landing on it exactly.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>
    /// Normalised linear blend, the short way round, with <paramref name="t"/> clamped to [0, 1].
    /// Cheaper than <see cref="Slerp"/>; the speed is uneven over large angles.
    /// </summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = MathX.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t));
    }

    /// <summary>Spherical blend at constant angular speed, the short way round, <paramref name="t"/> clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Slerp(a, b, MathX.Clamp01(t));

    /// <summary>
    /// Shortest turn taking direction <paramref name="from"/> onto <paramref name="to"/>.
    /// Opposite directions turn half way round about an axis perpendicular to <paramref name="from"/>
    /// (about y when possible); a zero direction gives identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fromLengthSquared = from.LengthSquared();
        float toLengthSquared = to.LengthSquared();
        if (fromLengthSquared < 1e-12f || toLengthSquared < 1e-12f) return Quaternion.Identity;
        Vector3 f = from / MathF.Sqrt(fromLengthSquared);
        Vector3 t = to / MathF.Sqrt(toLengthSquared);

        float dot = Vector3.Dot(f, t);
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, f);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }

        // (cross, 1 + cos) is the half-angle rotation scaled by 2cos(θ/2); normalising
        // it avoids any trigonometry and stays accurate for small angles.
        Vector3 c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>The rotation that undoes <paramref name="q"/>.</summary>
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Where <paramref name="q"/> sends +z: the facing direction of something rotated by it.</summary>
    public static Vector3 ForwardOf(Quaternion q) => new(
        2f * (q.X * q.Z + q.W * q.Y),
        2f * (q.Y * q.Z - q.W * q.X),
        1f - 2f * (q.X * q.X + q.Y * q.Y));

    /// <summary>Where <paramref name="q"/> sends +x.</summary>
    public static Vector3 RightOf(Quaternion q) => new(
        1f - 2f * (q.Y * q.Y + q.Z * q.Z),
        2f * (q.X * q.Y + q.W * q.Z),
        2f * (q.X * q.Z - q.W * q.Y));

    /// <summary>Where <paramref name="q"/> sends +y.</summary>
    public static Vector3 UpOf(Quaternion q) => new(
        2f * (q.X * q.Y - q.W * q.Z),
        1f - 2f * (q.X * q.X + q.Z * q.Z),
        2f * (q.Y * q.Z + q.W * q.X));

    /// <summary>Quaternion of the orthonormal basis whose columns are right, up and forward.</summary>
    private static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = forward.X, m12 = forward.Y, m22 = forward.Z;

        // Work from the largest diagonal term so the square root is never of a small number.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    private static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Values a rounding error below 360 read as 0 so that round trips stay stable;
        // adding 0 turns a -0 into +0.
        return d >= 359.9995f ? 0f : d + 0f;
    }
}
