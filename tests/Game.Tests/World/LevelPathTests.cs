using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Game.GunParts;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Core;

namespace Gunwright.Game.Tests.World;

/// <summary>
/// The campaign's levels with their props, on the walkable surface the game itself bakes:
/// nothing the builder or a designer stands on the floor may cut the player off from a
/// pickup before the fight, or from a spawn point or a place for gun parts during it.
/// </summary>
public sealed class LevelPathTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(0, 10));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_pickup_spawn_point_and_piece_stays_reachable_from_the_player_start_and_every_prop_is_solid(int template)
    {
        using var world = new MainWorld(seed: 3);
        var sim = world.Sim;
        GameData.Instance.LevelNumTemplates = template;
        sim.RunFrames(3);
        var registry = GameManager.Instance;
        var surface = registry.NavigationSurface!;
        var start = Flat(registry.Player!.Transform.Position);
        var level = registry.LevelSetting!.SceneObject;

        // Doors locked, as the player first meets the level: every gun on offer is in reach.
        registry.LevelSetting.DeactiveDoors();
        surface.BuildNavMesh();
        var pickups = sim.Scene.FindAll<GunPickUp>().Select(p => p.Transform.Position).ToList();
        Assert.NotEmpty(pickups);
        AllReachable(surface, start, pickups, "pickup");

        // Doors open, as in the fight: every spawn point and every piece the parts may land on.
        registry.LevelSetting.ActiveDoors();
        surface.BuildNavMesh();
        var spawns = level.Find("Spawns")!.Transform.Children.SelectMany(g => g.Children).Select(p => p.Position).ToList();
        Assert.NotEmpty(spawns);
        AllReachable(surface, start, spawns, "spawn point");
        AllReachable(surface, start, registry.LevelSetting.LabyrinthParts.Select(p => p.Transform.Position).ToList(), "piece");

        // The props the builder placed are there, and each is solid to walkers and the line of fire.
        var props = level.Find("Props")!.Transform.Children.ToList();
        Assert.NotEmpty(props);
        var obstacles = registry.Player.LayerDetectObstacle;
        foreach (var prop in props)
        {
            var at = prop.Position;
            Assert.False(surface.Grid!.IsWalkable(Flat(at)), $"{prop.SceneObject.Name} at {at} should be off the walkable surface");
            var across = new Vector3(1.5f, 0.9f, 0f);
            Assert.True(PhysicsWorld.Of(sim).Linecast(at - across, at + across, obstacles), $"{prop.SceneObject.Name} at {at} should stop a shot");
            Assert.DoesNotContain(registry.LevelSetting.LabyrinthParts, p => Vector3.Distance(p.Transform.Position, at) < 0.5f);
        }
    }

    private static void AllReachable(NavigationSurface surface, Vector2 start, List<Vector3> targets, string what)
    {
        var paths = new GridPathfinder(surface.Grid!);
        var cut = targets.Where(t => float.IsPositiveInfinity(paths.PathLength(start, Flat(t)))).ToList();
        Assert.True(cut.Count == 0, $"{cut.Count} of {targets.Count} {what}s cannot be reached from the player start, the first at {cut.FirstOrDefault()}");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
