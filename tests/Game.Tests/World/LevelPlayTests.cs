/*
 * Plays two campaign levels from the start tap to their end, one to a win and one to a loss.
 * StartLevel comes first, as it spawns the level and taps the start control; WalkToNearestPickup
 * then steers the character until it has a gun and the game is active. After that the tests step
 * the simulation until the state they wait for appears, dealing damage or removing the gun
 * directly on the objects. The world, its simulation and its input script are shared by these
 * helpers and made anew for each test, since xUnit builds a new instance of the class each time.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.World;

/// <summary>
/// The game's own levels played from the main scene through the pointer a player uses:
/// a tap on the start control, then the stick held towards the nearest pickup.
/// </summary>
public sealed class LevelPlayTests : IDisposable
{
    /// <summary>
    /// The stick's offset is measured from this point, so the press and the later moves must both
    /// use it.
    /// </summary>
    private static readonly Vector2 StickCentre = new(540, 500);

    private readonly MainWorld world = new(seed: 5);
    private readonly Simulation sim;
    private readonly ScriptedInput script;

    public LevelPlayTests()
    {
        sim = world.Sim;
        script = world.Script;
    }

    public void Dispose() => world.Dispose();

    private GameManager Registry => GameManager.Instance;

    /// <summary>
    /// Looked up at each use, and a missing player ends the test with a clear message instead of a
    /// null reference.
    /// </summary>
    private Player Player => Registry.Player ?? throw new Xunit.Sdk.XunitException("no player is registered");

    /// <summary>Spawns the campaign's level at <paramref name="template"/> and starts it with a tap.</summary>
    private void StartLevel(int template)
    {
        // Set ahead of the frames that spawn the level. The index counts from zero, so 2 gives
        // level_03.
        GameData.Instance.LevelNumTemplates = template;
        sim.RunFrames(3);
        script.Click(new Vector2(540, 1000));
        // The tap is played over several frames, so the script must run empty before its effect is
        // checked.
        sim.RunUntil(() => script.PendingFrames == 0, 10, "the tap was not played out");
        sim.RunFrames(2);
        Assert.False(GameUI.Instance.Buttons[0].ActiveInHierarchy, "the start control should be gone");
    }

    /// <summary>Holds the stick towards the nearest pickup until the character has taken a gun.</summary>
    private void WalkToNearestPickup()
    {
        script.PointerDown(StickCentre);
        // The condition also does the steering: each time it is asked, it aims again from where
        // the character now stands, and it ends once the player is active.
        sim.RunUntil(() =>
        {
            if (Player.IsActiveGame) return true;
            var pickups = sim.Scene.FindAll<GunPickUp>().Where(p => p.Live()).ToList();
            var nearest = pickups.OrderBy(p => Vector3.Distance(p.Transform.Position, Player.Transform.Position)).First();
            var way = nearest.Transform.Position - Player.Transform.Position;
            // Ground X and Z become the pointer's X and Y, at a fixed length of 150 whatever the
            // distance. A pickup 3 along X and 4 along Z gives (0.6, 0.8) * 150 = (90, 120), so
            // the pointer goes to (630, 620).
            var deflection = Vector2.Normalize(new Vector2(way.X, way.Z)) * 150f;
            // A new move waits until the last has been played, or old directions would pile up and
            // the character would follow them late.
            if (script.PendingFrames == 0) script.MovePointer(StickCentre + deflection);
            return false;
        }, 600, "the character never reached a pickup");
        script.PointerUp();
        sim.RunFrames(2);
    }

    /// <summary>
    /// Gives null for a spawner that is no longer live, so the win loop needs just one check for
    /// the gap between waves.
    /// </summary>
    private EnemySpawner? CurrentSpawner => Registry.EnemySpawner.Live() ? Registry.EnemySpawner : null;

    [Fact]
    public void The_first_pickup_opens_the_doors_and_announces_the_waves_and_killing_every_enemy_wins_the_level()
    {
        StartLevel(2); // level_03: two rooms joined by two doors, three waves
        var layout = Registry.LevelSetting!;
        Assert.Equal(2, layout.AllDoors.Count);
        Assert.All(layout.AllDoors, d => Assert.False(d.IsUnlocked));
        int bakesBeforeFight = Registry.NavigationSurface!.BakeVersion;
        Assert.True(bakesBeforeFight > 0, "the surface should have been built when the level started");
        var caption = GameUI.Instance.animatorAction[0];
        // The count before the fight is kept because the check below is on the difference: exactly
        // one more announcement.
        int announcements = caption.GetTriggerCount(GameUI.CaptionTrigger);

        WalkToNearestPickup();
        // WalkToNearestPickup runs two more frames after the gun is taken, so this time is
        // slightly late; the 0.1 second margin below takes that up.
        float announcedAt = sim.Time.TimeSinceStart;
        Assert.NotNull(Player.CurrentGun);
        Assert.False(GameUI.Instance.Fog!.ActiveSelf);
        Assert.All(layout.AllDoors, d => Assert.True(d.IsUnlocked));
        Assert.DoesNotContain(sim.Scene.FindAll<GunPickUp>(), p => p.Live() && !p.SceneObject.IsDestroyPending);
        Assert.Equal(announcements + 1, caption.GetTriggerCount(GameUI.CaptionTrigger));
        sim.RunFrames(3);
        Assert.True(Registry.NavigationSurface.BakeVersion > bakesBeforeFight, "the surface should be rebuilt when the doors unlock");

        // Released a delay after the announcement, not before.
        var waves = Registry.WaveSetting!;
        Assert.Equal(0, waves.NumSpawner);
        sim.RunUntil(() => waves.NumSpawner == 1, 200, "wave 1 never came");
        Assert.InRange(sim.Time.TimeSinceStart - announcedAt, waves.DelayActiveSeconds - 0.1f, waves.DelayActiveSeconds + 0.1f);

        // Every enemy of each wave is killed by the damage bullets deal; the waves follow one another to the win.
        int level = GameData.Instance.Level;
        int wavesSeen = 1;
        // The killing happens inside the condition, so enemies that appear later in a wave are
        // caught on a later pass. With no spawner there is nobody to hit, and only the game-over
        // flag is read.
        sim.RunUntil(() =>
        {
            if (waves.NumSpawner > wavesSeen) wavesSeen = waves.NumSpawner;
            var spawner = CurrentSpawner;
            if (spawner == null) return GameCore.Instance.isGameOver;
            foreach (var enemy in spawner.GetActiveEnemy())
            {
                enemy.TakeDamage(100_000);
                enemy.CheckHealth();
            }
            return GameCore.Instance.isGameOver;
        }, 60 * 120, "the level was never won");
        // Tied to the three waves of level_03: if that level gets more or fewer, this number must
        // change too.
        Assert.Equal(3, wavesSeen);
        Assert.True(waves.EndSpawner);
        Assert.True(GameUI.Instance.Buttons[2].ActiveSelf, "the next-level control should show after a win");
        Assert.Equal(level + 1, GameData.Instance.Level);
        Assert.True(Player.HealthBar.GetCountHealth() > 0f);
    }

    [Fact]
    public void Standing_still_among_enemies_with_a_silent_gun_loses_the_level_once()
    {
        StartLevel(0);
        WalkToNearestPickup();
        // Without a gun the character still aims, but nothing is fired: the grunts get to it.
        Destroy(Player.CurrentGun!.SceneObject);
        // Both are read before the loss, so that the checks below compare against them: one more
        // attempt, the same level.
        int attempt = GameData.Instance.Attempt;
        int level = GameData.Instance.Level;
        sim.RunUntil(() => GameCore.Instance.isGameOver, 60 * 120, "the character never fell");
        // The extra frames give a loss counted twice time to show, as the attempt would then be
        // two higher.
        sim.RunFrames(5);
        Assert.True(GameUI.Instance.Buttons[1].ActiveSelf, "the restart control should show after a loss");
        Assert.False(GameUI.Instance.Buttons[2].ActiveSelf);
        Assert.Equal(attempt + 1, GameData.Instance.Attempt);
        Assert.Equal(level, GameData.Instance.Level);
        Assert.False(Player.SceneObject.ActiveSelf);
    }

    private void Destroy(SceneObject o) => sim.Scene.Destroy(o);
}
