/*
 * Fires the shipped guns in small worlds and checks what comes out. Fire runs one gun for two
 * seconds and sums it up as a Feel, which the tests check for each gun or compare between guns.
 * Flame fires the flamethrower for one second, with or without a target, and follows each puff
 * until it is gone. Both replace sim with a new world, so a test that reads sim afterwards sees
 * the world of the last call, while the library serves all the calls of one test.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;

namespace Gunwright.Game.Tests.Actors;

/// <summary>The guns and bullets as authored in content/templates.</summary>
public sealed class GunTemplateTests
{
    private readonly ContentLibrary library;
    private Simulation sim = Frames.NewSimulation();

    public GunTemplateTests()
    {
        string content = GameWorld.FindContentFolder();
        library = GameWorld.Library(content);
        // Health of 100000 keeps the target alive under the flame, so the damage can be read off
        // at the end; its volume has a radius of 0.45, which counts towards the reach.
        library.AddTemplate("flame_target", """
            { "name": "Target", "layer": "Enemy",
              "components": [ { "type": "Enemy", "_healthBar": "@HealthBar" },
                { "type": "CapsuleCollider", "IsTrigger": true, "Radius": 0.45, "Height": 1.8, "Center": [0, 0.9, 0] } ],
              "children": [ { "name": "HealthBar",
                "components": [ { "type": "HealthBar", "Health": 100000, "obj": "@HealthBar/Visual", "fillImage": "@HealthBar/Visual/Fill" } ],
                "children": [ { "name": "Visual", "children": [ { "name": "Fill", "components": [ { "type": "Image", "FillMethod": "Horizontal" } ] } ] } ] } ] }
            """);
    }

    /// <summary>What firing a gun for two seconds shows of it.</summary>
    private sealed record Feel(int Volleys, int PerVolley, int Damage, float Speed, int HitBudget, bool FromMuzzle, bool Flash);

    /// <summary>Two seconds of a gun firing at every chance, alone in a world of its own.</summary>
    private (Gun Gun, Feel Feel) Fire(string template)
    {
        sim = Frames.NewSimulation();
        var gun = sim.Scene.Instantiate(library.Get(template)).GetComponent<Gun>()!;
        var trigger = gun.SceneObject.AddComponent<Trigger>();
        trigger.gun = gun;
        var firstVolley = new List<Bullet>();
        var muzzle = gun.SceneObject.Find("Muzzle")!.Transform;
        var flash = gun.SceneObject.Find("Muzzle/Flash")!.GetComponent<ParticleSystem>()!;
        bool fromMuzzle = false, flashed = false;
        int volleys = 0, seen = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            sim.RunFrames(1);
            var bullets = sim.Scene.FindAll<Bullet>();
            // A rise in the number of bullets counts as one volley, however many it adds. This
            // works because the window of 120 frames, two seconds, is shorter than a bullet's
            // three-second life, so none age out and hide a new volley.
            if (bullets.Count > seen)
            {
                volleys++;
                if (firstVolley.Count == 0)
                {
                    // Flash and starting place must be read in the frame of the volley, before the
                    // bullets have moved away from the muzzle.
                    firstVolley.AddRange(bullets);
                    flashed = flash.IsPlaying;
                    fromMuzzle = bullets.TrueForAll(b => Vector3.Distance(b.Transform.Position, muzzle.Position) < 1e-5f);
                }
            }
            seen = bullets.Count;
        }
        // This throws if the gun never fired. Damage, speed and hit budget are read after the
        // loop, so the speed includes any slowing up to the end of the two seconds.
        var first = firstVolley[0];
        return (gun, new Feel(volleys, firstVolley.Count, first.Damage, first.Body.Velocity.Length(), first.CountRange, fromMuzzle, flashed));
    }

    [Theory]
    [InlineData("Ak", TypeGun.Ak, typeof(Ak))]
    [InlineData("Shot", TypeGun.Shot, typeof(Shot))]
    [InlineData("Pistol", TypeGun.Pistol, typeof(Gun))]
    [InlineData("Crossbow", TypeGun.Crossbow, typeof(Gun))]
    [InlineData("Minigun", TypeGun.Minigun, typeof(Gun))]
    [InlineData("Cowboy", TypeGun.Cowboy, typeof(Gun))]
    [InlineData("FlamThower", TypeGun.FlamThower, typeof(Gun))]
    [InlineData("Sniper", TypeGun.Sniper, typeof(Gun))]
    [InlineData("Rpg", TypeGun.Rpg, typeof(Gun))]
    [InlineData("Uzi", TypeGun.Uzi, typeof(Gun))]
    [InlineData("Revolver", TypeGun.Revolver, typeof(Gun))]
    [InlineData("Grenade", TypeGun.Grenade, typeof(Gun))]
    public void Each_gun_loads_and_fires_its_bullets_from_the_muzzle_with_a_flash(string template, TypeGun type, Type gunClass)
    {
        var (gun, feel) = Fire(template);
        Assert.Equal((type, gunClass), (gun.typeGun, gun.GetType()));
        Assert.True(feel.Volleys > 0 && feel.PerVolley > 0 && feel.Damage > 0 && feel.Speed > 0 && feel.HitBudget > 0, feel.ToString());
        Assert.True(feel.FromMuzzle, "bullets start at the muzzle");
        Assert.NotEmpty(gun.SceneObject.GetComponentsInChildren<MeshRenderer>());
        Assert.True(feel.Flash, "the muzzle flashes at a volley");

        // sim is still the world that Fire built, so this is a bullet of the gun under test.
        var bullet = sim.Scene.FindAll<Bullet>()[^1];
        Assert.False(bullet.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.False(bullet.Body.UseGravity);
        var material = bullet.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(material.EmissionColor.R + material.EmissionColor.G + material.EmissionColor.B > 0f, "bullets glow");
    }

    [Fact]
    public void The_three_guns_feel_different()
    {
        var ak = Fire("Ak").Feel;
        var shot = Fire("Shot").Feel;
        var pistol = Fire("Pistol").Feel;

        // Apart from the single bullet per volley of rifle and pistol, only the order is fixed, so
        // the templates can be tuned as long as it holds.
        Assert.True(ak.Volleys > pistol.Volleys && pistol.Volleys > shot.Volleys, "the rifle fires most often, the shotgun least");
        Assert.True(shot.PerVolley > 1 && ak.PerVolley == 1 && pistol.PerVolley == 1, "only the shotgun fans");
        Assert.True(pistol.Damage > ak.Damage && pistol.Damage > shot.Damage, "the pistol hits hardest per bullet");
        Assert.True(ak.Speed > pistol.Speed && pistol.Speed > shot.Speed, "rifle rounds fly fastest, pellets slowest");
    }

    /// <summary>
    /// One second of the shipped flamethrower firing along +z from a height of one unit, with
    /// a grunt-sized target (if any) <paramref name="ahead"/> units beyond the muzzle; then
    /// four seconds more for the flame to go. What the puffs did and the damage the target took.
    /// </summary>
    private (float Burnt, float Lived, float Drift, float Grew, float Hurt) Flame(float? ahead)
    {
        sim = Frames.NewSimulation();
        var gun = sim.Scene.Instantiate(library.Get("FlamThower"), new Vector3(0, 1, 0), Quaternion.Identity).GetComponent<Gun>()!;
        var trigger = gun.SceneObject.AddComponent<Trigger>();
        trigger.gun = gun;
        var muzzle = gun.SceneObject.Find("Muzzle")!.Transform.Position;
        var target = ahead is { } d
            ? sim.Scene.Instantiate(library.Get("flame_target"), new Vector3(0, 0, muzzle.Z + d), Quaternion.Identity).GetComponent<Enemy>()!
            : null;
        // Holds when each puff was first seen. The key is the instance, so a puff reused from the
        // pool would keep its old time; with no target, firing stops at one second, before the
        // first puff's life is over.
        var fired = new Dictionary<Bullet, float>();
        var gone = new HashSet<Bullet>();
        var lives = new List<float>();
        // drift keeps the lowest reading and starts at infinity, so if no puff is sampled at the
        // age of one second the test's upper bound fails instead of passing on a default.
        float burnt = 0f, drift = float.PositiveInfinity, grew = 0f;
        // Puffs leave until frame 60 and live three seconds, so the last are gone about four
        // seconds in, inside the 300 frames.
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            if (frame == 60) trigger.Enabled = false;
            sim.RunFrames(1);
            foreach (var bullet in sim.Scene.FindAll<Bullet>())
            {
                fired.TryAdd(bullet, sim.Time.TimeSinceStart);
                float age = sim.Time.TimeSinceStart - fired[bullet];
                if (bullet.GetComponent<FlamePuff>()!.Burning) burnt = MathF.Max(burnt, Vector3.Distance(bullet.Transform.Position, muzzle));
                // A second out, the flame drifts: its speed, as a share of the nozzle's.
                if (MathF.Abs(age - 1f) < 0.01f) drift = MathF.Min(drift, bullet.Body.Velocity.Length() / 12f);
                grew = MathF.Max(grew, bullet.GetComponent<MeshRenderer>()!.Size.X / 0.3f);
            }
            // Add returns true only the first time, so a puff's life is recorded once, in the
            // frame that finds it destroyed.
            foreach (var (bullet, at) in fired)
                if (bullet.IsDestroyed && gone.Add(bullet)) lives.Add(sim.Time.TimeSinceStart - at);
        }
        // A puff still about after five seconds would be missing from lives, and the shortest life
        // below would not show it.
        Assert.Equal(fired.Count, lives.Count);
        float hurt = target != null ? 100000 - target.HealthBar.GetCountHealth() : 0f;
        return (burnt, lives.Min(), drift, grew, hurt);
    }

    [Fact]
    public void The_flame_is_a_cloud_of_slowing_growing_puffs_that_burns_about_seven_units_and_each_puff_goes_at_three_seconds()
    {
        var (burnt, lived, drift, grew, _) = Flame(ahead: null);

        Assert.InRange(burnt, 6.5f, 7.5f);
        // Three seconds from its start step, the frame after the volley, and seen gone at that frame's end.
        Assert.InRange(lived, Bullet.LifeTime, Bullet.LifeTime + 2.5f / 60f);
        Assert.True(drift < 0.35f, $"a second out a puff should drift, not fly: {drift:0.00} of its nozzle speed");
        Assert.True(grew > 2f, $"the puffs should swell as they go: {grew:0.0} times");
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(7f, true)]
    [InlineData(8.5f, false)]
    public void The_flame_hurts_what_stands_within_its_reach_and_nothing_beyond(float ahead, bool hurt)
    {
        // The distance is to the target's axis. With a radius of 0.45 its near side is at 6.55 for
        // 7 and 8.05 for 8.5, on either side of the roughly 7 units the flame burns.
        var flame = Flame(ahead);
        Assert.Equal(hurt, flame.Hurt > 0f);
    }
}
