using System.Numerics;
using Gunwright.Engine.Rendering;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// Walls and doors that stand between the camera and the one it follows are drawn
/// see-through, easing out and back in, so the player is never hidden behind the near wall.
/// Only the drawing changes: the wall stays where it is, solid to everyone.
/// </summary>
internal sealed class WallFade
{
    /// <summary>Boxes at least this tall are walls or doors; lower ones (crates, guns, plates) never hide a body.</summary>
    public const float MinHeight = 1f;

    /// <summary>How much of a wall still shows while it is in the way.</summary>
    public const float FadedOpacity = 0.3f;

    public const float FadeSeconds = 0.2f;

    // How far up the followed object's body the camera looks for it: its chest, not its feet.
    private const float FocusHeight = 0.9f;

    private readonly Dictionary<Renderer, (float Opacity, int Frame)> fading = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> gone = new();
    private Vector3 eye, focus;
    private bool following;
    private float step;
    private int frame;

    /// <summary>Starts a frame seen from <paramref name="eyeAt"/> following what stands at <paramref name="followed"/> (none: nothing is followed).</summary>
    public void Begin(Vector3 eyeAt, Vector3? followed, float seconds)
    {
        frame++;
        following = followed.HasValue;
        eye = eyeAt;
        focus = (followed ?? default) + new Vector3(0, FocusHeight, 0);
        step = Math.Clamp(seconds, 0f, 0.1f) * (1f - FadedOpacity) / FadeSeconds;
    }

    /// <summary>How opaque to draw <paramref name="renderer"/> this frame: 1 for all but walls in the way or still easing back.</summary>
    public float OpacityOf(Renderer renderer, in Matrix4x4 shapeToWorld)
    {
        if (!following && fading.Count == 0) return 1f;
        if (renderer.Shape != MeshShape.Box || renderer is SkinnedMeshRenderer) return 1f;
        bool inTheWay = following && IsWall(renderer, shapeToWorld) && Blocks(shapeToWorld, eye, focus);
        float opacity = fading.TryGetValue(renderer, out var entry) ? entry.Opacity : 1f;
        if (!inTheWay && opacity >= 1f) return 1f;
        opacity = inTheWay ? MathF.Max(FadedOpacity, opacity - step) : MathF.Min(1f, opacity + step);
        if (opacity >= 1f) fading.Remove(renderer);
        else fading[renderer] = (opacity, frame);
        return opacity;
    }

    /// <summary>Forgets walls not drawn this frame (a level rebuilt, a door gone), so none is kept alive.</summary>
    public void End()
    {
        foreach (var (renderer, entry) in fading)
            if (entry.Frame != frame) gone.Add(renderer);
        foreach (var renderer in gone) fading.Remove(renderer);
        gone.Clear();
    }

    // Its height is the length of its placement's upright axis.
    private static bool IsWall(Renderer renderer, in Matrix4x4 shapeToWorld) =>
        new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23).Length() >= MinHeight
        && (renderer.Material == null || renderer.Material.Color.A >= 1f);

    /// <summary>
    /// Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes
    /// through the unit box that <paramref name="shapeToWorld"/> places (a row-vector matrix).
    /// </summary>
    public static bool Blocks(in Matrix4x4 shapeToWorld, Vector3 from, Vector3 to)
    {
        // Most boxes are nowhere near the line: their world bounds say so without an inverse.
        var half = new Vector3(
            MathF.Abs(shapeToWorld.M11) + MathF.Abs(shapeToWorld.M21) + MathF.Abs(shapeToWorld.M31),
            MathF.Abs(shapeToWorld.M12) + MathF.Abs(shapeToWorld.M22) + MathF.Abs(shapeToWorld.M32),
            MathF.Abs(shapeToWorld.M13) + MathF.Abs(shapeToWorld.M23) + MathF.Abs(shapeToWorld.M33)) * 0.5f;
        var centre = shapeToWorld.Translation;
        var low = Vector3.Min(from, to);
        var high = Vector3.Max(from, to);
        if (high.X < centre.X - half.X || low.X > centre.X + half.X
            || high.Y < centre.Y - half.Y || low.Y > centre.Y + half.Y
            || high.Z < centre.Z - half.Z || low.Z > centre.Z + half.Z) return false;
        if (!Matrix4x4.Invert(shapeToWorld, out var toLocal)) return false;
        var a = Vector3.Transform(from, toLocal);
        var b = Vector3.Transform(to, toLocal);
        var d = b - a;
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], delta = d[axis];
            if (MathF.Abs(delta) < 1e-7f)
            {
                if (start < -0.5f || start > 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - start) / delta, t1 = (0.5f - start) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }
}
