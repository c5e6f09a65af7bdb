/*
 * Follows a coin from being dropped to being destroyed, checking when it is picked up, when the
 * money arrives and where its flight ends. A coin starts flying either because the player is
 * within reach during a frame or because it is sent off, by ActiveCoin or by a win. Being sent off
 * earns nothing by itself: the credit comes when the coin passes within reach. The tests step
 * frames of a chosen length, often 0.1 s, so that the progress of a flight can be worked out by
 * hand.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.World;

/// <summary>
/// A coin dropped into the level: picked up strictly within reach, credited once at the
/// income and saved before it flies, gone when its first flight ends. The flow's own coin
/// has a reach of 1 and flies for 0.5 s; the game's coin template is looked at last.
/// </summary>
public sealed class CoinTests : IDisposable
{
    private readonly FlowFixture flow = new();

    public CoinTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// The spawned coin is found again by its exact position. It must therefore be looked up before
    /// a frame can move it, and no two coins may lie at the same spot, or Single throws.
    /// </summary>
    private Coin Drop(Vector3 at)
    {
        flow.Registry.SpawnCoin(at, 1f);
        return flow.Sim.Scene.FindAll<Coin>().Single(c => c.Transform.Position == at);
    }

    /// <summary>A coin of its own flight: it rises <paramref name="rise"/> metres by its end and stays up there.</summary>
    private Coin DropRising(Vector3 at, float rise)
    {
        // The template is added once for a fixture and reused afterwards, so the rise of the first
        // call holds for later ones. A test that needs two different rises needs two template
        // names.
        if (!flow.Library.HasTemplate("rising_coin"))
            flow.Library.AddTemplate("rising_coin", $$"""
                { "name": "RisingCoin", "components": [ { "type": "Coin", "moveSpeed": 0.5, "distanceToCoint": 1,
                  "offsetCurve": [0, {{rise}}, 0], "moveCurve": [[0, 0, 0, 0], [1, 1, 0, 0]] } ] }
                """);
        return flow.SpawnInLevel("rising_coin", at).GetComponent<Coin>()!;
    }

    /// <summary>
    /// Read from the living player at every use, so it cannot be used after a test has destroyed
    /// the player.
    /// </summary>
    private Vector3 PlayerAt => flow.Registry.Player!.Transform.Position;

    /// <summary>
    /// Distance is measured in three dimensions and compared strictly with the reach of 1. The last
    /// row is √(0.49 + 0.49) ≈ 0.99 away and so just inside.
    /// </summary>
    [Theory]
    [InlineData(1.001f, 0f, false)]
    [InlineData(1f, 0f, false)]      // exactly at the reach: not yet
    [InlineData(0.999f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.999f, true)]   // the reach is a sphere: straight up counts
    [InlineData(0f, 1f, false)]
    [InlineData(0.7f, 0.7f, true)]   // 0.99 away on the slant
    public void Only_a_player_strictly_within_reach_picks_a_coin_up(float sideways, float up, bool picked)
    {
        int money = flow.Data.Money;
        var coin = Drop(PlayerAt + new Vector3(sideways, up, 0f));
        flow.Sim.RunFrames(1);
        Assert.Equal(picked, coin.IsActive);
        Assert.Equal(picked ? money + 1 : money, flow.Data.Money);
    }

    [Fact]
    public void A_coin_is_credited_once_at_the_income_and_saved_before_it_flies()
    {
        flow.Registry.countAddCoins = 3;
        int money = flow.Data.Money;
        var coin = Drop(PlayerAt + new Vector3(0.5f, 0f, 0f));

        // One frame of 0.1 s is a fifth of the flight, so the credit, the saved value and the
        // counter are all checked while the coin is still in the air.
        flow.Sim.RunFrames(1, 0.1f);
        Assert.True(coin.IsActive);
        Assert.Equal(money + 3, flow.Data.Money);
        Assert.Equal(money + 3, flow.Saved("money"));
        Assert.Equal((money + 3).ToString(), flow.Ui.cointText!.Value);
        flow.Sim.RunUntil(() => coin.SceneObject.IsDestroyed, 20, "the coin never finished its flight", 0.1f);
        // Checked again after the coin is gone: arriving in the player must not pay a second time.
        Assert.Equal(money + 3, flow.Data.Money);
    }

    [Fact]
    public void A_coin_the_player_stands_on_is_credited_once_however_long_it_stays()
    {
        int money = flow.Data.Money;
        // The coins lie 0.1, 0.2 and 0.3 from the player, within reach but apart, as Drop needs.
        // ToList makes the drops happen here, before the frames below.
        var coins = Enumerable.Range(0, 3).Select(i => Drop(PlayerAt + new Vector3(0.1f * (i + 1), 0f, 0f))).ToList();
        flow.Sim.RunFrames(60);
        Assert.All(coins, c => Assert.True(c.SceneObject.IsDestroyed));
        Assert.Equal(money + 3, flow.Data.Money);
    }

    [Fact]
    public void A_coin_sent_off_lands_in_the_player_when_its_time_is_up_and_goes_one_frame_later()
    {
        int money = flow.Data.Money;
        // Eight metres is far outside the reach of 1, so the next frame leaves the coin lying and
        // the flight starts with ActiveCoin alone.
        var coin = Drop(PlayerAt + new Vector3(8f, 0f, 0f));
        // Sets the length of the last frame to 0.1 s, which the first step of the flight then
        // counts.
        flow.Sim.RunFrames(1, 0.1f);

        // The first step runs at once and counts the last frame's 0.1 s: 0.5 s are up four frames on.
        coin.ActiveCoin();
        // 0.1 s of 0.5 s is a fifth of the way, so four fifths of the 8 m remain: 6.4 m from the
        // player.
        Assert.Equal(PlayerAt.X + 8f * 0.8f, coin.Transform.Position.X, 3);
        Assert.Equal(money, flow.Data.Money);
        flow.Sim.RunFrames(4, 0.1f);
        // With 0.5 s used up the coin stands in the player for this frame, and the next one
        // removes it.
        Assert.False(coin.SceneObject.IsDestroyed);
        Assert.Equal(PlayerAt.X, coin.Transform.Position.X, 3);
        flow.Sim.RunFrames(1, 0.1f);
        Assert.True(coin.SceneObject.IsDestroyed);
        // Within reach on the way in: credited although it was sent off uncredited.
        Assert.Equal(money + 1, flow.Data.Money);
    }

    [Fact]
    public void A_win_sends_every_coin_and_credits_only_those_that_pass_within_reach()
    {
        flow.Registry.countAddCoins = 2;
        // This coin and the next start about 8.5 m from the player on opposite sides, so neither
        // can be credited before the win sends them off.
        var near = Drop(PlayerAt + new Vector3(6f, 0f, 6f));
        var far = Drop(PlayerAt - new Vector3(6f, 0f, 6f));
        // This one's flight ends two metres over the player's head, never within reach.
        var high = DropRising(PlayerAt + new Vector3(0f, 0f, 7f), 2f);
        flow.Sim.RunFrames(1);
        int money = flow.Data.Money;
        flow.Input.StartLevel();

        flow.Core.GameOver(playerLoser: false);
        // Compared right after the win, before a frame has run: sending the coins pays nothing
        // yet.
        Assert.Equal(money, flow.Data.Money);
        flow.Sim.RunUntil(() => high.SceneObject.IsDestroyed, 60, "the rising coin never ended its flight");
        flow.Sim.RunFrames(1);

        Assert.All([near, far, high], c => Assert.True(c.SceneObject.IsDestroyed));
        // IsActive tells whether a coin was picked up, not whether it flew: the high coin flew to
        // its end and still reads false.
        Assert.Equal((true, true, false), (near.IsActive, far.IsActive, high.IsActive));
        // Two coins were credited at an income of 2 each, which makes 4.
        Assert.Equal(money + 4, flow.Data.Money);
        Assert.Equal(money + 4, flow.Saved("money"));
    }

    [Fact]
    public void A_coin_sent_off_without_a_player_goes_at_its_next_step_uncredited()
    {
        int money = flow.Data.Money;
        // Placed at fixed coordinates and dropped while the player still exists. The player is
        // then destroyed, so the flight has nobody to aim at.
        var coin = Drop(new Vector3(8f, 0f, 8f));
        flow.Sim.Scene.Destroy(flow.Registry.Player!.SceneObject);
        flow.Sim.RunFrames(1);

        coin.ActiveCoin();
        flow.Sim.RunFrames(1);

        Assert.True(coin.SceneObject.IsDestroyed);
        Assert.Equal(money, flow.Data.Money);
    }

    [Fact]
    public void A_flight_whose_last_frame_runs_past_its_time_ends_in_the_player_not_beyond()
    {
        flow.Library.AddTemplate("quick_coin", """
            { "name": "QuickCoin", "components": [ { "type": "Coin", "moveSpeed": 0.25, "distanceToCoint": 1 } ] }
            """);
        var coin = flow.SpawnInLevel("quick_coin", PlayerAt + new Vector3(6f, 0f, 0f)).GetComponent<Coin>()!;
        flow.Sim.RunFrames(1, 0.1f);

        coin.ActiveCoin(); // 0.1 s of 0.25 at once
        // 0.1 s at once and two frames more make 0.3 s of a 0.25 s flight, a progress of 1.2. Not
        // held at 1, it would carry the coin 0.2 · 6 = 1.2 m past the player.
        flow.Sim.RunFrames(2, 0.1f); // 0.3 s: past the end
        // Running over the time does not shorten the coin's life: it still spends one frame at its
        // end point.
        Assert.False(coin.SceneObject.IsDestroyed);
        Assert.Equal(PlayerAt.X, coin.Transform.Position.X, 4);
    }

    [Fact]
    public void A_coin_with_no_flight_time_is_credited_and_gone_in_the_frame_it_is_picked_up()
    {
        // The moveSpeed value is the flight's duration, so 0 would put a zero into a division of
        // elapsed time by duration.
        flow.Library.AddTemplate("instant_coin", """
            { "name": "InstantCoin", "components": [ { "type": "Coin", "moveSpeed": 0, "distanceToCoint": 1 } ] }
            """);
        int money = flow.Data.Money;
        var at = PlayerAt + new Vector3(0.5f, 0f, 0f);
        var coin = flow.SpawnInLevel("instant_coin", at).GetComponent<Coin>()!;
        flow.Sim.RunFrames(1);

        Assert.True(coin.SceneObject.IsDestroyed);
        // The coin must not have moved at all. A position spoilt by a division by zero would fail
        // this comparison too.
        Assert.Equal(at, coin.Transform.Position);
        Assert.Equal(money + 1, flow.Data.Money);
    }

    [Fact]
    public void The_games_coin_is_a_spinning_gold_disc_picked_up_within_three_metres_that_lands_in_the_player()
    {
        var template = flow.Library.Get("coin");
        var model = template.Root.GetComponentInChildren<ItemFloat>()!;
        Assert.True(model.Rotate && model.Float);
        Assert.NotSame(template.Root, model.SceneObject); // the root flies, the model floats on it
        Assert.Equal(MeshShape.Cylinder, template.Root.GetComponentInChildren<MeshRenderer>()!.Shape);

        int money = flow.Data.Money;
        // Exactly 3 m is still out of reach for the game's coin, and 2.99 m is within it.
        var outOfReach = flow.SpawnInLevel("coin", PlayerAt + new Vector3(3f, 0f, 0f)).GetComponent<Coin>()!;
        var inReach = flow.SpawnInLevel("coin", PlayerAt + new Vector3(0f, 0f, 2.99f)).GetComponent<Coin>()!;
        flow.Sim.RunFrames(1);
        Assert.Equal((false, true), (outOfReach.IsActive, inReach.IsActive));
        Assert.Equal(money + 1, flow.Data.Money);

        var lastSeen = inReach.Transform.Position;
        float highest = 0f;
        while (!inReach.SceneObject.IsDestroyed)
        {
            // Recorded before each frame, because the coin is gone after the last one. What
            // remains after the loop is the place where the flight ended.
            lastSeen = inReach.Transform.Position;
            highest = MathF.Max(highest, lastSeen.Y - PlayerAt.Y);
            flow.Sim.RunFrames(1);
            // The loop ends when the coin is destroyed, so this bound turns a coin that never
            // lands into a failure rather than an endless test.
            Assert.True(flow.Sim.Time.FrameCount < 200, "the coin never ended its flight");
        }
        Assert.True(highest > 1f, $"the coin rose only {highest} m on its way");
        Assert.True(Vector3.Distance(lastSeen, PlayerAt) < 0.05f, $"the coin ended its flight at {lastSeen}, not in the player at {PlayerAt}");
    }
}
