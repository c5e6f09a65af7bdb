using System.Numerics;

namespace Gunwright.Engine.UI;

/// <summary>
/// Where an element ended up in the last layout: its rectangle in its own space (the
/// pivot at the origin) and the matrices to its canvas (canvas units, origin at the
/// canvas centre) and to the screen (pixels, origin bottom-left, y up). Row vectors:
/// a point p maps to <c>Vector2.Transform(p, LocalToScreen)</c>.
/// </summary>
public readonly struct UiGeometry
{
    private readonly bool axisAligned;

    internal UiGeometry(Rect localRect, Matrix3x2 localToCanvas, Matrix3x2 localToScreen, bool onScreen)
    {
        LocalRect = localRect;
        LocalToCanvas = localToCanvas;
        LocalToScreen = localToScreen;
        IsOnScreen = onScreen;
        IsValid = true;
        axisAligned = localToScreen.M12 == 0f && localToScreen.M21 == 0f;
        ScreenBounds = axisAligned ? AlignedBounds(localRect, localToScreen) : Corners(localRect, localToScreen).Bounds;
    }

    /// <summary>False until the element has been laid out once.</summary>
    public bool IsValid { get; }

    /// <summary>False on a world-space canvas: the host places those in the world itself.</summary>
    public bool IsOnScreen { get; }

    public Rect LocalRect { get; }

    public Matrix3x2 LocalToCanvas { get; }

    public Matrix3x2 LocalToScreen { get; }

    public Rect ScreenBounds { get; }

    public Quad ScreenQuad => Corners(LocalRect, LocalToScreen);

    public Quad CanvasQuad => Corners(LocalRect, LocalToCanvas);

    /// <summary>The turn of the element on screen, degrees anticlockwise.</summary>
    public float ScreenRotation => MathF.Atan2(LocalToScreen.M12, LocalToScreen.M11) * (180f / MathF.PI);

    /// <summary>Screen pixels per local unit along the element's own x and y.</summary>
    public Vector2 ScreenScale => new(
        MathF.Sqrt(LocalToScreen.M11 * LocalToScreen.M11 + LocalToScreen.M12 * LocalToScreen.M12),
        MathF.Sqrt(LocalToScreen.M21 * LocalToScreen.M21 + LocalToScreen.M22 * LocalToScreen.M22));

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>The screen point in the element's own space; false when the element has no area to map back from.</summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!IsValid || !Matrix3x2.Invert(LocalToScreen, out var screenToLocal))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, screenToLocal);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!IsValid || !IsOnScreen || !ScreenBounds.Contains(screen)) return false;
        // Unturned, the bounds are the element; turned, the point is taken back into its own space.
        return axisAligned || (TryScreenToLocal(screen, out var local) && ContainsWithSlack(LocalRect, local));
    }

    // Mapping a point back through a matrix loses a little; a press exactly on an edge still counts.
    private static bool ContainsWithSlack(Rect r, Vector2 p)
    {
        const float slack = 1e-3f;
        return p.X >= r.XMin - slack && p.X <= r.XMax + slack && p.Y >= r.YMin - slack && p.Y <= r.YMax + slack;
    }

    private static Rect AlignedBounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Quad Corners(Rect r, Matrix3x2 m) => new(
        Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
        Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
        Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
        Vector2.Transform(new Vector2(r.XMax, r.YMin), m));
}
