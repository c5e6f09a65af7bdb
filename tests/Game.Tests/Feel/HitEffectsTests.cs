/*
 * Fires shipped guns in a FeelFixture world and checks what can be seen of each shot: the
 * MuzzleFlash star, the bullet's Tracer and the emitters of ImpactSparks. `Gun` spawns the weapon
 * and steps once, then `FireOnce` keeps asking it to shoot until the star lights, and the tests
 * step on from that moment. The last test compares draw counts of the simulation's two random
 * streams, so that effects cannot shift the outcome of the game.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Feel;

namespace Gunwright.Game.Tests.Feel;

/// <summary>
/// The shots' and hits' effects on the shipped guns, bullets and explosions: a star at the
/// muzzle that goes, tracers that grow out of the muzzle, sparks where a round ends, all
/// drawn from the picture's own random stream, and calmed by reduced motion.
/// </summary>
public sealed class HitEffectsTests : IDisposable
{
    private readonly FeelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A shipped gun standing in the level at the origin, aiming along +z, through its start step.</summary>
    private static Gun Gun(FeelFixture world, string type)
    {
        var gun = world.Flow.SpawnInLevel(type, new Vector3(0, 1.05f, 0)).GetComponent<Gun>()!;
        world.Sim.RunFrames(1);
        return gun;
    }

    private static MuzzleFlash Star(Gun gun) => gun.SceneObject.Find("Muzzle/Star")?.GetComponent<MuzzleFlash>()
        ?? throw new Xunit.Sdk.XunitException($"{gun.Path} has no muzzle star");

    /// <summary>
    /// Inactive children are included, so a renderer is found whether its object is switched on or
    /// off and its Visible flag can be checked both ways.
    /// </summary>
    private static List<Renderer> Renderers(SceneObject o)
    {
        var found = new List<Renderer>();
        o.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>Asks the gun to fire every frame until its timed volley comes; the frames it took.</summary>
    private static int FireOnce(FeelFixture world, Gun gun)
    {
        // The star is the only sign of a shot, so it should be dark on entry for the count to mean
        // a new volley. It is read right after ShootGun and before the step, so on return the star
        // is still lit and the shot's own frame has not run. A gun that fires at the first request
        // gives 0; 300 frames, five seconds, without a shot fail the test.
        var star = Star(gun);
        for (int frame = 0; frame < 300; frame++)
        {
            gun.ShootGun();
            if (star.Showing) return frame;
            world.Sim.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException($"{gun.Path} never fired");
    }

    [Theory]
    [InlineData("Ak")]
    [InlineData("Sniper")]
    [InlineData("Shot")]
    [InlineData("Rpg")]
    public void A_timed_volley_lights_the_star_at_the_muzzle_and_it_is_gone_a_few_frames_later(string type)
    {
        var gun = Gun(f, type);
        var star = Star(gun);
        Assert.All(Renderers(star.SceneObject), r => Assert.False(r.Visible, "dark before the first shot"));

        FireOnce(f, gun);
        Assert.All(Renderers(star.SceneObject), r => Assert.True(r.Visible, $"{r.Path} lit by the shot"));
        Assert.True(Vector3.Distance(star.Transform.Position, gun.SceneObject.Find("Muzzle")!.Transform.Position) < 1e-4f,
            "the star sits at the muzzle");

        f.Sim.RunFrames(3);
        Assert.False(star.Showing);
        Assert.All(Renderers(star.SceneObject), r => Assert.False(r.Visible, $"{r.Path} dark again"));

        FireOnce(f, gun);
        // No frame runs between the reset and the check, so ResetGun itself has to darken the
        // renderers; waiting for the next update would fail.
        gun.ResetGun();
        Assert.All(Renderers(star.SceneObject), r => Assert.False(r.Visible, "a blocked line of fire darkens it at once"));
    }

    [Fact]
    public void A_tracer_grows_out_of_the_muzzle_and_never_reaches_back_past_it()
    {
        var gun = Gun(f, "Sniper");
        FireOnce(f, gun);
        var muzzle = gun.SceneObject.Find("Muzzle")!.Transform.Position;
        f.Sim.RunFrames(1);
        // Single also requires that one Sniper shot puts exactly one bullet in the scene.
        var bullet = Assert.Single(f.Sim.Scene.FindAll<Bullet>());
        var tracer = bullet.SceneObject.Find("Tracer")!.GetComponent<Tracer>()!;
        float longest = 0f;
        for (int frame = 0; frame < 20 && bullet.Live(); frame++)
        {
            float flown = Vector3.Distance(bullet.Transform.Position, muzzle);
            // The tracer trails behind the bullet, so it may be no longer than the distance flown:
            // a bullet 0.5 m out can show at most 0.501 m with the tolerance.
            Assert.InRange(tracer.ShownLength, 0f, flown + 1e-3f);
            longest = MathF.Max(longest, tracer.ShownLength);
            f.Sim.RunFrames(1);
        }
        // The upper bound alone would pass for a tracer that stays at zero, so the full length
        // must also be reached during the flight.
        Assert.Equal(tracer.length, longest, 3);
    }

    [Fact]
    public void A_round_that_ends_on_a_wall_leaves_sparks_where_it_hit()
    {
        f.Flow.Library.AddTemplate("fx_test_wall", """
            { "name": "Wall", "components": [ { "type": "BoxCollider", "Size": [6, 4, 0.4] } ] }
            """);
        f.Flow.SpawnInLevel("fx_test_wall", new Vector3(0, 1, 4));
        var gun = Gun(f, "Ak");
        FireOnce(f, gun);
        var sparks = f.Part<ImpactSparks>();
        Bullet? bullet = null;
        // Stops on the frame the wall emitter appears, so the particles are counted while fresh.
        // The bullet is caught when first seen and kept, because the round is destroyed by the hit
        // and has to be checked afterwards.
        for (int frame = 0; frame < 60 && sparks.WallEmitter == null; frame++)
        {
            bullet ??= f.Sim.Scene.FindAll<Bullet>().FirstOrDefault();
            f.Sim.RunFrames(1);
        }
        var emitter = sparks.WallEmitter ?? throw new Xunit.Sdk.XunitException("no sparks on the wall");
        Assert.True(bullet!.IsDestroyed);
        // The wall is 0.4 deep around z = 4, which puts its near face at 3.8; the range allows for
        // a round stopping a little short of it.
        Assert.InRange(emitter.Transform.Position.Z, 3.4f, 4f);
        Assert.InRange(emitter.ParticleCount, 6, 10);
        foreach (ref readonly var p in emitter.Particles)
            Assert.True(Vector3.Distance(p.Position, emitter.Transform.Position) < 1f, $"a spark at {p.Position}");
        // Half a second later the sparks must have died out.
        f.Sim.RunFrames(30);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void A_round_striking_an_enemy_leaves_sparks_at_the_hit_and_the_enemy_takes_its_damage_as_before()
    {
        var enemy = f.OneEnemy();
        var bullet = f.Enemies.Bullet(5, 1);
        // Worked out before the hit, from where the enemy stands at that moment, one metre above
        // its origin.
        var hitAt = enemy.Transform.Position + new Vector3(0, 1, 0);
        float before = enemy.HealthBar.GetCountHealth();
        f.Enemies.HitWith(bullet, enemy);
        var emitter = f.Part<ImpactSparks>().BodyEmitter ?? throw new Xunit.Sdk.XunitException("no sparks on the body");
        Assert.True(Vector3.Distance(emitter.Transform.Position, hitAt) < 0.3f, $"sparks at {emitter.Transform.Position}, hit at {hitAt}");
        Assert.Equal(before - 5, enemy.HealthBar.GetCountHealth());
    }

    [Fact]
    public void Shots_hits_explosions_coins_and_pickups_draw_only_from_the_pictures_random_stream()
    {
        f.Flow.Library.AddTemplate("fx_test_wall", """
            { "name": "Wall", "components": [ { "type": "BoxCollider", "Size": [6, 4, 0.4] } ] }
            """);
        f.Flow.SpawnInLevel("fx_test_wall", new Vector3(0, 1, 5));
        var enemy = f.OneEnemy();
        // Both counts are read after the wall and the enemy are in place, so draws made while
        // setting them up do not matter. From here on a single extra draw from Sim.Random fails
        // the test.
        long gameDraws = f.Sim.Random.Draws;
        long looksDraws = f.Sim.LooksRandom.Draws;

        foreach (string type in new[] { "Ak", "Shot", "Rpg" })
        {
            var gun = Gun(f, type);
            for (int volley = 0; volley < 3; volley++) FireOnce(f, gun);
        }
        f.Enemies.HitWith(f.Enemies.Bullet(1, 1), enemy);
        foreach (string fx in new[] { "fx_explosion_rpg", "fx_explosion_grenade", "coin", "pickup_Ak", "gunpart_ak_0" })
            f.Flow.SpawnInLevel(fx, new Vector3(2, 1, 2));
        // A second and a half lets rounds land and effects play, so draws made later than the
        // spawn are counted too.
        f.Sim.RunFrames(90);

        Assert.Equal(gameDraws, f.Sim.Random.Draws);
        Assert.True(f.Sim.LooksRandom.Draws > looksDraws, "the effects drew their looks from somewhere");
    }
}
