using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

internal readonly record struct LayoutContext(ITextMeasurer Measurer);

/// <summary>
/// The layout pass: walks every canvas's tree once, places each element inside its
/// parent, and collects in drawing order what is drawn, what the pointer can hit, the
/// controls and the joysticks. Lists are reused, so a pass allocates nothing.
/// </summary>
internal sealed class UiLayout
{
    public readonly List<Graphic> Draw = new();
    public readonly List<Graphic> Raycast = new();
    public readonly List<Selectable> Selectables = new();
    public readonly List<Joystick> Joysticks = new();

    private Canvas canvas = null!;
    private Matrix3x2 canvasToScreen;
    private bool onScreen;
    private LayoutContext context;

    public void Run(List<Canvas> canvases, ITextMeasurer measurer, Vector2 screenSize)
    {
        for (int i = 0; i < Draw.Count; i++) Draw[i].ClearLayout();
        Draw.Clear();
        Raycast.Clear();
        Selectables.Clear();
        Joysticks.Clear();
        context = new LayoutContext(measurer);
        SortForDrawing(canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.DrawStart = Draw.Count;
            c.DrawCount = 0;
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            if (screenSize.X > 0f && screenSize.Y > 0f && c.WorldCamera == null)
            {
                c.ScreenWidth = screenSize.X;
                c.ScreenHeight = screenSize.Y;
            }
            canvas = c;
            canvasToScreen = c.FitToScreen();
            onScreen = c.IsScreenSpace;
            var root = c.RectTransform;
            var rect = root.LocalRectIn(default);
            var geometry = new UiGeometry(rect, Matrix3x2.Identity, canvasToScreen, onScreen);
            root.SetLayout(geometry);
            VisitComponents(c.SceneObject, geometry);
            VisitChildren(c.SceneObject, rect, Matrix3x2.Identity);
            c.DrawCount = Draw.Count - c.DrawStart;
        }
    }

    private void Visit(SceneObject o, Rect parentRect, Matrix3x2 parentToCanvas)
    {
        var rectTransform = o.GetComponent<RectTransform>();
        Rect rect;
        Matrix3x2 local;
        if (rectTransform != null)
        {
            rect = rectTransform.LocalRectIn(parentRect);
            local = LocalMatrix(o.Transform, rectTransform.SyncPivotPosition(parentRect));
        }
        else
        {
            // A plain object groups its children: they share its parent's rectangle, moved by its transform.
            rect = parentRect;
            var p = o.Transform.LocalPosition;
            local = LocalMatrix(o.Transform, new Vector2(p.X, p.Y));
        }
        var toCanvas = local * parentToCanvas;
        var geometry = new UiGeometry(rect, toCanvas, toCanvas * canvasToScreen, onScreen);
        rectTransform?.SetLayout(geometry);
        VisitComponents(o, geometry);
        VisitChildren(o, rect, toCanvas);
    }

    private void VisitChildren(SceneObject o, Rect rect, Matrix3x2 toCanvas)
    {
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, rect, toCanvas);
        }
    }

    private void VisitComponents(SceneObject o, UiGeometry geometry)
    {
        var components = o.Components;
        Outline? outline = null;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Outline { IsActiveAndEnabled: true } found)
            {
                outline = found;
                break;
            }
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { IsActiveAndEnabled: true } graphic:
                    graphic.SetLayout(canvas, geometry, outline, Draw.Count);
                    graphic.Arrange(context);
                    Draw.Add(graphic);
                    if (graphic.RaycastTarget && onScreen) Raycast.Add(graphic);
                    break;
                case Selectable { IsActiveAndEnabled: true } selectable:
                    Selectables.Add(selectable);
                    break;
                case Joystick { IsActiveAndEnabled: true } joystick:
                    Joysticks.Add(joystick);
                    break;
            }
        }
    }

    /// <summary>Turn and scale about the pivot at <paramref name="position"/>; only the turn about the screen's axis counts.</summary>
    private static Matrix3x2 LocalMatrix(Transform t, Vector2 position)
    {
        var scale = t.LocalScale;
        var q = t.LocalRotation;
        if (q == Quaternion.Identity && scale == Vector3.One) return Matrix3x2.CreateTranslation(position);
        // The angle of the turned x axis, which is the turn about z for any rotation made of one.
        float angle = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
        return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(position);
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // World canvases are part of the 3D picture, camera canvases sit just in front of it,
    // overlays go over everything; a camera canvas without a camera is an overlay.
    private static int Group(Canvas c) => c.RenderMode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera when c.WorldCamera != null => 1,
        _ => 2,
    };

    private static int Compare(Canvas a, Canvas b)
    {
        int byGroup = Group(a).CompareTo(Group(b));
        if (byGroup != 0) return byGroup;
        int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }

    // Insertion sort: a handful of canvases, almost always already in order, and no allocation.
    private static void SortForDrawing(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = item;
        }
    }
}
