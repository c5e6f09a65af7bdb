/*
 * Checks how an EnemySpawner turns its JSON kinds into enemies: when each batch is released, where
 * it appears, what a stop does and which kinds are refused. Tests that need a working spawner call
 * Ready, which builds one through the fixture and steps a frame so that its start step runs. The
 * wave is then made by SpawnAllType, called either by the test or by ReleaseTimes, which also
 * steps until the whole wave is out. Spawn distances are measured from the player, who stands at
 * the origin.
 */
using System.Numerics;
using Gunwright.Game.Enemies;
using static Gunwright.Game.Tests.Enemies.EnemyFixture;

namespace Gunwright.Game.Tests.Enemies;

/// <summary>A wave's spawner: creating the wave at once, releasing it in batches kind after kind, where, and its debugging spawn.</summary>
public sealed class EnemySpawnerTests : IDisposable
{
    /// <summary>
    /// One step at 60 frames a second. A release may be seen up to two of these after its due time.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly EnemyFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A spawner of the kinds at <see cref="FarPoints"/>, through its start step.</summary>
    private EnemySpawner Ready(string kinds, string fields = "", Vector3[]? points = null, Vector3 at = default)
    {
        var spawner = f.Spawner(kinds, points ?? FarPoints, at, fields);
        f.Sim.RunFrames(1);
        return spawner;
    }

    /// <summary>Steps until every enemy of the wave is out; when each came out, in list order, counted from now.</summary>
    private float[] ReleaseTimes(EnemySpawner spawner, int maxFrames)
    {
        // Read before SpawnAllType, so the times are counted from the call itself.
        float start = f.Now;
        var seen = new Dictionary<Enemy, float>();
        // Serves as the stop condition and as the recorder: each check notes the enemies newly
        // found switched on, keeping the first sighting. The wave is out when the notes match
        // AllEnemies in number.
        bool AllOut()
        {
            foreach (var enemy in spawner.AllEnemies)
                if (enemy.SceneObject.ActiveSelf && !seen.ContainsKey(enemy)) seen[enemy] = f.Now - start;
            return seen.Count == spawner.AllEnemies.Count;
        }
        spawner.SpawnAllType();
        f.Sim.RunUntil(AllOut, maxFrames, $"only {seen.Count} of {spawner.AllEnemies.Count} came out");
        // Looking the times up through AllEnemies puts them in list order, which the caller
        // compares index by index.
        return spawner.AllEnemies.Select(e => seen[e]).ToArray();
    }

    [Theory]
    [InlineData(false, 10f)] // the second kind starts ten seconds after the first began
    [InlineData(true, 9f)]   // ... or once the first kind's last batch and its pause are over
    public void A_kind_comes_out_in_batches_with_a_pause_after_each_and_the_kinds_follow_each_other(bool inTurn, float secondKind)
    {
        string brawler = f.BrawlerTemplate();
        var spawner = Ready($"[{Kind(brawler, 5, 2, 3)}, {Kind(brawler, 2, 2, 1)}]",
            $$""", "activateInTurn": {{(inTurn ? "true" : "false")}}, "delayActiveNewTypeBots": 10""");

        var times = ReleaseTimes(spawner, 12 * 60);

        // Five enemies in twos give batches at 0, 3 and 6 s, the last holding one. In turn, the
        // second kind waits out that batch's 3 s pause and starts at 6 + 3 = 9 s; otherwise it
        // starts at the 10 s of delayActiveNewTypeBots.
        float[] expected = [0, 0, 3, 3, 6, secondKind, secondKind];
        for (int i = 0; i < expected.Length; i++)
            Assert.True(times[i] >= expected[i] - 1e-3f && times[i] <= expected[i] + 2 * Frame,
                $"enemy {i} came out at {times[i]} s, not {expected[i]} s: {string.Join(", ", times)}");
    }

    [Fact]
    public void The_whole_wave_is_made_at_once_switched_off_at_the_world_origin_under_the_spawner_and_named_by_kind_and_place()
    {
        string brawler = f.BrawlerTemplate();
        // The spawner stands away from the origin so that a waiting enemy's position of zero
        // cannot be mistaken for the spawner's own.
        var spawner = Ready($"[{Kind(brawler, 2, 2, 1)}, {Kind(brawler, 3, 1, 1)}]", at: new Vector3(3, 0, 3));

        // No frame is stepped after this call, so the checks below see what it has done by the
        // time it returns.
        spawner.SpawnAllType();

        Assert.Same(spawner, f.Flow.Registry.EnemySpawner);
        Assert.True(spawner.IsActive);
        Assert.Equal(["Brawler 0, 0", "Brawler 0, 1", "Brawler 1, 0", "Brawler 1, 1", "Brawler 1, 2"],
            spawner.AllEnemies.Select(e => e.SceneObject.Name));
        Assert.All(spawner.AllEnemies, e => Assert.Same(spawner.Transform, e.Transform.Parent));
        // The first kind's first batch is out at once; the second kind waits its turn where it was made.
        Assert.Equal(spawner.AllEnemies.Take(2), spawner.GetActiveEnemy());
        Assert.All(spawner.AllEnemies.Skip(2), e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.All(spawner.AllEnemies.Skip(2), e => Assert.Equal(Vector3.Zero, e.Transform.Position));
        Assert.All(spawner.GetActiveEnemy(), e => Assert.Same(f.Player.SceneObject, e.FightTarget));
    }

    [Fact]
    public void Only_released_living_enemies_are_active_a_new_array_each_time()
    {
        string brawler = f.BrawlerTemplate();
        // A kind with a count of 0 needs no template and makes no enemy, yet it still takes its
        // turn: the three enemies of the second kind come out 10 s later.
        var spawner = Ready($$"""[{ "countSpawn": 0 }, {{Kind(brawler, 3, 3, 1)}}]""", """, "delayActiveNewTypeBots": 10""");

        float start = f.Now;
        spawner.SpawnAllType();
        Assert.Equal(3, spawner.AllEnemies.Count);
        Assert.Empty(spawner.GetActiveEnemy());

        f.Sim.RunUntil(() => spawner.GetActiveEnemy().Length > 0, 11 * 60, "the second kind never came out");
        Assert.InRange(f.Now - start, 10f - 1e-3f, 10f + 2 * Frame);
        var active = spawner.GetActiveEnemy();
        Assert.Equal(spawner.AllEnemies, active);
        Assert.NotSame(active, spawner.GetActiveEnemy());

        // Taking out the middle enemy shows that the other two keep their order.
        f.Sim.Scene.Destroy(active[1].SceneObject);
        f.Sim.RunFrames(1);
        Assert.Equal([active[0], active[2]], spawner.GetActiveEnemy());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Batches_appear_only_at_points_farther_than_ten_units_at_the_spawners_own_height(float height)
    {
        // 8.2 units away, 12.2, 30.1, and exactly 10.
        Vector3[] points = [new(8, 2, 0), new(0, 2, 12), new(-30, 2, 0), new(6, 0, 8)];
        // The fixture takes world positions and subtracts the spawner's own, so moving the spawner
        // leaves the points' distances to the player unchanged. Forty batches of one give both
        // qualifying points many chances to be picked.
        var spawner = Ready($"[{Kind(f.BrawlerTemplate(), 40, 1, 0)}]", points: points, at: new Vector3(-2, height, 1));

        ReleaseTimes(spawner, 60);

        var places = spawner.AllEnemies.Select(e => e.Transform.Position).ToList();
        // The point gives x and z and the spawner gives y: (0, 2, 12) becomes (0, 1.5, 12) at a
        // height of 1.5. The point at exactly 10 units must not turn up.
        Assert.All(places, p => Assert.Contains(p, new[] { new Vector3(0, height, 12), new Vector3(-30, height, 0) }));
        Assert.Contains(new Vector3(0, height, 12), places);
        Assert.Contains(new Vector3(-30, height, 0), places);
    }

    [Fact]
    public void With_no_point_far_enough_the_farthest_serves()
    {
        // These lie 5, 8 and about 4.2 units from the player. None passes the ten-unit rule, so
        // the one at 8 takes all three batches.
        Vector3[] points = [new(5, 0, 0), new(0, 0, 8), new(-3, 0, -3)];
        var spawner = Ready($"[{Kind(f.BrawlerTemplate(), 6, 2, 0)}]", points: points);

        ReleaseTimes(spawner, 30);

        Assert.All(spawner.AllEnemies, e => Assert.Equal(new Vector3(0, 0, 8), e.Transform.Position));
    }

    [Fact]
    public void A_batch_shares_one_position_scattered_within_the_radius_about_its_point()
    {
        var spawner = Ready($"[{Kind(f.BrawlerTemplate(), 30, 3, 0)}]", """, "radiusSpawn": 4""", points: [new(0, 0, 20)]);

        ReleaseTimes(spawner, 30);

        // Enemies are listed in the order they were made, so each run of three is one batch, ten
        // in all. A batch shares its position exactly, while the ten must show more than five
        // different ones.
        var batches = spawner.AllEnemies.Chunk(3).ToList();
        Assert.All(batches, b => Assert.All(b, e => Assert.Equal(b[0].Transform.Position, e.Transform.Position)));
        var centres = batches.Select(b => b[0].Transform.Position).ToList();
        Assert.All(centres, c => Assert.True(Vector2.Distance(new(c.X, c.Z), new(0, 20)) <= 4f, $"{c} is outside the scatter"));
        Assert.True(centres.Distinct().Count() > 5, "the batches were not scattered");
    }

    [Fact]
    public void Stopping_in_the_middle_of_a_release_leaves_the_rest_switched_off_for_good()
    {
        string brawler = f.BrawlerTemplate();
        var spawner = Ready($"[{Kind(brawler, 5, 2, 3)}, {Kind(brawler, 2, 2, 1)}]", """, "delayActiveNewTypeBots": 10""");
        spawner.SpawnAllType();
        // Four seconds cover the batches at 0 and 3 s, two enemies each. The fifth enemy is due at
        // 6 s and the second kind at 10 s.
        f.Sim.RunFrames(4 * 60);
        Assert.Equal(4, spawner.GetActiveEnemy().Length);

        spawner.StopAllUpdate();
        // Twelve more seconds go past both of those times, so a release that outlived the stop
        // would show.
        f.Sim.RunFrames(12 * 60);

        Assert.Equal(spawner.AllEnemies.Take(4), spawner.GetActiveEnemy());
        Assert.Equal(7, spawner.AllEnemies.Count);
    }

    [Fact]
    public void The_debugging_spawn_adds_ten_live_chasers_of_the_listed_kind_at_one_point_once_the_wave_is_out()
    {
        // SpawnCheatBots takes an index into this list: 1 is the runner, and 2 is past the end, as
        // the last check needs.
        f.Flow.Registry.AllEnemies = [f.Flow.Library.Get("enemy_grunt"), f.Flow.Library.Get("enemy_runner")];
        var spawner = Ready($"[{Kind(f.BrawlerTemplate(), 1, 1, 0)}]");
        int objects = f.Sim.Scene.ObjectCount;

        // Before the wave is made the call does nothing: no enemy is listed and the scene's object
        // count stays as it was.
        spawner.SpawnCheatBots(1);
        Assert.Empty(spawner.AllEnemies);
        Assert.Equal(objects, f.Sim.Scene.ObjectCount);

        spawner.SpawnAllType();
        spawner.SpawnCheatBots(1);

        // The wave's single enemy comes first in the list, and the added ones follow it.
        var cheats = spawner.AllEnemies.Skip(1).ToList();
        Assert.Equal(10, cheats.Count);
        Assert.All(cheats, e => Assert.Equal("Runner Cheat", e.SceneObject.Name));
        Assert.All(cheats, e => Assert.True(e.SceneObject.ActiveSelf));
        Assert.All(cheats, e => Assert.Same(f.Player.SceneObject, e.FightTarget));
        Assert.Single(cheats.Select(e => e.Transform.Position).Distinct());
        Assert.Contains(cheats[0].Transform.Position, FarPoints);
        Assert.Equal(11, spawner.GetActiveEnemy().Length);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => spawner.SpawnCheatBots(2));
        Assert.Contains("lists 2", error.Message);
    }

    [Theory]
    [InlineData("""[{ "countSpawn": 2, "spawnBotsInOneIteration": 1 }]""", "typeEnemies[0]", "no typeBotTemplate")]
    [InlineData("""[{ "countSpawn": 0 }, { "typeBotTemplate": "enemy_grunt", "countSpawn": 3, "spawnBotsInOneIteration": 0 }]""",
        "typeEnemies[1]", "at least 1")]
    public void A_kind_that_cannot_come_out_is_refused_at_the_start_naming_the_spawner_and_the_kind(string kinds, string kind, string problem)
    {
        // Ready would step the frame itself, and the exception has to surface inside
        // Assert.Throws. In the second case the kind with a count of 0 passes, so the index
        // reported is 1.
        f.Spawner(kinds, FarPoints);
        var error = Assert.Throws<InvalidOperationException>(() => f.Sim.RunFrames(1));
        Assert.Contains("Level0/Spawner", error.Message);
        Assert.Contains(kind, error.Message);
        Assert.Contains(problem, error.Message);
    }
}
