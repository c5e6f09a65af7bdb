using System.Numerics;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// The four sides of what a camera sees, for leaving out shapes wholly beside the picture:
/// a software renderer shades every vertex it is given, on screen or not, so a crowd beyond
/// the edge of a big level costs as much as one in view. Near and far are left open; the
/// game's cameras look down on everything they hold.
/// </summary>
internal struct ViewVolume
{
    private Vector4 left, right, bottom, top;

    /// <summary>The sides of <paramref name="worldToClip"/> (a row-vector view-projection), widened by <paramref name="margin"/> world units.</summary>
    public static ViewVolume Of(Matrix4x4 worldToClip, float margin = 0f)
    {
        var m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewVolume
        {
            left = Side(w + x, margin),
            right = Side(w - x, margin),
            bottom = Side(w + y, margin),
            top = Side(w - y, margin),
        };
    }

    // A plane with a unit normal pointing inward, moved out by the margin.
    private static Vector4 Side(Vector4 plane, float margin)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        if (length < 1e-12f) return new Vector4(0, 0, 0, 1);
        var unit = plane / length;
        return unit with { W = unit.W + margin };
    }

    /// <summary>
    /// Whether any of the unit box that <paramref name="shapeToWorld"/> places may be in
    /// view: false only when a ball round it lies wholly outside one side.
    /// </summary>
    public readonly bool MayShow(in Matrix4x4 shapeToWorld)
    {
        var centre = new Vector4(shapeToWorld.M41, shapeToWorld.M42, shapeToWorld.M43, 1f);
        float radius = 0.5f * (Length(shapeToWorld.M11, shapeToWorld.M12, shapeToWorld.M13)
            + Length(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23)
            + Length(shapeToWorld.M31, shapeToWorld.M32, shapeToWorld.M33));
        return Vector4.Dot(left, centre) >= -radius && Vector4.Dot(right, centre) >= -radius
            && Vector4.Dot(bottom, centre) >= -radius && Vector4.Dot(top, centre) >= -radius;
    }

    private static float Length(float x, float y, float z) => MathF.Sqrt(x * x + y * y + z * z);
}
