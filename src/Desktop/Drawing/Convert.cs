using System.Numerics;
using EngineColor = Gunwright.Engine.Mathematics.Color;

namespace Gunwright.Desktop.Drawing;

/// <summary>The one place where engine values become Raylib's.</summary>
internal static class Convert
{
    /// <summary>
    /// The engine's matrices are row-vector (p · M); Raylib's are column-vector, stored so
    /// that the same numbers read transposed. Every matrix handed to Raylib goes through here.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>
    /// The engine's projection puts depth in 0..1; OpenGL clips depth to −1..1. This maps
    /// z to 2z − w after the engine's projection, leaving x, y and w — so the picture —
    /// exactly as the engine computes it.
    /// </summary>
    public static readonly Matrix4x4 DepthToOpenGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
}
