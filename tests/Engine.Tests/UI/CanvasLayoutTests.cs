/*
 * Checks how a canvas is sized from its screen or camera, how anchored elements are placed on it,
 * and which graphics end up in the draw list and under the pointer. A test builds a UiFixture,
 * adds elements or pictures, and calls Events.Layout or Run before it reads screen geometry or the
 * draw list. Two units are in play: sizes and anchored positions are in canvas units, screen
 * geometry is in pixels, and the canvas ScaleFactor is the number of pixels per unit.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The reference resolution is 1080×1920, and canvas size is screen size divided by scale. The
    /// match blends the width and height ratios as powers, not as an average: 2160×960 gives ratios
    /// 2 and 0.5, and 2^0.5 × 0.5^0.5 = 1, where an average would give 1.25. In the last row only
    /// height counts: 2400 / 1920 = 1.25, and 1080 / 1.25 = 864.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f, 1080, 1920)]
    [InlineData(720, 1280, 0f, 0.6666667f, 1080, 1920)]      // same shape, smaller: everything shrinks alike
    [InlineData(1920, 1080, 0f, 1.7777778f, 1080, 607.5f)]   // landscape, matched on width
    [InlineData(1920, 1080, 1f, 0.5625f, 3413.3333f, 1920)]  // landscape, matched on height
    [InlineData(2160, 960, 0.5f, 1f, 2160, 960)]             // twice as wide, half as tall: a half match cancels out
    [InlineData(1080, 2400, 1f, 1.25f, 864, 1920)]
    public void Scaler_sizes_the_canvas_from_the_screen_and_reference_resolution(
        float screenW, float screenH, float match, float scale, float canvasW, float canvasH)
    {
        var ui = new UiFixture(screenW, screenH, match);
        ui.Events.Layout();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Near.Equal(new Vector2(canvasW, canvasH), ui.Canvas.Size, 1e-2f);
        var rect = ui.Canvas.RectTransform.Rect;
        // The canvas rectangle is measured from its central pivot, so its lower-left corner is
        // minus half the size.
        Near.Equal(new Vector2(-canvasW / 2, -canvasH / 2), rect.Min, 1e-2f);
        // Turned back into pixels, the canvas must cover exactly the screen, whatever the scale.
        Near.Equal(new Vector2(screenW, screenH), ui.Canvas.RectTransform.Geometry.ScreenBounds.Size, 1e-2f);
    }

    public static TheoryData<float, float, float> Screens => new()
    {
        { 1080, 1920, 0f }, { 1080, 1920, 1f },
        { 720, 1280, 0f }, { 1440, 3200, 1f },
        { 1920, 1080, 0f }, { 1920, 1080, 1f },
        { 2560, 1440, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Controls_anchored_to_corners_stay_in_their_corners_on_any_screen(float width, float height, float match)
    {
        var ui = new UiFixture(width, height, match);
        // The fixture uses the given anchor as the pivot too, so the offset runs from the screen
        // corner to the same corner of the element. On 1920×1080 matched on width, s = 1.7778 and
        // the 20 unit margin becomes 35.56 pixels.
        var topRight = ui.Element("Coins", new Vector2(1, 1), new Vector2(100, 60), new Vector2(-20, -20));
        var bottomLeft = ui.Element("Pause", new Vector2(0, 0), new Vector2(80, 80), new Vector2(30, 30));
        ui.Events.Layout();
        float s = ui.Canvas.ScaleFactor;

        Near.Equal(new Vector2(width - 20 * s, height - 20 * s), topRight.Geometry.ScreenQuad.TopRight, 1e-2f);
        Near.Equal(new Vector2(100 * s, 60 * s), topRight.Geometry.ScreenBounds.Size, 1e-2f);
        Near.Equal(new Vector2(30 * s, 30 * s), bottomLeft.Geometry.ScreenQuad.BottomLeft, 1e-2f);

        // Resizing the window keeps them there, with no re-authoring.
        ui.Events.SetScreenSize(height, width);
        ui.Events.Layout();
        // The scale has to be read again, because swapping the sides can change it: 1080×1920
        // matched on width goes from 1 to 1.7778.
        s = ui.Canvas.ScaleFactor;
        Near.Equal(new Vector2(height - 20 * s, width - 20 * s), topRight.Geometry.ScreenQuad.TopRight, 1e-2f);
        Near.Equal(new Vector2(30 * s, 30 * s), bottomLeft.Geometry.ScreenQuad.BottomLeft, 1e-2f);
    }

    [Fact]
    public void Stretched_element_follows_its_parent_with_its_insets()
    {
        var ui = new UiFixture(720, 1280);
        var panel = ui.Element("Panel", new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        var fill = ui.Element("Fill", Vector2.Zero, Vector2.Zero, parent: panel.Transform);
        fill.Stretch(inset: 10);
        ui.Events.Layout();

        // The inset comes off both sides: 600 - 20 = 580 and 400 - 20 = 380. The minimum is minus
        // half of that, since the stretched element has its pivot in the middle.
        Assert.Equal(new Rect(-290, -190, 580, 380), fill.Rect);
        // 600×400 units at 2/3 pixel per unit, centred on a 720×1280 screen, less 10 units each side.
        var bounds = fill.Geometry.ScreenBounds;
        // The panel is 400×266.67 pixels, so its lower-left corner is at (720 - 400) / 2 = 160 and
        // (1280 - 266.67) / 2 = 506.67. The 10 unit inset adds 20/3 pixels.
        Near.Equal(new Vector2(160 + 20 / 3f, 506.6667f + 20 / 3f), bounds.Min, 1e-2f);
        Near.Equal(new Vector2(580 * 2 / 3f, 380 * 2 / 3f), bounds.Size, 1e-2f);

        // Pulling the lower-left corner onto the anchor grows the element that way only.
        fill.OffsetMin = new Vector2(0, 0);
        // No layout pass runs in between, so the offsets take effect on the rectangle at once. The
        // left edge moves from -290 to -300 in panel units while the right stays at 290: the width
        // becomes 590, and the centre, where the pivot lies, shifts to -5.
        Assert.Equal(new Rect(-295, -195, 590, 390), fill.Rect);
        Near.Equal(new Vector2(-5, -5), fill.AnchoredPosition);
        Near.Equal(new Vector2(-10, -10), fill.OffsetMax);
    }

    [Fact]
    public void The_inner_rectangle_of_the_pointer_layer_comes_from_the_canvas_rect()
    {
        var ui = new UiFixture(1080, 1920);
        ui.Run();
        var canvasRect = ui.Canvas.RectTransform;
        const float border = 350f;
        float halfWidth = 0.5f * canvasRect.Rect.Width;
        float halfHeight = 0.5f * canvasRect.Rect.Height;

        // With a canvas of 1080×1920 the halves are 540 and 960, so a border of 350 leaves 350 -
        // 540 = -190 up to 190 across, and 350 - 960 = -610 up to 610 in height.
        Assert.Equal((-190f, 190f), (border - halfWidth, halfWidth - border));
        Assert.Equal((-610f, 610f), (border - halfHeight, halfHeight - border));
        // Callers may use SizeDelta as the canvas size, as the pixel conversion in the next test
        // does.
        Assert.Equal(new Vector2(1080, 1920), canvasRect.SizeDelta);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1440, 2560)]
    public void A_screen_pixel_turned_into_canvas_units_puts_a_centre_anchored_widget_on_that_pixel(float width, float height)
    {
        var ui = new UiFixture(width, height);
        // The anchor has to be the centre, because the conversion subtracts half the canvas size.
        var pointer = ui.Element("Pointer", new Vector2(0.5f, 0.5f), new Vector2(64, 64));
        ui.Run();
        var pixel = new Vector2(width * 0.8f, height * 0.3f);

        // The game's conversion: scale the pixel by canvas size over screen size, measure from the centre.
        var canvas = ui.Canvas.RectTransform;
        // On 720×1280 the pixel is (576, 384). Times 1080/720 = 1.5 that is (864, 576) in canvas
        // units, and less half the canvas it is (324, -384) from the centre.
        pointer.AnchoredPosition = new Vector2(
            pixel.X * (canvas.Rect.Width / width) - canvas.SizeDelta.X * 0.5f,
            pixel.Y * (canvas.Rect.Height / height) - canvas.SizeDelta.Y * 0.5f);
        ui.Events.Layout();

        Near.Equal(pixel, UiFixture.CentreOnScreen(pointer), 1e-2f);
    }

    [Fact]
    public void Transform_scale_and_turn_apply_about_the_pivot_and_pass_to_children()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        var badge = ui.Element("Badge", new Vector2(1, 1), new Vector2(20, 20), parent: panel.Transform);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        ui.Events.Layout();

        var centre = new Vector2(540, 960);
        Near.Equal(new Vector2(400, 200), panel.Geometry.ScreenBounds.Size, 1e-3f);
        // The badge sits in the panel's top right corner, (100, 50) from the centre. The parent's
        // scale doubles that distance, which gives (200, 100).
        Near.Equal(centre + new Vector2(200, 100), badge.Geometry.ScreenQuad.TopRight, 1e-3f);

        // A quarter turn anticlockwise: the panel's right edge now points up.
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        ui.Events.Layout();
        // Quad corners keep their local names when the element turns. The top right corner at
        // (100, 50) is carried to (-50, 100), the upper left as seen on screen.
        Near.Equal(centre + new Vector2(-50, 100), panel.Geometry.ScreenQuad.TopRight, 1e-3f);
        Assert.Equal(90f, panel.Geometry.ScreenRotation, 3);
        // Hit testing follows the turned shape and not the original one: the panel now reaches 100
        // up and 50 sideways, so 90 above the centre is inside and 90 to the right is outside.
        Assert.True(panel.ContainsScreenPoint(centre + new Vector2(0, 90)));
        Assert.False(panel.ContainsScreenPoint(centre + new Vector2(90, 0)));
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position_by_as_much()
    {
        var ui = new UiFixture();
        var widget = ui.Element("Widget", new Vector2(1, 0.5f), new Vector2(50, 50), new Vector2(-100, 40));
        ui.Events.Layout();
        // The anchor is the middle of the right edge, 540 units from the canvas centre, so the
        // local position is 540 - 100 = 440. The anchored position counts from the anchor and the
        // local position from the parent's pivot.
        Near.Equal(new Vector3(440, 40, 0), widget.Transform.LocalPosition);

        widget.Transform.LocalPosition = new Vector3(0, 0, 0);
        ui.Events.Layout();
        // The layout pass brings the two positions into agreement, whichever was written last.
        // Local 0 is 540 left of the anchor, and an anchored -10 below gives local 530.
        Near.Equal(new Vector2(-540, 0), widget.AnchoredPosition);
        Near.Equal(new Vector2(540, 960), widget.Geometry.LocalToScreenPoint(Vector2.Zero), 1e-3f); // the pivot

        widget.AnchoredPosition = new Vector2(-10, 0);
        ui.Events.Layout();
        Near.Equal(new Vector3(530, 0, 0), widget.Transform.LocalPosition);
    }

    [Fact]
    public void Camera_bound_canvas_takes_its_size_from_the_camera()
    {
        var ui = new UiFixture(1080, 1920);
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        // The camera is half the screen size in both directions, so a canvas that still followed
        // the screen would get scale 1 and not 540 / 1080 = 0.5.
        ui.Canvas.WorldCamera = new FakeCamera(540, 960);
        ui.Canvas.PlaneDistance = 0.5f;
        ui.Events.Layout();

        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), ui.Canvas.Size);
        // Screen geometry is then in the camera's pixels, 540×960, and no longer in those of the
        // window.
        Assert.Equal(new Vector2(540, 960), ui.Canvas.RectTransform.Geometry.ScreenBounds.Size);
    }

    [Fact]
    public void A_world_canvas_keeps_its_own_size_is_drawn_first_and_never_catches_the_pointer()
    {
        var ui = new UiFixture();
        var hudImage = ui.Picture("Panel", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var bar = ui.Sim.Scene.CreateObject("HealthBar");
        bar.AddComponent(new RectTransform { SizeDelta = new Vector2(1f, 0.2f) });
        bar.AddComponent(new Canvas { RenderMode = RenderMode.WorldSpace });
        var fill = ui.Sim.Scene.CreateObject("Fill", bar.Transform).AddComponent<RectTransform>();
        // Anchors from 0 to 0.5 across with no extra size make this the left half of the 1 by 0.2
        // bar, from (-0.5, -0.1) to (0, 0.1) about the bar's centre.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0.5f, 1f);
        fill.Pivot = Vector2.Zero;
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.SceneObject.AddComponent<Image>();
        ui.Run();

        // The world canvas was added after the HUD, so its first place comes from its render mode
        // and not from the order of creation.
        Assert.Equal<Graphic>([fillImage, hudImage], ui.Events.DrawList);
        Assert.False(fillImage.Geometry.IsOnScreen);
        Near.Equal(new Vector2(-0.5f, -0.1f), fillImage.Geometry.CanvasQuad.BottomLeft);
        Near.Equal(new Vector2(0f, 0.1f), fillImage.Geometry.CanvasQuad.TopRight);
        Assert.Null(ui.Events.Raycast(Vector2.Zero));
        Assert.Same(hudImage, ui.Events.Raycast(new Vector2(540, 960)));
    }

    [Fact]
    public void Bad_scaler_settings_fall_back_to_one_and_are_reported_once()
    {
        var ui = new UiFixture(800, 600);
        var log = new Gunwright.Engine.Runtime.RecordingLogSink();
        ui.Sim.Log.AddSink(log);
        // A width of zero leaves no usable ratio. The scaler then uses 1, which makes the canvas
        // as large as the screen, and three frames with the same bad setting must yield a single
        // message that names the canvas.
        ui.Scaler.ReferenceResolution = new Vector2(0, 1920);
        ui.Run(3);

        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(800, 600), ui.Canvas.Size);
        var line = Assert.Single(log.Messages);
        Assert.Contains("HUD", line);
    }

    [Fact]
    public void Draw_list_follows_the_hierarchy_and_leaves_out_what_is_hidden()
    {
        var ui = new UiFixture();
        var back = ui.Picture("Back", new Vector2(0.5f, 0.5f), new Vector2(500, 500));
        var label = back.SceneObject.AddComponent<Text>();
        var icon = ui.Picture("Icon", new Vector2(0.5f, 0.5f), new Vector2(50, 50), parent: back.Transform);
        var front = ui.Picture("Front", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var hidden = ui.Picture("Hidden", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var off = ui.Picture("Off", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);
        off.Enabled = false;
        // The second fixture shares the simulation, so its canvas joins the same draw list and is
        // ordered against the first by SortingOrder.
        var overlay = new UiFixture(sim: ui.Sim);
        overlay.Canvas.SortingOrder = 5;
        var top = overlay.Picture("Top", new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        ui.Canvas.SortingOrder = 1;
        ui.Run();

        // Within a canvas the order is depth first: the graphics of an object as they were added,
        // then its children, then its next sibling. The inactive object and the disabled picture
        // are both missing.
        Assert.Equal<Graphic>([back, label, icon, front, top], ui.Events.DrawList);
        Assert.Equal(4, ui.Canvas.DrawCount);
        Assert.Equal(4, top.DrawIndex);
        // The ray hits the graphic drawn last at that point. All the pictures share the centre, so
        // the answer changes with the sorting order alone.
        Assert.Same(top, ui.Events.Raycast(new Vector2(540, 960)));
        Assert.Null(hidden.Canvas);

        overlay.Canvas.SortingOrder = 0;
        ui.Run();
        Assert.Same(front, ui.Events.Raycast(new Vector2(540, 960)));

        // What is hidden after being drawn leaves the list and is told so; what is drawn again keeps its place.
        icon.SceneObject.SetActive(false);
        ui.Run();
        Assert.Equal<Graphic>([top, back, label, front], ui.Events.DrawList);
        Assert.Null(icon.Canvas);
        // A graphic that leaves the list must lose its index and its canvas, or it would still
        // claim a place that now belongs to another. Front moves up to 3 since icon is gone and
        // top is now drawn first.
        Assert.Equal(-1, icon.DrawIndex);
        Assert.Same(ui.Canvas, front.Canvas);
        Assert.Equal(3, front.DrawIndex);
    }

    [Fact]
    public void Outline_belongs_to_the_graphics_of_its_object()
    {
        var ui = new UiFixture();
        var slot = ui.Picture("Slot", new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var outline = slot.SceneObject.AddComponent(new Outline { EffectColor = Color.Red, EffectDistance = new Vector2(3, -3) });
        var inner = ui.Picture("Inner", new Vector2(0.5f, 0.5f), new Vector2(10, 10), parent: slot.Transform);
        slot.Color = Color.White.WithAlpha(0.5f);
        ui.Run();

        Assert.Same(outline, slot.Outline);
        Assert.Null(inner.Outline);
        // The graphic's alpha carries over to the outline, so a half transparent slot gets a half
        // transparent red and not a solid one.
        Assert.Equal(Color.Red.WithAlpha(0.5f), outline.ColorFor(slot));
    }

    /// <summary>
    /// Supplies only a pixel size, which is what the canvas needs from a camera to compute its
    /// scale.
    /// </summary>
    private sealed record FakeCamera(int PixelWidth, int PixelHeight) : ICanvasCamera;

    [Fact]
    public void A_canvas_below_a_live_canvas_is_part_of_its_pass_and_has_one_of_its_own_only_while_the_outer_one_is_off()
    {
        var ui = new UiFixture();
        var holder = ui.Element("Holder", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var group = ui.Element("Group", new Vector2(0.5f, 0.5f), new Vector2(100, 100), parent: holder.Transform);
        var inner = group.SceneObject.AddComponent(new Canvas());
        var picture = ui.Picture("Inside", new Vector2(0.5f, 0.5f), new Vector2(50, 50), parent: group.Transform);
        ui.Events.Layout();
        // The picture lies below two canvases, so it could be collected twice. The outer canvas
        // draws it, and the inner one has an empty range.
        Assert.Equal(1, ui.Events.DrawList.Count(g => g == picture));
        Assert.Equal(0, inner.DrawCount);

        ui.Canvas.Enabled = false;
        ui.Events.Layout();
        Assert.Equal(1, inner.DrawCount);
        // DrawStart and DrawCount mark a canvas's stretch of the shared draw list, so the index is
        // valid only while the count is above zero.
        Assert.Same(picture, ui.Events.DrawList[inner.DrawStart]);

        ui.Canvas.Enabled = true;
        ui.Events.Layout();
        Assert.Equal(0, inner.DrawCount);
        Assert.Equal(1, ui.Events.DrawList.Count(g => g == picture));
    }
}
