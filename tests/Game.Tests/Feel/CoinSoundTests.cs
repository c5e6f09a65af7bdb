/*
 * Drops coins near and far from the character and counts the "coin" clips among the speaker's
 * one-shots. The count covers the fixture's whole life, so tests compare running totals. The
 * feel_coin template fixes the reach at 1.5, which puts coins at distance 1 inside it and one at 8
 * outside.
 */
using System.Numerics;
using Gunwright.Game.World;

namespace Gunwright.Game.Tests.Feel;

/// <summary>The coin chime: once for each coin credited, never for one that is not, never with sound off.</summary>
public sealed class CoinSoundTests : IDisposable
{
    private readonly FeelFixture f = new();

    public CoinSoundTests() => f.Flow.Library.AddTemplate("feel_coin", """
        { "name": "Coin", "components": [ { "type": "Coin", "moveSpeed": 0.3, "distanceToCoint": 1.5 } ] }
        """);

    public void Dispose() => f.Dispose();

    private int Chimes() => f.Speaker.OneShots.Count(c => c.Clip?.Name == "coin");

    private Coin Drop(Vector3 at) => f.Flow.SpawnInLevel("feel_coin", at).GetComponent<Coin>()!;

    [Fact]
    public void Each_coin_credited_chimes_once_however_long_it_flies_and_one_out_of_reach_stays_silent()
    {
        var far = Drop(new Vector3(8, 0, 0));
        f.Sim.RunFrames(5);
        Assert.Equal(0, Chimes());

        var near = Drop(new Vector3(1, 0, 0));
        var nearToo = Drop(new Vector3(-1, 0, 0));
        f.Sim.RunFrames(3);
        // Both coins are still in the level when their chimes are counted, so the sound comes with
        // the credit and not with the landing.
        Assert.True(near.IsActive && nearToo.IsActive);
        Assert.Equal(2, Chimes());

        f.Sim.RunFrames(60);
        Assert.Equal(2, Chimes());
        Assert.False(far.IsActive);
    }

    [Fact]
    public void A_coin_that_lands_and_goes_in_the_frame_it_is_credited_still_chimes()
    {
        // With moveSpeed 0 the coin is credited and destroyed within the three frames below, so
        // its chime must not depend on the coin living on.
        f.Flow.Library.AddTemplate("feel_quick_coin", """
            { "name": "Coin", "components": [ { "type": "Coin", "moveSpeed": 0, "distanceToCoint": 1.5 } ] }
            """);
        var coin = f.Flow.SpawnInLevel("feel_quick_coin", new Vector3(1, 0, 0)).GetComponent<Coin>()!;
        f.Sim.RunFrames(3);

        Assert.True(coin.IsDestroyed);
        Assert.Equal(1, Chimes());
    }

    [Fact]
    public void A_coin_dropped_as_the_newest_things_in_the_level_go_still_chimes()
    {
        var bullets = Enumerable.Range(0, 6).Select(_ => f.Enemies.Bullet(1, 1)).ToArray();
        f.Sim.RunFrames(1);

        // Removes the six newest objects and steps a frame, so that the coin enters a level that
        // has just shrunk.
        foreach (var bullet in bullets) f.Sim.Scene.Destroy(bullet.SceneObject);
        f.Sim.RunFrames(1);
        var coin = Drop(new Vector3(1, 0, 0));
        f.Sim.RunFrames(3);

        Assert.True(coin.IsActive);
        Assert.Equal(1, Chimes());
    }

    [Fact]
    public void With_sound_off_a_credited_coin_makes_no_sound()
    {
        f.Flow.Data.Sound = false;
        var coin = Drop(new Vector3(1, 0, 0));
        f.Sim.RunFrames(3);

        Assert.True(coin.IsActive);
        Assert.Equal(0, Chimes());
        // The money shows that the coin was credited, so the silence comes from the sound setting
        // and not from a coin out of reach.
        Assert.Equal(1, f.Flow.Data.Money);
    }
}
