using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Enemies;
using Gunwright.Game.Tests.Core;

namespace Gunwright.Game.Tests.Enemies;

/// <summary>
/// The game's scene around a spawned first level (<see cref="FlowFixture"/>): the real
/// registry, HUD and level lifecycle, the game's content library, and the player of
/// player.json standing at the origin with 100 health. The walkable surface is left
/// unbaked unless a test bakes it, so enemies stand where they are put. On top: test
/// enemies, spawners with spawn points, wave sequencers and bullets written as snippets.
/// </summary>
internal sealed class EnemyFixture : IDisposable
{
    private int made;

    public EnemyFixture(int seed = 1)
    {
        Flow = new FlowFixture(seed);
        Flow.Spawn();
        Flow.Library.AddTemplate("test_bullet", """
            { "name": "Bullet", "components": [ { "type": "Bullet" }, { "type": "SphereCollider", "Radius": 0.1 } ] }
            """);
    }

    public FlowFixture Flow { get; }

    public Simulation Sim => Flow.Sim;

    public Player Player => Flow.Registry.Player ?? throw new Xunit.Sdk.XunitException("no player is registered");

    public float PlayerHealth => Player.HealthBar.GetCountHealth();

    public float Now => Sim.Time.TimeSinceStart;

    public static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A test enemy template: a red body that flashes white, reach 2, a strike of 1 s and
    /// 20 damage, 100 health, a trigger ball a metre up; <paramref name="fields"/> are more
    /// Enemy fields, each after a comma. Returns the template's name.
    /// </summary>
    public string BrawlerTemplate(string fields = "", float health = 100)
    {
        string name = "brawler" + made++;
        Flow.Library.AddTemplate(name, $$"""
            { "name": "Brawler", "layer": "Enemy",
              "components": [
                { "type": "Animator" },
                { "type": "Enemy", "distanceToFight": 2, "animator": "@", "_healthBar": "@HealthBar:HealthBar",
                  "effectDestroyTemplate": "enemy_burst", "colorEffect": "#FF0000",
                  "materials": ["enemy_red", "enemy_flash"], "skinnedMeshRenderer": ["@Body", "@Body/Head"] {{fields}} },
                { "type": "SphereCollider", "IsTrigger": true, "Radius": 0.5, "Center": [0, 1, 0] },
                { "type": "NavigationAgent", "radius": 0.4 } ],
              "children": [
                { "name": "Body", "components": [ { "type": "SkinnedMeshRenderer", "Material": "enemy_red" } ],
                  "children": [ { "name": "Head", "components": [ { "type": "SkinnedMeshRenderer", "Material": "enemy_red" } ] } ] },
                { "name": "HealthBar", "position": [0, 2, 0],
                  "components": [ { "type": "HealthBar", "Health": {{F(health)}}, "obj": "@HealthBar/Visual",
                                    "fillImage": "@HealthBar/Visual/Fill" } ],
                  "children": [ { "name": "Visual", "children": [
                    { "name": "Fill", "components": [ { "type": "Image", "FillMethod": "Horizontal" } ] } ] } ] } ] }
            """);
        return name;
    }

    /// <summary>A test enemy in the level at <paramref name="at"/>, aimed at the player and started.</summary>
    public Enemy Brawler(Vector3 at, string fields = "", float health = 100)
    {
        var enemy = Flow.SpawnInLevel(BrawlerTemplate(fields, health), at).GetComponent<Enemy>()!;
        enemy.SetTarget(Player.SceneObject);
        enemy.ActiveEnemy();
        return enemy;
    }

    /// <summary>
    /// A spawner in the level at <paramref name="at"/> with spawn points at <paramref name="points"/>
    /// (world positions, given the level at the origin), no scatter unless <paramref name="fields"/> sets a radiusSpawn, and <paramref name="kinds"/> as the JSON
    /// list of its kinds; <paramref name="fields"/> are more EnemySpawner fields. Its start step
    /// runs in the next frame.
    /// </summary>
    public EnemySpawner Spawner(string kinds, Vector3[] points, Vector3 at = default, string fields = "")
    {
        if (!fields.Contains("radiusSpawn")) fields += """, "radiusSpawn": 0""";
        string name = "spawner" + made++;
        var children = points.Select((p, i) =>
            $$"""{ "name": "Point{{i}}", "position": [{{F(p.X - at.X)}}, {{F(p.Y - at.Y)}}, {{F(p.Z - at.Z)}}] }""");
        var refs = points.Select((_, i) => $"\"@Point{i}\"");
        Flow.Library.AddTemplate(name, $$"""
            { "name": "Spawner", "components": [
                { "type": "EnemySpawner", "typeEnemies": {{kinds}}, "pointsSpawn": [{{string.Join(", ", refs)}}] {{fields}} } ],
              "children": [ {{string.Join(", ", children)}} ] }
            """);
        return Flow.SpawnInLevel(name, at).GetComponent<EnemySpawner>()!;
    }

    /// <summary>One kind as JSON: <paramref name="count"/> of <paramref name="template"/> in batches, with a pause after each.</summary>
    public static string Kind(string template, int count, int batch, float delay) =>
        $$"""{ "typeBotTemplate": "{{template}}", "countSpawn": {{count}}, "spawnBotsInOneIteration": {{batch}}, "delayActiveBots": {{F(delay)}} }""";

    /// <summary>Spawn points far enough from the player at the origin: 12 units to the north and 30 to the west.</summary>
    public static readonly Vector3[] FarPoints = [new(0, 0, 12), new(-30, 0, 0)];

    /// <summary>
    /// A wave sequencer in the level over <paramref name="waves"/> new spawners (each the JSON
    /// list of its kinds, spawning at <see cref="FarPoints"/>); <paramref name="fields"/> are more
    /// WaveSetting fields.
    /// </summary>
    public (WaveSetting Waves, EnemySpawner[] Spawners) Waves(string[] waves, string fields = "")
    {
        string name = "waves" + made++;
        var spawners = waves.Select((kinds, k) => $$"""
            { "name": "Wave{{k}}", "components": [
                { "type": "EnemySpawner", "radiusSpawn": 0, "typeEnemies": {{kinds}}, "pointsSpawn": ["@Wave{{k}}/North", "@Wave{{k}}/West"] } ],
              "children": [ { "name": "North", "position": [0, 0, 12] }, { "name": "West", "position": [-30, 0, 0] } ] }
            """);
        var refs = waves.Select((_, k) => $"\"@Wave{k}:EnemySpawner\"");
        Flow.Library.AddTemplate(name, $$"""
            { "name": "Waves", "components": [ { "type": "WaveSetting", "_enemySpawners": [{{string.Join(", ", refs)}}] {{fields}} } ],
              "children": [ {{string.Join(", ", spawners)}} ] }
            """);
        var root = Flow.SpawnInLevel(name, Vector3.Zero);
        var list = root.Transform.Children.Select(c => c.SceneObject.GetComponent<EnemySpawner>()!).ToArray();
        return (root.GetComponent<WaveSetting>()!, list);
    }

    /// <summary>A bullet standing at <paramref name="at"/>, out of every enemy's way until a test moves it.</summary>
    public Bullet Bullet(int damage, int countRange, Vector3? at = null)
    {
        var bullet = Flow.SpawnInLevel("test_bullet", at ?? Aside).GetComponent<Bullet>()!;
        bullet.Damage = damage;
        bullet.CountRange = countRange;
        return bullet;
    }

    /// <summary>Far from everything: where a test parks a bullet between hits.</summary>
    public static readonly Vector3 Aside = new(0, 50, 0);

    /// <summary>Moves the bullet into the enemy's trigger ball and lets the physics see it.</summary>
    public void HitWith(Bullet bullet, Enemy enemy)
    {
        bullet.Transform.Position = enemy.Transform.Position + new Vector3(0, 1, 0);
        Sim.RunFrames(2);
        if (bullet.Live()) bullet.Transform.Position = Aside;
        Sim.RunFrames(2);
    }

    /// <summary>Kills the enemy the way an explosion does: damage past its health, then its own check.</summary>
    public static void Kill(Enemy enemy)
    {
        enemy.TakeDamage(100_000);
        enemy.CheckHealth();
    }

    public static bool Running(Enemy enemy) => enemy.GetComponent<Animator>()!.GetBool(AnimationParameters.Run);

    public static float FightTimer(Enemy enemy) => enemy.GetComponent<Animator>()!.GetFloat(AnimationParameters.FightTimer);

    public static int Idles(Enemy enemy) => enemy.GetComponent<Animator>()!.GetTriggerCount(AnimationParameters.Idle);

    public void Dispose() => Flow.Dispose();
}
