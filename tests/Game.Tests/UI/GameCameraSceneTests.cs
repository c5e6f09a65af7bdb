/*
 * Loads the shipped main scene in a temporary data folder and checks how its camera and canvases
 * are set up there. The constructor sizes the screen and runs two frames, after which the tests
 * read the live GameUI, GameManager and GameCamera instances. One test covers canvas wiring and
 * draw order, the other the framing of the player under both camera offsets.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>The camera as the game's main scene authors it.</summary>
public sealed class GameCameraSceneTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly Simulation sim;

    public GameCameraSceneTests()
    {
        sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        // Rendering and input each hold their own screen size, so both are set to the same
        // portrait size before the first frame.
        RenderWorld.Of(sim).SetScreenSize(1080, 1920);
        EventSystem.For(sim).SetScreenSize(1080, 1920);
        sim.RunFrames(2);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_hud_is_drawn_through_the_main_camera_with_the_stick_beneath_it()
    {
        var main = Camera.Main(sim);
        var hud = GameUI.Instance.canvasUI!;
        var stick = GameManager.Instance.Stick.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        foreach (var canvas in new[] { hud, stick })
        {
            Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
            Assert.Same(main, canvas.WorldCamera);
            Assert.Equal(GameCamera.CanvasPlaneDistance, canvas.PlaneDistance);
        }
        // The higher sorting order draws later, which puts the HUD over the stick.
        Assert.True(hud.SortingOrder > stick.SortingOrder);
        Assert.Equal(new Vector2(1080, 1920), GameUI.Instance.mCanvas!.SizeDelta);
    }

    [Fact]
    public void Both_offsets_keep_the_character_in_the_middle_of_the_picture_and_the_fight_shows_more()
    {
        var camera = GameCamera.Instance;
        var main = Camera.Main(sim)!;
        var player = GameManager.Instance.Player!.Transform;
        camera.ActiveMoveTargetCamera(player.SceneObject);

        float Distance() => Vector3.Distance(main.Transform.Position, player.Position);
        // The goal is recomputed from currentOffset on each check, so one helper serves both
        // phases. The viewport runs from 0 to 1, so 0.5 is the middle; height is given a wider
        // margin than width.
        void SettleAndCheck(string phase)
        {
            sim.RunUntil(() => Vector3.Distance(main.Transform.Position, player.Position + camera.currentOffset) < 1e-3f, 600,
                $"the camera did not settle on its {phase} offset");
            var seen = main.WorldToViewportPoint(player.Position);
            Assert.InRange(seen.X, 0.48f, 0.52f);
            Assert.InRange(seen.Y, 0.45f, 0.55f);
        }

        SettleAndCheck("calm");
        float calm = Distance();
        camera.TargetCamera();
        SettleAndCheck("fight");
        Assert.True(Distance() > calm, "the fight's view is the wider one");
    }
}
