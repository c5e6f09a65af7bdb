/*
 * Builds whole game worlds through GameWorld.Create, with cheats on or off, and checks what the
 * cheat panel adds to them. One test looks for the panel in the scene, one plays scripted key taps
 * and counts spawn requests and bullets, and one expects creation to fail. The tests share Build,
 * which puts each world's data into the temporary folder that Dispose clears up afterwards.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Services;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.Services;

/// <summary>The cheat panel is in the game's world only when it is built with cheats.</summary>
public sealed class CheatPanelWorldTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Simulation Build(bool cheats, string scene = GameWorld.DefaultScene) => GameWorld.Create(new WorldSettings
    {
        ContentFolder = GameWorld.FindContentFolder(),
        DataFolder = folder.Path,
        Scene = scene,
        RethrowExceptions = true,
        LogToConsole = false,
        Cheats = cheats,
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_sits_on_the_hud_canvas_only_with_cheats(bool cheats)
    {
        var sim = Build(cheats);
        sim.RunFrames(2);
        // Inactive objects are searched too, so the run without cheats proves that the panel is
        // absent and not merely hidden.
        var panel = sim.Scene.FindFirst<CheatPanel>(includeInactive: true);
        Assert.Equal(cheats, panel != null);
        if (panel == null) return;
        Assert.Same(GameUI.Instance.canvasUI!.Transform, panel.Transform.Parent);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.NotNull(panel.inputField);
        Assert.NotNull(panel.messageText);
    }

    /// <summary>
    /// In a level of the shipped game, with the character holding a gun and a spawner
    /// registered: every key that steers (as bound at first, and after the old cheat keys Q
    /// and E are bound to steering) spawns nothing and fires nothing, while 1, 2, 3 and 4 do.
    /// </summary>
    [Fact]
    public void No_steering_key_fires_or_spawns_and_the_testers_keys_do()
    {
        var sim = Build(cheats: true);
        var script = new ScriptedInput();
        InputSystem.For(sim).Source = script;
        sim.RunFrames(2);
        var spawns = new List<int>();
        Player player;
        using (sim.MakeCurrent())
        {
            var panel = sim.Scene.FindFirst<CheatPanel>()!;
            // The panel's spawn callback is replaced by one that only notes the index, so the test
            // sees each request without an enemy being made.
            panel.spawnCheatBots = (_, index) => spawns.Add(index);
            GameInput.Instance.StartLevel();
            player = GameManager.Instance.Player!;
            player.SpawnGun(TypeGun.Pistol);
            GameManager.Instance.EnemySpawner = sim.Scene.CreateObject("Spawner", player.Transform.Parent).AddComponent<EnemySpawner>();
        }
        sim.RunFrames(2);

        void TapEverySteeringKey()
        {
            var bindings = KeyBindings.For(sim);
            foreach (var command in KeyBindings.Commands)
            {
                // Confirm does not steer, so it is left out; each other command has all its slots
                // tapped, one key after another.
                if (command == InputCommand.Confirm) continue;
                for (int slot = 0; slot < KeyBindings.SlotsPerCommand; slot++) script.TapKey(bindings.Get(command, slot)).Wait(1);
            }
            sim.RunUntil(() => script.PendingFrames == 0, 100, "the keys were not played out");
            sim.RunFrames(1);
        }

        TapEverySteeringKey();
        // Up and Down get Q and E in their second slot, so the next round taps these two as
        // steering keys. Set answers whether the key was taken.
        var bindings = KeyBindings.For(sim);
        Assert.True(bindings.Set(InputCommand.Up, 1, Key.Q) && bindings.Set(InputCommand.Down, 1, Key.E));
        TapEverySteeringKey();
        Assert.Empty(spawns);
        Assert.Empty(sim.Scene.FindAll<Bullet>());

        script.TapKey(Key.Digit1).TapKey(Key.Digit2).TapKey(Key.Digit3).TapKey(Key.Digit4);
        sim.RunUntil(() => script.PendingFrames == 0, 10, "the keys were not played out");
        sim.RunFrames(1);
        // Four digits were tapped but only three indexes arrive: 1, 2 and 3 ask for 0, 1 and 2,
        // and the bullet check below accounts for 4.
        Assert.Equal([0, 1, 2], spawns);
        Assert.NotEmpty(sim.Scene.FindAll<Bullet>());
    }

    [Fact]
    public void A_scene_without_a_hud_cannot_take_the_panel_and_says_so()
    {
        // The exception must come out of world creation itself, before a frame is run.
        var error = Assert.Throws<ContentException>(() => Build(cheats: true, scene: "sandbox"));
        Assert.Contains("sandbox", error.Message);
        Assert.Contains("HUD", error.Message);
    }
}
