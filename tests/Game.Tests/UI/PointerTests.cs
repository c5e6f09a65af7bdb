/*
 * Checks the screen-edge pointers that lead the player to targets: when the arrow shows, where the
 * widget stands, which way it turns, and how the WindowsPointer layer spawns, removes and clears
 * them. The constructor builds the HUD with a camera looking straight down and keeps that camera
 * and the layer for the tests. Most tests place a target, get a pointer through PointAt and
 * compare its place with OnCanvas, which projects world points into canvas units from the centre.
 * The point one unit above the target decides whether it is in view, while a target in view has
 * the widget on the target itself.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// Screen-edge pointers on the real HUD (a 1080×1920 canvas, so a canvas unit is a
/// pixel), seen by a camera straight above the ground: up the screen is +z, right is +x.
/// </summary>
public sealed class PointerTests : IDisposable
{
    /// <summary>
    /// Matches the camera height written in the scene text below, so tests that move the camera
    /// sideways keep the same view of the ground.
    /// </summary>
    private const float Height = 15f;

    private readonly HudFixture hud = new("""
        { "name": "Cam", "position": [3, 15, 20], "rotation": [90, 0, 0], "components": [ { "type": "Camera" } ] }
        """);
    private readonly Camera cam;
    private readonly WindowsPointer layer;

    public PointerTests()
    {
        // The scene runs one frame before the camera and the pointer layer are looked up.
        hud.Sim.RunFrames(1);
        cam = Camera.Main(hud.Sim)!;
        layer = hud.Ui.WindowsPointer!;
    }

    public void Dispose() => hud.Dispose();

    /// <summary>Where the camera shows a world point, in canvas units from the centre.</summary>
    private Vector2 OnCanvas(Vector3 world)
    {
        var screen = cam.WorldToScreenPoint(world);
        // 540 and 960 are half of the 1080×1920 screen, so screen point (730, 960) becomes (190,
        // 0).
        return new Vector2(screen.X - 540f, screen.Y - 960f);
    }

    private SceneObject Target(Vector3 at)
    {
        var target = hud.Sim.Scene.CreateObject("Part");
        target.Transform.Position = at;
        return target;
    }

    /// <summary>A target whose point one unit above it shows at <paramref name="lifted"/>.</summary>
    private SceneObject TargetLiftedTo(Vector2 lifted)
    {
        var camera = cam.Transform.Position;
        // The inverse of OnCanvas for a camera looking straight down: from height 15 the plane one
        // unit above the ground is 15 - 1 = 14 away. A lifted point of (0, 0) under the camera at
        // (3, 15, 20) gives (3, 1, 20), and taking one unit off puts the target on the ground at
        // (3, 0, 20). With a tilted camera this would not hold.
        var above = cam.ScreenToWorldPoint(new Vector3(lifted.X + 540f, lifted.Y + 960f, camera.Y - 1f));
        return Target(above - Vector3.UnitY);
    }

    private Pointer PointAt(SceneObject target)
    {
        var pointer = layer.SpawnPointers();
        // Activation places the widget at once, so callers can read its position and arrow without
        // running a frame. Later moves of the target need one.
        pointer.ActivatePointer(target);
        return pointer;
    }

    /// <summary>
    /// The arrow is up only while the target is out of view, so this also serves as the tests' sign
    /// for "out of view".
    /// </summary>
    private static bool ArrowShown(Pointer pointer) => pointer.imagePointer!.SceneObject.ActiveSelf;

    /// <summary>
    /// The angle in degrees, counted from the canvas's +x; -90 means the arrow points straight
    /// down.
    /// </summary>
    private static float Turn(Pointer pointer) => MathX.Atan2Degrees(Arrow(pointer).Y, Arrow(pointer).X);

    /// <summary>Where the widget's +x, the way its arrow points, goes on the canvas.</summary>
    private static Vector2 Arrow(Pointer pointer)
    {
        // Turning a unit vector by the rotation gives the direction itself, so the tests need not
        // care how the rotation is expressed in angles.
        var axis = Vector3.Transform(Vector3.UnitX, pointer.Transform.LocalRotation);
        return new Vector2(axis.X, axis.Y);
    }

    /// <summary>
    /// Compares by distance, not axis by axis, and strictly: with the default tolerance, points
    /// 0.01 canvas units apart already fail.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows step half a unit to either side of each edge: 189.5 is in view and 190.5 is not.
    /// The limits are half the canvas less 350, that is 540 - 350 = 190 and 960 - 350 = 610. The
    /// last row shows that an axis within its limit is kept: (150, 900) goes to (150, 610). For
    /// rows in view the last two numbers are not used.
    /// </summary>
    [Theory]
    // lifted point x, y; in view; where the widget goes when it is not
    [InlineData(189.5f, 0f, true, 0f, 0f)]
    [InlineData(-189.5f, 0f, true, 0f, 0f)]
    [InlineData(0f, 609.5f, true, 0f, 0f)]
    [InlineData(0f, -609.5f, true, 0f, 0f)]
    [InlineData(-189.5f, 609.5f, true, 0f, 0f)]
    [InlineData(190.5f, 0f, false, 190f, 0f)]
    [InlineData(-190.5f, 0f, false, -190f, 0f)]
    [InlineData(0f, 610.5f, false, 0f, 610f)]
    [InlineData(0f, -610.5f, false, 0f, -610f)]
    [InlineData(150f, 900f, false, 150f, 610f)]
    public void The_inner_rectangle_spans_190_across_and_610_up_and_down_from_the_centre(float x, float y, bool inView, float placedX, float placedY)
    {
        var target = TargetLiftedTo(new Vector2(x, y));
        var pointer = PointAt(target);

        // Despite their names these two hold half the canvas size.
        Assert.Equal((540f, 960f), (pointer.ScreenWidth, pointer.ScreenHeight));
        Assert.Equal(!inView, ArrowShown(pointer));
        if (inView)
        {
            // In view, the widget stands on the target's own point and not on the lifted one that
            // decided the case. It is turned to -90 although its arrow is hidden.
            Near(OnCanvas(target.Transform.Position), pointer.PointerRect.AnchoredPosition);
            Assert.Equal(-90f, Turn(pointer), 3);
        }
        else
        {
            Near(new Vector2(placedX, placedY), pointer.PointerRect.AnchoredPosition);
        }
    }

    [Fact]
    public void The_lifted_point_decides_so_a_target_just_below_the_rectangle_can_count_as_in_view()
    {
        // Tilted, the camera shows the point above a target higher up the screen than the target.
        cam.Transform.Position = new Vector3(0f, Height, -10f);
        cam.Transform.Rotation = Rotations.Euler(55f, 0f, 0f);
        // The ray goes through canvas height -614, four units below the rectangle's bottom edge,
        // in the middle of the screen.
        var ray = cam.ScreenPointToRay(new Vector2(540f, 960f - 614f));
        // Follows the ray to the ground, height 0. The camera looks down, so the direction's Y is
        // negative and the factor positive: from height 15 with a Y of -0.75 it would be 20.
        var ground = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        var target = Target(ground);
        // Guards the set-up: the test means something only if the target lies below the edge while
        // the point above it lies inside.
        Assert.True(OnCanvas(ground).Y < -610f && OnCanvas(ground + Vector3.UnitY).Y > -610f, "the target straddles the bottom edge");

        var pointer = PointAt(target);

        Assert.False(ArrowShown(pointer));
        // The widget stays on the target although that is past -610. The clamp to the rectangle
        // applies only to targets out of view.
        Near(OnCanvas(ground), pointer.PointerRect.AnchoredPosition);
        Assert.Equal(-90f, Turn(pointer), 3);
    }

    [Theory]
    // camera x, z; target's offset from the camera on the ground, x and z
    [InlineData(3f, 20f, 4f, 6f)]
    [InlineData(3f, 20f, -4f, 6f)]
    [InlineData(3f, 20f, -4f, -6f)]
    [InlineData(3f, 20f, 4f, -6f)]
    [InlineData(3f, 20f, 9f, -1.5f)]
    [InlineData(-8f, -30f, -2f, 8f)]
    [InlineData(-8f, -30f, 5f, -7f)]
    public void The_arrow_points_from_the_centre_of_the_screen_at_the_target_wherever_the_camera_stands(
        float cameraX, float cameraZ, float dx, float dz)
    {
        // With the camera at z 20 every target here lies at a positive world z, so an arrow
        // turned by the target's own z would point up the screen even at a target below.
        cam.Transform.Position = new Vector3(cameraX, Height, cameraZ);
        // The offset is added to the camera's place, so the same offset gives the same picture
        // wherever the camera stands, and only a pointer that relied on absolute world coordinates
        // would differ.
        var at = new Vector3(cameraX + dx, 0f, cameraZ + dz);
        var pointer = PointAt(Target(at));

        // A target in view would have its arrow turned to -90, so the direction can be judged only
        // once this holds.
        Assert.True(ArrowShown(pointer), "the target is out of view");
        var arrow = Arrow(pointer);
        // The signs are compared first, so an arrow pointing into the wrong quarter fails with a
        // plain message before the exact direction is measured.
        Assert.Equal((MathF.Sign(dx), MathF.Sign(dz)), (MathF.Sign(arrow.X), MathF.Sign(arrow.Y)));
        Near(Vector2.Normalize(OnCanvas(at)), arrow, 1e-3f);
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(-40f, 0f)]
    [InlineData(0f, 40f)]
    [InlineData(0f, -40f)]
    [InlineData(30f, 30f)]
    [InlineData(-30f, -25f)]
    [InlineData(1f, -9f)]
    public void Out_of_view_the_widget_is_held_on_the_inner_rectangle(float dx, float dz)
    {
        var camera = cam.Transform.Position;
        var at = new Vector3(camera.X + dx, 0f, camera.Z + dz);
        var pointer = PointAt(Target(at));

        var lifted = OnCanvas(at + Vector3.UnitY);
        var placed = pointer.PointerRect.AnchoredPosition;
        // Each axis is clamped by itself. A lifted point at (300, 200) gives (190, 200), not (190,
        // 127) as it would if the point were drawn back along the line to the centre.
        Near(new Vector2(Math.Clamp(lifted.X, -190f, 190f), Math.Clamp(lifted.Y, -610f, 610f)), placed);
        // Exact equality is meant here: at least one coordinate must be the limit itself, not
        // merely near it as the check above allows.
        Assert.True(MathF.Abs(placed.X) == 190f || MathF.Abs(placed.Y) == 610f, $"{placed} is not on the rectangle's edge");
    }

    [Fact]
    public void The_widget_follows_its_target_frame_by_frame_into_view_and_out_again()
    {
        var camera = cam.Transform.Position;
        var target = Target(new Vector3(camera.X + 20f, 0f, camera.Z));
        var pointer = PointAt(target);
        Assert.True(ArrowShown(pointer));

        // Half a unit right of the camera and one up the screen is close enough to the centre to
        // be in view, and a single frame must be enough for the widget to notice.
        target.Transform.Position = new Vector3(camera.X + 0.5f, 0f, camera.Z + 1f);
        hud.Sim.RunFrames(1);
        Assert.False(ArrowShown(pointer));
        Near(OnCanvas(target.Transform.Position), pointer.PointerRect.AnchoredPosition);

        target.Transform.Position = new Vector3(camera.X, 0f, camera.Z - 30f);
        hud.Sim.RunFrames(1);
        Assert.True(ArrowShown(pointer));
        Assert.Equal(-610f, pointer.PointerRect.AnchoredPosition.Y);
    }

    [Fact]
    public void A_second_activation_keeps_the_first_target_and_its_one_routine()
    {
        var first = Target(new Vector3(20f, 0f, 20f));
        var pointer = PointAt(first);
        var routine = pointer.PointerRoutine;
        // Counted after the first activation, so the number already includes this pointer's
        // routine, and a second one started by mistake would raise it by one.
        int routines = hud.Sim.RunningRoutineCount;

        pointer.ActivatePointer(Target(new Vector3(-20f, 0f, 20f)));

        // TargetPosition holds the target object itself, not a point, so identity is the right
        // comparison.
        Assert.Same(first, pointer.TargetPosition);
        Assert.Same(routine, pointer.PointerRoutine);
        Assert.Equal(routines, hud.Sim.RunningRoutineCount);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_widget_where_it_was()
    {
        var target = Target(new Vector3(25f, 0f, 12f));
        var pointer = PointAt(target);
        hud.Sim.RunFrames(1);
        var (place, turn) = (pointer.PointerRect.AnchoredPosition, pointer.Transform.LocalRotation);

        hud.Sim.Scene.Destroy(target);
        hud.Sim.RunFrames(30);

        Assert.Equal((place, turn), (pointer.PointerRect.AnchoredPosition, pointer.Transform.LocalRotation));
        // Losing its target does not switch a pointer off. It stays active with its arrow up until
        // it is deactivated or removed.
        Assert.True(pointer.IsActive && ArrowShown(pointer));
    }

    [Fact]
    public void Deactivating_stops_the_widget_where_it_is_and_hides_the_arrow()
    {
        var target = Target(new Vector3(25f, 0f, 12f));
        var pointer = PointAt(target);
        var place = pointer.PointerRect.AnchoredPosition;

        pointer.DeactivatePointer();
        // The target moves to the other side of the screen after the pointer is switched off, so a
        // routine still running would visibly drag the widget along.
        target.Transform.Position = new Vector3(-25f, 0f, 30f);
        hud.Sim.RunFrames(5);

        Assert.False(pointer.IsActive);
        Assert.False(ArrowShown(pointer));
        // The stopped routine can still be read from the pointer; only its running state changes.
        Assert.False(pointer.PointerRoutine!.IsRunning);
        Assert.Equal(place, pointer.PointerRect.AnchoredPosition);
    }

    [Fact]
    public void A_new_pointer_sits_on_the_layer_at_its_origin_with_the_templates_scale_and_waits()
    {
        // The template has a position and a scale that differ from the defaults, so the test can
        // tell them apart: the position (30, 40, 2) must be dropped for the layer's origin and the
        // scale of 1.5 kept.
        hud.Library.AddTemplate("pointer_big", """
            { "name": "Big", "position": [30, 40, 2], "scale": 1.5, "components": [
              { "type": "RectTransform" }, { "type": "Pointer", "imagePointer": "@Arrow:Image" } ],
              "children": [ { "name": "Arrow", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] }
            """);
        layer.pointerTemplate = hud.Library.Get("pointer_big");

        var first = layer.SpawnPointers();
        var second = layer.SpawnPointers();

        Assert.Equal([first, second], layer.ListPointers);
        foreach (var pointer in layer.ListPointers)
        {
            Assert.Same(layer.Transform, pointer.Transform.Parent);
            Assert.Equal(Vector3.Zero, pointer.Transform.LocalPosition);
            Assert.Equal(new Vector3(1.5f), pointer.Transform.LocalScale);
            Assert.False(pointer.IsActive);
            // A routine exists only from activation on, so a pointer that was merely spawned has
            // none.
            Assert.Null(pointer.PointerRoutine);
        }
    }

    [Fact]
    public void The_huds_pointer_template_is_an_arrow_beside_a_marker()
    {
        var pointer = layer.SpawnPointers();
        Assert.Equal("arrow", pointer.imagePointer!.Sprite!.Name);
        Assert.False(ArrowShown(pointer));
        Assert.NotNull(pointer.imageTarget);
        // Neither image may catch presses, or a pointer standing over a control would take the tap
        // meant for it.
        Assert.False(pointer.imagePointer.RaycastTarget || pointer.imageTarget.RaycastTarget);
    }

    [Fact]
    public void A_template_without_a_pointer_is_refused_and_leaves_nothing_behind()
    {
        hud.Library.AddTemplate("not_a_pointer", """{ "name": "Plain", "components": [ { "type": "RectTransform" } ] }""");
        layer.pointerTemplate = hud.Library.Get("not_a_pointer");

        var error = Assert.Throws<InvalidOperationException>(() => layer.SpawnPointers());
        // The children are counted after one more frame, so a half-made copy that is cleared away
        // during that frame passes too.
        hud.Sim.RunFrames(1);

        Assert.Contains("not_a_pointer", error.Message);
        Assert.Empty(layer.ListPointers);
        Assert.Equal(0, layer.Transform.ChildCount);
    }

    [Fact]
    public void Removing_a_pointer_takes_exactly_that_one_and_the_others_keep_their_order()
    {
        // ToArray matters here: the query spawns a pointer each time it is walked, so reading it
        // again without the array would add new ones.
        var pointers = Enumerable.Range(0, 4).Select(i => PointAt(Target(new Vector3(10f * i, 0f, 40f)))).ToArray();

        layer.RemovePointer(pointers[1]);
        hud.Sim.RunFrames(1);

        Assert.Equal([pointers[0], pointers[2], pointers[3]], layer.ListPointers);
        // The C# reference outlives the scene object, so the removed pointer can still be asked
        // whether it is destroyed and whether its routine has stopped.
        Assert.True(pointers[1].IsDestroyed);
        Assert.False(pointers[1].PointerRoutine!.IsRunning);
        Assert.All(layer.ListPointers, p => Assert.True(p.Live() && p.IsActive));
    }

    [Fact]
    public void Clearing_an_empty_layer_does_nothing()
    {
        layer.DestroyEnemyPointers();
        hud.Sim.RunFrames(1);
        Assert.Empty(layer.ListPointers);
    }

    [Fact]
    public void Clearing_passes_over_a_pointer_already_gone_and_empties_the_list()
    {
        var pointers = Enumerable.Range(0, 3).Select(i => PointAt(Target(new Vector3(10f * i, 0f, 40f)))).ToArray();
        // The middle pointer is destroyed through the scene and not through RemovePointer, so the
        // layer is not the one that took it away. Clearing must cope with that and still destroy
        // the other two.
        hud.Sim.Scene.Destroy(pointers[1].SceneObject);
        hud.Sim.RunFrames(1);

        layer.DestroyEnemyPointers();
        hud.Sim.RunFrames(1);

        Assert.Empty(layer.ListPointers);
        Assert.All(pointers, p => Assert.True(p.IsDestroyed));
        Assert.Equal(0, layer.Transform.ChildCount);
    }
}
