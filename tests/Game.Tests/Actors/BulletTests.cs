/*
 * Checks how bullets fly, hit and end, using a gun built by ArmouryFixture. Targets are placed
 * first; then Fire, used by all but the volley test, runs one frame of 0.1 s with the trigger on,
 * switches it off and returns the only bullet. The test steps further frames of 0.1 s, in which a
 * bullet at 10 units a second covers 1 unit, and reads IsDestroyed or the enemies' health. Unless
 * a test says otherwise an enemy starts at 100 and a hit takes 10.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Tests.Actors;

public sealed class BulletTests
{
    private readonly ArmouryFixture armoury = new();

    /// <summary>One bullet straight along +z at 10 units a second, fired in the first frame.</summary>
    private Bullet Fire(string gunFields = "", string? bullet = null)
    {
        // gunFields is appended inside the gun's JSON, so it must begin with a comma. The 0.01 s
        // delay fits in the first frame, so the shot is out before the trigger goes off.
        var (_, trigger) = armoury.Gun(""", "forceShoot": 10, "startDelayShoot": 0.01""" + gunFields, bullet);
        armoury.Sim.RunFrames(1, 0.1f);
        trigger.Enabled = false;
        return Assert.Single(armoury.Bullets());
    }

    [Fact]
    public void A_bullet_that_touches_a_wall_is_removed_at_once()
    {
        armoury.Wall(3);
        var bullet = Fire();
        armoury.Sim.RunFrames(2, 0.1f);
        Assert.True(bullet.Transform.Position.Z < 3, "not there yet");
        Assert.False(bullet.IsDestroyed);
        armoury.Sim.RunFrames(1, 0.1f);
        Assert.True(bullet.IsDestroyed, $"at {bullet.Transform.Position}");
    }

    [Fact]
    public void The_bullets_of_one_volley_leave_the_muzzle_together()
    {
        var (_, trigger) = armoury.Gun(""", "startCountBullet": 5, "angleBulletShoot": 5, "startDelayShoot": 0.01""");
        armoury.Sim.RunFrames(1, 0.1f);
        trigger.Enabled = false;
        // The five start at one point and so overlap; if bullets counted as things to hit, some
        // would be gone after these frames.
        armoury.Sim.RunFrames(5, 0.1f);
        Assert.Equal(5, armoury.Bullets().Count);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_goes_three_seconds_after_it_starts()
    {
        var bullet = Fire();
        armoury.Sim.RunFrames(29, 0.1f);
        Assert.False(bullet.IsDestroyed);
        // 2.9 s have passed since the firing frame; two more frames reach 3.1 s.
        armoury.Sim.RunFrames(2, 0.1f);
        Assert.True(bullet.IsDestroyed);
    }

    [Fact]
    public void A_bullet_flies_on_through_an_enemys_solid_body()
    {
        var enemy = armoury.Enemy(new Vector3(0, 0, 2), trigger: false, solid: true);
        var bullet = Fire();
        armoury.Sim.RunFrames(5, 0.1f);
        Assert.False(bullet.IsDestroyed);
        Assert.True(bullet.Transform.Position.Z > 4, $"at {bullet.Transform.Position}");
        // Only the solid body is present, with no trigger volume, so the pass costs no health.
        Assert.Equal(100f, enemy.HealthBar.GetCountHealth());
    }

    [Theory]
    [InlineData(1, 1, false)]  // stops at the first enemy
    [InlineData(3, 3, false)]  // through two, stops at the third
    [InlineData(4, 3, true)]   // through all three, and on
    [InlineData(2, 2, false)]
    public void Each_enemy_hit_takes_the_damage_and_uses_one_hit_of_the_budget(int budget, int hurt, bool fliesOn)
    {
        var enemies = new[] { 2f, 4f, 6f }.Select(z => armoury.Enemy(new Vector3(0, 0, z), solid: true)).ToArray();
        var bullet = Fire($$""", "startCountRange": {{budget}}""");
        armoury.Sim.RunFrames(10, 0.1f);
        Assert.Equal(hurt, enemies.Count(e => e.HealthBar.GetCountHealth() == 90f));
        // Hits go from the nearest on, so the enemies past the budget must be untouched: with a
        // budget of 2, the one at z 6.
        Assert.All(enemies.Skip(hurt), e => Assert.Equal(100f, e.HealthBar.GetCountHealth()));
        Assert.Equal(fliesOn, !bullet.IsDestroyed);
    }

    [Fact]
    public void An_enemy_whose_health_runs_out_shows_its_burst_at_height_one_and_goes()
    {
        var enemy = armoury.Enemy(new Vector3(0, 3, 2), health: 20);
        enemy.Transform.Position = new Vector3(0, 0, 2);
        Fire(""", "startDamage": 25""");
        armoury.Sim.RunFrames(5, 0.1f);
        Assert.True(enemy.IsDestroyed);
        // 25 damage on 20 health ends at 0, not -5.
        Assert.Equal(0f, enemy.HealthBar.GetCountHealth());
        var burst = Assert.Single(armoury.Sim.Scene.FindAll<ParticleSystem>(), p => p.Name == "Burst");
        Assert.Equal(new Vector3(0, 1, 2), burst.Transform.Position);
    }

    [Fact]
    public void An_explosion_hurts_every_other_enemy_reaching_into_its_radius_once_and_the_enemy_hit_only_by_the_hit()
    {
        // A is hit at z 1.5 (the edge of its volume); B's volume reaches into the 0.5 sphere round the bullet, C's does not.
        var a = armoury.Enemy(new Vector3(0, 0, 2));
        // B's near edge is 1.2 - 0.8 = 0.4 from the line of flight, inside the 0.5 radius; C's is
        // 2 - 0.8 = 1.2, outside.
        var b = armoury.Enemy(new Vector3(1.2f, 0, 1.5f), radius: 0.8f);
        var c = armoury.Enemy(new Vector3(-2f, 0, 1.5f), radius: 0.8f);
        string bullet = armoury.BulletTemplate(""", "isExpload": true, "radius": 0.5""");
        Fire(bullet: bullet);
        armoury.Sim.RunFrames(3, 0.1f);
        // A at 90 rather than 80 shows that the explosion leaves out the enemy already hit.
        Assert.Equal((90f, 90f, 100f), (a.HealthBar.GetCountHealth(), b.HealthBar.GetCountHealth(), c.HealthBar.GetCountHealth()));
        Assert.Single(armoury.Sim.Scene.FindAll<ParticleSystem>(), p => p.Name == "Burst");
    }

    [Fact]
    public void A_plain_bullet_hurts_only_the_enemy_it_hits()
    {
        var a = armoury.Enemy(new Vector3(0, 0, 2));
        var b = armoury.Enemy(new Vector3(1.2f, 0, 1.5f), radius: 0.8f);
        Fire();
        armoury.Sim.RunFrames(3, 0.1f);
        Assert.Equal((90f, 100f), (a.HealthBar.GetCountHealth(), b.HealthBar.GetCountHealth()));
    }
}
