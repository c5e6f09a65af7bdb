using System.Numerics;

namespace Gunwright.Engine.Physics;

/// <summary>
/// Exact tests between shapes: overlap now, contact during a straight move, and rays.
/// Touching counts as overlapping everywhere (distances are compared with ≤), the same
/// rule the game uses for its ranges.
/// </summary>
internal static class Intersections
{
    private const float Parallel = 1e-9f;

    public static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.Capsule)
            return b.Kind == ShapeKind.Capsule ? CapsuleCapsule(a, b) : CapsuleBox(a, b);
        return b.Kind == ShapeKind.Capsule ? CapsuleBox(b, a) : BoxBox(a, b);
    }

    /// <summary>Whether <paramref name="a"/>, moved straight by <paramref name="move"/>, touches <paramref name="b"/> anywhere on the way, ends included.</summary>
    public static bool Touches(in Shape a, Vector3 move, in Shape b)
    {
        if (Overlap(a, b)) return true;
        float length = move.Length();
        if (length <= 1e-7f) return false;
        var dir = move / length;
        if (a.Kind == ShapeKind.Capsule)
        {
            if (b.Kind == ShapeKind.Capsule)
            {
                float hs = a.HalfSegment + b.HalfSegment;
                var lift = new Vector3(0, hs, 0);
                return RayCapsule(a.Center, dir, b.Center - lift, b.Center + lift, a.Radius + b.Radius, out float t)
                    && t >= 0f && t <= length;
            }
            return CapsuleMeetsBox(a, dir, length, b);
        }
        if (b.Kind == ShapeKind.Capsule) return CapsuleMeetsBox(b, -dir, length, a);
        return BoxMeetsBox(a, move, b);
    }

    private static bool CapsuleCapsule(in Shape a, in Shape b)
    {
        float dx = a.Center.X - b.Center.X, dz = a.Center.Z - b.Center.Z;
        float dy = MathF.Max(0f, MathF.Abs(a.Center.Y - b.Center.Y) - a.HalfSegment - b.HalfSegment);
        float r = a.Radius + b.Radius;
        return dx * dx + dy * dy + dz * dz <= r * r;
    }

    private static bool CapsuleBox(in Shape capsule, in Shape box)
    {
        // The distance from a vertical segment to a box standing on the same axis splits into
        // its horizontal part (from the segment's foot point) and the gap between heights.
        var p = box.ToLocal(capsule.Center);
        float dx = MathF.Max(MathF.Abs(p.X) - box.Half.X, 0f);
        float dz = MathF.Max(MathF.Abs(p.Z) - box.Half.Z, 0f);
        float dy = MathF.Max(MathF.Abs(p.Y) - capsule.HalfSegment - box.Half.Y, 0f);
        return dx * dx + dy * dy + dz * dz <= capsule.Radius * capsule.Radius;
    }

    private static bool BoxBox(in Shape a, in Shape b)
    {
        if (MathF.Abs(a.Center.Y - b.Center.Y) > a.Half.Y + b.Half.Y) return false;
        var d = new Vector2(b.Center.X - a.Center.X, b.Center.Z - a.Center.Z);
        return Separation(a, b, d, a.AxisX) && Separation(a, b, d, a.AxisZ)
            && Separation(a, b, d, b.AxisX) && Separation(a, b, d, b.AxisZ);
    }

    /// <summary>True when the two footprints overlap along <paramref name="axis"/>.</summary>
    private static bool Separation(in Shape a, in Shape b, Vector2 d, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(d, axis)) <= Reach(a, axis) + Reach(b, axis);

    /// <summary>Half the width of a box's footprint along a ground axis.</summary>
    private static float Reach(in Shape box, Vector2 axis) =>
        box.Half.X * MathF.Abs(Vector2.Dot(box.AxisX, axis)) + box.Half.Z * MathF.Abs(Vector2.Dot(box.AxisZ, axis));

    private static bool CapsuleMeetsBox(in Shape capsule, Vector3 dir, float length, in Shape box)
    {
        // Moving the capsule's centre against the box grown by the capsule's segment and radius.
        var o = box.ToLocal(capsule.Center);
        var u = box.DirectionToLocal(dir);
        var half = box.Half + new Vector3(0, capsule.HalfSegment, 0);
        return RayRoundedBox(o, u, half, capsule.Radius, length);
    }

    private static bool BoxMeetsBox(in Shape a, Vector3 move, in Shape b)
    {
        // Separating axes of two upright boxes: height and the four ground axes. Each gives
        // the span of the move during which the boxes overlap along it; they meet if all spans share a moment in [0, 1].
        float enter = 0f, exit = 1f;
        if (!Span(b.Center.Y - a.Center.Y, a.Half.Y + b.Half.Y, move.Y, ref enter, ref exit)) return false;
        var d = new Vector2(b.Center.X - a.Center.X, b.Center.Z - a.Center.Z);
        var m = new Vector2(move.X, move.Z);
        return GroundSpan(a, b, d, m, a.AxisX, ref enter, ref exit) && GroundSpan(a, b, d, m, a.AxisZ, ref enter, ref exit)
            && GroundSpan(a, b, d, m, b.AxisX, ref enter, ref exit) && GroundSpan(a, b, d, m, b.AxisZ, ref enter, ref exit);
    }

    private static bool GroundSpan(in Shape a, in Shape b, Vector2 d, Vector2 move, Vector2 axis, ref float enter, ref float exit) =>
        Span(Vector2.Dot(d, axis), Reach(a, axis) + Reach(b, axis), Vector2.Dot(move, axis), ref enter, ref exit);

    /// <summary>Narrows [enter, exit] to the moments when |gap − speed·t| ≤ reach.</summary>
    private static bool Span(float gap, float reach, float speed, ref float enter, ref float exit)
    {
        if (MathF.Abs(speed) < Parallel) return MathF.Abs(gap) <= reach;
        float t1 = (gap - reach) / speed, t2 = (gap + reach) / speed;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }

    /// <summary>
    /// Where a ray (unit direction) enters a capsule between <paramref name="a"/> and
    /// <paramref name="b"/>. A ray that starts inside enters behind its origin (t ≤ 0).
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 dir, Vector3 a, Vector3 b, float r, out float t)
    {
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba < 1e-12f) return RaySphere(o, dir, a, r, out t);
        float bard = Vector3.Dot(ba, dir);
        float baoa = Vector3.Dot(ba, oa);
        float k2 = baba - bard * bard;
        if (k2 > Parallel * baba)
        {
            float k1 = baba * Vector3.Dot(oa, dir) - baoa * bard;
            float k0 = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            float h = k1 * k1 - k2 * k0;
            if (h < 0f)
            {
                t = 0f;
                return false;
            }
            t = (-k1 - MathF.Sqrt(h)) / k2;
            float y = baoa + t * bard;
            if (y > 0f && y < baba) return true;
            return RaySphere(o, dir, y <= 0f ? a : b, r, out t);
        }
        // Along the axis: the first cap met decides.
        bool hitA = RaySphere(o, dir, a, r, out float ta);
        bool hitB = RaySphere(o, dir, b, r, out float tb);
        if (hitA && hitB)
        {
            // Inside the body between the caps the ray starts inside: the entry is behind.
            t = MathF.Min(ta, tb);
            return true;
        }
        t = hitA ? ta : tb;
        return hitA || hitB;
    }

    public static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(dir, oc);
        float h = b * b - (Vector3.Dot(oc, oc) - r * r);
        if (h < 0f)
        {
            t = 0f;
            return false;
        }
        t = -b - MathF.Sqrt(h);
        return true;
    }

    /// <summary>
    /// Whether a ray from a point, in a box's own frame, meets that box grown by a radius
    /// (rounded edges and corners) within <paramref name="maxT"/>. Grown-box entry first;
    /// where it enters beside an edge or a corner, the rounded part there decides.
    /// </summary>
    private static bool RayRoundedBox(Vector3 o, Vector3 u, Vector3 h, float r, float maxT)
    {
        var e = h + new Vector3(r);
        float tMin = 0f, tMax = maxT;
        if (!Slab(o.X, u.X, e.X, ref tMin, ref tMax) || !Slab(o.Y, u.Y, e.Y, ref tMin, ref tMax)
            || !Slab(o.Z, u.Z, e.Z, ref tMin, ref tMax)) return false;
        if (r <= 0f) return true;
        var p = o + u * tMin;
        int below = (p.X < -h.X ? 1 : 0) | (p.Y < -h.Y ? 2 : 0) | (p.Z < -h.Z ? 4 : 0);
        int above = (p.X > h.X ? 1 : 0) | (p.Y > h.Y ? 2 : 0) | (p.Z > h.Z ? 4 : 0);
        int outside = below | above;
        int count = BitOperations.PopCount((uint)outside);
        if (count <= 1) return true;
        var corner = new Vector3((above & 1) != 0 ? h.X : -h.X, (above & 2) != 0 ? h.Y : -h.Y, (above & 4) != 0 ? h.Z : -h.Z);
        if (count == 2)
        {
            int along = 7 & ~outside;
            return EdgeHit(o, u, corner, along, r, maxT);
        }
        return EdgeHit(o, u, corner, 1, r, maxT) || EdgeHit(o, u, corner, 2, r, maxT) || EdgeHit(o, u, corner, 4, r, maxT);
    }

    /// <summary>The edge from <paramref name="corner"/> along one axis (bit 1 x, 2 y, 4 z), swept by r.</summary>
    private static bool EdgeHit(Vector3 o, Vector3 u, Vector3 corner, int along, float r, float maxT)
    {
        var other = corner;
        if (along == 1) other.X = -corner.X;
        else if (along == 2) other.Y = -corner.Y;
        else other.Z = -corner.Z;
        return RayCapsule(o, u, corner, other, r, out float t) && t <= maxT && EntryReached(o, u, corner, other, r, t);
    }

    // A ray that starts inside the rounded part has its entry behind it; the start counts.
    private static bool EntryReached(Vector3 o, Vector3 u, Vector3 a, Vector3 b, float r, float t) =>
        t >= 0f || DistanceSquaredToSegment(o, a, b) <= r * r;

    private static bool Slab(float o, float u, float e, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(u) < Parallel) return MathF.Abs(o) <= e;
        float inv = 1f / u;
        float t1 = (-e - o) * inv, t2 = (e - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    public static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float s = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * s);
    }

    /// <summary>
    /// Where a ray (unit direction) first enters a shape within <paramref name="maxT"/>,
    /// with the outward normal there. A ray that starts inside a shape does not hit it.
    /// </summary>
    public static bool Ray(in Shape s, Vector3 o, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        normal = default;
        if (s.Kind == ShapeKind.Capsule)
        {
            var lift = new Vector3(0, s.HalfSegment, 0);
            var a = s.Center - lift;
            var b = s.Center + lift;
            if (!RayCapsule(o, dir, a, b, s.Radius, out t) || t < 0f || t > maxT) return false;
            var p = o + dir * t;
            float y = Math.Clamp(p.Y, a.Y, b.Y);
            var n = p - new Vector3(s.Center.X, y, s.Center.Z);
            normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
            return true;
        }
        // Slabs of the box in its own frame, all three at once. A direction along a face is
        // nudged off zero so that the arithmetic stays finite.
        var lo = s.ToLocal(o);
        var lu = s.DirectionToLocal(dir);
        lu = new Vector3(OffZero(lu.X), OffZero(lu.Y), OffZero(lu.Z));
        var inverse = Vector3.One / lu;
        var t1 = (-s.Half - lo) * inverse;
        var t2 = (s.Half - lo) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        if (!(enter <= exit) || enter < 0f)
        {
            t = 0f;
            return false;
        }
        t = enter;
        var local = enter == near.X ? new Vector3(-MathF.Sign(lu.X), 0, 0)
            : enter == near.Y ? new Vector3(0, -MathF.Sign(lu.Y), 0)
            : new Vector3(0, 0, -MathF.Sign(lu.Z));
        normal = s.DirectionToWorld(local);
        return true;
    }

    private static float OffZero(float v) => MathF.Abs(v) >= 1e-20f ? v : v < 0f ? -1e-20f : 1e-20f;
}
