using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

internal readonly record struct LayoutContext(ITextMeasurer Measurer);

internal readonly record struct RaycastEntry(Rect Bounds, Graphic Graphic);

/// <summary>
/// The layout pass: walks every canvas's tree once, places each element inside its
/// parent, and collects in drawing order what is drawn, what the pointer can hit, the
/// controls and the joysticks. Lists are reused, so a pass allocates nothing.
/// <para>
/// A pass for the pointer only (at the start of a frame) skips world canvases, which the
/// pointer never hits, and leaves the draw list and text lines of the last full pass as
/// they are: the frame's end lays everything out for drawing anyway.
/// </para>
/// </summary>
internal sealed class UiLayout
{
    /// <summary>What the last pass for drawing drew, in order.</summary>
    public List<Graphic> Draw { get; private set; } = new();

    // The draw list of the pass before, kept to clear what this pass no longer draws.
    private List<Graphic> drawnBefore = new();
    private int drawingPass;
    public readonly List<Selectable> Selectables = new();
    public readonly List<Joystick> Joysticks = new();

    /// <summary>What the pointer can hit, in drawing order, each with its screen bounds for a quick first test.</summary>
    public RaycastEntry[] Raycast = new RaycastEntry[64];
    public int RaycastCount;
    private Canvas canvas = null!;
    private Matrix3x2 canvasToScreen;
    private bool onScreen;
    private bool forDrawing;
    private LayoutContext context;

    public void Run(List<Canvas> canvases, ITextMeasurer measurer, Vector2 screenSize, bool drawing)
    {
        forDrawing = drawing;
        if (drawing)
        {
            (drawnBefore, Draw) = (Draw, drawnBefore);
            Draw.Clear();
            drawingPass++;
        }
        RaycastCount = 0;
        Selectables.Clear();
        Joysticks.Clear();
        context = new LayoutContext(measurer);
        SortForDrawing(canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!drawing && !c.IsScreenSpace) continue;
            if (drawing)
            {
                c.DrawStart = Draw.Count;
                c.DrawCount = 0;
            }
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
            VisitComponents(c.SceneObject, geometry, FindOutline(c.SceneObject));
            VisitChildren(c.SceneObject, rect, Matrix3x2.Identity);
            if (drawing) c.DrawCount = Draw.Count - c.DrawStart;
        }
        if (drawing) ForgetUndrawn();
    }

    // After the pass rather than before it: what is drawn again was just laid out, so this
    // reads what is in the cache already instead of every graphic of a crowd's health bars.
    private void ForgetUndrawn()
    {
        for (int i = 0; i < drawnBefore.Count; i++)
            if (drawnBefore[i].DrawnInPass != drawingPass) drawnBefore[i].ClearLayout();
        drawnBefore.Clear();
    }

    private void Visit(SceneObject o, Rect parentRect, Matrix3x2 parentToCanvas)
    {
        // One look through the components finds what shapes the element; exact type tests keep it cheap.
        RectTransform? rectTransform = null;
        Outline? outline = null;
        bool hasParts = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is RectTransform r)
            {
                if (rectTransform == null && !r.IsDestroyed) rectTransform = r;
            }
            else if (component is Outline { IsActiveAndEnabled: true } found) outline ??= found;
            else hasParts = true;
        }
        Rect rect;
        Matrix3x2 local;
        if (rectTransform != null)
        {
            local = LocalMatrix(o.Transform, rectTransform.Arrange(parentRect, out rect));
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
        if (hasParts) VisitComponents(o, geometry, outline);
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

    private void AddRaycastTarget(Graphic graphic)
    {
        if (RaycastCount == Raycast.Length) Array.Resize(ref Raycast, Raycast.Length * 2);
        Raycast[RaycastCount++] = new RaycastEntry(graphic.Geometry.ScreenBounds, graphic);
    }

    private static Outline? FindOutline(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Outline { IsActiveAndEnabled: true } found) return found;
        return null;
    }

    private void VisitComponents(SceneObject o, in UiGeometry geometry, Outline? outline)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Every element has a rect transform: told apart at once, it costs none of the tests below.
            if (components[i] is RectTransform) continue;
            switch (components[i])
            {
                case Graphic { IsActiveAndEnabled: true } graphic:
                    graphic.SetLayout(canvas, geometry, outline);
                    if (forDrawing)
                    {
                        graphic.DrawIndex = Draw.Count;
                        graphic.DrawnInPass = drawingPass;
                        Draw.Add(graphic);
                        if (graphic is Text text) text.Arrange(context);
                    }
                    if (graphic.RaycastTarget && onScreen) AddRaycastTarget(graphic);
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
        if (q == Quaternion.Identity)
            return scale == Vector3.One
                ? Matrix3x2.CreateTranslation(position)
                : new Matrix3x2(scale.X, 0f, 0f, scale.Y, position.X, position.Y);
        // Where the turn sends the x axis gives the cosine and sine of the turn about z, with no trigonometry.
        float ax = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float ay = 2f * (q.X * q.Y + q.W * q.Z);
        float length = MathF.Sqrt(ax * ax + ay * ay);
        float cos = length > 0f ? ax / length : 1f;
        float sin = length > 0f ? ay / length : 0f;
        return new Matrix3x2(
            scale.X * cos, scale.X * sin,
            -scale.Y * sin, scale.Y * cos,
            position.X, position.Y);
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.LiveCanvases > 0 && FirstCanvas(t.SceneObject) is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // What GetComponent<Canvas>() finds, by a plain type test: every world canvas asks this of each of its ancestors every frame.
    private static Canvas? FirstCanvas(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && !c.IsDestroyed) return c;
        return null;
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
