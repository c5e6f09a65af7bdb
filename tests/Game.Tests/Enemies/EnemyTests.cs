/*
 * Places enemies around the player and steps the simulation to check striking, chasing, flashing,
 * bullet hits, death and stopping. Tests move an enemy by setting its position: on the unbaked
 * surface it does not walk, so a distance stays as set, and tests that depend on walking bake the
 * surface first. StrikerStepsIn prepares an enemy that is free to strike, and UntilHurt then
 * measures the game time to the next blow. Timings carry a few frames of tolerance because a
 * change is seen only between steps.
 */
using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Enemies;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.Enemies;

/// <summary>An enemy against the player of the game's content: the chase, the strike, the flash, bullets and death.</summary>
public sealed class EnemyTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The fixture's brawler has a reach of 2 and the player stands at the origin, so 1.5 is inside
    /// it and 4 is outside.
    /// </summary>
    private static readonly Vector3 InReach = new(0, 0, 1.5f);
    private static readonly Vector3 OutOfReach = new(0, 0, 4f);

    private readonly EnemyFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>An enemy that started out of reach (so its first strike may come) and has just stepped into it.</summary>
    private Enemy StrikerStepsIn(string fields = "")
    {
        // An enemy released within reach holds back its strikes until it has been out of reach
        // once. Started at 1.5, it would leave the caller waiting for a blow that does not come.
        var enemy = f.Brawler(OutOfReach, fields);
        f.Sim.RunFrames(3);
        Assert.True(EnemyFixture.Running(enemy));
        Assert.False(enemy.IsFighting);
        enemy.Transform.Position = InReach;
        return enemy;
    }

    /// <summary>Steps until the player's health changes; the game time that took.</summary>
    private float UntilHurt(float within)
    {
        float health = f.PlayerHealth;
        float start = f.Now;
        // The limit is in frames with two to spare: 0.5 s becomes 32. Running past it fails the
        // test with the message.
        f.Sim.RunUntil(() => f.PlayerHealth != health, (int)(within * 60) + 2, "the player was never struck");
        return f.Now - start;
    }

    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0.5f, 7)]
    public void Standing_in_reach_the_player_is_struck_once_per_strike_at_its_hit_point(float speedFight, int damage)
    {
        var enemy = StrikerStepsIn($$""", "speedFight": {{EnemyFixture.F(speedFight)}}, "damage": {{damage}}""");

        float first = UntilHurt(speedFight);
        // HitAt is a fraction of the strike, and multiplying it by speedFight gives seconds: a
        // strike of 0.5 s lands in half the time of one of 1 s.
        Assert.InRange(first, Enemy.HitAt * speedFight - Frame, Enemy.HitAt * speedFight + 2 * Frame);
        Assert.Equal(100 - damage, f.PlayerHealth);
        // FightTimer counts in fractions of a strike, not in seconds, so the two frames of
        // tolerance are divided by speedFight: about 0.033 for 1 s and 0.067 for 0.5 s.
        Assert.InRange(EnemyFixture.FightTimer(enemy), Enemy.HitAt, Enemy.HitAt + 2 * Frame / speedFight);
        Assert.False(EnemyFixture.Running(enemy));

        // The next blow lands one strike later, give or take the frame between two strikes.
        float second = UntilHurt(speedFight + 0.1f);
        Assert.InRange(second, speedFight - 2 * Frame, speedFight + 3 * Frame);
        Assert.Equal(100 - 2 * damage, f.PlayerHealth);
    }

    /// <summary>
    /// A player jostled back and forth by a few tenths (less than sets an arrived chaser off
    /// again) used to leave the chaser a hair beyond its reach on every other frame: each
    /// strike began and was aborted at once, and the fight stood still for good.
    /// </summary>
    [Fact]
    public void A_chaser_that_arrived_by_a_jostled_player_closes_into_reach_and_strikes()
    {
        f.Flow.Surface.BuildNavMesh();
        var enemy = f.Brawler(new Vector3(0, 0, 6));
        var agent = enemy.GetComponent<NavigationAgent>()!;
        f.Sim.RunUntil(() => agent.HasArrived, 600, "the chaser never arrived");
        var player = f.Player.Transform;
        var near = player.Position;
        // The chaser comes from +Z, so this spot is 0.3 units farther from it than the place where
        // the player stood when it arrived.
        var back = near - new Vector3(0, 0, 0.3f);
        float health = f.PlayerHealth;
        for (int frame = 0; frame < 300 && f.PlayerHealth == health; frame++)
        {
            // The player is moved before each step and so is at the far spot in one frame and the
            // near one in the next. The loop gives up after 300 frames, 5 s of game time.
            player.Position = frame % 2 == 0 ? back : near;
            f.Sim.Step(Frame);
        }
        Assert.True(f.PlayerHealth < health,
            $"never struck: the chaser stood {Vector3.Distance(enemy.Transform.Position, back)} from the far spot, arrived {agent.HasArrived}");
    }

    [Fact]
    public void Leaving_reach_before_the_hit_aborts_the_strike_and_coming_back_starts_a_fresh_one()
    {
        var enemy = StrikerStepsIn();
        f.Sim.RunFrames(18); // 0.3 s into the strike
        Assert.True(enemy.IsFighting);
        enemy.Transform.Position = OutOfReach;
        // One second is longer than what was left of the strike, so a blow that had not been
        // called off would land here.
        f.Sim.RunFrames(60);
        Assert.Equal(100f, f.PlayerHealth);
        Assert.True(EnemyFixture.Running(enemy));

        enemy.Transform.Position = InReach;
        float hit = UntilHurt(1f);
        // The whole wait up to the hit point has to pass again. A strike resumed at 0.3 s would
        // land that much sooner and fall below the range.
        Assert.InRange(hit, Enemy.HitAt - Frame, Enemy.HitAt + 2 * Frame);
    }

    [Fact]
    public void An_enemy_released_in_reach_stands_and_turns_but_strikes_only_after_once_leaving_reach()
    {
        var enemy = f.Brawler(new Vector3(1.5f, 0, 0), """, "speedRotateToTarget": 100""");
        // Three seconds leave room for three strikes of 1 s, so full health and a timer at 0 show
        // that none began.
        f.Sim.RunFrames(180);
        Assert.Equal(100f, f.PlayerHealth);
        Assert.False(EnemyFixture.Running(enemy));
        Assert.Equal(0f, EnemyFixture.FightTimer(enemy));
        // It turned to face the player, to its west.
        Assert.True(Vector3.Dot(enemy.Transform.Forward, -Vector3.UnitX) > 0.99f, $"facing {enemy.Transform.Forward}");

        enemy.Transform.Position = OutOfReach;
        // Two frames out of reach are enough to end the holding back.
        f.Sim.RunFrames(2);
        enemy.Transform.Position = InReach;
        UntilHurt(1f);
        Assert.Equal(80f, f.PlayerHealth);
    }

    [Theory]
    [InlineData(2f, true)]      // exactly at the reach counts as in reach
    [InlineData(2.001f, false)]
    public void The_reach_includes_its_boundary(float distance, bool inReach)
    {
        var enemy = StrikerStepsIn();
        // StrikerStepsIn returns before a frame has run at 1.5, so moving the enemy now means that
        // no strike has begun yet and the tested distance alone decides.
        enemy.Transform.Position = new Vector3(0, 0, distance);
        f.Sim.RunFrames(2);
        Assert.Equal(!inReach, EnemyFixture.Running(enemy));
        Assert.Equal(inReach, enemy.IsFighting);
    }

    [Fact]
    public void Three_hits_within_a_flash_make_one_flash_of_three_pulses_that_ends_on_the_normal_look()
    {
        var enemy = f.Brawler(OutOfReach);
        f.Sim.RunFrames(2);
        var body = enemy.BodyRenderers;
        var normal = enemy.Materials[0];
        var flash = enemy.Materials[1];
        Assert.All(body, r => Assert.Same(normal, r.Material));

        var looks = new List<Material?>();
        // Three separate bullets, because one bullet does not hit the same enemy twice in a row. A
        // CountRange of 5 keeps each alive after its hit.
        var bullets = new[] { f.Bullet(1, 5), f.Bullet(1, 5), f.Bullet(1, 5) };
        float start = f.Now;
        Record();
        // Adds a look only when it differs from the last one noted, so the list holds the order of
        // changes and not how long each lasted. It also checks that the body and the head change
        // together.
        void Record()
        {
            var look = body[0].Material;
            Assert.All(body, r => Assert.Same(look, r.Material));
            if (looks.Count == 0 || looks[^1] != look) looks.Add(look);
        }
        foreach (var bullet in bullets)
        {
            bullet.Transform.Position = enemy.Transform.Position + new Vector3(0, 1, 0);
            // Six frames per bullet put the hits about 0.1 s apart, well inside the 0.6 s of the
            // first flash.
            for (int i = 0; i < 6; i++) { f.Sim.RunFrames(1); Record(); }
            bullet.Transform.Position = EnemyFixture.Aside;
        }
        Assert.Equal(97f, enemy.HealthBar.GetCountHealth());
        f.Sim.RunUntil(() => { Record(); return !enemy.IsBlinking; }, 60, "the flash never ended");
        // Had a later hit restarted the flash, it would end at least 0.1 s later, which is outside
        // this range.
        Assert.InRange(f.Now - start, 0.6f - Frame, 0.6f + 3 * Frame);
        // Half a second more would reveal a further flash queued by the second or third hit.
        f.Sim.RunFrames(30);
        Record();

        Assert.Equal([normal, flash, normal, flash, normal, flash, normal], looks);
    }

    [Theory]
    [InlineData("ABA", 3)] // only the last bullet is remembered
    [InlineData("AAB", 2)]
    [InlineData("ABAB", 4)]
    public void A_bullet_never_hits_the_same_enemy_twice_in_a_row(string order, int hits)
    {
        var enemy = f.Brawler(OutOfReach);
        var bullets = new Dictionary<char, Gunwright.Game.Actors.Bullet> { ['A'] = f.Bullet(5, 10), ['B'] = f.Bullet(5, 10) };
        foreach (char b in order) f.HitWith(bullets[b], enemy);
        // In AAB the second A is ignored, leaving 100 - 2 * 5 = 90. In ABA the B has taken A's
        // place as the last bullet, so A counts again and 85 is left.
        Assert.Equal(100f - 5 * hits, enemy.HealthBar.GetCountHealth());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    public void A_bullets_budget_is_spent_one_enemy_at_a_time_and_it_goes_when_spent(int budget, int hurt)
    {
        // Four units apart is far wider than the trigger balls of radius 0.5, so each HitWith
        // touches one enemy.
        var enemies = new[] { -4f, 0f, 4f }.Select(x => f.Brawler(new Vector3(x, 0, 6))).ToArray();
        var bullet = f.Bullet(10, budget);
        foreach (var enemy in enemies)
            if (bullet.Live()) f.HitWith(bullet, enemy);
        Assert.Equal(hurt, enemies.Count(e => e.HealthBar.GetCountHealth() == 90f));
        // With three enemies a budget of 3 is used up and the bullet goes, while a budget of 4
        // leaves one over and it stays.
        Assert.Equal(budget <= enemies.Length, bullet.IsDestroyed);
    }

    [Fact]
    public void A_hit_past_the_health_leaves_it_at_zero_and_the_enemy_dies_of_it()
    {
        var enemy = f.Brawler(OutOfReach, health: 20);
        f.HitWith(f.Bullet(25, 1), enemy);
        Assert.True(enemy.IsDestroyed);
        Assert.Equal(0f, enemy.HealthBar.GetCountHealth());
    }

    [Fact]
    public void The_dead_drop_perhaps_a_coin_at_half_a_metre_within_one_and_a_half_units_and_leave_the_wave()
    {
        var spawner = f.Spawner($"[{EnemyFixture.Kind(f.BrawlerTemplate(), 12, 3, 0)}]", EnemyFixture.FarPoints,
            fields: """, "radiusSpawn": 4""");
        f.Sim.RunFrames(1);
        spawner.SpawnAllType();
        // Twelve enemies in threes with no pause make four batches, and six frames are enough to
        // bring them out.
        f.Sim.RunFrames(6);
        var enemies = spawner.GetActiveEnemy();
        Assert.Equal(12, enemies.Length);
        var where = enemies.Select(e => e.Transform.Position).ToList();
        Assert.True(where.Distinct().Count() > 1, "the batches were not scattered");

        // No frame is stepped after: the spawner's empty check would look for the next wave.
        foreach (var enemy in enemies) EnemyFixture.Kill(enemy);

        // A kill marks the enemy dead and takes it off the spawner's list at once. The object
        // itself is still waiting to be destroyed, since no frame has ended.
        Assert.All(enemies, e => Assert.True(e.IsDead && e.SceneObject.IsDestroyPending));
        Assert.Empty(spawner.AllEnemies);
        var coins = f.Sim.Scene.FindAll<Coin>();
        Assert.NotEmpty(coins);
        Assert.True(coins.Count < enemies.Length, "every enemy dropped a coin: the drop is not left to chance");
        foreach (var coin in coins)
        {
            var at = coin.Transform.Position;
            Assert.Equal(Enemy.CoinHeight, at.Y);
            // A coin is not tied to the enemy that dropped it, so it is enough that some place of
            // death lies within the scatter, measured without height.
            Assert.Contains(where, p => Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)) <= Enemy.CoinScatter);
            Assert.Same(f.Flow.Level.Transform, coin.Transform.Parent);
        }
        var bursts = f.Sim.Scene.FindAll<ParticleSystem>().Where(p => p.Name == "EnemyBurst").ToList();
        Assert.Equal(12, bursts.Count);
        Assert.All(bursts, b => Assert.Equal(1f, b.Transform.Position.Y));
        // The red is the brawler template's colorEffect of #FF0000, carried over to the burst.
        Assert.All(bursts, b => Assert.Equal(new Gunwright.Engine.Mathematics.Color(1, 0, 0, 1), b.StartColor));
    }

    [Fact]
    public void After_a_stop_the_enemy_idles_and_stays_but_a_strike_under_way_still_lands()
    {
        // With a baked surface the enemy could walk, so its staying put later is the effect of the
        // stop.
        f.Flow.Surface.BuildNavMesh();
        var enemy = StrikerStepsIn();
        f.Sim.RunFrames(6);
        Assert.True(enemy.IsFighting);

        enemy.StopAllUpdates();
        Assert.Equal(1, EnemyFixture.Idles(enemy));
        UntilHurt(1f);
        Assert.Equal(80f, f.PlayerHealth);

        // Out of reach now, it neither chases nor strikes again.
        enemy.Transform.Position = new Vector3(0, 0, 6);
        f.Sim.RunFrames(120);
        var agent = enemy.GetComponent<NavigationAgent>()!;
        // A path still being worked out counts too, because it would set the enemy moving later.
        Assert.False(agent.HasPath || agent.PathPending);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 6), enemy.Transform.Position) < 0.1f, $"moved to {enemy.Transform.Position}");
        Assert.Equal(80f, f.PlayerHealth);
    }

    [Fact]
    public void A_flash_with_a_single_material_is_refused_as_the_enemy_is_made()
    {
        string name = f.BrawlerTemplate();
        // Builds on the brawler and overrides its materials with a list of one, leaving its other
        // Enemy fields as they were.
        f.Flow.Library.AddTemplate("one_look", $$"""
            { "template": "{{name}}", "name": "OneLook", "components": [ { "type": "Enemy", "materials": ["enemy_red"] } ] }
            """);
        // The refusal comes from the spawn itself, before a frame is stepped, and names both the
        // object and the field.
        var error = Assert.Throws<InvalidOperationException>(() => f.Flow.SpawnInLevel("one_look", Vector3.Zero));
        Assert.Contains("OneLook", error.Message);
        Assert.Contains("materials", error.Message);
    }
}
