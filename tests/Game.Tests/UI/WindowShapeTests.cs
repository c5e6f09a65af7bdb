/*
 * Opens the game's main scene in windows of several shapes and checks, from projected positions,
 * that the HUD and the camera keep the character and the gun pickups visible. The broad tests
 * gather every problem in a list while they run and assert on it at the end, so one failure
 * reports many places. Beside the list they count what was actually looked at, because an empty
 * list means nothing if nothing was on the screen. The later tests look at how the camera offset
 * follows the window's shape and how an edge pointer gives way to the stick.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// The game's own scene and levels in the window shapes players open it in: what the HUD
/// shows must leave the character and the guns to choose from in sight.
/// </summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Each row is a width and a height in pixels, handed to MainWorld. Just one of them, 720 by
    /// 1280, is taller than wide.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1366, 768 },
        { 720, 1280 },
        { 1440, 900 },  // 16:10
        { 1024, 768 },  // 4:3
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void On_every_level_s_waiting_screen_the_hud_leaves_the_character_and_the_pickups_in_sight(int width, int height)
    {
        // The fixed seed keeps runs comparable, and the world is disposed at the end of each case.
        using var world = new MainWorld(seed: 5, width, height);
        var sim = world.Sim;
        sim.RunFrames(2);
        var data = GameData.Instance;
        var problems = new List<string>();
        int seenPoints = 0;
        for (int level = 0; level < data.levelTemplates.Length; level++)
        {
            // The level must be chosen before SpawnLocation is called, which then builds that one.
            data.LevelNumTemplates = level;
            GameCore.Instance.SpawnLocation();
            // Lets the newly spawned level run on before positions are read, since the camera
            // needs frames to reach its place.
            sim.RunFrames(150);
            Assert.True(GameUI.Instance.Buttons[0].ActiveSelf, "the level is not waiting for its start");
            var camera = Camera.Main(sim)!;
            // World positions turned into screen pixels, the space in which the bounds of the HUD
            // graphics are also given. The pickups of the current level are added below.
            var points = new List<(string What, Vector2 At)>
            {
                ("the character", Flat(camera.WorldToScreenPoint(GameManager.Instance.Player!.Transform.Position))),
            };
            foreach (var pickup in data.CurrentLvl!.GetComponentsInChildren<GunPickUp>())
                points.Add(($"the {pickup.typeGun} pickup", Flat(camera.WorldToScreenPoint(pickup.Transform.Position))));
            var screen = new Engine.UI.Rect(0, 0, width, height);
            foreach (var (what, at) in points)
            {


                // A point outside the picture cannot be covered by the HUD, so it is passed over
                // and left out of the count.
                if (!screen.Contains(at)) continue;
                seenPoints++;
                foreach (var graphic in HudGraphics(sim))
                    if (graphic.Geometry.ScreenBounds.Contains(at))
                        problems.Add($"level {level + 1}: {graphic.Path} at {graphic.Geometry.ScreenBounds} covers {what} at {at}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Guards against a pass in which hardly anything was checked. On average more than two
        // points a level must have been in the picture: for 10 levels, at least 21.
        Assert.True(seenPoints > data.levelTemplates.Length * 2, $"only {seenPoints} points were on the screen");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void In_the_fight_the_camera_keeps_the_character_in_frame_and_no_caption_or_end_screen_covers_it(int width, int height)
    {
        using var world = new MainWorld(seed: 5, width, height);
        var sim = world.Sim;
        sim.RunFrames(2);
        var player = GameManager.Instance.Player!;
        var camera = Camera.Main(sim)!;
        var problems = new List<string>();
        // In viewport units, where the picture runs from 0 to 1 both ways. The character must stay
        // in the middle half, from 0.25 to 0.75 across and up.
        var seen = new Engine.UI.Rect(0.25f, 0.25f, 0.5f, 0.5f);
        int captionFrames = 0;
        // Called after each frame of the fight. It reads the camera and the player afresh and adds
        // to the shared problem list and caption count.
        void Watch()
        {
            var view = camera.WorldToViewportPoint(player.Transform.Position);
            if (!seen.Contains(new Vector2(view.X, view.Y)))
                problems.Add($"frame {sim.Time.FrameCount}: the character is at {view} of the picture");
            var at = Flat(camera.WorldToScreenPoint(player.Transform.Position));
            foreach (var caption in GameUI.Instance.animatorAction)
            {
                var body = caption.SceneObject.Find("Body")!;
                if (!body.ActiveInHierarchy) continue;
                // Counts a caption once per frame, so two captions showing together add two.
                captionFrames++;
                foreach (var graphic in body.GetComponentsInChildren<Graphic>())
                    if (graphic.Geometry.ScreenBounds.Contains(at))
                        problems.Add($"frame {sim.Time.FrameCount}: {graphic.Path} at {graphic.Geometry.ScreenBounds} covers the character at {at}");
            }
        }

        // Start, walk up into the gun straight ahead (the fight begins and its captions
        // play), then run to one side and back at full speed.
        world.Script.TapKey(Key.Space).Wait(5).HoldKey(Key.Up);
        // The script holds Up without an end, so the character walks on until the camera takes its
        // fight offset, the sign that the fight has begun. After 600 frames without it the test
        // gives up.
        sim.RunUntil(() => GameCamera.Instance.currentOffset == GameCamera.Instance.FightOffset, 600, "the fight did not begin");
        // The waits come to 30 + 100 + 160 = 290, so the 330 frames watched below cover both runs
        // and a short stand at the end.
        world.Script.ReleaseKey(Key.Up).Wait(30).HoldKey(Key.Right).Wait(100).ReleaseKey(Key.Right).HoldKey(Key.Left).Wait(160).ReleaseKey(Key.Left);
        for (int frame = 0; frame < 330; frame++)
        {
            sim.RunFrames(1);
            Watch();
        }
        // Without this, a fight whose captions never appeared would pass as one whose captions
        // covered nothing.
        Assert.True(captionFrames > 30, $"the captions showed for only {captionFrames} frames");

        // The level ends where the character stands: a win's title, button and card, then a loss's.
        GameCore.Instance.GameOver(playerLoser: false);
        sim.RunFrames(30);
        var ui = GameUI.Instance;
        CheckEnd(ui.Buttons[2], "the win");
        // The level has already ended as a win, so the loss is put on the screen by swapping the
        // controls by hand. Two frames then run before its graphics are measured.
        ui.ActiveButton(2, false);
        ui.ActiveButton(1, true);
        sim.RunFrames(2);
        CheckEnd(ui.Buttons[1], "the loss");
        // The condition looks at the whole list and the message prints the first 20 entries, since
        // one lasting fault would add a line every frame.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));

        // Looks at the graphics under the given control together with those of the end card, which
        // both endings share. It adds to the same problem list, so it must be called before that
        // list is asserted.
        void CheckEnd(SceneObject control, string end)
        {
            var at = Flat(camera.WorldToScreenPoint(player.Transform.Position));
            var shown = control.GetComponentsInChildren<Graphic>().Concat(ui.SceneObject.Find("EndCard")!.GetComponentsInChildren<Graphic>());
            int drawn = 0;
            foreach (var graphic in shown)
            {
                // The backdrop is left out by name and a graphic with zero alpha cannot be seen,
                // so neither counts as covering the character or towards the number drawn.
                if (graphic.SceneObject.Name == "Backdrop" || graphic.Color.A == 0f) continue;
                drawn++;
                if (graphic.Geometry.ScreenBounds.Contains(at))
                    problems.Add($"{end}: {graphic.Path} at {graphic.Geometry.ScreenBounds} covers the character at {at}");
            }
            Assert.True(drawn > 3, $"{end} showed only {drawn} graphics");
        }
    }

    [Fact]
    public void The_camera_takes_the_offsets_of_the_window_s_shape_and_follows_a_change_of_shape()
    {
        using var world = new MainWorld(seed: 5, 1920, 1080);
        var sim = world.Sim;
        sim.RunFrames(2);
        var camera = GameCamera.Instance;
        var main = Camera.Main(sim)!;
        var player = GameManager.Instance.Player!.Transform;
        // The wide and tall offsets have to differ, or the later comparisons could not tell which
        // of them the camera took.
        Assert.NotEqual(camera.startPosition, camera.wideStartPosition);
        Assert.NotEqual(camera.targetPosition, camera.wideTargetPosition);

        // Runs frames until the camera is within a thousandth of a unit of the player plus the
        // current offset, then returns where the player stands in the picture. Measuring earlier
        // would catch the camera on its way.
        Vector3 Settled()
        {
            sim.RunUntil(() => Vector3.Distance(main.Transform.Position, player.Position + camera.currentOffset) < 1e-3f, 900,
                "the camera did not settle");
            return main.WorldToViewportPoint(player.Position);
        }

        camera.StartCamera();
        Assert.Equal(camera.wideStartPosition, camera.currentOffset);
        // While the level waits, a little above the middle, clear of the upgrade cards below.
        var calm = Settled();
        Assert.InRange(calm.X, 0.49f, 0.51f);
        Assert.InRange(calm.Y, 0.53f, 0.60f);

        // In the fight a wide picture holds the character a little below the middle, clear of the top bar.
        camera.TargetCamera();
        var fight = Settled();
        Assert.Equal(camera.wideTargetPosition, camera.currentOffset);
        Assert.InRange(fight.X, 0.49f, 0.51f);
        Assert.InRange(fight.Y, 0.40f, 0.48f);

        // The window turns tall mid-fight: the tall fight offset, and back again.
        RenderWorld.Of(sim).SetScreenSize(1080, 1920);
        // One frame is enough for the new shape to be noticed. The offset is compared and not the
        // camera's position, which takes longer to arrive.
        sim.RunFrames(1);
        Assert.Equal(camera.targetPosition, camera.currentOffset);
        RenderWorld.Of(sim).SetScreenSize(1920, 1080);
        sim.RunFrames(1);
        Assert.Equal(camera.wideTargetPosition, camera.currentOffset);

        // An offset given outright is kept whatever the shape.
        var given = new Vector3(1f, 30f, -5f);
        // The same change of shape switched the offset within one frame above, so the frame run
        // here would show it if a given offset were replaced too.
        camera.ChangePosCamera(given);
        RenderWorld.Of(sim).SetScreenSize(1080, 1920);
        sim.RunFrames(1);
        Assert.Equal(given, camera.currentOffset);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void An_edge_pointer_steps_off_the_held_stick(int width, int height)
    {
        using var world = new MainWorld(seed: 5, width, height);
        var sim = world.Sim;
        sim.RunFrames(2);
        world.Script.TapKey(Key.Space).Wait(5);
        world.Play(60);
        var ui = GameUI.Instance;
        var canvas = ui.canvasUI!;
        var pointer = ui.WindowsPointer!.SpawnPointers();
        // Behind the character, below the picture's lower edge but in front of the camera: the
        // pointer stands on the bottom edge, straight below the middle.
        var target = sim.Scene.CreateObject("Part");
        // The distance is chosen for a spot that is out of the picture yet not behind the camera.
        // The assertion further down confirms that the pointer really is shown in the lower half.
        target.Transform.Position = GameManager.Instance.Player!.Transform.Position - new Vector3(0f, 0f, 9.5f);
        pointer.ActivatePointer(target);
        sim.RunFrames(2);
        // Where the pointer stands with no stick in the way, in canvas units from the middle of
        // the picture. It serves as the place to press and as the place to return to.
        var alone = pointer.PointerRect.AnchoredPosition;
        Assert.True(pointer.imagePointer!.SceneObject.ActiveSelf && alone.Y < 0f, $"the part behind is not pointed at from the bottom edge: {alone}");

        // The player holds the stick right there.
        var press = alone * canvas.ScaleFactor + 0.5f * canvas.PixelSize;
        // Pressing on the very pixel where the pointer stands brings the stick up underneath it,
        // which forces the overlap the pointer must avoid.
        world.Script.PointerDown(press).Wait(20);
        world.Play(60);
        var stick = GameManager.Instance.Stick.Background!;
        Assert.True(stick.SceneObject.ActiveInHierarchy, "the stick did not show where it was held");
        var ring = stick.Geometry.ScreenBounds;
        // Canvas units from the middle become pixels by scaling and adding half the picture: at a
        // scale of 1 in a 1920 by 1080 window, (0, -400) becomes (960, 140).
        var centre = pointer.PointerRect.AnchoredPosition * canvas.ScaleFactor + 0.5f * canvas.PixelSize;
        float radius = 48f * canvas.ScaleFactor;
        // Two boxes are apart if they are separated along at least one axis, with half a pixel
        // allowed for rounding. With a radius of 48 and a ring ending at 700, a centre at 748
        // passes on that side and one at 747 does not.
        bool apart = centre.X + radius <= ring.XMin + 0.5f || ring.XMax <= centre.X - radius + 0.5f
            || centre.Y + radius <= ring.YMin + 0.5f || ring.YMax <= centre.Y - radius + 0.5f;
        Assert.True(apart, $"the pointer at {centre} sits on the stick's ring at {ring}");
        world.Script.PointerUp();
        world.Play(10);
        sim.RunFrames(2);
        // Once the stick is released the pointer must be back at exactly its first place, so the
        // step aside may leave nothing behind.
        Assert.Equal(alone, pointer.PointerRect.AnchoredPosition);
    }

    /// <summary>What the HUD draws that a player would see: the fog's dimming and clear hit areas aside.</summary>
    private static IEnumerable<Graphic> HudGraphics(Engine.Runtime.Simulation sim)
    {
        // A lazy iterator over the draw list as it stands when it is enumerated. The level test
        // calls it again for every point and runs no frame in between.
        foreach (var graphic in EventSystem.For(sim).DrawList)
        {
            if (graphic.Color.A == 0f || graphic.SceneObject.Name is "Fog") continue;
            yield return graphic;
        }
    }

    /// <summary>
    /// Drops the depth of a projected point, leaving the pixel position that can be tested against
    /// rectangles.
    /// </summary>
    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);
}
