/*
 * Drives the wave sequencer frame by frame through a shared EnemyFixture and checks what the
 * player would see. A test builds its waves with f.Waves, starts them with ActiveEnemySpawner,
 * waits with RunUntil for a spawner to become active, then kills its enemies and looks for the
 * next announcement or the end of the level. Progress is read from caption trigger counts and from
 * the indicator's sprites. Those counts run on through a test, so expected values grow with the
 * wave number.
 */
using System.Numerics;
using Gunwright.Game.Enemies;
using Gunwright.Game.UI;
using static Gunwright.Game.Tests.Enemies.EnemyFixture;

namespace Gunwright.Game.Tests.Enemies;

/// <summary>The wave sequencer in the game's scene: announcements, the delay, the wave indicator and the end of the level.</summary>
public sealed class WaveSettingTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly EnemyFixture f = new();

    public void Dispose() => f.Dispose();

    private Stages Stages => f.Flow.Ui.Stages!;

    /// <summary>
    /// Index 0 counts wave announcements; index 1 goes up when the announced wave spawns. Between
    /// the two, during the delay, index 0 is one ahead.
    /// </summary>
    private int Captions(int index) => f.Flow.Ui.animatorAction[index].GetTriggerCount(GameUI.CaptionTrigger);

    /// <summary>The indicator as letters, one per wave: '.' not reached, '>' under way, '#' done.</summary>
    private string Indicator(int waves)
    {
        var sprites = Stages.stateSprite;
        // A sprite that is neither the done nor the under-way one reads as '.', so with three
        // waves and the second under way the result is "#>.".
        return string.Concat(Stages._stages.Take(waves).Select(s =>
            s.Sprite == sprites[Stages.Done] ? '#' : s.Sprite == sprites[Stages.UnderWay] ? '>' : '.'));
    }

    /// <summary>
    /// Passes count twice to Kind and wraps the result in brackets, because a wave is a JSON array
    /// of kinds, here with a single entry.
    /// </summary>
    private string OneOf(string template, int count = 1) => $"[{Kind(template, count, count, 0)}]";

    /// <summary>Steps to the frame in which the announcement of that count played, or the level ended.</summary>
    private void AnnouncedOrOver(int announcements) =>
        f.Sim.RunUntil(() => Captions(0) == announcements || f.Flow.Core.isGameOver, 2, "the cleared wave was not followed up at once");

    private static void KillAll(EnemySpawner spawner)
    {
        // Kills from a copy, so the loop does not depend on AllEnemies staying unchanged while
        // enemies die.
        foreach (var enemy in spawner.AllEnemies.ToList()) Kill(enemy);
    }

    [Fact]
    public void Waves_are_announced_spawned_after_the_delay_and_cleared_in_turn_until_the_level_is_won()
    {
        string brawler = f.BrawlerTemplate();
        var (waves, spawners) = f.Waves([OneOf(brawler, 2), OneOf(brawler, 1), OneOf(brawler, 3)]);
        Assert.Same(waves, f.Flow.Registry.WaveSetting);
        Assert.True(Stages.obj!.ActiveSelf);
        Assert.Equal(3, Stages._stages.Count(s => s.SceneObject.ActiveSelf));
        Assert.Equal("...", Indicator(3));

        waves.ActiveEnemySpawner();
        for (int k = 0; k < 3; k++)
        {
            // Read in the frame of the announcement, since the delay below is measured from here.
            // The first pass follows the start call directly; later ones follow AnnouncedOrOver,
            // which stops in the frame the caption plays.
            float announced = f.Now;
            Assert.Equal(k + 1, Captions(0));
            Assert.Equal(k, Captions(1));
            // For k = 1 this expects "#>.": one wave done, one under way, one not reached. The
            // wave counts as under way from its announcement, before any enemy exists.
            Assert.Equal(new string('#', k) + ">" + new string('.', 2 - k), Indicator(3));
            Assert.False(waves.EndSpawner);

            f.Sim.RunUntil(() => spawners[k].IsActive, 2 * 60, $"wave {k} was never spawned");
            // No delay is given to f.Waves here, so it is one second. The range allows a
            // millisecond below for float rounding and two frames above for stepping.
            Assert.InRange(f.Now - announced, 1f - 1e-3f, 1f + 2 * Frame);
            Assert.Equal(k + 1, Captions(1));
            Assert.Same(spawners[k], f.Flow.Registry.EnemySpawner);
            Assert.Equal(k + 1, waves.NumSpawner);
            // EndSpawner turns true as the last wave spawns, while its enemies are still alive, so
            // it does not mean that the level is won.
            Assert.Equal(k == 2, waves.EndSpawner);
            Assert.All(spawners.Skip(k + 1), s => Assert.False(s.IsActive));

            // The wave holds until its last enemy is dead; the next is announced the frame after.
            var enemies = spawners[k].AllEnemies.ToList();
            // Leaves one enemy alive for half a second to show that the wave holds. The second
            // wave has a single enemy, so there nothing is killed before the wait.
            foreach (var enemy in enemies.Skip(1)) Kill(enemy);
            f.Sim.RunFrames(30);
            Assert.Equal(k + 1, Captions(0));
            Kill(enemies[0]);
            // After the last wave, k + 2 is 4, a count that is not reached; the wait then ends
            // through isGameOver.
            AnnouncedOrOver(k + 2);
        }

        Assert.Equal(3, Captions(0));
        Assert.Equal("###", Indicator(3));
        Assert.True(f.Flow.Core.isGameOver);
        Assert.True(f.Flow.Control(2), "the next-level control is not shown");
        Assert.False(f.Flow.Control(1));
    }

    [Fact]
    public void A_level_of_one_wave_shows_no_indicator_and_is_won_without_a_further_announcement()
    {
        var (waves, spawners) = f.Waves([OneOf(f.BrawlerTemplate(), 2)]);
        Assert.False(Stages.obj!.ActiveSelf);

        waves.ActiveEnemySpawner();
        f.Sim.RunUntil(() => spawners[0].IsActive, 2 * 60, "the wave was never spawned");
        Assert.True(waves.EndSpawner);
        KillAll(spawners[0]);
        // Three frames give the sequencer time to notice the cleared wave; the caption count must
        // still be 1 afterwards.
        f.Sim.RunFrames(3);

        Assert.Equal(1, Captions(0));
        Assert.True(f.Flow.Core.isGameOver);
        Assert.True(f.Flow.Control(2));
    }

    [Fact]
    public void An_empty_wave_is_cleared_the_frame_after_it_spawns()
    {
        // A countSpawn of 0 gives a wave with nobody to kill, so it must count as cleared without
        // any death, or the level would stall here.
        var (waves, spawners) = f.Waves(["""[{ "countSpawn": 0 }]""", OneOf(f.BrawlerTemplate())]);
        waves.ActiveEnemySpawner();
        f.Sim.RunUntil(() => spawners[0].IsActive, 2 * 60, "the first wave was never spawned");
        Assert.Equal(1, Captions(0));
        f.Sim.RunFrames(2);
        Assert.Equal(2, Captions(0));
        Assert.Equal("#>", Indicator(2));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_spawn_follows_each_announcement_by_the_authored_delay(float delay)
    {
        string brawler = f.BrawlerTemplate();
        // The extra JSON starts with a comma because it continues the properties of the
        // sequencer's component. The doubled dollar sign makes the double braces the placeholder.
        var (waves, spawners) = f.Waves([OneOf(brawler), OneOf(brawler)], $$""", "delayActive": {{F(delay)}}""");
        waves.ActiveEnemySpawner();
        for (int k = 0; k < 2; k++)
        {
            float announced = f.Now;
            // The frame limit follows the delay: 35 frames for 0.5 s and 125 for 2 s, five more
            // than the delay itself takes.
            f.Sim.RunUntil(() => spawners[k].IsActive, (int)(delay * 60) + 5, $"wave {k} was never spawned");
            Assert.InRange(f.Now - announced, delay - 1e-3f, delay + 2 * Frame);
            KillAll(spawners[k]);
            AnnouncedOrOver(k + 2);
        }
    }

    [Fact]
    public void Guns_named_for_fewer_waves_than_there_are_leave_the_later_waves_without_parts()
    {
        string brawler = f.BrawlerTemplate();
        // One gun name for three waves leaves the second and third without an entry. They must
        // still spawn and clear, as the loop and the final win check.
        var (waves, spawners) = f.Waves([OneOf(brawler), OneOf(brawler), OneOf(brawler)], """, "_typeGuns": ["Shot"]""");
        waves.ActiveEnemySpawner();
        foreach (var spawner in spawners)
        {
            f.Sim.RunUntil(() => spawner.IsActive, 2 * 60, "a wave was never spawned");
            KillAll(spawner);
            f.Sim.RunFrames(2);
        }
        Assert.True(f.Flow.Core.isGameOver);
    }

    [Fact]
    public void The_debugging_spawn_joins_the_wave_and_the_wave_waits_for_it()
    {
        f.Flow.Registry.AllEnemies = [f.Flow.Library.Get("enemy_runner")];
        var (waves, spawners) = f.Waves([OneOf(f.BrawlerTemplate()), OneOf(f.BrawlerTemplate())]);
        waves.ActiveEnemySpawner();
        f.Sim.RunUntil(() => spawners[0].IsActive, 2 * 60, "the wave was never spawned");
        spawners[0].SpawnCheatBots(0);
        // Relies on the wave's own enemy being first in AllEnemies, with the debugging spawn's
        // enemies after it.
        var cheats = spawners[0].AllEnemies.Skip(1).ToList();

        Kill(spawners[0].AllEnemies[0]);
        foreach (var cheat in cheats.Skip(1)) Kill(cheat);
        f.Sim.RunFrames(10);
        // The wave's own enemy is dead and one added enemy lives, so a second announcement here
        // would mean that the added ones are not counted.
        Assert.Equal(1, Captions(0));

        Kill(cheats[0]);
        f.Sim.RunFrames(2);
        Assert.Equal(2, Captions(0));
    }

    [Fact]
    public void A_loss_during_the_delay_still_spawns_the_announced_wave()
    {
        var (waves, spawners) = f.Waves([OneOf(f.BrawlerTemplate()), OneOf(f.BrawlerTemplate())]);
        waves.ActiveEnemySpawner();
        f.Sim.RunFrames(10);
        // Ten frames in, the one-second delay is still running, so the loss falls between the
        // announcement and the spawn.
        f.Flow.Core.GameOver(playerLoser: true);

        f.Sim.RunUntil(() => spawners[0].IsActive, 2 * 60, "the announced wave was not spawned after the loss");
        Assert.Single(spawners[0].GetActiveEnemy());
        Assert.True(f.Flow.Control(1));
    }

    [Fact]
    public void A_sequencer_without_waves_or_naming_a_spawner_twice_is_refused_as_the_level_is_made()
    {
        f.Flow.Library.AddTemplate("no_waves", """{ "name": "NoWaves", "components": [ { "type": "WaveSetting" } ] }""");
        var none = Assert.Throws<InvalidOperationException>(() => f.Flow.SpawnInLevel("no_waves", Vector3.Zero));
        Assert.Contains("NoWaves", none.Message);
        Assert.Contains("_enemySpawners", none.Message);

        f.Flow.Library.AddTemplate("twice", """
            { "name": "Twice", "components": [ { "type": "WaveSetting", "_enemySpawners": ["@Wave", "@Wave"] } ],
              "children": [ { "name": "Wave", "components": [ { "type": "EnemySpawner" } ] } ] }
            """);
        // Both entries point to the same child. The message must name index 1, the repeat, so that
        // whoever edits the level can find it.
        var twice = Assert.Throws<InvalidOperationException>(() => f.Flow.SpawnInLevel("twice", Vector3.Zero));
        Assert.Contains("_enemySpawners[1]", twice.Message);
    }
}
