using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Game.UI;

/// <summary>The HUD's pointer layer: makes, removes and clears the screen-edge pointers.</summary>
public sealed class WindowsPointer : Behaviour
{
    /// <summary>The widget every new pointer copies; its root carries the <see cref="Pointer"/>.</summary>
    public Template? pointerTemplate;

    /// <summary>The pointers made and not yet removed, in creation order.</summary>
    [NonSerialized] public List<Pointer> ListPointers = [];

    /// <summary>
    /// HUD elements an edge pointer never sits on while they are shown (the parts panel, the
    /// wave markers); the on-screen stick's ring, while it is held, is kept clear as well.
    /// </summary>
    public List<RectTransform> keepClear = [];

    /// <summary>A new, inactive pointer on this layer, at the layer's origin and the template's scale.</summary>
    public Pointer SpawnPointers()
    {
        var template = this.Require(pointerTemplate, nameof(pointerTemplate));
        var made = Instantiate(template, SceneObject.Transform);
        var pointer = made.GetComponent<Pointer>();
        if (pointer == null)
        {
            Destroy(made);
            throw new InvalidOperationException($"{Path}: pointerTemplate {template.Name} has no Pointer on its root");
        }
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalScale = template.Root.Transform.LocalScale;
        ListPointers.Add(pointer);
        return pointer;
    }

    /// <summary>Takes that one pointer off the layer; the others keep their order.</summary>
    public void RemovePointer(Pointer pointer)
    {
        ListPointers.Remove(pointer);
        if (!pointer.Live()) return;
        pointer.DeactivatePointer();
        Destroy(pointer.SceneObject);
    }

    /// <summary>Every pointer goes; entries whose widget is already gone are passed over.</summary>
    public void DestroyEnemyPointers()
    {
        foreach (var pointer in ListPointers)
        {
            if (!pointer.Live()) continue;
            pointer.DeactivatePointer();
            Destroy(pointer.SceneObject);
        }
        ListPointers.Clear();
    }

    /// <summary>
    /// <paramref name="at"/> (canvas units from the centre) moved the shortest way off every
    /// shown element to keep clear of, for a widget of <paramref name="halfSize"/>, staying
    /// on a canvas of the given half size; unchanged where it covers none.
    /// </summary>
    public Vector2 KeepClear(Vector2 at, Vector2 halfSize, float halfWidth, float halfHeight)
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return at;
        boxes.Clear();
        foreach (var element in keepClear)
            if (element.Live() && element.SceneObject.ActiveInHierarchy) Add(Bounds(canvas, element.Geometry), halfSize);
        if (Singleton<GameManager>.Find()?.Joystick is { } stick && stick.Live() && stick.Background.Live()
            && stick.Background.SceneObject.ActiveInHierarchy && stick.Background.Color.A > 0f)
            Add(Bounds(canvas, stick.Background.Geometry), halfSize);
        if (Clear(at)) return at;
        // The nearest place beside one of the elements that is off all of them: panels that
        // stand close together are stepped past as one.
        var best = at;
        float bestDistance = float.PositiveInfinity;
        foreach (var box in boxes)
        {
            Span<Vector2> ways = [new(box.XMin, at.Y), new(box.XMax, at.Y), new(at.X, box.YMin), new(at.X, box.YMax)];
            foreach (var way in ways)
            {
                bool onCanvas = MathF.Abs(way.X) <= halfWidth - halfSize.X && MathF.Abs(way.Y) <= halfHeight - halfSize.Y;
                float distance = Vector2.DistanceSquared(way, at);
                if (onCanvas && distance < bestDistance && Clear(way)) (best, bestDistance) = (way, distance);
            }
        }
        return best;
    }

    [NonSerialized] private readonly List<Rect> boxes = [];

    /// <summary>Where a widget's centre may not be: the element's box grown by the widget's half size.</summary>
    private void Add(Rect box, Vector2 half)
    {
        if (box.Width > 0f && box.Height > 0f) boxes.Add(Rect.FromMinMax(box.Min - half, box.Max + half));
    }

    private bool Clear(Vector2 at)
    {
        foreach (var box in boxes)
            if (box.XMin < at.X && at.X < box.XMax && box.YMin < at.Y && at.Y < box.YMax) return false;
        return true;
    }

    /// <summary>An element's last laid-out screen box in this canvas's units, measured from its centre.</summary>
    private static Rect Bounds(Canvas canvas, in UiGeometry geometry)
    {
        if (!geometry.IsValid) return default;
        var box = geometry.ScreenBounds;
        var centre = 0.5f * canvas.PixelSize;
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        return Rect.FromMinMax((box.Min - centre) / scale, (box.Max - centre) / scale);
    }
}
