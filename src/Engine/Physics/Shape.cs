using System.Numerics;

namespace Gunwright.Engine.Physics;

internal enum ShapeKind : byte
{
    /// <summary>A vertical segment swept by a radius; a sphere is one with no segment.</summary>
    Capsule,

    /// <summary>A box turned about the vertical axis only.</summary>
    Box,
}

/// <summary>
/// A collider or query volume in world space. Everything the game builds stands upright
/// (walls, doors, actors, bullets), so boxes keep their turn about the vertical axis and
/// tests against them are exact; a box tilted any other way is replaced by the
/// axis-aligned box around it, which is larger than the real one.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;

    /// <summary>Box: half edge lengths along its own axes. Capsule: radius, half segment, unused.</summary>
    public Vector3 Half;

    /// <summary>Box: its own x axis in the ground plane (world x, world z), unit length.</summary>
    public Vector2 AxisX;

    private const float TiltTolerance = 1e-4f;

    /// <summary>Box: its own z axis in the ground plane. A box is symmetric, so either perpendicular serves.</summary>
    public readonly Vector2 AxisZ => new(-AxisX.Y, AxisX.X);

    /// <summary>Capsule: radius of the caps and the body.</summary>
    public float Radius
    {
        readonly get => Half.X;
        set => Half.X = value;
    }

    /// <summary>Capsule: half the distance between the centres of the two caps.</summary>
    public float HalfSegment
    {
        readonly get => Half.Y;
        set => Half.Y = value;
    }

    public static Shape Capsule(Vector3 center, float radius, float halfSegment) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = center,
        Half = new Vector3(radius, halfSegment, 0f),
    };

    public static Shape Box(Vector3 center, Vector3 half, Vector2 axisX) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        Half = half,
        AxisX = axisX,
    };

    /// <summary>
    /// A box from its centre and the world vectors from the centre to the middle of its
    /// +x, +y and +z faces.
    /// </summary>
    public static Shape BoxFromAxes(Vector3 center, Vector3 ex, Vector3 ey, Vector3 ez)
    {
        float lx = ex.Length(), ly = ey.Length(), lz = ez.Length();
        bool upright = MathF.Abs(ex.Y) <= TiltTolerance * MathF.Max(lx, 1f)
            && MathF.Abs(ez.Y) <= TiltTolerance * MathF.Max(lz, 1f);
        if (!upright)
        {
            // Tilted: the axis-aligned box that holds it (an approximation, see the type's comment).
            var half = Vector3.Abs(ex) + Vector3.Abs(ey) + Vector3.Abs(ez);
            return Box(center, half, Vector2.UnitX);
        }
        Vector2 ax;
        if (lx > 1e-12f) ax = Vector2.Normalize(new Vector2(ex.X, ex.Z));
        else if (lz > 1e-12f)
        {
            var az = Vector2.Normalize(new Vector2(ez.X, ez.Z));
            ax = new Vector2(az.Y, -az.X);
        }
        else ax = Vector2.UnitX;
        return Box(center, new Vector3(lx, ly, lz), ax);
    }

    /// <summary>A query box of half extents turned by a rotation.</summary>
    public static Shape BoxFromRotation(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        var h = Vector3.Abs(halfExtents);
        return BoxFromAxes(center,
            Vector3.Transform(new Vector3(h.X, 0, 0), rotation),
            Vector3.Transform(new Vector3(0, h.Y, 0), rotation),
            Vector3.Transform(new Vector3(0, 0, h.Z), rotation));
    }

    public readonly Vector3 Min => Center - Extent;

    public readonly Vector3 Max => Center + Extent;

    /// <summary>Half size of the axis-aligned world box around the shape.</summary>
    public readonly Vector3 Extent => Kind == ShapeKind.Capsule
        ? new Vector3(Radius, HalfSegment + Radius, Radius)
        : new Vector3(
            MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisZ.X) * Half.Z,
            Half.Y,
            MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisZ.Y) * Half.Z);

    public readonly Shape Translated(Vector3 offset)
    {
        var s = this;
        s.Center += offset;
        return s;
    }

    /// <summary>A world point in the box's own frame (box only).</summary>
    public readonly Vector3 ToLocal(Vector3 world) => DirectionToLocal(world - Center);

    /// <summary>A direction in the box's own frame (box only).</summary>
    public readonly Vector3 DirectionToLocal(Vector3 world) =>
        new(world.X * AxisX.X + world.Z * AxisX.Y, world.Y, world.Z * AxisX.X - world.X * AxisX.Y);

    /// <summary>A direction of the box's own frame in world space (box only).</summary>
    public readonly Vector3 DirectionToWorld(Vector3 local) =>
        new(local.X * AxisX.X - local.Z * AxisX.Y, local.Y, local.X * AxisX.Y + local.Z * AxisX.X);
}
