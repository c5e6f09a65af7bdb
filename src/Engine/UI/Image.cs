using System.Numerics;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.UI;

public enum FillMethod
{
    /// <summary>The whole picture.</summary>
    None,
    Horizontal,
    Vertical,

    /// <summary>A pie round the centre, from <see cref="Image.FillOrigin"/> through a full turn.</summary>
    Radial360,
}

/// <summary>Fill origins of <see cref="FillMethod.Horizontal"/>.</summary>
public enum OriginHorizontal
{
    Left = 0,
    Right = 1,
}

/// <summary>Fill origins of <see cref="FillMethod.Vertical"/>.</summary>
public enum OriginVertical
{
    Bottom = 0,
    Top = 1,
}

/// <summary>Fill origins of <see cref="FillMethod.Radial360"/>: where the pie's first edge points.</summary>
public enum Origin360
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

/// <summary>
/// A picture, tinted by its colour. With a fill method only part of it shows:
/// <see cref="FillAmount"/> of it, from the <see cref="FillOrigin"/> (health bars,
/// progress rings). The fill geometry below is what the host draws.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public FillMethod FillMethod = FillMethod.None;

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value, by method.</summary>
    public int FillOrigin;

    /// <summary>0 shows nothing, 1 everything; values outside are clamped.</summary>
    public float FillAmount = 1f;

    public bool FillClockwise = true;

    /// <summary>Fit the picture inside the rectangle at its own proportions instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>Draw the picture in nine slices by the sprite's border, so its edges keep their size.</summary>
    public bool Sliced;

    /// <summary>The rectangle the picture covers in the element's own space, after keeping its aspect.</summary>
    public Rect DrawRect
    {
        get
        {
            var rect = Geometry.IsValid ? Geometry.LocalRect : RectTransformRect();
            if (!PreserveAspect || Sprite == null || rect.Width <= 0f || rect.Height <= 0f) return rect;
            float aspect = Sprite.Aspect;
            var center = rect.Center;
            var size = rect.Width / rect.Height > aspect
                ? new Vector2(rect.Height * aspect, rect.Height)
                : new Vector2(rect.Width, rect.Width / aspect);
            return new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
        }
    }

    /// <summary>
    /// The part of the picture a straight fill shows, as fractions of <see cref="DrawRect"/>
    /// (0..1 on both axes): the same fractions select the part of the sprite to draw.
    /// The whole picture for no fill; for a radial fill use <see cref="GetRadialFill"/>.
    /// </summary>
    public Rect LinearFillFraction => ImageFill.Linear(FillMethod, FillOrigin, FillAmount);

    /// <summary>
    /// The pie of a radial fill as a triangle fan: the centre first, then the rim in
    /// order, as fractions of <see cref="DrawRect"/>. Returns the number of points written
    /// (0 for an empty fill; at most <see cref="ImageFill.MaxRadialPoints"/>).
    /// </summary>
    public int GetRadialFill(Span<Vector2> points) =>
        ImageFill.Radial360(FillAmount, (Origin360)FillOrigin, FillClockwise, points);

    private Rect RectTransformRect() => GetComponent<RectTransform>()?.Rect ?? default;
}

/// <summary>The shapes of image fills, in fractions of the picture's rectangle.</summary>
public static class ImageFill
{
    /// <summary>The centre, the first edge, four corners and the last edge.</summary>
    public const int MaxRadialPoints = 7;

    public static Rect Linear(FillMethod method, int origin, float amount)
    {
        float a = MathX.Clamp01(amount);
        return method switch
        {
            FillMethod.Horizontal => origin == (int)OriginHorizontal.Right ? new Rect(1f - a, 0f, a, 1f) : new Rect(0f, 0f, a, 1f),
            FillMethod.Vertical => origin == (int)OriginVertical.Top ? new Rect(0f, 1f - a, 1f, a) : new Rect(0f, 0f, 1f, a),
            _ => new Rect(0f, 0f, 1f, 1f),
        };
    }

    public static int Radial360(float amount, Origin360 origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints)
            throw new ArgumentException($"a radial fill needs room for {MaxRadialPoints} points", nameof(points));
        float a = MathX.Clamp01(amount);
        if (a <= 0f) return 0;
        float start = origin switch
        {
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            Origin360.Left => 180f,
            _ => 270f,
        };
        float sweep = a * 360f;
        float sign = clockwise ? -1f : 1f;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = RimPoint(start);
        // The rim turns a corner at every odd multiple of 45°; each one passed is a point of the fan.
        float firstCorner = clockwise
            ? MathF.Floor((start - 45f) / 90f) * 90f + 45f
            : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
        for (float passed = MathF.Abs(firstCorner - start); passed < sweep; passed += 90f)
            points[n++] = RimPoint(start + sign * passed);
        points[n++] = RimPoint(start + sign * sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 RimPoint(float degrees)
    {
        float radians = degrees * MathX.Deg2Rad;
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        float reach = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Snap(0.5f + c * reach), Snap(0.5f + s * reach));
    }

    // Trigonometry leaves 0.99999994 where the edge is 1; the host's texture lookups like exact edges.
    private static float Snap(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-5f ? MathF.Round(v) : v;
}
