using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn in front of a camera at <see cref="Canvas.PlaneDistance"/>, sized to its picture.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world, placed by the canvas object's transform (health bars).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. A screen canvas covers the screen: its
/// rectangle is the screen's size in canvas units (pixels divided by the scale of the
/// <see cref="CanvasScaler"/> on the same object), centred on the canvas's origin. A
/// world canvas keeps the size its own <see cref="UI.RectTransform"/> gives it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a camera-bound canvas follows; without one it behaves as an overlay.</summary>
    public ICanvasCamera? WorldCamera;

    /// <summary>World units in front of the camera at which a camera-bound canvas is drawn.</summary>
    public float PlaneDistance = 100f;

    /// <summary>Higher draws later, over lower ones, within the same render mode.</summary>
    public int SortingOrder;

    /// <summary>The screen in pixels when no camera is bound; the host keeps it up to date.</summary>
    public float ScreenWidth = 1080f;
    public float ScreenHeight = 1920f;

    [NonSerialized] private RectTransform? rectTransform;
    [NonSerialized] internal int Sequence;
    [NonSerialized] internal bool ReportedBadScale;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Where this canvas's elements sit in the draw list, from the last layout.</summary>
    public int DrawStart { get; internal set; }

    public int DrawCount { get; internal set; }

    /// <summary>The canvas's own rectangle; added if the object lacks one.</summary>
    public RectTransform RectTransform =>
        rectTransform.Live() ? rectTransform : rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());

    public bool IsScreenSpace => RenderMode != RenderMode.WorldSpace;

    /// <summary>The size of the picture this canvas covers, in pixels.</summary>
    public Vector2 PixelSize =>
        RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera != null
            ? new Vector2(WorldCamera.PixelWidth, WorldCamera.PixelHeight)
            : new Vector2(ScreenWidth, ScreenHeight);

    /// <summary>The canvas's size in canvas units, from the last layout.</summary>
    public Vector2 Size => RectTransform.SizeDelta;

    private protected override void EngineEnable()
    {
        SceneObject.LiveCanvases++;
        EventSystem.For(Simulation).AddCanvas(this);
    }

    private protected override void EngineDisable()
    {
        SceneObject.LiveCanvases--;
        EventSystem.For(Simulation).RemoveCanvas(this);
    }

    /// <summary>
    /// Sizes a screen canvas's rectangle to the screen and returns the matrix from canvas
    /// units to pixels. A scale the settings cannot give falls back to 1 and is logged once.
    /// </summary>
    internal Matrix3x2 FitToScreen()
    {
        var rect = RectTransform;
        if (!IsScreenSpace)
        {
            ScaleFactor = 1f;
            return Matrix3x2.Identity;
        }
        var pixels = PixelSize;
        float? scale = GetComponent<CanvasScaler>() is { } scaler ? scaler.TryComputeScale(pixels) : 1f;
        if (scale is not float s)
        {
            if (!ReportedBadScale) Simulation.Log.Error($"{Path}: cannot scale to a {pixels.X}×{pixels.Y} screen with its scaler's settings; using 1");
            ReportedBadScale = true;
            s = 1f;
        }
        ScaleFactor = s;
        var size = new Vector2(MathF.Max(pixels.X, 0f), MathF.Max(pixels.Y, 0f)) / s;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = size * 0.5f;
        return Matrix3x2.CreateTranslation(size * 0.5f) * Matrix3x2.CreateScale(s);
    }
}
