using Gunwright.Engine.Audio;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.World;

namespace Gunwright.Game.Feel;

/// <summary>
/// The chime of a coin picked up: it watches the coins lying in the level and plays once
/// for each the moment it is credited, under the sound switch like the fight's sounds.
/// A coin sent flying after a win chimes only if it is credited on the way.
/// </summary>
public sealed class CoinSound : Behaviour
{
    private AudioClip? coinClip;

    private float volume = 0.6f;

    [NonSerialized] private readonly List<Coin> watched = new();
    [NonSerialized] private readonly HashSet<Coin> known = new();

    /// <summary>The coins waiting to be credited.</summary>
    public int Watched => watched.Count;

    protected override void LateUpdate()
    {
        Discover();
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var coin = watched[i];
            if (coin.Live() && !coin.IsActive) continue;
            if (coin.Live()) BattleSound.Play(Simulation, coinClip, volume, coin.Transform.Position);
            known.Remove(coin);
            watched.RemoveAt(i);
        }
    }

    // Coins are dropped straight into the level, so its own children are all there is to look through.
    private void Discover()
    {
        var level = Singleton<GameData>.Find()?.CurrentLvl;
        if (!level.Live()) return;
        foreach (var child in level.Transform.Children)
        {
            var coin = child.SceneObject.GetComponent<Coin>();
            if (coin != null && !coin.IsActive && known.Add(coin)) watched.Add(coin);
        }
    }
}
