using System.Numerics;
using Gunwright.Game.Enemies;
using Gunwright.Game.Feel;
using Gunwright.Game.UI;
using static Gunwright.Game.Tests.Enemies.EnemyFixture;

namespace Gunwright.Game.Tests.Feel;

/// <summary>Rings at the spawn points a batch may come out of, in the second before it is due.</summary>
public sealed class SpawnWarningTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly FeelFixture f = new();

    public void Dispose() => f.Dispose();

    private SpawnWarning Warning => f.Part<SpawnWarning>();

    /// <summary>
    /// Steps until the enemy <paramref name="index"/> of the wave comes out; the time the
    /// rings first showed for it and the time it came out, both counted from the wave's spawn.
    /// </summary>
    private (float Warned, float Out) Watch(EnemySpawner spawner, float start, int index)
    {
        float warned = float.NaN;
        var enemy = spawner.AllEnemies[index];
        while (!enemy.SceneObject.ActiveSelf)
        {
            Assert.True(f.Enemies.Now - start < 30f, $"enemy {index} never came out");
            bool shown = Warning.ShownCount > 0;
            if (shown && float.IsNaN(warned)) warned = f.Enemies.Now - start;
            if (!shown) warned = float.NaN;
            f.Sim.RunFrames(1);
        }
        return (warned, f.Enemies.Now - start);
    }

    public static TheoryData<string, string, int, float> Batches => new()
    {
        // kinds (the template is filled in), spawner fields, the enemy watched, when it is due
        { $"[{KindJson(6, 2, 3)}]", "", 2, 3f },
        { $"[{KindJson(6, 2, 3)}]", "", 4, 6f },
        { $"[{KindJson(2, 2, 2)}, {KindJson(2, 2, 1)}]", """, "activateInTurn": true""", 2, 2f },
        { $"[{KindJson(2, 2, 1)}, {KindJson(2, 2, 1)}]", """, "delayActiveNewTypeBots": 4""", 2, 4f },
    };

    private static string KindJson(int count, int batch, float pause) => Kind("TEMPLATE", count, batch, pause);

    [Theory]
    [MemberData(nameof(Batches))]
    public void The_rings_show_during_the_second_before_a_batch_comes_out_and_go_as_it_does(
        string kinds, string fields, int index, float due)
    {
        string brawler = f.Enemies.BrawlerTemplate();
        var spawner = f.Wave(kinds.Replace("TEMPLATE", brawler), fields);
        float start = f.Enemies.Now;

        var (warned, came) = Watch(spawner, start, index);

        Assert.InRange(came, due - 1e-3f, due + 2 * Frame);
        Assert.InRange(warned, due - 1f - 1e-3f, due - 1f + 2 * Frame);
        f.Sim.RunFrames(1);
        Assert.Equal(0, Warning.ShownCount);
    }

    [Fact]
    public void Nothing_shows_after_the_last_batch_nor_once_the_release_stopped()
    {
        string brawler = f.Enemies.BrawlerTemplate();
        var spawner = f.Wave($"[{Kind(brawler, 4, 2, 2)}]");
        f.Sim.RunFrames(70);
        Assert.True(Warning.ShownCount > 0);

        spawner.StopAllUpdate();
        f.Sim.RunFrames(90);
        Assert.Equal(0, Warning.ShownCount);

        // A wave released in one batch has nothing to warn of.
        f.Wave($"[{Kind(brawler, 2, 2, 1)}]");
        for (int i = 0; i < 120; i++)
        {
            f.Sim.RunFrames(1);
            Assert.Equal(0, Warning.ShownCount);
        }
    }

    public static TheoryData<Vector3, Vector3[], Vector3[]> Places => new()
    {
        // where the player stands, the spawn points, where rings show
        { Vector3.Zero, [new(0, 0, 12), new(0, 0, -12)], [new(0, 0, 12), new(0, 0, -12)] },
        { new(0, 0, 5), [new(0, 0, 12), new(0, 0, -12)], [new(0, 0, -12)] },
        // no point is far enough: the farthest serves
        { Vector3.Zero, [new(0, 0, 6), new(0, 0, -8), new(3, 0, 0)], [new(0, 0, -8)] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_rings_mark_the_points_the_batch_may_come_out_of_as_the_player_stands(Vector3 player, Vector3[] points, Vector3[] rings)
    {
        string brawler = f.Enemies.BrawlerTemplate();
        f.Player.Transform.Position = player;
        var spawner = f.Wave($"[{Kind(brawler, 4, 2, 2)}]", """, "radiusSpawn": 1.5""", points);
        f.Sim.RunFrames(70);

        Assert.Equal(rings.Length, Warning.ShownCount);
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = Warning.Ring(i).Transform;
            Assert.Equal(new Vector2(rings[i].X, rings[i].Z), new Vector2(ring.Position.X, ring.Position.Z));
            Assert.True(ring.LocalScale.X >= 1.5f, $"the ring {ring.LocalScale.X} m across its middle should take in the scatter");
            // Its pointer, for when the point is out of view, names the same point.
            var pointer = Warning.PointerOf(i)!;
            Assert.True(pointer.SceneObject.ActiveInHierarchy && pointer.IsActive);
            Assert.Equal(rings[i], pointer.TargetPosition!.Transform.Position);
        }
        Assert.Same(spawner, f.Flow.Registry.EnemySpawner);

        f.Sim.RunFrames(60);
        Assert.Equal(0, Warning.ShownCount);
        Assert.DoesNotContain(f.Feel.GetComponentsInChildren<Pointer>(includeInactive: true), p => p.SceneObject.ActiveSelf);
    }

    public static TheoryData<float, Vector3[]> Rules => new()
    {
        // the spawner's distance rule, where the rings show (player at the origin)
        { EnemySpawner.MinSpawnDistance, [new(0, 0, 12), new(15, 0, 0), new(0, 0, -25)] },
        // tuned: the near points drop out of the spawner's choice, and out of the rings with it
        { 20f, [new(0, 0, -25)] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Every_batch_comes_out_inside_a_ring_shown_before_it_whatever_the_spawners_rule(float distance, Vector3[] rings)
    {
        string brawler = f.Enemies.BrawlerTemplate();
        Vector3[] points = [new(0, 0, 12), new(15, 0, 0), new(0, 0, -25)];
        var spawner = f.Enemies.Spawner($"[{Kind(brawler, 8, 2, 1.5f)}]", points, default, """, "radiusSpawn": 2""");
        spawner.SpawnDistance = distance;
        f.Sim.RunFrames(1);
        spawner.SpawnAllType();

        var shown = new List<(Vector3 At, float Radius)>();
        for (int index = 2; index < 8; index += 2)
        {
            var enemy = spawner.AllEnemies[index];
            while (!enemy.SceneObject.ActiveSelf)
            {
                Assert.True(f.Enemies.Now < 60f, $"enemy {index} never came out");
                if (Warning.ShownCount > 0)
                {
                    shown.Clear();
                    for (int i = 0; i < Warning.ShownCount; i++)
                    {
                        var ring = Warning.Ring(i).Transform;
                        shown.Add((ring.Position, ring.LocalScale.X));
                    }
                }
                f.Sim.RunFrames(1);
            }
            Assert.Equal(rings.Select(r => new Vector2(r.X, r.Z)), shown.Select(r => new Vector2(r.At.X, r.At.Z)));
            foreach (var member in new[] { enemy, spawner.AllEnemies[index + 1] })
            {
                var at = member.Transform.Position;
                Assert.Contains(shown, r => Vector2.Distance(new(at.X, at.Z), new(r.At.X, r.At.Z)) <= r.Radius);
            }
            shown.Clear();
        }
    }
}
