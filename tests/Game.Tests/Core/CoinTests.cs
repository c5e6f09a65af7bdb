/*
 * Drops coins into a spawned level and follows each through pickup, flight and removal, comparing
 * the player's money before and after. Crediting and removal are separate moments: money is added
 * at pickup, while the object lasts until its flight ends. A flight starts either because the
 * player is within reach or because a test calls ActiveCoin itself.
 */
using System.Numerics;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.Core;

/// <summary>A coin dropped into the level: picked up strictly within reach, credited once, gone when its flight ends.</summary>
public sealed class CoinTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so money and coins never carry
    /// over from one case to another.
    /// </summary>
    private readonly FlowFixture flow = new();

    public CoinTests() => flow.Spawn();

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// The coin is found again by its exact position, and Single throws if none or several match,
    /// so two coins must not be dropped at the same spot.
    /// </summary>
    private Coin Drop(Vector3 at)
    {
        flow.Registry.SpawnCoin(at, 1f);
        return flow.Sim.Scene.FindAll<Coin>().Single(c => c.Transform.Position == at);
    }

    private Vector3 PlayerAt => flow.Registry.Player!.Transform.Position;

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.999f, true)]
    public void Only_a_player_strictly_within_reach_picks_a_coin_up(float distance, bool picked)
    {
        int money = flow.Data.Money;
        var coin = Drop(PlayerAt + new Vector3(distance, 0f, 0f));
        flow.Sim.RunFrames(1);
        Assert.Equal(picked, coin.IsActive);
        Assert.Equal(picked ? money + 1 : money, flow.Data.Money);
    }

    [Fact]
    public void A_coin_is_credited_once_at_the_income_and_saved_at_once()
    {
        // An income of 3 instead of 1 shows that the credit follows countAddCoins.
        flow.Registry.countAddCoins = 3;
        int money = flow.Data.Money;
        var coin = Drop(PlayerAt + new Vector3(0.5f, 0f, 0f));

        flow.Sim.RunFrames(1, 0.1f);
        Assert.True(coin.IsActive);
        Assert.Equal(money + 3, flow.Data.Money);
        Assert.Equal(money + 3, flow.Saved("money"));
        flow.Sim.RunUntil(() => coin.SceneObject.IsDestroyed, 20, "the coin never finished its flight", 0.1f);
        // The money is checked again after the flight, since a second credit on arrival would show
        // only here.
        Assert.Equal(money + 3, flow.Data.Money);
    }

    [Fact]
    public void A_coin_sent_off_lands_in_the_player_when_its_time_is_up_and_goes_one_frame_later()
    {
        int money = flow.Data.Money;
        var coin = Drop(PlayerAt + new Vector3(8f, 0f, 0f));
        // This frame must run before ActiveCoin, whose immediate step counts the last frame's
        // length.
        flow.Sim.RunFrames(1, 0.1f);

        // The first step runs at once and counts the last frame's 0.1 s: 0.5 s are up four frames on.
        coin.ActiveCoin();
        // One step of 0.1 s out of 0.5 s covers a fifth of the way, leaving 8 * 0.8 = 6.4 m to the
        // player.
        Assert.Equal(PlayerAt.X + 8f * 0.8f, coin.Transform.Position.X, 3);
        Assert.Equal(money, flow.Data.Money);
        flow.Sim.RunFrames(4, 0.1f);
        Assert.False(coin.SceneObject.IsDestroyed);
        Assert.Equal(PlayerAt.X, coin.Transform.Position.X, 3);
        flow.Sim.RunFrames(1, 0.1f);
        Assert.True(coin.SceneObject.IsDestroyed);
        // Within reach on the way in: credited although it was sent off uncredited.
        Assert.Equal(money + 1, flow.Data.Money);
    }

    [Fact]
    public void A_coin_sent_off_without_a_player_goes_at_its_next_step_uncredited()
    {
        int money = flow.Data.Money;
        var coin = Drop(new Vector3(8f, 0f, 8f));
        flow.Sim.Scene.Destroy(flow.Registry.Player!.SceneObject);
        flow.Sim.RunFrames(1);

        coin.ActiveCoin();
        flow.Sim.RunFrames(1);

        Assert.True(coin.SceneObject.IsDestroyed);
        Assert.Equal(money, flow.Data.Money);
    }
}
