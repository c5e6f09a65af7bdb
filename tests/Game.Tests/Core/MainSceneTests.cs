/*
 * Builds the main scene with a fixed seed and drives it with scripted pointer input, from the
 * waiting level to the player's first run. MainWorld owns the simulation and the script; the test
 * queues a gesture, then Play steps frames until none of it is pending. The gestures depend on
 * their order: a drag that must be ignored, a tap that starts the level, and the same drag again,
 * which must now move the player.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.Core;

/// <summary>The game's own main scene, played through the same pointer a player uses.</summary>
public sealed class MainSceneTests : IDisposable
{
    private readonly MainWorld world = new(seed: 3);
    private readonly Simulation sim;
    private readonly ScriptedInput script;

    public MainSceneTests()
    {
        sim = world.Sim;
        script = world.Script;
    }

    public void Dispose() => world.Dispose();

    private void Play(int maxFrames) => world.Play(maxFrames);

    [Fact]
    public void The_level_waits_behind_the_fog_starts_on_a_tap_and_the_player_runs_where_the_stick_points()
    {
        sim.RunFrames(3);
        var level = GameData.Instance.CurrentLvl;
        Assert.True(level.Live(), "no level was spawned");
        Assert.True(GameUI.Instance.Fog!.ActiveInHierarchy);
        var player = GameManager.Instance.Player!;
        Assert.True(player.Transform.IsChildOf(level.Transform));
        var start = player.Transform.Position;

        // Dragging before the start does nothing.
        script.PointerDown(new Vector2(540, 500)).DragPointer(new Vector2(540, 800), 10).Wait(20).PointerUp();
        Play(60);
        Assert.Equal(start, player.Transform.Position);

        script.Click(new Vector2(540, 1000));
        Play(10);
        sim.RunFrames(2);
        Assert.False(GameUI.Instance.Buttons[0].ActiveInHierarchy);

        script.PointerDown(new Vector2(540, 500)).DragPointer(new Vector2(540, 800), 10).Wait(60).PointerUp();
        Play(120);
        // A purely vertical drag of 300 pixels must become movement along +Z, with at most 0.5
        // units of sideways drift.
        var moved = player.Transform.Position - start;
        Assert.True(moved.Z > 1.5f, $"the player went {moved} up the screen");
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.5f);
    }
}
