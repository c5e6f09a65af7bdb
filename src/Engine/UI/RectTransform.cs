using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// The layout rectangle of an interface element, placed inside its parent's rectangle.
/// The anchors are fractions of the parent's rectangle (0,0 its bottom-left corner,
/// 1,1 its top-right); the element's size is the anchors' span plus
/// <see cref="SizeDelta"/>, and <see cref="AnchoredPosition"/> is where the pivot sits
/// relative to the anchors' reference point. Units are canvas units.
/// <para>
/// The object's <see cref="Scenes.Transform"/> still turns and scales the element about
/// its pivot, and the layout keeps its local position on the pivot: moving the local
/// position moves the anchored position by the same amount.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    [NonSerialized] private UiGeometry geometry;
    [NonSerialized] private Vector2 writtenLocal;
    [NonSerialized] private bool wroteLocal;

    /// <summary>The rectangle in the element's own space (pivot at the origin), from the values as they stand now.</summary>
    public Rect Rect => LocalRectIn(FindParentRect());

    /// <summary>Where the element was in the last layout, for drawing and hit tests.</summary>
    public ref readonly UiGeometry Geometry => ref geometry;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Anchors at one point of the parent, e.g. (1, 1) for the top-right corner, with pivot and size.</summary>
    public void AnchorAt(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side, turning about its centre.</summary>
    public void Stretch(float inset = 0f)
    {
        Pivot = new Vector2(0.5f, 0.5f);
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2f * inset);
        AnchoredPosition = Vector2.Zero;
    }

    public bool ContainsScreenPoint(Vector2 screen) => geometry.ContainsScreenPoint(screen);

    public bool TryScreenPointToLocal(Vector2 screen, out Vector2 local) => geometry.TryScreenToLocal(screen, out local);

    /// <summary>
    /// Moves the element so that a point of it (in fractions of its rectangle; the centre
    /// by default) lands on a screen point, by the last layout of the rectangle it sits
    /// in. False when that has not been laid out yet.
    /// </summary>
    public bool TryPlaceAt(Vector2 screen, Vector2? point = null)
    {
        var parent = FindParent();
        if (parent == null || !parent.geometry.TryScreenToLocal(screen, out var inParent)) return false;
        var scale = Transform.LocalScale;
        var offset = Rect.PointAt(point ?? new Vector2(0.5f, 0.5f)) * new Vector2(scale.X, scale.Y);
        AnchoredPosition = inParent - offset - AnchorReference(parent.geometry.LocalRect);
        return true;
    }

    internal Rect LocalRectIn(Rect parent)
    {
        var size = AnchorSpan(parent) + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>
    /// Places the element in its parent's rectangle for a layout: returns the pivot's
    /// place in the parent's space and the element's own rectangle, after taking in any
    /// move of the local position made since the last layout; the local position is then
    /// set to match.
    /// </summary>
    internal Vector2 Arrange(Rect parent, out Rect rect)
    {
        var local = Transform.LocalPosition;
        if (wroteLocal && (local.X != writtenLocal.X || local.Y != writtenLocal.Y))
            AnchoredPosition += new Vector2(local.X - writtenLocal.X, local.Y - writtenLocal.Y);
        var min = parent.PointAt(AnchorMin);
        var max = parent.PointAt(AnchorMax);
        var size = max - min + SizeDelta;
        rect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var pivot = min + (max - min) * Pivot + AnchoredPosition;
        writtenLocal = pivot;
        wroteLocal = true;
        if (local.X != pivot.X || local.Y != pivot.Y) Transform.LocalPosition = new Vector3(pivot, local.Z);
        return pivot;
    }

    internal void SetLayout(in UiGeometry placed) => geometry = placed;

    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.PointAt(AnchorMin);
        var max = parent.PointAt(AnchorMax);
        return min + (max - min) * Pivot;
    }

    private Vector2 AnchorSpan(Rect parent) => parent.PointAt(AnchorMax) - parent.PointAt(AnchorMin);

    /// <summary>The nearest rectangle above: an ancestor's, or none for a root.</summary>
    private Rect FindParentRect() => FindParent()?.Rect ?? default;

    private RectTransform? FindParent()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rect = t.SceneObject.GetComponent<RectTransform>();
            if (rect != null) return rect;
        }
        return null;
    }
}
