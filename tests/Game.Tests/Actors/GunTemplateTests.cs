using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;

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
            if (bullets.Count > seen)
            {
                volleys++;
                if (firstVolley.Count == 0)
                {
                    firstVolley.AddRange(bullets);
                    flashed = flash.IsPlaying;
                    fromMuzzle = bullets.TrueForAll(b => Vector3.Distance(b.Transform.Position, muzzle.Position) < 1e-5f);
                }
            }
            seen = bullets.Count;
        }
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

        Assert.True(ak.Volleys > pistol.Volleys && pistol.Volleys > shot.Volleys, "the rifle fires most often, the shotgun least");
        Assert.True(shot.PerVolley > 1 && ak.PerVolley == 1 && pistol.PerVolley == 1, "only the shotgun fans");
        Assert.True(pistol.Damage > ak.Damage && pistol.Damage > shot.Damage, "the pistol hits hardest per bullet");
        Assert.True(ak.Speed > pistol.Speed && pistol.Speed > shot.Speed, "rifle rounds fly fastest, pellets slowest");
    }
}
