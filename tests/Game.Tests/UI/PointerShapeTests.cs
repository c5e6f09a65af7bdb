using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// Screen-edge pointers on the real HUD in windows of other shapes, seen by a camera straight
/// above the ground: the inner rectangle follows the canvas, and a pointer keeps off the
/// HUD's panels.
/// </summary>
public sealed class PointerShapeTests : IDisposable
{
    private readonly HudFixture hud = new("""
        { "name": "Cam", "position": [0, 15, 0], "rotation": [90, 0, 0], "components": [ { "type": "Camera" } ] }
        """);

    public void Dispose() => hud.Dispose();

    private Camera Show(int width, int height)
    {
        RenderWorld.Of(hud.Sim).SetScreenSize(width, height);
        EventSystem.For(hud.Sim).SetScreenSize(width, height);
        hud.Sim.RunFrames(2);
        return Camera.Main(hud.Sim)!;
    }

    /// <summary>A target whose point one unit above it shows at <paramref name="lifted"/> canvas units from the centre.</summary>
    private SceneObject TargetLiftedTo(Camera cam, Vector2 lifted)
    {
        var canvas = hud.Ui.canvasUI!;
        var pixels = lifted * canvas.ScaleFactor + 0.5f * canvas.PixelSize;
        var above = cam.ScreenToWorldPoint(new Vector3(pixels.X, pixels.Y, cam.Transform.Position.Y - 1f));
        var target = hud.Sim.Scene.CreateObject("Part");
        target.Transform.Position = above - Vector3.UnitY;
        return target;
    }

    private Pointer PointAt(SceneObject target)
    {
        var pointer = hud.Ui.WindowsPointer!.SpawnPointers();
        pointer.ActivatePointer(target);
        hud.Sim.RunFrames(1);
        return pointer;
    }

    public static TheoryData<int, int, float, float> Windows => new()
    {
        // window; half the inner rectangle's width and height, in canvas units
        { 1080, 1920, 190f, 610f },   // the authored canvas: 350 from every edge
        { 720, 1280, 190f, 610f },    // the same canvas, scaled
        { 1920, 1080, 840f, 430f },   // wide: 120 from the sides, 110 from top and bottom
        { 1280, 720, 840f, 430f },
        { 1440, 1440, 560f, 573.33f }, // a square canvas of 1440: the wide insets, a third larger
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_inner_rectangle_follows_the_canvas_shape_and_its_shorter_side(int width, int height, float halfX, float halfY)
    {
        var cam = Show(width, height);
        (Vector2 Lifted, bool InView)[] cases =
        [
            (new(halfX - 1f, 0f), true), (new(halfX + 1f, 0f), false),
            (new(0f, -(halfY - 1f)), true), (new(0f, -(halfY + 1f)), false),
            (new(-(halfX - 1f), halfY - 1f), true), (new(-(halfX + 1f), 0f), false),
        ];
        foreach (var (lifted, inView) in cases)
        {
            var pointer = PointAt(TargetLiftedTo(cam, lifted));
            Assert.True(inView != pointer.imagePointer!.SceneObject.ActiveSelf, $"a part lifted to {lifted} on a {width}×{height} window");
            if (!inView)
            {
                var placed = pointer.PointerRect.AnchoredPosition;
                Assert.True(MathF.Abs(MathF.Abs(placed.X) - halfX) < 0.05f || MathF.Abs(MathF.Abs(placed.Y) - halfY) < 0.05f,
                    $"a part lifted to {lifted} put its pointer at {placed}, not on the inner rectangle's edge");
            }
            hud.Ui.WindowsPointer!.RemovePointer(pointer);
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    public void A_pointer_steps_off_the_parts_panel_and_the_wave_markers(int width, int height)
    {
        var cam = Show(width, height);
        hud.Ui.GunPartsUIPanel!.ActiveCountGunPartImage(6);
        hud.Ui.ActiveGunParts(true);
        hud.Ui.Stages!.ActiveNumStage(5);
        hud.Sim.RunFrames(2);
        var panels = new[] { "GunPartsPanel", "Waves/Track", "TopBar/Level", "TopBar/Coins" }.Select(hud.Find<RectTransform>).ToArray();
        // Far up the screen, a little to either side or up in a corner: the pointer would stand on the top edge, under a panel.
        foreach (float x in new[] { -60f, 0f, 90f, -5000f, 5000f })
        {
            var pointer = PointAt(TargetLiftedTo(cam, new Vector2(x, 5000f)));
            // The marker is a disc, so its reach is its radius however the widget turns.
            var centre = pointer.imagePointer!.SceneObject.Parent!.Find("Marker")!.GetComponent<RectTransform>()!.Geometry.ScreenBounds.Center;
            float radius = 48f * hud.Ui.canvasUI!.ScaleFactor;
            var marker = Engine.UI.Rect.FromMinMax(centre - new Vector2(radius), centre + new Vector2(radius));
            foreach (var panel in panels)
            {
                var box = panel.Geometry.ScreenBounds;
                bool apart = marker.XMax <= box.XMin + 0.5f || box.XMax <= marker.XMin + 0.5f || marker.YMax <= box.YMin + 0.5f || box.YMax <= marker.YMin + 0.5f;
                Assert.True(apart, $"the pointer at {marker} sits on {panel.Path} at {box}");
            }
            Assert.True(pointer.imagePointer.SceneObject.ActiveSelf, "the pointer stopped pointing");
            hud.Ui.WindowsPointer!.RemovePointer(pointer);
        }
    }
}
