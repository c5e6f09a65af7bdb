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
        // Two rounds: a step off one element may land on its neighbour.
        for (int round = 0; round < 2; round++)
        {
            foreach (var element in keepClear)
                if (element.Live() && element.SceneObject.ActiveInHierarchy) at = StepOff(at, Bounds(canvas, element.Geometry), halfSize, halfWidth, halfHeight);
            if (Singleton<GameManager>.Find()?.Joystick is { } stick && stick.Live() && stick.Background.Live()
                && stick.Background.SceneObject.ActiveInHierarchy && stick.Background.Color.A > 0f)
                at = StepOff(at, Bounds(canvas, stick.Background.Geometry), halfSize, halfWidth, halfHeight);
        }
        return at;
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

    private static Vector2 StepOff(Vector2 at, Rect box, Vector2 half, float halfWidth, float halfHeight)
    {
        if (box.Width <= 0f || box.Height <= 0f) return at;
        float left = box.XMin - half.X, right = box.XMax + half.X, bottom = box.YMin - half.Y, top = box.YMax + half.Y;
        if (!(left < at.X && at.X < right && bottom < at.Y && at.Y < top)) return at;
        Span<Vector2> ways = [new(left, at.Y), new(right, at.Y), new(at.X, bottom), new(at.X, top)];
        var best = at;
        float bestDistance = float.PositiveInfinity;
        foreach (var way in ways)
        {
            bool onCanvas = MathF.Abs(way.X) <= halfWidth - half.X && MathF.Abs(way.Y) <= halfHeight - half.Y;
            float distance = Vector2.DistanceSquared(way, at);
            if (onCanvas && distance < bestDistance) (best, bestDistance) = (way, distance);
        }
        return best;
    }
}
