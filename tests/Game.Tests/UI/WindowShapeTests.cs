using System.Numerics;
using Gunwright.Engine.Rendering;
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
    public static TheoryData<int, int> Shapes => new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1366, 768 },
        { 720, 1280 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void On_every_level_s_waiting_screen_the_hud_leaves_the_character_and_the_pickups_in_sight(int width, int height)
    {
        using var world = new MainWorld(seed: 5, width, height);
        var sim = world.Sim;
        sim.RunFrames(2);
        var data = GameData.Instance;
        var problems = new List<string>();
        int seenPoints = 0;
        for (int level = 0; level < data.levelTemplates.Length; level++)
        {
            data.LevelNumTemplates = level;
            GameCore.Instance.SpawnLocation();
            sim.RunFrames(150);
            Assert.True(GameUI.Instance.Buttons[0].ActiveSelf, "the level is not waiting for its start");
            var camera = Camera.Main(sim)!;
            var points = new List<(string What, Vector2 At)>
            {
                ("the character", Flat(camera.WorldToScreenPoint(GameManager.Instance.Player!.Transform.Position))),
            };
            foreach (var pickup in data.CurrentLvl!.GetComponentsInChildren<GunPickUp>())
                points.Add(($"the {pickup.typeGun} pickup", Flat(camera.WorldToScreenPoint(pickup.Transform.Position))));
            var screen = new Engine.UI.Rect(0, 0, width, height);
            foreach (var (what, at) in points)
            {
                
                
                if (!screen.Contains(at)) continue;
                seenPoints++;
                foreach (var graphic in HudGraphics(sim))
                    if (graphic.Geometry.ScreenBounds.Contains(at))
                        problems.Add($"level {level + 1}: {graphic.Path} at {graphic.Geometry.ScreenBounds} covers {what} at {at}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(seenPoints > data.levelTemplates.Length * 2, $"only {seenPoints} points were on the screen");
    }

    /// <summary>What the HUD draws that a player would see: the fog's dimming and clear hit areas aside.</summary>
    private static IEnumerable<Graphic> HudGraphics(Engine.Runtime.Simulation sim)
    {
        foreach (var graphic in EventSystem.For(sim).DrawList)
        {
            if (graphic.Color.A == 0f || graphic.SceneObject.Name is "Fog") continue;
            yield return graphic;
        }
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);
}
