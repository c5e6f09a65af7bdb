using System.Numerics;
using Gunwright.Engine.Physics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// The ground-plane shadow of a collider: a rectangle turned about the vertical (boxes)
/// or a disc (spheres, upright capsules), with the heights it spans.
/// </summary>
internal readonly struct Footprint
{
    public readonly Vector2 Center;
    /// <summary>Unit direction of the rectangle's first half-extent; the second is this turned a quarter.</summary>
    public readonly Vector2 Axis;
    public readonly Vector2 HalfExtents;
    /// <summary>Disc radius; 0 for a rectangle.</summary>
    public readonly float Radius;
    public readonly float Bottom;
    public readonly float Top;

    private Footprint(Vector2 center, Vector2 axis, Vector2 halfExtents, float radius, float bottom, float top)
    {
        Center = center;
        Axis = axis;
        HalfExtents = halfExtents;
        Radius = radius;
        Bottom = bottom;
        Top = top;
    }

    public bool IsDisc => Radius > 0f;

    public static Footprint Rectangle(Vector2 center, Vector2 axis, Vector2 halfExtents, float bottom, float top) =>
        new(center, axis, halfExtents, 0f, bottom, top);

    public static Footprint Disc(Vector2 center, float radius, float bottom, float top) =>
        new(center, Vector2.UnitX, new Vector2(radius, radius), radius, bottom, top);

    /// <summary>The collider's shadow in the world as its object now stands; false for shapes that have none (a zero size).</summary>
    public static bool Of(Collider collider, out Footprint footprint)
    {
        var t = collider.Transform;
        Vector3 center = t.TransformPoint(collider.Center);
        Vector3 scale = Abs(t.LossyScale);
        footprint = default;
        switch (collider)
        {
            case BoxCollider box:
            {
                Vector3 half = Abs(box.Size) * scale * 0.5f;
                Vector3 forward = Vector3.Transform(Vector3.UnitX, t.Rotation);
                var axis = new Vector2(forward.X, forward.Z);
                axis = axis.LengthSquared() > 1e-12f ? Vector2.Normalize(axis) : Vector2.UnitX;
                footprint = Rectangle(new Vector2(center.X, center.Z), axis, new Vector2(half.X, half.Z),
                    center.Y - half.Y, center.Y + half.Y);
                return half.X > 0f && half.Z > 0f;
            }
            case SphereCollider sphere:
            {
                float r = MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                footprint = Disc(new Vector2(center.X, center.Z), r, center.Y - r, center.Y + r);
                return r > 0f;
            }
            case CapsuleCollider capsule:
            {
                float r = MathF.Abs(capsule.Radius) * MathF.Max(scale.X, scale.Z);
                float half = MathF.Max(MathF.Abs(capsule.Height) * scale.Y * 0.5f, r);
                footprint = Disc(new Vector2(center.X, center.Z), r, center.Y - half, center.Y + half);
                return r > 0f;
            }
            default:
                return false;
        }
    }

    /// <summary>Corners of the axis-aligned box around the shadow.</summary>
    public void Bounds(out Vector2 min, out Vector2 max)
    {
        Vector2 reach;
        if (IsDisc) reach = new Vector2(Radius, Radius);
        else
        {
            Vector2 side = new(-Axis.Y, Axis.X);
            reach = new Vector2(
                MathF.Abs(Axis.X) * HalfExtents.X + MathF.Abs(side.X) * HalfExtents.Y,
                MathF.Abs(Axis.Y) * HalfExtents.X + MathF.Abs(side.Y) * HalfExtents.Y);
        }
        min = Center - reach;
        max = Center + reach;
    }

    /// <summary>
    /// Whether the shadow covers part of the square about <paramref name="cellCenter"/>
    /// with half-side <paramref name="half"/>. Mere touching along an edge does not count,
    /// so a wall built on cell lines blocks only the cells it stands on.
    /// </summary>
    public bool Overlaps(Vector2 cellCenter, float half)
    {
        float slack = half * 1e-3f;
        Vector2 d = cellCenter - Center;
        if (IsDisc)
        {
            float cx = MathF.Max(MathF.Abs(d.X) - half, 0f), cz = MathF.Max(MathF.Abs(d.Y) - half, 0f);
            float r = Radius - slack;
            return r > 0f && cx * cx + cz * cz < r * r;
        }
        // Separating axes: the world axes (the square's) and the rectangle's two.
        Bounds(out var min, out var max);
        if (cellCenter.X + half <= min.X + slack || cellCenter.X - half >= max.X - slack) return false;
        if (cellCenter.Y + half <= min.Y + slack || cellCenter.Y - half >= max.Y - slack) return false;
        Vector2 side = new(-Axis.Y, Axis.X);
        float squareOnAxis = half * (MathF.Abs(Axis.X) + MathF.Abs(Axis.Y));
        if (MathF.Abs(Vector2.Dot(d, Axis)) >= HalfExtents.X + squareOnAxis - slack) return false;
        float squareOnSide = half * (MathF.Abs(side.X) + MathF.Abs(side.Y));
        return MathF.Abs(Vector2.Dot(d, side)) < HalfExtents.Y + squareOnSide - slack;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
