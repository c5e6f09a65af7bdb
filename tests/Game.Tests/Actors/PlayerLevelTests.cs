using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.GunParts;

namespace Gunwright.Game.Tests.Actors;

/// <summary>
/// One level built from a level file with the shipped player, pickups, parts and enemies:
/// a room with two gun pickups beside the start, a parts ring round 'G' and one wave of two
/// grunts that brings the pistol's parts. The grunts come out at their points (a scatter
/// of half a unit), so that none lands beyond the room's walls.
/// </summary>
public sealed class PlayerLevelTests
{
    private const string Room = """
        {
          "grid": [
            "###########",
            "#1.......1#",
            "#.........#",
            "#.........#",
            "#....G....#",
            "#.........#",
            "#..a.P.s..#",
            "###########"
          ],
          "legend": { "1": { "spawn": "north" }, "a": { "pickup": "Ak" }, "s": { "pickup": "Shot" } },
          "partsRadius": 1.5,
          "waves": [ { "spawner": "north", "gun": "Pistol", "radiusSpawn": 0.5,
                       "enemies": [ { "template": "enemy_grunt", "count": 2, "batch": 1, "pause": 0.5 } ] } ]
        }
        """;

    [Fact]
    public void The_first_pickup_starts_the_waves_the_parts_come_out_and_the_character_shoots_its_way_to_a_win()
    {
        using var world = new PlayerFixture(levelFile: Room);
        world.Spawn();
        GameCore.Instance.StartLevel();
        var player = world.Player;
        var rifle = world.Sim.Scene.FindAll<GunPickUp>().Single(p => p.typeGun == TypeGun.Ak);

        rifle.Transform.Position = player.Transform.Position;
        world.Sim.RunUntil(() => player.IsActiveGame, 5, "the character never took the rifle");
        Assert.Equal(TypeGun.Ak, player.CurrentGun!.typeGun);
        Assert.False(world.Ui.Fog!.ActiveSelf);

        world.Sim.RunUntil(() => world.Sim.Scene.FindAll<GunPart>().Count == 2, 180, "the wave's parts never came out");
        Assert.Equal(2, world.Pointers.ListPointers.Count);
        Assert.True(world.Panel.SceneObject.ActiveSelf);

        world.Sim.RunUntil(() => world.Registry.EnemySpawner.Live() && player.FightTarget.Live(), 600, "no enemy was ever aimed at");
        Assert.Contains(player.FightTarget!.GetComponent<Enemy>(), world.Registry.EnemySpawner!.AllEnemies);

        world.Sim.RunUntil(() => world.PublisherEvents().Contains("level_completed"), 60 * 60, "the level was never won");
        Assert.DoesNotContain("level_failed", world.PublisherEvents());
        Assert.True(player.SceneObject.ActiveSelf);
    }
}
