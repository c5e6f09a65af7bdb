/*
 * Exercises the registry's services on a level spawned by the constructor: coin drops and their
 * flight to the player, clearing and rebaking the walkable surface, stopping enemies, and the
 * stick. Some tests call the registry directly; others go through StartLevel and GameOver, because
 * a level's end is what stops the enemies and sends the coins flying. Work that is deferred, such
 * as destruction, baking and flights, needs frames run before its result can be asserted.
 */
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.Core;

/// <summary>The registry's level services: coins, the surface's rebuild, stopping enemies, the stick's two operations.</summary>
public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the random coin draws repeat from run to run, so the range asserted on
    /// their count cannot fail by chance.
    /// </summary>
    private readonly FlowFixture flow = new(seed: 12345);

    public GameManagerTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Searches the scene on each call, so a later call leaves out coins destroyed in between.
    /// </summary>
    private List<Coin> Coins() => flow.Sim.Scene.FindAll<Coin>();

    [Fact]
    public void About_six_coins_in_ten_drop_each_in_the_level_unrotated()
    {
        var at = new Vector3(3f, 0f, -2f);
        for (int i = 0; i < 1000; i++) flow.Registry.SpawnCoin(at);

        var coins = Coins();
        // 0.6 of 1000 with a standard deviation of about 15.5: four of them either side.
        Assert.InRange(coins.Count, 540, 660);
        Assert.All(coins, c =>
        {
            Assert.Same(flow.Level.Transform, c.Transform.Parent);
            Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
            Assert.Equal(at, c.Transform.Position);
        });
    }

    /// <summary>
    /// 0.39999998f is the float just below 0.4f. With 0.4f dropping a coin and its neighbour not,
    /// the pair pins the comparison as inclusive at exactly 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1)]
    [InlineData(0.39f, 0)]
    [InlineData(0.39999998f, 0)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void A_draw_of_at_least_the_threshold_drops_a_coin(float draw, int dropped)
    {
        flow.Registry.SpawnCoin(Vector3.Zero, draw);
        Assert.Equal(dropped, Coins().Count);
    }

    [Fact]
    public void Coins_leave_with_their_level()
    {
        // A draw of 0.5 is over the 0.4 threshold, so there is certainly a coin to lose.
        flow.Registry.SpawnCoin(Vector3.Zero, 0.5f);
        flow.Input.StartLevel();
        flow.Core.GameOver(playerLoser: true);
        flow.Input.RestartLevel();
        // The old level is destroyed at the end of the frame, so its coins can still be found
        // until one has run.
        flow.Sim.RunFrames(1);
        Assert.Empty(Coins());
    }

    [Fact]
    public void A_rebuild_takes_the_surface_away_at_once_and_bakes_it_again_after_a_hundredth()
    {
        flow.Surface.BuildNavMesh();
        int version = flow.Surface.BakeVersion;

        // Two requests in a row check that asking again while a bake is pending still ends with a
        // baked surface and nothing left scheduled.
        flow.Registry.BakedNavMesh();
        flow.Registry.BakedNavMesh();

        Assert.False(flow.Surface.HasData);
        Assert.True(flow.Registry.IsScheduled("Bake"));
        // A frame of 0.005 s is half the hundredth the bake waits for, so the surface must still
        // be empty after it.
        flow.Sim.RunFrames(1, 0.005f);
        Assert.False(flow.Surface.HasData);
        flow.Sim.RunUntil(() => flow.Surface.HasData, 10, "the surface was never baked again", 0.005f);
        Assert.Equal(version + 2, flow.Surface.BakeVersion);
        Assert.False(flow.Registry.IsScheduled("Bake"));

        flow.Registry.ClearNavMesh();
        Assert.False(flow.Surface.HasData);
    }

    [Fact]
    public void A_loss_stops_every_living_enemy_of_the_current_spawner_and_the_spawner_itself()
    {
        flow.Surface.BuildNavMesh();
        // The first child is the level's floor; any object in the level would do to carry the
        // spawner.
        var spawner = flow.Level.Transform.Children[0].SceneObject.AddComponent<EnemySpawner>();
        var enemies = new List<Enemy>();
        flow.Library.AddTemplate("walker", """
            { "name": "Walker", "components": [ { "type": "Animator" }, { "type": "Enemy", "animator": "@" }, { "type": "NavigationAgent" } ] }
            """);
        for (int i = 0; i < 3; i++)
        {
            var body = flow.SpawnInLevel("walker", new Vector3(-3f + 3f * i, 0f, 4f));
            // The controller declares the Idle trigger so that GetTriggerCount can later show how
            // often the stop fired it.
            body.GetComponent<Animator>()!.Controller = new AnimatorController("walker").AddTrigger(AnimationParameters.Idle);
            enemies.Add(body.GetComponent<Enemy>()!);
        }
        spawner.AllEnemies.AddRange(enemies);
        flow.Registry.EnemySpawner = spawner;
        // The agents get two frames on the baked surface before they are given a destination,
        // which SetDestination must accept.
        flow.Sim.RunFrames(2);
        // The target is at least ten units away, from z 4 to z -6, so the enemies are still on
        // their way when the level ends.
        foreach (var enemy in enemies) Assert.True(enemy.GetComponent<NavigationAgent>()!.SetDestination(new Vector3(0f, 0f, -6f)));
        // The destroyed enemy stays in AllEnemies, so the loss has to step over a dead entry
        // between two living ones.
        flow.Sim.Scene.Destroy(enemies[1].SceneObject);
        // An endless routine ends only when something stops it, so its state shows whether the
        // spawner itself was stopped.
        var checkEmpty = spawner.StartRoutine(Forever());
        flow.Sim.RunFrames(1);
        flow.Input.StartLevel();
        Assert.All([enemies[0], enemies[2]], e => Assert.True(Heading(e)));

        flow.Core.GameOver(playerLoser: true);

        Assert.False(checkEmpty.IsRunning);
        Assert.All([enemies[0], enemies[2]], e => Assert.False(Heading(e)));
        Assert.All([enemies[0], enemies[2]], e => Assert.Equal(1, e.GetComponent<Animator>()!.GetTriggerCount(AnimationParameters.Idle)));
        // Stopping leaves the list alone: the dead entry is still counted.
        Assert.Equal(3, spawner.AllEnemies.Count);
    }

    [Fact]
    public void An_end_without_a_live_spawner_skips_it()
    {
        // The spawner sits inside the level, so the restart destroys it while the registry keeps
        // its reference. Live() then returns false although the field was not cleared.
        var spawner = flow.Level.Transform.Children[0].SceneObject.AddComponent<EnemySpawner>();
        flow.Registry.EnemySpawner = spawner;
        flow.Input.StartLevel();
        flow.Core.GameOver(playerLoser: true);
        flow.Input.RestartLevel();
        flow.Sim.RunFrames(2);
        Assert.False(flow.Registry.EnemySpawner.Live());

        flow.Input.StartLevel();
        flow.Core.GameOver(playerLoser: true);
        Assert.True(flow.Control(1));
    }

    [Fact]
    public void After_a_win_every_coin_flies_in_and_is_credited_as_it_reaches_the_player()
    {
        var far = new Vector3(6f, 0f, 6f);
        flow.Registry.SpawnCoin(far, 1f);
        flow.Registry.SpawnCoin(-far, 1f);
        // Each coin is worth three here, so the two together must add 6 to the money.
        flow.Registry.countAddCoins = 3;
        flow.Sim.RunFrames(1);
        int money = flow.Data.Money;
        Assert.All(Coins(), c => Assert.False(c.IsActive));
        flow.Input.StartLevel();

        flow.Core.GameOver(playerLoser: false);

        // Each flight's first step runs at once: the coins leave their spots in the same frame.
        Assert.All(Coins(), c => Assert.NotEqual(far, c.Transform.Position));
        Assert.All(Coins(), c => Assert.NotEqual(-far, c.Transform.Position));
        // The end itself pays nothing; money is credited when a coin arrives.
        Assert.Equal(money, flow.Data.Money);
        flow.Sim.RunUntil(() => Coins().Count == 0, 60, "the coins never reached the player");
        Assert.Equal(money + 6, flow.Data.Money);
        Assert.Equal(money + 6, flow.Saved("money"));
    }

    [Fact]
    public void Hiding_the_stick_makes_it_transparent_white_yet_it_still_steers()
    {
        var background = flow.Stick.Background!;
        var handle = flow.Stick.Handle!;
        // A colour that is neither white nor transparent shows that hiding replaces the whole
        // colour and not just its alpha.
        background.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);

        flow.Stick.HideJoystick(false);
        Assert.Equal(Color.White.WithAlpha(0f), background.Color);
        Assert.Equal(Color.White.WithAlpha(0f), handle.Color);

        flow.Script.LeftStick(new Vector2(0f, 1f));
        flow.Sim.RunUntil(() => flow.Stick.Vertical > 0f, 10, "a hidden stick stopped steering");

        flow.Stick.HideJoystick(true);
        Assert.Equal(Color.White, background.Color);
        Assert.Equal(Color.White, handle.Color);
    }

    [Fact]
    public void Clearing_the_stick_zeroes_it_centres_the_handle_and_hides_the_base()
    {
        // The base is shown first so that finding it inactive afterwards proves ClearJoystick hid
        // it.
        flow.Stick.ShowBackground(true);
        flow.Script.LeftStick(new Vector2(1f, 0f));
        flow.Sim.RunUntil(() => flow.Stick.Horizontal > 0f, 10, "the pad never steered the stick");
        var knob = flow.Stick.Handle!.GetComponent<RectTransform>()!;
        Assert.NotEqual(Vector2.Zero, knob.AnchoredPosition);

        flow.Stick.ClearJoystick();

        Assert.Equal(Vector2.Zero, flow.Stick.Direction);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        Assert.False(flow.Stick.Background!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stick_object_is_shown_or_hidden_whole(bool value)
    {
        // Setting the opposite state first means the second call has to change something, whatever
        // state the stick began in.
        flow.Registry.ActiveJoystick(!value);
        flow.Registry.ActiveJoystick(value);
        Assert.Equal(value, flow.Stick.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A path may still be pending just after SetDestination, so either a ready or a pending path
    /// counts as heading somewhere.
    /// </summary>
    private static bool Heading(Enemy enemy)
    {
        var agent = enemy.GetComponent<NavigationAgent>()!;
        return agent.HasPath || agent.PathPending;
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
