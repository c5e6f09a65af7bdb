using System.Numerics;

namespace Gunwright.Engine.Mathematics;

/// <summary>
/// Scalar and vector helpers used every frame by gameplay code. Angles are degrees.
/// Nothing here allocates or throws: bad ranges are answered with something sensible
/// rather than an exception in the middle of a frame.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = Rotations.Deg2Rad;
    public const float Rad2Deg = Rotations.Rad2Deg;

    /// <summary>Below this a vector's length counts as zero.</summary>
    public const float ZeroLength = 1e-5f;

    // ---- Scalars -------------------------------------------------------------------

    /// <summary>Keeps <paramref name="value"/> within [min, max]; unlike Math.Clamp it never throws.</summary>
    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> with <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Steps towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        if (MathF.Abs(delta) <= maxDelta) return target;
        return current + MathF.Sign(delta) * maxDelta;
    }

    /// <summary>Eases from <paramref name="from"/> to <paramref name="to"/> with 3t² − 2t³, t clamped to [0, 1].</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>Wraps <paramref name="t"/> into [0, length), negatives included; 0 if length is not positive.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        return Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    }

    /// <summary>Bounces <paramref name="t"/> back and forth between 0 and <paramref name="length"/>.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>
    /// Equal within float rounding: a millionth of the larger magnitude, or a few of the
    /// smallest floats near zero.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones, so it can always be used as a factor.</summary>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;

    /// <summary>atan2 in degrees.</summary>
    public static float Atan2Degrees(float y, float x) => MathF.Atan2(y, x) * Rad2Deg;

    /// <summary>
    /// Yaw in degrees, in [-180, 180], that faces +z along <paramref name="direction"/> seen
    /// from above; 0 for straight up, down or zero.
    /// </summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Rad2Deg;

    // ---- Angles --------------------------------------------------------------------

    /// <summary>Shortest signed turn from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Like <see cref="MoveTowards(float, float, float)"/> but the short way round the circle.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Like <see cref="Lerp"/> but the short way round the circle; the result is not wrapped.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    // ---- Smooth damping ------------------------------------------------------------

    /// <summary>
    /// Follows <paramref name="target"/> like a critically damped spring that settles in about
    /// <paramref name="smoothTime"/> seconds, carrying its speed in <paramref name="velocity"/>
    /// from call to call. It never passes the target, and its speed stays under
    /// <paramref name="maxSpeed"/>.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float exp = DecayFactor(omega * deltaTime);

        // Chasing a target no further than maxSpeed * smoothTime caps the spring's speed.
        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        float originalTarget = target;
        target = current - change;

        // Exact step of x'' = -ω²(x - target) - 2ωx' over deltaTime, with an approximate exp.
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float, float)"/>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// <see cref="SmoothDamp(float, float, ref float, float, float, float)"/> for a point in
    /// space: the speed cap applies to the vector's length, and the guard stops it at the
    /// target instead of letting it pass through.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float exp = DecayFactor(omega * deltaTime);

        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 originalTarget = target;
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// <see cref="SmoothDamp(float, float, ref float, float, float, float)"/> for an angle,
    /// turning the short way round; the result is not wrapped.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime) =>
        SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, maxSpeed, deltaTime);

    /// <inheritdoc cref="SmoothDampAngle(float, float, ref float, float, float, float)"/>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDampAngle(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>e^-x to within a fraction of a percent for the x a frame produces, without calling exp.</summary>
    private static float DecayFactor(float x) => 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    // ---- Vectors -------------------------------------------------------------------

    /// <summary>Steps towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/> metres, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistanceDelta >= 0f && distanceSquared <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta * (maxDistanceDelta / MathF.Sqrt(distanceSquared));
    }

    /// <inheritdoc cref="MoveTowards(Vector3, Vector3, float)"/>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 delta = target - current;
        float distanceSquared = delta.LengthSquared();
        if (distanceSquared == 0f || (maxDistanceDelta >= 0f && distanceSquared <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta * (maxDistanceDelta / MathF.Sqrt(distanceSquared));
    }

    /// <summary>Distance on the ground plane, ignoring height.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b) => MathF.Sqrt(FlatDistanceSquared(a, b));

    public static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Whether the points are at most <paramref name="distance"/> apart, without a square root.</summary>
    public static bool WithinDistance(Vector3 a, Vector3 b, float distance) =>
        distance >= 0f && Vector3.DistanceSquared(a, b) <= distance * distance;

    /// <summary>The vector shortened to <paramref name="maxLength"/> if it is longer.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float lengthSquared = vector.LengthSquared();
        if (lengthSquared <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(lengthSquared));
    }

    /// <inheritdoc cref="ClampMagnitude(Vector3, float)"/>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float lengthSquared = vector.LengthSquared();
        if (lengthSquared <= maxLength * maxLength) return vector;
        return vector * (maxLength / MathF.Sqrt(lengthSquared));
    }

    /// <summary>Unit vector along <paramref name="vector"/>, or zero if it is too short to have a direction.</summary>
    public static Vector3 NormalizeOrZero(Vector3 vector)
    {
        float length = vector.Length();
        return length > ZeroLength ? vector / length : Vector3.Zero;
    }

    /// <inheritdoc cref="NormalizeOrZero(Vector3)"/>
    public static Vector2 NormalizeOrZero(Vector2 vector)
    {
        float length = vector.Length();
        return length > ZeroLength ? vector / length : Vector2.Zero;
    }

    /// <summary>Unsigned angle between two directions in degrees, in [0, 180]; 0 if either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // atan2 of |cross| and dot needs no normalising and stays exact for tiny angles.
        return MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Rad2Deg;
    }

    /// <summary>
    /// <see cref="Angle(Vector3, Vector3)"/> signed by the turn about <paramref name="axis"/>:
    /// positive when turning <paramref name="from"/> to <paramref name="to"/> is a positive
    /// rotation about it, so +z to +x about +y is +90.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));

    /// <summary>The part of <paramref name="vector"/> along <paramref name="onNormal"/>; zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float lengthSquared = onNormal.LengthSquared();
        if (lengthSquared < ZeroLength * ZeroLength) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / lengthSquared);
    }

    /// <summary>The part of <paramref name="vector"/> lying in the plane with normal <paramref name="planeNormal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>The vector on the ground plane (y = 0).</summary>
    public static Vector3 Flatten(Vector3 vector) => new(vector.X, 0f, vector.Z);

    /// <summary>
    /// <paramref name="current"/> turned towards <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/>, keeping its length. A zero target or a zero current
    /// leaves it as it is; straight behind turns about world up.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float length = current.Length();
        if (length < ZeroLength || target.LengthSquared() < ZeroLength * ZeroLength) return current;
        float angle = Angle(current, target) * Rotations.Deg2Rad;
        if (angle <= maxRadians) return Vector3.Normalize(target) * length;
        var axis = Vector3.Cross(current, target);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(current, Vector3.UnitY);
            axis = axis.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.UnitY;
        }
        return Vector3.Transform(current, Rotations.AngleAxis(maxRadians * Rotations.Rad2Deg, axis));
    }
}
