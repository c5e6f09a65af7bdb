/*
 * Sets up a current level by hand, fires one exploding bullet at an enemy in it, then destroys the
 * level and looks for leftovers. The level must be assigned to GameData before the gun fires,
 * because the test expects the bullet to have it as parent.
 */
using System.Numerics;
using Gunwright.Engine.Services;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.Actors;

/// <summary>What guns, bullets and dying actors create belongs to the live level and goes with it.</summary>
public sealed class LevelOwnershipTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly ArmouryFixture armoury = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Bullets_explosions_and_death_bursts_are_made_in_the_level_and_leave_with_it()
    {
        folder.Install(armoury.Sim);
        OutsideServices.InstallRecording(armoury.Sim);
        var data = armoury.Sim.Scene.CreateObject("GameData").AddComponent<GameData>();
        var level = armoury.Sim.Scene.CreateObject("Level");
        data.CurrentLvl = level;

        var enemy = armoury.Enemy(new Vector3(0, 0, 2), health: 10);
        armoury.Enemy(new Vector3(0.8f, 0, 1.5f), health: 50);
        // The delay is far shorter than the 0.1 s frame, so one frame fires. At 10 units a second
        // the bullet then needs the next few frames to reach the enemy.
        var (_, trigger) = armoury.Gun(""", "forceShoot": 10, "startDelayShoot": 0.01, "startCountRange": 2""",
            armoury.BulletTemplate(""", "isExpload": true, "radius": 1"""));
        armoury.Sim.RunFrames(1, 0.1f);
        // Without this each following frame would fire again.
        trigger.Enabled = false;
        var bullet = Assert.Single(armoury.Bullets());
        Assert.Same(level.Transform, bullet.Transform.Parent);
        armoury.Sim.RunFrames(3, 0.1f);

        Assert.True(enemy.IsDestroyed);
        var made = level.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Contains("Burst", made);
        Assert.True(made.Count(n => n == "Burst") >= 2, $"an explosion and a death burst: {string.Join(", ", made)}");

        armoury.Sim.Scene.Destroy(level);
        armoury.Sim.RunFrames(1);
        Assert.Empty(armoury.Bullets());
        // Roots are searched too, since a burst created outside the level would outlive it there.
        Assert.DoesNotContain(armoury.Sim.Scene.Roots, o => o.Name == "Burst");
    }
}
