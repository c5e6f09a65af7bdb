/*
 * Covers how the player picks a target, turns, fires and dies, using real game content from the
 * fixture. The constructor spawns the level, hands over the pistol and runs one frame; a test then
 * adds enemies, starts the fight or death check with its Active call, and steps frames. Targets
 * come from the registered spawner's list, which the fixture's Enemy method appends to, so the
 * order of creation matters. Frames last a sixtieth of a second, and expected times are given as
 * frame counts.
 */
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;

namespace Gunwright.Game.Tests.Actors;

/// <summary>
/// The character's fight in the arena: the authored player with a pistol (one bullet every
/// 0.5 s) at the origin, range 5, and enemies that stand where they are put.
/// </summary>
public sealed class PlayerCombatTests : IDisposable
{
    /// <summary>
    /// Half a second at 60 frames a second.
    /// </summary>
    private const int PistolDelayFrames = 30;

    private readonly PlayerFixture world;

    public PlayerCombatTests()
    {
        world = new PlayerFixture();
        // Must come before any use of Player, which throws until the level has registered one.
        world.Spawn();
        Player.SpawnGun(TypeGun.Pistol);
        world.Sim.RunFrames(1);
    }

    public void Dispose() => world.Dispose();

    private Player Player => world.Player;

    private ParticleSystem Muzzle => Player.CurrentGun!.SceneObject.Find("Muzzle/Flash")!.GetComponent<ParticleSystem>()!;

    private static void Facing(Vector3 direction, Player player) =>
        Assert.True(Vector3.Distance(Vector3.Normalize(direction), player.Transform.Forward) < 1e-3f,
            $"facing {player.Transform.Forward}, not {direction}");

    [Fact]
    public void An_enemy_at_exactly_the_range_is_faced_and_fired_at()
    {
        // A 3-4-5 triangle puts the enemy at exactly 5, so the range comparison has to include its
        // limit.
        var enemy = world.Enemy(new Vector3(3, 0, 4));   // 5 away
        Player.ActiveFightPlayer();
        world.Sim.RunFrames(90);

        Assert.Same(enemy.SceneObject, Player.FightTarget);
        Assert.True(Player.IsActiveFight);
        Facing(new Vector3(3, 0, 4), Player);
        Assert.NotEmpty(world.Bullets());
    }

    [Fact]
    public void An_enemy_just_beyond_the_range_is_found_and_dropped_on_alternate_frames()
    {
        var enemy = world.Enemy(new Vector3(0, 0, 5.01f));
        // The search ignores the range and the following step drops a target that is too far,
        // hence the alternation. The first sample is taken before any frame runs, so this call
        // itself must find the enemy.
        Player.ActiveFightPlayer();   // the first step finds it
        var seen = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            seen.Add(Player.FightTarget == enemy.SceneObject);
            Assert.False(Player.IsActiveFight);
            world.Sim.RunFrames(1);
        }

        Assert.Equal([true, false, true, false, true, false, true, false], seen);
        Assert.Empty(world.Bullets());
        Facing(Vector3.UnitZ, Player);
    }

    public static TheoryData<string, bool, bool> WallLayers => new()
    {
        { "Default", false, true },             // walls and locked doors
        { "Default", true, true },              // a wall standing on the floor: the line runs along its bottom face
        { GameLayers.DoorName, false, true },   // a closed unlocked door
        { GameLayers.EnemyName, false, false }, // not an obstacle to the line of fire
    };

    [Theory]
    [MemberData(nameof(WallLayers))]
    public void A_wall_on_an_obstacle_layer_silences_the_gun_and_keeps_its_volley_timer_at_zero(string layer, bool standing, bool blocks)
    {
        world.Enemy(new Vector3(0, 0, 4));
        var wall = world.Wall(2f, Layers.NameToLayer(layer), standing);
        Player.ActiveFightPlayer();
        // A blocked line stops the shots and the flash but not the aim: the stance and the facing
        // are still expected below.
        world.Sim.RunFrames(120);   // four delays' worth of blocked frames

        Assert.True(Player.IsActiveFight);
        Facing(Vector3.UnitZ, Player);
        if (!blocks)
        {
            // The gun has been firing all along, so bullets may have come and gone; one delay plus
            // a frame is enough to see one.
            world.Sim.RunUntil(() => world.Bullets().Count > 0, PistolDelayFrames + 1, "the gun never fired past a wall off the mask");
            return;
        }
        Assert.Empty(world.Bullets());
        Assert.False(Muzzle.IsPlaying);

        world.Sim.Scene.Destroy(wall);
        world.Sim.RunFrames(1);
        // Nothing was gathered while blocked: the first volley waits a whole delay from the clearing.
        int frames = world.Sim.RunUntil(() => world.Bullets().Count > 0, 2 * PistolDelayFrames, "the cleared gun never fired");
        // A timer that had kept running behind the wall would fire at once, far below the lower
        // limit of 28 frames.
        Assert.InRange(frames, PistolDelayFrames - 2, PistolDelayFrames + 1);
    }

    [Fact]
    public void The_last_enemy_killed_leaves_the_fight_stance_on_until_a_new_enemy_is_found()
    {
        var enemy = world.Enemy(new Vector3(0, 0, 3));
        Player.ActiveFightPlayer();
        world.Sim.RunFrames(5);
        Assert.True(Player.IsActiveFight);

        enemy.TakeDamage(1000);
        // TakeDamage lowers the health, and this separate call acts on it.
        enemy.CheckHealth();
        world.Sim.RunFrames(150);   // past the periodic searches too
        Assert.Null(Player.FightTarget);
        Assert.True(Player.IsActiveFight);

        var far = world.Enemy(new Vector3(0, 0, 9));
        world.Sim.RunFrames(3);
        // Finding an enemy at 9, beyond the range of 5, is what ends the stance. The target itself
        // alternates between found and dropped, so either state is accepted.
        Assert.False(Player.IsActiveFight);
        Assert.Contains(Player.FightTarget, new SceneObject?[] { null, far.SceneObject });
    }

    /// <summary>
    /// The two positions mirror each other at distance 5. Running both orders shows that the place
    /// in the list decides, not the side.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Of_two_enemies_at_the_same_distance_the_earlier_in_the_spawner_is_chosen(bool leftFirst)
    {
        var left = new Vector3(-3, 0, 4);
        var right = new Vector3(3, 0, 4);
        var first = world.Enemy(leftFirst ? left : right);
        world.Enemy(leftFirst ? right : left);
        Player.ActiveFightPlayer();
        world.Sim.RunFrames(70);   // through a periodic search

        Assert.Same(first.SceneObject, Player.FightTarget);
    }

    [Fact]
    public void A_nearer_enemy_takes_the_aim_at_the_next_periodic_search_not_at_once()
    {
        var held = world.Enemy(new Vector3(0, 0, 4));
        Player.ActiveFightPlayer();
        world.Sim.RunFrames(12);   // 0.2 s into the fight
        var nearer = world.Enemy(new Vector3(2, 0, 0));

        int frames = world.Sim.RunUntil(() => Player.FightTarget == nearer.SceneObject, 120, "the aim never moved");
        // The search comes at frame 60 and 12 have passed, which leaves about 48.
        Assert.InRange(frames, 45, 50);   // the search 1 s after the fight began
        // Rules out that the aim moved because the first target had died.
        Assert.False(held.IsDead);
        world.Sim.RunFrames(60);
        Facing(Vector3.UnitX, Player);
    }

    [Fact]
    public void Without_a_spawner_or_a_gun_nothing_is_fired()
    {
        var enemy = world.Enemy(new Vector3(0, 0, 3));
        // Without a spawner there is no list to search, and the fight loop has to carry on with no
        // target.
        world.Registry.EnemySpawner = null;
        Player.ActiveFightPlayer();
        world.Sim.RunFrames(60);
        Assert.Null(Player.FightTarget);

        world.Registry.EnemySpawner = world.Spawner;
        GunManager.Instance.AllGunTemplates.RemoveAll(t => t.Root.GetComponent<Gun>()!.typeGun == TypeGun.Crossbow);
        Player.SpawnGun(TypeGun.Crossbow);   // the catalogue has none now: the hands stay empty
        world.Sim.RunFrames(60);
        Assert.Null(Player.CurrentGun);
        Assert.Same(enemy.SceneObject, Player.FightTarget);
        Facing(Vector3.UnitZ, Player);
        Assert.Empty(world.Bullets());
    }

    [Fact]
    public void Health_spent_to_exactly_nothing_loses_the_level_once_and_takes_the_character_away()
    {
        int attempts = world.Data.Attempt;
        Player.Transform.Position = new Vector3(2, 3, 1);
        Player.ActiveCheckDiePlayer();
        world.Sim.RunFrames(2);
        // Takes the full 100, so the death check must treat exactly zero as dead.
        Player.TakeDamage(100);
        Assert.Equal(0f, Player.HealthBar.GetCountHealth());
        world.Sim.RunFrames(3);

        Assert.False(Player.SceneObject.ActiveSelf);
        var burst = Assert.Single(world.Named("PlayerDeathFx"));
        // The burst keeps the player's x and z but appears at height 1, not at the player's 3.
        Assert.Equal(new Vector3(2, 1, 1), burst.Transform.Position);
        // A further second of frames would expose a second failure event or a second counted
        // attempt.
        world.Sim.RunFrames(60);
        Assert.Equal(["level_failed"], world.PublisherEvents());
        Assert.Equal(attempts + 1, world.Data.Attempt);
        Assert.True(world.Ui.Buttons[1].ActiveSelf);
    }

    [Fact]
    public void After_a_win_every_routine_stops_but_the_death_check()
    {
        var enemy = world.Enemy(new Vector3(0, 0, 3));
        Player.ActiveFightPlayer();
        Player.ActiveCheckDiePlayer();
        world.Sim.RunFrames(10);
        // Passing false means the level was won, as the level_completed event below confirms.
        GameCore.Instance.GameOver(false);
        int bullets = world.Bullets().Count;
        // Removing the current target gives a search that was still running an obvious
        // replacement, the new enemy at distance 2.
        world.Sim.Scene.Destroy(enemy.SceneObject);
        var next = world.Enemy(new Vector3(0, 0, 2));
        world.Sim.RunFrames(90);

        // Neither the fight loop nor the search runs: the gone enemy is never replaced.
        Assert.False(Player.FightTarget.Live());
        Assert.NotSame(next.SceneObject, Player.FightTarget);
        Assert.True(world.Bullets().Count <= bullets);
        // The death check still removes the character after a win, but the event list must stay as
        // it was, with no level_failed added.
        Player.TakeDamage(1000);
        world.Sim.RunFrames(2);
        Assert.False(Player.SceneObject.ActiveSelf);
        Assert.Single(world.Named("PlayerDeathFx"));
        Assert.Equal(["level_completed"], world.PublisherEvents());
    }
}
