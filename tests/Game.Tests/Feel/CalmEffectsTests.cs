/*
 * Compares a world with full effects to one with reduced motion. Look stages the same hit, burst,
 * gunfire and coin in a fresh world and returns the peak size or count of each effect, which the
 * first test compares between the two settings. Autoplay plays two levels from a fixed seed and
 * returns the results with the draw counts of two random streams. The gameplay stream must match
 * between the runs while the one for looks must differ, which is what keeps the setting from
 * changing play.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Actors;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Feel;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Feel;

/// <summary>Reduced motion calms the shots' and bursts' effects, and a calmed run plays exactly as a full one.</summary>
public sealed class CalmEffectsTests
{
    /// <summary>
    /// Held while Autoplay creates a world, and released before the levels are played.
    /// </summary>
    private static readonly object Building = new();

    /// <summary>What the effects show in one world: the sparks of a body hit, a rocket's burst, a muzzle star, a tracer, a coin's glint.</summary>
    private static (int Sparks, int Burst, float Ring, float Star, float Tracer, float Glint) Look(bool reduced)
    {
        using var f = new FeelFixture();
        // Set before anything is spawned, so the effects start out under the chosen setting.
        f.Settings.ReducedMotion = reduced;
        var enemy = f.OneEnemy();
        f.Enemies.HitWith(f.Enemies.Bullet(1, 1), enemy);
        // Read straight after the hit, before a frame is stepped; with no emitter the count is 0.
        int sparks = f.Part<ImpactSparks>().BodyEmitter?.ParticleCount ?? 0;

        var burst = f.Flow.SpawnInLevel("fx_explosion_rpg", new Vector3(3, 1, 3));
        var coin = f.Flow.SpawnInLevel("coin", new Vector3(-3, 0, 3));
        var gun = f.Flow.SpawnInLevel("Sniper", new Vector3(0, 1.05f, 0)).GetComponent<Gun>()!;
        var star = gun.SceneObject.Find("Muzzle/Star")!;
        float ring = 0f, largestStar = 0f, tracer = 0f, glint = 0f;
        for (int frame = 0; frame < 150; frame++)
        {
            // The gun gets one frame in the level before its first shot, then is asked to fire
            // before each later frame.
            if (frame > 0) gun.ShootGun();
            f.Sim.RunFrames(1);
            // The burst can be gone before the 150 frames are over, so its ring is looked up only
            // while it is live.
            if (burst.Live()) ring = MathF.Max(ring, burst.Find("Ring")!.GetComponent<Shockwave>()!.Radius);
            if (star.GetComponent<MuzzleFlash>()!.Showing) largestStar = MathF.Max(largestStar, star.Transform.LocalScale.X);
            foreach (var t in f.Sim.Scene.FindAll<Tracer>()) tracer = MathF.Max(tracer, t.ShownLength);
            glint = MathF.Max(glint, coin.Find("Glint")!.Transform.LocalScale.X);
            if (frame == 2) Assert.True(burst.GetComponent<CalmedEffect>()!.Calmed == reduced);
        }
        // Particles are counted on a second burst, because the first has already run for the whole
        // loop.
        return (sparks, BurstParticles(f, reduced), ring, largestStar, tracer, glint);
    }

    // A fresh burst, counted a frame after it appears: every system of its tree.
    private static int BurstParticles(FeelFixture f, bool reduced)
    {
        var burst = f.Flow.SpawnInLevel("fx_explosion_rpg", new Vector3(3, 1, -3));
        f.Sim.RunFrames(2);
        var systems = new List<ParticleSystem>();
        burst.GetComponentsInChildren(systems);
        Assert.Equal(reduced, burst.GetComponent<CalmedEffect>()!.Calmed);
        return systems.Sum(s => s.ParticleCount);
    }

    [Fact]
    public void Reduced_motion_throws_fewer_sparks_shows_no_ring_or_glint_and_keeps_the_star_and_tracer_small()
    {
        var full = Look(reduced: false);
        var calm = Look(reduced: true);

        Assert.InRange(full.Sparks, 6, 10);
        // The upper bound uses integer division: 9 full sparks allow 9 / 2 + 1 = 5. At least one
        // must remain, so a hit still shows.
        Assert.InRange(calm.Sparks, 1, full.Sparks / 2 + 1);
        Assert.True(calm.Burst < full.Burst * 0.7f, $"a calmed burst throws {calm.Burst} particles, a full one {full.Burst}");
        Assert.True(full.Ring > 1.5f, $"the ring ran out to {full.Ring} m");
        Assert.Equal(0f, calm.Ring);
        Assert.True(full.Glint > 0.5f, "a coin winks");
        Assert.Equal(0f, calm.Glint);
        Assert.True(full.Star > 0f && calm.Star > 0f, "the star shows either way");
        Assert.True(calm.Star < full.Star * 0.7f, $"calmed star {calm.Star}, full {full.Star}");
        Assert.True(calm.Tracer > 0f && calm.Tracer < full.Tracer * 0.7f, $"calmed tracer {calm.Tracer}, full {full.Tracer}");
    }

    [Fact]
    public void A_run_with_reduced_motion_plays_exactly_as_one_with_full_effects()
    {
        var full = Autoplay(reduced: false);
        var calm = Autoplay(reduced: true);
        Assert.Equal(full.Draws, calm.Draws);
        Assert.Equal(full.Levels, calm.Levels);
        // Guards the test itself: if both runs drew equally for looks, the setting might not have
        // reached the effects, and the equal results above would prove little.
        Assert.NotEqual(full.LooksDraws, calm.LooksDraws);
    }

    private static (long Draws, long LooksDraws, string Levels) Autoplay(bool reduced)
    {
        // A data folder of its own for each run keeps saved progress from carrying over into the
        // run it is compared with.
        using var folder = new TempDataFolder();
        Engine.Runtime.Simulation sim;
        lock (Building)
        {
            sim = GameWorld.Create(new WorldSettings
            {
                ContentFolder = GameWorld.FindContentFolder(),
                DataFolder = folder.Path,
                Seed = 11,
                LogToConsole = false,
            });
        }
        PlayerSettings.Find(sim)!.ReducedMotion = reduced;
        var report = AutoplayRun.Play(sim, new AutoplaySettings { Levels = 2 });
        // Joined into one string so that a single comparison covers each level's figures, and a
        // failure shows them side by side.
        string levels = string.Join("; ", report.Levels.Select(l => $"{l.Result} in {l.Frames} frames, {l.Kills} kills, {l.Coins} coins, {l.PartsCollected} parts"));
        return (sim.Random.Draws, sim.LooksRandom.Draws, levels);
    }
}
