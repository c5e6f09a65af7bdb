using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// A perspective view of the scene from the object's position along its forward
/// direction, drawn into <see cref="PixelWidth"/> × <see cref="PixelHeight"/> pixels. The
/// matrices here are the ones the picture is made with, so a point's screen position in
/// a test is where the window shows it.
/// <para>
/// Conventions. World and camera space are both y up, x right, z forward (left-handed).
/// Matrices are row-vector, as <see cref="Transform.LocalToWorld"/>: a point p maps to
/// <c>Vector3.Transform(p, M)</c> and M1 * M2 applies M1 first.
/// </para>
/// <para>
/// View V = T(−position) · R(rotation)⁻¹, the inverse of the camera's placement without
/// scale. Projection P, with s = 1 / tan(<see cref="FieldOfView"/> / 2), aspect
/// a = width / height, near n and far f:
/// <code>
///   | s/a  0   0             0 |
///   | 0    s   0             0 |
///   | 0    0   f/(f−n)       1 |
///   | 0    0   −n·f/(f−n)    0 |
/// </code>
/// Clip c = (x, y, z, 1) · V · P, so c.w is the distance along the view direction; the
/// normalised point c.xyz / c.w has x and y in −1..1 across the view (y up) and z from 0
/// at the near plane to 1 at the far plane. Screen pixels are
/// ((x + 1) / 2 · width, (y + 1) / 2 · height) with the origin at the bottom-left.
/// </para>
/// <para>
/// A host whose world is right-handed draws every point as (x, y, −z) and places its
/// camera at the mirrored position, looking along the mirrored forward with the mirrored
/// up and the same vertical field of view: the picture is the same.
/// </para>
/// </summary>
public sealed class Camera : Behaviour, UI.ICanvasCamera
{
    public const int DefaultPixelWidth = 1080;
    public const int DefaultPixelHeight = 1920;

    /// <summary>Vertical field of view in degrees, between 0 and 180.</summary>
    public float FieldOfView = 60f;

    /// <summary>Distance of the nearest plane drawn, above 0.</summary>
    public float NearClipPlane = 0.3f;

    /// <summary>Distance of the farthest plane drawn, beyond the near plane.</summary>
    public float FarClipPlane = 1000f;

    /// <summary>What the window is cleared to before the scene is drawn.</summary>
    public Color BackgroundColor = new(0.12f, 0.13f, 0.16f);

    /// <summary>Whether this camera can be the scene's main camera (<see cref="Main"/>).</summary>
    public bool IsMain = true;

    private int pixelWidth = DefaultPixelWidth;
    private int pixelHeight = DefaultPixelHeight;

    [NonSerialized] private RenderWorld? world;
    [NonSerialized] private bool cached;
    [NonSerialized] private ViewKey cachedKey;
    [NonSerialized] private Matrix4x4 view;
    [NonSerialized] private Matrix4x4 cameraToWorld;
    [NonSerialized] private Matrix4x4 projection;
    [NonSerialized] private Matrix4x4 viewProjection;

    /// <summary>The scene's main camera: the first enabled one marked main; none when there is none.</summary>
    public static Camera? Main(Simulation simulation) => RenderWorld.Of(simulation).MainCamera;

    /// <summary>Width of the picture in pixels; the host sets it from the window.</summary>
    public int PixelWidth => pixelWidth;

    public int PixelHeight => pixelHeight;

    /// <summary>Width over height.</summary>
    public float Aspect => pixelWidth / (float)pixelHeight;

    /// <exception cref="ArgumentOutOfRangeException">A size is not at least 1 pixel.</exception>
    public void SetPixelSize(int width, int height)
    {
        CheckPixelSize(width, height);
        pixelWidth = width;
        pixelHeight = height;
    }

    internal static void CheckPixelSize(int width, int height)
    {
        if (width < 1) throw new ArgumentOutOfRangeException(nameof(width), width, "a picture is at least 1 pixel wide");
        if (height < 1) throw new ArgumentOutOfRangeException(nameof(height), height, "a picture is at least 1 pixel high");
    }

    /// <summary>World to camera space (the view matrix V).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Refresh();
            return view;
        }
    }

    /// <summary>Camera to world space: the camera's placement without scale.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Refresh();
            return cameraToWorld;
        }
    }

    /// <summary>Camera space to clip space (the projection matrix P).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            Refresh();
            return projection;
        }
    }

    /// <summary>World to clip space: V · P.</summary>
    public Matrix4x4 ViewProjectionMatrix
    {
        get
        {
            Refresh();
            return viewProjection;
        }
    }

    /// <summary>
    /// Where a world point appears: x to the right and y up in pixels from the bottom-left
    /// corner, z its distance in front of the camera along the view direction. A point
    /// behind the camera has a negative z and x, y mirrored through the centre of the
    /// picture; a point in the camera's own plane lies far off the picture, never at NaN.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>As <see cref="WorldToScreenPoint"/>, with x and y as fractions of the picture (0..1 on it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Refresh();
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float depth = clip.W;
        float w = MathF.Abs(depth) >= PlaneEpsilon ? depth : depth < 0f ? -PlaneEpsilon : PlaneEpsilon;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z along the view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    /// <summary>The world point at viewport fractions (x, y) and distance z along the view direction.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Refresh();
        var (x, y) = ViewDirection(viewport.X, viewport.Y);
        return Vector3.Transform(new Vector3(x * viewport.Z, y * viewport.Z, viewport.Z), cameraToWorld);
    }

    /// <summary>The ray from the near plane through a screen pixel: everything drawn at that pixel lies on it.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / pixelWidth, screen.Y / pixelHeight));

    /// <inheritdoc cref="ScreenPointToRay(Vector2)"/>
    /// <remarks>The depth of <paramref name="screen"/> is ignored.</remarks>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>As <see cref="ScreenPointToRay(Vector2)"/>, with x and y as fractions of the picture.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Refresh();
        var (x, y) = ViewDirection(viewport.X, viewport.Y);
        var along = new Vector3(x, y, 1f);
        var origin = Vector3.Transform(along * NearClipPlane, cameraToWorld);
        var direction = Vector3.TransformNormal(Vector3.Normalize(along), cameraToWorld);
        return new Ray(origin, direction);
    }

    // Slope of the view direction through a viewport point: camera-space x/z and y/z.
    private (float X, float Y) ViewDirection(float viewportX, float viewportY) =>
        ((viewportX * 2f - 1f) / projection.M11, (viewportY * 2f - 1f) / projection.M22);

    private const float PlaneEpsilon = 1e-6f;

    private readonly record struct ViewKey(uint Version, float FieldOfView, float Near, float Far, int Width, int Height);

    private void Refresh()
    {
        var key = new ViewKey(Transform.Version, FieldOfView, NearClipPlane, FarClipPlane, pixelWidth, pixelHeight);
        if (cached && key == cachedKey) return;
        CheckLens();
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        view = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
        projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            FieldOfView * MathX.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);
        viewProjection = view * projection;
        cachedKey = key;
        cached = true;
    }

    private void CheckLens()
    {
        if (!(FieldOfView > 0f && FieldOfView < 180f))
            throw new InvalidOperationException($"{Path}: the field of view must be between 0 and 180 degrees, not {FieldOfView}");
        if (!(NearClipPlane > 0f) || !float.IsFinite(NearClipPlane))
            throw new InvalidOperationException($"{Path}: the near clip plane must be above 0, not {NearClipPlane}");
        if (!(FarClipPlane > NearClipPlane) || !float.IsFinite(FarClipPlane))
            throw new InvalidOperationException(
                $"{Path}: the far clip plane ({FarClipPlane}) must lie beyond the near one ({NearClipPlane})");
    }

    private protected override void EngineEnable()
    {
        world = RenderWorld.Of(Simulation);
        world.AddCamera(this);
    }

    private protected override void EngineDisable() => world?.RemoveCamera(this);
}
