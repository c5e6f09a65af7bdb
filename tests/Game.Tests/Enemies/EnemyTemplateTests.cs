/*
 * Spawns the game's enemy templates in the fixture's level and checks their parts, their death
 * burst and how they compare in strength. Shipped supplies template names to the two theories, so
 * an enemy file added to the folder is covered without a change here. The facts name their
 * templates outright, comparing speed, health and damage or following one grunt from its release
 * to its first blow. Make only spawns, so each test steps a frame before it examines the enemy.
 */
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using static Gunwright.Game.Tests.Enemies.EnemyFixture;

namespace Gunwright.Game.Tests.Enemies;

/// <summary>The enemy kinds the game ships, as the main scene lists them, against what an enemy needs to work.</summary>
public sealed class EnemyTemplateTests : IDisposable
{
    private readonly EnemyFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The enemy templates the main scene's registry lists for the debugging spawn, by name,
    /// and after them every other enemy kind in the enemies folder that waves may name.
    /// </summary>
    public static TheoryData<string> Shipped()
    {
        // MemberData needs a static source, which cannot reach the fixture of a test instance, so
        // a separate world is built just to read the registry's list.
        using var folder = new TempDataFolder();
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        var names = sim.Scene.FindFirst<GameManager>()!.AllEnemies.Select(t => t.Name).ToList();
        Assert.True(names.Count >= 3, $"the main scene lists {names.Count} enemy kinds");
        string content = GameWorld.FindContentFolder();
        var library = GameWorld.Library(content);
        // Ordinal sorting keeps the cases in the same order whatever order the file system
        // returns.
        foreach (string file in Directory.GetFiles(Path.Combine(content, "templates", "enemies"), "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            // A kind the registry already lists is not added twice, and a template without an
            // Enemy on its root is passed over.
            if (!names.Contains(name) && library.Get(name).Root.GetComponent<Enemy>() != null) names.Add(name);
        }
        return new TheoryData<string>(names);
    }

    private Enemy Make(string template, Vector3 at) => f.Flow.SpawnInLevel(template, at).GetComponent<Enemy>()!;

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_enemy_carries_what_its_behaviour_needs(string template)
    {
        var enemy = Make(template, new Vector3(0, 0, 8));
        var root = enemy.SceneObject;
        f.Sim.RunFrames(1);

        Assert.Equal(GameLayers.Enemy, root.Layer);
        Assert.Contains(root.GetComponents<Collider>(), c => c.IsTrigger);
        var agent = root.GetComponent<NavigationAgent>()!;
        Assert.True(agent.stoppingDistance > agent.radius, "the enemy stops short of its reach");
        root.GetComponent<Animator>()!.Controller!.Validate(
            [AnimationParameters.Run, AnimationParameters.FightTimer, AnimationParameters.Idle]);
        Assert.True(enemy.HealthBar.GetCountHealth() > 0);
        // The flash swaps the first material, the normal look, for the second. They must therefore
        // be different objects, and the body has to start out wearing the first.
        Assert.Equal(2, enemy.Materials.Count);
        Assert.NotSame(enemy.Materials[0], enemy.Materials[1]);
        Assert.NotEmpty(enemy.BodyRenderers);
        Assert.All(enemy.BodyRenderers, r => Assert.Same(enemy.Materials[0], r.Material));
        Assert.True(enemy.SpeedFight > 0 && enemy.StrikeDamage > 0);
        // One soft shadow under the body: every part casting its own stacks a dark blot and
        // costs the drawing a blended disc per part.
        Assert.Single(root.GetComponentsInChildren<SkinnedMeshRenderer>(), r => r.CastShadows);
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_enemy_bursts_in_its_colour_when_it_dies_and_the_burst_removes_itself(string template)
    {
        var enemy = Make(template, new Vector3(0, 0, 8));
        f.Sim.RunFrames(1);
        Kill(enemy);
        // The burst hangs directly under the level, so it does not go away with the enemy. Single
        // fails both when there is none and when there are several.
        var burst = f.Flow.Level.Transform.Children.Select(c => c.SceneObject)
            .Single(o => o.GetComponent<TimeDestuctionEffect>() != null);
        // A burst may consist of several particle systems; they must agree on one start colour,
        // and it may not be white.
        var colours = burst.GetComponentsInChildren<ParticleSystem>().Select(p => p.StartColor).Distinct().ToList();
        Assert.Single(colours);
        Assert.NotEqual(Gunwright.Engine.Mathematics.Color.White, colours[0]);
        f.Sim.RunUntil(() => burst.IsDestroyed, 5 * 60, "the death burst never removed itself");
    }

    [Fact]
    public void The_kinds_differ_the_runner_quick_and_frail_the_brute_slow_and_heavy()
    {
        var kinds = new[] { "enemy_runner", "enemy_grunt", "enemy_brute" }.Select(t => Make(t, new Vector3(0, 0, 8))).ToList();
        f.Sim.RunFrames(1);
        var speed = kinds.Select(e => e.GetComponent<NavigationAgent>()!.speed).ToList();
        var health = kinds.Select(e => e.HealthBar.GetCountHealth()).ToList();
        var damage = kinds.Select(e => e.StrikeDamage).ToList();
        // The kinds are listed from runner to brute, so sorting must leave each list as it stands:
        // speed falling, health and damage rising.
        Assert.Equal(speed.OrderByDescending(s => s), speed);
        Assert.Equal(health.OrderBy(h => h), health);
        Assert.Equal(damage.OrderBy(d => d), damage);
        Assert.Equal(3, kinds.Select(e => e.Materials[0]).Distinct().Count());
    }

    [Fact]
    public void The_charger_closes_almost_as_fast_as_a_runner_and_strikes_quicker_and_harder_than_a_grunt()
    {
        var kinds = new[] { "enemy_runner", "enemy_grunt", "enemy_charger", "enemy_brute" }.Select(t => Make(t, new Vector3(0, 0, 8))).ToList();
        f.Sim.RunFrames(1);
        var (runner, grunt, charger, brute) = (kinds[0], kinds[1], kinds[2], kinds[3]);
        float Speed(Enemy e) => e.GetComponent<NavigationAgent>()!.speed;

        // At least 0.5 faster than the grunt and no faster than the runner.
        Assert.InRange(Speed(charger), Speed(grunt) + 0.5f, Speed(runner));
        // SpeedFight is the length of a strike in seconds, so the lower value is the quicker
        // attacker.
        Assert.True(charger.SpeedFight < grunt.SpeedFight && charger.StrikeDamage > grunt.StrikeDamage,
            $"strike {charger.SpeedFight} s for {charger.StrikeDamage}, the grunt's {grunt.SpeedFight} s for {grunt.StrikeDamage}");
        Assert.InRange(charger.HealthBar.GetCountHealth(), grunt.HealthBar.GetCountHealth() + 1, brute.HealthBar.GetCountHealth() - 1);
        Assert.Equal(4, kinds.Select(e => e.Materials[0]).Distinct().Count());
    }

    [Fact]
    public void A_grunt_released_far_away_runs_to_the_player_over_the_surface_and_strikes()
    {
        // The fixture leaves the surface unbaked; without this the grunt would have no path and
        // would stay where it was released.
        f.Flow.Surface.BuildNavMesh();
        // This point is about 11.3 units from the player, beyond the ten units a spawn point
        // normally needs.
        var spawner = f.Spawner($"[{Kind("enemy_grunt", 1, 1, 1)}]", [new Vector3(8, 0, 8)]);
        f.Sim.RunFrames(1);
        spawner.SpawnAllType();
        var grunt = spawner.AllEnemies[0];
        // Gives the agent time to get its path before HasPath is read.
        f.Sim.RunFrames(10);
        Assert.True(Running(grunt));
        Assert.True(grunt.GetComponent<NavigationAgent>()!.HasPath);

        // Stepping ends at the first loss of health, so the damage of exactly one strike is
        // missing below.
        f.Sim.RunUntil(() => f.PlayerHealth < 100, 10 * 60, "the grunt never struck the player");

        Assert.Equal(100 - grunt.StrikeDamage, f.PlayerHealth);
        Assert.False(Running(grunt));
        // The grunt must end up close to the player without standing on the same spot.
        Assert.InRange(Vector3.Distance(grunt.Transform.Position, f.Player.Transform.Position), 0.5f, 1.6f);
    }
}
