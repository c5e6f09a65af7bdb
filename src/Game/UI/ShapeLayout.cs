using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// A HUD element placed one way on a tall canvas and another on a wide one. The element's
/// own rectangle, as authored, is its place on a tall canvas; the values given here replace
/// it while the canvas is at least as wide as it is tall, and the authored ones come back
/// when the window turns tall again. A value left out keeps the authored one in both shapes.
/// </summary>
public sealed class ShapeLayout : Behaviour
{
    public Vector2? wideAnchorMin;
    public Vector2? wideAnchorMax;
    public Vector2? widePivot;
    public Vector2? widePosition;
    public Vector2? wideSize;

    /// <summary>Uniform scale of the element on a wide canvas, about its pivot; 1 on a tall one unless authored otherwise.</summary>
    public float? wideScale;

    [NonSerialized] private Placement tall;
    [NonSerialized] private bool? wasWide;

    /// <summary>Whether the wide values are in force, from the last step.</summary>
    public bool IsWide => wasWide == true;

    protected override void Awake()
    {
        var rect = Rect();
        tall = new Placement(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta, Transform.LocalScale);
        Apply();
    }

    // Before the other after-update steps that place children (rows of markers), so they
    // see this frame's shape; the layout itself runs after all of them.
    protected override void Update() => Apply();

    /// <summary>True when the canvas this element sits in is at least as wide as it is tall.</summary>
    public static bool CanvasIsWide(Canvas? canvas)
    {
        if (canvas == null) return false;
        var pixels = canvas.PixelSize;
        return pixels.X >= pixels.Y && pixels.Y > 0f;
    }

    private void Apply()
    {
        bool wide = CanvasIsWide(GetComponentInParent<Canvas>());
        if (wasWide == wide) return;
        wasWide = wide;
        var rect = Rect();
        rect.AnchorMin = wide ? wideAnchorMin ?? tall.AnchorMin : tall.AnchorMin;
        rect.AnchorMax = wide ? wideAnchorMax ?? tall.AnchorMax : tall.AnchorMax;
        rect.Pivot = wide ? widePivot ?? tall.Pivot : tall.Pivot;
        rect.AnchoredPosition = wide ? widePosition ?? tall.Position : tall.Position;
        rect.SizeDelta = wide ? wideSize ?? tall.Size : tall.Size;
        Transform.LocalScale = wide && wideScale is float s ? new Vector3(s, s, 1f) : tall.Scale;
    }

    private RectTransform Rect() => GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"{Path}: a ShapeLayout needs a RectTransform on the same object");

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale);
}
