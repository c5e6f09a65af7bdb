using System.Collections;
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Game.UI;

/// <summary>
/// A HUD widget for one object of the level: on the object while it is well inside the
/// view, and on the edge of an inner rectangle of the canvas, its arrow turned towards
/// the object, once it is not. The widget is anchored at the canvas's centre.
/// </summary>
public sealed class Pointer : Behaviour
{
    /// <summary>The arrow; its object is shown only while the target is out of view. Its picture points along +x.</summary>
    public Image? imagePointer;

    /// <summary>The target's icon.</summary>
    public Image? imageTarget;

    /// <summary>Horizontal inset of the inner rectangle from each side of the canvas, in canvas units.</summary>
    public float borderSizeX = 350f;

    /// <summary>Vertical inset of the inner rectangle from the top and the bottom.</summary>
    public float borderSizeY = 350f;

    /// <summary>
    /// The insets on a canvas at least as wide as it is tall, in place of the two above: a
    /// wide window shows less height, and the tall window's insets would leave a thin band
    /// round the middle in which parts the player can plainly see still get an edge arrow.
    /// </summary>
    public float? wideBorderSizeX;

    public float? wideBorderSizeY;

    /// <summary>The canvas's shorter side for which the insets are authored; on other canvases they grow and shrink with it.</summary>
    public const float AuthoredShorterSide = 1080f;

    /// <summary>Half the canvas's width, from the last step.</summary>
    [NonSerialized] public float ScreenWidth;

    /// <summary>Half the canvas's height, from the last step.</summary>
    [NonSerialized] public float ScreenHeight;

    [NonSerialized] private RectTransform? pointerRect;
    [NonSerialized] private RectTransform? mCanvas;
    [NonSerialized] private Camera? cam;
    [NonSerialized] private SceneObject? targetPosition;
    [NonSerialized] private bool isActive;
    [NonSerialized] private Routine? pointerRoutine;

    public bool IsActive => isActive;

    public SceneObject? TargetPosition => targetPosition;

    /// <summary>The widget's own rectangle, which the routine moves and turns.</summary>
    public RectTransform PointerRect => pointerRect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());

    public Routine? PointerRoutine => pointerRoutine;

    protected override void Awake()
    {
        cam = Camera.Main(Simulation);
        mCanvas = Singleton<GameUI>.Find()?.mCanvas;
        pointerRect = PointerRect;
    }

    /// <summary>Starts pointing at <paramref name="target"/>; an active pointer keeps its first target.</summary>
    public void ActivatePointer(SceneObject target)
    {
        if (isActive) return;
        DeactivatePointer();
        isActive = true;
        targetPosition = target;
        this.Require(imagePointer, nameof(imagePointer)).SceneObject.SetActive(true);
        pointerRoutine = StartRoutine(MovePointToTarget());
    }

    /// <summary>Stops following and hides the arrow; the widget stays where it was.</summary>
    public void DeactivatePointer()
    {
        this.Require(imagePointer, nameof(imagePointer)).SceneObject.SetActive(false);
        StopRoutine(pointerRoutine);
        isActive = false;
    }

    public void SetSpriteTarget(Sprite sprite) => this.Require(imageTarget, nameof(imageTarget)).Sprite = sprite;

    /// <summary>A world position in canvas units, measured from the canvas's centre.</summary>
    internal Vector2 Act(Vector3 position)
    {
        var projector = ProjectionCamera();
        return CanvasProjection.WorldToCanvas(projector, projector.PixelWidth, projector.PixelHeight, HudCanvas(), position);
    }

    private IEnumerator MovePointToTarget()
    {
        while (true)
        {
            if (targetPosition.Live()) Place(targetPosition.Transform.Position);
            yield return null;
        }
    }

    private void Place(Vector3 target)
    {
        var rect = PointerRect;
        var lifted = Act(target + Vector3.UnitY);
        var point = Act(target);
        // The arrow turns from the canvas's centre towards where the target shows, which
        // is what the player reads as "that way", wherever the camera stands.
        float angle = MathX.Atan2Degrees(point.Y, point.X);
        rect.Transform.LocalRotation = Rotations.Euler(0f, 0f, angle);

        var canvas = HudCanvas().Rect;
        ScreenWidth = 0.5f * canvas.Width;
        ScreenHeight = 0.5f * canvas.Height;
        var (borderX, borderY) = Borders(canvas.Width, canvas.Height);
        float minX = borderX - ScreenWidth, maxX = ScreenWidth - borderX;
        float minY = borderY - ScreenHeight, maxY = ScreenHeight - borderY;
        var arrow = this.Require(imagePointer, nameof(imagePointer)).SceneObject;
        if (minX < lifted.X && lifted.X < maxX && minY < lifted.Y && lifted.Y < maxY)
        {
            rect.AnchoredPosition = point;
            rect.Transform.LocalRotation = Rotations.Euler(0f, 0f, -90f);
            arrow.SetActive(false);
        }
        else
        {
            arrow.SetActive(true);
            var edge = new Vector2(MathX.Clamp(lifted.X, minX, maxX), MathX.Clamp(lifted.Y, minY, maxY));
            rect.AnchoredPosition = GetComponentInParent<WindowsPointer>() is { } layer
                ? layer.KeepClear(edge, 0.5f * rect.SizeDelta * Transform.LocalScale.X, ScreenWidth, ScreenHeight)
                : edge;
        }
    }

    /// <summary>
    /// The insets of the inner rectangle on a canvas of the given size, in canvas units: the
    /// tall or the wide pair, scaled by the canvas's shorter side, so that a 1080 × 1920
    /// canvas keeps the authored numbers exactly.
    /// </summary>
    public (float X, float Y) Borders(float canvasWidth, float canvasHeight)
    {
        bool wide = canvasWidth >= canvasHeight;
        float x = wide ? wideBorderSizeX ?? borderSizeX : borderSizeX;
        float y = wide ? wideBorderSizeY ?? borderSizeY : borderSizeY;
        float shorter = MathF.Min(canvasWidth, canvasHeight);
        float scale = shorter > 0f ? shorter / AuthoredShorterSide : 1f;
        return (x * scale, y * scale);
    }

    // Looked up again when missing: a pointer made before the HUD's first frame finds the canvas later.
    private Camera ProjectionCamera()
    {
        if (!cam.Live()) cam = Camera.Main(Simulation);
        return cam ?? throw new InvalidOperationException($"{Path}: the scene has no main camera to point from");
    }

    private RectTransform HudCanvas()
    {
        if (!mCanvas.Live()) mCanvas = Singleton<GameUI>.Find()?.mCanvas;
        return mCanvas ?? throw new InvalidOperationException($"{Path}: the HUD's canvas is not set up yet");
    }
}
